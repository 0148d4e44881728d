namespace Standoff.Platform;

/// <summary>A sound from content (SFX or Music). Its length comes from the WAV header.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string path { get; }
    public float length { get; }
    /// <summary>Whether the device should stream it (music) rather than hold it in memory.</summary>
    public bool streamed { get; }
    /// <summary>Whatever the sound device keeps for this clip (its samples), made when it is first played.</summary>
    public IDeviceData? deviceData;

    public AudioClip(string name, string path, float length, bool streamed)
    {
        this.name = name; this.path = path; this.length = length; this.streamed = streamed;
    }

    /// <summary>
    /// The name a clip is a take of: "hit-2" and "hit-3" are alternate takes of "hit"; a name without a
    /// dash and a number is its own.
    /// </summary>
    public static string TakeOf(string name)
    {
        int dash = name.LastIndexOf('-');
        if (dash <= 0 || dash == name.Length - 1) return name;
        for (int i = dash + 1; i < name.Length; i++) if (!char.IsAsciiDigit(name[i])) return name;
        return name[..dash];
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

/// <summary>
/// What plays sound on this machine. Voices are ids the device hands out; 0 is no voice. The device is
/// the one that knows whether a voice still sounds and where it is: the game asks it rather than guess
/// from its own clock, since a device can start late or fall behind.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Reads and decodes a clip ahead of its first play, so nothing is loaded during a run.</summary>
    void Load(AudioClip clip);
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>
    /// Starts <paramref name="clip"/> on the sample after <paramref name="voice"/> has played out, on the same
    /// output (its volume, pitch and pause carry over). 0 when the device cannot; the caller then starts it
    /// itself once the first voice has ended.
    /// </summary>
    int PlayAfter(int voice, AudioClip clip);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>True once the voice has played out or was stopped (and for ids it never gave); a paused voice has not ended.</summary>
    bool Ended(int voice);
    /// <summary>Seconds into its clip the voice has played; negative when the device cannot tell.</summary>
    float Position(int voice);
    /// <summary>Called once a frame with the frame's real time.</summary>
    void Update(float realDelta);
}

/// <summary>
/// Voices played on a clock of their own, advanced by the real time of each frame: the stand-in devices
/// end a clip when its length has gone by, as a real device would. <see cref="speed"/> lets a test run the
/// device slower or faster than the game's frames, like a stream that fell behind or a clock that drifts.
/// </summary>
public sealed class SimulatedVoices
{
    public struct Voice
    {
        public int id;
        public AudioClip clip;
        public float position, volume, pitch;
        public bool loop, paused;
        /// <summary>The voice this one waits for (0: it plays now).</summary>
        public int after;
        public readonly bool Sounding => !paused && after == 0;
    }

    // Room for more voices than a run sounds at once, so the headless device makes no garbage of its own
    // in the frames that are measured for it.
    private readonly List<Voice> voices = new(64);
    private int next;
    public double speed = 1.0;

    /// <summary>Every voice that has not ended, including paused ones and ones waiting for their turn.</summary>
    public IReadOnlyList<Voice> Live => voices;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        voices.Add(new Voice { id = ++next, clip = clip, volume = volume, pitch = pitch, loop = loop });
        return next;
    }

    public int PlayAfter(int voice, AudioClip clip)
    {
        int i = IndexOf(voice);
        if (i < 0) return 0;
        var first = voices[i];
        if (first.loop) return 0;
        // One follower at a time: a later request replaces the earlier one.
        int old = Follower(voice);
        if (old >= 0) voices.RemoveAt(old);
        voices.Add(new Voice { id = ++next, clip = clip, volume = first.volume, pitch = first.pitch, paused = first.paused, after = voice });
        return next;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i < 0) return;
        voices.RemoveAt(i);
        int f = Follower(voice);
        if (f >= 0) voices.RemoveAt(f);
    }

    public void Pause(int voice) => SetPaused(voice, true);
    public void Resume(int voice) => SetPaused(voice, false);

    private void SetPaused(int voice, bool paused)
    {
        for (int i = IndexOf(voice); i >= 0; i = Follower(voices[i].id))
        {
            var v = voices[i]; v.paused = paused; voices[i] = v;
        }
    }

    public void SetVolume(int voice, float volume)
    {
        for (int i = IndexOf(voice); i >= 0; i = Follower(voices[i].id))
        {
            var v = voices[i]; v.volume = volume; voices[i] = v;
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        for (int i = IndexOf(voice); i >= 0; i = Follower(voices[i].id))
        {
            var v = voices[i]; v.pitch = pitch; voices[i] = v;
        }
    }

    public bool Ended(int voice) => IndexOf(voice) < 0;

    public float Position(int voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : voices[i].position;
    }

    public float VolumeOf(int voice)
    {
        int i = IndexOf(voice);
        return i < 0 ? 0f : voices[i].volume;
    }

    public void Advance(float realDelta)
    {
        float dt = (float)(realDelta * speed);
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Sounding) continue;
            v.position += dt * v.pitch;
            float length = v.clip.length;
            if (v.position < length) { voices[i] = v; continue; }
            if (v.loop && length > 0) { v.position %= length; voices[i] = v; continue; }
            // Played out: a follower takes over with the time left in this frame.
            float over = (v.position - length) / Math.Max(v.pitch, 0.01f);
            voices.RemoveAt(i);
            int f = Follower(v.id);
            if (f >= 0)
            {
                // A follower always stands later in the list, so this loop still advances it by the whole
                // frame: start it that much early and it ends the frame where the time left puts it.
                var n = voices[f];
                n.after = 0;
                n.position = (over - dt) * n.pitch;
                voices[f] = n;
            }
            i--;
        }
    }

    private int IndexOf(int voice)
    {
        if (voice == 0) return -1;
        for (int i = 0; i < voices.Count; i++) if (voices[i].id == voice) return i;
        return -1;
    }

    private int Follower(int voice)
    {
        for (int i = 0; i < voices.Count; i++) if (voices[i].after == voice) return i;
        return -1;
    }
}

