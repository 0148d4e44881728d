using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Tests.Presentation;

/// <summary>The interface fitted to the screen's safe area, on the headless device reporting screens with notches and bars.</summary>
public sealed class SafeAreaTests
{
    private static (HeadlessGame game, UIManager ui) On(Vector2 screen, Vector4 safe)
    {
        var game = new HeadlessGame(device: new FakeDeviceInfo { screenSize = screen, safeArea = safe });
        game.Step();
        return (game, game.game.parts.refs.safeArea.GetComponent<UIManager>()!);
    }

    public static TheoryData<Vector2, Vector4, Vector2, Vector2, float> EdgeCases => new()
    {
        // A notched portrait phone: the top inset stays, the interface scales with the width.
        { new(1080, 2340), new(0, 0, 1080, 2250), new(0, 0), new(1, 2250f / 2340f), 0f },
        // Side insets of 90 and 0 on a landscape screen: 90 on both sides.
        { new(2340, 1080), new(90, 0, 2250, 1080), new(90f / 2340f, 0), new(2250f / 2340f, 1), 1f },
        // The same inset on the right only.
        { new(2340, 1080), new(0, 0, 2250, 1080), new(90f / 2340f, 0), new(2250f / 2340f, 1), 1f },
        // Exactly 1.78 times as wide as high scales with the height; a little narrower with the width.
        { new(1780, 1000), new(0, 0, 1780, 1000), new(0, 0), new(1, 1), 1f },
        { new(1779, 1000), new(0, 0, 1779, 1000), new(0, 0), new(1, 1), 0f },
        // The whole screen is safe: the whole screen.
        { new(1080, 1920), new(0, 0, 1080, 1920), new(0, 0), new(1, 1), 0f },
        // A bottom bar and a top notch.
        { new(1080, 2400), new(0, 60, 1080, 2240), new(0, 60f / 2400f), new(1, 2300f / 2400f), 0f },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void The_interfaces_root_covers_the_symmetric_safe_area_and_scales_by_the_screens_shape(Vector2 screen, Vector4 safe, Vector2 min, Vector2 max, float match)
    {
        var (game, ui) = On(screen, safe);
        var root = game.game.parts.refs.safeArea;

        Assert.Equal(min.X, root.anchorMin.X, 5);
        Assert.Equal(min.Y, root.anchorMin.Y, 5);
        Assert.Equal(max.X, root.anchorMax.X, 5);
        Assert.Equal(max.Y, root.anchorMax.Y, 5);
        Assert.Equal(match, ui.uiScaler!.matchWidthOrHeight);

        // The canvas a host draws lies inside that area, centred in it, as large as it fits.
        var map = game.scene.uiScaler.Map(screen.X, screen.Y);
        var topLeft = map.CanvasToWindow(Vector2.Zero);
        var bottomRight = map.CanvasToWindow(Scene.CanvasSize);
        float safeTop = screen.Y - (safe.Y + safe.W);
        Assert.InRange(topLeft.Y, safeTop - 0.01f, screen.Y);
        Assert.InRange(bottomRight.Y, 0, screen.Y - safe.Y + 0.01f);
        Assert.InRange(topLeft.X, root.anchorMin.X * screen.X - 0.01f, screen.X);
        Assert.InRange(bottomRight.X, 0, root.anchorMax.X * screen.X + 0.01f);
        float areaW = (root.anchorMax.X - root.anchorMin.X) * screen.X, areaH = (root.anchorMax.Y - root.anchorMin.Y) * screen.Y;
        Assert.Equal(MathF.Min(areaW / 1080f, areaH / 1920f), map.scale, 4);
    }

    [Fact]
    public void With_conform_y_off_the_bottom_and_top_insets_are_ignored_and_a_change_of_screen_refits()
    {
        var (game, ui) = On(new(1080, 2400), new(0, 60, 1080, 2240));
        var root = game.game.parts.refs.safeArea;
        ui.ConformY = false;
        ui.Refresh();
        Assert.Equal((0f, 1f), (root.anchorMin.Y, root.anchorMax.Y));

        // The window turned, or was resized: the next frame refits.
        ui.ConformY = true;
        game.device.screenSize = new Vector2(2340, 1080);
        game.device.safeArea = new Vector4(0, 0, 2250, 1080);
        game.Step();
        Assert.Equal(90f / 2340f, root.anchorMin.X, 5);
        Assert.Equal(1f, ui.uiScaler!.matchWidthOrHeight);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1080f, 1920f, 600f, 0f, 1080f, 1920f)]
    [InlineData(1080f, 1920f, 0f, 0f, 1080f, -5f)]
    public void A_screen_of_nothing_or_a_safe_area_of_nothing_leaves_a_usable_interface(float w, float h, float x, float y, float sw, float sh)
    {
        var (game, _) = On(new(w, h), new(x, y, sw, sh));
        var root = game.game.parts.refs.safeArea;
        Assert.True(root.anchorMax.X > root.anchorMin.X && root.anchorMax.Y > root.anchorMin.Y);
        Assert.True(root.anchorMin.X >= 0 && root.anchorMin.Y >= 0 && root.anchorMax.X <= 1 && root.anchorMax.Y <= 1, $"{root.anchorMin} {root.anchorMax}");
        game.Step(5);
        Assert.True(game.Tap("startButton"));
    }
}
