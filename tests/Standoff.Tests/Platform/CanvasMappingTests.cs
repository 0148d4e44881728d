using System.Numerics;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class CanvasMappingTests
{
    // window w, h -> scale, letterbox offsets
    [Theory]
    [InlineData(1080, 1920, 1.0, 0, 0)]       // exact
    [InlineData(540, 960, 0.5, 0, 0)]         // exact, half size
    [InlineData(1200, 700, 0.364583, 403.125, 0)]  // wider: bars left and right
    [InlineData(300, 900, 0.277778, 0, 183.333)]   // taller: bars above and below
    [InlineData(3, 2, 0.00104167, 0.9375, 0)]  // tiny
    public void The_canvas_fits_the_window_centred(float w, float h, float scale, float offX, float offY)
    {
        var m = new CanvasMapping(w, h);
        Assert.True(m.IsUsable);
        Assert.Equal(scale, m.scale, 4);
        Assert.Equal(offX, m.offsetX, 2);
        Assert.Equal(offY, m.offsetY, 2);

        // The canvas's corners land on the window's edges, and the canvas fills one axis exactly.
        var topLeft = m.CanvasToWindow(Vector2.Zero);
        var bottomRight = m.CanvasToWindow(new Vector2(1080, 1920));
        Assert.Equal(w, topLeft.X + bottomRight.X, 2);
        Assert.Equal(h, topLeft.Y + bottomRight.Y, 2);
        Assert.True(MathF.Abs(bottomRight.X - topLeft.X - w) < 0.01f || MathF.Abs(bottomRight.Y - topLeft.Y - h) < 0.01f);
    }

    [Theory]
    // A Retina-style window: 540 x 960 points over 1080 x 1920 pixels. A click at the point (135, 480) is the pixel
    // (270, 960): on the canvas drawn into the pixels, the left half's middle.
    [InlineData(540, 960, 1080, 1920, 135, 480, 270, 960)]
    // A window in pixels already (Linux, Windows): points are pixels.
    [InlineData(540, 960, 540, 960, 135, 480, 270, 960)]
    // Nothing known about the framebuffer yet: taken as pixels.
    [InlineData(540, 960, 0, 0, 135, 480, 270, 960)]
    public void A_pointer_in_window_points_lands_on_the_canvas_drawn_in_framebuffer_pixels(float pw, float ph, float fw, float fh, float x, float y, float cx, float cy)
    {
        var ratio = CanvasMapping.PixelsPerPoint(new Vector2(pw, ph), new Vector2(fw, fh));
        var pixels = fw > 0 ? new Vector2(fw, fh) : new Vector2(pw, ph);
        var map = new CanvasMapping(pixels.X, pixels.Y);
        Assert.True(map.TryWindowToCanvas(new Vector2(x, y) * ratio, out var canvas));
        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1200, 700)]
    [InlineData(300, 900)]
    [InlineData(7, 5)]
    public void Window_and_canvas_points_map_back_and_forth(float w, float h)
    {
        var m = new CanvasMapping(w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(270, 1500), new Vector2(1079.5f, 3) })
        {
            Assert.True(m.TryWindowToCanvas(m.CanvasToWindow(p), out var back));
            Assert.Equal(p.X, back.X, 1);
            Assert.Equal(p.Y, back.Y, 1);
        }
    }

    [Fact]
    public void A_click_in_the_surround_is_off_the_canvas_and_one_on_it_keeps_its_side()
    {
        var m = new CanvasMapping(1200, 700);   // bars of 403 px left and right
        Assert.True(m.TryWindowToCanvas(new Vector2(100, 350), out var inBar));
        Assert.False(m.OnCanvas(inBar));
        Assert.True(inBar.X < 0);
        Assert.True(m.TryWindowToCanvas(new Vector2(590, 350), out var left));
        Assert.True(m.OnCanvas(left));
        Assert.True(left.X < 540);
        Assert.True(m.TryWindowToCanvas(new Vector2(610, 350), out var right));
        Assert.True(right.X > 540);
        Assert.Equal(960, right.Y, 1);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 960)]
    [InlineData(float.NaN, 960)]
    public void A_window_without_size_maps_nothing_and_never_divides_by_zero(float w, float h)
    {
        var m = new CanvasMapping(w, h);
        Assert.False(m.IsUsable);
        Assert.False(m.TryWindowToCanvas(new Vector2(10, 10), out var p));
        Assert.Equal(Vector2.Zero, p);
        var back = m.CanvasToWindow(new Vector2(540, 960));
        Assert.True(float.IsFinite(back.X) && float.IsFinite(back.Y));
    }
}
