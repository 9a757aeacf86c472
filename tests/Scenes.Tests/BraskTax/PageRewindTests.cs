/*
 * Breaks a sword by a real tap on the strike button and answers the rewind offer that follows.
 * BreakByTap brings both tests to the same point, a broken sword with the offer open. One test
 * then pays with an owned rewind, while the other owns none and takes the video path with a
 * refused or completed ending. The sword's broken flag, the rewind count and the open page
 * together show which path was taken.
 */
using Engine;
using TestSupport.HostBridge;

namespace Scenes.Tests.BraskTax;

/// <summary>The rewind offer after a broken sword, answered by touch.</summary>
public sealed class PageRewindTests
{
    [Fact]
    public void Break_and_rewind_spends_an_owned_rewind_and_restores_the_sword()
    {
        using var s = new Smithy(pages: true);
        s.Room.Campaign.AddUses("rewind", 1);
        var sword = BreakByTap(s);
        Assert.True(sword.broken);
        var rewind = Objects.FindFirst<BraskPsdUi>()!.rewind!;
        Assert.True(rewind.IsOpen);
        Assert.Equal("持有:1", rewind.ownedText!.Text);
        Assert.Equal(BraskEconomy.Item("rewind")!.LocalizedName, rewind.titleText!.Text);
        // The video mark on the confirm button depends on stock: hidden here with one rewind
        // owned, shown in the other test with none.
        Assert.False(rewind.confirmVideo!.SelfActive);
        Assert.Equal(BraskPsdUi.RewindPlane, rewind.Entity.Name);
        Assert.False(BraskMobileInput.Active);

        s.Host.StepSeconds(0.4f);
        s.Tap("确认");
        s.Settle("rewind");
        Assert.False(sword.broken);
        Assert.Equal(0, s.Room.Campaign.Uses("rewind"));
        s.Host.StepSeconds(0.4f);
        Assert.False(rewind.IsOpen);
        Assert.True(BraskMobileInput.Active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_rewind_owned_a_refused_video_grants_nothing_and_a_completed_one_restores_without_spending(bool completes)
    {
        using var s = new Smithy(pages: true, onHandset: true);
        var sword = BreakByTap(s);
        var rewind = Objects.FindFirst<BraskPsdUi>()!.rewind!;
        Assert.True(rewind.IsOpen);
        Assert.Equal("持有:0", rewind.ownedText!.Text);
        Assert.True(rewind.confirmVideo!.SelfActive);
        Assert.StartsWith("<color=#59EB6B>你的剑已被破坏</color>\n是否观看视频获取并使用", rewind.tipText!.Text);

        s.Handset.Videos = completes ? VideoEnding.Completed : VideoEnding.Refused;
        s.Host.StepSeconds(0.4f);
        s.Tap("确认");
        // Asserted before the next step, so the request must go out within the tap itself. The
        // outcome is checked after the step and the settle.
        Assert.Equal(1, s.Handset.VideosAsked);
        s.Step();
        s.Settle("rewind");
        Assert.Equal(!completes, sword.broken);
        // Zero holds for both endings: a completed video restores the sword directly and leaves no
        // spare rewind behind.
        Assert.Equal(0, s.Room.Campaign.Uses("rewind"));
        s.Host.StepSeconds(0.4f);
        Assert.Equal(!completes, rewind.IsOpen);
        if (!completes)
        {
            // The request stays pending; cancel still closes the offer and the sword stays broken.
            s.Tap("确认");
            Assert.True(rewind.Confirming);
            s.Tap("取消");
            s.Host.StepSeconds(0.4f);
            Assert.False(rewind.IsOpen);
            Assert.True(sword.broken);
        }
    }

    // The fixture lays a heated grade-12 sword on the anvil and seeds a breaking blow; the blow is a tap.
    private static HalvSword BreakByTap(Smithy s)
    {
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var sword = s.NearestFloorSword();
        Assert.True(s.Room.Pickup(sword));
        s.Settle("pick-up");
        sword.heated = true;
        // The sword is heated while held and before the anvil is entered. EnterAnvil must accept
        // it, or the helper stops here.
        Assert.True(s.Room.EnterAnvil());
        s.Settle("anvil entry");
        // Strikes count just once the player is working and the room reports StrikeReady, so an
        // earlier tap could miss the blow.
        s.Until(() => s.Player.working && s.Room.StrikeReady, "at the stand", 240);
        sword.grade = 12;
        // The seed is chosen after the grade is set and directly before the tap, so that no other
        // step can use up random numbers between the seeding and the blow.
        StrikeSmithy.SeedFor(s.Room, BraskOutcome.Destruction);
        s.Tap("锻打");
        s.Settle("blow");
        Assert.True(sword.broken);
        return sword;
    }
}
