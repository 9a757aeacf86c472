// BraskOpeningTutorial: the dimmed furnace and its restore, the view's shake, and the fallback dialogue box drawing.
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

public sealed partial class BraskOpeningTutorial
{
    /// <summary>At or below this furnace gain the fires are out and the heat shimmer and ash are gone.</summary>
    public const float DarkGain = 0.08f;

    /// <summary>
    /// Matched exactly against entity names by CaptureHeat; an entity renamed in the scene would no
    /// longer be switched off with the furnace.
    /// </summary>
    private static readonly string[] HeatObjectNames = ["Heat shimmer / furnace mouth only", "Furnace / slow ash plume"];

    /// <summary>
    /// Holds each lamp's intensity from before the dimming. SetFurnace multiplies this stored value
    /// rather than the current one, so repeated calls do not compound.
    /// </summary>
    private readonly Dictionary<Light, float> lamps = [];
    /// <summary>
    /// The overrides each glowing visual had at capture, put back by RestoreEnvironment;
    /// emberColors holds the material's own emission, which SetFurnace scales.
    /// </summary>
    private readonly Dictionary<Visual, OverrideBlock> emberBlocks = [];
    private readonly Dictionary<Visual, Rgba> emberColors = [];
    private readonly Dictionary<Particles, bool> fires = [];
    private readonly Dictionary<Entity, bool> heatObjects = [];
    private OverlayStyle? skipLabel;
    private OverlayStyle? skipKey;
    private FontAsset? skipFont;
    private OverlayStyle? lineStyle;
    private OverlayStyle? answerStyle;
    private FontAsset? lineFont;
    /// <summary>
    /// The camera pose and field of view at the start of a shake, from which each shaken frame is
    /// computed and to which the last one returns.
    /// </summary>
    private Vec3 stablePosition;
    private Quat stableRotation = Quat.Identity;
    private float stableFov = 60f;
    /// <summary>
    /// Set by OnGuiPass before anything is drawn; AnswerButton divides the pointer by it to reach
    /// the units its rectangles use.
    /// </summary>
    private float guiScale = 1f;

    /// <summary>
    /// Begin calls this before capturing, since CaptureFurnace adds or overwrites entries but
    /// removes none from an earlier opening.
    /// </summary>
    private void ClearCapture()
    {
        lamps.Clear();
        emberBlocks.Clear();
        emberColors.Clear();
        fires.Clear();
        heatObjects.Clear();
    }

    /// <summary>
    /// Has to run before the first SetFurnace: captured after dimming to 0, a lamp would be stored
    /// as 0 and stay dark at full gain. If the furnace light is gone or has no parent, the tables
    /// stay empty and SetFurnace changes just the ambience.
    /// </summary>
    public void CaptureFurnace()
    {
        var parent = room?.furnaceLight is { } light && light.IsAlive ? light.Xform.Parent : null;
        if (parent == null)
        {
            return;
        }

        foreach (var lamp in parent.Entity.InChildrenAll<Light>(true))
        {
            lamps[lamp] = lamp.Intensity;
        }

        foreach (var visual in parent.Entity.InChildrenAll<Visual>(true))
        {
            var material = visual.Material;
            if (material == null || !material.HasProperty("_EmissionColor"))
            {
                continue;
            }

            var emission = material.GetColor("_EmissionColor");
            // A black emission stays black at any gain, so such a visual has nothing to dim and is
            // left out.
            if (MathF.Max(emission.r, MathF.Max(emission.g, emission.b)) <= 0f)
            {
                continue;
            }

            var block = new OverrideBlock();
            visual.ReadOverrides(block);
            emberBlocks[visual] = block;
            emberColors[visual] = emission;
        }

        foreach (var fire in parent.Entity.InChildrenAll<Particles>(true))
        {
            fires[fire] = fire.IsPlaying;
        }

        // The heat objects are looked for under the whole room, not just under the furnace's
        // parent.
        CaptureHeat(room!.Xform);
    }

    /// <summary>
    /// Walks the tree depth first and keeps going below a match, storing whether each named entity
    /// was itself switched on.
    /// </summary>
    private void CaptureHeat(Xform at)
    {
        for (var i = 0; i < at.ChildCount; i++)
        {
            var child = at.GetChild(i);
            if (Array.IndexOf(HeatObjectNames, child.Entity.Name) >= 0)
            {
                heatObjects[child.Entity] = child.Entity.SelfActive;
            }

            CaptureHeat(child);
        }
    }

