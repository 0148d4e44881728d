/*
 * Exercises the audio manager's effect pool, interface source, music fades and track changes, and
 * the naming of takes, against simulated sound devices. AudioScene builds a scene, installs the
 * process-wide manager instances, then runs the screen builders, and Step moves time on by running
 * scene frames. A test usually calls Begin first, because a frame is what applies the levels, then
 * plays something and compares the device's History or live voices with the state of the sources.
 * Dispose tears the scene down before it clears the instances that the constructor set.
 */
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Scenes;

namespace Standoff.Tests.Presentation;

// The managers' instances are process-wide; these tests run alone so no other test sees them.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioSceneCollection
{
    public const string Name = "audio scene";
}

/// <summary>
/// The audio manager and the gun catalogue as the game builds them, on the real content folder, with a
/// recording sound device, stand-in records and a run controller whose gameStarted the test sets.
/// </summary>
internal sealed class AudioScene : IDisposable
{
    /// <summary>
    /// Loaded on first use and then shared by the scenes that are given no content of their own, so
    /// a change made to it would carry over into later tests.
    /// </summary>
    private static readonly Lazy<Content> RealContent = new(() => new Content(Content.FindRoot()));

    public readonly Scene scene;
    /// <summary>
    /// When the constructor is handed another device, the scene plays into that one; History and
    /// Last here then tell nothing about the scene.
    /// </summary>
    public readonly RecordingAudioDevice device = new();
    public readonly SettingsData settings = new("English");
    public readonly PlayerData player = new("v3");
    public readonly GameManager run = new();

    public AudioScene(Action<AudioScene>? beforeBuild = null, Content? content = null, IAudioDevice? device = null)
    {
        // The fixed seed makes random draws repeat from run to run, and gives two scenes the same
        // sequence, which the test of the takes relies on when it compares pitches.
        scene = new Scene(new Devices
        {
            content = content ?? RealContent.Value,
            prefs = new MemoryPreferenceStore(),
            audio = device ?? this.device,
            haptics = new CountingHaptics(),
            device = new FakeDeviceInfo(),
            seed = 11,
        });
        // Both instances are in place before any screen is built, so the build and later frames
        // find this scene's records.
        SaveLoadManager.instance = new SaveLoadManager { settingsData = settings, playerData = player };
        GameManager.instance = run;
        // Runs after the instances are set and before the build, so a test can still change the
        // records that the build will see.
        beforeBuild?.Invoke(this);
        var refs = new SceneRefs(scene);
        AudioScreens.Build(scene, refs);
        ShopScreens.BuildGunLocker(scene, refs, null);
    }

    public static Content Real => RealContent.Value;
    /// <summary>
    /// Looked up in the process-wide instance at each call, so it is the manager installed last.
    /// While a second scene is alive, the older scene's audio reaches the newer manager.
    /// </summary>
    public AudioManager audio => AudioManager.instance!;
    public GunManager guns => GunManager.instance!;

    /// <summary>
    /// The time passes in separate frames of dt seconds each: Step(0.0625, 16) is one second in
    /// sixteen frames, not one long frame.
    /// </summary>
    public void Step(double dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) scene.Frame(dt);
    }

    /// <summary>The last sound the device started.</summary>
    public RecordingAudioDevice.Played Last => device.History[^1];

    public void Dispose()
    {
        scene.Teardown();
        // Cleared only while it is still this scene's own run, so disposing one of two live scenes
        // does not take the other's away.
        if (GameManager.instance == run) GameManager.instance = null;
        SaveLoadManager.instance = null;
    }
}

