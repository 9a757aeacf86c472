using System.Globalization;
using Engine;
using Engine.Gui;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// Frames of the whole game scene as the strike presentation is at its busiest: 30 swords in the room, the player at
/// the anvil in a long fever, both atmospheres, relic models on the shelf and the immediate-mode fallbacks drawing.
/// </summary>
public sealed class SmithyStrikeFrameTests
{
    [Fact]
    public void Frames_at_the_anvil_in_fever_allocate_nothing_even_through_a_value_count()
    {
        using var s = StrikeSmithy.AtTheAnvil(relics: ["rage", "bellows", "gear", "grudge", "coin"]);
        var room = s.Room;
        while (room.Swords.Count < 30)
        {
            var extra = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0.5f, 0.2f, -1f), Quat.Identity).Get<HalvSword>()!;
            extra.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(extra);
            extra.SetPlace(HalvSword.Place.Floor, null);
        }

        // The new swords fall and come to rest first. The autosave every 2 s writes the run document, which is the
        // run model's cost, not the presentation's: it is held off here.
        s.Step(600);
        room.suspendSaving = true;
        var sword = room.OnAnvil!;
        var board = room.anvilDisplay!;
        var fever = room.Get<BraskFeverPresentation>()!;
        sword.effects.feverStarted = Clock.Time;
        sword.effects.feverUntil = Clock.Time + 50f;
        s.Step(60);
        Assert.False(BraskHud.UseCanvas);
        Assert.True(fever.Visible);
        Assert.True(fever.LiveParticles > 0);
        Assert.True(room.Get<BraskVisualAtmosphere>()!.Enabled);
        Assert.NotNull(Objects.FindFirst<BraskWorkshopAtmosphere>());
        Assert.Equal(5, Objects.FindAll<BraskReactiveRelicVisual>().Count(v => v.Counter != null));
        // The fever's immediate-mode overlay draws its rays.
        var paint = s.Host.World.Service<OverlaySystem>().LastPaint;
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Picture && ReferenceEquals(c.Texture, fever.Ray));

        var countdown = board.streakText!.Text;
        var allocated = AllocationProbe.LeastPerWindow(() => s.Step(300), windows: 3);
        Assert.NotEqual(countdown, board.streakText.Text);
        Assert.EndsWith("s", board.streakText.Text);
        Assert.Equal(0, allocated);

        // A count of the value, started by a display refresh whose texts are outside the frames measured: mid-way
        // it shows an amount between the two, and at the end the new amount in the money format.
        var from = sword.value;
        sword.value += 50_000;
        board.Present(sword, board.DisplayedChances, true);
        s.Step(5);
        var midway = double.Parse(board.valueText!.Text.Replace(" G", string.Empty), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.InRange(midway, from + 1, sword.value - 1);
        s.Step(300);
        Assert.Equal(BraskEnhancementBalance.Money(sword.value) + " G", board.valueText.Text);

        // 300 frames holding a whole count and the fever counting down allocate nothing.
        var least = long.MaxValue;
        for (var window = 0; window < 3 && least > 0; window++)
        {
            sword.value += 50_000;
            board.Present(sword, board.DisplayedChances, true);
            countdown = board.streakText.Text;
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Step(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.NotEqual(countdown, board.streakText.Text);
            Assert.Equal(BraskEnhancementBalance.Money(sword.value) + " G", board.valueText.Text);
        }

        Assert.Equal(0, least);
    }
}