    /// <summary>
    /// Scales the captured furnace state by gain, where 0 is dark and 1 is as captured: a lamp
    /// stored at 2 gets 0.5 at gain 0.25. The signature fits Tween's step, which is how Walkthrough
    /// lights the fire gradually.
    /// </summary>
    public void SetFurnace(float gain)
    {
        foreach (var (lamp, intensity) in lamps)
        {
            if (lamp.IsAlive)
            {
                lamp.Intensity = intensity * gain;
            }
        }

        var block = new OverrideBlock();
        foreach (var (visual, colour) in emberColors)
        {
            if (!visual.IsAlive)
            {
                continue;
            }

            // One block serves all visuals, so it is emptied and refilled from each one. Reading
            // the present overrides first keeps the visual's other properties when the emission is
            // written back.
            block.Clear();
            visual.ReadOverrides(block);
            block.SetColor("_EmissionColor", colour * gain);
            visual.ApplyOverrides(block);
        }

        // The test is strict, so exactly 0.08 still counts as dark. In the 0.7 s eased lighting,
        // the gain passes this point after about 0.12 s.
        var lit = gain > DarkGain;
        foreach (var (fire, playing) in fires)
        {
            if (!fire.IsAlive)
            {
                continue;
            }

            if (lit)
            {
                // Restarts just the fires that were playing at capture, and skips those already
                // running because this is called every frame of a tween.
                if (playing && !fire.IsPlaying)
                {
                    fire.Play();
                }
            }
            else
            {
                fire.Stop(true, ParticleStopMode.EmittingAndClear);
            }
        }

        foreach (var (heat, active) in heatObjects)
        {
            if (heat.IsAlive)
            {
                // An entity that was off at capture stays off even when the furnace is lit.
                heat.SelfActive = lit && active;
            }
        }

        if (room?.sound != null)
        {
            room.sound.StartScreenAmbienceGain = gain;
        }
    }

    /// <summary>
    /// Undoes what the opening changed in the room. Finish calls it before returning the camera,
    /// and OnDisabled when the opening is cut off, so it has to cope with being reached at any step
    /// of the script.
    /// </summary>
    public void RestoreEnvironment()
    {
        SelectingRelic = false;
        var r = room;
        if (r == null)
        {
            return;
        }

        r.ClearTutorialDeposit();
        r.EndStarterRelicPresentation();
        r.anvilDisplay?.EndTutorialChargeDemo();
        SetFurnace(1f);
        // Comes after SetFurnace, which writes an emission override of its own; applying the
        // captured blocks last leaves the visuals with the overrides they had before.
        foreach (var (visual, block) in emberBlocks)
        {
            if (visual.IsAlive)
            {
                visual.ApplyOverrides(block);
            }
        }

        if (r.sound != null)
        {
            r.sound.StartScreenAmbienceGain = 1f;
        }

        // A skip during the quota line stops the coroutine before it can take its highlight off,
        // so the colour is put back here.
        if (quotaDisplay != null && quotaDisplay.IsAlive)
        {
            quotaDisplay.Color = quotaColor;
        }

        var dragon = r.dragon;
        if (dragon != null && dragon.IsAlive)
        {
            // The reset runs first, then the eye's captured position and scales are written over
            // whatever it left.
            dragon.ResetPresentation();
            if (dragon.eye != null)
            {
                dragon.eye.LocalPosition = eyePosition;
                dragon.eye.LocalScale = eyeScale;
            }

            if (dragon.eyeSurface != null)
            {
                dragon.eyeSurface.LocalScale = eyeSurfaceScale;
            }
        }
    }

    /// <summary>
    /// Covers an opening that is disabled midway, when Finish cannot run: it restores the room,
    /// camera and player directly. After a normal end Active is already false and nothing happens
    /// here.
    /// </summary>
    protected override void OnDisabled()
    {
        if (!Active || room == null || !room.IsAlive)
        {
            return;
        }

        // The sequence stops before anything is restored, so it cannot write its own camera or
        // furnace values over the restored ones.
        StopRoutine(sequence);
        sequence = null;
        voice?.Stop(true);
        RestoreEnvironment();
        room.player?.AdoptViewPose(homePosition, homeRotation);
        if (room.view != null)
        {
            room.view.FieldOfView = homeFov;
        }

        FreePlayer();
        Active = false;
    }

    /// <summary>
    /// Begin creates the voice on an entity of its own, so that entity is destroyed along with this
    /// component.
    /// </summary>
    protected override void OnRemoved()
    {
        if (voice != null && voice.IsAlive)
        {
            Entity.Destroy(voice.Entity);
        }
    }

