using Engine;
using Engine.Input;
using SceneBuilders;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The game scene on the headless host, with a player that acts only through input: held keys to walk, look
/// drags to turn, E and the mouse buttons to act. It reads state only to choose its next input.
/// </summary>
public sealed class Smithy : IDisposable
{
    public const float LookPixelsPerDegree = 1f / (0.085f * 10f / 10f);

    public Smithy(Action<HeadlessHost>? beforeLoad = null)
    {
        BraskMobileInput.ResetStatics();
        BraskLanguageMenu.IsOpen = false;
        Host = new HeadlessHost(buildList: GameScenes.Fill);
        beforeLoad?.Invoke(Host);
        Engine.Scenes.Load("BraskTax");
        Host.Step();
        Room = Objects.FindFirst<HalvBraskRoom>()!;
        Player = Room.player!;
    }

    public HeadlessHost Host { get; }

    public HalvBraskRoom Room { get; }

    public HalvFirstPerson Player { get; }

    public InputHub Input => Host.Service<InputHub>();

    public void Dispose()
    {
        Host.Dispose();
        BraskMobileInput.ResetStatics();
        BraskLanguageMenu.IsOpen = false;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Until(Func<bool> condition, string name, int maxFrames = 900) => Host.RunUntil(condition, maxFrames, name);

    /// <summary>Clicks the left button once: the first click captures the view.</summary>
    public void Click(int button = 0)
    {
        Input.QueueMouseButton(button, true);
        Step();
        Input.QueueMouseButton(button, false);
        Step();
    }

    public void Press(Key key)
    {
        Input.QueueKey(key, true);
        Step();
        Input.QueueKey(key, false);
        Step();
    }

    /// <summary>Turns the view by a mouse drag of the given degrees (yaw right, pitch down).</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        var perPixel = Player.sensitivity * BraskUserSettings.Data.sensitivity;
        var pos = Input.MousePosition;
        var to = pos + new Vec2(yawDegrees / perPixel * 10f / 10f, -pitchDegrees / perPixel);
        Input.QueueMouseMove(to);
        Step();
    }

    /// <summary>Turns to face a world point (yaw and pitch), by drags.</summary>
    public void LookAt(Vec3 point)
    {
        for (var i = 0; i < 4; i++)
        {
            var eye = Room.view!.Xform.Position;
            var d = point - eye;
            var yaw = MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
            var flat = MathF.Sqrt((d.x * d.x) + (d.z * d.z));
            var pitch = -MathF.Atan2(d.y, flat) * 180f / MathF.PI;
            var dy = Scalar.DeltaAngle(Player.Yaw, yaw);
            var dp = pitch - Player.Pitch;
            if (MathF.Abs(dy) < 0.05f && MathF.Abs(dp) < 0.05f)
            {
                return;
            }

            Turn(dy, dp);
        }
    }

    /// <summary>Walks towards a floor point with held W, turning to face it first, until within the distance.</summary>
    public void WalkTo(Vec3 floor, float within = 0.15f, int maxFrames = 900)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            var p = Player.Xform.Position;
            var d = new Vec3(floor.x - p.x, 0f, floor.z - p.z);
            if (d.Length <= within)
            {
                Input.QueueKey(Key.W, false);
                Step();
                return;
            }

            var yaw = MathF.Atan2(d.x, d.z) * 180f / MathF.PI;
            var dy = Scalar.DeltaAngle(Player.Yaw, yaw);
            if (MathF.Abs(dy) > 2f)
            {
                Input.QueueKey(Key.W, false);
                Turn(dy, 0f);
                continue;
            }

            Input.QueueKey(Key.W, true);
            Step();
        }

        Input.QueueKey(Key.W, false);
        Step();
        Assert.Fail($"Did not reach {floor} from {Player.Xform.Position}.");
    }
}
