using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Scenes;
using Standoff.Spawning;
using Standoff.Tests.Progress;

namespace Standoff.Tests.Enemies;

// Figures and the spawn director read the managers' instance fields (texts, sound); these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FiguresCollection
{
    public const string Name = "figures";
}

/// <summary>Stands in for the run controller and the achievement tracker: answers as told, writes down every call.</summary>
internal sealed class RunRecorder : IFigureRun
{
    private readonly Func<float> now;
    public bool started;
    public bool superstar;
    public int zoins;
    public readonly HashSet<string> powers = new();
    public readonly List<(string call, float time)> log = new();

    public RunRecorder(Func<float> now) => this.now = now;

    public List<string> Calls => log.Select(l => l.call).ToList();
    public int Count(string call) => log.Count(l => l.call == call);
    public void Clear() => log.Clear();

    private void Add(string call) => log.Add((call, now()));

    public bool gameStarted => started;
    public bool isSuperstarSlayer => superstar;
    public bool CheckPower(string powerId) => powers.Contains(powerId);
    /// <summary>The powers that said they acted, in order (kept apart from the calls, which the powers do not change).</summary>
    public readonly List<string> acted = new();
    public void PowerActed(string powerId) => acted.Add(powerId);
    public void GotHit(int damage) => Add($"GotHit({damage})");
    public void GotHeal(int heal) => Add($"GotHeal({heal})");
    public void LoseHumanity(int amount) => Add($"LoseHumanity({amount})");
    public void GotHumanity(int hum) => Add($"GotHumanity({hum})");
    public void HumanKilled() => Add("HumanKilled");
    public void IncreaseZombieCounter(int amt) => Add($"IncreaseZombieCounter({amt})");
    public void GainGold(int amount) => Add($"GainGold({amount})");
    public void GainScore(int amount, bool flat) => Add($"GainScore({amount},{flat})");
    public void ShootLeft() => Add("ShootLeft");
    public void ShootRight() => Add("ShootRight");
    public void StartDrunk() => Add("StartDrunk");
    /// <summary>As the run does, the effect is on from here: civilians placed now come angry.</summary>
    public void StartSuperStar() { Add("StartSuperStar"); superstar = true; }
    public int walletZoins => zoins;
    /// <summary>The stage answers from its player record.</summary>
    public Func<int> pickpocket = static () => 1;
    public int pickpocketLevel => pickpocket();
    public void PlaySFX(string name, bool isWeapon) => Add($"PlaySFX({name})");
    public void TrackZombieKilled() => Add("TrackZombieKilled");
    public void TrackHumanKilled() => Add("TrackHumanKilled");
    public void TrackZombieSpared() => Add("TrackZombieSpared");
    public void TrackBodybuilderKilled() => Add("TrackBodybuilderKilled");
}

/// <summary>
/// The slots, the spawn director and its real templates (rigs and clips from content) on fake devices,
/// a recorder in place of the run, and live records for the pickpocket level and the roster.
/// </summary>
internal sealed class FigureStage : IDisposable
{
    public readonly Scene scene;
    public readonly SceneRefs refs;
    public readonly SpawnManager spawn;
    public readonly RunRecorder run;
    public readonly LiveRecords records = new();

    private static readonly Lazy<Content> content = new(() => new Content(Content.FindRoot()));

    public FigureStage(int seed = 7)
    {
        scene = new Scene(new Devices
        {
            content = content.Value,
            prefs = new MemoryPreferenceStore(),
            audio = new RecordingAudioDevice(),
            haptics = new CountingHaptics(),
            device = new FakeDeviceInfo(),
            seed = seed,
        });
        run = new RunRecorder(() => scene.clock.Time);
        run.pickpocket = () => records.player.upgradeData.pickpocketLevel;
        scene.BeginLoad();
        refs = new SceneRefs(scene);
        spawn = Figures.BuildSpawnDirector(scene, refs);
        spawn.run = run;
        spawn.roster = () => records.survival.activeZombies;
        scene.Load();
        records.survival.activeZombies = [0, 1];
        Step(1 / 60.0);
    }

    public float now => scene.clock.Time;

    public void Step(double dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) scene.Frame(dt);
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within the time.</summary>
    public void StepUntil(Func<bool> condition, double dt = 1 / 60.0, double maxSeconds = 10)
    {
        int frames = (int)Math.Ceiling(maxSeconds / dt);
        for (int i = 0; i < frames && !condition(); i++) scene.Frame(dt);
        Assert.True(condition(), $"still not the case after {maxSeconds} s");
    }

    public Zombie PlaceRegular(int side, float speed = 1f)
    {
        spawn.zombieSpeed = speed;
        spawn.SpawnRegularZombie(side);
        return Slot(side)!;
    }

    public Civilian PlaceCivilian(int side)
    {
        spawn.zombieSpeed = 1f;
        spawn.SpawnCivilian(side);
        return (Civilian)Slot(side)!;
    }

    public Zombie? Slot(int side) => side < 0 ? spawn.leftZombie : spawn.rightZombie;

    /// <summary>A template on the regular zombie's figure, of the base class: what a special kind looks like to the director.</summary>
    public static ZombieTemplate SpecialTemplate(Action<ZombieTemplate> settings)
    {
        var t = new ZombieTemplate(Figures.RegularFigure, static (s, e) => s.AddComponent<Zombie>(e), FigureClips.BuildController);
        settings(t);
        return Figures.WithRig(t, Figures.LoadRigs(content.Value));
    }

    public void Dispose()
    {
        scene.Teardown();
    }
}
