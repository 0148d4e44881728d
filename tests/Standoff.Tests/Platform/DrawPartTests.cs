/*
 * Renders scenes into a Recorder instead of a real device, so that a frame becomes an ordered list
 * that can be compared. Stage makes a bare scene with one canvas and a renderer; a test then adds
 * the engine's own parts or a Dot, and Drawn renders one frame and returns the names. The tests
 * cover order, visibility, which element a part may join, particles and the renderer's draw count,
 * the last also in a headless game. The class shares a test collection, so xUnit does not run it
 * in parallel with the others in it.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>What an element draws is a list of draw parts the renderer walks: a drawable of its own needs no change to the engine.</summary>
[Collection(Standoff.Tests.Run.RunCollection.Name)]
public sealed class DrawPartTests
{
    /// <summary>Writes down every quad and glyph, in order.</summary>
    private sealed class Recorder : IDrawDevice
    {
        public readonly List<(string what, Vector2 at, Color color)> calls = new();
        public IFontMetrics Font { get; } = new FixedFontMetrics();
        /// <summary>
        /// A quad without a sprite is written down as "quad" and one with a sprite under the
        /// sprite's name, which is how a plain picture and a Dot are told apart in the expected
        /// lists.
        /// </summary>
        public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color) =>
            calls.Add((sprite == null ? "quad" : sprite.name, centre, color));
        public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color) => calls.Add(("glyph " + (char)codepoint, topLeft, color));
        /// <summary>
        /// Clips leave no entry, so the number of calls is exactly the number of quads and glyphs.
        /// </summary>
        public void PushClip(Vector2 topLeft, Vector2 size) { }
        public void PopClip() { }
    }

    /// <summary>A drawable the engine does not know: a dot at its element's origin, in its own colour.</summary>
    private sealed class Dot(Element element, int layer, string name) : DrawPart(element, layer)
    {
        public float red = 1f;
        /// <summary>
        /// Takes the element's origin through its transform and then to screen coordinates, and
        /// passes the alpha it is given into the colour, so a test can read both the position and
        /// the fade from the recorded call.
        /// </summary>
        protected internal override void Draw(DrawTarget target, in Affine2D m, Vector2 size, float alpha) =>
            target.Sprite(new Sprite(name, name, 1, 1, 1), new Vector4(0, 0, 1, 1), DrawTarget.ToScreen(m.Transform(Vector2.Zero)), Vector2.One, 0, new Color(red, 0, 0, alpha));
    }

    private static (Scene scene, Element canvas, SceneRenderer renderer) Stage()
    {
        var bare = new BareScene();
        var canvas = bare.scene.CreateCanvas("canvas", 0);
        return (bare.scene, canvas, new SceneRenderer(bare.scene));
    }

    private static List<string> Drawn(SceneRenderer renderer)
    {
        // A new recorder for each frame keeps an earlier frame's calls out of the list.
        var rec = new Recorder();
        renderer.Draw(rec);
        return rec.calls.Select(c => c.what).ToList();
    }

    [Theory]
    // What is added first draws first within a layer; a lower layer draws first whatever the order of adding.
    [InlineData("picture,text,dot:200", "quad,glyph A,dot:200")]
    [InlineData("text,picture", "quad,glyph A")]
    [InlineData("dot:150,text,picture,dot:0", "quad,dot:0,glyph A,dot:150")]
    [InlineData("dot:100,text,dot:100", "dot:100,glyph A,dot:100")]
    [InlineData("dot:-5,picture", "dot:-5,quad")]
    public void An_elements_parts_draw_by_layer_then_in_the_order_they_were_added(string added, string drawn)
    {
        var (scene, canvas, renderer) = Stage();
        var e = scene.CreateElement("e", canvas);
        e.size = new Vector2(100, 100);
        // Each dot is named after its whole token, so it can be found in the expected list, and
        // part[4..] drops "dot:" to leave the layer, as in -5 from "dot:-5". The case with two
        // dots at 100 pins the text to layer 100: the dot added before it draws before it, the one
        // added after draws after.
        foreach (var part in added.Split(','))
        {
            if (part == "picture") scene.AddImage(e);
            else if (part == "text") scene.AddText(e, "A");
            else { int layer = int.Parse(part[4..]); e.AddDrawPart(new Dot(e, layer, part)); }
        }
        Assert.Equal(drawn.Split(','), Drawn(renderer));
    }

    [Theory]
    [InlineData("shown", 1)]
    [InlineData("part disabled", 0)]
    [InlineData("element hidden", 0)]
    [InlineData("parent hidden", 0)]
    [InlineData("faded out", 0)]
    public void A_part_of_its_own_draws_where_and_when_the_engines_parts_do(string state, int dots)
    {
        var (scene, canvas, renderer) = Stage();
        var group = scene.CreateElement("group", canvas);
        scene.AddFadeGroup(group, 0.5f);
        group.localPosition = new Vector3(100, -200, 0);
        var e = scene.CreateElement("e", group);
        e.localPosition = new Vector3(10, 20, 0);
        var dot = e.AddDrawPart(new Dot(e, DrawPart.EffectLayer, "dot"));
        // The state "shown" matches no case and leaves everything visible.
        switch (state)
        {
            case "part disabled": dot.enabled = false; break;
            case "element hidden": e.SetActive(false); break;
            case "parent hidden": group.SetActive(false); break;
            case "faded out": group.fadeGroup!.alpha = 0f; break;
        }
        var rec = new Recorder();
        renderer.Draw(rec);
        Assert.Equal(dots, rec.calls.Count);
        // The renderer's own count must agree: a part that is hidden or fully faded is not handed
        // to the device at all, rather than drawn with zero alpha.
        Assert.Equal(dots, renderer.lastDrawCount);
        if (dots == 0) return;
        // Through its parents' transform and under their fade, as a picture would be.
        var (_, at, color) = rec.calls[0];
        // The positions add up to (100 + 10, -200 + 20) = (110, -180). Screen coordinates start at
        // the top left with y downwards, so from the canvas centre (540, 960) this is (650, 1140).
        Assert.Equal(new Vector2(540 + 110, 960 - (-180)), at);
        Assert.Equal(0.5f, color.a, 4);
        // The element's parts form a linked list through next; with one part added, it is both the
        // head and the end.
        Assert.Same(dot, e.firstDrawPart);
        Assert.Null(dot.next);
    }

    [Fact]
    public void A_part_joins_only_its_own_element_and_only_once()
    {
        var (scene, canvas, renderer) = Stage();
        var a = scene.CreateElement("a", canvas);
        var b = scene.CreateElement("b", canvas);
        b.size = new Vector2(10, 10);
        var dot = new Dot(a, 0, "dot");
        // The dot was bound to a in its constructor, so b must refuse it.
        Assert.Throws<ArgumentException>(() => b.AddDrawPart(dot));
        a.AddDrawPart(dot);
        // Adding the same part again must change nothing; the list checked below holds a single
        // dot.
        a.AddDrawPart(dot);
        // The engine's own parts are made once per element however often they are asked for.
        Assert.Same(scene.AddImage(b), scene.AddImage(b));
        Assert.Equal(["dot", "quad"], Drawn(renderer));
    }

    [Fact]
    public void Confetti_draws_a_quad_per_live_piece_over_its_elements_picture_and_text_until_it_stops()
    {
        var (scene, canvas, renderer) = Stage();
        var e = scene.CreateElement("e", canvas);
        e.size = new Vector2(100, 100);
        var fx = scene.AddParticles(e);
        fx.sprite = new Sprite("confetti", "confetti", 4, 4);
        fx.burstCount = 30;
        scene.AddText(e, "A");
        scene.AddImage(e);
        // Text added before the picture still draws after it, and particles that have not been
        // played draw nothing.
        Assert.Equal(["quad", "glyph A"], Drawn(renderer));

        fx.Play(new GameRandom(5));
        // The whole burst is live as soon as Play returns, with no time advanced. It draws last
        // although the particles were added first, so their layer lies above the text's.
        Assert.Equal(new[] { "quad", "glyph A" }.Concat(Enumerable.Repeat("confetti", 30)), Drawn(renderer));
        // Stop clears the live pieces at once; the next frame has none left.
        fx.Stop();
        Assert.Equal(["quad", "glyph A"], Drawn(renderer));
    }

    [Fact]
    public void The_renderers_count_is_every_quad_and_glyph_the_device_was_handed()
    {
        // A shadowed or outlined label hands the device more glyphs than it has letters; all of them count.
        var (scene, canvas, renderer) = Stage();
        var e = scene.CreateElement("e", canvas);
        e.size = new Vector2(400, 100);
        var label = scene.AddText(e, "AB");
        label.shadowColor = new Color(0, 0, 0, 1);
        var rim = scene.CreateElement("rim", canvas);
        rim.size = new Vector2(400, 100);
        scene.AddText(rim, "C").outlineWidth = 2;
        var rec = new Recorder();
        renderer.Draw(rec);
        // The shadow doubles the two letters of "AB" to 4 glyphs, and the outlined "C" takes 9,
        // which makes 13.
        Assert.Equal(2 * 2 + 9, rec.calls.Count);
        Assert.Equal(rec.calls.Count, renderer.lastDrawCount);

        // And in the whole game, menus, run and HUD.
        var game = new HeadlessGame(seed: 3);
        game.Advance(2);
        var counting = game.draw;
        foreach (var _ in Enumerable.Range(0, 2))
        {
            // The device's counters keep adding up over frames, so one frame's share is the
            // difference from the value before it.
            int before = counting.sprites + counting.glyphs;
            int counted = game.Render();
            Assert.Equal(counting.sprites + counting.glyphs - before, counted);
            Assert.True(counted > 0, "the frame drew nothing");
            // The first pass renders the opening screen; this tap moves the game on, so the second
            // pass counts a different one.
            game.Tap("startButton");
            game.Advance(2);
        }
    }
}
