/*
 * Checks which kinds make up the survival roster, first through the rules alone and then through
 * the live record. Levels 0 to 22 have fixed rosters; above them 0, 1, 9 and 13 lead and a window
 * of three other kinds is drawn at random. The live tests launch a progress scene on an in-memory
 * store, or call the record directly, and watch the roster, the last index, the badge and the
 * saves. A draw at load raises the badge, while one at level-up does not.
 */
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Spawning;

namespace Standoff.Tests.Progress;

public class SurvivalRosterTests
{
    /// <summary>
    /// Kinds 0 and 1 open each roster, 9 and 13 join once the level plus one reaches them, and the
    /// window holds up to three of the highest other kinds within that limit. At level 9 the limit
    /// is 10, so the window is 7, 8, 10, because 9 already has its own place.
    /// </summary>
    [Theory]
    [InlineData(0, "0,1")]
    [InlineData(1, "0,1,2")]
    [InlineData(2, "0,1,2,3")]
    [InlineData(3, "0,1,2,3,4")]
    [InlineData(4, "0,1,3,4,5")]
    [InlineData(5, "0,1,4,5,6")]
    [InlineData(6, "0,1,5,6,7")]
    [InlineData(7, "0,1,6,7,8")]
    [InlineData(8, "0,1,9,6,7,8")]
    [InlineData(9, "0,1,9,7,8,10")]
    [InlineData(10, "0,1,9,8,10,11")]
    [InlineData(11, "0,1,9,10,11,12")]
    [InlineData(12, "0,1,9,13,10,11,12")]
    [InlineData(13, "0,1,9,13,11,12,14")]
    [InlineData(14, "0,1,9,13,12,14,15")]
    [InlineData(15, "0,1,9,13,14,15,16")]
    [InlineData(16, "0,1,9,13,15,16,17")]
    [InlineData(17, "0,1,9,13,16,17,18")]
    [InlineData(18, "0,1,9,13,17,18,19")]
    [InlineData(19, "0,1,9,13,18,19,20")]
    [InlineData(20, "0,1,9,13,19,20,21")]
    [InlineData(21, "0,1,9,13,20,21,22")]
    [InlineData(22, "0,1,9,13,21,22,23")]
    public void Fixed_roster_by_level(int level, string roster)
    {
        Assert.Equal(roster, string.Join(",", SurvivalRoster.FixedRoster(level)));
    }

    /// <summary>
    /// Kinds 2 to 23 without 9 and 13, twenty in all. Keep them ascending: the test without a
    /// roster compares this list in order.
    /// </summary>
    private static readonly int[] allDrawable = { 2, 3, 4, 5, 6, 7, 8, 10, 11, 12, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23 };

    /// <summary>Checks one draw and returns its window.</summary>
    private static int[] AssertDraw(List<int>? previous, List<int> drawn, int largest)
    {
        Assert.Equal(7, drawn.Count);
        Assert.Equal(new[] { 0, 1, 9, 13 }, drawn.Take(4));
        var window = drawn.Skip(4).ToArray();
        Assert.Equal(3, window.Distinct().Count());
        Assert.All(window, k => Assert.Contains(k, allDrawable));
        Assert.All(window, k => Assert.DoesNotContain(k, previous ?? new List<int>()));
        Assert.Equal(window.Max(), largest);
        return window;
    }

    [Fact]
    public void Draws_above_level_22_never_repeat_the_previous_window_and_reach_every_other_candidate()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 300; seed++)
        {
            var random = new GameRandom(seed);
            var previous = SurvivalRoster.FixedRoster(22);
            var first = SurvivalRoster.DrawRoster(previous, random, out int largest);
            // Only first draws are collected. The second is barred from the first one's window
            // alone, so it may bring back 21, 22 or 23 and spoil the set compared below.
            seen.UnionWith(AssertDraw(previous, first, largest));

            // A later rebuild draws against the drawn roster, not the fixed one.
            var second = SurvivalRoster.DrawRoster(first, random, out largest);
            AssertDraw(first, second, largest);
        }
        // The 17 kinds left after level 22's window, the first and the last of them included.
        Assert.Equal(allDrawable.Except(new[] { 21, 22, 23 }).OrderBy(k => k), seen.OrderBy(k => k));
    }

    [Fact]
    public void A_record_without_a_roster_draws_from_all_twenty_kinds()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 300; seed++)
        {
            var drawn = SurvivalRoster.DrawRoster(null, new GameRandom(seed), out int largest);
            seen.UnionWith(AssertDraw(null, drawn, largest));
        }
        Assert.Equal(allDrawable, seen.OrderBy(k => k));
    }
}

