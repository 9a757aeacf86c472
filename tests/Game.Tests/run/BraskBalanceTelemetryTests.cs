using System.Text;
using Engine;
using Engine.Data;
using Engine.Net;
using TestSupport;
using TestSupport.Net;

namespace Game.Tests.Run;

public sealed class BraskBalanceTelemetryTests : StoreFixture
{
    private readonly HeadlessHost host;
    private readonly ScriptedTransport transport = new();
    private readonly HalvBraskRoom room;
    private BraskBalanceTelemetry telemetry;

    public BraskBalanceTelemetryTests()
    {
        // Inside the fixture's scopes, so that they unwind in order; the store then works in the host's.
        host = new HeadlessHost();
        host.Service<NetService>().Transport = transport;
        BraskBalanceTelemetry.EndpointBase = "https://collect.test";
        BraskBalanceTelemetry.RequestTimeoutSeconds = 8;
        BraskUserSettings.Data.anonymousLogs = 1;
        var entity = host.Spawn("Room", typeof(HalvBraskRoom), typeof(BraskBalanceTelemetry));
        room = entity.Get<HalvBraskRoom>()!;
        // The room here only carries the state telemetry reads; its own start-up would add a second telemetry.
        room.Enabled = false;
        telemetry = entity.Get<BraskBalanceTelemetry>()!;
    }

    public override void Dispose()
    {
        host.Dispose();
        BackgroundChain.WaitUntilEmpty(TimeSpan.FromSeconds(5));
        BraskBalanceTelemetry.EndpointBase = string.Empty;
        BraskBalanceTelemetry.RequestTimeoutSeconds = 8;
        base.Dispose();
    }

    private string QueueFile => Path.Combine(Root, BraskBalanceTelemetry.QueueFileName);

    private static BraskBalanceTelemetry.Entry Record(int round = 1, string kind = "start") => new()
    {
        round = round,
        kind = kind,
        runId = Guid.NewGuid().ToString("N"),
        eventId = Guid.NewGuid().ToString("N"),
    };

    private void WriteQueue(IEnumerable<BraskBalanceTelemetry.Entry> entries)
    {
        var pending = new BraskBalanceTelemetry.Pending();
        pending.entries.AddRange(entries);
        File.WriteAllText(QueueFile, Json.Write(pending));
    }

    private BraskBalanceTelemetry.Pending StoredQueue()
    {
        Assert.True(BackgroundChain.WaitUntilEmpty(TimeSpan.FromSeconds(5)));
        return Json.Read<BraskBalanceTelemetry.Pending>(File.ReadAllText(QueueFile))!;
    }

    private void Start(string endpoint = "https://collect.test")
    {
        BraskBalanceTelemetry.EndpointBase = endpoint;
        telemetry.Initialize(room);
    }

    [Fact]
    public void Declined_consent_empties_the_queue_and_sends_nothing()
    {
        WriteQueue([Record(), Record()]);
        BraskUserSettings.Data.anonymousLogs = 2;
        Start();

        host.Step(200, 1f);

        Assert.Empty(StoredQueue().entries);
        Assert.Empty(transport.Requests);
        Assert.Equal(0, telemetry.PendingCount);
    }

