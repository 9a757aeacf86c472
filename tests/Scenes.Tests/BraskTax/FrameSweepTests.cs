using Engine;
using Engine.Input;
using TestSupport;
using Xunit.Abstractions;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// Every state a player can be in on the shipped game, reached through input from a run past the opening: its
/// frames allocate nothing, from the first. Each state is measured over three windows one after the other and every
/// window counts: what a state may allocate once, as it is entered, is named in its row with its bound and why (a
/// state that should allocate nothing on entry has bound 0), and no frame of any window allocates as much as one
/// object on the large-object heap. The game runs on the app's file store, so each autosave of a changed run writes
/// the preference file inside the window it falls in.
/// </summary>
[Collection(FrameSweepCollection.Name)]
public sealed class FrameSweepTests(ITestOutputHelper output)
{
    /// <summary>
    /// 8 s: four autosaves, two whole turns of the store's two text buffers, and longer than the gap of any rare
    /// periodic allocation worth catching (one every 400 frames shows in every window).
    /// </summary>
    private const int Window = 480;

    private const int Windows = 3;

    /// <summary>The runtime puts an object of this many bytes or more on the large-object heap.</summary>
    private const long LargeObject = 85_000;

    /// <summary>What a state's periodic autosaves find: none run, the run as last stored (paused), or a changed run.</summary>
    public enum Saving
    {
        None,
        Unchanged,
        Changed,
    }

    /// <summary>
    /// State, bytes it may allocate once as it is entered (in its first window) and why, bytes per window it may
    /// allocate in any window, and what its autosaves store.
    /// </summary>
    public static TheoryData<string, long, string, long, Saving> States => new()
    {
        { "standing aimed at nothing", 0, "", 0, Saving.Changed },
        { "walking", 0, "", 0, Saving.Changed },
        { "aimed at a floor sword", 0, "", 0, Saving.Changed },
        { "aimed at the furnace", 0, "", 0, Saving.Changed },
        { "aimed at the anvil", 0, "", 0, Saving.Changed },
        { "aimed at a rack slot", 0, "", 0, Saving.Changed },
        { "aimed at the tribute window", 0, "", 0, Saving.Changed },
        { "aimed at the bell", 0, "", 0, Saving.Changed },
        { "aimed at the vending machine", 0, "", 0, Saving.Changed },
        { "aimed at the shop's red button", 0, "", 0, Saving.Changed },
        { "aimed at a relic-counter offer", 0, "", 0, Saving.Changed },
        { "at the anvil idle", 40, Ready, 0, Saving.Changed },
        { "at the anvil with the consumable bar", 40, Ready, 0, Saving.Changed },
        { "at the anvil in fever", 0, "", 0, Saving.Changed },
        { "the buy popup", 0, "", 0, Saving.Changed },
        { "the gift popup", 0, "", 0, Saving.Changed },
        { "the rewind popup", 0, "", 0, Saving.Changed },
        { "the death record", 0, "", 0, Saving.None },
        { "the pause menu's home", 0, "", 0, Saving.Unchanged },
        { "the pause menu's settings", 0, "", 0, Saving.Unchanged },
        { "the pause menu's codex", 0, "", 0, Saving.Unchanged },
        { "paused within 0.38 s of a deposit", 0, "", 0, Saving.Unchanged },
        { "paused at a round's start", 0, "", 0, Saving.Unchanged },
        { "the currency popup", 0, "", 0, Saving.Changed },
        { "the ending", 0, "", 0, Saving.None },

        { "aimed at a merchant ware", 20_000, "the first autosave of a run holding the merchant's offers (up to 2.5 KB) and the room's step a few frames after it (5 KB, in some runs 11.6 KB); not yet traced", 0, Saving.Changed },
        // Outside the frames of its own events (see Events): the stall's second frame, the codex written as the goods
        // show, one wait it yields (1,264 B); and 224 B more when a collection falls just before its tenth frame, where
        // the runtime builds again a cache it holds only weakly (as measured with a collection before every frame).
        { "the merchant's arrival", 0, "", 1_488, Saving.None },
        // Measured from the throw: the run grows past the boot's reserve.
        { "thirty swords just thrown", ThirtySwordsGrowth, ThirtySwordsWhy, 0, Saving.Changed },

        // The sequence's scripted steps: two waits it yields.
        { "the tail-death sweep", 0, "", 64, Saving.None },
    };

