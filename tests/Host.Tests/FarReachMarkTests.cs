using Engine.Data;

namespace Host.Tests;

/// <summary>The view line's reach mark as the player first reads it in the smithy, standing where the opening leaves them.</summary>
[Collection(HostAppCollection.Name)]
public sealed class FarReachMarkTests
{
    // Where the swords come, the furnace stands 3.8 m off and the rack's slots 4 m: walking is needed before E acts on
    // any of them, and the view line says so of each.
    [Fact]
    public void Stations_and_rack_slots_across_the_room_are_marked_out_of_reach()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-reach-" + Guid.NewGuid().ToString("N"));
        var log = new TerminalLog();
        var seen = new List<TerminalPlayer.Sight>();
        var player = new TerminalPlayer(log, p => Play(p, seen));
        try
        {
            Prefs.Reset();
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = folder, Step = 1f / 60f, Frames = 60 * 100, Scene = "BraskTax" }, log, player));
            Assert.True(player.Failure is null, player.Failure + "\n" + string.Join("\n", log.Lines.TakeLast(40)));

            var shown = string.Join("\n", seen);
            Assert.Equal(5, seen.Count);
            Assert.All(seen, s => Assert.True(s.InView && s.Distance >= 3.5f && s.OutOfReach, shown));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static IEnumerable<ConsoleKeyInfo?> Play(TerminalPlayer p, List<TerminalPlayer.Sight> seen)
    {
        foreach (var k in p.PlayOpening(() => p.Happened("Swords issued: 3 new for round 1"), takeRelic: true, "the first swords"))
        {
            yield return k;
        }

        foreach (var name in (string[])["Furnace", "Rack slot 1", "Rack slot 2", "Rack slot 3", "Rack slot 4"])
        {
            if (p.Find(name) is { } sight)
            {
                seen.Add(sight);
            }
        }
    }
}
