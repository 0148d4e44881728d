using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Standoff.Desktop;

/// <summary>
/// Letters the text font's atlas does not hold (a name in Cyrillic, Greek, Arabic, CJK, full-width forms),
/// drawn from the system font fontconfig names for each (on Linux; elsewhere they stay the text font's "?"). A letter is
/// asked for the first time it is measured or drawn: until it is ready it draws as nothing and measures as an
/// estimate, so no frame waits for it. The font is found, read and the letters rasterised into an atlas with
/// its mipmaps on a worker; the main thread only uploads the finished atlas between frames, and the count of
/// letters it holds moves on so that text laid out with estimates is laid out again.
/// Raylib reads one face of a font file: a face of a collection (.ttc) is copied out into a file of its own.
/// </summary>
internal sealed unsafe class FallbackGlyphs
{
    /// <summary>
    /// Rasterised smaller than the text font's atlas: names are drawn at small sizes, and every batch uploads all the
    /// letters so far in one atlas (239 CJK letters at 96 px took 8.7-17.8 ms to upload, a frame's whole budget).
    /// </summary>
    private const int AtlasSize = 64, GlyphPadding = 3;
    /// <summary>Letters asked for at most: names are short, a board shows some dozens.</summary>
    private const int MaxGlyphs = 1024;

    private readonly float mainAscentEm;
    private readonly Dictionary<int, int> indexOf = new();
    private Rectangle[] source = [];
    private Vector2[] offsetEm = [];
    private float[] advanceEm = [], scaleEm = [];
    private Texture2D texture;
    // Everything asked for so far (ready, pending or not found); the next batch; the batch in work.
    private readonly HashSet<int> asked = new();
    private readonly List<int> queued = new();
    // Letters no font was found for, or that no atlas could hold: drawn as the text font's "?".
    private readonly HashSet<int> missing = new();
    private List<int>? inWork;
    private Task<Built?>? work;
    // Worker-side caches: the font for each 256-codepoint block, and each font's bytes.
    private readonly Dictionary<int, (string file, int index)?> fontOfBlock = new();
    private readonly Dictionary<(string, int), byte[]?> fontBytes = new();

    /// <summary>For --frame-stats: batches made, letters held, the longest upload and the longest worker batch.</summary>
    public int batches;
    public double longestUploadMs, longestBuildMs;
    public int Count => indexOf.Count;

    /// <summary>Grows with every atlas uploaded: text measured before it is measured again.</summary>
    public int Version { get; private set; }
    public Texture2D Texture => texture;

    public FallbackGlyphs(float mainAscentEm) => this.mainAscentEm = mainAscentEm;

    public bool TryGet(int codepoint, out int index)
    {
        if (indexOf.TryGetValue(codepoint, out index)) return true;
        Ask(codepoint);
        return false;
    }

    public float Advance(int index) => advanceEm[index];

    /// <summary>True once the letter was looked for and no font had it.</summary>
    public bool Missing(int codepoint) => missing.Contains(codepoint);

    /// <summary>A glyph not ready yet: wide forms about an em, others about a Latin letter.</summary>
    public static float Estimate(int codepoint) => codepoint >= 0x1100 ? 1f : 0.6f;

