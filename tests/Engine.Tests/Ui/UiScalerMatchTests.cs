/*
 * Checks that UiScaler stores the chosen screen match while its factor keeps following the width
 * or height blend.
 */
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class UiScalerMatchTests
{
    [Theory]
    [InlineData(ScreenMatch.WidthOrHeight)]
    [InlineData(ScreenMatch.Expand)]
    [InlineData(ScreenMatch.Shrink)]
    public void The_screen_match_mode_is_recorded_and_only_the_width_or_height_blend_is_computed(ScreenMatch match)
    {
        var scaler = new UiScaler { Mode = ScaleRule.FollowScreen, ReferenceSize = new Vec2(1280f, 720f), HeightShare = 1f };
        Assert.Equal(ScreenMatch.WidthOrHeight, scaler.Match);
        scaler.Match = match;
        Assert.Equal(match, scaler.Match);
        // With HeightShare at 1 the height ratio counts alone: 1080 / 720 = 1.5, while the width
        // ratio would be about 0.78.
        Assert.Equal(1.5f, scaler.FactorFor(new Vec2(1000f, 1080f)), 4);
    }
}
