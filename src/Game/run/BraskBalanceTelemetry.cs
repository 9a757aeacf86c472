/*
 * Counts figures for the round being played in one running entry, copies that entry into a queue
 * at set moments, and posts the oldest queued entry. OnTick drives this: it polls the request,
 * reacts to a change of consent, samples frames, takes checkpoints and starts the next send.
 * OnStrike, Purchase and Used add to the running entry, and Snapshot fills in the rest from the
 * room and campaign. Initialize must come first, as it supplies the room, the queue path and the
 * strike subscription. Queue changes are written to disk in the background, so unsent entries can
 * outlast the session.
 */
using System.Text;
using Engine;
using Engine.Data;
using Engine.Net;

// BraskBalanceTelemetry is split by concern:
//   BraskBalanceTelemetry.Records.cs: the round snapshot and queue records, retry delays and the id form.
/// <summary>
/// Opt-in, anonymous round figures. Nothing is counted, queued or sent without consent; queued
/// records go one at a time by HTTPS POST to the collection endpoint, backing off on failure.
/// </summary>
public sealed partial class BraskBalanceTelemetry : Component
{
    private const double SnapshotEvery = 120;
    /// <summary>
    /// Seconds between finishing one entry and sending the next; also the wait before looking again
    /// for an address.
    /// </summary>
    private const double SendGap = 3;
    private const int DefaultRequestTimeoutSeconds = 8;

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's collection address, time-out, retry generator and pause-menu hooks.</summary>
    private sealed class WorldState
    {
        public PrivateRng? retryRandom;
        /// <summary>
        /// Keeps the address warning to one per world, since Endpoint is read at each attempt to
        /// send.
        /// </summary>
        public bool warnedInsecure;
        public string endpointBase = string.Empty;
        public int requestTimeoutSeconds = DefaultRequestTimeoutSeconds;
        public Func<bool> pauseMenuOpen = () => false;
        public Action openPrivacyPage = () => { };
    }

    private HalvBraskRoom? room;
    private BraskCampaign? campaign;
    private Pending pending = new();
    /// <summary>
    /// The running entry for the present round; null until EnsureRecord makes one, and again when
    /// consent is withdrawn.
    /// </summary>
    private Entry? current;
    /// <summary>
    /// Empty until Initialize runs; until then Persist writes nothing.
    /// </summary>
    private string path = string.Empty;
    /// <summary>
    /// Compared with unscaled time, so a changed game speed does not alter the waits.
    /// </summary>
    private double nextSend;
    private double nextSnapshot;
    /// <summary>
    /// The run's seconds when the record began; Snapshot subtracts it to get the time since then.
    /// </summary>
    private float startSeconds;
    private bool sending;
    private bool prompted;
    /// <summary>
    /// True once the round's settle snapshot is queued; it stops further checkpoints and the quit
    /// snapshot until BeginRecord clears it.
    /// </summary>
    private bool settled;
    /// <summary>
    /// Starts as neither 0 nor 1, so the first tick treats the stored setting as a change and,
    /// without consent, empties the queue loaded from disk.
    /// </summary>
    private int consent = -1;
    private NetRequest? request;
    /// <summary>
    /// Kept as a reference, not an index, because Snapshot may drop entries from the front of the
    /// queue while the request runs.
    /// </summary>
    private Entry? inFlight;
    private int consecutiveFailures;
    private bool frameWasActive;
    private int breakSampleFrames;

    /// <summary>
    /// Base address of the collection service ("https://host"). It ships empty: while it is empty
    /// nothing is sent and records stay queued.
    /// </summary>
    public static string EndpointBase
    {
        get => State.endpointBase;
        set => State.endpointBase = value;
    }