    private const string Ready = "the anvil board writes its line as the strike comes ready";

    /// <summary>One piece of a saved text: 16,384 characters and the array's header.</summary>
    private const long Piece = 32_792;

    // Thirty swords add some 50,000 characters to a stored run of some 32,000 that the boot reserved a piece more for:
    // the autosave that outgrows it makes each of the five buffers the run goes through ready for twice its new length,
    // seven pieces each, eight at most as swords' texts differ from run to run.
    private const long ThirtySwordsGrowth = ThrowStep + (5 * 8 * Piece) + 16_384;
    private const long ThrowStep = 512_000;
    private const string ThirtySwordsWhy = "the throw's first step, thirty bodies set moving at once (482 KB: the physics' tables grow for them, the hull "
        + "tree's nodes 16 at a time among them); then the first autosave stores a run thirty swords longer than the boot reserved for: the JSON "
        + "writer, the envelope and the store's three copies each gain pieces of 32 KB for twice the run (up to eight each); the swords landing step "
        + "the room (up to 16 KB)";

    /// <summary>
    /// States with a frame that allocates as much as one large object, of many small ones, and why; in every other
    /// state no frame may, so nothing lands on the large-object heap.
    /// </summary>
    private static readonly Dictionary<string, string> LargeFrames = new()
    {
        ["the merchant's arrival"] = "its first frame builds the stall: the merchant, each ware's model and the embers (55 to 134 KB with the offers)",
        ["thirty swords just thrown"] = "the throw's first step (see its row), and the autosave that grows the run's buffers adds their pieces, for twice the run, in one frame (1.16 MB of 32 KB pieces); none is a large object",
    };

    /// <summary>Each write of the preference file opens its file handle and a stream over it.</summary>
    private const long FileWrite = 160;

    /// <summary>States that move on by themselves: each window is taken from a new game entering the state.</summary>
    private static bool EnteredAgain(string state) => state is "the tail-death sweep" or "the merchant's arrival";

    /// <summary>States of a new run's opening, which autosaves nothing (it writes its own checkpoints).</summary>
    public static TheoryData<string, long, string> OpeningStates => new()
    {
        { "a line typing", 1_024, "each window begins a new line: the opening's scripted steps beyond its typed text (their waits)" },
        { "the question", 0, "" },
        { "the starter choice", 0, "" },
    };