    /// <summary>
    /// Records the resting pose, then OnAfterTick plays the shake. A non-null Cam implies that room
    /// and view exist, which makes the forced access below valid.
    /// </summary>
    private void StartShake(float seconds)
    {
        shake = seconds;
        shakeAge = 0f;
        var cam = Cam;
        if (cam != null)
        {
            stablePosition = cam.Position;
            stableRotation = cam.Rotation;
            stableFov = room!.view!.FieldOfView;
        }
    }

    protected override void OnAfterTick()
    {
        var cam = Cam;
        // While the language menu is open the shake's age stands still, so it resumes where it
        // left off.
        if (!Active || BraskLanguageMenu.IsOpen || shake <= 0f || cam == null)
        {
            return;
        }

        shakeAge += Clock.Delta;
        var a = shakeAge;
        // Two fades are mixed: k drops quickly and drives the pull back and the zoom, while f
        // falls in a straight line and drives the jitter. Half a second into a 1.15 s shake, k is
        // about 0.11 and f about 0.57.
        var k = MathF.Exp(-4.5f * a);
        var f = Math.Clamp(1f - (a / shake), 0f, 1f);
        if (f <= 0f)
        {
            // At the end k is still slightly above zero, so the exact resting pose and field of
            // view are written once before the shake is switched off.
            shake = 0f;
            room!.view!.FieldOfView = stableFov;
            cam.SetPositionAndRotation(stablePosition, stableRotation);
            return;
        }

        // Each axis swings at its own rate, so the motion does not settle into one visible
        // direction.
        var offset = new Vec3(f * 0.036f * MathF.Sin(93f * a), f * 0.024f * MathF.Sin(71f * a), -0.075f * k);
        var turn = Quat.FromEuler(f * 2.1f * MathF.Sin(77f * a), f * 1.2f * MathF.Sin(103f * a), f * 1.5f * MathF.Sin(91f * a));
        // The offset is turned by the resting rotation, which makes it relative to the camera's
        // own axes instead of the world's.
        cam.SetPositionAndRotation(stablePosition + (stableRotation * offset), stableRotation * turn);
        room!.view!.FieldOfView = stableFov - (7f * k);
    }

    /// <summary>The dialogue box's rectangle in the fallback's units, for a screen W units wide and H high.</summary>
    public static Rect2 DialogueBox(float w, float h)
    {
        // On a 960 by 540 layout the box is 850 wide at x 55, y 392. A 720 wide layout is too
        // narrow for that and gets 656, leaving 32 at each side.
        var b = MathF.Min(w - 64f, 850f);
        return new Rect2((w - b) / 2f, h - 148f, b, 126f);
    }

    /// <summary>
    /// Draws the opening without the canvas HUD, in units scaled from a 960 by 540 layout. The
    /// overlay's matrix, colour and depth are shared, so they are saved first and put back at the
    /// end.
    /// </summary>
    protected override void OnGuiPass()
    {
        if (BraskHud.UseCanvas || !Active || BraskLanguageMenu.IsOpen)
        {
            return;
        }

        var matrix = Overlay.Matrix;
        var colour = Overlay.Colour;
        var depth = Overlay.Depth;
        Overlay.Depth = -850;
        // The smaller ratio wins so that the layout fits both ways: 1920 by 1200 gives 2, and a
        // layout of 960 by 600.
        var s = MathF.Min(Overlay.ScreenWidth / 960f, Overlay.ScreenHeight / 540f);
        if (s <= 0f)
        {
            s = 1f;
        }

        guiScale = s;
        Overlay.Matrix = Overlay.ScaleMatrix(s, s);
        var w = Overlay.ScreenWidth / s;
        var h = Overlay.ScreenHeight / s;
        // Fills are limited to the paint event, but DrawLine runs for other events too, since the
        // answer buttons must see the pointer press.
        var paint = Overlay.Event.Kind == OverlayEventKind.Paint;
        if (paint && black > 0f)
        {
            Overlay.Fill(new Rect2(0f, 0f, w, h), new Rgba(0f, 0f, 0f, black));
        }

        if (paint && Stage == "PlayerWake" && eyeOpen < 1f)
        {
            // Two black bars act as eyelids: at height 540 and eyeOpen 0.5, each covers 135 units
            // from its edge.
            var e = h * 0.5f * (1f - eyeOpen);
            Overlay.Fill(new Rect2(0f, 0f, w, e), Rgba.Black);
            Overlay.Fill(new Rect2(0f, h - e, w, e), Rgba.Black);
        }

        if (CurrentLine.Length > 0)
        {
            DrawLine(w, h, paint);
        }

        if (paint && CanSkip && !finishing)
        {
            DrawSkipBadge(w);
        }

        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
        Overlay.Depth = depth;
    }

