using System.Diagnostics;
using Raylib_cs;
using Standoff.Platform;
using Image = Raylib_cs.Image;

namespace Standoff.Desktop;

/// <summary>
/// Turns the game's pictures into textures without making a frame wait for it. Worker threads read and
/// decode the PNGs and build their mipmaps on the CPU (raylib's image functions touch no GL); the main
/// thread only uploads the finished pixels, which is a copy. Pictures are taken in the order queued, and
/// a picture a frame needs now is taken ahead of the rest (decoded on the main thread if no worker has it
/// yet), so the first frame waits only for what it shows. Uploads happen between frames, while the host
/// waits for the next frame's time; <see cref="FinishAll"/> makes the rest ready at once.
///
/// The art is exported at the canvas's size and at half that; a window that shows the canvas at half
/// size or less decodes the half-size files, and textures start at the level the window needs
/// (<see cref="LevelFor"/>). A texture shown at about its own size is filtered bilinear and made
/// without mip levels; one shown smaller gets its mip chain and trilinear filtering. When the window
/// changes past what a texture was made for, it is decoded again in the background and swapped in when
/// ready; the old one draws meanwhile.
/// </summary>
internal sealed unsafe class TextureLoader : IDisposable
{
    private const int Queued = 0, Decoding = 1, Decoded = 2;
    public const int Done = 3;
    /// <summary>Decoded pixels waiting for upload; past this the workers pause, so memory stays bounded.</summary>
    private const long PendingCap = 8L << 20;
    public const int MaxLevel = DisplayRules.MaxTextureLevel;

    internal sealed class Entry : IDeviceData
    {
        public readonly Sprite sprite;
        public int state;
        public Image image;
        public Texture2D texture;
        /// <summary>A texture is uploaded and drawable (false for a picture that could not be read).</summary>
        public bool valid;
        /// <summary>The mip level of the full-size picture the texture starts at.</summary>
        public int level;
        /// <summary>The level of the full-size picture that the decoded image starts at (1 for the half-size file).</summary>
        public int imageLevel;
        public bool trilinear;
        /// <summary>The texture's visible rectangle (alpha above zero), as parts of the picture.</summary>
        public System.Numerics.Vector4 visible = SpriteCrop.Whole;
        /// <summary>The decoded image's visible rectangle, taken over with its upload.</summary>
        public System.Numerics.Vector4 imageVisible = SpriteCrop.Whole;
        public Entry(Sprite sprite) => this.sprite = sprite;
    }

    private readonly object gate = new();
    private readonly List<Entry> all = new();
    private readonly Queue<Entry> decoded = new();
    private readonly List<Entry> order = new();
    private int cursor;
    private long pendingBytes;
    /// <summary>Entries queued or decoding, first loads and reloads alike.</summary>
    private int remaining;
    /// <summary>Entries with no texture yet.</summary>
    private int notDrawable;
    private bool stopping;
    private int liveWorkers;

    private int threadCount = 2;

    /// <summary>Decoding threads; they start with the first picture queued and wait for more until disposed.</summary>
    public int threads
    {
        get => threadCount;
        set { threadCount = Math.Max(1, value); if (Volatile.Read(ref remaining) > 0) StartWorkers(); }
    }
    /// <summary>The mip level uploads start at, for the window's size.</summary>
    public int level { get; private set; }
    /// <summary>Set by the host once the first frame is on screen: uploads a frame waits for after that are late.</summary>
    public bool firstFrameShown;
    /// <summary>Pictures a frame after the first had to wait for (none when loading keeps ahead of the screens).</summary>
    public int lateUploads { get; private set; }
    /// <summary>Textures uploaded in all.</summary>
    public int uploads { get; private set; }
    /// <summary>Bytes of pixels (mip levels included) held by the textures now.</summary>
    public long textureBytes { get; private set; }