    [Fact]
    public void Queue_file_is_validated_and_bounded_on_load()
    {
        var good = Enumerable.Range(1, 70).Select(i => Record(i)).ToList();
        var bad = new[]
        {
            Record(0),
            Record(10001),
            new BraskBalanceTelemetry.Entry { round = 1, runId = Guid.NewGuid().ToString("D"), eventId = Guid.NewGuid().ToString("N") },
            new BraskBalanceTelemetry.Entry { schema = 2, round = 1, runId = Guid.NewGuid().ToString("N"), eventId = Guid.NewGuid().ToString("N") },
            new BraskBalanceTelemetry.Entry { round = 1, runId = Guid.NewGuid().ToString("N").ToUpperInvariant(), eventId = Guid.NewGuid().ToString("N") },
            new BraskBalanceTelemetry.Entry { round = 1, runId = Guid.NewGuid().ToString("N"), eventId = "0123456789abcdef0123456789abcdeF" },
            new BraskBalanceTelemetry.Entry { round = 1, runId = Guid.NewGuid().ToString("N"), eventId = "0123456789abcdef0123456789abcdeg" },
            new BraskBalanceTelemetry.Entry { round = 1, runId = "{" + Guid.NewGuid().ToString("N")[..30] + "}", eventId = Guid.NewGuid().ToString("N") },
        };
        WriteQueue([.. bad, .. good]);

        var loaded = BraskBalanceTelemetry.LoadQueue(QueueFile);

        Assert.Equal(64, loaded.entries.Count);
        Assert.Equal(7, loaded.entries[0].round);
        Assert.Equal(70, loaded.entries[^1].round);
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF0123456789abcdef", false)]  // upper case is another form
    [InlineData("0123456789abcdef0123456789abcdeF", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("01234567-89ab-cdef-0123-456789abcdef", false)]
    [InlineData("{0123456789abcdef0123456789abcd}", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Record_ids_are_thirty_two_lower_case_hex_digits(string? id, bool valid)
    {
        Assert.Equal(valid, BraskBalanceTelemetry.IsCompactGuid(id));
        WriteQueue([new BraskBalanceTelemetry.Entry { round = 1, runId = Guid.NewGuid().ToString("N"), eventId = id! }]);
        Assert.Equal(valid ? 1 : 0, BraskBalanceTelemetry.LoadQueue(QueueFile).entries.Count);
    }

    [Theory]
    [InlineData(262144, 0)]
    [InlineData(262143, 1)]
    public void Oversized_queue_file_is_ignored(int bytes, int expected)
    {
        var text = Json.Write(new BraskBalanceTelemetry.Pending { entries = [Record()] });
        File.WriteAllText(QueueFile, text + new string(' ', bytes - Encoding.UTF8.GetByteCount(text)));
        Assert.Equal(bytes, new FileInfo(QueueFile).Length);
        Assert.Equal(expected, BraskBalanceTelemetry.LoadQueue(QueueFile).entries.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"entries\":")]
    [InlineData("null")]
    public void Unreadable_queue_file_gives_an_empty_queue(string text)
    {
        File.WriteAllText(QueueFile, text);
        Assert.Empty(BraskBalanceTelemetry.LoadQueue(QueueFile).entries);
    }

    [Fact]
    public void Rounds_yield_start_checkpoint_and_settle_snapshots()
    {
        Start(endpoint: "");
        host.Step(1, 1f);
        Assert.Equal(["start"], telemetry.Queue.Select(e => e.kind));
        var runId = room.Campaign.anonymousRunId;
        Assert.True(BraskBalanceTelemetry.IsCompactGuid(runId));

        host.Step(121, 1f);
        host.Step(121, 1f);
        Assert.Equal(["start", "checkpoint"], telemetry.Queue.Select(e => e.kind));

        room.Campaign.round = 2;
        host.Step(122, 1f);
        Assert.Equal(["start", "checkpoint", "start", "checkpoint"], telemetry.Queue.Select(e => e.kind));
        Assert.Equal([1, 1, 2, 2], telemetry.Queue.Select(e => e.round));

        room.delivered = 900;
        room.quota = 1200;
        telemetry.RecordSettlement();
        host.Step(130, 1f);
        var settle = telemetry.Queue[^1];
        Assert.Equal("settle", settle.kind);
        Assert.Equal(900, settle.tribute);
        Assert.Equal(1200, settle.quota);
        Assert.Equal(runId, settle.runId);
        Assert.Equal(5, telemetry.Queue.Count);
        Assert.Equal(telemetry.Queue.Count, telemetry.Queue.Select(e => e.eventId).Distinct().Count());
        Assert.Equal(5, StoredQueue().entries.Count);
    }

    [Fact]
    public void Strikes_count_outcomes_and_a_break_samples_three_frames()
    {
        Start(endpoint: "");
        host.Step(2, 0.02f);
        room.RaiseStrikeResolved(new BraskStrikeResult { outcome = BraskOutcome.Success });
        room.RaiseStrikeResolved(new BraskStrikeResult { outcome = BraskOutcome.Destruction, destroyed = true });
        host.Step(5, 0.06f);

        var live = telemetry.Current!;
        Assert.Equal(2, live.strikes);
        Assert.Equal(1, live.breaks);
        Assert.Equal(1, live.success);
        Assert.Equal(3, live.breakFrames);
        Assert.Equal(3, live.breakSlowFrames);
        Assert.Equal(60, live.breakWorstMs, 3);
        Assert.Equal(6, live.activeFrames);
        Assert.Equal(0, live.feverFrames);

        room.OnAnvil = new HalvSword();
        room.OnAnvil.effects.feverUntil = Clock.Time + 10;
        host.Step(2, 0.04f);
        Assert.Equal(2, telemetry.Current!.feverFrames);
        Assert.Equal(40, telemetry.Current.feverWorstMs, 3);
        Assert.Equal(0, telemetry.Current.feverSlowFrames);
    }

    [Fact]
    public void Without_an_address_everything_stays_queued()
    {
        Start(endpoint: "");
        host.Step(300, 1f);
        Assert.Empty(transport.Requests);
        Assert.True(telemetry.PendingCount > 0);
    }

    [Theory]
    [InlineData("http://collect.test")]
    [InlineData("ftp://collect.test")]
    [InlineData("https://user:secret@collect.test")]
    [InlineData("not a url")]
    public void Only_https_addresses_are_used(string endpoint)
    {
        Start(endpoint);
        host.Step(30, 1f);
        Assert.Empty(transport.Requests);
        Assert.DoesNotContain(host.Log.Entries, e => e.Text.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(204)]
    [InlineData(400)]
    [InlineData(404)]
    public void Delivered_or_refused_records_leave_the_queue(int status)
    {
        transport.On("/v1/round").Reply(status);
        Start();
        host.Step(3, 0.5f);

        Assert.Single(transport.Requests);
        Assert.Equal(0, telemetry.PendingCount);
        Assert.Equal(status, telemetry.LastResponse);
        Assert.Equal(0, telemetry.ConsecutiveFailures);
        Assert.Equal(host.World.Time.UnscaledSeconds - 0.5 + 3, telemetry.NextSend, 3);
        var sent = transport.Requests[0];
        Assert.Equal("POST", sent.Method);
        Assert.Equal("https://collect.test/v1/round", sent.RawUrl);
        Assert.Equal(8, sent.TimeoutSeconds);
        Assert.StartsWith("application/json", sent.ContentType, StringComparison.Ordinal);
        var body = Json.Read<BraskBalanceTelemetry.Entry>(Encoding.UTF8.GetString(sent.Body!))!;
        Assert.Equal("start", body.kind);
        Assert.Empty(StoredQueue().entries);
    }

    [Theory]
    [InlineData(408)]
    [InlineData(429)]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(200)]
    [InlineData(0)]
    public void Other_replies_keep_the_record_and_back_off(int status)
    {
        var rule = transport.On("/v1/round");
        if (status == 0)
        {
            rule.Fail(NetResult.ConnectionError, "Connection refused: collect.test:443");
        }
        else
        {
            rule.Reply(status);
        }

        Start();
        host.Step(3, 0.5f);

        Assert.Single(transport.Requests);
        Assert.Equal(1, telemetry.PendingCount);
        Assert.Equal(1, telemetry.ConsecutiveFailures);
        var wait = telemetry.NextSend - (host.World.Time.UnscaledSeconds - 0.5);
        Assert.InRange(wait, 60, 72);
    }

    [Fact]
    public void Back_off_doubles_up_to_half_an_hour_and_no_record_is_sent_twice_after_delivery()
    {
        var failures = 0;
        transport.On("/v1/round").Reply(_ => ++failures <= 7
            ? NetResponse.FromStatus(500, "Internal Server Error", null, null)
            : NetResponse.FromStatus(204, "No Content", null, null));
        host.Delta = 1f;
        Start();
        var waits = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            host.RunUntil(() => telemetry.Sending, 4000, "a send starts");
            var started = host.World.Time.UnscaledSeconds;
            host.RunUntil(() => !telemetry.Sending, 10, "the send ends");
            waits.Add(telemetry.NextSend - started);
        }

        double[] bases = [60, 120, 240, 480, 960, 1800, 1800];
        for (var i = 0; i < bases.Length; i++)
        {
            Assert.InRange(waits[i], bases[i], bases[i] * 1.2 + 1);
        }

        host.RunUntil(() => transport.Requests.Count == 8 && !telemetry.Sending, 4000, "the eighth send ends");
        var first = Encoding.UTF8.GetString(transport.Requests[0].Body!);
        Assert.All(transport.Requests, r => Assert.Equal(first, Encoding.UTF8.GetString(r.Body!)));
        Assert.DoesNotContain(telemetry.Queue, e => first.Contains(e.eventId, StringComparison.Ordinal));

        // The checkpoints queued meanwhile follow, each once.
        host.Step(400);
        var bodies = transport.Requests.Skip(8).Select(r => Encoding.UTF8.GetString(r.Body!)).ToList();
        Assert.NotEmpty(bodies);
        Assert.Equal(bodies.Count, bodies.Distinct().Count());
        Assert.DoesNotContain(first, bodies);
    }

    [Fact]
    public void Withdrawing_consent_aborts_the_send_and_counts_it_as_a_failure()
    {
        transport.On("/v1/round").Stall();
        Start();
        host.Step(2, 0.5f);
        Assert.True(telemetry.Sending);

        BraskUserSettings.Data.anonymousLogs = 2;
        host.Step(3, 0.5f);

        Assert.False(telemetry.Sending);
        Assert.Equal(1, telemetry.ConsecutiveFailures);
        Assert.Equal(0, telemetry.PendingCount);
        Assert.Equal(0, telemetry.LastResponse);
    }

    [Fact]
    public void No_identifier_reaches_the_log()
    {
        transport.On("/v1/round").Reply(500);
        Start();
        host.Step(200, 1f);
        var ids = telemetry.Queue.SelectMany(e => new[] { e.runId, e.eventId }).ToList();
        Assert.NotEmpty(ids);
        foreach (var line in host.Log.Entries.Concat(LogLines.Entries))
        {
            Assert.DoesNotContain(ids, id => line.Text.Contains(id, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Quit_before_settlement_queues_a_quit_snapshot()
    {
        Start(endpoint: "");
        host.Step(2, 1f);
        telemetry.Purchase(merchant: true);
        telemetry.Purchase(merchant: false);
        telemetry.Used();

        host.World.App.Quit();
        host.Step();

        var quit = StoredQueue().entries[^1];
        Assert.Equal("quit", quit.kind);
        Assert.Equal((1, 1, 1), (quit.merchantPurchases, quit.relicPurchases, quit.uses));
    }

    [Fact]
    public void Settled_rounds_take_no_more_checkpoints_or_quit_snapshot()
    {
        Start(endpoint: "");
        host.Step(2, 1f);
        telemetry.RecordSettlement();
        host.Step(300, 1f);
        host.World.App.Quit();
        host.Step();
        Assert.Equal(["start", "settle"], StoredQueue().entries.Select(e => e.kind));
    }

    [Fact]
    public void Nothing_is_counted_on_the_start_screen_or_in_the_tutorial()
    {
        room.OpeningTutorial = room.Entity.Add<BraskOpeningTutorial>();
        room.OpeningTutorial.Active = true;
        Start(endpoint: "");
        host.Step(200, 1f);
        room.RaiseStrikeResolved(new BraskStrikeResult { outcome = BraskOutcome.Hold });
        Assert.Null(telemetry.Current);
        Assert.Equal(0, telemetry.PendingCount);

        room.OpeningTutorial.Active = false;
        host.Step(1, 1f);
        Assert.Equal(["start"], telemetry.Queue.Select(e => e.kind));
    }

    [Fact]
    public void Frames_across_a_focus_loss_are_not_measured()
    {
        Start(endpoint: "");
        host.Step(3, 0.02f);
        var before = telemetry.Current!.activeFrames;

        host.ReportFocus(false);
        host.Step(5, 0.5f);
        host.ReportFocus(true);
        host.Step(1, 0.5f);
        Assert.Equal(before, telemetry.Current!.activeFrames);
        Assert.Equal(20, telemetry.Current.worstFrameMs, 3);

        host.Step(2, 0.02f);
        Assert.Equal(before + 2, telemetry.Current.activeFrames);
    }

    [Fact]
    public void Unasked_consent_opens_the_privacy_page_once_from_the_start_screen()
    {
        var opened = 0;
        BraskBalanceTelemetry.OpenPrivacyPage = () => opened++;
        try
        {
            BraskUserSettings.Data.anonymousLogs = 0;
            room.StartScreenActive = true;
            Start();
            host.Step(100, 0.05f);
            Assert.Equal(1, opened);
            Assert.Empty(transport.Requests);
        }
        finally
        {
            BraskBalanceTelemetry.OpenPrivacyPage = () => { };
        }
    }

    public static TheoryData<int, string?, double, double> Delays() => new()
    {
        { 0, null, 0, 60 },
        { 1, null, 0, 60 },
        { 2, null, 0, 120 },
        { 5, null, 0, 960 },
        { 6, null, 0, 1800 },
        { 9, null, 0, 1800 },
        { 1, null, 1, 72 },
        { 1, null, 5, 72 },
        { 6, null, 1, 2160 },
        { 1, null, -1, 60 },
        { 1, "7200", 0, 3600 },
        { 1, "7200", 1, 3600 },
        { 1, "10", 0, 60 },
        { 1, "300", 0.5, 330 },
        { 1, "3e2", 0, 300 },
        { 1, "0", 0, 60 },
        { 1, "-50", 0, 60 },
        { 1, "NaN", 0, 60 },
        { 1, "soon", 0, 60 },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void Retry_delay_table(int failures, string? retryAfter, double jitter, double expected)
    {
        var now = new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, BraskBalanceTelemetry.RetryDelay(failures, retryAfter, jitter, now), 6);
    }

    [Fact]
    public void Retry_after_date_is_honoured()
    {
        var now = new DateTime(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
        var at = now.AddSeconds(90).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(90, BraskBalanceTelemetry.RetryDelay(1, at, 0, now), 6);
        Assert.Equal(108, BraskBalanceTelemetry.RetryDelay(1, at, 1, now), 6);
        Assert.Equal(3600, BraskBalanceTelemetry.RetryDelay(1, now.AddHours(5).ToString("R", System.Globalization.CultureInfo.InvariantCulture), 0, now), 6);
        Assert.Equal(60, BraskBalanceTelemetry.RetryDelay(1, now.AddHours(-5).ToString("R", System.Globalization.CultureInfo.InvariantCulture), 0, now), 6);
    }
}