    [Theory]
    [MemberData(nameof(OpeningStates))]
    public void A_state_of_the_opening_allocates_nothing(string state, long entry, string why)
    {
        Assert.True(entry == 0 || why.Length > 0, $"{state}: an allocation on entry names its reason");
        using var game = new ShippedGame(newRun: true, beforeBoot: OnFileStore);
        var play = new OpeningPlay(game.Host, game.Screen, game.Hands, game.Room);
        var opening = play.Opening;
        switch (state)
        {
            case "a line typing":
                game.Until(() => opening.Active && !opening.Ready && !opening.Choosing && opening.Stage != "Idle", "a line typing", 1200);
                break;
            case "the question":
                play.Play(until: () => opening.Choosing && opening.Ready);
                break;
            case "the starter choice":
                play.Play(until: () => opening.SelectingRelic);
                game.StepSeconds(1f);
                break;
        }

        // A typing line shows one more character now and then: its typed part, made once per character, is the
        // line's own, and so is the frame a line begins in (the dragon's voice for it is made then).
        var shown = opening.VisibleLine;
        var stage = opening.Stage;
        long Allowed(long frameBytes)
        {
            var now = opening.VisibleLine;
            var begun = opening.Stage != stage;
            stage = opening.Stage;
            if (ReferenceEquals(now, shown))
            {
                return begun ? frameBytes : 0;
            }

            shown = now;
            return begun ? frameBytes : StringBytes(now.Length);
        }

        var windows = new List<Measured>();
        for (var window = 0; window < Windows; window++)
        {
            if (state == "a line typing" && window > 0)
            {
                // Each window begins with the next line.
                game.Until(() => opening.Ready, "the line typed", 600);
                game.Press(Key.Space);
            }

            windows.Add(Measure(game, null, Allowed));
        }

        Report(state, windows);
        // A line typing has each window begin with a new line, so each is entered again.
        var over = windows.Select((w, i) => w.Bytes > (i == 0 || state == "a line typing" ? entry : 0) || w.Largest >= LargeObject).ToList();
        Assert.False(over.Contains(true), $"{state}: bound {entry} B on entry, 0 B per window; {Describe(windows)}");
        Assert.True(opening.Active, state + ": the opening ended");
        Assert.True(state != "the question" || opening.Choosing, "the question was answered");
        Assert.True(state != "the starter choice" || opening.SelectingRelic, "the starter choice closed");
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_state_of_play_allocates_nothing_even_as_it_saves_its_changed_run(string state, long entry, string why, long bound, Saving saving)
    {
        Assert.True(entry == 0 || why.Length > 0, $"{state}: an allocation on entry names its reason");
        var game = Start(state);
        try
        {
            var hold = Enter(game, state);
            var windows = new List<Measured>();
            for (var window = 0; window < Windows; window++)
            {
                if (window > 0 && EnteredAgain(state))
                {
                    Assert.Equal(state, StillIn(game, state));
                    game.Dispose();
                    game = Start(state);
                    hold = Enter(game, state);
                }

                windows.Add(Measure(game, hold, Events(game, state), Begun(game, state)));
            }

            Report(state, windows);
            var over = windows.Select((w, i) => w.Bytes > bound + (i == 0 || EnteredAgain(state) ? entry : 0) || (w.Largest >= LargeObject && !LargeFrames.ContainsKey(state))).ToList();
            Assert.False(over.Contains(true), $"{state}: bound {entry} B on entry, {bound} B per window; {Describe(windows)}");
            Assert.True(windows.Sum(w => w.Saves) > 0 || saving == Saving.None, $"{state}: no periodic autosave in the windows");

            // A state whose run moves stores it in the windows it was measured in, on the file.
            Assert.True(windows.Sum(w => w.Writes) > 0 || saving != Saving.Changed, $"{state}: no changed run written in the windows");
            Assert.Equal(state, StillIn(game, state));
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>One window: bytes beyond what its events are allowed, the frames that allocated, the largest frame, and the autosaves and file writes in it.</summary>
    private sealed record Measured(long Bytes, string Frames, long Largest, int Saves, int Writes);

    /// <summary>Bytes allocated over one window beyond what its events are allowed, with its autosaves and file writes.</summary>
    /// <param name="allowed">Given a frame's bytes, what of them belongs to an event of that frame.</param>
    /// <param name="begun">For a state entered by its own first frame: the window starts with the frame after which this holds.</param>
    private static Measured Measure(ShippedGame game, Action? hold, Func<long, long>? allowed = null, Func<bool>? begun = null)
    {
        var room = game.Room;
        var byFrame = new long[Window];
        var store = (CountedFile)Engine.Data.Prefs.Current.Backend;
        for (var wait = 0; begun != null && !begun(); wait++)
        {
            Assert.True(wait < 3000, "the state did not begin");
            var first = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            byFrame[0] = GC.GetAllocatedBytesForCurrentThread() - first;
        }

        var kept = begun != null && allowed != null ? allowed(byFrame[0]) : 0L;
        var written = store.Writes;
        var due = room.nextCheckpoint;
        var saves = 0;
        var at = GC.GetAllocatedBytesForCurrentThread() - byFrame[0];
        for (var frame = begun != null ? 1 : 0; frame < Window; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            hold?.Invoke();
            var stepped = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (allowed != null)
            {
                kept += allowed(after - stepped);
            }

            byFrame[frame] = after - before;

            if (room.nextCheckpoint != due)
            {
                saves++;
                due = room.nextCheckpoint;
            }
        }

        // A changed run is written as it is captured, so each write of the file in the window is an autosave that stored one.
        var writes = store.Writes - written;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - at - kept - (FileWrite * writes);
        return new Measured(bytes, bytes > 0 ? Allocating(byFrame) : "", byFrame.Max(), saves, writes);
    }

    /// <summary>The frames of a window that allocated, with their bytes, so a failure shows whether it was one spike or every frame.</summary>
    private static string Allocating(long[] byFrame)
    {
        var frames = byFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).ToList();
        return $"{frames.Count} frames allocated: " + string.Join(", ", frames.Take(12).Select(f => $"#{f.frame} {f.bytes} B"));
    }

    private static string Describe(List<Measured> windows) =>
        string.Join("; ", windows.Select((w, i) => $"window {i + 1}: {w.Bytes} B, largest frame {w.Largest} B, {w.Saves} autosaves, {w.Writes} file writes{(w.Frames.Length > 0 ? ", " + w.Frames : "")}"));

    private void Report(string state, List<Measured> windows) => output.WriteLine($"{state}: {Describe(windows)}");

    /// <summary>
    /// The app's file store in the game's own data folder, holding what the in-memory store it replaces holds (the
    /// saved run it starts from), and counting its writes.
    /// </summary>
    private static void OnFileStore(HeadlessHost host)
    {
        var file = new Engine.Data.PrefsFileBackend(host.DataFolder);
        Assert.True(file.Save(host.PrefsBackend.Saved), "the saved run did not reach the file");
        Engine.Data.Prefs.UseScoped(new CountedFile(file));
    }

    private sealed class CountedFile(Engine.Data.PrefsFileBackend file) : Engine.Data.IPrefsBackend
    {
        public int Writes { get; private set; }

        public Engine.Data.PrefsLoadOutcome LoadOutcome => file.LoadOutcome;

        public Dictionary<string, Engine.Data.PrefValue> Load() => file.Load();

        public bool Save(IReadOnlyDictionary<string, Engine.Data.PrefValue> entries)
        {
            var ok = file.Save(entries);
            Writes += ok ? 1 : 0;
            return ok;
        }
    }

    /// <summary>Bytes of one string of this length on a 64-bit runtime.</summary>
    private static long StringBytes(int length) => (22 + (2L * length) + 7) / 8 * 8;

    /// <summary>The shipped game on the app's file store; left under the start treasure for the state that is paused there.</summary>
    private static ShippedGame Start(string state) => new(beforeBoot: OnFileStore, underTreasure: state == "paused at a round's start");

    /// <summary>Puts the player in the state; gives back what to do before each measured frame, if anything.</summary>
    private static Action? Enter(ShippedGame game, string state)
    {
        var room = game.Room;
        switch (state)
        {
            case "standing aimed at nothing":
                game.WalkTo(new Vec3(0f, 0f, -0.6f));
                game.LookAt(new Vec3(0f, 3.2f, -0.6f));
                break;
            case "walking":
                game.Host.Service<InputHub>().QueueKey(Key.W, true);
                game.Step();
                // Back and forth across the room, so the walk never ends at a wall.
                var frames = 0;
                return () =>
                {
                    if (++frames % 90 == 0)
                    {
                        var hub = game.Host.Service<InputHub>();
                        var forward = frames / 90 % 2 == 0;
                        hub.QueueKey(Key.W, forward);
                        hub.QueueKey(Key.S, !forward);
                    }
                };
            case "aimed at a floor sword":
                game.LookAt(PlayerHands.Centre(game.Hands.NearestFloorSword()));
                break;
            case "aimed at the furnace":
                Aim(game, SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
                break;
            case "aimed at the anvil":
                Aim(game, SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
                break;
            case "aimed at a rack slot":
                Aim(game, SmithyStationTests.RackStand, SmithyStationTests.RackSlot);
                break;
            case "aimed at the tribute window":
                Aim(game, SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
                break;
            case "aimed at the bell":
                Aim(game, SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
                break;
            case "aimed at the vending machine":
                Aim(game, SmithyStationTests.IntakeStand, SmithyStationTests.Intake);
                break;
            case "aimed at the shop's red button":
                Aim(game, SmithyShopTests.RerollStand, SmithyShopTests.RerollButton);
                break;
            case "aimed at a relic-counter offer":
                ToTheShop(game);
                Aim(game, SmithyShopTests.ShopStand(0), SmithyShopTests.ShopSlot(0));
                break;
            case "at the anvil idle":
                ToTheAnvil(game);
                break;
            case "at the anvil with the consumable bar":
                room.Campaign.AddUses("ward", 2);
                room.Campaign.AddUses("chalk", 1);
                ToTheAnvil(game);
                break;
            case "at the anvil in fever":
                ToTheAnvil(game);
                room.OnAnvil!.effects.charge = 10;
                game.Until(() => room.StrikeReady, "strike interval");
                game.Tap("锻打");
                game.Settle("fever blow");
                // A fever lasts 4 s; it is held on over the windows, with its count-down on the board.
                var hot = room.OnAnvil!.effects;
                return () => hot.feverUntil = Clock.Time + 2f;
            case "the buy popup":
                ToTheShop(game);
                Aim(game, SmithyShopTests.ShopStand(0), SmithyShopTests.ShopSlot(0));
                game.Tap("购买");
                game.StepSeconds(0.5f);
                break;
            case "the gift popup":
                room.Campaign.encounterGiftAvailable = true;
                game.StepSeconds(0.5f);
                game.Tap("礼物");
                game.StepSeconds(0.5f);
                break;
            case "the rewind popup":
                room.Campaign.AddUses("rewind", 1);
                ToTheAnvil(game);
                room.OnAnvil!.grade = 12;
                StrikeSmithy.SeedFor(room, BraskOutcome.Destruction);
                game.Tap("锻打");
                game.Settle("blow");
                game.StepSeconds(0.5f);
                break;
            case "the death record":
                room.Campaign.missedTributes = 2;
                game.RingBell();
                game.Until(() => game.Dragon.ResultVisible, "death record", 3000);
                game.StepSeconds(0.5f);
                break;
            case "the pause menu's home":
                game.Press(Key.Escape);
                game.StepSeconds(0.5f);
                break;
            case "the pause menu's settings":
                game.Press(Key.Escape);
                game.Tap("设置");
                game.StepSeconds(0.5f);
                break;
            case "the pause menu's codex":
                game.Press(Key.Escape);
                game.Tap("图鉴");
                game.StepSeconds(0.5f);
                break;
            case "paused within 0.38 s of a deposit":
                game.PickUpNearest();
                var delivered = room.delivered;
                game.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
                game.Until(() => room.delivered != delivered, "the deposit counted", 300);
                game.Until(() => BraskLanguageMenu.EscapeOpens(room), "the pause menu free", 20);
                game.Press(Key.Escape);
                break;
            case "paused at a round's start":
                // The run resumes at its round's start under the start treasure, which stops game time (see Start).
                break;
            case "the currency popup":
                ToTheShop(game);
                room.Campaign.swordCredits = 0;
                Aim(game, SmithyShopTests.ShopStand(0), SmithyShopTests.ShopSlot(0));
                game.Tap("购买");
                game.StepSeconds(0.5f);
                game.Tap("确认");
                game.StepSeconds(0.5f);
                break;
            case "the ending":
                room.Campaign.contractDeadlineRound = room.Campaign.round;
                room.delivered = room.quota;
                game.RingBell();
                game.Until(() => game.Dragon.ResultVisible, "the ending", 3000);
                game.StepSeconds(0.5f);
                break;
            case "aimed at a merchant ware":
                ToTheMerchant(game);
                game.Until(() => room.merchant!.Ready, "trading", 3000);
                var ware = room.merchant!.Items[0].Xform.Position;
                Aim(game, new Vec3(ware.x + 0.95f, 0f, ware.z), ware);
                break;
            case "the merchant's arrival":
                // Measured from the arrival's first frame on (see Begun).
                ToTheMerchant(game);
                break;
            case "thirty swords just thrown":
                return ThrowThirty(game);
            case "the tail-death sweep":
                room.Campaign.missedTributes = 2;
                game.RingBell();
                var death = game.Dragon.TailDeath!;
                game.Until(() => death.FreeMovement, "free lead-in", 2400);
                break;
            default:
                throw new ArgumentException("no such state: " + state);
        }

        return null;
    }

    /// <summary>The state's own mark, read after the windows: the measurement did not drift out of it.</summary>
    private static string StillIn(ShippedGame game, string state)
    {
        var room = game.Room;
        var pages = game.Pages;
        var station = room.FocusedStation?.Entity.Name;
        var holds = state switch
        {
            "standing aimed at nothing" => room.OutlineTarget == null,
            "walking" => true,
            "aimed at a floor sword" => room.FocusedSword != null,
            "aimed at the furnace" => station == "Furnace",
            "aimed at the anvil" => station == "Anvil",
            "aimed at a rack slot" => room.FocusedRack != null,
            "aimed at the tribute window" => station == "Tribute table",
            "aimed at the bell" => station == "Tribute bell",
            "aimed at the vending machine" => station == "Sword intake",
            "aimed at the shop's red button" => station == "Red button",
            "aimed at a relic-counter offer" => room.FocusedItem != null && room.TryGetGazePrompt(out _, out _, out _),
            "at the anvil idle" or "at the anvil with the consumable bar" => game.Player.working,
            "at the anvil in fever" => game.Player.working && room.OnAnvil!.effects.feverUntil > Clock.Time,
            "the buy popup" => pages.buy!.IsOpen,
            "the gift popup" => pages.gift!.IsOpen,
            "the rewind popup" => pages.rewind!.IsOpen,
            "the death record" => game.Dragon.ResultVisible,
            "the pause menu's home" => BraskLanguageMenu.IsOpen && game.Menu.CurrentPage == BraskLanguageMenu.Page.Home,
            "the pause menu's settings" => BraskLanguageMenu.IsOpen && game.Menu.CurrentPage == BraskLanguageMenu.Page.Settings,
            "the pause menu's codex" => BraskLanguageMenu.IsOpen && game.Menu.CurrentPage == BraskLanguageMenu.Page.Codex,
            "the tail-death sweep" => game.Dragon.TailDeath!.IsAlive,
            "the currency popup" => pages.resource!.IsOpen,
            "the ending" => game.Dragon.ResultVisible && room.won,
            "aimed at a merchant ware" => room.TryGetGazePrompt(out _, out _, out _) && room.merchant!.Ready,
            "paused within 0.38 s of a deposit" => BraskLanguageMenu.IsOpen && Counting(),
            "paused at a round's start" => game.HasButton(ShippedGame.TreasureButton) && Clock.TimeScale == 0f && Counting() && room.delivered == 0,
            "the merchant's arrival" => room.merchant!.Ready && room.merchant.Stage == "Trading",
            "thirty swords just thrown" => room.Swords.Count >= 30,
            _ => false,
        };
        return holds ? state : "out of " + state + ": " + game.Shown;
    }

    /// <summary>The tribute board is still inside its count-up (game time stopped in it).</summary>
    private static bool Counting() => Objects.FindFirst<BraskTributeMeter>() is { } meter && meter.elapsed < BraskTributeMeter.EaseSeconds;

    /// <summary>
    /// What of a frame's bytes belongs to a state's own events: for the merchant's arrival, the frames its stage or
    /// the dragon's changes in (the stall built with its offers, the wares shown, the way back to the player), the
    /// frame after each (what they made runs its first frame) and the round's swords issued once it is over.
    /// </summary>
    private static Func<long, long>? Events(ShippedGame game, string state)
    {
        if (state != "the merchant's arrival")
        {
            return null;
        }

        var room = game.Room;
        var stage = "Absent";
        var dragon = room.dragon!.Stage;
        var after = false;
        return bytes =>
        {
            var changed = room.merchant!.Stage != stage || room.dragon!.Stage != dragon;
            stage = room.merchant.Stage;
            dragon = room.dragon!.Stage;
            var own = changed || after || room.IssuingSwords;
            after = changed;
            return own ? bytes : 0;
        };
    }

    /// <summary>For a state that begins by itself, the mark of its first frame: the window starts with that frame.</summary>
    private static Func<bool>? Begun(ShippedGame game, string state) =>
        state == "the merchant's arrival" ? () => game.Room.merchant!.Stage != "Absent" : null;

    private static void Aim(ShippedGame game, Vec3 stand, Vec3 look)
    {
        game.WalkTo(stand);
        game.LookAt(look);
        game.Step();
    }

    /// <summary>A round settled at the bell with its quota met: the relic counter opens with the next round.</summary>
    private static void ToTheShop(ShippedGame game)
    {
        var room = game.Room;
        var round = room.Campaign.round;
        room.delivered = room.quota;
        game.RingBell();
        game.Until(() => room.Campaign.round == round + 1 && !room.Busy, "the next round", 3000);
        game.Settle("the next round's swords");
        game.Until(() => room.ShopPresentationReady, "the relic counter", 600);
    }

    /// <summary>The bell into round three, the first the ghost merchant visits.</summary>
    private static void ToTheMerchant(ShippedGame game)
    {
        var room = game.Room;
        room.Campaign.round = 2;
        room.delivered = room.quota;
        game.RingBell();
    }

    /// <summary>
    /// Thirty swords on the floor, thrown up and across the room every second as the supply throws them, so
    /// every window holds the frames right after a throw.
    /// </summary>
    private static Action ThrowThirty(ShippedGame game)
    {
        var room = game.Room;
        while (room.Swords.Count < 30)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0f, 2f, 0f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(sword);
            sword.SetPlace(HalvSword.Place.Floor, null);
        }

        var swords = room.Swords.ToArray();
        void Throw()
        {
            for (var i = 0; i < swords.Length; i++)
            {
                var body = swords[i].body!;
                body.Position = new Vec3(-2f + (0.13f * i), 1.2f + (0.02f * (i % 5)), 1.3f);
                body.Rotation = Quat.FromEuler(90f, 180f, 90f);
                body.Velocity = HalvBraskRoom.ThrowVelocity(true, i % 5, i % 3, Vec3.Back, Vec3.Left, Vec3.Up) * 0.6f;
                body.Spin = HalvBraskRoom.ThrowSpin(true, i % 5, i % 3, Vec3.Left, Vec3.Up);
            }
        }

        // Measured from the throw on: the frames right after it are the state's own.
        Throw();
        var frames = 0;
        return () =>
        {
            if (++frames % 60 == 0)
            {
                Throw();
            }
        };
    }

    private static void ToTheAnvil(ShippedGame game)
    {
        var sword = game.PickUpNearest();
        sword.heated = true;
        game.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        game.Settle("anvil entry");
        game.Until(() => game.Player.working && game.Room.StrikeReady, "at the stand", 300);
    }
}
