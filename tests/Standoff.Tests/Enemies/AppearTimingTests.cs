using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Spawning;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

/// <summary>
/// A figure can be shot from the moment the player sees it standing, not a moment later: for every kind's
/// entry clip, the first frame at which a shot counts is the first frame from which the figure stands still
/// in its slot (fully shown, at its height, upright, no longer dodging).
/// </summary>
[Collection(FiguresCollection.Name)]
public sealed class AppearTimingTests : IDisposable
{
    private readonly SpecialStage s = new();
    public void Dispose() => s.Dispose();

    private const double Dt = 1 / 240.0;
    // Clips run at the pace's speed; the slowest one, early in a run, stretches any gap the most.
    private const float Speed = 0.75f;
    private const float Tolerance = 0.04f;

    public static TheoryData<int> Kinds()
    {
        var kinds = new TheoryData<int> { 0, 1 };
        for (int k = Kind.FirstSpecial; k <= Kind.Last; k++) kinds.Add(k);
        return kinds;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_figure_can_be_shot_from_the_moment_it_is_seen_standing(int kind)
    {
        var z = Place(kind);
        var rigs = new List<Element>();
        CollectRigs(z.element, rigs);
        Assert.NotEmpty(rigs);

        float placed = s.now;
        var standing = new List<(float at, bool stands)>();
        float shootable = -1f, spawned = -1f;
        while (s.now - placed < 3f && (shootable < 0 || s.now - placed < shootable + 0.25f))
        {
            s.stage.Step(Dt);
            float at = s.now - placed;
            standing.Add((at, rigs.TrueForAll(Stands)));
            if (shootable < 0 && z.currentState != State.SPAWNING) shootable = at;
            if (spawned < 0 && z.spawnTime > 0) spawned = at;
        }
        Assert.True(shootable > 0, "it never became shootable");
        Assert.Equal(State.IDLE, z.currentState);

        // Seen standing: from this moment on it stands, up to a quarter of a second after it could be shot.
        int from = standing.Count;
        while (from > 0 && standing[from - 1].stands) from--;
        Assert.True(from < standing.Count, "it was never seen standing");
        float seen = standing[from].at;

        Assert.InRange(shootable - seen, -Tolerance, Tolerance);
        // The response time runs from the same moment.
        Assert.InRange(spawned - seen, -Tolerance, Tolerance);
    }

    private Zombie Place(int kind)
    {
        s.spawn.zombieSpeed = Speed;
        switch (kind)
        {
            case 0: s.spawn.SpawnRegularZombie(RightSide); return s.spawn.rightZombie!;
            case 1: s.spawn.SpawnCivilian(RightSide); return s.spawn.rightZombie!;
            default: return s.Place<Zombie>(kind, RightSide, Speed);
        }
    }

    private static void CollectRigs(Element e, List<Element> rigs)
    {
        if (e.name == FigureRig.RigElementName) { rigs.Add(e); return; }
        for (int i = 0; i < e.childCount; i++) CollectRigs(e.GetChild(i), rigs);
    }

    // Within about a tenth of a figure's width of its place, upright, fully shown and not squashed out of shape.
    private static bool Stands(Element rig) =>
        MathF.Abs(rig.localPosition.Y) <= 0.15f && MathF.Abs(rig.localPosition.X) <= 0.15f
        && MathF.Abs(rig.localRotation) <= 4f && MathF.Abs(rig.localScale.Y - 1f) <= 0.12f
        && (rig.fadeGroup?.alpha ?? 1f) >= 0.95f;
}
