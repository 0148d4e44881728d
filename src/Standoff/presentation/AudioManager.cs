using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Presentation;

/// <summary>
/// Everything the player hears: the two music sources that cross-fade between the menus and a run,
/// the pool of effect sources, and the one interface source. Levels come from the settings record.
/// </summary>
public sealed partial class AudioManager : Manager<AudioManager>, ISound
{
    /// <summary>Whether a run is live now (its track is the one on): the builder connects it to the run.</summary>
    public Func<bool>? runLive;

    /// <summary>Effect sources made on creation.</summary>
    public const int poolSize = 5;
    /// <summary>Music plays at the music level times this.</summary>
    public const float musicScale = 0.5f;
    /// <summary>Weapon effects play at the sound level times this.</summary>
    public const float weaponScale = 0.5f;
    public const float fadeDuration = 1f;
    public const float minPitch = 0.7f, maxPitch = 1.3f;
    public const string sfxFolder = "SFX";
    /// <summary>How long before a track's end the next one is picked and handed to the device.</summary>
    public const float trackChangeLead = 0.5f;
    /// <summary>The interface sound of every menu button.</summary>
    public const string buttonClickSound = "ButtonClick";

    public AudioSource? menuMusicAudioSource;
    public AudioSource? ingameMusicAudioSource;
    public float musicMultiplier;
    public float SFXMultiplier;
    private TweenHandle menuTw, ingameTw;
    /// <summary>The in-game tracks; the in-game source must not loop, so a track's end is seen and the next one picked.</summary>
    public AudioClip[] ingameClips = [];
    private int ingameActiveClipIndex;
    /// <summary>Effect sources, least recently started first.</summary>
    public readonly List<AudioSource> audioSourcePool = new();
    /// <summary>Makes one effect source. Set before creation to take effect for the first sources.</summary>
    public Func<Scene, AudioSource> poolPrefab = DefaultEffectSource;
    public readonly Dictionary<string, AudioClip> audioClipDictionary = new(StringComparer.Ordinal);
    public AudioSource? uiSource;
    /// <summary>Alternate takes by the name the game plays: "hit" stands for hit, hit-2 and hit-3.</summary>
    private readonly Dictionary<string, AudioClip[]> takes = new(StringComparer.Ordinal);
    // Which take plays, and the pitch of a cue, are drawn apart from the game's own source, so more or fewer
    // takes and cues never change a seeded run.
    private GameRandom takeRandom = null!;

    // Made once, so a fade-out's completion does not allocate.
    private Action? pauseMenuMusic, pauseIngameMusic;
    private Action<Button>? buttonClicked;

    private static AudioSource DefaultEffectSource(Scene scene) => scene.audio.CreateSource("SFX");

    protected internal override void Awake()
    {
        pauseMenuMusic = PauseMenuMusic;
        pauseIngameMusic = PauseIngameMusic;
        InitializePool();
        var clips = scene.content.LoadAllClips(sfxFolder);
        for (int i = 0; i < clips.Count; i++) audioClipDictionary[clips[i].name] = clips[i];
        GroupTakes(clips);
        takeRandom = new GameRandom(unchecked(scene.platform.seed * 31 + 0x5EED));

        // Everything that can play is decoded now, not at its first play in a run.
        for (int i = 0; i < clips.Count; i++) scene.audio.Preload(clips[i]);
        scene.audio.Preload(menuMusicAudioSource?.clip);
        for (int i = 0; i < ingameClips.Length; i++) scene.audio.Preload(ingameClips[i]);

        buttonClicked = ButtonClicked;
        scene.buttonClicked = buttonClicked;
    }

