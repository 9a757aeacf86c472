/*
 * Checks two static helpers of the opening tutorial: typing time of a line and the fallback
 * dialogue box.
 */
namespace Game.Tests.Menu;

public sealed class OpeningTypingTests
{
    /// <summary>
    /// 11 characters at 29 per second take 0.379 s, just under the 0.38 floor.
    /// </summary>
    [Theory]
    [InlineData(11, 29f, 0.38f)]
    [InlineData(2, 29f, 0.38f)]
    [InlineData(29, 29f, 1f)]
    [InlineData(96, 48f, 2f)]
    public void A_line_types_at_the_languages_pace_for_at_least_038_s(int length, float perSecond, float seconds) =>
        Assert.Equal(seconds, BraskOpeningTutorial.TypingSeconds(length, perSecond), 3);

    /// <summary>
    /// The margin counts on both sides: 960 - 2 × 55 = 850.
    /// </summary>
    [Theory]
    [InlineData(960f, 55f, 850f)]
    [InlineData(900f, 32f, 836f)]
    public void The_fallback_dialogue_box_keeps_its_width_within_the_screen(float w, float x, float width)
    {
        var box = BraskOpeningTutorial.DialogueBox(w, 540f);
        Assert.Equal((x, width, 540f - 148f, 126f), (box.x, box.width, box.y, box.height));
    }
}
