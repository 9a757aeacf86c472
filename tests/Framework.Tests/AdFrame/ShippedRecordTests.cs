/*
 * Loads the ad record that ships as a resource and checks its identity fields, then feeds it to a
 * freshly spawned AdLimit to see which slots it opens. No level values are set and no location is
 * supplied, so the answers rest on the record alone.
 */
using TestSupport;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class ShippedRecordTests
{
    [Fact]
    public void The_shipped_record_targets_the_editor_and_allows_reward_and_treasure_without_any_remote_answer()
    {
        using var host = new HeadlessHost();

        // A weekday morning: the working-time shield would apply if the record used it.
        host.Clock.UtcStart = new DateTime(2026, 3, 2, 10, 0, 0);
        var record = AdMgr.GetStaticAdParam();
        Assert.NotNull(record);
        Assert.Equal(Platform.Editor, record.platform);
        Assert.Equal(PackType.正常包, record.PackType);
        Assert.Equal(Age.Age_12, record.startAllData.age);
        Assert.StartsWith("著作权人：", record.startAllData.company, StringComparison.Ordinal);
        Assert.StartsWith("登记号：", record.startAllData.accession, StringComparison.Ordinal);

        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        // With this record, GgReady must be true straight after OnInit although SetGgValues was
        // not called, and no location lookup may have started.
        limit.OnInit(record, null);
        Assert.True(AdLimit.GgReady);
        Assert.False(AdLimit.locationFetchStarted);
        Assert.True(limit.CanShowSlot(AdSlotType.Reward));
        Assert.True(limit.CanShowSlot(AdSlotType.StartTreasure));
        Assert.True(limit.CanShowSlot(AdSlotType.Splash));
        Assert.False(limit.GetResolvedSlotCd(AdSlotType.Reward).cd.HasCooldown);
    }
}
