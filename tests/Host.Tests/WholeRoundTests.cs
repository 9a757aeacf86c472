using Engine.Data;
using Host.Display;
using static Host.Tests.TerminalPlayer;

namespace Host.Tests;

/// <summary>
/// A whole round played from the terminal by keys alone, as the README walks it: from the start screen through the
/// treasure window and the opening to the smithy, then a sword picked up, heated, struck once, laid at the tribute
/// window (another from the floor if the blow broke it) and the bell rung, until the second round's swords come. The
/// player steers by the view line.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class WholeRoundTests
{
    [Fact]
    public void A_round_is_played_by_keys_alone_from_the_start_screen_to_the_second_rounds_swords()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-round-" + Guid.NewGuid().ToString("N"));
        var log = new TerminalLog();
        var player = new TerminalPlayer(log, Play);
        try
        {
            Prefs.Reset();
            var options = new HostOptions { DataFolder = folder, Step = 1f / 60f, Frames = 60 * 60 * 6 };
            var code = HostApp.Run(options, log, player);
            Assert.True(player.Finished, "the round did not end within the frames: " + string.Join(" | ", player.Diary.TakeLast(12)) + "\n" + Tail(log));
            Assert.True(player.Failure is null, player.Failure + "\n" + string.Join(" | ", player.Diary.TakeLast(12)) + "\n" + Tail(log));
            Assert.Equal(0, code);

            var events = log.Lines.Where(l => l.StartsWith("Event: ", StringComparison.Ordinal)).ToList();
            Assert.Single(events, e => e.StartsWith("Event: Swords issued: 3 new for round 1", StringComparison.Ordinal));
            Assert.Single(events, e => e.StartsWith("Event: Heated: ", StringComparison.Ordinal));
            Assert.Single(events, e => e.StartsWith("Event: Blow: ", StringComparison.Ordinal));
            Assert.Single(events, e => e.StartsWith("Event: The dragon collects the tribute: ", StringComparison.Ordinal));
            Assert.Single(events, e => e.StartsWith("Event: Round 2 begins.", StringComparison.Ordinal));
            Assert.Contains(events, e => e.StartsWith("Event: Swords issued: ", StringComparison.Ordinal) && e.EndsWith("for round 2.", StringComparison.Ordinal));

            // The notice of the laid sword is read once on a screen, though the older HUD's notice line and the
            // toast both show it; and what the crosshair aims at, E reaches.
            var screens = AppProcess.Screens(log.ToString());
            Assert.Contains(screens, s => s.Any(l => l.Contains("把剑，价值", StringComparison.Ordinal)));
            Assert.All(screens, s => Assert.True(s.Count(l => l.Contains("把剑，价值", StringComparison.Ordinal)) <= 1, string.Join("\n", s)));
            Assert.All(screens, s =>
            {
                var aim = s.LastOrDefault(l => l.StartsWith("Aim: ", StringComparison.Ordinal))?["Aim: ".Length..];
                var named = (s.LastOrDefault(l => l.StartsWith("In view: ", StringComparison.Ordinal)) ?? string.Empty)
                    .Split("; ").Where(e => aim is not null && e.StartsWith(aim + " ", StringComparison.Ordinal)).ToList();
                Assert.False(named.Count == 1 && named[0].EndsWith(RoomView.OutOfReach, StringComparison.Ordinal), string.Join("\n", s));
            });
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static string Tail(TerminalLog log) => string.Join("\n", log.Lines.TakeLast(80));

    private static IEnumerable<ConsoleKeyInfo?> Play(TerminalPlayer p)
    {
        // The start screen, then the title's start button.
        foreach (var k in p.Until(() => p.Shows("[开始游戏]"), 600, "the title"))
        {
            yield return k;
        }

        foreach (var k in p.Click("开始游戏"))
        {
            yield return k;
        }

        // The treasure window over the smithy, once the loading panel has faded: press until it opens.
        foreach (var k in p.Until(() => p.Shows("[点击开启]") && !p.Screen.Any(l => l.EndsWith('%')), 600, "the treasure window"))
        {
            yield return k;
        }

        while (p.Shows("[点击开启]"))
        {
            foreach (var k in p.Click("点击开启"))
            {
                yield return k;
            }

            foreach (var k in p.Settle())
            {
                yield return k;
            }
        }

        // The opening: Space for each line, A and Enter for yes, E for the starter relic the crosshair aims at.
        foreach (var k in p.PlayOpening(() => p.Happened("Swords issued: 3 new for round 1"), takeRelic: true, "the opening's hand-over"))
        {
            yield return k;
        }

        // A sword from the floor, heated at the furnace.
        foreach (var k in p.Use("旧剑"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.ViewLine("Holding") is not null, 120, "the sword in hand"))
        {
            yield return k;
        }

        foreach (var k in p.WalkTo("Furnace", 1.9f))
        {
            yield return k;
        }

        foreach (var k in p.Use("Furnace"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.Happened("Heated: "), 600, "the sword heated"))
        {
            yield return k;
        }

        // At the anvil: one blow with the strike button, then E leaves with the sword.
        foreach (var k in p.WalkTo("Anvil", 1.6f))
        {
            yield return k;
        }

        foreach (var k in p.Use("Anvil"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.Shows("[锻打]"), 300, "the strike button"))
        {
            yield return k;
        }

        for (var tries = 0; !p.Happened("Blow: "); tries++)
        {
            if (tries > 4)
            {
                throw new TimeoutException("the strike button never struck");
            }

            foreach (var k in p.Click("锻打"))
            {
                yield return k;
            }

            foreach (var k in p.Wait(60))
            {
                yield return k;
            }
        }

        foreach (var k in p.Wait(90))
        {
            yield return k;
        }

        if (!p.LastEvent("Blow: ")!.Contains("broken", StringComparison.Ordinal))
        {
            yield return Letter('e');
        }
        else
        {
            // A break: the rewind offer opens; close it, leave the empty anvil and take another sword from the floor.
            foreach (var k in p.Until(() => p.Shows("[关闭]"), 180, "the rewind offer"))
            {
                yield return k;
            }

            foreach (var k in p.Click("关闭"))
            {
                yield return k;
            }

            foreach (var k in p.Wait(60))
            {
                yield return k;
            }

            yield return Letter('e');
            foreach (var k in p.Wait(90))
            {
                yield return k;
            }

            foreach (var k in p.Use("旧剑"))
            {
                yield return k;
            }
        }

        foreach (var k in p.Until(() => p.ViewLine("Holding") is not null, 300, "a sword in hand for the tribute"))
        {
            yield return k;
        }

        // The tribute: lay the sword on the table and ring the bell.
        foreach (var k in p.WalkTo("Tribute table", 1.6f))
        {
            yield return k;
        }

        foreach (var k in p.Use("Tribute table"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.ViewLine("Holding") is null, 300, "the sword laid down"))
        {
            yield return k;
        }

        foreach (var k in p.Use("Tribute bell"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.Happened("for round 2."), 60 * 90, "the second round's swords"))
        {
            yield return k;
        }

        // The settings page's effects slider: its Tab stop is its value, so one 40 px step left takes 0.08 off 1 (from
        // the middle of its track it would read 0.42).
        foreach (var k in p.Click("设置"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.Shows("[音效: 1]"), 120, "the effects slider at its fresh value"))
        {
            yield return k;
        }

        // The page slides in; the pointer goes to the slider once it stands.
        foreach (var k in p.Wait(60))
        {
            yield return k;
        }

        foreach (var k in p.PointAt("音效:"))
        {
            yield return k;
        }

        yield return F8;
        yield return Letter('j');
        yield return F8;
        foreach (var k in p.Until(() => p.Shows("[音效: 0.92]"), 60, "the effects slider one 40 px step down"))
        {
            yield return k;
        }

        foreach (var k in p.Click("继续游戏"))
        {
            yield return k;
        }

        // Quit as the game's quit does: the pause menu's quit, confirmed.

        yield return Escape;
        foreach (var k in p.Until(() => p.Shows("[退出游戏]"), 120, "the pause menu"))
        {
            yield return k;
        }

        foreach (var k in p.Click("退出游戏"))
        {
            yield return k;
        }

        foreach (var k in p.Until(() => p.Shows("[确认]"), 120, "the quit confirmation"))
        {
            yield return k;
        }

        foreach (var k in p.Click("确认"))
        {
            yield return k;
        }
    }
}
