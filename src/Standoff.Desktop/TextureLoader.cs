using System.Diagnostics;
using Raylib_cs;
using Standoff.Platform;
using Image = Raylib_cs.Image;

namespace Standoff.Desktop;

/// <summary>
/// Turns the game's pictures into textures without making a frame wait for it. Worker threads read and
/// decode the PNGs and build their mipmaps on the CPU (raylib's image functions touch no GL); the main
/// thread only uploads the finished pixels, which is a copy. Pictures are taken in the order given, and a
/// picture a frame needs now is taken ahead of the rest (decoded on the main thread if no worker has it
/// yet), so the first frame waits only for what it shows. Uploads happen between frames, while the host
/// waits for the next frame's time; <see cref="FinishAll"/> makes the rest ready at once.
/// </summary>
internal sealed unsafe class TextureLoader : IDisposable
{
    private const int Queued = 0, Decoding = 1, Decoded = 2;
    public const int Done = 3;
    /// <summary>Decoded pixels waiting for upload; past this the workers pause, so memory stays bounded.</summary>
    private const long PendingCap = 48L << 20;

    internal sealed class Entry
    {
        public readonly Sprite sprite;
        public int state;
        public Image image;
        public Texture2D texture;
        /// <summary>Uploaded and drawable (false for a picture that could not be read).</summary>
        public bool valid;
        public Entry(Sprite sprite) => this.sprite = sprite;
    }

    private readonly object gate = new();
    private readonly List<Entry> all = new();
    private readonly Queue<Entry> decoded = new();
    private Entry[] order = [];
    private int cursor;
    private long pendingBytes;
    private int remaining;
    private bool stopping;
    private int liveWorkers;

    /// <summary>Set by the host once the first frame is on screen: uploads a frame waits for after that are late.</summary>
    public bool firstFrameShown;
    /// <summary>Pictures a frame after the first had to wait for (none when loading keeps ahead of the screens).</summary>
    public int lateUploads { get; private set; }
    /// <summary>Pictures uploaded in all.</summary>
    public int uploads { get; private set; }
    /// <summary>Bytes of pixels (mip levels included) handed to GL.</summary>
    public long uploadedBytes { get; private set; }

    public bool Busy => Volatile.Read(ref remaining) > 0;

    /// <summary>Queues these pictures for decoding, after any still queued. Pictures already known are skipped.</summary>
    public void Start(IReadOnlyList<Sprite> sprites, int threads)
    {
        var list = new List<Entry>();
        foreach (var s in sprites)
        {
            if (s.deviceData is Entry) continue;
            var e = new Entry(s);
            s.deviceData = e;
            all.Add(e);
            list.Add(e);
        }
        if (list.Count == 0) return;
        Interlocked.Add(ref remaining, list.Count);
        int start;
        lock (gate)
        {
            var rest = order.AsSpan(cursor);
            var next = new Entry[rest.Length + list.Count];
            rest.CopyTo(next);
            list.CopyTo(next, rest.Length);
            order = next;
            cursor = 0;
            start = Math.Max(1, threads) - liveWorkers;
            liveWorkers += Math.Max(0, start);
        }
        for (int i = 0; i < start; i++)
            new Thread(Work) { IsBackground = true, Name = "texture decode", Priority = ThreadPriority.BelowNormal }.Start();
    }

    /// <summary>The entry of a picture, made (and queued for the main thread) if nobody asked for it before.</summary>
    public Entry EntryOf(Sprite sprite)
    {
        if (sprite.deviceData is Entry e) return e;
        e = new Entry(sprite);
        sprite.deviceData = e;
        all.Add(e);
        Interlocked.Increment(ref remaining);
        return e;
    }

    /// <summary>Main thread: the picture is uploaded when this returns, decoded here if no worker has taken it.</summary>
    public void Need(Entry e)
    {
        if (e.state == Done) return;
        if (firstFrameShown) lateUploads++;
        if (Interlocked.CompareExchange(ref e.state, Decoding, Queued) == Queued)
        {
            e.image = Decode(e.sprite.path);
            lock (gate) { pendingBytes += SizeOf(e.image); e.state = Decoded; }
        }
        else
        {
            lock (gate)
                while (e.state == Decoding) Monitor.Wait(gate);
        }
        Upload(e);
    }

    /// <summary>Main thread, between frames: uploads decoded pictures until <paramref name="until"/> on <paramref name="clock"/>.</summary>
    public void UploadReady(Stopwatch clock, double until)
    {
        while (clock.Elapsed.TotalSeconds < until)
        {
            Entry? e;
            lock (gate) { if (!decoded.TryDequeue(out e)) return; }
            Upload(e);
        }
    }

    /// <summary>Main thread: every picture given so far is uploaded when this returns.</summary>
    public void FinishAll()
    {
        if (!Busy) return;
        for (int i = 0; i < all.Count; i++)
            if (all[i].state != Done) Need(all[i]);
    }

    private void Work()
    {
        while (true)
        {
            Entry? e = null;
            lock (gate)
            {
                while (pendingBytes > PendingCap && !stopping) Monitor.Wait(gate);
                while (!stopping && cursor < order.Length)
                {
                    var next = order[cursor++];
                    if (Interlocked.CompareExchange(ref next.state, Decoding, Queued) == Queued) { e = next; break; }
                }
                if (e == null)
                {
                    liveWorkers--;
                    Monitor.PulseAll(gate);
                    return;
                }
            }
            var image = Decode(e.sprite.path);
            lock (gate)
            {
                e.image = image;
                pendingBytes += SizeOf(image);
                e.state = Decoded;
                decoded.Enqueue(e);
                Monitor.PulseAll(gate);
            }
        }
    }

    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <summary>Any thread: the PNG's pixels with their whole mip chain (an empty image when it cannot be read).</summary>
    private static Image Decode(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        Image img;
        fixed (byte* type = PngType)
        fixed (byte* data = bytes)
            img = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        if (img.Data == null) return default;
        // The mip chain here rather than glGenerateMipmap on the main thread.
        Raylib.ImageMipmaps(&img);
        return img;
    }

    private static long SizeOf(Image img)
    {
        if (img.Data == null) return 0;
        long total = 0;
        int w = img.Width, h = img.Height;
        for (int i = 0; i < img.Mipmaps; i++)
        {
            total += Raylib.GetPixelDataSize(w, h, img.Format);
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
        return total;
    }

    private void Upload(Entry e)
    {
        if (e.state == Done) return;
        var img = e.image;
        e.image = default;
        long size = SizeOf(img);
        if (img.Data != null)
        {
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            if (tex.Id != 0)
            {
                // Trilinear keeps a big picture smooth when drawn small; it needs the mip chain uploaded above.
                Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                // Clamp, or filtering pulls the opposite edge's pixels into a sprite's border.
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                e.texture = tex;
                e.valid = true;
                uploads++;
                uploadedBytes += size;
            }
        }
        lock (gate)
        {
            pendingBytes -= size;
            e.state = Done;
            Monitor.PulseAll(gate);
        }
        Interlocked.Decrement(ref remaining);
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
            else if (e.image.Data != null) Raylib.UnloadImage(e.image);
            e.valid = false;
            e.state = Done;
            e.sprite.deviceData = null;
        }
        all.Clear();
        decoded.Clear();
    }
}