    public Rectangle Draw(int index, Vector2 topLeft, float emSize, Raylib_cs.Color tint)
    {
        var src = source[index];
        if (src.Width <= 0 || src.Height <= 0 || texture.Id == 0) return default;
        float k = emSize * scaleEm[index];
        var dst = new Rectangle(topLeft.X + offsetEm[index].X * emSize, topLeft.Y + offsetEm[index].Y * emSize, src.Width * k, src.Height * k);
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0f, tint);
        return dst;
    }

    private void Ask(int codepoint)
    {
        // Without fontconfig there is nothing to look in: the letter is the text font's "?" at once.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { missing.Add(codepoint); return; }
        if (codepoint < 0x80 || asked.Contains(codepoint)) return;
        // Past the cap a new letter is the text font's "?".
        if (asked.Count >= MaxGlyphs) { missing.Add(codepoint); return; }
        asked.Add(codepoint);
        queued.Add(codepoint);
    }

    /// <summary>Main thread, between frames: uploads a finished atlas, starts the next batch.</summary>
    public void Update()
    {
        if (work != null)
        {
            if (!work.IsCompleted) return;
            var built = work.IsCompletedSuccessfully ? work.Result : null;
            work = null;
            if (built != null) Take(built);
            foreach (int cp in inWork!) if (!indexOf.ContainsKey(cp)) missing.Add(cp);
            inWork = null;
            // The letters given up on now measure as "?": the text is laid out again.
            Version++;
        }
        if (queued.Count == 0) return;
        StartBatch();
    }

    // Its own method: a lambda's captured local would be allocated at the entry of every call of the one that declares it.
    private void StartBatch()
    {
        // Every letter so far goes into the new atlas with the new ones: one texture, one draw batch.
        var all = new List<int>(indexOf.Keys);
        all.AddRange(queued);
        inWork = new List<int>(queued);
        queued.Clear();
        work = Task.Run(() => Build(all));
    }

    private void Take(Built b)
    {
        long started = Stopwatch.GetTimestamp();
        batches++;
        longestBuildMs = Math.Max(longestBuildMs, b.buildMs);
        try { TakeNow(b); }
        finally { longestUploadMs = Math.Max(longestUploadMs, Stopwatch.GetElapsedTime(started).TotalMilliseconds); }
    }

    private void TakeNow(Built b)
    {
        var tex = Raylib.LoadTextureFromImage(b.atlas);
        Raylib.UnloadImage(b.atlas);
        if (tex.Id == 0) return;
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = tex;
        indexOf.Clear();
        for (int i = 0; i < b.codepoints.Length; i++) indexOf[b.codepoints[i]] = i;
        source = b.source; offsetEm = b.offsetEm; advanceEm = b.advanceEm; scaleEm = b.scaleEm;
    }

    public void Unload()
    {
        work?.Wait();
        if (work is { IsCompletedSuccessfully: true, Result: { } b }) Raylib.UnloadImage(b.atlas);
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }

    private sealed class Built
    {
        public int[] codepoints = [];
        public Rectangle[] source = [];
        public Vector2[] offsetEm = [];
        public float[] advanceEm = [], scaleEm = [];
        public Image atlas;
        public double buildMs;
    }

    // --- The worker's half ----------------------------------------------------------------------------

    private Built? Build(List<int> codepoints)
    {
        long started = Stopwatch.GetTimestamp();
        var built = BuildNow(codepoints);
        if (built != null) built.buildMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return built;
    }

    private Built? BuildNow(List<int> codepoints)
    {
        var groups = new Dictionary<(string file, int index), List<int>>();
        foreach (int cp in codepoints)
        {
            int block = cp >> 8;
            if (!fontOfBlock.TryGetValue(block, out var font)) fontOfBlock[block] = font = FontFor(cp);
            if (font is not { } f) continue;
            if (!groups.TryGetValue(f, out var list)) groups[f] = list = new List<int>();
            list.Add(cp);
        }
        var loaded = new List<(nint glyphs, int count, float sizePerEm, float ascentEm)>();
        int total = 0;
        foreach (var (font, cps) in groups)
        {
            var bytes = BytesOf(font);
            if (bytes == null) continue;
            DesktopFont.ReadVerticalMetrics(bytes, out float sizePerEm, out _, out float ascentEm);
            var arr = cps.ToArray();
            GlyphInfo* g;
            fixed (byte* data = bytes)
            fixed (int* p = arr)
                g = Raylib.LoadFontData(data, bytes.Length, AtlasSize, p, arr.Length, FontType.Default);
            if (g == null) continue;
            loaded.Add(((nint)g, arr.Length, sizePerEm, ascentEm));
            total += arr.Length;
        }
        if (total == 0) return null;

        var all = (GlyphInfo*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(GlyphInfo));
        var b = new Built { codepoints = new int[total], source = new Rectangle[total], offsetEm = new Vector2[total], advanceEm = new float[total], scaleEm = new float[total] };
        try
        {
            int n = 0;
            foreach (var (glyphs, count, sizePerEm, ascentEm) in loaded)
            {
                var g = (GlyphInfo*)glyphs;
                // Raylib's pixels are (ascent - descent) / size of this font; its baseline is moved onto the text font's.
                float perPixel = sizePerEm / AtlasSize;
                float drop = mainAscentEm - ascentEm;
                for (int i = 0; i < count; i++, n++)
                {
                    all[n] = g[i];
                    b.codepoints[n] = g[i].Value;
                    b.scaleEm[n] = perPixel;
                    b.advanceEm[n] = g[i].AdvanceX * perPixel;
                    b.offsetEm[n] = new Vector2((g[i].OffsetX - GlyphPadding) * perPixel, (g[i].OffsetY - GlyphPadding) * perPixel + drop);
                }
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(all, &recs, total, AtlasSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                if (atlas.Data != null) Raylib.UnloadImage(atlas);
                return null;
            }
            float pad = GlyphPadding;
            for (int i = 0; i < total; i++)
                b.source[i] = new Rectangle(recs[i].X - pad, recs[i].Y - pad, recs[i].Width + 2 * pad, recs[i].Height + 2 * pad);
            Raylib.MemFree(recs);
            Raylib.ImageMipmaps(&atlas);
            b.atlas = atlas;
            return b;
        }
        finally
        {
            NativeMemory.Free(all);
            foreach (var (glyphs, count, _, _) in loaded) Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
        }
    }

    private byte[]? BytesOf((string file, int index) font)
    {
        if (fontBytes.TryGetValue(font, out var cached)) return cached;
        byte[]? bytes;
        try { bytes = File.ReadAllBytes(font.file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = null; }
        if (bytes != null && bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("ttcf"u8)) bytes = Standoff.Platform.FontCollection.FaceOf(bytes, font.index);
        fontBytes[font] = bytes;
        return bytes;
    }

    // fontconfig's choice of a bold sans that holds the letter; null without fontconfig.
    private static (string file, int index)? FontFor(int codepoint)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}", $"sans:bold:charset={codepoint:x}"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            int bar = output.LastIndexOf('|');
            if (bar <= 0 || !int.TryParse(output.AsSpan(bar + 1), out int index)) return null;
            string file = output[..bar];
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return ext is ".ttf" or ".otf" or ".ttc" or ".otc" && File.Exists(file) ? (file, index) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