    private void DrawLine(float w, float h, bool paint)
    {
        var box = DialogueBox(w, h);
        if (paint)
        {
            Overlay.Fill(box, new Rgba(0.016f, 0.012f, 0.009f, 0.86f));
            MakeLineStyles();
            Overlay.Label(new Rect2(box.x + 24f, box.y + 18f, box.width - 48f, 70f), VisibleLine, lineStyle);
        }

        if (!Choosing)
        {
            return;
        }

        // The two buttons sit evenly about the middle: at width 960 they span 300 to 470 and 490
        // to 660.
        var yes = new Rect2((w / 2f) - 180f, box.y + 80f, 170f, 34f);
        var no = new Rect2(yes.x + 190f, yes.y, 170f, 34f);
        AnswerButton(yes, BraskLocalization.T("common.yes"), 0, paint);
        AnswerButton(no, BraskLocalization.T("common.no"), 1, paint);
    }

    // Made once per interface font rather than in every pass that draws the line.
    private void MakeLineStyles()
    {
        var font = room?.interfaceFont;
        // The null tests matter when there is no interface font: font and lineFont are then both
        // null and would match before any style exists.
        if (lineStyle != null && answerStyle != null && ReferenceEquals(font, lineFont))
        {
            return;
        }

        lineFont = font;
        lineStyle = new OverlayStyle { Font = font, FontSize = 23, Wraps = true, Padding = default, Alignment = TextAlign.TopLeft };
        lineStyle.Idle.TextColour = new Rgba(0.94f, 0.89f, 0.77f, 1f);
        answerStyle = new OverlayStyle { FontSize = 19, Alignment = TextAlign.MiddleCenter, Font = font };
        answerStyle.Idle.TextColour = Rgba.White;
        answerStyle.Hovered.TextColour = Rgba.White;
        answerStyle.Pressed.TextColour = Rgba.White;
    }

    private void AnswerButton(Rect2 rect, string label, int index, bool paint)
    {
        var e = Overlay.Event;
        // The pointer arrives in screen pixels and the rectangles are in layout units: at scale 2,
        // a press at 980, 990 is tested as 490, 495. Left and top edges count as inside, right and
        // bottom edges do not.
        var p = e.Pointer / guiScale;
        var over = p.x >= rect.x && p.x < rect.x + rect.width && p.y >= rect.y && p.y < rect.y + rect.height;
        if (paint)
        {
            var hot = (over && e.IsMouse) || selected == index;
            Overlay.Fill(rect, hot ? new Rgba(0.27f, 0.23f, 0.17f, 0.96f) : new Rgba(0.09f, 0.075f, 0.052f, 0.95f));
        }

        // The press itself answers; the button is still laid out so its caption is listed and can be clicked.
        if (e.Kind == OverlayEventKind.PointerDown && e.Button == 0 && over && Overlay.Enabled)
        {
            e.Consume();
            Choose(index == 0);
        }

        // Repeated here because DrawLine builds the styles in the paint event, while this button
        // is also laid out in other events that may come earlier.
        MakeLineStyles();
        Overlay.Button(rect, label, answerStyle);
    }

    /// <summary>
    /// Placed from the right edge, so it keeps its margin at any width. The P it shows is fixed
    /// text and has to agree with the key tested in OnTick.
    /// </summary>
    private void DrawSkipBadge(float w)
    {
        var font = room?.interfaceFont;
        if (skipLabel == null || skipKey == null || !ReferenceEquals(font, skipFont))
        {
            skipFont = font;
            skipLabel = new OverlayStyle { Font = font, FontSize = 20, Alignment = TextAlign.MiddleLeft, Padding = default };
            skipLabel.Idle.TextColour = new Rgba(0.96f, 0.92f, 0.82f, 1f);
            skipKey = new OverlayStyle { Font = font, FontSize = 19, FontStyle = FontStyle.Normal, Alignment = TextAlign.MiddleCenter };
            skipKey.Idle.TextColour = Rgba.White;
        }

        Overlay.Fill(new Rect2(w - 154f, 18f, 132f, 48f), new Rgba(0.025f, 0.02f, 0.014f, 0.9f));
        Overlay.Label(new Rect2(w - 140f, 22f, 61f, 38f), "Skip", skipLabel);
        Overlay.Fill(new Rect2(w - 69f, 25f, 32f, 33f), new Rgba(0.88f, 0.83f, 0.70f, 1f));
        // Inset by 2 at each side over the lighter rectangle, which leaves a pale rim that reads
        // as a key cap.
        Overlay.Fill(new Rect2(w - 67f, 27f, 28f, 27f), new Rgba(0.10f, 0.09f, 0.07f, 1f));
        Overlay.Label(new Rect2(w - 67f, 25f, 28f, 30f), "P", skipKey);
    }
}
