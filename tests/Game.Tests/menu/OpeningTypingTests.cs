namespace Game.Tests.Menu;

public sealed class OpeningTypingTests
{
    [Theory]
    [InlineData(11, 29f, 0.38f)]
    [InlineData(2, 29f, 0.38f)]
    [InlineData(29, 29f, 1f)]
    [InlineData(96, 48f, 2f)]
    public void A_line_types_at_the_languages_pace_for_at_least_038_s(int length, float perSecond, float seconds) =>
        Assert.Equal(seconds, BraskOpeningTutorial.TypingSeconds(length, perSecond), 3);
}
