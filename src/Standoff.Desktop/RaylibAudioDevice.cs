using System.Runtime.InteropServices;
using Raylib_cs;
using Standoff.Platform;

namespace Standoff.Desktop;

/// <summary>
/// Sound through raylib's device. Short clips are held as a Sound with a pool of aliases, since playing a
/// Sound that already plays restarts it; streamed clips (music) are Music streams over pinned bytes, refilled
/// in <see cref="Update"/>. Every call is guarded: an invalid sound or music is never handed to raylib
/// (aliases of invalid sounds and seeks crash it).
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int MaxCopies = 8;

    private sealed class SoundClip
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

    private sealed class MusicClip
    {
        public Music music;
        public bool valid;
        public byte[]? pinned;
        public int owner;
        public bool playing, paused;
    }

    private struct Voice
    {
        public SoundClip? sound;
        public int copy;
        public MusicClip? music;
        public bool loop, paused;
    }

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> loopingSounds = new();
    private readonly List<MusicClip> musics = new();
    private readonly List<SoundClip> sounds = new();
    private int nextVoice;
    private long playCount;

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

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = ++nextVoice;
        if (clip.streamed)
        {
            var m = clip.deviceData as MusicClip ?? LoadMusic(clip);
            if (!m.valid) return id;
            if (m.owner != 0) voices.Remove(m.owner);
            Raylib.StopMusicStream(m.music);
            m.music.Looping = loop;
            Raylib.SetMusicVolume(m.music, volume);
            Raylib.SetMusicPitch(m.music, pitch);
            Raylib.PlayMusicStream(m.music);
            m.owner = id; m.playing = true; m.paused = false;
            voices[id] = new Voice { music = m, loop = loop };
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
        if (v.sound != null) Raylib.StopSound(v.sound.copies[v.copy]);
        else if (v.music != null) { Raylib.StopMusicStream(v.music.music); v.music.playing = false; v.music.owner = 0; }
        Forget(voice);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused) return;
        if (v.sound != null) { Raylib.PauseSound(v.sound.copies[v.copy]); v.sound.paused[v.copy] = true; }
        else if (v.music != null) { Raylib.PauseMusicStream(v.music.music); v.music.paused = true; }
        v.paused = true;
        voices[voice] = v;
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.paused) return;
        if (v.sound != null) { Raylib.ResumeSound(v.sound.copies[v.copy]); v.sound.paused[v.copy] = false; }
        else if (v.music != null) { Raylib.ResumeMusicStream(v.music.music); v.music.paused = false; }
        v.paused = false;
        voices[voice] = v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.sound != null) Raylib.SetSoundVolume(v.sound.copies[v.copy], volume);
        else if (v.music != null) Raylib.SetMusicVolume(v.music.music, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.sound != null) Raylib.SetSoundPitch(v.sound.copies[v.copy], pitch);
        else if (v.music != null) Raylib.SetMusicPitch(v.music.music, pitch);
    }

    public void Update()
    {
        for (int i = 0; i < musics.Count; i++)
        {
            var m = musics[i];
            if (!m.playing || m.paused) continue;
            Raylib.UpdateMusicStream(m.music);
            if (!m.music.Looping && !Raylib.IsMusicStreamPlaying(m.music)) { m.playing = false; if (m.owner != 0) voices.Remove(m.owner); m.owner = 0; }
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

    private MusicClip LoadMusic(AudioClip clip)
    {
        var m = new MusicClip();
        clip.deviceData = m;
        musics.Add(m);
        try
        {
            using var fs = File.OpenRead(clip.path);
            // The stream reads these bytes for as long as it plays: they must not move.
            var bytes = GC.AllocateArray<byte>((int)fs.Length, pinned: true);
            fs.ReadExactly(bytes);
            m.pinned = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return m; }
        var type = Marshal.StringToHGlobalAnsi(Path.GetExtension(clip.path).ToLowerInvariant());
        try
        {
            fixed (byte* data = m.pinned)
                m.music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, m.pinned.Length);
        }
        finally { Marshal.FreeHGlobal(type); }
        m.valid = Raylib.IsMusicValid(m.music);
        return m;
    }

    public void Close()
    {
        foreach (var m in musics) if (m.valid) { Raylib.StopMusicStream(m.music); Raylib.UnloadMusicStream(m.music); m.valid = false; }
        foreach (var s in sounds)
        {
            if (!s.valid) continue;
            for (int i = 1; i < s.copies.Count; i++) Raylib.UnloadSoundAlias(s.copies[i]);
            Raylib.UnloadSound(s.main);
            s.valid = false;
        }
        voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
