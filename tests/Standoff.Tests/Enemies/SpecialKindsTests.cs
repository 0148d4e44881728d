/*
 * Runs each special kind through a life in which nobody shoots it, to show that its clips and
 * events bring it to an end without help. SpecialStage builds the figure from the real template,
 * places it with a spawn record and steps the scene; the tests then wait for the slots to empty
 * and, in the first test, for the figure to reach its pool. The second test does the same with
 * templates that have no rigs.
 */
using Standoff.Enemies;
using Standoff.Progress;
using Standoff.Scenes;
using Standoff.Spawning;
using static Standoff.Enemies.Zombie;

namespace Standoff.Tests.Enemies;

[Collection(FiguresCollection.Name)]
public sealed class SpecialKindsTests : IDisposable
{
    private readonly SpecialStage s = new();

    public void Dispose() => s.Dispose();

    // The kind index order is the survival guide's; every kind's clips must close its cycle, so that a
    // figure left alone gives its slots back and returns to its pool.
    [Theory]
    [InlineData(2, typeof(Biker))]
    [InlineData(3, typeof(Friendly))]
    [InlineData(4, typeof(CowboyZombie))]
    [InlineData(5, typeof(GhostZombie))]
    [InlineData(6, typeof(DrunkZombie))]
    [InlineData(7, typeof(Nurse))]
    [InlineData(8, typeof(BrideAndGroom))]
    [InlineData(9, typeof(Thief))]
    [InlineData(10, typeof(TankZombie))]
    [InlineData(11, typeof(HumanFacingBack))]
    [InlineData(12, typeof(Illusionist))]
    [InlineData(13, typeof(Vengeful))]
    [InlineData(14, typeof(Gambler))]
    [InlineData(15, typeof(SerialKiller))]
    [InlineData(16, typeof(HairZombie))]
    [InlineData(17, typeof(Superstar))]
    [InlineData(18, typeof(Matrix))]
    [InlineData(19, typeof(Disguised))]
    [InlineData(20, typeof(Demonic))]
    [InlineData(21, typeof(BodyBuilderZombie))]
    [InlineData(22, typeof(MultiplePersonality))]
    [InlineData(23, typeof(MasterMindZombie))]
    public void Every_kind_stands_at_its_index_and_a_figure_left_alone_frees_its_slots_and_is_pooled(int kind, Type type)
    {
        // The template is looked up by kind index and IsType wants the exact class, so two kinds
        // swapped in the table fail here.
        var z = s.Place<Zombie>(kind, RightSide);
        Assert.IsType(type, z);
        Assert.True(z.settings.minSpawnCount > 0 && z.settings.maxSpawnCount > z.settings.minSpawnCount, "a kind that can be due");

        // Either state will do, as some kinds may leave without biting.
        s.StepUntil(() => z.currentState is State.ESCAPING or State.ATTACKING, maxSeconds: 6);
        // Both slots are watched because a figure placed in the middle can hold the two at once.
        s.StepUntil(() => s.spawn.rightZombie == null && s.spawn.leftZombie == null, maxSeconds: 6);
        Assert.Equal(State.ESCAPED, z.currentState);
        // Pooling comes after the slot is freed, and goes to the pool of the record that Place
        // attached.
        s.StepUntil(() => z.info!.pool.Contains(z), maxSeconds: 1);
        Assert.False(z.element.activeSelfValue);
    }

    [Fact]
    public void A_kind_whose_art_has_not_arrived_is_an_invisible_figure_that_still_lives_its_cycle()
    {
        // The empty dictionary is what leaves the templates without a rig.
        var templates = Figures.SpecialTemplates(Figures.LoadBook(s.stage.scene.content), new Dictionary<string, FigureRig>());
        Assert.Equal(Kind.Last - Kind.FirstSpecial + 1, templates.Length);
        foreach (var template in templates)
        {
            var z = template!.Build(s.stage.scene, s.spawn.zombiePoolTransform!);
            // Each figure gets its own record, and the wait below empties the slots before the
            // next kind is placed.
            s.spawn.InitializeZombie(z, RightSide, new ZombieSpawnInfo { prefab = template });
            s.StepUntil(() => s.spawn.rightZombie == null && s.spawn.leftZombie == null, maxSeconds: 8);
            Assert.Equal(State.ESCAPED, z.currentState);
        }
    }
}
