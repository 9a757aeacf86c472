using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The fallback's answer buttons answer on the press of the left button, not on its release.</summary>
[Collection(SmithyCollection.Name)]
public sealed class OpeningAnswerTests
{
    [Theory]
    [InlineData(true, "Line/yes_good")]
    [InlineData(false, "Pause/AfterNo")]
    public void A_left_press_on_an_answer_button_answers_before_the_button_is_released(bool yes, string next)
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Choosing && play.Opening.Ready);
        s.Step();
        var at = Engine.Ui.ScreenView.FindButton(s.Host.World, BraskLocalization.T(yes ? "common.yes" : "common.no"));
        Assert.True(at.HasValue, "No answer button: " + string.Join(" | ", s.Screen.Screen));

        // A press beside the buttons answers nothing.
        s.Screen.MouseDown(at!.Value + new Vec2(0f, 120f));
        s.Screen.MouseUp();
        Assert.True(play.Opening.Choosing);

        s.Screen.MouseDown(at.Value);
        Assert.False(play.Opening.Choosing);
        s.Until(() => play.Opening.Stage == next, "the answer's next step", 300);
        s.Screen.MouseUp();
    }
}
