/*
 * Assembles the tribute window's dragon, quota meter and warning marks, and registers the tail
 * template. Build finds or makes the window, fits the gate under it, then creates the dragon and
 * passes it the claw, eye, lights and particle systems built by the helpers. Window-frame points
 * are turned into world points wherever a helper expects world positions, while the dragon's own
 * parts mostly use local ones. The finished dragon is stored in the room as the last step.
 */
using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>
/// The dragon at the tribute window, as the scene author places it: its object is the window frame (x across, y
/// up, z through the left wall, negative z on the room side) under the window, which also holds the gate's bars;
/// the claw with its hand rig, the eye with its surface and iris, the lights, the three particle systems, the
/// quota meter beside the window and the three warning marks; and the tail template "Brask/DragonTail".
/// </summary>
public static class BraskDragonScene
{
    public const string TailPath = "Brask/DragonTail";

    public static BraskDragonTribute Build(Xform root, HalvBraskRoom room)
    {
        // Registers BuildTail under the path only; no tail is placed in the scene by this method.
        TemplateStore.Define(TailPath, BuildTail);
        // Uses the window already in the scene if there is one, and otherwise makes an anchor
        // turned by -90 degrees.
        var window = root.FindChild("Tribute window") ?? SceneKit.Anchor("Tribute window", root, BraskTaxScene.WindowOrigin, new Vec3(0f, -90f, 0f));
        if (root.FindChild("Tribute gate") is { } gate)
        {
            gate.SetParent(window, true);
            // Runs before the collars and lip are added below, so this loop gives box hulls only
            // to the children the gate already had. A bar that has a hull keeps it and gets no
            // second one.
            for (var i = 0; i < gate.ChildCount; i++)
            {
                // The intact bars block like any iron; the gate swaps these for its bent collision after a snag.
                var bar = gate.GetChild(i).Entity;
                if (bar.Get<Engine.Physics.Hull>() == null)
                {
                    bar.Add<Engine.Physics.BoxHull>();
                }
            }

            for (var i = 0; i < 5; i++)
            {
                // Collars stand at x -0.3, -0.02, 0.26, 0.54 and 0.82 across the window, converted
                // because Prop takes world positions.
                SceneKit.Prop("Bar collar", gate, window.PointToWorld(new Vec3(-0.3f + (0.28f * i), 1.17f, 0.02f)), new Vec3(0.05f, 0.03f, 0.05f));
            }

            SceneKit.Prop("Pass-through lip", gate, window.PointToWorld(new Vec3(0.22f, 1.13f, -0.02f)), new Vec3(0.08f, 0.02f, 1.32f));
        }

        var dragonObject = new Entity("Tribute collector", window);
        var dragon = dragonObject.Add<BraskDragonTribute>();
        dragon.room = room;
        dragon.claw = BuildClaw(dragonObject.Xform);
        BuildEye(dragonObject.Xform, dragon);
        dragon.eyeLight = Light("Eye glow", dragonObject.Xform, new Vec3(-0.18f, 2.3f, 1.2f), new Rgba(1f, 0.45f, 0.1f));
        dragon.fireLight = Light("Breath fire glow", dragonObject.Xform, new Vec3(0f, 1.6f, 1.0f), new Rgba(1f, 0.5f, 0.15f));
        dragon.breath = Emitter("Dragon breath", dragonObject.Xform, new Vec3(0f, 1.5f, 0.8f));
        dragon.roomFlames = Emitter("Room flames", dragonObject.Xform, new Vec3(0f, 1.2f, -0.6f));
        dragon.debris = Emitter("Wall slam debris", dragonObject.Xform, new Vec3(0.2f, 1.8f, -0.05f));
        BuildMeter(window, room);
        BuildMarks(window, room);
        room.dragon = dragon;
        return dragon;
    }

