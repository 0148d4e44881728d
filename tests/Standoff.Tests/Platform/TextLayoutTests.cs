/*
 * Tests text layout in two ways. Label builds a text in a box and calls SceneRenderer.Layout
 * directly, after which the tests read the lines and the font size chosen; the drawing tests run a
 * whole SceneRenderer.Draw against a device that records glyph positions. Font metrics with set
 * widths let the expected numbers be worked out by hand. One theory starts the headless game in a
 * given language and lays out the labels found on its canvases.
 */
using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Tests.Platform;

/// <summary>
/// How a label is laid out in its box: lines break between words only, a word too wide for its box shrinks
/// the text instead, and a one-line box (a button's caption) shrinks its text on one line before wrapping.
/// </summary>
// Its whole-game theory sets the languages of the managers' process-wide instances: it runs alone.
[Collection(Standoff.Tests.Run.RunCollection.Name)]
public sealed class TextLayoutTests
{
    // Every glyph 0.55 em, a space 0.3 em, lines 1.15 em apart.
    private static readonly IFontMetrics font = new FixedFontMetrics();
    private readonly BareScene bare = new();

    /// <summary>
    /// The given size is the largest allowed. A min of 0 stands for half of it, so a size of 52 may
    /// shrink to 26. Layout runs last because it reads these settings and fills in the lines and
    /// rendered size that the tests look at.
    /// </summary>
    private TextLabel Label(string text, float w, float h, float size, bool fit = true, float min = 0, bool wrap = true)
    {
        var e = bare.Element();
        e.size = new Vector2(w, h);
        var t = bare.scene.AddText(e, text, size);
        t.bestFit = fit;
        t.maxFontSize = size;
        t.minFontSize = min > 0 ? min : size * 0.5f;
        t.wrap = wrap;
        SceneRenderer.Layout(t, e.size, font);
        return t;
    }

    /// <summary>
    /// A line is only a start and a length within Chars, so the text is cut out here. It reflects
    /// the latest Layout.
    /// </summary>
    private static List<string> Lines(TextLabel t) => t.Lines.Select(l => new string(t.Chars.Slice(l.start, l.length))).ToList();

    [Theory]
    // text, box width, box height, largest size, best fit
    [InlineData("WIEDERBELEBEN", 300, 80, 52, true)]
    [InlineData("Soundeffekte", 160, 60, 44, true)]
    [InlineData("Soundeffekte", 160, 60, 44, false)]
    [InlineData("GELİŞTİRMELER", 150, 60, 40, true)]
    public void A_word_wider_than_its_box_is_never_split_but_shrinks_until_it_fits(string text, float w, float h, float size, bool fit)
    {
        // Soundeffekte is 12 letters, 6.6 em: 290 wide at size 44, so it must drop to about 24 to
        // fit 160. The case with best fit off shows that a word too wide shrinks even then.
        var t = Label(text, w, h, size, fit);

        Assert.Equal([text], Lines(t));
        Assert.True(t.Lines[0].width <= w + 0.5f, $"{t.Lines[0].width} wide in {w}");
        Assert.True(t.renderedFontSize < size);
    }

    [Fact]
    public void A_word_too_wide_even_at_the_smallest_size_goes_below_it_rather_than_break()
    {
        // 22 letters make 12.1 em, which is 484 wide at the smallest size of 40. Fitting 200 takes
        // a size of about 16.5.
        var t = Label("Menschlichkeitsverlust", 200, 60, 60, min: 40);

        Assert.Single(t.Lines);
        Assert.True(t.renderedFontSize < 40);
        Assert.True(t.Lines[0].width <= 200.5f);
    }

    [Theory]
    // text, box width: a caption box one line tall
    [InlineData("JUGAR OTRA VEZ", 440)]
    [InlineData("YENİDEN BAŞLA", 240)]
    public void A_caption_in_a_one_line_box_shrinks_on_one_line_before_it_wraps(string text, float w)
    {
        // The second caption could stand on two lines at size 52, as 2 x 1.15 x 52 is just under
        // 120. One line at about 34 is still expected, so staying on one line wins over larger
        // text.
        var t = Label(text, w, 120, 76, min: 20);

        Assert.Equal([text], Lines(t));
        Assert.True(t.Lines[0].width <= w + 0.5f);
    }