    /// <summary>Some picture has no texture yet.</summary>
    public bool Busy => Volatile.Read(ref notDrawable) > 0;
    /// <summary>Some decoding or upload is still to be done (a reload after the window grew included).</summary>
    public bool Working => Volatile.Read(ref remaining) > 0;

    /// <summary>The level a window that shows the canvas at <paramref name="scale"/> samples at most.</summary>
    public static int LevelFor(float scale) => DisplayRules.TextureLevelFor(scale);

    private bool levelKnown;
    /// <summary>The window's size has been given (<see cref="SetInitialScale"/>).</summary>
    public bool scaleKnown { get { lock (gate) return levelKnown; } }

    private float windowScale = 1f;

    private bool TrilinearFor(int textureLevel) => DisplayRules.NeedsMipmaps(windowScale, textureLevel);

    /// <summary>
    /// Main thread: the canvas's scale in the window, which decides each texture's filter. A texture that
    /// now shows smaller than its own size and was made without mip levels is made again with them.
    /// </summary>
    public void SetScale(float scale)
    {
        if (!(scale > 0) || scale == windowScale) return;
        int again = 0;
        lock (gate)
        {
            windowScale = scale;
            foreach (var e in all)
            {
                if (!e.valid || e.state != Done) continue;
                bool tri = TrilinearFor(e.level);
                if (tri && e.texture.Mipmaps <= 1 && Math.Max(e.texture.Width, e.texture.Height) > 1)
                {
                    e.state = Queued;
                    order.Add(e);
                    again++;
                }
                else if (tri != e.trilinear) ApplyFilter(e);
            }
            Interlocked.Add(ref remaining, again);
            Monitor.PulseAll(gate);
        }
        if (again > 0) StartWorkers();
    }