/// <summary>
/// A device that plays nothing: the desktop without a sound card, and --mute. Its voices still end on time;
/// the headless devices build on it.
/// </summary>
public class SilentAudioDevice : IAudioDevice
{
    public readonly SimulatedVoices voices = new();
    public void Load(AudioClip clip) { }
    public virtual int Play(AudioClip clip, float volume, float pitch, bool loop) => voices.Play(clip, volume, pitch, loop);
    public virtual int PlayAfter(int voice, AudioClip clip) => voices.PlayAfter(voice, clip);
    public void Stop(int voice) => voices.Stop(voice);
    public void Pause(int voice) => voices.Pause(voice);
    public void Resume(int voice) => voices.Resume(voice);
    public void SetVolume(int voice, float volume) => voices.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => voices.SetPitch(voice, pitch);
    public bool Ended(int voice) => voices.Ended(voice);
    public float Position(int voice) => voices.Position(voice);
    public virtual void Update(float realDelta) => voices.Advance(realDelta);
}

/// <summary>The headless device: remembers every sound started, with its level, so tests can listen.</summary>
public sealed class RecordingAudioDevice : SilentAudioDevice
{
    public readonly record struct Played(string clip, float volume, float pitch, bool loop, long frame);
    private readonly List<Played> played = new();
    public long frame;
    /// <summary>Off, it keeps no history: long benchmark runs should not grow one.</summary>
    public bool record = true;

    public IReadOnlyList<Played> History => played;
    public void Clear() => played.Clear();

    public override int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (record) played.Add(new Played(clip.name, volume, pitch, loop, frame));
        return voices.Play(clip, volume, pitch, loop);
    }

    public override int PlayAfter(int voice, AudioClip clip)
    {
        int id = voices.PlayAfter(voice, clip);
        if (id != 0 && record) played.Add(new Played(clip.name, voices.VolumeOf(id), 0f, false, frame));
        return id;
    }

    public float VolumeOf(int voice) => voices.VolumeOf(voice);

    public override void Update(float realDelta)
    {
        voices.Advance(realDelta);
        frame++;
    }
}

/// <summary>
/// A source plays one clip at a time. Whether it still plays and where it is come from the device, so
/// the game's view cannot run ahead of what is heard.
/// </summary>
public sealed class AudioSource
{
    private readonly AudioSystem system;
    private int voice, queuedVoice;
    private AudioClip? queuedClip;
    private float vol = 1f, pit = 1f;
    private bool paused;
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    public string name;

    internal AudioSource(AudioSystem system, string name) { this.system = system; this.name = name; }

    public bool isPlaying { get; private set; }
    /// <summary>Play position in seconds within the clip, as the device last reported it.</summary>
    public float time { get; private set; }
    /// <summary>The clip asked to follow the one playing (<see cref="PlayNext"/>), until it starts.</summary>
    public AudioClip? nextClip => queuedClip;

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

    /// <summary>
    /// Plays <paramref name="next"/> once the clip under way has played out: on the device, right after its
    /// last sample, where the device can; otherwise on the first frame after the device says it ended.
    /// A later call replaces the request; with nothing under way it plays at once.
    /// </summary>
    public void PlayNext(AudioClip next)
    {
        if (voice == 0 || (!isPlaying && !paused)) { clip = next; Play(); return; }
        if (queuedVoice != 0) system.device.Stop(queuedVoice);
        queuedClip = next;
        queuedVoice = loop ? 0 : system.device.PlayAfter(voice, next);
    }

    public void Stop()
    {
        var device = system.device;
        if (voice != 0) device.Stop(voice);
        if (queuedVoice != 0) device.Stop(queuedVoice);
        voice = queuedVoice = 0; queuedClip = null;
        isPlaying = false; paused = false; time = 0;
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

    /// <summary>Once a frame: the device says whether the voice still sounds and where it is.</summary>
    internal void Advance(float realDelta)
    {
        if (!isPlaying || clip == null) return;
        var device = system.device;
        if (!device.Ended(voice))
        {
            float p = device.Position(voice);
            // A device that cannot tell: the source counts on real time, never past the end.
            time = p >= 0 ? p : Math.Min(time + realDelta * pit, clip.length);
            return;
        }
        if (queuedClip != null)
        {
            var next = queuedClip;
            int follower = queuedVoice;
            queuedClip = null; queuedVoice = 0;
            clip = next;
            if (follower != 0 && !device.Ended(follower))
            {
                voice = follower;
                float p = device.Position(follower);
                time = p >= 0 ? p : 0f;
            }
            else
            {
                voice = device.Play(next, Effective, pit, loop);
                time = 0;
            }
            return;
        }
        voice = 0;
        isPlaying = false;
        time = clip.length;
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

    /// <summary>Has the device read and decode a clip now rather than at its first play.</summary>
    public void Preload(AudioClip? clip) { if (clip != null) device.Load(clip); }

    internal void Update(float realDelta)
    {
        // The device first, so every source reads where its voice is after this frame.
        device.Update(realDelta);
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(realDelta);
    }

    internal void StopAll()
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Stop();
        sources.Clear();
    }
}
