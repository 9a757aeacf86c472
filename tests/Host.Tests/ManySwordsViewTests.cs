using Engine;
using Host.Display;
using SceneBuilders;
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
