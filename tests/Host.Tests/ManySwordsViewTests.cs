using Engine;
using Host.Display;
using SceneBuilders;
using Scenes.Tests.BraskTax;
using TestSupport;

namespace Host.Tests;

/// <summary>The smithy's view line with a long run's swords on the floor: its cost follows the swords it lists.</summary>
[Collection(HostAppCollection.Name)]
public sealed class ManySwordsViewTests : IDisposable
{
    private readonly HeadlessHost host = new(buildList: GameScenes.Fill);

    public ManySwordsViewTests() => BraskMobileInput.ResetStatics();

    public void Dispose()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    [Fact]
    public void Eight_times_the_swords_at_rest_cost_the_view_line_at_most_eight_times_the_allocations()
    {
        host.World.Scenes.LoadNow("BraskTax");
        host.Step(2);
        var room = Objects.FindFirst<HalvBraskRoom>()!;

        var few = Listing(room, 60);
        var many = Listing(room, 480);
        Assert.Equal((60, 480), (few.Listed, many.Listed));

        // Each sword costs its words on the line; nothing that grows with the others (its sort, the scene's walk).
        Assert.True(many.Bytes <= 8 * few.Bytes, $"{few.Bytes} B for {few.Listed} swords, {many.Bytes} B for {many.Listed}");
    }

    /// <summary>
    /// While the screen stands still the printer looks at it every frame, to print it as soon as it changes: over eight
    /// times the swords, that look costs what it costs over a few, not the listing made again.
    /// </summary>
    [Fact]
    public void A_still_screen_over_eight_times_the_swords_costs_the_printer_no_more_each_frame()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var output = new StringWriter();
        var printer = new ScreenPrinter(output);

        var few = StillFrames(s, printer, output, 60);
        var many = StillFrames(s, printer, output, 480);

        Assert.True(many <= few + (few / 4), $"{few} B a still frame over 60 swords, {many} B over 480");
    }

    // The swords laid and the screen printed and settled; then the printer's bytes a frame over a second of frames in
    // which nothing is printed.
    private static long StillFrames(Smithy s, ScreenPrinter printer, StringWriter output, int count)
    {
        Assert.Equal(count, RestingSwords.Lay(s.Host, s.Room, count).Count);
        for (var frame = 0; frame < 60; frame++)
        {
            s.Step();
            printer.AfterFrame(s.Host.World);
        }

        var printed = output.ToString().Length;
        long bytes = 0;
        const int Frames = 60;
        for (var frame = 0; frame < Frames; frame++)
        {
            s.Step();
            var before = GC.GetAllocatedBytesForCurrentThread();
            printer.AfterFrame(s.Host.World);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(printed == output.ToString().Length, output.ToString()[printed..]);
        return bytes / Frames;
    }

    // The swords laid, and the view line's allocations once they lie: every one of them listed, in view or around.
    private (long Bytes, int Listed) Listing(HalvBraskRoom room, int count)
    {
        Assert.Equal(count, RestingSwords.Lay(host, room, count).Count);
        RoomView.Describe(host.World);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var lines = RoomView.Describe(host.World);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var listed = lines.Sum(l => l.Split("; ").Count(t => t.Contains(" +0 ", StringComparison.Ordinal)));
        return (bytes, listed);
    }
}