[Collection(LiveRecordsCollection.Name)]
public class SurvivalDataLiveTests
{
    /// <summary>
    /// The write hook goes in after the records are stored, so saved holds only what the scene
    /// itself writes, from its loading on. The caller owns the scene and must dispose it.
    /// </summary>
    private static (ProgressScene scene, List<string> saved) Launch(int level, List<int>? roster = null)
    {
        var prefs = new MemoryPreferenceStore();
        ProgressScene.StorePlayer(prefs, new PlayerData("v3") { level = level });
        if (roster != null) prefs.SetString(SaveLoadManager.survivalDataKey, RecordJson.Write(new SurvivalData { activeZombies = roster }));
        var saved = new List<string>();
        prefs.written = (key, _) => saved.Add(key);
        return (new ProgressScene(prefs), saved);
    }

    [Fact]
    public void Loading_above_level_22_redraws_raises_the_badge_and_saves()
    {
        var (s, saved) = Launch(23, SurvivalRoster.FixedRoster(22));
        using var _ = s;
        var survival = s.store.survivalData;

        var window = survival.activeZombies!.Skip(4).ToArray();
        Assert.Equal(3, window.Length);
        Assert.Empty(window.Intersect(new[] { 21, 22, 23 }));
        Assert.Equal(window.Max(), survival.lastActiveZombieIndex);
        Assert.Equal(1, s.player.survivalMenuState);
        Assert.Equal(1, saved.Count(k => k == SaveLoadManager.survivalDataKey));
        // The stored text equals the live record, so the single save came after the roster and the
        // index were set.
        Assert.Equal(RecordJson.Write(survival), s.prefs.GetString(SaveLoadManager.survivalDataKey));
    }

    [Fact]
    public void Rebuilding_at_level_22_or_below_leaves_the_badge_and_the_last_index()
    {
        var live = new LiveRecords();
        live.player.level = 22;
        live.survival.lastActiveZombieIndex = 17;

        live.survival.Initialize(true, live.player, live.random);

        Assert.Equal(SurvivalRoster.FixedRoster(22), live.survival.activeZombies);
        // The highest kind of this roster is 23, not 17: building a fixed roster replaces the list
        // and leaves the index as it was.
        Assert.Equal(17, live.survival.lastActiveZombieIndex);
        Assert.Equal(0, live.player.survivalMenuState);
    }

    [Fact]
    public void Level_up_from_22_draws_a_new_window_without_the_badge()
    {
        var (s, saved) = Launch(22);
        using var _ = s;

        s.store.LevelUp();

        Assert.Equal(310, s.wallet.zombieCount);
        var survival = s.store.survivalData;
        var window = survival.activeZombies!.Skip(4).ToArray();
        Assert.Empty(window.Intersect(new[] { 21, 22, 23 }));
        Assert.Equal(window.Max(), survival.lastActiveZombieIndex);
        Assert.Equal(0, s.player.survivalMenuState);
        // Counts the saves of the launch and of the level-up together, as recording starts before
        // the scene is built.
        Assert.Equal(2, saved.Count(k => k == SaveLoadManager.survivalDataKey));
    }

    /// <summary>
    /// The rows fit index &lt;= level + 1: level 21 reaches 22 but not 23, and level 22 reaches 23.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, true)]
    [InlineData(21, 23, false)]
    [InlineData(22, 23, true)]
    [InlineData(40, 23, true)]
    public void IsUnlocked_follows_the_level(int level, int index, bool unlocked)
    {
        Assert.Equal(unlocked, SurvivalData.IsUnlocked(index, level));
    }

    [Fact]
    public void IsActive_answers_from_the_roster()
    {
        var s = new SurvivalData();
        Assert.False(s.IsActive(0));
        // Level 8 gives 0, 1, 9, 6, 7, 8, so 9 is in the roster although it exceeds the level, and
        // 5 has already dropped out.
        s.activeZombies = SurvivalRoster.FixedRoster(8);
        Assert.True(s.IsActive(9));
        Assert.False(s.IsActive(5));
    }
}
