using System.Text.Json;
using Engine;
using Engine.HostBridge;

namespace TestSupport.HostBridge;

/// <summary>One call the game made on the fake host.</summary>
public sealed record HostCall(string Method, object?[] Args, int Frame, double RealSeconds)
{
    public int IntArg(int index) => Convert.ToInt32(Args[index], System.Globalization.CultureInfo.InvariantCulture);

    public string? TextArg(int index) => Args[index] as string;
}

/// <summary>How the host's rewarded video ends once the game has asked for one.</summary>
public enum VideoEnding
{
    /// <summary>No answer ever comes (a video still running, or a host that lost the request).</summary>
    Silent,

    /// <summary>Watched to the end: result code 1.</summary>
    Completed,

    /// <summary>Closed early or failed to load: result code 0.</summary>
    Refused,
}

/// <summary>
/// A scripted native host: a settable class name and host information, every call recorded
/// with its frame and time, replies posted back after a number of frames, rewarded videos that
/// end as scripted, vibrations counted.
/// </summary>
public sealed class FakeHost : IHostActivity, IHostFrameHook, IHostService
{
    public const string ReplyObject = "VelkorRelay4Platform";
    public const string ReplyMethod = "OnMessageFromPlatform2Velkor";
    public const string MessageMethod = "SendVelkorMessageToPlatform";

    /// <summary>The message that asks for a rewarded video; its text is the video's slot id.</summary>
    public const int VideoMessage = 5;

    private readonly List<HostCall> calls = [];
    private readonly List<(Func<int, string?, string?> Reply, int Id, int After)> scripts = [];
    private readonly List<(int DueFrame, string Target, string Method, string Text)> scheduled = [];
    private int silentVideos;
    private HostBridgeService? bridge;
    private World? world;

    // Between frames a call belongs to the frame that just ended.
    private int frame => world is null ? 0 : world.InFrame ? world.Time.Frame : world.Time.Frame - 1;

    private double realSeconds => world?.Time.RealSeconds ?? 0;

    public string HostClassName { get; set; } = "com.brasktax.host.MainActivity";

    /// <summary>When set, reading the class name raises this error.</summary>
    public Exception? ClassNameError { get; set; }

    /// <summary>The host information: {mServertype, mChannel, mCompany, mQQ}.</summary>
    public string ServerType { get; set; } = "public_server";

    public int Channel { get; set; } = 3;

    public string Company { get; set; } = "Test Company";

    public string QQ { get; set; } = "";

    /// <summary>Overrides the "getInfo" answer text (empty or broken answers for failure tests).</summary>
    public string? InfoOverride { get; set; }

    public bool HasVibrator { get; set; } = true;

    /// <summary>How every rewarded video asked for from now on ends; silent until set.</summary>
    public VideoEnding Videos { get; set; }

    /// <summary>How many rewarded videos the game asked for.</summary>
    public int VideosAsked => calls.Count(c => c.Method == MessageMethod && c.Args is [VideoMessage, ..]);

    public IReadOnlyList<HostCall> Calls => calls;

    public int Vibrations { get; private set; }

    public List<long> VibrationLengths { get; } = [];

    public string ClassName => ClassNameError is null ? HostClassName : throw ClassNameError;

    /// <summary>Makes this the world's host activity.</summary>
    public FakeHost Install(World world)
    {
        this.world = world;
        bridge = world.Service<HostBridgeService>();
        bridge.Activity = this;
        return this;
    }

    public string InfoJson => InfoOverride ?? JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["mServertype"] = ServerType,
        ["mChannel"] = Channel,
        ["mCompany"] = Company,
        ["mQQ"] = QQ,
    });

    public string? Call(string method, params object?[] args)
    {
        calls.Add(new HostCall(method, args, frame, realSeconds));
        if (method == "getInfo")
        {
            return InfoJson;
        }

        if (method == MessageMethod && args.Length >= 1 && args[0] is int id)
        {
            var text = args.Length > 1 ? args[1] as string : null;
            if (id == VideoMessage)
            {
                AnswerVideo(Videos);
            }

            foreach (var (reply, scriptedId, after) in scripts)
            {
                if (scriptedId == id && reply(id, text) is { } answer)
                {
                    scheduled.Add((frame + after, ReplyObject, ReplyMethod, answer));
                }
            }
        }

        return null;
    }

    /// <summary>Answers message <paramref name="id"/> with {iMsgId: id, iPararm1: result} after n frames.</summary>
    public FakeHost ReplyTo(int id, int result = 1, int afterFrames = 1) =>
        ReplyTo(id, (i, _) => $"{{\"iMsgId\":{i},\"iPararm1\":{result}}}", afterFrames);

    /// <summary>Answers message <paramref name="id"/> with the text the function gives (none: no answer).</summary>
    public FakeHost ReplyTo(int id, Func<int, string?, string?> reply, int afterFrames = 1)
    {
        scripts.Add((reply, id, Math.Max(1, afterFrames)));
        return this;
    }

    /// <summary>A video left silent ends after all, answered in the next frame as it would be long after its request.</summary>
    public void EndSilentVideo(VideoEnding ending = VideoEnding.Completed)
    {
        if (silentVideos == 0)
        {
            throw new InvalidOperationException("No rewarded video was left without an answer.");
        }

        silentVideos--;
        AnswerVideo(ending);
    }

    // The host answers with the message id in its channel's hundreds, as it does its other replies.
    private void AnswerVideo(VideoEnding ending)
    {
        if (ending == VideoEnding.Silent)
        {
            silentVideos++;
            return;
        }

        var code = ending == VideoEnding.Completed ? 1 : 0;
        PostLater(ReplyObject, ReplyMethod, $"{{\"iMsgId\":{(Channel * 100) + VideoMessage},\"iPararm1\":{code}}}");
    }

    /// <summary>Posts a message to the game after n frames, as the host would on its own.</summary>
    public void PostLater(string target, string method, string text, int afterFrames = 1) =>
        scheduled.Add((frame + Math.Max(1, afterFrames), target, method, text));

    public IHostService? GetSystemService(string name)
    {
        calls.Add(new HostCall("getSystemService", [name], frame, realSeconds));
        return name == "vibrator" && HasVibrator ? this : null;
    }

    /// <summary>The vibrator service: "vibrate"(long) or "vibrate"(long[], int).</summary>
    string? IHostService.Call(string method, params object?[] args)
    {
        calls.Add(new HostCall("vibrator." + method, args, frame, realSeconds));
        if (method == "vibrate")
        {
            Vibrations++;
            if (args.Length > 0 && args[0] is long ms)
            {
                VibrationLengths.Add(ms);
            }
        }

        return null;
    }

    public void OnFrame(int currentFrame, double currentRealSeconds)
    {
        for (var i = 0; i < scheduled.Count; i++)
        {
            var (due, target, method, text) = scheduled[i];
            if (due <= currentFrame)
            {
                bridge?.Post(target, method, text);
                scheduled.RemoveAt(i);
                i--;
            }
        }
    }

    public IEnumerable<HostCall> CallsOf(string method) => calls.Where(c => c.Method == method);
}
