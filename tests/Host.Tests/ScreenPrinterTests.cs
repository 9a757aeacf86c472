/*
 * Calls one printer twice over the same bare headless host and judges it by the text gathered in
 * memory.
 */
using Host.Display;
using TestSupport;

namespace Host.Tests;

public sealed class ScreenPrinterTests
{
    [Fact]
    public void The_first_screen_is_printed_even_when_empty_and_an_unchanged_one_is_not_repeated()
    {
        using var host = new HeadlessHost();
        var output = new StringWriter();
        var printer = new ScreenPrinter(output);

        printer.AfterFrame(host.World);
        Assert.Contains("(nothing to read)", output.ToString());
        Assert.Contains("---- screen, frame", output.ToString());

        // The writer only ever grows, so an equal length after another second of frames means the
        // second call wrote nothing, not even a header.
        var printed = output.ToString().Length;
        host.StepSeconds(1);
        printer.AfterFrame(host.World);
        Assert.Equal(printed, output.ToString().Length);
    }
}
