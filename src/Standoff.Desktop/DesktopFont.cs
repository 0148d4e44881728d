using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Standoff.Platform;
using Image = Raylib_cs.Image;

namespace Standoff.Desktop;

/// <summary>
/// The text font: a bold sans from the system, loaded with the codepoints the language files and players' names use
/// (plus ASCII) into a 96 px atlas with mipmaps, or raylib's own font when none is found.
/// Sizes are em sizes, as the game's font sizes mean: raylib scales a TrueType font so that ascent to descent
/// spans its size, so each size is converted through the font's own metrics.
/// </summary>
internal sealed unsafe class DesktopFont : IFontMetrics
{
    public const int AtlasSize = 96;

    public Font font { get; }
    public string? file { get; }
    public Texture2D texture => font.Texture;

    // Glyph lookup without raylib's linear search: index by codepoint.
    private readonly Dictionary<int, int> indexOf = new();
    private readonly Rectangle[] source;
    private readonly Vector2[] offset;
    private readonly float[] advance;
    private readonly int fallbackIndex;
    /// <summary>Raylib size per em (raylib's size is ascent to descent).</summary>
    private readonly float sizePerEm;
    public float LineHeight { get; }
    /// <summary>Letters of other scripts, from other system fonts, rasterised as they are first asked for.</summary>
    private readonly FallbackGlyphs fallback;
    public int Revision => fallback.Version;
    public Texture2D fallbackTexture => fallback.Texture;
    internal FallbackGlyphs Fallback => fallback;

