/*
 * Lets bots play whole sessions in a headless game, collects each run the recorder reports with
 * its outcome, and has ReplayVerifier play it again to compare. Play prepares random but seeded
 * progress, attaches the bot and steps the game frame by frame. The first class sends the replays
 * through the file format on the way, while the second verifies them directly after shuffling the
 * live game's figure pools. Both also demand a least number of runs, since a session in which no
 * run ended would compare nothing.
 */
using Standoff.Hosting;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Replays;
using Standoff.Run;
using Xunit;

namespace Standoff.Tests.Replays;

/// <summary>Runs played by the bots, recorded as they went, re-play headless to the same score, kills, zoins and end frame.</summary>
public class ReplayReplayTests
{
    /// <summary>
    /// Plays one session and returns the runs recorded in it. The seed settles the game, the
    /// progress and the bot, so a failing row can be played again just as it was.
    /// </summary>
    internal static List<(Replay replay, ReplayOutcome outcome)> Play(Func<int, PlayerBot> make, int seed, int level, double seconds, double frameStep = 1.0 / 60)
    {
        var game = new HeadlessGame(seed);
        game.frameStep = frameStep;
        game.audio.record = false;
        var runs = new List<(Replay, ReplayOutcome)>();
        // The first step has to come before the managers are used: the instance read next is taken
        // as present.
        game.Step();
        var save = SaveLoadManager.instance!;
        for (int i = 0; i < level; i++) save.LevelUp();
        var r = new Random(seed);
        var player = save.playerData;
        player.zoins = r.Next(0, 6000);
        string[] powers = StartingStateRules.PowerIds;
        // One to three slots are opened, from the first upwards, as a start with the first slot
        // locked is refused by the rules.
        int slots = 1 + r.Next(0, 3);
        for (int i = 0; i < slots; i++)
        {
            string id = powers[r.Next(powers.Length)];
            player.powersData.OwnPower(id);
            player.powerSlotData[i].Unlock();
            // A power drawn twice is not equipped again, because a start with one power in two
            // slots is not allowed. The slot is still unlocked.
            if (Array.IndexOf(player.powerSlotData.Select(s => s.equippedPowerId).ToArray(), id) < 0) player.powerSlotData[i].EquipNewPower(id);
        }
        var u = player.upgradeData;
        // The upper bound of Next is exclusive, so the + 1 lets the highest upgrade level be
        // drawn.
        u.healthLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
        u.humanityLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
        u.ammoLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
        u.pickpocketLevel = r.Next(UpgradeData.minLevel, UpgradeData.maxLevel + 1);
        player.gunsData.equippedGunId = StartingStateRules.GunIds[r.Next(StartingStateRules.GunIds.Length)];
        // The edits above were made on the player data itself, so the resource manager has to load
        // them before play begins.
        ResourceManager.instance!.LoadFromPlayerData();
        save.SavePlayerData();
        // Mixes seed and level, so that sessions get different bots: seed 11 at level 0 gives
        // 87109.
        var bot = make(seed * 7919 + level);
        bot.Attach(game);
        game.game.recorder.recorded = (replay, outcome) => runs.Add((replay, outcome));
        int frames = (int)Math.Ceiling(seconds / game.frameStep);
        for (int f = 0; f < frames; f++)
        {
            bot.BeforeFrame();
            game.Step();
            // Hooks the collector up again if the recorder has none at this point. One already in
            // place is left alone, so a run is not listed twice.
            game.game.recorder.recorded ??= (replay, outcome) => runs.Add((replay, outcome));
        }
        game.Quit();
        return runs;
    }

    // bot, seed, starting level: both bots, from a fresh start to past the fixed rosters
    public static readonly TheoryData<string, int, int> Sessions = new()
    {
        { "fair", 11, 0 }, { "fair", 12, 9 }, { "fair", 13, 25 }, { "tapper", 14, 3 }, { "tapper", 15, 27 }, { "tapper", 16, 12 },
    };

    [Fact]
    public void Bot_runs_replay_through_the_file_to_the_same_score_kills_zoins_level_and_end_frame()
    {
        int runs = 0;
        foreach (var row in Sessions)
        {
            string bot = (string)row[0]; int seed = (int)row[1], level = (int)row[2];
            Func<int, PlayerBot> make = bot == "fair" ? s => new FairPlayer(s) : s => new RandomTapper(s);
            foreach (var (replay, outcome) in Play(make, seed, level, 180))
            {
                // Writing and reading first means that anything the file dropped would show up as
                // a different outcome.
                var again = ReplayVerifier.Verify(ReplayFile.Read(ReplayFile.Write(replay)), CancellationToken.None);
                Assert.True(outcome == again, $"{bot} L{level} s{seed}: played {outcome}, re-played {again}");
                runs++;
            }
        }
        // The floor counts all sessions together, not each one.
        Assert.True(runs >= 6, $"only {runs} runs ended in the sessions");
    }
}

/// <summary>A run must not depend on which pooled figure the pool hands out: pools in another order re-play the same.</summary>
public class PoolOrderTests
{
    /// <summary>
    /// The fresh game that verifies a run has its pools in their own order, so an outcome that hung
    /// on which instance was taken would differ there.
    /// </summary>
    [Fact]
    public void Runs_played_with_the_pools_in_reverse_re_play_the_same_on_fresh_pools()
    {
        int runs = 0;
        foreach (int seed in new[] { 41, 42, 43 })
        {
            var game = new HeadlessGame(seed);
            game.audio.record = false;
            game.Step();
            var spawn = Standoff.Spawning.SpawnManager.instance!;
            // Figures made in another order than a fresh game's: the pools reversed, so each run takes other instances.
            spawn.regularZombiePool.Reverse();
            spawn.civilianPool.Reverse();
            var found = new List<(Replay replay, ReplayOutcome outcome)>();
            game.game.recorder.recorded = (r, o) => found.Add((r, o));
            var bot = new FairPlayer(seed);
            bot.Attach(game);
            for (int f = 0; f < 60 * 150; f++)
            {
                bot.BeforeFrame();
                game.Step();
                // Turns the pools round again at frame 0 and then every 600 frames, so the order
                // also changes in the middle of runs.
                if (f % 600 == 0) { spawn.regularZombiePool.Reverse(); spawn.civilianPool.Reverse(); }
            }
            game.Quit();
            foreach (var (replay, outcome) in found)
            {
                // The recorded object is verified as it is, without the file, which leaves the
                // pool order as the thing under test.
                Assert.Equal(outcome, ReplayVerifier.Verify(replay, CancellationToken.None));
                runs++;
            }
        }
        Assert.True(runs >= 3, $"only {runs} runs");
    }
}
