/*
 * Reads BraskLocalization.CurrentFont with fonts placed in the host's resources; both static
 * caches are reset around each case so that a font found in one cannot answer for the other.
 */
using Engine.Text;
using TestSupport;

namespace Game.Tests.Menu;

/// <summary>The text service's font choice: the display font wins whatever the language, else the language's font.</summary>
public sealed class CurrentFontTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public CurrentFontTests()
    {
        BraskLocalization.Reset();
        BraskDisplayFont.ResetStatics();
    }

    public void Dispose()
    {
        BraskLocalization.Reset();
        BraskDisplayFont.ResetStatics();
        host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_current_font_is_the_display_font_when_one_is_loaded_else_the_simplified_chinese_font(bool display)
    {
        var shown = new FontAsset("Display");
        var simplified = new FontAsset("NotoSansCJKsc-Regular");
        // The simplified Chinese font is registered in both cases, so the true case tests
        // precedence and the false case tests the fallback. Registration has to come before
        // CurrentFont is read.
        if (display)
        {
            host.Resources.Add(BraskDisplayFont.ResourcePath, new BraskDisplayFont { font = shown });
        }

        host.Resources.Add("Brask/Fonts/NotoSansCJKsc-Regular", simplified);
        Assert.Same(display ? shown : simplified, BraskLocalization.CurrentFont);
    }
}
