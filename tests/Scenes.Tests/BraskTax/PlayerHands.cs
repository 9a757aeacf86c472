using Engine;
using Engine.Input;
using TestSupport;
using TestSupport.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// What a player does with the game scene: held keys to walk, finger drags on the look pad to turn, E and the
/// on-screen buttons to act. It reads state only to choose its input. The room is looked up on each use, so the
/// hands go on working after a restart has replaced the scene.
/// </summary>
public sealed class PlayerHands(HeadlessHost host, ScreenInput screen, Func<HalvBraskRoom> room)
{
    /// <summary>A point of the look pad clear of every button, and the largest drag taken at once.</summary>
    public static readonly Vec2 PadPoint = new(1100f, 560f);
    private const float MaxDrag = 380f;

    private HalvBraskRoom Room => room();

    private HalvFirstPerson Player => Room.player!;

    private InputHub Input => host.Service<InputHub>();

    public void Step(int frames = 1) => host.Step(frames);

    public void Until(Func<bool> condition, string name, int maxFrames = 900) => host.RunUntil(condition, maxFrames, name);

    /// <summary>Waits until the room is free for the next action.</summary>
    public void Settle(string name = "room idle") => Until(() => !Room.Busy && !Room.IssuingSwords, name, 1200);

    public void Press(Key key) => screen.Key(key);

    /// <summary>Where the on-screen button with this caption is; fails listing the screen when it is not shown.</summary>
    public Vec2 Button(string caption)
    {
        var at = Engine.Ui.ScreenView.FindButton(host.World, caption);
        Assert.True(at.HasValue, $"No button \"{caption}\" on screen: {string.Join(" | ", screen.Screen)}");
        return at!.Value;
    }

    /// <summary>Taps the on-screen button with this caption.</summary>
    public void Tap(string caption) => screen.Tap(Button(caption));

    /// <summary>Clicks the on-screen button with this caption with the left mouse button.</summary>
    public void Click(string caption) => screen.Click(Button(caption));

    /// <summary>Turns the view by a finger drag on the look pad (yaw right, pitch down), in as many drags as it needs.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        var perPixel = Player.sensitivity * BraskUserSettings.Data.sensitivity * BraskMobileControls.LookSens;
        var dx = yawDegrees / perPixel;
        var dy = -pitchDegrees / perPixel;
        while (MathF.Abs(dx) > 0.01f || MathF.Abs(dy) > 0.01f)
        {
            var sx = Math.Clamp(dx, -MaxDrag, MaxDrag);
            var sy = Math.Clamp(dy, -MaxDrag, MaxDrag);
            screen.Press(PadPoint);
            screen.DragTo(PadPoint + new Vec2(sx, sy));
            screen.Release();
            dx -= sx;
            dy -= sy;
        }
    }

    /// <summary>Turns to face a world point, by drags, until the view points at it.</summary>
    public void LookAt(Vec3 point)
    {
        for (var i = 0; i < 6; i++)
        {
            var eye = Room.view!.Xform.Position;
            var d = point - eye;
            var yaw = MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
            var flat = MathF.Sqrt((d.x * d.x) + (d.z * d.z));
            var pitch = -MathF.Atan2(d.y, flat) * 180f / MathF.PI;
            var dyaw = Scalar.DeltaAngle(Player.Yaw, yaw);
            var dpitch = pitch - Player.Pitch;
            if (MathF.Abs(dyaw) < 0.3f && MathF.Abs(dpitch) < 0.3f)
            {
                return;
            }

            Turn(dyaw, dpitch);
        }
    }

    /// <summary>Walks to a floor point with W held, turning towards it by drags, until within the distance.</summary>
    public void WalkTo(Vec3 floor, float within = 0.12f, int maxFrames = 1200)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            var p = Player.Xform.Position;
            var d = new Vec3(floor.x - p.x, 0f, floor.z - p.z);
            if (d.Length <= within)
            {
                Input.QueueKey(Key.W, false);
                Step(3);
                return;
            }

            var yaw = MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
            var dyaw = Scalar.DeltaAngle(Player.Yaw, yaw);
            if (MathF.Abs(dyaw) > 3f || (d.Length < 0.5f && MathF.Abs(dyaw) > 1f))
            {
                Input.QueueKey(Key.W, false);
                Step(2);
                Turn(dyaw, 0f);
                continue;
            }

            Input.QueueKey(Key.W, true);
            Step();
        }

        Input.QueueKey(Key.W, false);
        Step();
        Assert.Fail($"Did not reach {floor} from {Player.Xform.Position}.");
    }

    /// <summary>The floor sword nearest the player.</summary>
    public HalvSword NearestFloorSword()
    {
        var p = Player.Xform.Position;
        return Room.Swords.Where(s => s.place == HalvSword.Place.Floor && !s.broken)
            .OrderBy(s => Vec3.Distance(s.Xform.Position, p)).First();
    }

    /// <summary>Walks up to a sword on the floor, looks at it and picks it up with E.</summary>
    public HalvSword PickUpNearest()
    {
        var sword = NearestFloorSword();
        var at = sword.Xform.Position;
        var p = Player.Xform.Position;
        var away = new Vec3(p.x - at.x, 0f, p.z - at.z);
        var stand = away.Length > 0.01f ? at + (away.Normalized * 0.9f) : at + new Vec3(0f, 0f, -0.9f);
        WalkTo(new Vec3(stand.x, 0f, stand.z), 0.2f);
        LookAt(Centre(sword));
        Press(Key.E);
        Settle("pick-up");
        Assert.Same(sword, Room.Held);
        return sword;
    }

    /// <summary>Where a player would aim at a sword: the middle of its body's colliders.</summary>
    public static Vec3 Centre(HalvSword sword)
    {
        var hulls = sword.PickupColliders.Where(h => Component.Exists(h) && h.Enabled && h.Entity.Active).ToList();
        if (hulls.Count == 0)
        {
            return sword.Xform.Position;
        }

        var b = hulls[0].Bounds;
        foreach (var h in hulls)
        {
            b.Encapsulate(h.Bounds);
        }

        return b.center;
    }

    /// <summary>Stands at a floor point, looks at a target and presses E.</summary>
    public void UseAt(Vec3 stand, Vec3 look)
    {
        WalkTo(stand);
        LookAt(look);
        Press(Key.E);
    }
}
