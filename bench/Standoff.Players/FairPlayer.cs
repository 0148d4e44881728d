using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Players;

/// <summary>
/// Plays as a fair player: shoots zombies after a human reaction time, spares people and the kinds that must
/// be left alone, uses both hands where a kind needs them (the pair, the gambler), alternates for the
/// bodybuilder, aims across for the illusionist and mirrors while drunk; answers every menu and popup,
/// sometimes hastily twice over, and plays again or goes home and starts again.
/// </summary>
public class FairPlayer : PlayerBot
{
    private const float LeftX = 270, RightX = 810, TapY = 1300;

    private sealed class Aim
    {
        public Zombie? figure;
        public float spawnTime;
        public float fireAt;
        public bool shoot;
    }

    private readonly Aim left = new(), right = new();
    private float menuAt;
    private string? repeat;
    private float repeatAt;

    /// <summary>How often the reaction comes in time: some sessions play well and gain levels, others die often.</summary>
    private readonly double skill;
    protected readonly PlayerModel model;

    /// <summary>The soak's player: a skill drawn per session, reactions as a share of each kind's response time.</summary>
    public FairPlayer(int seed) : base(seed)
    {
        model = PlayerModel.Soak;
        skill = 0.55 + 0.4 * rng.NextDouble();
    }

    /// <summary>A player of the given model.</summary>
    public FairPlayer(int seed, PlayerModel model) : base(seed)
    {
        this.model = model;
        skill = model.inTime;
    }

    public override string name => model.name;

    /// <summary>Shots fired, and those that went to the wrong half.</summary>
    public long shots, wrongHalf;

    protected GameManager run => GameManager.instance!;

    protected override void Act()
    {
        if (repeat != null && now >= repeatAt)
        {
            // The same button pressed again in haste, while its menu fades away.
            PressNamed(repeat);
            repeat = null;
        }
        if (Shown("adCard"))
        {
            if (rng.NextDouble() < 0.003) PressNamed("adSkipButton");
            return;
        }
        if (Menus()) return;
        if (run.gameStarted && !run.isReviving) Shoot();
    }

    // --- Menus and popups ---------------------------------------------------------------------------

    /// <summary>Answers whatever menu or popup is up, after a moment's thought; true when one was up.</summary>
    protected virtual bool Menus()
    {
        string? choice = null;
        if (Shown("dailyRewardCollectButton")) choice = "dailyRewardCollectButton";
        else if (Shown("reviveRefuseButton"))
        {
            var wallet = ResourceManager.instance!;
            double r = rng.NextDouble();
            choice = wallet.gems >= GameManager.reviveGemPrice && r < 0.4 ? "reviveGemButton" : r < 0.7 ? "reviveVideoButton" : "reviveRefuseButton";
        }
        else if (Shown("shortcutBuyButton")) choice = rng.NextDouble() < 0.5 ? "shortcutBuyButton" : "shortcutCloseButton";
        else if (Shown("resumeButton"))
        {
            double r = rng.NextDouble();
            choice = r < 0.7 ? "resumeButton" : r < 0.85 ? "pauseRestartButton" : "pauseHomeButton";
        }
        else if (Shown("settingsCloseButton")) choice = "settingsCloseButton";
        else if (Shown("replayButton") && Shown("homeButton"))
        {
            if (Shown("x2ZoinButton") && rng.NextDouble() < 0.3) choice = "x2ZoinButton";
            else choice = rng.NextDouble() < 0.8 ? "replayButton" : "homeButton";
        }
        else if (Shown("startButton")) choice = "startButton";
        else
        {
            // Nothing to answer: a pause now and then during a live run.
            if (run.gameStarted && !run.isReviving && Shown("pauseButton") && rng.NextDouble() < 0.0005) PressNamed("pauseButton");
            return false;
        }

        if (menuAt == 0) menuAt = now + Between(0.05f, 1.2f);
        if (now < menuAt) return true;
        menuAt = 0;
        PressNamed(choice);
        if (rng.NextDouble() < 0.12)
        {
            // Hasty: the same, or the menu's other way out, a moment later.
            repeat = choice == "replayButton" && rng.NextDouble() < 0.5 ? "homeButton" : choice;
            repeatAt = now + Between(0.03f, 0.4f);
        }
        return true;
    }

    // --- Shooting -----------------------------------------------------------------------------------

    private void Shoot()
    {
        var spawn = SpawnManager.instance!;
        var l = spawn.leftZombie;
        var r = spawn.rightZombie;
        if (l != null) Consider(left, l);
        if (r != null && r != l) Consider(right, r);
    }

    private void Consider(Aim aim, Zombie z)
    {
        if (aim.figure != z || aim.spawnTime != z.spawnTime)
        {
            aim.figure = z;
            aim.spawnTime = z.spawnTime;
            if (z.spawnTime == 0) { aim.fireAt = float.MaxValue; return; }
            // A human reaction: mostly in time, now and then too late; now and then a wrong call.
            float rt = z.settings.responseTime;
            float scale = model.reactionInResponseTimes ? rt : 1;
            aim.fireAt = now + (rng.NextDouble() < skill ? Between(model.reactionMin, model.reactionMax) * scale : Between(model.lateMin, model.lateMax) * rt);
            bool spare = z.settings.isInnocent || z is GhostZombie or HairZombie;
            double wrong = spare ? model.wrongSpared : z is RegularZombie ? model.wrongRegular : model.wrongSpecial;
            aim.shoot = rng.NextDouble() < 1 - wrong ? !spare : spare;
        }
        if (!aim.shoot || now < aim.fireAt) return;
        if (z.currentState is not (Zombie.State.IDLE or Zombie.State.ATTACKING)) return;

        // Armoured kinds take one shot after another, at the thumb's pace.
        aim.fireAt = now + Between(model.thumbMin, model.thumbMax);
        switch (z)
        {
            case BrideAndGroom or Gambler:
                Fire(Zombie.LeftSide);
                Fire(Zombie.RightSide);
                break;
            case BodyBuilderZombie:
                Fire(z.currentHealth % 2 == 0 ? Zombie.RightSide : Zombie.LeftSide);
                break;
            case Illusionist:
                Fire(-z.side);
                break;
            default:
                Fire(z.side == Zombie.MiddleSide ? Zombie.RightSide : z.side);
                break;
        }
    }

    /// <summary>A shot at a slot; drunk, the other hand's tap lands there.</summary>
    private void Fire(int slot)
    {
        bool tapRight = (slot == Zombie.RightSide) != run.isDrunk;
        shots++;
        if (model.wrongHalf > 0 && rng.NextDouble() < model.wrongHalf) { tapRight = !tapRight; wrongHalf++; }
        Press(new Vector2(tapRight ? RightX : LeftX, TapY));
    }
}
