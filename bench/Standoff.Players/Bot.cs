using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Players;

/// <summary>
/// Plays the headless game like a quick, careful player: it shoots a zombie once it stands in its slot
/// (after a human's reaction time), spares humans, fires both hands together at a figure that holds both
/// slots (the pair, the middle kinds), and between runs refuses the revive, collects the daily reward,
/// closes the shortcut offer and plays again. A run it could play for ever is given up after
/// <see cref="RunSeconds"/>: it stops shooting and lets the zombies through, so sessions keep passing
/// through run ends, menus and run starts. Presses and releases go into the frame's input, as the
/// window's pointer would hand them over. It makes no garbage of its own, so what a frame allocates is the
/// game's: the benchmark and the allocation test play it.
/// </summary>
public sealed class Bot
{
    /// <summary>Seconds between a figure standing and the first shot at it.</summary>
    public const float ReactionSeconds = 0.22f;
    /// <summary>Shortest time between two shots of one hand.</summary>
    public const float HandInterval = 0.12f;
    private const float MenuInterval = 0.5f;
    /// <summary>Seconds of a run after which the bot lets it end.</summary>
    public const float RunSeconds = 40f;

    private static readonly Vector2 LeftHalf = new(270, 1200), RightHalf = new(810, 1200);
    private static readonly string[] MenuButtons =
        ["reviveRefuseButton", "dailyRewardCollectButton", "shortcutCloseButton", "replayButton", "startButton"];

    private readonly HeadlessGame game;
    private Zombie? seenLeft, seenRight;
    private float seenLeftAt, seenRightAt, lastLeftShot = -1, lastRightShot = -1, lastMenuTap = -1, runStartedAt;

    public long shots, sparedHumans, runsStarted;
    private bool wasLive;

    public Bot(HeadlessGame game) => this.game = game;

    /// <summary>Hands this frame's presses to the game; call before each step.</summary>
    public void BeforeFrame()
    {
        float now = game.clock.UnscaledTime;
        var gm = GameManager.instance;
        bool live = gm is { gameStarted: true, isReviving: false };
        if (live && !wasLive) { runsStarted++; runStartedAt = now; }
        wasLive = live;
        if (!live)
        {
            seenLeft = seenRight = null;
            if (now - lastMenuTap >= MenuInterval) TapMenu(now);
            return;
        }
        if (BulletManager.instance is { isReloading: true } || now - runStartedAt > RunSeconds) return;

        var spawn = SpawnManager.instance;
        if (spawn == null) return;
        var left = Standing(spawn.leftZombie, ref seenLeft, ref seenLeftAt, now);
        var right = Standing(spawn.rightZombie, ref seenRight, ref seenRightAt, now);

        if (left != null && left == right)
        {
            // One figure in both slots: both hands, in the same frame (the pair must be hit on both sides at once).
            if (Ready(now, lastLeftShot) && Ready(now, lastRightShot))
            {
                Press(LeftHalf); Press(RightHalf);
                lastLeftShot = lastRightShot = now;
                shots += 2;
            }
            return;
        }
        if (left != null && Ready(now, lastLeftShot)) { Press(LeftHalf); lastLeftShot = now; shots++; }
        if (right != null && Ready(now, lastRightShot)) { Press(RightHalf); lastRightShot = now; shots++; }
    }

    /// <summary>The slot's figure when it is a zombie that has stood long enough to be seen; humans are spared.</summary>
    private Zombie? Standing(Zombie? z, ref Zombie? seen, ref float seenAt, float now)
    {
        if (z == null || z.currentState is not (Zombie.State.IDLE or Zombie.State.ATTACKING)) { seen = null; return null; }
        if (z != seen) { seen = z; seenAt = now; if (z.settings.isHuman || z.settings.isInnocent) sparedHumans++; }
        if (z.settings.isHuman || z.settings.isInnocent) return null;
        return now - seenAt >= ReactionSeconds ? z : null;
    }

    private static bool Ready(float now, float last) => last < 0 || now - last >= HandInterval;

    private void TapMenu(float now)
    {
        for (int i = 0; i < MenuButtons.Length; i++)
        {
            var e = game.scene.FindShown(MenuButtons[i]);
            if (e == null) continue;
            Press(game.scene.CanvasCentreTopLeft(e));
            lastMenuTap = now;
            return;
        }
    }

    // Press and release in one frame, as a quick click between two polls of the window reaches the game.
    private void Press(Vector2 p)
    {
        game.scene.input.PushPress(p);
        game.scene.input.PushRelease(p);
    }
}
