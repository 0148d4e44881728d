/*
 * Checks what DrawBackdropBeside draws to the left and right of the canvas: the backdrop mirrored
 * in the nearer edge, and a popup's dim on top while the popup is open. Each test advances a
 * headless game, draws into a Recorder, and compares the recorded sprite calls by index or
 * searches them for the dim.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;

namespace Standoff.Tests.Presentation;

/// <summary>The skyline beside the canvas in a wide window: the backdrop mirrored in the canvas's edge, and nothing else of the scene.</summary>
[Collection(Standoff.Tests.Run.RunCollection.Name)]
public sealed class BackdropBesideTests
{
    private sealed class Recorder : IDrawDevice
    {
        /// <summary>
        /// Kept in call order, because the tests match sprites by index and take the last one as
        /// the topmost.
        /// </summary>
        public readonly List<(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color)> sprites = new();
        public IFontMetrics Font { get; } = new FixedFontMetrics();
        public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color) =>
            sprites.Add((sprite, source, centre, size, rotation, color));
        public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color) { }
        public void PushClip(Vector2 topLeft, Vector2 size) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1080f)]
    public void Each_backdrop_sprite_is_drawn_again_mirrored_in_the_canvas_edge(bool left, float edge)
    {
        var g = new HeadlessGame(seed: 4);
        g.Advance(3);
        var whole = new Recorder();
        var beside = new Recorder();

        // Both draws show the same moment, with no Advance between them; otherwise moving sprites
        // would no longer match.
        g.game.Draw(whole);
        g.game.DrawBackdropBeside(beside, left);

        // The backdrop is the first thing the scene draws; the figures, the HUD and the menus are not drawn beside.
        Assert.InRange(beside.sprites.Count, 10, whole.sprites.Count - 1);
        for (int i = 0; i < beside.sprites.Count; i++)
        {
            var a = whole.sprites[i];
            var b = beside.sprites[i];
            Assert.Same(a.sprite, b.sprite);
            // Mirroring keeps the distance to the edge: a centre at x = 100 goes to -100 at the
            // left edge and to 2060 at the right one, 1080. The rotation changes sign for the same
            // reason.
            Assert.Equal(2 * edge - a.centre.X, b.centre.X, 2);
            Assert.Equal(a.centre.Y, b.centre.Y, 2);
            Assert.Equal(a.size, b.size);
            Assert.Equal(-a.rotation, b.rotation, 3);
            Assert.Equal(a.color, b.color);
            // Mirrored: the picture's source runs the other way.
            Assert.Equal(a.source.X + a.source.Z, b.source.X, 4);
            // A source starting at 10 with a width of 30 becomes one starting at 40 with a width
            // of -30: the same strip, read backwards.
            Assert.Equal(-a.source.Z, b.source.Z, 4);
        }
    }

    [Fact]
    public void A_popups_dim_darkens_the_space_beside_the_canvas_as_it_does_the_canvas_and_goes_with_it()
    {
        var g = new HeadlessGame(seed: 4);
        g.Advance(3);
        var popup = Standoff.Menus.MenuManager.instance!.yesNoPopup;
        foreach (bool open in new[] { true, false })
        {
            popup.SetActive(open);
            // Advanced after the switch, so that the draws below see the popup's new state.
            g.Advance(1);
            foreach (bool left in new[] { true, false })
            {
                var beside = new Recorder();
                g.game.DrawBackdropBeside(beside, left);
                var dims = beside.sprites.FindAll(s => s.sprite == null && s.size.X >= 3 * Scene.CanvasSize.X && s.size.Y >= Scene.CanvasSize.Y);
                if (!open) { Assert.Empty(dims); continue; }
                var dim = Assert.Single(dims);
                // The dim has to come last, or backdrop sprites drawn after it would stay bright.
                Assert.Same(dim.sprite, beside.sprites[^1].sprite);
                Assert.Equal(beside.sprites[^1].color, dim.color);
                Assert.Equal(Standoff.Scenes.Palette.PopupDim, dim.color);
                // Over the whole height, reaching past either edge of the canvas.
                Assert.InRange(Scene.CanvasSize.X / 2 - dim.size.X / 2, float.MinValue, -Scene.CanvasSize.X);
                // Around the canvas's middle at 540, a dim of three widths, 3240, runs from -1080
                // to 2160, one canvas width past either edge.
                Assert.InRange(Scene.CanvasSize.X / 2 + dim.size.X / 2, 2 * Scene.CanvasSize.X, float.MaxValue);
            }
        }
    }
}
