using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Players;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Tests.Platform;

// Its sessions set the managers' process-wide instances: it runs alone.
[Collection(Standoff.Tests.Run.RunCollection.Name)]
public class AllocationTests
{
    [Fact]
    public void A_frame_of_the_main_menu_makes_no_garbage()
    {
        var game = new HeadlessGame(seed: 4);
        // Warm up: every lazy cache, layout and pooled object settles.
        for (int i = 0; i < 600; i++) { game.Step(); game.Render(); }
        // This counter covers the calling thread alone and does not drop when garbage is
        // collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { game.Step(); game.Render(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    // Every power, three to a session, so each one acts in some session (a pop, a heal, a last stand, ...).
    private static readonly string[] powers =
        ["lucky", "shy", "bountyHunter", "vamp", "therapist", "scavenger", "blackBelt", "psycho", "brutus", "perfectionist", "insane", "impaler", "rage", "flash"];

    /// <summary>
    /// The benchmark's player at a level with its roster, three powers in the slots and a quota it cannot reach;
    /// every frame drawn. Returns the live frames (live before and after: not a start, an end or a menu) that
    /// allocated, as "frame: bytes".
    /// </summary>
    private static List<string> Play(int session, int level, int seed, double seconds, out int liveFrames)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(SaveLoadManager.playerDataKey, $"{{\"resetVersion\":\"v3\",\"level\":{level},\"remainingZombies\":100000000}}");
        var game = new HeadlessGame(seed, prefs);
        game.audio.record = false;
        game.Step();
        var player = SaveLoadManager.instance!.playerData;
        for (int slot = 0; slot < 3; slot++)
        {
            string id = powers[(session * 3 + slot) % powers.Length];
            player.powersData.OwnPower(id);
            player.powerSlotData[slot].Unlock();
            player.powerSlotData[slot].EquipNewPower(id);
        }
        var bot = new Bot(game);
        var faults = new List<string>();
        liveFrames = 0;
        int frames = (int)(seconds * 60);
        for (int f = 0; f < frames; f++)
        {
            bot.BeforeFrame();
            bool liveBefore = GameManager.instance?.gameStarted == true;
            // A collection during a frame that allocates hints at a cache or pool the collector emptied.
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            game.Render();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            collections = GC.CollectionCount(0) - collections;
            if (!liveBefore || GameManager.instance?.gameStarted != true) continue;
            liveFrames++;
            if (spent > 0) faults.Add($"{f}: {spent} B, {collections} collections during the frame");
        }
        game.scene.Teardown();
        return faults;
    }

    private static string FrameOf(string fault) => fault[..fault.IndexOf(':')];

    [Fact]
    public void Live_runs_make_no_garbage_at_any_level_seed_or_powers()
    {
        // What the process pays once (first calls, types loaded) is paid by a session that is not measured.
        Play(0, 25, 99, 60, out _);

        var faults = new List<string>();
        int live = 0;
        int session = 0;
        foreach (int level in new[] { 0, 12, 25 })
            for (int seed = 1; seed <= 5; seed++)
            {
                session++;
                var found = Play(session, level, seed * 7919 + level, 80, out int n);
                // A session plays the same frames from the same seed: garbage the game makes comes back at the same
                // frame when it is played again. What the runtime pays once in a while on the test's thread (a type
                // first loaded here, not by a test running beside it) does not, and is no fault of a frame.
                if (found.Count > 0)
                {
                    var again = Play(session, level, seed * 7919 + level, 80, out _);
                    found = found.Where(f => again.Exists(a => FrameOf(a) == FrameOf(f))).ToList();
                }
                foreach (var f in found) faults.Add($"level {level} seed {seed * 7919 + level} frame {f}");
                live += n;
            }

        Assert.True(live > 15 * 60 * 40, $"only {live} live frames were played");
        Assert.Empty(faults);
    }
}