    private void ApplyFilter(Entry e)
    {
        e.trilinear = e.texture.Mipmaps > 1 && TrilinearFor(e.level);
        Raylib.SetTextureFilter(e.texture, e.trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    /// <summary>
    /// The window's first size (the canvas's scale in it): pictures are decoded and uploaded for it, with
    /// mip levels only when they will show smaller than their texture. Decoding waits for this.
    /// </summary>
    public void SetInitialScale(float scale)
    {
        lock (gate)
        {
            if (scale > 0) windowScale = scale;
            level = LevelFor(scale);
            levelKnown = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// The window now needs pictures from <paramref name="l"/>: every texture made from a smaller level is
    /// made again in the background. A window that shrinks keeps the textures it has.
    /// </summary>
    public void Grow(int l)
    {
        l = Math.Clamp(l, 0, MaxLevel);
        int again = 0;
        lock (gate)
        {
            if (!levelKnown || l >= level) return;
            level = l;
            foreach (var e in all)
            {
                if (e.state != Done || !e.valid || e.level <= l) continue;
                e.state = Queued;
                order.Add(e);
                again++;
            }
            Interlocked.Add(ref remaining, again);
            Monitor.PulseAll(gate);
        }
        if (again > 0) StartWorkers();
    }

    /// <summary>Queues these pictures for decoding, after any still queued. Pictures already known are skipped.</summary>
    public void Start(IReadOnlyList<Sprite> sprites)
    {
        for (int i = 0; i < sprites.Count; i++) Enqueue(sprites[i]);
    }

    /// <summary>Queues one picture for decoding (from the thread that builds the scene).</summary>
    public void Enqueue(Sprite sprite)
    {
        if (sprite.deviceData is Entry) return;
        var e = new Entry(sprite);
        sprite.deviceData = e;
        Interlocked.Increment(ref remaining);
        Interlocked.Increment(ref notDrawable);
        lock (gate)
        {
            all.Add(e);
            order.Add(e);
            Monitor.PulseAll(gate);
        }
        StartWorkers();
    }

    private void StartWorkers()
    {
        int start = 0;
        lock (gate)
            if (liveWorkers < threadCount && !stopping) { start = threadCount - liveWorkers; liveWorkers = threadCount; }
        for (int i = 0; i < start; i++)
            new Thread(Work) { IsBackground = true, Name = "texture decode" }.Start();
    }

    /// <summary>The entry of a picture, made (to be decoded by the first frame that draws it) if nobody queued it.</summary>
    public Entry EntryOf(Sprite sprite)
    {
        if (sprite.deviceData is Entry e) return e;
        e = new Entry(sprite);
        sprite.deviceData = e;
        Interlocked.Increment(ref remaining);
        Interlocked.Increment(ref notDrawable);
        lock (gate) all.Add(e);
        return e;
    }

    /// <summary>Main thread: the picture has a texture when this returns, decoded here if no worker has taken it.</summary>
    public void Need(Entry e)
    {
        if (e.valid || e.state == Done) return;
        if (firstFrameShown) lateUploads++;
        if (Interlocked.CompareExchange(ref e.state, Decoding, Queued) == Queued)
        {
            var image = Decode(e, out int imageLevel);
            var visible = VisibleOf(image);
            lock (gate) { e.imageVisible = visible; e.image = image; e.imageLevel = imageLevel; pendingBytes += SizeOf(image); e.state = Decoded; }
        }
        else
        {
            lock (gate)
                while (e.state == Decoding) Monitor.Wait(gate);
        }
        Upload(e);
    }

    /// <summary>Main thread, between frames: uploads decoded pictures until <paramref name="until"/> on <paramref name="clock"/>.</summary>
    /// <returns>Whether anything was uploaded.</returns>
    public bool UploadReady(Stopwatch clock, double until)
    {
        bool any = false;
        while (clock.Elapsed.TotalSeconds < until)
        {
            Entry? e;
            lock (gate) { if (!decoded.TryDequeue(out e)) return any; }
            Upload(e);
            any = true;
        }
        return any;
    }

    /// <summary>Main thread: every picture queued so far has a texture when this returns.</summary>
    public void FinishAll()
    {
        if (!Busy) return;
        Entry[] list;
        lock (gate) list = all.ToArray();
        for (int i = 0; i < list.Length; i++)
            if (!list[i].valid && list[i].state != Done) Need(list[i]);
    }

    private void Work()
    {
        while (true)
        {
            Entry? e = null;
            lock (gate)
            {
                while (!stopping)
                {
                    if (levelKnown && pendingBytes <= PendingCap)
                    {
                        while (cursor < order.Count)
                        {
                            var next = order[cursor++];
                            if (Interlocked.CompareExchange(ref next.state, Decoding, Queued) == Queued) { e = next; break; }
                        }
                        if (e != null) break;
                    }
                    Monitor.Wait(gate);
                }
                if (e == null)
                {
                    liveWorkers--;
                    Monitor.PulseAll(gate);
                    return;
                }
            }
            var image = Decode(e, out int imageLevel);
            var visible = VisibleOf(image);
            lock (gate)
            {
                e.imageVisible = visible;
                e.image = image;
                e.imageLevel = imageLevel;
                pendingBytes += SizeOf(image);
                e.state = Decoded;
                decoded.Enqueue(e);
                Monitor.PulseAll(gate);
            }
        }
    }

    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>Any thread: the visible rectangle of the image's first level (the whole of a picture that is not 8-bit RGBA).</summary>
    private static System.Numerics.Vector4 VisibleOf(Image img)
    {
        if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return SpriteCrop.Whole;
        var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
        return SpriteCrop.VisibleBounds(pixels, img.Width, img.Height);
    }

    /// <summary>
    /// Any thread: the picture's pixels with their whole mip chain, from the half-size file when the window
    /// needs nothing bigger; <paramref name="imageLevel"/> tells which.
    /// </summary>
    private Image Decode(Entry e, out int imageLevel)
    {
        int want;
        bool mips;
        lock (gate) { want = level; mips = TrilinearFor(want); }
        var half = e.sprite.halfSizePath;
        if (want >= 1 && half != null)
        {
            var img = Decode(half, mips || want > 1);
            if (img.Data != null) { imageLevel = 1; return img; }
        }
        imageLevel = 0;
        return Decode(e.sprite.path, mips || want > 0);
    }

    /// <summary>
    /// Any thread: the PNG's pixels, with their whole mip chain when <paramref name="mips"/> (an empty image
    /// when it cannot be read). The chain is built here rather than by glGenerateMipmap on the main thread.
    /// </summary>
    private static Image Decode(string path, bool mips)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        Image img;
        fixed (byte* type = PngType)
        fixed (byte* data = bytes)
            img = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        if (img.Data == null) return default;
        if (mips) Raylib.ImageMipmaps(&img);
        return img;
    }

    private static long SizeOf(Image img, int from = 0)
    {
        if (img.Data == null) return 0;
        long total = 0;
        int w = img.Width, h = img.Height;
        for (int i = 0; i < img.Mipmaps; i++)
        {
            if (i >= from) total += Raylib.GetPixelDataSize(w, h, img.Format);
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>The mip chain from <paramref name="from"/> down, as an image over the same pixels (not to be unloaded).</summary>
    private static Image From(Image img, int from)
    {
        long offset = 0;
        int w = img.Width, h = img.Height;
        for (int i = 0; i < from; i++)
        {
            offset += Raylib.GetPixelDataSize(w, h, img.Format);
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return new Image { Data = (byte*)img.Data + offset, Width = w, Height = h, Mipmaps = img.Mipmaps - from, Format = img.Format };
    }

    private void Upload(Entry e)
    {
        if (e.state == Done) return;
        Image img;
        int from, imageLevel;
        lock (gate)
        {
            img = e.image;
            e.image = default;
            imageLevel = e.imageLevel;
            from = img.Data == null ? 0 : Math.Clamp(level - imageLevel, 0, img.Mipmaps - 1);
        }
        long size = SizeOf(img);
        if (img.Data != null)
        {
            var tex = Raylib.LoadTextureFromImage(From(img, from));
            if (tex.Id != 0)
            {
                // Clamp, or filtering pulls the opposite edge's pixels into a sprite's border.
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                if (e.valid)
                {
                    textureBytes -= SizeOf(e.texture);
                    Raylib.UnloadTexture(e.texture);
                }
                else Interlocked.Decrement(ref notDrawable);
                e.texture = tex;
                e.visible = e.imageVisible;
                e.level = imageLevel + from;
                e.valid = true;
                // Trilinear keeps a big picture smooth when drawn small; it needs the mip chain uploaded above.
                ApplyFilter(e);
                uploads++;
                textureBytes += SizeOf(img, from);
            }
            Raylib.UnloadImage(img);
        }
        if (!e.valid) Interlocked.Decrement(ref notDrawable);
        bool again;
        lock (gate)
        {
            pendingBytes -= size;
            // The window changed while this one was on its way: made again for its new size.
            again = e.valid && (e.level > level || (TrilinearFor(e.level) && e.texture.Mipmaps <= 1 && Math.Max(e.texture.Width, e.texture.Height) > 1));
            if (again) order.Add(e);
            e.state = again ? Queued : Done;
            Monitor.PulseAll(gate);
        }
        if (!again) Interlocked.Decrement(ref remaining);
    }

    private static long SizeOf(Texture2D t)
    {
        long total = 0;
        int w = t.Width, h = t.Height;
        for (int i = 0; i < t.Mipmaps; i++)
        {
            total += Raylib.GetPixelDataSize(w, h, t.Format);
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return total;
    }

    private void StopWorkers()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
            while (liveWorkers > 0) Monitor.Wait(gate);
        }
    }

    public void Dispose()
    {
        StopWorkers();
        foreach (var e in all)
        {
            if (e.valid) Raylib.UnloadTexture(e.texture);
            if (e.image.Data != null) Raylib.UnloadImage(e.image);
            e.image = default;
            e.valid = false;
            e.state = Done;
            e.sprite.deviceData = null;
        }
        all.Clear();
        order.Clear();
        decoded.Clear();
    }
}
