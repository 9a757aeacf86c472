using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// Every state a player can be in on the shipped game, reached through input from a run past the opening: its
/// frames allocate nothing. A window is 300 frames (5 s), so it holds periodic autosaves, each of a changed run
/// (the run's clock moves in play), stored as characters into the store's reused buffers. A state that must
/// allocate names its bound per window.
/// </summary>
[Collection(FrameSweepCollection.Name)]
public sealed class FrameSweepTests
{
    private const int Window = 300;

    /// <summary>What a state's periodic autosaves find: none run, the run as last stored (paused), or a changed run.</summary>
    public enum Saving
    {
        None,
        Unchanged,
        Changed,
    }

    /// <summary>State, bytes per window it may allocate, and what its autosaves store.</summary>
    public static TheoryData<string, long, Saving> States => new()
    {
        { "standing aimed at nothing", 0, Saving.Changed },
        { "walking", 0, Saving.Changed },
        { "aimed at a floor sword", 0, Saving.Changed },
        { "aimed at the furnace", 0, Saving.Changed },
        { "aimed at the anvil", 0, Saving.Changed },
        { "aimed at a rack slot", 0, Saving.Changed },
        { "aimed at the tribute window", 0, Saving.Changed },
        { "aimed at the bell", 0, Saving.Changed },
        { "aimed at the vending machine", 0, Saving.Changed },
        { "aimed at the shop's red button", 0, Saving.Changed },
        { "aimed at a relic-counter offer", 0, Saving.Changed },
        { "at the anvil idle", 0, Saving.Changed },
        { "at the anvil with the consumable bar", 0, Saving.Changed },
        { "at the anvil in fever", 0, Saving.Changed },
        { "the buy popup", 0, Saving.Changed },
        { "the gift popup", 0, Saving.Changed },
        { "the rewind popup", 0, Saving.Changed },
        { "the death record", 0, Saving.None },
        { "the pause menu's home", 0, Saving.Unchanged },
        { "the pause menu's settings", 0, Saving.Unchanged },
        { "the pause menu's codex", 0, Saving.Unchanged },
        { "the currency popup", 0, Saving.Changed },
        { "the ending", 0, Saving.None },
        { "aimed at a merchant ware", 0, Saving.Changed },
        { "the merchant's arrival", 0, Saving.None },
        { "thirty swords just thrown", 0, Saving.Changed },

        // The sequence's scripted steps (their waits, one query of where the view falls) are its own events.
        { "the tail-death sweep", 1024, Saving.None },
    };

    /// <summary>States of a new run's opening, which autosaves nothing (it writes its own checkpoints).</summary>
    public static TheoryData<string, long> OpeningStates => new()
    {
        { "a line typing", 0 },
        { "the question", 0 },
        { "the starter choice", 0 },
    };

    [Theory]
    [MemberData(nameof(OpeningStates))]
    public void A_state_of_the_opening_allocates_nothing(string state, long bound)
    {
        using var game = new ShippedGame(newRun: true);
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

        var allocated = long.MaxValue;
        for (var window = 0; window < 3 && allocated > bound; window++)
        {
            if (state == "a line typing" && window > 0)
            {
                // Each window begins with the next line.
                game.Until(() => opening.Ready, "the line typed", 600);
                game.Press(Key.Space);
            }

            allocated = Math.Min(allocated, Measure(game, null, Allowed).Bytes);
        }

        Assert.True(allocated <= bound, $"{state}: {allocated} B over {Window} frames ({allocated / Window} B a frame); bound {bound} B");
        Assert.True(opening.Active, state + ": the opening ended");
        Assert.True(state != "the question" || opening.Choosing, "the question was answered");
        Assert.True(state != "the starter choice" || opening.SelectingRelic, "the starter choice closed");
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_state_of_play_allocates_nothing_even_as_it_saves_its_changed_run(string state, long bound, Saving saving)
    {
        var game = new ShippedGame();
        try
        {
            var hold = Enter(game, state);
            var saves = 0;
            var changed = 0;
            var allocated = long.MaxValue;
            var frames = "";

            // The least of three windows: one-off runtime work (a method compiled late, a runtime cache rebuilt after a
            // collection) shows in one window at most. A state that moves on by itself (the tail-death sweep) has no
            // second window like its first: it is entered again in a new game.
            for (var window = 0; window < 3 && allocated > bound; window++)
            {
                if (window > 0 && state == "the tail-death sweep")
                {
                    game.Dispose();
                    game = new ShippedGame();
                    hold = Enter(game, state);
                }

                var (bytes, written, stored, which) = Measure(game, hold);
                if (bytes < allocated)
                {
                    allocated = bytes;
                    frames = which;
                }

                saves += written;
                changed += stored;
            }

            Assert.True(allocated <= bound, $"{state}: {allocated} B over {Window} frames ({allocated / Window} B a frame); bound {bound} B; {frames}");
            Assert.True(saves > 0 || saving == Saving.None, $"{state}: no periodic autosave in the windows");

            // A state whose run moves stores it in the windows it was measured in.
            Assert.True(changed > 0 || saving != Saving.Changed, $"{state}: no changed run stored in the windows");
            Assert.Equal(state, StillIn(game, state));
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>Bytes allocated over one window beyond what its events are allowed, how many periodic autosaves ran, and how many wrote the store.</summary>
    /// <param name="allowed">Given a frame's bytes, what of them belongs to an event of that frame.</param>
    private static (long Bytes, int Saves, int Changed, string Frames) Measure(ShippedGame game, Action? hold, Func<long, long>? allowed = null)
    {
        var room = game.Room;
        var byFrame = new long[Window];
        var backend = (Engine.Data.MemoryPrefsBackend)Engine.Data.Prefs.Current.Backend;
        var written = backend.SaveCount;
        var due = room.nextCheckpoint;
        var saves = 0;
        long kept = 0;
        var at = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < Window; frame++)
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

        // A changed run is written as it is captured, so each write of the store in the window is an autosave that stored one.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - at - kept;
        return (bytes, saves, backend.SaveCount - written, bytes > 0 ? Allocating(byFrame) : "");
    }

    /// <summary>The frames of a window that allocated, with their bytes, so a failure shows whether it was one spike or every frame.</summary>
    private static string Allocating(long[] byFrame)
    {
        var frames = byFrame.Select((bytes, frame) => (bytes, frame)).Where(f => f.bytes > 0).ToList();
        return $"{frames.Count} frames allocated: " + string.Join(", ", frames.Take(12).Select(f => $"#{f.frame} {f.bytes} B"));
    }

    /// <summary>Bytes of one string of this length on a 64-bit runtime.</summary>
    private static long StringBytes(int length) => (22 + (2L * length) + 7) / 8 * 8;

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
                ToTheMerchant(game);
                game.Until(() => room.merchant!.Stage == "CameraToWall", "the merchant's arrival", 3000);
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
            "the merchant's arrival" => room.merchant!.Stage != "Absent",
            "thirty swords just thrown" => room.Swords.Count >= 30,
            _ => false,
        };
        return holds ? state : "out of " + state + ": " + game.Shown;
    }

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

        Throw();
        game.Step(120);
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