    /// <summary>
    /// Nests talon under finger and finger under wrist, so turning a joint carries everything
    /// beyond it. Entry i of fingers and entry i of tips belong to the same finger.
    /// </summary>
    private static Xform BuildClaw(Xform dragon)
    {
        var claw = new Entity("Collector claw", dragon);
        claw.Xform.LocalPosition = new Vec3(0.12f, -0.006f, 1.65f);
        var hand = claw.Add<BraskDragonHand>();
        var wrist = new Entity("Wrist", claw.Xform).Xform;
        wrist.LocalPosition = new Vec3(0f, 1.15f, 0.2f);
        SceneKit.Prop("Wrist scales", wrist, wrist.Position, new Vec3(0.18f, 0.12f, 0.3f));
        hand.wrist = wrist;
        hand.fingers = new Xform?[4];
        hand.tips = new Xform?[4];
        for (var i = 0; i < 4; i++)
        {
            var finger = new Entity("Finger " + (i + 1), wrist).Xform;
            // Spreads four fingers evenly about the wrist, at x -0.075, -0.025, 0.025 and 0.075.
            finger.LocalPosition = new Vec3(-0.075f + (0.05f * i), 0f, -0.15f);
            // The bone's centre lies 0.06 ahead of the knuckle, halfway to the talon at 0.12. The
            // offset is added to a world position, so it must first be turned by the dragon's
            // rotation.
            SceneKit.Prop("Finger bone", finger, finger.Position + (dragon.Rotation * new Vec3(0f, 0f, -0.06f)), new Vec3(0.025f, 0.025f, 0.12f));
            var tip = new Entity("Talon", finger).Xform;
            tip.LocalPosition = new Vec3(0f, 0f, -0.12f);
            SceneKit.Prop("Talon horn", tip, tip.Position + (dragon.Rotation * new Vec3(0f, -0.01f, -0.04f)), new Vec3(0.015f, 0.02f, 0.08f));
            hand.fingers[i] = finger;
            hand.tips[i] = tip;
        }

        return claw.Xform;
    }

    /// <summary>
    /// Fills eye, eyeSurface and growlClip on the tribute; the eye lights are made separately in
    /// Build.
    /// </summary>
    private static void BuildEye(Xform dragon, BraskDragonTribute tribute)
    {
        var eye = new Entity("Collector eye", dragon);
        eye.Xform.LocalPosition = BraskDragonEye.StareLocalPosition;
        var surface = new Entity("Eye aperture", eye.Xform);
        var iris = Primitives.Quad("Iris radial tissue", surface.Xform);
        // The quad comes with a mesh hull, which is taken off so that the iris does not act as a
        // solid surface.
        iris.Remove(iris.Get<Engine.Physics.MeshHull>()!);
        iris.Xform.LocalScale = new Vec3(0.3f, 0.3f, 1f);
        // A separate copy, so changing the iris's look does not alter other users of the default
        // material.
        iris.Get<MeshVisual>()!.Material = new Material(Primitives.DefaultMaterial) { Name = "Ember iris" };
        tribute.eye = eye.Xform;
        tribute.eyeSurface = surface.Xform;
        tribute.growlClip = Growl();
    }

