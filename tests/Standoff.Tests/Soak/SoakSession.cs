using Standoff.Hosting;
using Standoff.Players;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Tests.Soak;

/// <summary>What a soak session saw.</summary>
internal sealed class SoakTally
{
    public int sessions, frames, runsLive, runsEnded, saves, kills, levels;
    public double simulatedSeconds;

    public void Add(SoakTally t)
    {
        sessions += t.sessions; frames += t.frames; runsLive += t.runsLive;
        runsEnded += t.runsEnded; saves += t.saves; kills += t.kills; levels += t.levels;
        simulatedSeconds += t.simulatedSeconds;
    }

    public override string ToString() =>
        $"{sessions} sessions, {frames} frames ({simulatedSeconds / 60:0.#} min of play), {runsLive} runs live, " +
        $"{runsEnded} game-over menus, {kills} zombies killed, {levels} levels up (net of resets), {saves} saves checked";
}

/// <summary>
/// One session of the soak: a fresh install brought to a starting level, played by a bot for a while, with
/// every invariant of <see cref="RunInvariants"/> checked on every frame and at every save.
/// </summary>
internal sealed class SoakSession
{
    public readonly string label;
    private readonly HeadlessGame game;
    private readonly PlayerBot bot;
    private readonly SoakTally tally = new() { sessions = 1 };
    private string? saveFault;
    private bool checking;

    public SoakSession(Func<int, PlayerBot> makeBot, int startLevel, int seed)
    {
        var prefs = new MemoryPreferenceStore();
        game = new HeadlessGame(seed, prefs);
        bot = makeBot(seed * 7919 + startLevel);
        label = $"{bot.name}, starting level {startLevel}, seed {seed}";
        prefs.written = (key, value) =>
        {
            if (!checking || key != SaveLoadManager.playerDataKey) return;
            tally.saves++;
            saveFault ??= RunInvariants.StoredWalletMatches(value) ?? RunInvariants.StoredPurchasesMatch(value);
        };

        game.Step();
        var save = SaveLoadManager.instance!;
        var player = save.playerData;
        for (int i = 0; i < startLevel; i++) save.LevelUp();
        // Something to spend, so that the revive, the shortcut and the menus' prices come into play.
        var r = new Random(seed);
        player.zoins = r.Next(0, 6000);
        player.gems = r.Next(0, 40);
        ResourceManager.instance!.LoadFromPlayerData();
        save.SavePlayerData();
        save.SaveSurvivalData();
        bot.Attach(game);
        checking = true;
    }

    /// <summary>Plays for this many seconds of real (unscaled) time; the first fault found fails the session.</summary>
    public SoakTally Play(double seconds)
    {
        int level = SaveLoadManager.instance!.playerData.level;
        bool wasLive = false, wasOver = false;
        int killed = 0;
        double lastLive = 0;
        int frames = (int)Math.Ceiling(seconds / game.frameStep);
        for (int f = 0; f < frames; f++)
        {
            // A purchase needs the yes of a confirmation on show, and one yes buys one thing.
            bool asked = game.Find("yesNoPopup") != null;
            // A watched replay or today's run sets up its own record (its gun, its powers): no purchase of the player's.
            bool ownBefore = game.game.watch == null && game.game.daily == null;
            var before = SaveLoadManager.instance!.playerData;
            int bought = RunInvariants.Bought(before);
            bot.BeforeFrame();
            try { game.Step(); }
            catch (Exception e) { Fail(f, "the game threw " + e); }

            if (saveFault != null) Fail(f, saveFault);
            // A reset of the progress reloads the scene: its managers are new ones.
            var run = GameManager.instance!;
            // While a replay is watched or today's run played, its game holds the managers, and it is the one checked.
            var shown = game.game.daily?.game ?? game.game.watch?.game ?? game;
            var fault = RunInvariants.MetersWithinCeilings(run)
                ?? RunInvariants.FiguresInSlotsOrPools(shown.scene)
                ?? RunInvariants.ScreensAgree(shown, run)
                ?? RunInvariants.MenusAgree(shown, run);
            var after = SaveLoadManager.instance!.playerData;
            if (after == before && ownBefore && game.game.watch == null && game.game.daily == null)
            {
                int now = RunInvariants.Bought(after);
                if (now > bought && !asked) fault ??= "a purchase without its confirmation on show";
                if (now > bought + 1) fault ??= $"one frame bought {now - bought} things";
            }
            if (fault != null) Fail(f, fault);
            // A watched run is no run of the player's.
            if (game.game.watch != null || game.game.daily != null) continue;

            bool live = run.gameStarted;
            if (live && !wasLive && !run.LevelCompleted && !run.Revived) tally.runsLive++;
            wasLive = live;
            bool over = game.Find("replayButton") != null;
            if (over && !wasOver) tally.runsEnded++;
            wasOver = over;
            double t = (f + 1) * game.frameStep;
            if (live) lastLive = t;
            int k = run.ZombiesKilled;
            if (k > killed) tally.kills += k - killed;
            killed = k;
            if (bot is FairPlayer && t - lastLive > 60) Fail(f, "a fair player has not been in a live run for a minute");
        }
        tally.frames = frames;
        tally.simulatedSeconds = frames * game.frameStep;
        tally.levels = SaveLoadManager.instance!.playerData.level - level;
        return tally;
    }

    private void Fail(int frame, string what) =>
        throw new Xunit.Sdk.XunitException($"{label}: frame {frame} ({(frame + 1) * game.frameStep:0.000} s in, scene at {game.clock.Time:0.000} s game): {what}\nlast presses: {bot.Recent}");
}