    private void GroupTakes(List<AudioClip> clips)
    {
        var byName = new Dictionary<string, List<AudioClip>>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            var of = AudioClip.TakeOf(c.name);
            if (of == c.name) continue;
            if (!byName.TryGetValue(of, out var list))
            {
                byName[of] = list = new List<AudioClip>();
                if (audioClipDictionary.TryGetValue(of, out var first)) list.Add(first);
            }
            list.Add(c);
        }
        foreach (var (name, list) in byName) takes[name] = list.ToArray();
    }

    private void ButtonClicked(Button button)
    {
        if (!button.clickOnPress) PlayUISound(buttonClickSound);
    }

    protected internal override void Start() => UpdateAudioMultipliers();

    protected internal override void OnDestroy()
    {
        if (scene.buttonClicked == buttonClicked) scene.buttonClicked = null;
    }

    /// <summary>
    /// Sources made with the pool but kept aside: a burst grows the pool from these, so a run's sounds make no
    /// garbage. Both hands firing as fast as a player clicks, each shot with its hit, keep about 30 sounding.
    /// </summary>
    public const int spareSources = 35;
    private readonly Stack<AudioSource> spare = new(spareSources);

    public void InitializePool()
    {
        audioSourcePool.Capacity = poolSize + spareSources;
        for (int i = 0; i < poolSize; i++) audioSourcePool.Add(poolPrefab(scene));
        for (int i = 0; i < spareSources; i++) spare.Push(poolPrefab(scene));
    }

    /// <summary>Re-reads the two levels from the settings record and applies them to what plays now.</summary>
    public void UpdateAudioMultipliers()
    {
        var settings = Records.scene?.settingsData;
        if (settings == null) return;
        float previous = musicMultiplier;
        musicMultiplier = settings.musicLevel;
        SFXMultiplier = settings.soundLevel;
        if (musicMultiplier == 0f)
        {
            menuMusicAudioSource?.Pause();
            ingameMusicAudioSource?.Pause();
            return;
        }
        var current = runLive?.Invoke() == true ? ingameMusicAudioSource : menuMusicAudioSource;
        if (current == null) return;
        // Coming back from silence the source resumes at the volume it had; the next change sets the level.
        if (previous != 0f) current.volume = musicMultiplier * musicScale;
        else PlayMusic(current);
    }

    /// <summary>Plays an effect by name from the pool, one of its takes at random; weapon sounds play at half volume.</summary>
    public void PlaySFX(string name, bool isWeapon) => PlayEffect(name, isWeapon, cosmeticRandom);

    /// <summary>
    /// A feedback sound added over the game's own (a dry click, a sting, an accent): an effect like any
    /// other, but its pitch is drawn apart from the game's random source, so these sounds never change
    /// what a seed plays.
    /// </summary>
    public void PlayCue(string name) => PlayEffect(name, false, takeRandom);

    private void PlayEffect(string name, bool isWeapon, GameRandom pitchRandom)
    {
        if (SFXMultiplier == 0f) return;
        AudioClip? clip;
        if (takes.TryGetValue(name, out var set)) clip = set[takeRandom.Range(0, set.Length)];
        else if (!audioClipDictionary.TryGetValue(name, out clip)) return;
        AudioSource? source = null;
        for (int i = 0; i < audioSourcePool.Count; i++)
        {
            if (audioSourcePool[i].isPlaying) continue;
            source = audioSourcePool[i];
            audioSourcePool.RemoveAt(i);
            break;
        }
        // A burst busier than the pool grows it for good.
        source ??= spare.Count > 0 ? spare.Pop() : poolPrefab(scene);
        audioSourcePool.Add(source);
        source.pitch = pitchRandom.Range(minPitch, maxPitch);
        source.clip = clip;
        source.volume = isWeapon ? SFXMultiplier * weaponScale : SFXMultiplier;
        source.Play();
    }

    /// <summary>Plays an interface sound on the interface source, cutting off the one before.</summary>
    public void PlayUISound(string name)
    {
        if (SFXMultiplier == 0f || uiSource == null) return;
        if (!audioClipDictionary.TryGetValue(name, out var clip)) return;
        uiSource.volume = SFXMultiplier;
        uiSource.Stop();
        uiSource.clip = clip;
        uiSource.Play();
    }

    public void FadeInMenuMusic() => FadeIn(menuMusicAudioSource, ref menuTw);
    public void FadeOutMenuMusic() => FadeOut(menuMusicAudioSource, ref menuTw, pauseMenuMusic);
    public void FadeInIngameMusic() => FadeIn(ingameMusicAudioSource, ref ingameTw);
    public void FadeOutIngameMusic() => FadeOut(ingameMusicAudioSource, ref ingameTw, pauseIngameMusic);

    private void FadeIn(AudioSource? source, ref TweenHandle tw)
    {
        if (source == null) return;
        PlayMusic(source);
        // Replacing a fade-out also drops its pending pause.
        tw.Kill();
        tw = tweens.Volume(source, musicMultiplier * musicScale, fadeDuration).SetOwner(this);
    }

    private void FadeOut(AudioSource? source, ref TweenHandle tw, Action? onFaded)
    {
        if (source == null) return;
        tw.Kill();
        tw = tweens.Volume(source, 0f, fadeDuration).SetOwner(this);
        if (onFaded != null) tw.OnComplete(onFaded);
    }

    private void PauseMenuMusic() => menuMusicAudioSource?.Pause();
    private void PauseIngameMusic() => ingameMusicAudioSource?.Pause();

    /// <summary>Resumes a paused track where it was; starts one that is not under way; leaves a playing one alone.</summary>
    private static void PlayMusic(AudioSource source)
    {
        if (source.isPlaying) return;
        source.UnPause();
        if (!source.isPlaying) source.Play();
    }

    /// <summary>
    /// The in-game track change: shortly before a track ends the next is picked at random and queued on the
    /// device, which starts it on the sample after the last one of the old track, so the two never sound
    /// together and nothing is cut short. A track that ended with nothing queued gives way the old way.
    /// </summary>
    protected internal override void Update()
    {
        var source = ingameMusicAudioSource;
        if (source == null || !(source.volume > 0f)) return;
        var clip = source.clip;
        if (clip != null && ingameClips.Length > 0)
        {
            if (source.isPlaying && source.nextClip == null && clip.length - source.time <= trackChangeLead)
            {
                ingameActiveClipIndex = cosmeticRandom.Range(0, ingameClips.Length);
                source.PlayNext(ingameClips[ingameActiveClipIndex]);
            }
            else if (clip.length <= source.time)
            {
                ingameActiveClipIndex = cosmeticRandom.Range(0, ingameClips.Length);
                source.Stop();
                source.clip = ingameClips[ingameActiveClipIndex];
                source.Play();
            }
        }
        // A source given a volume but never started; with the music off it stays paused.
        if (source.time == 0f && !source.isPlaying && musicMultiplier != 0f) source.Play();
    }
}
