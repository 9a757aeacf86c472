using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiTextCharsTests
{
    [Fact]
    public void Written_characters_read_back_as_text_lay_out_like_a_string_and_a_write_after_a_read_shows()
    {
        using var ui = new UiFixture();
        var t = UiBuild.Text("T", ui.Root, "start", default, new Vec2(40, 40));
        var twin = UiBuild.Text("Twin", ui.Root, string.Empty, default, new Vec2(40, 40));

        // Longer than the first buffer, so the write grows it; wrapped and truncated like the same string set.
        Span<char> buffer = stackalloc char[32];
        "aaaa bbbb cccc dddd 1234".AsSpan().CopyTo(buffer);
        t.SetText(buffer[..24]);
        twin.Text = "aaaa bbbb cccc dddd 1234";
        buffer.Clear();
        Assert.True(t.Chars.SequenceEqual("aaaa bbbb cccc dddd 1234"));
        Assert.Equal(twin.PreferredWidth, t.PreferredWidth);
        Assert.Equal(twin.PreferredHeight, t.PreferredHeight);
        Assert.Equal("aaaa bbbb", t.ShownText);
        Assert.Equal(twin.ShownLines(), t.ShownLines());
        var read = t.Text;
        Assert.Equal("aaaa bbbb cccc dddd 1234", read);
        Assert.Same(read, t.Text);

        // The same characters again keep the string already made; new ones after the read are what shows next.
        t.SetText("aaaa bbbb cccc dddd 1234");
        Assert.Same(read, t.Text);
        t.SetText("1,234");
        Assert.Equal("1,234", t.Text);
        Assert.Equal(["1,234"], t.ShownLines());
        Assert.Contains(ScreenView.Collect(ui.World), i => i.Text == "1,234");

        // A string set afterwards wins over the buffer, and a null reads as empty.
        t.Text = "plain";
        Assert.True(t.Chars.SequenceEqual("plain"));
        t.SetText("plain");
        Assert.Equal("plain", t.Text);
        t.Text = null!;
        Assert.Equal(string.Empty, t.Text);
    }

    [Fact]
    public void A_copy_of_a_text_written_from_characters_owns_its_characters()
    {
        using var ui = new UiFixture();
        var t = UiBuild.Text("T", ui.Root, string.Empty, default, new Vec2(200, 40));
        t.SetText("100");
        var copy = Entity.Instantiate(t.Entity, ui.Root).Get<UiText>()!;
        t.SetText("200");
        Assert.Equal("100", copy.Text);
        Assert.Equal("200", t.Text);
    }
}
