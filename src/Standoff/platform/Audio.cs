namespace Standoff.Platform;

/// <summary>A sound from content (SFX or Music). Its length comes from the WAV header.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string path { get; }
    public float length { get; }
    /// <summary>Whether the device should stream it (music) rather than hold it in memory.</summary>
    public bool streamed { get; }
    public object? deviceData;

    public AudioClip(string name, string path, float length, bool streamed)
    {
        this.name = name; this.path = path; this.length = length; this.streamed = streamed;
    }

    /// <summary>Length in seconds of a PCM WAV from its header; false when it is not one.</summary>
    public static bool TryReadWavLength(ReadOnlySpan<byte> bytes, long fileLength, out float seconds)
    {
        seconds = 0;
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F'
            || bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E') return false;
        int pos = 12, byteRate = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8) && pos + 16 <= bytes.Length - 8)
                byteRate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 16, 4));
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return false;
                long available = fileLength - (pos + 8);
                seconds = (float)((double)Math.Min(size, available) / byteRate);
                return true;
            }
            pos += 8 + (int)size + (int)(size & 1);
        }
        return false;
    }
}

/// <summary>What plays sound on this machine. Voices are ids the device hands out; 0 is no voice.</summary>
public interface IAudioDevice
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Called once a frame (music streams refill here).</summary>
    void Update();
}

/// <summary>A device that plays nothing: the desktop without a sound card, and --mute.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int next;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}

/// <summary>The headless device: remembers every sound started, with its level, so tests can listen.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly record struct Played(string clip, float volume, float pitch, bool loop, long frame);
    private readonly List<Played> played = new();
    private readonly Dictionary<int, float> volumes = new();
    private int next;
    public long frame;
    /// <summary>Off, it only hands out voices: long benchmark runs should not grow a history.</summary>
    public bool record = true;

    public IReadOnlyList<Played> History => played;
    public void Clear() => played.Clear();

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!record) return ++next;
        played.Add(new Played(clip.name, volume, pitch, loop, frame));
        volumes[++next] = volume;
        return next;
    }

    public float VolumeOf(int voice) => volumes.TryGetValue(voice, out var v) ? v : 0f;
    public void Stop(int voice) => volumes.Remove(voice);
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { if (volumes.ContainsKey(voice)) volumes[voice] = volume; }
    public void SetPitch(int voice, float pitch) { }
    public void Update() => frame++;
}

/// <summary>
/// A source plays one clip at a time. It keeps its own play position on real time, so the game can ask
/// whether it is still playing and where it is, the same on every device.
/// </summary>
public sealed class AudioSource
{
    private readonly AudioSystem system;
    private int voice;
    private float vol = 1f, pit = 1f;
    private bool paused;
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public string name;

    internal AudioSource(AudioSystem system, string name) { this.system = system; this.name = name; }

    public bool isPlaying { get; private set; }
    /// <summary>Play position in seconds within the clip.</summary>
    public float time { get; private set; }

    public float volume
    {
        get => vol;
        set { float v = Math.Clamp(value, 0f, 1f); if (v == vol) return; vol = v; if (voice != 0) system.device.SetVolume(voice, Effective); }
    }

    public float pitch
    {
        get => pit;
        set { float p = Math.Clamp(value, 0.05f, 4f); if (p == pit) return; pit = p; if (voice != 0) system.device.SetPitch(voice, pit); }
    }

    private float Effective => mute ? 0f : vol * system.masterVolume;

    public void Play()
    {
        Stop();
        if (clip == null) return;
        voice = system.device.Play(clip, Effective, pit, loop);
        isPlaying = true; paused = false; time = 0;
    }

    /// <summary>Plays a clip once on this source without replacing its clip (overlapping one-shots).</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        system.device.Play(oneShot, Effective * volumeScale, pit, false);
    }

    public void Stop()
    {
        if (voice != 0) system.device.Stop(voice);
        voice = 0; isPlaying = false; paused = false; time = 0;
    }

    public void Pause()
    {
        if (!isPlaying || paused) return;
        paused = true; isPlaying = false;
        system.device.Pause(voice);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false; isPlaying = true;
        system.device.Resume(voice);
    }

    internal void Advance(float realDelta)
    {
        if (!isPlaying || clip == null) return;
        time += realDelta * pit;
        if (time >= clip.length)
        {
            if (loop && clip.length > 0) time %= clip.length;
            else { time = clip.length; isPlaying = false; voice = 0; }
        }
    }
}

/// <summary>Every source of the scene, advanced once a frame on real time.</summary>
public sealed class AudioSystem
{
    internal readonly IAudioDevice device;
    private readonly List<AudioSource> sources = new();
    public float masterVolume = 1f;

    public AudioSystem(IAudioDevice device) => this.device = device;

    public IAudioDevice Device => device;

    public AudioSource CreateSource(string name)
    {
        var s = new AudioSource(this, name);
        sources.Add(s);
        return s;
    }

    internal void Update(float realDelta)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(realDelta);
        device.Update();
    }

    internal void StopAll()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Stop();
        sources.Clear();
    }
}
