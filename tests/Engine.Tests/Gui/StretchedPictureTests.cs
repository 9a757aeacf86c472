/*
 * Checks that a picture stretched over the whole screen is recorded as its own kind of overlay
 * call, with its texture, rectangle and colour. The constructor makes a world current and sizes
 * its screen to 1920 by 1080, and a small component draws one texture both ways in the paint
 * event. The test steps the input helper and then reads the calls back from LastPaint.
 */
using Engine.Gui;
using Engine.Rendering;
using TestSupport.Ui;

namespace Engine.Tests.Gui;

public sealed class StretchedPictureTests : IDisposable
{
    private readonly World world = new();
    private readonly ScreenInput input;

    public StretchedPictureTests()
    {
        world.MakeCurrent();
        world.App.SetScreenSize(1920, 1080);
        world.Service<OverlaySystem>();
        input = new ScreenInput(world);
    }

    public void Dispose()
    {
        world.Dispose();
        World.ClearCurrent();
    }

    private sealed class Vignette : Component
    {
        public Texture? Texture { get; set; }

        protected internal override void OnGuiPass()
        {
            // Other event kinds leave here without drawing, so the pass issues its two calls only
            // while painting.
            if (Overlay.Event.Kind != OverlayEventKind.Paint)
            {
                return;
            }

            var screen = new Rect2(0f, 0f, Overlay.ScreenWidth, Overlay.ScreenHeight);
            Overlay.Picture(screen, Texture);
            // Set after the fitted picture and reset after the stretched one, so the 0.4 alpha
            // tints the second call alone.
            Overlay.Colour = new Rgba(1f, 1f, 1f, 0.4f);
            Overlay.StretchedPicture(screen, Texture);
            Overlay.Colour = Rgba.White;
        }
    }

    [Fact]
    public void A_stretched_picture_is_recorded_apart_from_the_fitted_one_with_its_rect_and_colour()
    {
        var texture = new PixelTexture(128, 128, false);
        new Entity("Vignette").Add<Vignette>().Texture = texture;
        input.Step(2);
        var paint = world.Service<OverlaySystem>().LastPaint;
        Assert.Equal([OverlayCallKind.Picture, OverlayCallKind.StretchedPicture], paint.Select(c => c.Kind));
        var stretched = paint[1];
        Assert.Same(texture, stretched.Texture);
        Assert.Equal(new Rect2(0f, 0f, 1920f, 1080f), stretched.ScreenRect);
        Assert.Equal(0.4f, stretched.Colour.a);
    }
}