    [Fact]
    public void A_caption_that_cannot_fit_one_line_at_its_smallest_size_wraps_between_words()
    {
        // The caption is 12.45 em, or 373 wide at size 30, so no allowed size puts it on one line
        // of 200.
        var t = Label("VIDEO ANSEHEN UND WEITER", 200, 120, 60, min: 30);

        Assert.Equal(30, t.renderedFontSize);
        Assert.True(t.Lines.Count > 1);
        // Comparing word by word shows that none was lost or split, wherever the breaks fell and
        // whichever line kept the spaces.
        Assert.Equal("VIDEO ANSEHEN UND WEITER".Split(' '), Lines(t).SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_box_of_several_lines_wraps_a_message_at_its_largest_size()
    {
        var t = Label("Shoot before they move and the combo grows your score", 600, 300, 40);

        Assert.Equal(40, t.renderedFontSize);
        // The text is about 1076 wide at size 40, so it needs at least two lines of 600, and six
        // lines of 46 are the most that 300 holds.
        Assert.True(t.Lines.Count is >= 2 and <= 6);
        Assert.All(t.Lines, l => Assert.True(l.width <= 600.5f));
        Assert.Equal("Shoot before they move and the combo grows your score".Split(' '), Lines(t).SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>Every label of the game, in every language, breaks between words and fits its box's width.</summary>
    [Theory]
    [InlineData("english")]
    [InlineData("german")]
    [InlineData("spanish")]
    [InlineData("turkish")]
    public void No_label_of_the_game_breaks_inside_a_word_or_runs_out_of_its_box(string language)
    {
        var prefs = new MemoryPreferenceStore();
        // The settings are stored before the game is built, so it starts in this language as it
        // would from a player's save.
        prefs.SetString(SaveLoadManager.settingsDataKey, $"{{\"soundLevel\":0.5,\"musicLevel\":0.5,\"language\":\"{language}\",\"vibration\":true}}");
        var game = new HeadlessGame(3, prefs);
        game.Step();
        // Without this check, settings that were not accepted would leave the test checking
        // another language unnoticed.
        Assert.Equal(language, SaveLoadManager.instance!.settingsData.language);

        int checkedLabels = 0;
        foreach (var canvas in game.scene.Canvases) Check(canvas);
        // Guards against passing with nothing checked, should the walk below stop finding labels.
        Assert.True(checkedLabels > 50, $"only {checkedLabels} labels with text");

        // Walks an element and its children, whether or not they are shown. Labels without text
        // and boxes without width are passed over, as there is nothing to fit.
        void Check(Element e)
        {
            if (e.text is { } t && t.Chars.Length > 0 && e.rectSize.X > 0)
            {
                checkedLabels++;
                // Laid out anew with the test's font, so the widths compared below are in its
                // measure.
                SceneRenderer.Layout(t, e.rectSize, font);
                var chars = t.Chars;
                foreach (var line in t.Lines)
                {
                    bool startsWord = line.start == 0 || chars[line.start - 1] is ' ' or '\n';
                    // One past the line's last character, so it may equal the text's length, which
                    // counts as the end of a word.
                    int end = line.start + line.length;
                    bool endsWord = end >= chars.Length || chars[end] is ' ' or '\n';
                    Assert.True(startsWord && endsWord, $"'{t.value}' in {e.name} breaks inside a word");
                    Assert.True(line.width <= e.rectSize.X + 0.5f, $"'{t.value}' in {e.name} runs {line.width - e.rectSize.X:0} past its box");
                }
            }
            for (int i = 0; i < e.childCount; i++) Check(e.GetChild(i));
        }
    }
    /// <summary>Writes down every glyph drawn: where its cell starts on screen and at what size.</summary>
    private sealed class GlyphRecorder : IDrawDevice
    {
        public readonly List<(int cp, Vector2 at, float size)> glyphs = new();
        /// <summary>
        /// The renderer measures with the same font as the assertions, so the spacing can be
        /// computed exactly.
        /// </summary>
        public IFontMetrics Font => font;
        public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color) { }
        public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color) => glyphs.Add((codepoint, topLeft, fontSize));
        public void PushClip(Vector2 topLeft, Vector2 size) { }
        public void PopClip() { }
    }

    [Theory]
    // the label's scale (a counter's "not enough" shake squeezes and stretches it unevenly), its alignment
    [InlineData(1f, 1f, TextAlign.Center)]
    [InlineData(1.9f, 1.1f, TextAlign.Center)]
    [InlineData(0.6f, 1.7f, TextAlign.Center)]
    [InlineData(1.9f, 0.5f, TextAlign.Left)]
    [InlineData(0.4f, 1.3f, TextAlign.Right)]
    public void A_label_scaled_unevenly_keeps_its_letters_spaced_in_step_with_their_size(float sx, float sy, TextAlign align)
    {
        var canvas = bare.scene.CreateCanvas("c", 0);
        var e = bare.scene.CreateElement("counter", canvas);
        e.size = new Vector2(300, 80);
        e.localScale = new Vector3(sx, sy, 1);
        var t = bare.scene.AddText(e, "100", 60);
        t.bestFit = false;
        // With no shadow each letter is recorded once, and the glyphs spell the text.
        t.shadowColor = default;
        t.alignment = align;
        var device = new GlyphRecorder();

        new SceneRenderer(bare.scene).Draw(device);

        Assert.Equal("100", string.Concat(device.glyphs.Select(g => (char)g.cp)));
        float size = device.glyphs[0].size;
        // Letters take their size from the vertical scale alone, and their spacing must follow
        // that size. At 1.9 by 1.1 the size is 66 and the step 36.3; spacing by the horizontal
        // scale would give 62.7 and pull the letters apart.
        Assert.Equal(60 * sy, size, 3);
        for (int i = 1; i < device.glyphs.Count; i++)
            Assert.Equal(font.Advance('1') * size, device.glyphs[i].at.X - device.glyphs[i - 1].at.X, 3);
        // The line stays anchored where its alignment puts it in the scaled box.
        float lineW = 3 * font.Advance('1') * size;
        // The element sits at the middle of the canvas, so positions are measured from there.
        float start = device.glyphs[0].at.X - Scene.CanvasSize.X / 2;
        // The box is 300 wide, so its edges lie at 150 times the horizontal scale. Aligned right
        // at 0.4 by 1.3, the line is 128.7 wide and starts at 60 - 128.7 = -68.7.
        float expected = align == TextAlign.Left ? -150 * sx : align == TextAlign.Right ? 150 * sx - lineW : -lineW / 2;
        Assert.Equal(expected, start, 2);
    }

    /// <summary>A font that learns a letter's real width later, as a font that rasterises letters on first use does.</summary>
    private sealed class LearningFont : IFontMetrics
    {
        public float wide = 1f;
        /// <summary>
        /// Raised by the test together with the width, to tell the renderer that earlier
        /// measurements no longer hold.
        /// </summary>
        public int revision;
        public float Advance(int codepoint) => codepoint == '山' ? wide : 0.55f;
        public float LineHeight => 1.15f;
        public int Revision => revision;
    }

    private sealed class Recorder(IFontMetrics metrics) : IDrawDevice
    {
        public readonly List<(int cp, Vector2 at, float size)> glyphs = new();
        public IFontMetrics Font => metrics;
        public void DrawSprite(Sprite? sprite, Vector4 source, Vector2 centre, Vector2 size, float rotation, Color color) { }
        public void DrawGlyph(int codepoint, Vector2 topLeft, float fontSize, Color color) => glyphs.Add((codepoint, topLeft, fontSize));
        public void PushClip(Vector2 topLeft, Vector2 size) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_label_laid_out_with_a_letters_estimate_is_laid_out_again_once_its_width_is_known()
    {
        var canvas = bare.scene.CreateCanvas("c", 0);
        var e = bare.scene.CreateElement("name", canvas);
        e.size = new Vector2(600, 80);
        var t = bare.scene.AddText(e, "山山A", 40);
        t.bestFit = false;
        t.shadowColor = default;
        t.alignment = TextAlign.Center;
        var metrics = new LearningFont();
        // One renderer serves both draws, so a layout kept from the first would show up in the
        // second.
        var renderer = new SceneRenderer(bare.scene);
        var first = new Recorder(metrics);
        renderer.Draw(first);
        // The line is 2.55 em at size 40, or 102 wide, so it starts 51 left of the middle. With
        // the narrower width below it is 94 wide and starts at 47.
        Assert.Equal(-(1f + 1f + 0.55f) * 40 / 2, first.glyphs[0].at.X - Scene.CanvasSize.X / 2, 2);

        metrics.wide = 0.9f;
        metrics.revision++;
        var second = new Recorder(metrics);
        renderer.Draw(second);

        // Centred on its new width, not the estimate's.
        Assert.Equal(-(0.9f + 0.9f + 0.55f) * 40 / 2, second.glyphs[0].at.X - Scene.CanvasSize.X / 2, 2);
    }
}
