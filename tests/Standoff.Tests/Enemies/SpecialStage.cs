using Standoff.Enemies;
using Standoff.Progress;
using Standoff.Scenes;
using Standoff.Spawning;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

/// <summary>
/// The figure stage with the director's own placing off and a run in progress: the special kinds are placed
/// by hand from the real templates, into the slots the director would give them.
/// </summary>
internal sealed class SpecialStage : IDisposable
{
    public readonly FigureStage stage = new();
    public RunRecorder run => stage.run;
    public SpawnManager spawn => stage.spawn;
    public float now => stage.now;

    public SpecialStage()
    {
        run.started = true;
        spawn.enabled = false;
    }

    public ZombieTemplate Template(int kind) => spawn.availableZombiePrefabs[kind - Kind.FirstSpecial]!;

    /// <summary>A new figure of the kind placed as the director places a special: with a record, on that side (middle kinds in the middle).</summary>
    public T Place<T>(int kind, int side, float speed = 1f) where T : Zombie
    {
        var template = Template(kind);
        var z = template.Build(stage.scene, spawn.zombiePoolTransform!);
        // The director's own record of the kind, so the figure goes back to its pool as in a run.
        var info = new ZombieSpawnInfo { prefab = template };
        (spawn.zombieSpawnInfoList ??= new()).Add(info);
        Again(z, side, info, speed);
        return Assert.IsAssignableFrom<T>(z);
    }

    /// <summary>The same instance in a new life.</summary>
    public void Again(Zombie z, int side, ZombieSpawnInfo? info = null, float speed = 1f)
    {
        spawn.zombieSpeed = speed;
        z.element.SetActive(true);
        spawn.InitializeZombie(z, side, info ?? z.info);
    }

    public T PlaceIdle<T>(int kind, int side) where T : Zombie
    {
        var z = Place<T>(kind, side);
        StepUntil(() => z.currentState == State.IDLE);
        return z;
    }

    public void Step(int frames = 1) => stage.Step(1 / 60.0, frames);
    public void StepFor(float seconds) => stage.Step(1 / 60.0, (int)Math.Ceiling(seconds * 60));
    public void StepUntil(Func<bool> condition, double maxSeconds = 10) => stage.StepUntil(condition, 1 / 60.0, maxSeconds);

    public string Clip(Zombie z) => z.animator?.CurrentState() ?? "";

    public void Dispose() => stage.Dispose();
}