    /// <summary>A low, fading rumble under the dragon's roared lines.</summary>
    private static Engine.Audio.SoundClip? Growl()
    {
        const int rate = 22050;
        // Evaluated left to right: 22050 * 4 / 5 gives 17640 samples, or 0.8 seconds. Grouping 4 /
        // 5 first would give zero in whole numbers.
        var data = new float[rate * 4 / 5];
        // The fixed seed makes the noise the same on each build.
        var noise = new Random(7);
        var low = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)rate;
            // Smooths white noise into a rumble by moving 4% of the way toward a new random value
            // between -1 and 1. From 0, a sample of 0.5 moves it to 0.02.
            low += 0.04f * (((float)noise.NextDouble() * 2f) - 1f - low);
            // Mixes a 55 Hz tone with the smoothed noise, which is boosted because smoothing
            // shrinks it. The envelope falls from 1 at the start to about 0.14 at 0.8 seconds.
            data[i] = MathF.Exp(-2.5f * t) * ((0.5f * MathF.Sin(2f * MathF.PI * 55f * t)) + (3f * low));
        }

        return Engine.Audio.SoundClip.Create("Dragon growl", data.Length, 1, rate, data);
    }

    private static void BuildMeter(Xform window, HalvBraskRoom room)
    {
        var meterObject = new Entity("Tribute meter", window);
        // Turned half round from the window; child positions below are therefore worked out in the
        // window's frame and passed as world points.
        meterObject.Xform.SetPositionAndRotation(window.PointToWorld(new Vec3(-0.75f, 1.55f, -0.04f)), window.Rotation * Quat.FromEuler(0f, 180f, 0f));
        var meter = meterObject.Add<BraskTributeMeter>();
        meter.room = room;
        var face = Quat.FromEuler(0f, 90f, 0f).ToEuler();
        meter.requiredText = SceneKit.Label("Meter quota", meterObject.Xform, window.PointToWorld(new Vec3(-0.75f, 1.66f, -0.05f)), face, string.Empty, 0.0085f);
        meter.currentText = SceneKit.Label("Meter delivered", meterObject.Xform, window.PointToWorld(new Vec3(-0.75f, 1.52f, -0.05f)), face, string.Empty, 0.012f);
        meter.lamp = SceneKit.Prop("Meter lamp", meterObject.Xform, window.PointToWorld(new Vec3(-0.75f, 1.4f, -0.04f)), new Vec3(0.05f, 0.05f, 0.05f)).Get<MeshVisual>();
        // The point is already in world space, so world must be true; read as local to the turned
        // meter, it would land somewhere else.
        meter.bellLight = Light("Bell ready light", meterObject.Xform, window.PointToWorld(new Vec3(1.25f, 1.6f, -0.3f)), new Rgba(0.4f, 1f, 0.5f), world: true);
    }

    /// <summary>
    /// Places three marks at x -0.9, -0.75 and -0.6, centred on their parent. The faces array is
    /// written by index, so the component must provide at least three entries.
    /// </summary>
    private static void BuildMarks(Xform window, HalvBraskRoom room)
    {
        var marksObject = new Entity("Warning marks", window);
        marksObject.Xform.Position = window.PointToWorld(new Vec3(-0.75f, 2.05f, -0.04f));
        var marks = marksObject.Add<BraskDragonWarningMarks>();
        marks.room = room;
        for (var i = 0; i < 3; i++)
        {
            marks.faces[i] = SceneKit.Prop("Warning mark " + (i + 1), marksObject.Xform, window.PointToWorld(new Vec3(-0.9f + (0.15f * i), 2.05f, -0.04f)),
                new Vec3(0.02f, 0.1f, 0.1f)).Get<MeshVisual>();
        }
    }

    /// <summary>
    /// Reads the position as local to the parent unless world is true. Intensity starts at zero, so
    /// the light is dark until other code raises it.
    /// </summary>
    private static Light Light(string name, Xform parent, Vec3 at, Rgba colour, bool world = false)
    {
        var e = new Entity(name, parent);
        if (world)
        {
            e.Xform.Position = at;
        }
        else
        {
            e.Xform.LocalPosition = at;
        }

        var light = e.Add<Light>();
        light.Kind = LightKind.Point;
        light.Color = colour;
        light.Range = 4f;
        light.Intensity = 0f;
        return light;
    }

    /// <summary>
    /// Shared settings for breath, flames and debris. The system neither plays on creation nor
    /// loops, so each burst has to be started by other code and runs for one second.
    /// </summary>
    private static Particles Emitter(string name, Xform parent, Vec3 local)
    {
        var e = new Entity(name, parent);
        e.Xform.LocalPosition = local;
        var particles = e.Add<Particles>();
        particles.Main.PlayOnCreation = false;
        particles.Main.Loop = false;
        particles.Main.Duration = 1f;
        particles.Main.MaxParticles = 120;
        particles.Main.StartLifetime = 1.2f;
        particles.Main.StartSpeed = 1.5f;
        particles.Main.StartSize = 0.05f;
        particles.Main.GravityModifier = 1f;
        particles.Renderer.Material = SceneMaterials.Stone;
        return particles;
    }

    /// <summary>
    /// Puts the hull on the template root and the mesh on a child. The child has no offset from the
    /// root, so the mesh bounds can serve directly as the hull's centre and size.
    /// </summary>
    private static void BuildTail(Entity root)
    {
        var mesh = BraskDragonTailMesh.Build();
        var body = new Entity("Armoured tail", root.Xform);
        body.Add<MeshHolder>().Mesh = mesh;
        // Materials pair with the mesh's submeshes by position, so this order must follow the
        // order in which the tail mesh builds them.
        body.Add<MeshVisual>().Materials = [SceneMaterials.Iron, SceneMaterials.Stone, SceneMaterials.Iron];
        var hull = root.Add<Engine.Physics.BoxHull>();
        hull.Center = mesh.Bounds.center;
        hull.Size = mesh.Bounds.Size;
    }
}