[Collection(AudioSceneCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so this scene is built
    /// afresh each time and Dispose takes it down afterwards.
    /// </summary>
    private readonly AudioScene s = new();
    private AudioManager audio => s.audio;

    public void Dispose() => s.Dispose();

    /// <summary>Levels take effect on start; a frame runs it.</summary>
    private void Begin(float sound, float music)
    {
        // Both levels are written before the frame that applies them. A test that changes a level
        // later has to call UpdateAudioMultipliers itself.
        s.settings.soundLevel = sound;
        s.settings.musicLevel = music;
        s.Step(0.0625);
    }

    /// <summary>
    /// Streamed, which is what NoQueueDevice counts as a track start. The lengths passed in are
    /// short, so that many track changes fit into a few seconds.
    /// </summary>
    private static AudioClip Track(string name, float length) => new(name, "", length, streamed: true);

    /// <summary>
    /// A weapon's shot sounds at half the sound level, the other two at the full level: at 0.8, hit
    /// is heard at 0.8, beretta_shot at 0.4 and ButtonClick at 0.8, with its pitch fixed at 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 1f, 0.5f)]
    public void Effects_weapons_and_interface_sounds_follow_the_sound_level(float level, float effect, float weapon)
    {
        Begin(level, 0.5f);
        audio.PlaySFX("hit", false);
        // TakeOf drops a take number, so the check holds whichever take of the sound was picked.
        Assert.Equal(("hit", effect), (AudioClip.TakeOf(s.Last.clip), s.Last.volume));
        audio.PlaySFX("beretta_shot", true);
        Assert.Equal(("beretta_shot", weapon), (AudioClip.TakeOf(s.Last.clip), s.Last.volume));
        audio.PlayUISound("ButtonClick");
        Assert.Equal(("ButtonClick", effect, 1f), (s.Last.clip, s.Last.volume, s.Last.pitch));
    }

    [Fact]
    public void Sound_level_zero_starts_no_effect_and_no_interface_sound()
    {
        Begin(0f, 0.5f);
        // Begin has already started the menu music, which lands in the same history and would
        // spoil the check for an empty one.
        s.device.Clear();
        audio.PlaySFX("hit", false);
        audio.PlaySFX("beretta_shot", true);
        audio.PlayUISound("ButtonClick");
        Assert.Empty(s.device.History);
        Assert.DoesNotContain(audio.audioSourcePool, src => src.isPlaying);
    }

    [Fact]
    public void Effect_pitch_spreads_over_the_whole_range_and_never_leaves_it()
    {
        Begin(1f, 0.5f);
        s.device.Clear();
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            audio.PlaySFX("hit", false);
            min = Math.Min(min, s.Last.pitch);
            max = Math.Max(max, s.Last.pitch);
            s.Step(0.1, 3); // let the pool free up
        }
        // The extremes must come within 0.02 of the ends of 0.7 to 1.3. If pitches are spread
        // evenly, 300 draws miss one such band about four times in a hundred thousand, and the
        // scene's seed keeps the outcome the same on each run.
        Assert.InRange(min, 0.7f, 0.72f);
        Assert.InRange(max, 1.28f, 1.3f);
    }

    [Fact]
    public void Pool_makes_five_grows_for_a_burst_and_keeps_what_it_grew()
    {
        Assert.Equal(5, audio.audioSourcePool.Count);
        Begin(1f, 0.5f);
        // Six hits with no frame between them: five take the waiting sources, and the sixth finds
        // them all busy, so the pool has to add one.
        for (int i = 0; i < 6; i++) audio.PlaySFX("hit", false);
        Assert.Equal(6, audio.audioSourcePool.Count);
        Assert.All(audio.audioSourcePool, src => Assert.True(src.isPlaying));

        s.Step(0.1, 5);                       // "hit" lasts 0.25 s
        Assert.DoesNotContain(audio.audioSourcePool, src => src.isPlaying);
        // With all six free again, the source at the head is the one to be reused; it moves to the
        // end and the count stays at six.
        var head = audio.audioSourcePool[0];
        audio.PlaySFX("hit", false);
        Assert.Equal(6, audio.audioSourcePool.Count);
        Assert.Same(head, audio.audioSourcePool[^1]);
    }

    [Fact]
    public void Pool_takes_the_least_recently_started_free_source_and_skips_busy_ones()
    {
        Begin(1f, 0.5f);
        var pool = audio.audioSourcePool;
        // A copy of the order, since each play rearranges the pool itself.
        var first = pool.ToArray();
        audio.PlaySFX("win", false);          // 1.8 s, on the first source
        for (int i = 0; i < 4; i++) audio.PlaySFX("hit", false);
        Assert.Equal(first, pool);            // every source moved to the end once: back in the first order
        s.Step(0.1, 4);                       // the hits are over, the win still plays
        Assert.True(first[0].isPlaying);

        // Of the four free sources first[1] has waited longest, so it gets the sound and moves to
        // the end. As one was free, the pool stays at five.
        audio.PlaySFX("Bite", false);
        Assert.Equal(5, pool.Count);
        Assert.Same(first[0], pool[0]);       // busy, so passed over
        Assert.Same(first[1], pool[^1]);
        Assert.Equal("Bite", first[1].clip!.name);
        Assert.Equal("win", first[0].clip!.name);
    }

    [Fact]
    public void Interface_sounds_cut_each_other_off_but_not_the_effects()
    {
        Begin(0.8f, 0.5f);
        audio.PlaySFX("Bite", false);
        int bite = s.device.History.Count;    // voices are handed out 1, 2, 3 ... in play order (history never cleared here)
        audio.PlayUISound("GameOver");
        int gameOver = s.device.History.Count;
        // The interface has one source, so this click replaces GameOver on it: that voice drops to
        // 0, the click gets the next voice number, and the bite, on a pool source, keeps its 0.8.
        audio.PlayUISound("ButtonClick");

        Assert.Equal(0f, s.device.VolumeOf(gameOver));
        Assert.Equal(0.8f, s.device.VolumeOf(bite));
        Assert.Equal(0.8f, s.device.VolumeOf(gameOver + 1));
        Assert.Equal("ButtonClick", audio.uiSource!.clip!.name);
        Assert.DoesNotContain(audio.audioSourcePool, src => src.clip?.name is "GameOver" or "ButtonClick");
    }

    [Fact]
    public void A_run_start_cross_fades_over_one_second_and_pauses_the_menu_music_at_the_end()
    {
        Begin(0.5f, 1f);
        var menu = audio.menuMusicAudioSource!;
        var ingame = audio.ingameMusicAudioSource!;
        Assert.True(menu.isPlaying);          // the first levels start the current music
        audio.UpdateAudioMultipliers();       // a later change sets the level
        // Music sounds at half its level, so 1 gives 0.5 here; in the tests below 0.6 gives 0.3
        // and 0.8 gives 0.4.
        Assert.Equal(0.5f, menu.volume);

        s.run.gameStarted = true;
        audio.FadeOutMenuMusic();
        audio.FadeInIngameMusic();
        Assert.True(ingame.isPlaying);
        // Fifteen frames are 0.9375 s. At an even rate the menu is then down to about 0.031 and
        // the in-game track up to about 0.469, both just short of the end. One more frame makes
        // exactly one second, as 0.0625 adds up without rounding in binary.
        s.Step(0.0625, 15);
        Assert.InRange(menu.volume, 0.0001f, 0.05f);
        Assert.InRange(ingame.volume, 0.45f, 0.4999f);
        Assert.True(menu.isPlaying);

        s.Step(0.0625);
        Assert.Equal((0f, false), (menu.volume, menu.isPlaying));
        Assert.Equal((0.5f, true), (ingame.volume, ingame.isPlaying));

        s.run.gameStarted = false;            // the run ends: the other way round
        audio.FadeOutIngameMusic();
        audio.FadeInMenuMusic();
        s.Step(0.0625, 16);
        Assert.Equal((0f, false), (ingame.volume, ingame.isPlaying));
        Assert.Equal((0.5f, true), (menu.volume, menu.isPlaying));
    }

    [Fact]
    public void A_fade_in_during_a_fade_out_replaces_it_and_the_pending_pause_never_comes()
    {
        Begin(0.5f, 0.6f);
        var menu = audio.menuMusicAudioSource!;
        audio.FadeOutMenuMusic();
        // Half a second is half of the fade, so the pause at its end is still pending when the
        // fade in begins. The two seconds that follow are long enough for a leftover pause to show
        // itself.
        s.Step(0.0625, 8);
        audio.FadeInMenuMusic();
        s.Step(0.0625, 32);
        Assert.True(menu.isPlaying);
        Assert.Equal(0.3f, menu.volume, 5);
    }

    [Fact]
    public void Music_off_pauses_both_sources_and_the_first_change_back_resumes_at_the_old_volume()
    {
        Begin(0.5f, 0.8f);
        var menu = audio.menuMusicAudioSource!;
        var ingame = audio.ingameMusicAudioSource!;
        s.run.gameStarted = true;
        audio.FadeOutMenuMusic();
        audio.FadeInIngameMusic();
        // 1.25 s, past the one-second fade, so the in-game volume has settled at half of 0.8.
        s.Step(0.0625, 20);
        Assert.Equal(0.4f, ingame.volume);
        // Kept to show that music switched off and on again goes on from the same place and does
        // not start over.
        float position = ingame.time;

        s.settings.musicLevel = 0f;
        audio.UpdateAudioMultipliers();
        Assert.False(ingame.isPlaying);
        Assert.False(menu.isPlaying);
        s.Step(0.0625, 20);                   // the track change leaves a paused source alone
        Assert.False(ingame.isPlaying);
        Assert.Equal(position, ingame.time);

        // The level returns as 1, yet the first call only resumes the source at its former 0.4; it
        // takes the second call to bring it to 0.5. The menu stays paused, since its fade out had
        // already ended.
        s.settings.musicLevel = 1f;
        audio.UpdateAudioMultipliers();
        Assert.Equal((true, 0.4f, position), (ingame.isPlaying, ingame.volume, ingame.time));
        Assert.False(menu.isPlaying);
        audio.UpdateAudioMultipliers();
        Assert.Equal(0.5f, ingame.volume);
    }

    // The device's own clock against the frames: a stream that fell behind (0.9), one that runs ahead (1.1),
    // and a frame that stalls for 1.3 s in the middle of a track's last half second.
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(0.9, false)]
    [InlineData(1.1, false)]
    [InlineData(1.0, true)]
    public void The_track_change_always_has_exactly_one_in_game_track_sounding_and_plays_each_to_its_end(double deviceSpeed, bool stall)
    {
        var tracks = new[] { Track("trackA", 1.3f), Track("trackB", 1.7f) };
        audio.ingameClips = tracks;
        var ingame = audio.ingameMusicAudioSource!;
        // The source is given its first track directly, so that what sounds from the start is one
        // of the two tracks the loop looks for.
        ingame.clip = tracks[0];
        s.device.voices.speed = deviceSpeed;
        Begin(0.5f, 1f);
        s.run.gameStarted = true;
        audio.FadeInIngameMusic();

        const double frame = 1.0 / 60;
        // Holds one entry, the voice heard in the previous frame. Once its id is gone from the
        // live voices, this is the last sighting of it and shows how far it had played.
        var lastSeen = new Dictionary<int, (float position, float length)>();
        var picked = new HashSet<string>();
        int changes = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            s.Step(stall && i == 60 * 6 ? 1.3 : frame);
            var sounding = s.device.voices.Live.Where(v => v.Sounding && tracks.Contains(v.clip)).ToList();
            // Fails on silence as well as on two voices at once, so neither a gap nor an overlap
            // may be seen after any frame.
            Assert.Single(sounding);
            var now = sounding[0];
            picked.Add(now.clip.name);
            // A voice that is gone must have played to its end: nothing cut short, no early restart.
            foreach (var (id, seen) in lastSeen)
                if (id != now.id && !s.device.voices.Live.Any(v => v.id == id))
                {
                    // The last sighting is about a frame old. An ordinary frame moves a voice by
                    // some 0.017 s, so 0.1 s allows for that and still catches a track that was
                    // cut short.
                    Assert.True(seen.position >= seen.length - 0.1f, $"a track stopped at {seen.position:F2} s of {seen.length} s");
                    changes++;
                }
            lastSeen.Clear();
            lastSeen[now.id] = (now.position, now.clip.length);
            // The source tells what the device plays, not what the game's clock would guess.
            Assert.Same(now.clip, ingame.clip);
            Assert.Equal(now.position, ingame.time, 3);
        }
        // Even if the 1.7 s track came up each time at speed 0.9, a play would last about 1.9 s
        // and the 20 s would hold about ten changes. The bound also proves that the check inside
        // the loop was reached.
        Assert.True(changes >= 8, $"only {changes} track changes");
        Assert.Equal(2, picked.Count);
    }

    [Fact]
    public void A_device_that_cannot_queue_still_changes_tracks_only_after_it_says_the_old_one_ended()
    {
        var device = new NoQueueDevice();
        using var scene = new AudioScene(content: null, device: device);
        var a = scene.audio;
        var tracks = new[] { Track("trackA", 0.8f), Track("trackB", 0.8f) };
        a.ingameClips = tracks;
        a.ingameMusicAudioSource!.clip = tracks[0];
        device.voices.speed = 0.8;
        scene.settings.musicLevel = 1f;
        scene.Step(0.0625);
        scene.run.gameStarted = true;
        a.FadeInIngameMusic();
        for (int i = 0; i < 60 * 8; i++)
        {
            scene.Step(1.0 / 60);
            // At most one, where the test above demands exactly one: without a queue the next
            // track starts only after the old one's end is reported, so a frame may be silent.
            Assert.True(device.voices.Live.Count(v => v.Sounding && tracks.Contains(v.clip)) <= 1);
        }
        // At speed 0.8 a track of 0.8 s takes a whole second, so eight seconds hold about eight
        // starts; 6 leaves room for the gaps between them.
        Assert.True(device.plays >= 6, $"{device.plays} plays");
    }

    /// <summary>A device without queuing, on a simulated clock.</summary>
    private sealed class NoQueueDevice : SilentAudioDevice
    {
        public int plays;
        /// <summary>
        /// Counts streamed clips only, so that effects do not pass for track starts.
        /// </summary>
        public override int Play(AudioClip clip, float volume, float pitch, bool loop) { if (clip.streamed) plays++; return voices.Play(clip, volume, pitch, loop); }
        /// <summary>
        /// Zero means that no voice was queued, so each following track has to come through Play,
        /// where it is counted.
        /// </summary>
        public override int PlayAfter(int voice, AudioClip clip) => 0;
    }

    [Theory]
    [InlineData(0.5, 0.9, true)]      // a device at half speed has played 0.45 s of 0.5 s: still playing
    [InlineData(0.5, 1.05, false)]
    [InlineData(2.0, 0.2, true)]
    [InlineData(2.0, 0.3, false)]     // one at double speed is done after 0.25 s
    public void A_clips_voice_ends_when_the_device_says_so_not_by_the_games_clock(double deviceSpeed, double seconds, bool playing)
    {
        Begin(1f, 0.5f);
        s.device.voices.speed = deviceSpeed;
        var clip = new AudioClip("blip", "", 0.5f, streamed: false);
        // Made by the scene's audio and not by the manager, so neither the pool nor the sound
        // level plays a part.
        var source = s.scene.audio.CreateSource("test");
        source.clip = clip;
        source.Play();
        // Rounded, because a quotient of such decimals can land just under a whole number, and the
        // cast alone would then lose a frame.
        int frames = (int)Math.Round(seconds / 0.01);
        s.Step(0.01, frames);
        Assert.Equal(playing, source.isPlaying);
        // While it plays, the source reports the device's position: 0.9 s at half speed is 0.45 s.
        // Once ended, it stays at the full length of 0.5 s.
        Assert.Equal(playing ? (float)(seconds * deviceSpeed) : clip.length, source.time, 2);
    }

    [Fact]
    public void A_paused_voice_never_ends_and_resumes_where_it_was()
    {
        Begin(1f, 0.5f);
        var source = s.scene.audio.CreateSource("test");
        source.clip = new AudioClip("blip", "", 0.5f, streamed: false);
        source.Play();
        s.Step(0.1, 3);
        source.Pause();
        s.Step(0.1, 20);
        Assert.False(source.isPlaying);
        // isPlaying is false for a paused voice as for an ended one, so the time tells them apart:
        // 0.3 s here, against 0.5 s had it run on during the two seconds of pause.
        Assert.Equal(0.3f, source.time, 3);
        source.UnPause();
        s.Step(0.1, 1);
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 3);
        // Now 0.3 + 0.1 + 0.2 = 0.6 s have been played, more than the clip's 0.5 s; the pause does
        // not count.
        s.Step(0.1, 2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_silent_in_game_source_is_not_restarted_when_its_track_ends()
    {
        var track = Track("trackA", 0.3f);
        // The same track twice, so whichever entry were picked, a restart would play this one.
        audio.ingameClips = [track, track];
        var ingame = audio.ingameMusicAudioSource!;
        ingame.clip = track;
        Begin(0.5f, 1f);
        ingame.Play();                        // at the volume 0 it starts with
        // Cleared after Play, so only a restart could add to the history. The one second that
        // follows is over three times the track's length.
        s.device.Clear();
        s.Step(0.1, 10);
        Assert.False(ingame.isPlaying);
        Assert.Empty(s.device.History);
    }

    [Fact]
    public void A_shot_a_bite_and_a_win_reach_the_device_in_order_with_their_levels()
    {
        Begin(0.6f, 0.5f);
        s.device.Clear();
        audio.PlaySFX(s.guns.GetEquippedGun()!.clip!.name, true);
        s.Step(0.1, 2);
        audio.PlaySFX("Bite", false);
        s.Step(0.1, 3);
        audio.PlaySFX("win", false);

        var heard = s.device.History;
        Assert.Equal(new[] { "beretta_shot", "Bite", "win" }, heard.Select(p => AudioClip.TakeOf(p.clip)));
        // The shot is a weapon sound and gets half of 0.6; the other two get all of it.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.6f }, heard.Select(p => p.volume));
        Assert.All(heard, p => Assert.InRange(p.pitch, 0.7f, 1.3f));
        // Three different frame numbers show that each sound went out near its own call and was
        // not held back to go with the next.
        Assert.Equal(3, heard.Select(p => p.frame).Distinct().Count());
    }

    /// <summary>
    /// Only a dash with digits after it and a name before it comes off, and only at the end: a-b-12
    /// gives a-b. In zap-x no number follows, in hit- nothing does, and -2 has no name in front, so
    /// these stay whole.
    /// </summary>
    [Theory]
    [InlineData("hit-2", "hit")]
    [InlineData("beretta_shot-3", "beretta_shot")]
    [InlineData("hit", "hit")]
    [InlineData("zap-x", "zap-x")]
    [InlineData("hit-", "hit-")]
    [InlineData("-2", "-2")]
    [InlineData("a-b-12", "a-b")]
    public void A_take_is_named_after_its_sound_with_a_dash_and_a_number(string name, string of) =>
        Assert.Equal(of, AudioClip.TakeOf(name));

    /// <summary>A content folder of tiny clips with the given names (0.1 s of silence each).</summary>
    private static Content TakesContent(params string[] names)
    {
        // A new folder for each call, so that runs never share one. The caller deletes it through
        // content.root when done.
        var root = Path.Combine(Path.GetTempPath(), "standoff-takes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "SFX"));
        foreach (var n in names) File.WriteAllBytes(Path.Combine(root, "SFX", n + ".wav"), Wav(4410));
        return new Content(root);
    }

    private static byte[] Wav(int samples)
    {
        // A 44-byte WAV header for 16-bit mono PCM at 44100 Hz, then samples left at zero, which
        // is silence. For 4410 samples the data takes 8820 bytes, the size in the RIFF chunk is 36
        // more, 8856, and the byte rate is 44100 * 2 = 88200.
        var b = new byte[44 + samples * 2];
        void Text(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        void Int(int at, int v) => BitConverter.TryWriteBytes(b.AsSpan(at), v);
        void Short(int at, short v) => BitConverter.TryWriteBytes(b.AsSpan(at), v);
        Text(0, "RIFF"); Int(4, 36 + samples * 2); Text(8, "WAVE");
        Text(12, "fmt "); Int(16, 16); Short(20, 1); Short(22, 1); Int(24, 44100); Int(28, 88200); Short(32, 2); Short(34, 16);
        Text(36, "data"); Int(40, samples * 2);
        return b;
    }

    [Fact]
    public void Takes_are_picked_at_random_by_the_sounds_name_and_leave_the_games_own_draws_alone()
    {
        var content = TakesContent("hit", "hit-2", "hit-3", "hitman", "zap-2", "zap-x");
        using var takes = new AudioScene(content: content);
        takes.settings.soundLevel = 1f;
        takes.Step(0.0625);
        takes.device.Clear();
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 90; i++)
        {
            takes.audio.PlaySFX("hit", false);
            counts[takes.Last.clip] = counts.GetValueOrDefault(takes.Last.clip) + 1;
        }
        // hitman must not turn up among the takes of hit. Ninety plays over three takes average 30
        // each, and 15 to 60 leaves ample room for chance.
        Assert.Equal(new[] { "hit", "hit-2", "hit-3" }, counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.InRange(n, 15, 60));

        // A take asked for by its own name, a name that only starts the same, a sound that has only numbered takes.
        foreach (var (asked, heard) in new[] { ("hit-2", "hit-2"), ("hitman", "hitman"), ("zap", "zap-2"), ("zap-x", "zap-x") })
        {
            takes.audio.PlaySFX(asked, false);
            Assert.Equal(heard, takes.Last.clip);
        }

        // The pitch comes from the game's one random source; which take plays does not draw from it.
        using var single = new AudioScene(content: TakesContent("hit"));
        single.settings.soundLevel = 1f;
        single.Step(0.0625);
        single.device.Clear();
        for (int i = 0; i < 90; i++) single.audio.PlaySFX("hit", false);
        // Take(90) leaves out the four plays by name. Both scenes start from the same seed and
        // this one has a single take, so equal pitches mean that choosing among three used up none
        // of the draws behind the pitch.
        Assert.Equal(single.device.History.Select(p => p.pitch), takes.device.History.Take(90).Select(p => p.pitch));

        Directory.Delete(content.root, true);
        Directory.Delete(single.scene.content.root, true);
    }

    [Fact]
    public void A_cue_plays_in_the_pitch_range_and_draws_nothing_from_the_games_random_source()
    {
        Begin(1f, 0.5f);
        var random = s.scene.random;
        random.Reseed(77);
        // The first draw after seed 77. If a cue drew from this source, the draw after the same
        // reseeding would be a later one and would differ.
        uint untouched = random.NextUInt();

        random.Reseed(77);
        for (int i = 0; i < 10; i++) audio.PlayCue("Perfect");
        Assert.Equal(untouched, random.NextUInt());          // the game's next draw is the one it would have been
        var cues = s.device.History.Where(p => p.clip == "Perfect").ToList();
        Assert.Equal(10, cues.Count);
        Assert.All(cues, p => Assert.InRange(p.pitch, 0.7f, 1.3f));
        Assert.True(cues.Select(p => p.pitch).Distinct().Count() > 5);

        // An effect of the game's own draws its pitch from the looks' stream: sounds never move what a seed plays either.
        var looks = s.scene.cosmeticRandom;
        looks.Reseed(78);
        uint nextLook = looks.NextUInt();
        random.Reseed(77);
        looks.Reseed(78);
        audio.PlaySFX("Perfect", false);
        Assert.Equal(untouched, random.NextUInt());
        // Here the value has to differ: PlaySFX moved the looks' stream on, while the game's
        // source still gave its first draw.
        Assert.NotEqual(nextLook, looks.NextUInt());
    }

    // Every name the game plays, as the run, the figures and the menus call it.
    [Theory]
    [InlineData("StartGame")]
    [InlineData("win")]
    [InlineData("GameOver")]
    [InlineData("hit")]
    [InlineData("Bite")]
    [InlineData("NotEnough")]
    [InlineData("Basic")]
    [InlineData("Equipped")]
    [InlineData("ButtonClick")]
    [InlineData("Bought")]
    [InlineData("DryFire")]
    [InlineData("Perfect")]
    [InlineData("ComboUp")]
    [InlineData("Innocent")]
    [InlineData("HumanityLost")]
    public void Every_sound_the_game_plays_is_a_loaded_clip(string name)
    {
        Assert.True(audio.audioClipDictionary.TryGetValue(name, out var clip));
        Assert.True(clip!.length > 0);
        Assert.False(clip.streamed);
    }

    [Fact]
    public void The_music_sources_carry_the_menu_track_and_the_two_in_game_tracks()
    {
        Assert.Equal("menu", audio.menuMusicAudioSource!.clip!.name);
        Assert.True(audio.menuMusicAudioSource.loop);
        Assert.Equal(new[] { "ingame1", "ingame2" }, audio.ingameClips.Select(c => c.name));
        // It must not loop, since the change of track depends on the current one coming to its
        // end.
        Assert.False(audio.ingameMusicAudioSource!.loop);
        // Silent until a fade in raises it; a source at this volume is not restarted when its
        // track ends.
        Assert.Equal(0f, audio.ingameMusicAudioSource.volume);
    }
}
