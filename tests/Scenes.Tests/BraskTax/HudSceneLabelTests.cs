using Engine;
using Engine.Text;

namespace Scenes.Tests.BraskTax;

/// <summary>The scene's Korean-authored text meshes, localised and fitted once the smithy has started.</summary>
[Collection(SmithyCollection.Name)]
public sealed class HudSceneLabelTests
{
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
            spaced = Label(room, "Spaced", "상납 가치 ", 0.01f);
            caption = Label(room, "Quota caption", "검 요구가치", 0.002f);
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
        Entity.Destroy(sign.Entity);
        s.Step();
        s.Room.Get<BraskSceneLocalization>()!.Apply();
        Assert.Equal(0.002f, caption.CharacterSize);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    private static WorldText Label(HalvBraskRoom room, string name, string text, float size)
    {
        var e = new Entity(name, room.Xform.Parent);
        var label = e.Add<WorldText>();
        label.Text = text;
        label.CharacterSize = size;
        label.FontSize = 40;
        return label;
    }
}