    private DesktopFont(Font font, string? file, float sizePerEm, float lineHeightEm, float spacing, float ascentEm)
    {
        this.font = font; this.file = file; this.sizePerEm = sizePerEm; LineHeight = lineHeightEm;
        fallback = new FallbackGlyphs(ascentEm);
        int n = font.GlyphCount;
        source = new Rectangle[n]; offset = new Vector2[n]; advance = new float[n];
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            indexOf.TryAdd(g.Value, i);
            source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : r.Width + spacing;
            advance[i] = adv / font.BaseSize * sizePerEm;
        }
        fallbackIndex = indexOf.TryGetValue('?', out int q) ? q : 0;
    }

    public float Advance(int codepoint)
    {
        if (indexOf.TryGetValue(codepoint, out int i)) return advance[i];
        if (fallback.TryGet(codepoint, out int f)) return fallback.Advance(f);
        return fallback.Missing(codepoint) || codepoint < 0x80 ? advance[fallbackIndex] : FallbackGlyphs.Estimate(codepoint);
    }

    /// <summary>Between frames: letters of other scripts made ready are uploaded.</summary>
    public void Update() => fallback.Update();

    /// <summary>Draws one glyph with its cell's top-left at <paramref name="topLeft"/>, in the current 2D camera's units.</summary>
    /// <returns>The quad drawn, in the camera's units (empty for a blank glyph, or one still being made).</returns>
    public Rectangle DrawGlyph(int codepoint, Vector2 topLeft, float emSize, Raylib_cs.Color tint)
    {
        if (!indexOf.TryGetValue(codepoint, out int i))
        {
            if (fallback.TryGet(codepoint, out int f)) return fallback.Draw(f, topLeft, emSize, tint);
            if (!fallback.Missing(codepoint) && codepoint >= 0x80) return default;
            i = fallbackIndex;
        }
        var src = source[i];
        if (src.Width <= 0 || src.Height <= 0) return default;
        float k = emSize * sizePerEm / font.BaseSize;
        var dst = new Rectangle(topLeft.X + offset[i].X * k, topLeft.Y + offset[i].Y * k, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
        return dst;
    }

    public void Unload()
    {
        fallback.Unload();
        if (file != null) Raylib.UnloadFont(font);
    }

    // --- Loading ------------------------------------------------------------------------------------

    /// <summary>Padding around each glyph in the atlas, as raylib's own TrueType loading uses.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The half of loading that needs no window: the font found, its glyphs rasterised, packed into an atlas with its mipmaps.</summary>
    internal sealed class Prepared
    {
        public string? path;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public Image atlas;
        public float sizePerEm = 1f, lineHeight = 1.15f, ascentEm = 0.93f;
    }

    /// <summary>
    /// Starts the CPU work of loading on a worker thread, so it runs while the window opens: finding the font
    /// (fc-match), rasterising every glyph and building the atlas's mip chain. <see cref="Finish"/> uploads it.
    /// </summary>
    public static Task<Prepared> Prepare(string contentRoot) => Task.Run(() => PrepareNow(contentRoot));

    private static Prepared PrepareNow(string contentRoot)
    {
        int[] codepoints = CodepointsOf(Path.Combine(contentRoot, "Languages"));
        foreach (var path in Candidates())
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (atlas.Data != null) Raylib.UnloadImage(atlas);
                continue;
            }
            // As raylib keeps them: each glyph's picture cut from the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.ImageMipmaps(&atlas);
            var prepared = new Prepared { path = path, glyphs = glyphs, recs = recs, count = codepoints.Length, atlas = atlas };
            ReadVerticalMetrics(bytes, out prepared.sizePerEm, out prepared.lineHeight, out prepared.ascentEm);
            return prepared;
        }
        return new Prepared();
    }

    /// <summary>Main thread, once the window is open: uploads the atlas; raylib's own font when none was found.</summary>
    public static DesktopFont Finish(Prepared p)
    {
        if (p.glyphs != null)
        {
            var tex = Raylib.LoadTextureFromImage(p.atlas);
            Raylib.UnloadImage(p.atlas);
            p.atlas = default;
            var f = new Font
            {
                BaseSize = AtlasSize, GlyphCount = p.count, GlyphPadding = GlyphPadding,
                Texture = tex, Recs = p.recs, Glyphs = p.glyphs,
            };
            if (Raylib.IsFontValid(f))
            {
                // Trilinear keeps small text readable from the 96 px atlas.
                Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                return new DesktopFont(f, p.path, p.sizePerEm, p.lineHeight, 0f, p.ascentEm);
            }
            Raylib.UnloadFont(f);
        }
        // Raylib's own font: 10 px cells, a pixel of spacing between glyphs.
        var d = Raylib.GetFontDefault();
        return new DesktopFont(d, null, 1f, 1.2f, 1f, 0.8f);
    }

    /// <summary>What the font is made with: the shipped texts and the letters of players' names, sorted.</summary>
    public static int[] CodepointsOf(string languagesFolder) => Standoff.Presentation.TextGlyphs.Codepoints(languagesFolder);

    /// <summary>Bold sans fonts to try, best first. Collections (.ttc) are left out: raylib reads only single faces.</summary>
    private static IEnumerable<string> Candidates()
    {
        var list = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var n in new[] { "segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf", "calibrib.ttf" })
                list.Add(Path.Combine(fonts, n));
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/System/Library/Fonts", "/Library/Fonts" })
                foreach (var n in new[] { "Arial Bold.ttf", "Verdana Bold.ttf", "Tahoma Bold.ttf", "Trebuchet MS Bold.ttf" })
                    list.Add(Path.Combine(dir, n));
        }
        else
        {
            var matched = FcMatch("sans:bold");
            if (matched != null) list.Add(matched);
            list.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
            list.Add("/usr/share/fonts/TTF/DejaVuSans-Bold.ttf");
            list.Add("/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf");
        }
        foreach (var p in list)
        {
            var ext = Path.GetExtension(p).ToLowerInvariant();
            if ((ext == ".ttf" || ext == ".otf") && File.Exists(p)) yield return p;
        }
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            output = output.Trim();
            return output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// From the font's 'head' and 'hhea' tables: raylib's size per em ((ascent - descent) / unitsPerEm) and
    /// the baseline-to-baseline distance in em, and the ascent in em. Falls back to 1, 1.15 and 0.93 when the
    /// tables cannot be read.
    /// </summary>
    internal static void ReadVerticalMetrics(ReadOnlySpan<byte> font, out float sizePerEm, out float lineHeight, out float ascentEm)
    {
        sizePerEm = 1f; lineHeight = 1.15f; ascentEm = 0.93f;
        if (font.Length < 12) return;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) return;
            var tag = font.Slice(rec, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8)) head = off;
            else if (tag.SequenceEqual("hhea"u8)) hhea = off;
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 10 > font.Length) return;
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 8)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0) return;
        sizePerEm = (float)(ascent - descent) / unitsPerEm;
        ascentEm = (float)ascent / unitsPerEm;
        lineHeight = (float)(ascent - descent + Math.Max(gap, 0)) / unitsPerEm;
    }
}