    /// <summary>
    /// The collection URL, or empty while no HTTPS base address is configured. Plain HTTP is taken
    /// only for a loopback host, where nothing leaves the machine.
    /// </summary>
    public static string Endpoint
    {
        get
        {
            var address = EndpointBase?.Trim() ?? string.Empty;
            if (address.Length == 0)
            {
                return string.Empty;
            }

            // Besides the scheme, an address with user information or a query is refused, since
            // the path is simply appended to the end.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)
                || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
                || uri.UserInfo.Length > 0 || uri.Query.Length > 0)
            {
                if (!State.warnedInsecure)
                {
                    State.warnedInsecure = true;
                    Log.Warning("BraskTax telemetry: the collection address is not an HTTPS URL; nothing is sent");
                }

                return string.Empty;
            }

            // Trailing slashes are trimmed so the path's own leading slash is not doubled.
            return address.TrimEnd('/') + EndpointPath;
        }
    }

    /// <summary>Time-out of one POST.</summary>
    internal static int RequestTimeoutSeconds
    {
        get => State.requestTimeoutSeconds;
        set => State.requestTimeoutSeconds = value;
    }

    /// <summary>Consent was given (the settings' anonymous-logs value is 1).</summary>
    public static bool TelemetryEnabled => BraskUserSettings.Data.anonymousLogs == 1;

    /// <summary>
    /// Status of the last finished request, set whether it succeeded or not.
    /// </summary>
    public long LastResponse { get; private set; }

    /// <summary>Back to a fresh process: no address, the default time-out, no retry generator or warning yet.</summary>
    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public int PendingCount => pending.entries.Count;

    internal IReadOnlyList<Entry> Queue => pending.entries;

    internal Entry? Current => current;

    internal int ConsecutiveFailures => consecutiveFailures;

    internal double NextSend => nextSend;

    internal bool Sending => sending;

    internal string QueuePath => path;

    /// <summary>Until the pause menu is built: whether it is open, and how it opens on its privacy page.</summary>
    internal static Func<bool> PauseMenuOpen
    {
        get => State.pauseMenuOpen;
        set => State.pauseMenuOpen = value;
    }

    internal static Action OpenPrivacyPage
    {
        get => State.openPrivacyPage;
        set => State.openPrivacyPage = value;
    }

    /// <summary>
    /// Can be called again with another room: the old subscription is removed first, so strikes are
    /// not counted from two rooms. The queue is replaced by what the file holds.
    /// </summary>
    public void Initialize(HalvBraskRoom owner)
    {
        if (room != null)
        {
            room.StrikeResolved -= OnStrike;
        }

        room = owner;
        path = Path.Combine(BraskSaveStore.Root, QueueFileName);
        pending = LoadQueue(path);
        owner.StrikeResolved += OnStrike;
    }

    protected override void OnTick()
    {
        // Runs before everything else so that a finished request frees the sending slot within
        // this tick.
        PollSend();
        var now = Clock.UnscaledTimeAsDouble;
        var seen = BraskUserSettings.Data.anonymousLogs;
        if (seen != consent)
        {
            consent = seen;
            // Without consent the request is aborted and the queue emptied; Persist then
            // overwrites the file too, so old entries do not come back at the next start. Clearing
            // current and campaign makes a later consent begin a fresh record.
            if (consent != 1)
            {
                AbortRequest();
                pending.entries.Clear();
                current = null;
                campaign = null;
                Persist();
            }
        }

        // Opens the privacy page once per component, while consent is 0 and the start screen is
        // idle with the menu closed.
        if (consent == 0 && !prompted && room != null && room.StartScreenActive && !room.Busy
            && Clock.SinceSceneLoad > 2f && !PauseMenuOpen())
        {
            prompted = true;
            OpenPrivacyPage();
        }

        if (consent != 1 || room == null)
        {
            frameWasActive = false;
            return;
        }

        var playing = !room.StartScreenActive && !room.TutorialActive;
        // Frame times count only in focused, unpaused play of an unfinished campaign.
        var active = App.Focused && !PauseMenuOpen() && playing && !room.Campaign.finished;
        if (playing)
        {
            EnsureRecord();
            // The previous frame must have been active as well: the frame time reaches back to it
            // and would otherwise include time spent in a menu or out of focus.
            if (active && frameWasActive && current != null)
            {
                SampleFrame((double)(Clock.UnscaledDelta * 1000f));
            }

            if (!settled && now >= nextSnapshot)
            {
                Snapshot("checkpoint");
                nextSnapshot = now + SnapshotEvery;
            }
        }

        frameWasActive = active;
        // One request at a time. This lies outside the playing test, so the queue also drains on
        // the start screen and in the tutorial.
        if (!sending && pending.entries.Count > 0 && now >= nextSend)
        {
            BeginSend(now);
        }
    }

    /// <summary>
    /// Handles the room's strike event. It calls EnsureRecord itself because a strike may arrive
    /// before a tick has opened the round's record.
    /// </summary>
    public void OnStrike(BraskStrikeResult result)
    {
        if (!TelemetryEnabled || room == null || room.StartScreenActive || room.TutorialActive)
        {
            return;
        }

        EnsureRecord();
        if (current == null)
        {
            return;
        }

        current.strikes++;
        if (result.destroyed)
        {
            current.breaks++;
            // The next three sampled frames also go into the break figures; another break in the
            // meantime starts the three again.
            breakSampleFrames = 3;
        }

        // A blow that destroys the sword is counted in breaks above and also here under its
        // outcome.
        switch (result.outcome)
        {
            case BraskOutcome.Damage:
                current.damage++;
                break;
            case BraskOutcome.Hold:
                current.hold++;
                break;
            case BraskOutcome.Success:
                current.success++;
                break;
            case BraskOutcome.GreatSuccess:
                current.great++;
                break;
        }
    }

    /// <summary>
    /// EnsureRecord comes first because it may open a new record, which clears settled; the flag is
    /// therefore set last.
    /// </summary>
    public void RecordSettlement()
    {
        if (!TelemetryEnabled || room == null)
        {
            return;
        }

        EnsureRecord();
        Snapshot("settle");
        settled = true;
    }

    /// <summary>
    /// Adds to an open record but does not open one, so a purchase made before that is not counted.
    /// </summary>
    public void Purchase(bool merchant)
    {
        if (!TelemetryEnabled || current == null)
        {
            return;
        }

        if (merchant)
        {
            current.merchantPurchases++;
        }
        else
        {
            current.relicPurchases++;
        }
    }

    public void Used()
    {
        if (TelemetryEnabled && current != null)
        {
            current.uses++;
        }
    }

    protected override void OnFocusChanged(bool focused) => Interrupted();

    protected override void OnPauseChanged(bool paused) => Interrupted();

    /// <summary>
    /// A settled round already has its closing snapshot, so quitting adds one only for a round
    /// still open.
    /// </summary>
    protected override void OnQuitting()
    {
        if (TelemetryEnabled && !settled && current != null)
        {
            Snapshot("quit");
        }
    }

    protected override void OnRemoved()
    {
        if (room != null)
        {
            room.StrikeResolved -= OnStrike;
        }

        AbortRequest();
    }

    /// <summary>
    /// Clearing the flag leaves the first frame after the interruption unsampled, as its time would
    /// include the gap.
    /// </summary>
    private void Interrupted()
    {
        frameWasActive = false;
        breakSampleFrames = 0;
    }

    private void EnsureRecord()
    {
        if (room == null)
        {
            return;
        }

        var live = room.Campaign;
        // The campaign is compared by reference, so a new run that starts at the same round number
        // still gets its own record.
        if (!ReferenceEquals(live, campaign) || current == null || current.round != live.round)
        {
            BeginRecord(live);
        }
    }

    private void BeginRecord(BraskCampaign live)
    {
        campaign = live;
        // The id is stored on the campaign, so the rounds of one run share it, while a new run
        // gets a new random one.
        if (string.IsNullOrEmpty(live.anonymousRunId))
        {
            live.anonymousRunId = NewCompactGuid();
        }

        current = new Entry { runId = live.anonymousRunId, round = live.round };
        settled = false;
        startSeconds = live.Record?.seconds ?? 0f;
        breakSampleFrames = 0;
        // The first checkpoint falls a full interval after the start snapshot taken below.
        nextSnapshot = Clock.UnscaledTimeAsDouble + SnapshotEvery;
        Snapshot("start");
    }

    /// <summary>
    /// The limits overlap: a 40 ms frame counts in framesOver33 alone, a 60 ms frame in slowFrames
    /// as well. The caller makes sure that current and room are set.
    /// </summary>
    private void SampleFrame(double ms)
    {
        var e = current!;
        e.activeFrames++;
        e.activeFrameMs += ms;
        if (ms > 33.333)
        {
            e.framesOver33++;
        }

        if (ms > 50)
        {
            e.slowFrames++;
        }

        e.worstFrameMs = Math.Max(e.worstFrameMs, ms);
        if (room!.InFever)
        {
            e.feverFrames++;
            if (ms > 50)
            {
                e.feverSlowFrames++;
            }

            e.feverWorstMs = Math.Max(e.feverWorstMs, ms);
        }

        if (breakSampleFrames > 0)
        {
            breakSampleFrames--;
            e.breakFrames++;
            if (ms > 50)
            {
                e.breakSlowFrames++;
            }

            e.breakWorstMs = Math.Max(e.breakWorstMs, ms);
        }
    }

    /// <summary>
    /// Queues a copy of the running entry, completed from the room and campaign, and saves the
    /// queue. Does nothing without consent, a record or a room.
    /// </summary>
    private void Snapshot(string kind)
    {
        if (current == null || !TelemetryEnabled || room == null)
        {
            return;
        }

        // Writing to JSON and reading back gives an independent copy, so later counting cannot
        // alter a queued entry.
        var copy = Json.Read<Entry>(Json.Write(current))!;
        copy.eventId = NewCompactGuid();
        copy.kind = kind;
        var run = room.Campaign;
        copy.quota = room.quota;
        copy.tribute = room.delivered;
        copy.wallet = run.wallet;
        // The clamp covers a run clock that reads less than at the record's start, for instance
        // when the run has no record.
        copy.seconds = Math.Max(0.0, (double)((run.Record?.seconds ?? 0f) - startSeconds));
        // Fevers, rerolls and misses are the campaign's own totals, with no starting value
        // subtracted, unlike the seconds.
        copy.fevers = run.feverEvents;
        copy.rerolls = run.rerolls;
        copy.swords = LiveSwords();
        copy.peakGrade = Math.Max(0, run.Record?.highestGrade ?? 0);
        copy.misses = run.missedTributes;
        copy.relics = [];
        if (run.relics != null)
        {
            foreach (var relic in run.relics)
            {
                if (relic != null && !string.IsNullOrEmpty(relic.id))
                {
                    copy.relics.Add(relic.id);
                }
            }
        }

        var entries = pending.entries;
        // A new checkpoint replaces the earlier one of the same run and round, so a long round
        // holds one place in the queue, not one for every two minutes.
        if (kind == "checkpoint")
        {
            entries.RemoveAll(e => e != null && e.kind == "checkpoint" && e.runId == copy.runId && e.round == copy.round);
        }

        // Makes room before adding: at 64 entries the oldest goes, and the queue ends at 64 again.
        while (entries.Count >= MaxQueued)
        {
            entries.RemoveAt(0);
        }

        entries.Add(copy);
        Persist();
    }

    private int LiveSwords()
    {
        var count = 0;
        foreach (var sword in room!.Swords)
        {
            if (sword != null && !sword.broken)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// The entry stays in the queue while it is sent; PollSend removes it once the answer settles
    /// its fate, so a failed send loses nothing.
    /// </summary>
    private void BeginSend(double now)
    {
        var url = Endpoint;
        if (url.Length == 0)
        {
            // No address configured: keep everything queued and look again later.
            nextSend = now + SendGap;
            return;
        }

        sending = true;
        inFlight = pending.entries[0];
        var body = Encoding.UTF8.GetBytes(Json.Write(inFlight));
        request = NetRequest.PostRaw(url, body, "application/json");
        request.SetHeader("Content-Type", "application/json");
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.Send();
    }

    /// <summary>
    /// Finishes a completed request, and returns at once while none is running or it is still under
    /// way.
    /// </summary>
    private void PollSend()
    {
        var live = request;
        if (live == null || !live.IsDone)
        {
            return;
        }

        var now = Clock.UnscaledTimeAsDouble;
        var status = live.Status;
        LastResponse = status;
        // 204 means accepted. Other 4xx answers reject the entry itself, so sending it again would
        // not help and it is dropped; 408 and 429 are temporary and are retried like the remaining
        // statuses.
        if (status == 204 || (status is >= 400 and <= 499 && status != 408 && status != 429))
        {
            pending.entries.Remove(inFlight!);
            Persist();
            consecutiveFailures = 0;
            nextSend = now + SendGap;
        }
        else
        {
            // Capped at 6, where RetryDelay stops growing anyway; a delivered or dropped entry
            // sets it back to 0.
            consecutiveFailures = Math.Min(6, consecutiveFailures + 1);
            State.retryRandom ??= PrivateRng.FromTime(Dates.UtcNow);
            nextSend = now + RetryDelay(consecutiveFailures, live.GetResponseHeader("Retry-After"), State.retryRandom.Next01());
        }

        // Disposed only after the status and the Retry-After header have been read.
        live.Dispose();
        request = null;
        inFlight = null;
        sending = false;
    }

    private void AbortRequest()
    {
        if (request == null)
        {
            return;
        }

        // The aborted exchange completes as a failure; it is counted as one like any other.
        request.Abort();
    }

    /// <summary>
    /// Turns the queue into text here, on the caller's side, so the background write does not read
    /// a list that is still changing.
    /// </summary>
    private void Persist()
    {
        if (path.Length == 0)
        {
            return;
        }

        var text = Json.Write(pending);
        var target = path;
        BackgroundChain.Enqueue(() => WriteQueue(target, text));
    }

    private static void WriteQueue(string target, string text)
    {
        try
        {
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Writes a temporary file and then moves it over the target, so a write that breaks
            // off halfway leaves the previous queue file whole.
            var temporary = target + ".tmp";
            File.WriteAllText(temporary, text, new UTF8Encoding(false));
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception)
        {
            // The whole queue is written again at the next persist.
        }
    }

    /// <summary>
    /// Reads the saved queue. A missing, oversized or unreadable file gives an empty queue rather
    /// than an error.
    /// </summary>
    internal static Pending LoadQueue(string file)
    {
        var queue = new Pending();
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length >= MaxQueueFileBytes)
            {
                return queue;
            }

            var parsed = Json.Read<Pending>(File.ReadAllText(file, Encoding.UTF8));
            if (parsed?.entries != null)
            {
                queue.entries = parsed.entries;
            }
        }
        catch (Exception)
        {
            return new Pending();
        }

        // The file could have been edited or damaged, so entries with another schema, a round
        // outside 1 to 10000 or a malformed id are dropped before they can be sent.
        queue.entries.RemoveAll(e => e == null || e.schema != 1 || e.round < 1 || e.round > 10000
                                     || !IsCompactGuid(e.runId) || !IsCompactGuid(e.eventId));
        while (queue.entries.Count > MaxQueued)
        {
            queue.entries.RemoveAt(0);
        }

        return queue;
    }
}
