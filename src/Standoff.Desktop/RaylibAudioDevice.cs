using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// Sound through raylib's device. Short clips are held as a Sound with a pool of aliases, since playing a
/// Sound that already plays restarts it. Music is decoded whole into memory and fed to a raylib audio
/// stream from the audio thread's own callback, so a slow frame cannot starve it; the position and the
/// end of a track are what the callback has handed to the device, and a queued track follows the last
/// sample of the one before. Every call is guarded: an invalid sound or stream is never handed to raylib
/// (aliases of invalid sounds crash it).
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int MaxCopies = 8;

    private sealed class SoundClip : IDeviceData
    {
        public Sound main;
        public bool valid;
        public readonly List<Sound> copies = new();
        /// <summary>The voice each copy plays for now (0: none), index 0 for <see cref="main"/>.</summary>
        public readonly List<int> owner = new();
        public readonly List<bool> paused = new();
        public readonly List<long> startedAt = new();

        public void AddCopy(Sound s) { copies.Add(s); owner.Add(0); paused.Add(false); startedAt.Add(0); }
    }

    private struct Voice
    {
        public SoundClip? sound;
        public int copy;
        public MusicLine? music;
        public bool loop, paused;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> loopingSounds = new();
    private readonly List<SoundClip> sounds = new();
    private readonly List<MusicPcm> pcms = new();
    private int nextVoice;
    private long playCount;
    /// <summary>Until the first frame is on screen, music is set up but not started (the first frame can take a second).</summary>
    private bool holdMusic = true;

    // For measuring a recording of play: with STANDOFF_AUDIO_LOG set to a file, every start, queue and stop
    // is written there with the seconds since the device opened (tools/Standoff.Synth --recording reads it).
    private readonly StreamWriter? log = OpenLog();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    private static StreamWriter? OpenLog()
    {
        var path = Environment.GetEnvironmentVariable("STANDOFF_AUDIO_LOG");
        if (string.IsNullOrEmpty(path)) return null;
        try { return new StreamWriter(path, append: false) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private void Log(string what, string clip, int voice, float volume = 0f, float pitch = 0f) =>
        log?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{clock.Elapsed.TotalSeconds:F4} {what} {clip} {voice} {volume:F3} {pitch:F3}"));

    /// <summary>Opens the device; null when there is none (the game then runs silent, quietly).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        bool quiet = AlsaQuiet(true);
        Raylib.InitAudioDevice();
        if (quiet) AlsaQuiet(false);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Raylib.CloseAudioDevice();
        return null;
    }

    // The ALSA library reports every device it fails to open on stderr; a machine without sound is not an
    // error here, so it is hushed while the device is looked for.
    private static bool AlsaQuiet(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            snd_lib_error_set_handler(quiet ? (nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError : 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);

    /// <summary>The first frame is on screen: music asked for so far starts now.</summary>
    public void StartHeldMusic()
    {
        if (!holdMusic) return;
        holdMusic = false;
        Log("music-released", "-", 0);
        foreach (var line in MusicLine.All)
            if (line != null && line.held) line.Start();
    }

    public void Load(AudioClip clip)
    {
        if (clip.streamed) { if (clip.deviceData is not MusicPcm) StartDecoding(clip); }
        else if (clip.deviceData is not SoundClip) LoadSound(clip);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++nextVoice;
        if (log != null) Log("play", clip.name, id, volume, pitch);
        if (clip.streamed)
        {
            var pcm = clip.deviceData as MusicPcm ?? StartDecoding(clip);
            if (!pcm.Ready()) return id;
            var line = MusicLine.Take(pcm);
            if (line == null) return id;
            Release(line);
            line.Begin(pcm, loop, id, volume, pitch);
            if (holdMusic) line.held = true;
            else line.Start();
            voices[id] = new Voice { music = line, loop = loop };
            return id;
        }

        var s = clip.deviceData as SoundClip ?? LoadSound(clip);
        if (!s.valid) return id;
        int copy = FreeCopy(s);
        var snd = s.copies[copy];
        if (s.owner[copy] != 0) Forget(s.owner[copy]);
        Raylib.StopSound(snd);
        Raylib.SetSoundVolume(snd, volume);
        Raylib.SetSoundPitch(snd, pitch);
        Raylib.PlaySound(snd);
        s.owner[copy] = id;
        s.startedAt[copy] = ++playCount;
        voices[id] = new Voice { sound = s, copy = copy, loop = loop };
        if (loop) loopingSounds.Add(id);
        return id;
    }

    public int PlayAfter(int voice, AudioClip clip)
    {
        if (!clip.streamed || !voices.TryGetValue(voice, out var v) || v.music == null || v.loop) return 0;
        var pcm = clip.deviceData as MusicPcm ?? StartDecoding(clip);
        if (!pcm.Ready()) return 0;
        var line = v.music;
        if (line.nextVoice != 0) voices.Remove(line.nextVoice);
        int id = ++nextVoice;
        if (!line.Queue(voice, pcm, id)) return 0;
        if (log != null) Log("queue", clip.name, id);
        voices[id] = new Voice { music = line };
        return id;
    }

    /// <summary>A copy that is not playing, a new alias while the pool is small, else the oldest one.</summary>
    private static int FreeCopy(SoundClip s)
    {
        for (int i = 0; i < s.copies.Count; i++)
            if (!s.paused[i] && !Raylib.IsSoundPlaying(s.copies[i])) return i;
        if (s.copies.Count < MaxCopies)
        {
            var alias = Raylib.LoadSoundAlias(s.main);
            if (Raylib.IsSoundValid(alias))
            {
                s.AddCopy(alias);
                return s.copies.Count - 1;
            }
        }
        int oldest = 0;
        for (int i = 1; i < s.copies.Count; i++) if (s.startedAt[i] < s.startedAt[oldest]) oldest = i;
        return oldest;
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (log != null) Log("stop", "-", voice);
        if (v.sound != null) Raylib.StopSound(v.sound.copies[v.copy]);
        else if (v.music != null)
        {
            var line = v.music;
            if (line.voice == voice || line.aliasVoice == voice) Release(line);
            else line.Unqueue(voice);
        }
        Forget(voice);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused) return;
        if (log != null) Log("pause", "-", voice);
        if (v.sound != null) { Raylib.PauseSound(v.sound.copies[v.copy]); v.sound.paused[v.copy] = true; }
        else v.music?.Pause();
        v.paused = true;
        voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.paused) return;
        if (log != null) Log("resume", "-", voice);
        if (v.sound != null) { Raylib.ResumeSound(v.sound.copies[v.copy]); v.sound.paused[v.copy] = false; }
        else v.music?.Resume();
        v.paused = false;
        voices[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.sound != null) Raylib.SetSoundVolume(v.sound.copies[v.copy], volume);
        else v.music?.SetVolume(volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.sound != null) Raylib.SetSoundPitch(v.sound.copies[v.copy], pitch);
        else v.music?.SetPitch(pitch);
    }

    public bool Ended(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return true;
        if (v.paused) return false;
        if (v.sound != null)
            return v.sound.owner[v.copy] != voice || (!v.loop && !Raylib.IsSoundPlaying(v.sound.copies[v.copy]));
        return v.music == null || v.music.HasEnded(voice);
    }

    public float Position(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.music == null) return -1f;
        return v.music.PositionOf(voice);
    }

    public void Update(float realDelta)
    {
        foreach (var line in MusicLine.All)
        {
            if (line == null) continue;
            // A line that moved on to its queued track still answers to the old voice (ended, but a pause or
            // resume sent to it in the same frame must reach the line) until the next change.
            int previous = line.previousVoice;
            if (previous != line.aliasVoice)
            {
                if (line.aliasVoice != 0) voices.Remove(line.aliasVoice);
                line.aliasVoice = previous;
            }
            // A track played out with nothing after it: the stream stops mixing silence.
            if (line.voice != 0 && line.HasEnded(line.voice)) Release(line);
        }
        // Short clips asked to loop start again when they end.
        for (int i = loopingSounds.Count - 1; i >= 0; i--)
        {
            int id = loopingSounds[i];
            if (!voices.TryGetValue(id, out var v) || v.sound == null) { loopingSounds.RemoveAt(i); continue; }
            var snd = v.sound.copies[v.copy];
            if (!v.paused && !Raylib.IsSoundPlaying(snd)) Raylib.PlaySound(snd);
        }
    }

    private void Release(MusicLine line)
    {
        if (line.voice != 0) voices.Remove(line.voice);
        if (line.nextVoice != 0) voices.Remove(line.nextVoice);
        if (line.aliasVoice != 0) voices.Remove(line.aliasVoice);
        line.Halt();
    }

    private void Forget(int voice)
    {
        if (voices.Remove(voice, out var v) && v.sound != null && v.sound.owner[v.copy] == voice)
        {
            v.sound.owner[v.copy] = 0;
            v.sound.paused[v.copy] = false;
        }
        // loopingSounds drops the id on its next Update.
    }

    private SoundClip LoadSound(AudioClip clip)
    {
        var s = new SoundClip();
        clip.deviceData = s;
        sounds.Add(s);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(clip.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return s; }
        var wave = Raylib.LoadWaveFromMemory(Path.GetExtension(clip.path).ToLowerInvariant(), bytes);
        if (wave.Data == null || wave.SampleCount == 0) { if (wave.Data != null) Raylib.UnloadWave(wave); return s; }
        s.main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        s.valid = Raylib.IsSoundValid(s.main);
        if (s.valid) s.AddCopy(s.main);
        return s;
    }

    /// <summary>Music is read and decoded off the main thread; its first play waits for it if it must.</summary>
    private MusicPcm StartDecoding(AudioClip clip)
    {
        var pcm = new MusicPcm(clip.path);
        clip.deviceData = pcm;
        pcms.Add(pcm);
        pcm.Start();
        return pcm;
    }

    public void Close()
    {
        foreach (var line in MusicLine.All) line?.Unload();
        MusicLine.Clear();
        foreach (var p in pcms) p.Free();
        foreach (var s in sounds)
        {
            if (!s.valid) continue;
            for (int i = 1; i < s.copies.Count; i++) Raylib.UnloadSoundAlias(s.copies[i]);
            Raylib.UnloadSound(s.main);
            s.valid = false;
        }
        voices.Clear();
        log?.Dispose();
        Raylib.CloseAudioDevice();
    }

    /// <summary>A music file decoded whole into native memory as 16-bit frames.</summary>
    private sealed class MusicPcm(string path) : IDeviceData
    {
        public short* data;
        public int frames, channels, rate;
        private Task? decoding;

        public void Start() => decoding = Task.Run(Decode);

        /// <summary>True when the samples are there (waiting for the decoder if it still runs).</summary>
        public bool Ready()
        {
            decoding?.Wait();
            return data != null && frames > 0;
        }

        private void Decode()
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            // raylib's decoders keep no state of their own: safe away from the main thread.
            var wave = Raylib.LoadWaveFromMemory(Path.GetExtension(path).ToLowerInvariant(), bytes);
            if (wave.Data == null) return;
            if (wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0) { Raylib.UnloadWave(wave); return; }
            int ch = (int)Math.Min(wave.Channels, 2u);
            if (wave.SampleSize != 16 || wave.Channels != ch) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, ch);
            long bytesNeeded = (long)wave.SampleCount * ch * sizeof(short);
            var mem = (short*)NativeMemory.Alloc((nuint)bytesNeeded);
            Buffer.MemoryCopy(wave.Data, mem, bytesNeeded, bytesNeeded);
            rate = (int)wave.SampleRate;
            channels = ch;
            frames = (int)wave.SampleCount;
            Raylib.UnloadWave(wave);
            data = mem;
        }

        public void Free()
        {
            decoding?.Wait();
            if (data != null) NativeMemory.Free(data);
            data = null;
            frames = 0;
        }
    }

    /// <summary>
    /// One raylib audio stream whose samples come from <see cref="Fill"/> on the audio thread: the clip under
    /// way, then the one queued after it. The audio thread and the main thread meet only under this
    /// line's lock, for a few field reads or writes.
    /// </summary>
    private sealed class MusicLine
    {
        public const int Count = 4;
        /// <summary>Frames faded out and in where one track follows a different one: a step there would click.</summary>
        private const int Declick = 96;

        public static readonly MusicLine?[] All = new MusicLine?[Count];
        private static long starts;

        private readonly int index;
        private readonly object gate = new();
        private AudioStream stream;
        private bool streamValid;
        private int rate, channels;
        public bool held, paused;
        private long startedAt;

        // Shared with the audio thread, under the lock.
        private MusicPcm? current, next;
        private long cursor;
        private bool loop, ended, fadeIn, fadeOut;
        public int voice, nextVoice;
        /// <summary>The voice that gave way to its queued track on the audio thread.</summary>
        public int previousVoice;
        /// <summary>The old voice the main thread still routes to this line (see Update).</summary>
        public int aliasVoice;

        private MusicLine(int index) => this.index = index;

        /// <summary>A free line (one whose track has played out, or never started), else the one started longest ago.</summary>
        public static MusicLine? Take(MusicPcm pcm)
        {
            MusicLine? pick = null;
            for (int i = 0; i < Count; i++)
            {
                var l = All[i];
                if (l == null) { pick = All[i] = new MusicLine(i); break; }
                if (l.voice == 0) { pick = l; break; }
                if (pick == null || l.startedAt < pick.startedAt) pick = l;
            }
            if (pick == null || !pick.Prepare(pcm.rate, pcm.channels)) return null;
            return pick;
        }

        public static void Clear() => Array.Clear(All);

        private bool Prepare(int rate, int channels)
        {
            if (streamValid && this.rate == rate && this.channels == channels) return true;
            Unload();
            stream = Raylib.LoadAudioStream((uint)rate, 16, (uint)channels);
            streamValid = Raylib.IsAudioStreamValid(stream);
            if (!streamValid) return false;
            this.rate = rate; this.channels = channels;
            Raylib.SetAudioStreamCallback(stream, Fills[index]);
            return true;
        }

        public void Begin(MusicPcm pcm, bool loop, int voice, float volume, float pitch)
        {
            Raylib.StopAudioStream(stream);
            lock (gate)
            {
                current = pcm; next = null; cursor = 0;
                this.loop = loop; ended = false; fadeIn = false; fadeOut = false;
                this.voice = voice; nextVoice = 0; previousVoice = 0;
            }
            held = false; paused = false;
            startedAt = ++starts;
            Raylib.SetAudioStreamVolume(stream, volume);
            Raylib.SetAudioStreamPitch(stream, pitch);
        }

        public void Start()
        {
            held = false;
            Raylib.PlayAudioStream(stream);
            if (paused) Raylib.PauseAudioStream(stream);
        }

        public bool Queue(int after, MusicPcm pcm, int id)
        {
            if (pcm.rate != rate || pcm.channels != channels) return false;
            lock (gate)
            {
                if (voice != after || ended || loop) return false;
                next = pcm; nextVoice = id;
                fadeOut = pcm != current;
            }
            return true;
        }

        public void Unqueue(int id)
        {
            lock (gate) if (nextVoice == id) { next = null; nextVoice = 0; fadeOut = false; }
        }

        public void Halt()
        {
            if (streamValid) Raylib.StopAudioStream(stream);
            lock (gate) { current = null; next = null; voice = 0; nextVoice = 0; previousVoice = 0; ended = false; }
            aliasVoice = 0;
            held = false; paused = false;
        }

        public void Pause() { paused = true; if (!held) Raylib.PauseAudioStream(stream); }
        public void Resume() { paused = false; if (!held) Raylib.ResumeAudioStream(stream); }
        public void SetVolume(float v) => Raylib.SetAudioStreamVolume(stream, v);
        public void SetPitch(float p) => Raylib.SetAudioStreamPitch(stream, p);

        public bool HasEnded(int id)
        {
            lock (gate)
            {
                if (id == nextVoice) return false;
                return id != voice || ended;
            }
        }

        public float PositionOf(int id)
        {
            lock (gate)
            {
                if (id == voice && current != null) return (float)((double)cursor / current.rate);
                return 0f;
            }
        }

        public void Unload()
        {
            if (!streamValid) return;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamValid = false;
        }

        /// <summary>On the audio thread: the next frames of the track, wrapping or moving on at its end.</summary>
        private void Fill(short* output, int frames)
        {
            lock (gate)
            {
                int ch = channels, done = 0;
                while (done < frames)
                {
                    var pcm = current;
                    if (pcm == null || ended) break;
                    long left = pcm.frames - cursor;
                    if (left <= 0)
                    {
                        if (loop) { cursor = 0; continue; }
                        if (next != null)
                        {
                            fadeIn = fadeOut;
                            fadeOut = false;
                            previousVoice = voice;
                            current = next; voice = nextVoice;
                            next = null; nextVoice = 0;
                            cursor = 0;
                            continue;
                        }
                        ended = true;
                        break;
                    }
                    int take = (int)Math.Min(left, frames - done);
                    var src = pcm.data + cursor * ch;
                    var dst = output + done * ch;
                    Buffer.MemoryCopy(src, dst, (long)take * ch * 2, (long)take * ch * 2);
                    if (fadeIn && cursor < Declick) Ramp(dst, take, ch, cursor, up: true);
                    if (fadeOut && next != null && cursor + take > pcm.frames - Declick) Ramp(dst, take, ch, cursor - (pcm.frames - Declick), up: false);
                    if (fadeIn && cursor + take >= Declick) fadeIn = false;
                    cursor += take;
                    done += take;
                }
                if (done < frames) new Span<short>(output + done * channels, (frames - done) * channels).Clear();
            }
        }

        /// <summary>A linear ramp over <see cref="Declick"/> frames; <paramref name="from"/> is the first frame's place on it.</summary>
        private static void Ramp(short* dst, int frames, int ch, long from, bool up)
        {
            for (int i = 0; i < frames; i++)
            {
                long k = from + i;
                if (k < 0 || k >= Declick) continue;
                float g = up ? (float)k / Declick : (float)(Declick - 1 - k) / Declick;
                for (int c = 0; c < ch; c++) dst[i * ch + c] = (short)(dst[i * ch + c] * g);
            }
        }

        // raylib's callback carries no user data: one entry point per line.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Fill0(void* b, uint n) => All[0]?.Fill((short*)b, (int)n);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Fill1(void* b, uint n) => All[1]?.Fill((short*)b, (int)n);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Fill2(void* b, uint n) => All[2]?.Fill((short*)b, (int)n);
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Fill3(void* b, uint n) => All[3]?.Fill((short*)b, (int)n);

        private static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Fills =
            new delegate* unmanaged[Cdecl]<void*, uint, void>[] { &Fill0, &Fill1, &Fill2, &Fill3 };
    }
}
