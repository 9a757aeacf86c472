/*
 * Compares the two ways of filling a WorldText, the Text string and SetText with a span of
 * characters. The first test demands the same layout from both; the second follows one label
 * through many rewrites and checks allocation, string caching, the revision number and copying.
 * The second test's steps build on each other, since each starts from the characters the one
 * before left behind.
 */
using Engine.Text;
using TestSupport;

namespace Engine.Tests.Text;

public sealed class WorldTextCharsTests
{
    [Theory]
    [InlineData("1,234,567 G", false, TextPivot.MiddleRight)]
    [InlineData("ab\ncdef", false, TextPivot.UpperLeft)]
    [InlineData("<b>ab</b> <color=#FF0000>c</color>", true, TextPivot.MiddleCenter)]
    [InlineData("<b>ab</b>", false, TextPivot.LowerLeft)]
    [InlineData("漢字ab\t", true, TextPivot.LowerRight)]
    [InlineData("", true, TextPivot.UpperCenter)]
    public void Text_written_as_characters_reads_back_and_lays_out_as_the_same_string(string value, bool rich, TextPivot anchor)
    {
        using var host = new HeadlessHost();
        // Both labels get the same settings and start with a longer text, so leftover characters
        // would show up in the comparison.
        WorldText Label(string name)
        {
            var t = host.Spawn(name).Add<WorldText>();
            t.RichText = rich;
            t.Anchor = anchor;
            t.CharacterSize = 0.25f;
            t.FontSize = 64;
            t.LineSpacing = 1.5f;
            t.Text = "placeholder that is longer";
            return t;
        }

        var byString = Label("String");
        var byChars = Label("Chars");
        byString.Text = value;
        byChars.SetText(value.AsSpan());

        // Layout is compared before Text is read, because that read makes a string; the size is
        // checked again afterwards.
        Assert.Equal(byString.Size, byChars.Size);
        Assert.Equal(byString.LocalBounds, byChars.LocalBounds);
        Assert.Equal(byString.Renderer.LocalBounds, byChars.Renderer.LocalBounds);
        Assert.Equal(byString.LineStart(1f), byChars.LineStart(1f));
        Assert.True(byChars.Chars.SequenceEqual(value));
        Assert.Equal(value, byChars.Text);
        Assert.Equal(byString.Size, byChars.Size);
    }

    [Fact]
    public void Characters_make_a_string_only_when_read_and_copies_own_their_characters()
    {
        using var host = new HeadlessHost();
        var text = host.Spawn("Amount").Add<WorldText>();
        var buffer = new char[16];

        // Puts the digits at the start of the shared buffer, adds " G" behind them and passes on
        // just the n + 2 characters in use. "1,000,000" takes 9 + 2 of the 16 places; a number
        // needing more than 14 would not fit.
        void Write(int amount)
        {
            amount.TryFormat(buffer.AsSpan(), out var n, "N0", System.Globalization.CultureInfo.InvariantCulture);
            buffer[n] = ' ';
            buffer[n + 1] = 'G';
            text.SetText(buffer.AsSpan(0, n + 2));
        }

        // After the buffer has grown once, rewriting and measuring a changing amount allocates nothing.
        Write(1_000_000);
        _ = text.Size;
        var amount = 0;
        var allocated = AllocationProbe.LeastPerWindow(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                // The step of 137 changes the text on each write, so the measured work is never a
                // repeat of the same value.
                Write(amount += 137);
                _ = text.LocalBounds;
            }
        });
        Assert.Equal(0, allocated);

        var read = text.Text;
        Assert.Equal(amount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " G", read);
        // A second read returns the same instance, so the string is made once per change.
        Assert.Same(read, text.Text);

        // The revision follows the characters, not the writes.
        var revision = text.Revision;
        Write(amount);
        Assert.Same(read, text.Text);
        // A new instance with equal characters shows that content is compared, not the reference.
        text.Text = new string(read);
        Assert.Equal(revision, text.Revision);
        Write(amount + 1);
        Assert.NotEqual(revision, text.Revision);

        // A string written after characters wins, and characters after a string too.
        text.Text = "— G";
        Assert.Equal("— G", text.Text);
        Write(5);
        Assert.Equal("5 G", text.Text);

        // A copy taken while the characters are unread shows them and writes its own buffer.
        Write(42);
        var copy = Entity.Instantiate(text.Entity).Get<WorldText>()!;
        Assert.Equal("42 G", copy.Text);
        copy.SetText("7 G");
        // Read after the copy was rewritten, so a shared buffer would show "7 G" here.
        Assert.Equal("42 G", text.Text);
        Assert.Equal("7 G", copy.Text);
    }
}
