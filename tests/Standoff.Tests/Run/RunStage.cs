using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Scenes;
using Standoff.Services;
using Standoff.Spawning;

namespace Standoff.Tests.Run;

// The managers register in process-wide fields; these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunCollection
{
    public const string Name = "run";
}

/// <summary>
/// The whole game's scene from the one builder, on real content and fake devices, with a scripted advertising
/// client, a spawn director without templates (so nothing comes on its own) and no revive offer (the first
/// death ends the run). Tests put figures into the slots by hand and tap the screen's halves.
/// </summary>
internal sealed class RunStage : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public readonly HeadlessGame headless;
    /// <summary>Scripted: a placement is ready only for the shows a test sets up.</summary>
    public readonly SimulatedAdClient ads = new(AdClientMode.SCRIPTED);

    /// <param name="setUp">Changes the player record as a previous launch would have left it, before anything starts.</param>
    /// <param name="silent">Sound and music off from the start (the recording device keeps a list of every sound).</param>
    /// <param name="gameServices">The game-services client the run posts to; none by default.</param>
    public RunStage(Action<PlayerData>? setUp = null, bool silent = false, IGameServicesClient? gameServices = null)
    {
        headless = new HeadlessGame(seed: 21, ads: ads, gameServices: gameServices, options: new SceneOptions { handPlacedFigures = true, reviveOffer = false });
        headless.frameStep = Frame;
        setUp?.Invoke(player);
        if (silent)
        {
            var settings = SaveLoadManager.instance!.settingsData;
            settings.soundLevel = 0f;
            settings.musicLevel = 0f;
        }
        ResourceManager.instance!.LoadFromPlayerData();
        Step();
    }

    private GameParts parts => headless.game.parts;
    public MemoryPreferenceStore prefs => headless.prefs;
    public RecordingAudioDevice audio => headless.audio;
    public CountingHaptics haptics => headless.haptics;
    public Scene scene => parts.scene;
    public SceneRefs refs => parts.refs;
    public MenuManager menu => parts.menu;
    public SpawnManager spawn => parts.spawn;
    public RunScreens.RunParts run => parts.run;
    public MenuScreens.MainMenu main => parts.main;
    public ProgressScreens.WalletBars bars => parts.bars;

    public GameManager game => run.game;
    public BulletManager magazine => run.bullets;
    public PlayerData player => SaveLoadManager.instance!.playerData;
    public ResourceManager wallet => ResourceManager.instance!;
    public GameClock clock => scene.clock;
    public AnimationPlayer animator => game.animator!;

    public void Step(int frames = 1) => headless.Step(frames);

    public void Advance(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Presses the start control and waits until the run is live.</summary>
    public void Begin()
    {
        Assert.True(Tap("startButton"));
        Assert.True(AdvanceUntil(() => game.gameStarted, 3), "the run never went live");
    }

    public bool AdvanceUntil(Func<bool> condition, double maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / Frame); i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A press and its release within one frame, at a canvas point from the top-left.</summary>
    public void Tap(float x, float y)
    {
        var p = new Vector2(x, y);
        scene.input.PushPress(p);
        scene.input.PushRelease(p);
        Step();
    }

    public void TapLeft() => Tap(270, 1200);
    public void TapRight() => Tap(810, 1200);

    /// <summary>Steady play for a number of frames: a tap every 12 frames, left and right in turn.</summary>
    public void TapSteadily(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (i % 12 == 0) { if (i % 24 == 0) TapLeft(); else TapRight(); }
            else Step();
        }
    }

    /// <summary>Taps the centre of a shown element by name, pressing and releasing a frame apart.</summary>
    public bool Tap(string name)
    {
        var e = scene.FindShown(name);
        if (e == null) return false;
        var p = scene.CanvasCentreTopLeft(e);
        scene.input.PushPress(p);
        Step();
        scene.input.PushRelease(p);
        Step();
        return true;
    }

    /// <summary>
    /// A figure standing in a slot and ready to be shot, its response timer started now. Without clips it never
    /// leaves by itself; <see cref="Clear"/> empties the slots.
    /// </summary>
    public Zombie Put(int side, bool human = false, int score = 10, int gold = 10, float responseTime = 1f)
    {
        var e = scene.CreateElement(human ? "TestHuman" : "TestZombie", refs.slotMiddle);
        var z = scene.AddComponent<RegularZombie>(e);
        z.settings.isHuman = human;
        z.settings.isInnocent = human;
        z.settings.score = score;
        z.settings.gold = gold;
        z.settings.responseTime = responseTime;
        spawn.InitializeZombie(z, side, null);
        z.Idle();
        z.Spawn();
        return z;
    }

    /// <summary>A figure of a given kind standing ready in a slot, its settings changed first; see <see cref="Put"/>.</summary>
    public T PutFigure<T>(int side, Action<T>? configure = null) where T : Zombie, new()
    {
        var e = scene.CreateElement("Test" + typeof(T).Name, refs.slotMiddle);
        var z = scene.AddComponent<T>(e);
        configure?.Invoke(z);
        spawn.InitializeZombie(z, side, null);
        z.Idle();
        z.Spawn();
        return z;
    }

    public void Clear()
    {
        spawn.rightZombie = null;
        spawn.leftZombie = null;
    }

    /// <summary>The grades now floating, with the word each shows.</summary>
    public List<(string word, Vector3 position)> Grades()
    {
        var list = new List<(string, Vector3)>();
        var holder = game.hud.FTHolder!;
        for (int i = 0; i < holder.childCount; i++)
        {
            var g = holder.GetChild(i);
            if (!g.activeSelfValue) continue;
            var t = g.GetComponent<FloatingText>()!;
            string word = t.perfectObject!.activeSelfValue ? "perfect" : t.missObject!.activeSelfValue ? "miss" : t.oopsObject!.activeSelfValue ? "oops" : "none";
            list.Add((word, g.position));
        }
        return list;
    }

    /// <summary>How often a sound was heard, any of its takes.</summary>
    public int Played(string clip) => audio.History.Count(p => AudioClip.TakeOf(p.clip) == clip);

    public void Dispose() => scene.Teardown();
}
