using System.Web;
using Engine.Data;
using Engine.Net;
using TestSupport.Net;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class AttributionReporterTests : IDisposable
{
    // Only catches a hang: a busy machine can take seconds over a loopback answer.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly LoopbackServer server = new();
    private readonly IDisposable endpoints;

    public AttributionReporterTests()
    {
        endpoints = NetEndpoints.UseScoped(new NetEndpoints { PlatformReportAddress = NetBaseAddress.Http("127.0.0.1", server.Port) });
        server.On("/api/game/hw", new LoopbackReply { Text = "ok" });
    }

    public void Dispose()
    {
        endpoints.Dispose();
        server.Dispose();
    }

    private static StartSceneRig Rig(Action? prefs = null) =>
        new(StartSceneRig.Record(Platform.HwRpk, r => r.PackType = PackType.买量包), before: _ => prefs?.Invoke());

    private static void Consent()
    {
        GameBehaviorMgr.ReportingEnabled = true;
        GameBehaviorMgr.RecordConsent();
    }

    private IEnumerable<string?> Actions => ActionsOf(server.Requests);

    private static IEnumerable<string?> ActionsOf(IEnumerable<LoopbackRecord> requests) => requests
        .Where(r => r.Target.StartsWith("/api/game/hw", StringComparison.Ordinal))
        .Select(r => HttpUtility.ParseQueryString(new Uri("http://x" + r.Target).Query)["action"]);

    [Fact]
    public void Nothing_is_sent_before_consent_then_a_buy_user_is_checked_once_and_reported_without_logging_ids()
    {
        server.On("/api/index/", new LoopbackReply { Text = "{\"code\":1,\"status\":0}" });
        using var rig = Rig();
        rig.Host.Step(30);
        var reporter = GameBehaviorMgr.Instance!;
        Assert.StartsWith("test_oaid_", GameBehaviorMgr.oaid, StringComparison.Ordinal);
        Assert.Equal(16, reporter.userUUID.Length);
        Assert.Empty(server.Requests);
        GameBehaviorMgr.RecordConsent();
        rig.Host.Step(10);
        Assert.Empty(server.Requests);

        GameBehaviorMgr.ReportingEnabled = true;
        rig.Host.RunUntilReal(() => Actions.Contains("active"), Patience, "activation reported");
        var check = server.Requests[0];
        Assert.Equal("/api/index/?pkg=com.krell.quillon.xyx.huawei", check.Target);
        Assert.Equal(1, Prefs.GetInt(GameBehaviorMgr.IS_MAILAING_KEY));
        Assert.Equal(1, Prefs.GetInt(GameBehaviorMgr.ACTIVE_KEY));
        var report = server.Requests.First(r => r.Target.StartsWith("/api/game/hw", StringComparison.Ordinal));
        Assert.Contains("&imei=" + reporter.userUUID, report.Target, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.Contains(reporter.userUUID, StringComparison.Ordinal)
            || e.Text.Contains(GameBehaviorMgr.oaid, StringComparison.Ordinal));
        Assert.True(rig.Logged("[GameBehavior] IsBuyUser: True"));
    }

    [Fact]
    public void The_play_time_counter_reports_its_marks_in_accumulated_seconds()
    {
        using var rig = Rig(() =>
        {
            Prefs.SetInt(GameBehaviorMgr.IS_MAILAING_KEY, 1);
            Prefs.SetInt(GameBehaviorMgr.ACTIVE_KEY, 1);
            Prefs.SetInt(GameBehaviorMgr.GAME_TIME_KEY, 297);
        });
        Consent();
        rig.Host.Step();
        rig.Host.StepSeconds(2.5f);
        // Waiting steps no frame: the play-time counter must not tick on while the answer is slow.
        server.WaitForRequests(r => ActionsOf(r).Contains("time5"), Patience, "five-minute mark");
        Assert.DoesNotContain("active", Actions);
        Assert.Equal(["time5"], Actions);
    }

    [Theory]
    [InlineData("{\"code\":0}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_refusing_or_unreadable_answer_stores_not_a_buy_user_and_nothing_is_reported(string answer)
    {
        server.On("/api/index/", new LoopbackReply { Text = answer });
        using var rig = Rig();
        Consent();
        rig.Host.RunUntilReal(() => Prefs.HasKey(GameBehaviorMgr.IS_MAILAING_KEY), Patience, "package checked");
        Assert.Equal(2, Prefs.GetInt(GameBehaviorMgr.IS_MAILAING_KEY));
        GameBehaviorMgr.Instance!.AdShow();
        rig.Host.Step(5);
        Assert.Single(server.Requests);
    }

    // The report's answer is never read: a 204 says it was taken as plainly as a 200 does.
    [Theory]
    [InlineData(204, "Success")]
    [InlineData(200, "Success")]
    [InlineData(503, "Failed")]
    public void A_report_answered_without_content_is_a_success_and_only_a_refusal_logs_a_failure(int status, string outcome)
    {
        server.On("/api/game/hw", new LoopbackReply { Status = status });
        using var rig = Rig(() =>
        {
            Prefs.SetInt(GameBehaviorMgr.IS_MAILAING_KEY, 1);
            Prefs.SetInt(GameBehaviorMgr.ACTIVE_KEY, 1);
        });
        Consent();
        rig.Host.Step(2);
        GameBehaviorMgr.Instance!.AdClick();
        rig.Host.RunUntilReal(() => rig.Host.Log.Contains("[GameBehavior] Request Success") || rig.Host.Log.Contains("[GameBehavior] Request Failed"),
            Patience, "the report answered");

        var line = Assert.Single(rig.Host.Log.Entries, e => e.Text.StartsWith("[GameBehavior] Request " + outcome + ":\nURL: ", StringComparison.Ordinal));
        Assert.EndsWith("/api/game/hw action=click1" + (outcome == "Success" ? "\nResponse: " : "\nError: HTTP 503 Service Unavailable"), line.Text, StringComparison.Ordinal);
        Assert.Equal(outcome == "Success" ? Engine.LogLevel.Info : Engine.LogLevel.Error, line.Level);
    }

    [Fact]
    public void A_plain_http_report_host_that_is_not_loopback_is_never_asked()
    {
        using var scope = NetEndpoints.UseScoped(new NetEndpoints { PlatformReportAddress = NetBaseAddress.Http("report.example.com") });
        using var rig = Rig();
        Consent();
        rig.Host.Step(5);
        Assert.Equal(2, Prefs.GetInt(GameBehaviorMgr.IS_MAILAING_KEY));
        Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "[GameBehavior] Package config check failed: no usable address"));
    }

    [Fact]
    public void Counters_report_their_marks_and_stop_at_their_limits()
    {
        using var rig = Rig(() =>
        {
            Prefs.SetInt(GameBehaviorMgr.IS_MAILAING_KEY, 1);
            Prefs.SetInt(GameBehaviorMgr.ACTIVE_KEY, 1);
            Prefs.SetInt(GameBehaviorMgr.GAME_TIME_KEY, 5000);
        });
        Consent();
        rig.Host.Step(2);
        var reporter = GameBehaviorMgr.Instance!;
        Assert.True(reporter.IsBuyUser);
        for (var i = 0; i < 30; i++)
        {
            reporter.AdShow();
        }

        for (var i = 0; i < 7; i++)
        {
            reporter.VideoComplete();
            reporter.AdClick();
        }

        foreach (var level in (int[])[1, 2, 3, 4, 10, 11])
        {
            reporter.LevelComplete(level);
        }

        string[] expected =
        [
            "screen4", "screen6", "screen8", "screen10", "screen14", "screen18", "screen22",
            "vclick1", "vclick2", "vclick3", "vclick4", "vclick5", "click1", "click2", "click3", "click4", "click5",
            "L1", "L2", "L4", "L10",
        ];
        // The reports leave in the next frame; waiting for them steps no further frame, so the play-time
        // counter (one tick a second of game time) reads the same however slowly the answers come.
        rig.Host.Step();
        server.WaitForRequests(r => ActionsOf(r).Count() >= expected.Length, Patience, "every mark reported");
        Assert.Equal(expected.Order(), Actions.Order());
        Assert.Equal("{\"level_num\":6,\"video_num\":5,\"screen_num\":22,\"click_num\":5}", Prefs.GetString(GameBehaviorMgr.BEHAVIOR_DATA_KEY));
        Assert.Equal(5001, Prefs.GetInt(GameBehaviorMgr.GAME_TIME_KEY));
    }

    [Fact]
    public void User_ids_come_from_a_guid_and_keep_the_alphabet()
    {
        var a = GameBehaviorMgr.MakeUserId(new Guid("00112233-4455-6677-8899-aabbccddeeff"));
        Assert.Equal(GameBehaviorMgr.MakeUserId(new Guid("00112233-4455-6677-8899-aabbccddeeff")), a);
        Assert.Equal(16, a.Length);
        Assert.All(a, c => Assert.Contains(c, GameBehaviorMgr.CHARS));
        Assert.NotEqual(a, GameBehaviorMgr.MakeUserId(new Guid("00112233-4455-6677-8899-aabbccddeefe")));
    }
}
