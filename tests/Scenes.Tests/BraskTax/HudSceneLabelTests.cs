/*
 * Starts a smithy with extra objects planted in it and checks what its start and its later sweeps
 * do to them. Labels go in through the callback that runs before the start, while the sound source
 * is added afterwards to show that late arrivals are reached too.
 */
using Engine;
using Engine.Text;

namespace Scenes.Tests.BraskTax;

/// <summary>Once the smithy has started: its Korean-authored text meshes localised and fitted, and every sound source given its gain.</summary>
public sealed class HudSceneLabelTests
{
    /// <summary>
    /// Matched as whole strings, so a label that differs by one space does not count as one of
    /// these.
    /// </summary>
    private static readonly string[] Korean =
    [
        "파괴", "손상", "유지", "성공", "대성공", "유물 상점", "추 첨 표", "× 지움    + 추가", "강화 위험은 모루 확률에 반영", "검 요구가치", "올려놓은 가치", "상납 가치",
    ];

    [Fact]
    public void No_authored_Korean_label_is_left_after_start_and_each_keeps_to_its_place()
    {
        WorldText? sign = null, spaced = null, caption = null;
        using var s = new Smithy(room =>
        {
            sign = Label(room, "Shop sign", "유물 상점", 0.01f);
            // The trailing space makes this an unknown text, which must be left exactly as
            // written.
            spaced = Label(room, "Spaced", "상납 가치 ", 0.01f);
            caption = Label(room, "Quota caption", "검 요구가치", 0.002f);
            // An inactive label has to be translated as well, since it may be shown later.
            caption.Entity.SelfActive = false;
        });
        s.Step(3);

        Assert.DoesNotContain(Objects.FindAll<WorldText>(true), t => Korean.Contains(t.Text));
        Assert.Equal(BraskLocalization.T("ui.shop_title"), sign!.Text);
        Assert.Equal(BraskLocalization.T("ui.quota_caption"), caption!.Text);
        Assert.Equal("상납 가치 ", spaced!.Text);

        Assert.Contains(s.Room.Get<BraskSceneLocalization>()!.labels, l => l.key == "ui.ticket_title");

        // A shorter text never grows past its authored size; a destroyed label is skipped.
        Assert.Equal(0.01f, sign.CharacterSize);
        // The step lets the destruction take effect before Apply goes through its stored labels
        // again.
        Entity.Destroy(sign.Entity);
        s.Step();
        s.Room.Get<BraskSceneLocalization>()!.Apply();
        Assert.Equal(0.002f, caption.CharacterSize);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Every_sound_source_of_the_smithy_carries_its_gain_within_a_quarter_second_with_game_time_stopped()
    {
        using var s = new Smithy();
        s.Step(2);
        // With game time at zero, the new source can only get its gain if the sweep does not wait
        // on scaled time.
        Clock.TimeScale = 0f;
        try
        {
            var late = new Entity("Late source", s.Room.Xform);
            late.Add<Engine.Audio.SoundSource>();
            s.Host.StepSeconds(0.25f);
            var sources = Objects.FindAll<Engine.Audio.SoundSource>(true);
            Assert.All(sources, source => Assert.Single(source.Entity.GetAll<BraskAudioGain>()));
            Assert.Contains(sources, source => source.Get<BraskAudioGain>()!.furnace);
            Assert.False(late.Get<BraskAudioGain>()!.furnace);
        }
        finally
        {
            // The scale is static and would otherwise stay stopped for later tests.
            Clock.TimeScale = 1f;
        }
    }

    private static WorldText Label(HalvBraskRoom room, string name, string text, float size)
    {
        // Placed beside the room, under its parent, so the search has to reach past the room's own
        // children.
        var e = new Entity(name, room.Xform.Parent);
        var label = e.Add<WorldText>();
        label.Text = text;
        label.CharacterSize = size;
        label.FontSize = 40;
        return label;
    }
}
