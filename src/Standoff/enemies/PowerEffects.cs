using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>
/// What a power's effect reads and changes of the run: the run controller answers it, and so does everything a
/// figure or the spawn director reports to (<see cref="IFigureRun"/>).
/// </summary>
public interface IPowerRun
{
    bool gameStarted { get; }
    /// <summary>Whether the run carries that power (in an open slot at its start).</summary>
    bool CheckPower(string powerId);
    /// <summary>A power made a difference just now (the run shows it); nothing else changes.</summary>
    void PowerActed(string powerId);
    void GotHit(int damage);
    void GotHeal(int heal);
    void LoseHumanity(int amount);
    void GotHumanity(int hum);
    void GainGold(int amount);
}

/// <summary>
/// Every power's effect, one hook per moment of a run that a power can change. The run, the figures and the
/// spawn director call the hook at that moment; a hook asks <see cref="IPowerRun.CheckPower"/> for the powers
/// it concerns, does what they do, and pops the icon of each one that made a difference. A random draw is
/// made only when the power that needs it is carried, so a run without powers draws as it always did.
/// </summary>
public static class PowerEffects
{
    public const int PerfectionistZoins = 20;
    public const int ScavengerZoins = 10;
    public const int BountyHunterZoins = 50;
    public const float FlashPace = 0.9f;

    // --- The run goes live ----------------------------------------------------------------------------

    /// <summary>The run has gone live: "flash" slows it for the whole run, so its icon says so once, now.</summary>
    public static void RunLive(IPowerRun run)
    {
        if (run.CheckPower(PowerIds.Flash)) run.PowerActed(PowerIds.Flash);
    }

    /// <summary>The figures' speed as the spawn director sets the pace: "flash" takes a tenth off.</summary>
    public static float Pace(IPowerRun run, float speed) => run.CheckPower(PowerIds.Flash) ? speed * FlashPace : speed;

    // --- A shot ---------------------------------------------------------------------------------------

    /// <summary>A shot at a human: with "shy", one time in two the gun misfires instead (true).</summary>
    public static bool ShotAtHuman(IPowerRun run, GameRandom random)
    {
        if (!run.CheckPower(PowerIds.Shy) || random.Range(0, 2) != 0) return false;
        run.PowerActed(PowerIds.Shy);
        return true;
    }

    /// <summary>
    /// A perfect kill: "perfectionist" pays its zoins; returns the combo steps it is worth, two one time in two
    /// with "blackBelt", otherwise one.
    /// </summary>
    public static int Perfect(IPowerRun run, GameRandom random)
    {
        if (run.CheckPower(PowerIds.Perfectionist)) { run.GainGold(PerfectionistZoins); run.PowerActed(PowerIds.Perfectionist); }
        if (run.CheckPower(PowerIds.BlackBelt) && random.Range(0, 2) == 0) { run.PowerActed(PowerIds.BlackBelt); return 2; }
        return 1;
    }

    /// <summary>A miss: with "lucky", one time in two it uses no bullet (true).</summary>
    public static bool Miss(IPowerRun run, GameRandom random)
    {
        if (!run.CheckPower(PowerIds.Lucky) || random.Range(0, 2) != 0) return false;
        run.PowerActed(PowerIds.Lucky);
        return true;
    }

    /// <summary>The grade of a hit on an innocent: a plain hit for a human with "brutus", otherwise an innocent hit.</summary>
    public static int InnocentHit(IPowerRun run, bool isHuman)
    {
        if (!isHuman || !run.CheckPower(PowerIds.Brutus)) return HitResult.Oops;
        run.PowerActed(PowerIds.Brutus);
        return HitResult.Hit;
    }

    /// <summary>A hit on an armoured kind: with "impaler" it kills whatever the armour (true).</summary>
    public static bool ArmourHit(IPowerRun run)
    {
        if (!run.CheckPower(PowerIds.Impaler)) return false;
        run.PowerActed(PowerIds.Impaler);
        return true;
    }

    // --- A kill ---------------------------------------------------------------------------------------

    /// <summary>
    /// Pays a kill: its zoins, 10 more with "scavenger" and 50 more for a human with "bountyHunter". Only a
    /// live run pays, so only then do the powers show they paid.
    /// </summary>
    public static void Kill(IPowerRun run, int zoins, bool isHuman)
    {
        bool scavenger = run.CheckPower(PowerIds.Scavenger);
        bool bounty = isHuman && run.CheckPower(PowerIds.BountyHunter);
        if (scavenger) zoins += ScavengerZoins;
        if (bounty) zoins += BountyHunterZoins;
        run.GainGold(zoins);
        if (run.gameStarted)
        {
            if (scavenger) run.PowerActed(PowerIds.Scavenger);
            if (bounty) run.PowerActed(PowerIds.BountyHunter);
        }
    }

    /// <summary>
    /// What a human's death costs: an innocent's price in humanity, from health instead with "psycho"; each
    /// human killed heals 1 with "brutus". Both together: an innocent costs nothing and heals nothing.
    /// </summary>
    public static void HumanKill(IPowerRun run, bool isInnocent, int humanityDamage)
    {
        bool psycho = run.CheckPower(PowerIds.Psycho);
        bool brutus = run.CheckPower(PowerIds.Brutus);
        if (isInnocent && psycho && brutus)
        {
            // A bite and a heal of nothing: the run's feedback of both, with nothing taken or given.
            run.GotHit(0);
            run.GotHeal(0);
            run.PowerActed(PowerIds.Psycho);
            run.PowerActed(PowerIds.Brutus);
            return;
        }
        if (isInnocent)
        {
            if (psycho) { run.GotHit(humanityDamage); run.PowerActed(PowerIds.Psycho); }
            else run.LoseHumanity(humanityDamage);
        }
        if (brutus) { run.GotHeal(1); run.PowerActed(PowerIds.Brutus); }
    }

    /// <summary>Every <see cref="GameManager.rewardKillInterval"/>th zombie: +1 health with "vamp", +1 humanity with "therapist", each only below its ceiling.</summary>
    public static void KillInterval(IPowerRun run, bool healthBelowMax, bool humanityBelowMax)
    {
        if (run.CheckPower(PowerIds.Vamp) && run.gameStarted && healthBelowMax) { run.GotHeal(1); run.PowerActed(PowerIds.Vamp); }
        if (run.CheckPower(PowerIds.Therapist) && run.gameStarted && humanityBelowMax) { run.GotHumanity(1); run.PowerActed(PowerIds.Therapist); }
    }

    // --- Death ----------------------------------------------------------------------------------------

    /// <summary>
    /// A meter has emptied: its last-stand power ("rage" for health, "insane" for humanity), carried and not yet
    /// used this run, holds it on one point instead of a death. <paramref name="held"/> is the run state's answer
    /// (it keeps the stand's clock); a stand shows its power. True when the meter holds.
    /// </summary>
    public static bool MeterEmptied(IPowerRun run, bool held, string lastStandPower)
    {
        if (!held) return false;
        run.PowerActed(lastStandPower);
        return true;
    }
}
