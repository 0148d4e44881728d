using Standoff.Enemies;

namespace Standoff.Run;

/// <summary>
/// The rules' side of one run, apart from its screens: the meters, the combo with its multiplier, score,
/// zoins and kills, the powers carried, the quota's completion, the drunk and superstar windows, the last
/// stand's clock and the revive offer. The run controller feeds it the clock, the seed's draws and the
/// player's shots and tells the HUD what changed; nothing here touches the scene.
/// </summary>
public sealed class RunState
{
    public const float drunkDuration = 5f;
    public const float superstarDuration = 7f;
    public const int superstarHumans = 4;
    public const float lastStandDuration = 15f;
    public const int rewardKillInterval = 40;
    /// <summary>Real seconds the revive offer waits for an answer.</summary>
    public const float reviveCountdown = 5f;

    public readonly Meter health = new(PowerIds.Rage);
    public readonly Meter humanity = new(PowerIds.Insane);

    public int score;
    public int gold;
    public int kills;
    public int combo;
    public int multiplier;
    /// <summary>Humans killed since the superstar window opened.</summary>
    public int humansKilled;
    /// <summary>Shots fired since the game started, hits and misses.</summary>
    public int shotsFired;

    /// <summary>The run is live: figures come and shots count.</summary>
    public bool live;
    /// <summary>From the start until the run goes live or is left: a second start meanwhile is ignored.</summary>
    public bool starting;
    /// <summary>From going live to the end or the abandonment, pauses and offers included.</summary>
    public bool underWay;
    public bool levelCompleted;
    /// <summary>An advert covers the screen: the game stands still under it.</summary>
    public bool adCovering;

    /// <summary>The powers in the open slots this run, in slot order.</summary>
    public List<string> powers = new();

    public bool drunk { get; private set; }
    public bool superstar { get; private set; }
    private float drunkSince, superstarSince;
    /// <summary>When the first of the meters went into its last stand.</summary>
    private float lastStandSince;

    /// <summary>The one revive offer of a run has been made (it opens at the first death).</summary>
    public bool revived;
    public bool reviving;
    public bool showingReviveAd;
    private float reviveOfferedAt;

    public bool InLastStand => health.inLastStand || humanity.inLastStand;

    public bool HasPower(string powerId)
    {
        var list = powers;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i], powerId, StringComparison.Ordinal)) return true;
        return false;
    }

    // --- Meters --------------------------------------------------------------------------------------

    /// <summary>A loss of the meter's points, unless a last stand holds both meters; true when it was taken.</summary>
    public bool Lose(Meter meter, int amount)
    {
        if (InLastStand) return false;
        meter.Lower(amount);
        return true;
    }

    /// <summary>The emptied meter's last stand, if its power is carried and unused; its clock starts with the first.</summary>
    public bool TryLastStand(Meter meter, float now)
    {
        bool othersFirst = InLastStand;
        if (!meter.TryLastStand(HasPower(meter.lastStandPower))) return false;
        if (!othersFirst) lastStandSince = now;
        return true;
    }

    /// <summary>A last stand lasts fifteen seconds of game time from the first; then the run dies.</summary>
    public bool LastStandOver(float now) => InLastStand && now - lastStandSince > lastStandDuration;

    /// <summary>Back on one point of each meter, out of any last stand.</summary>
    public void Revive()
    {
        health.Revive();
        humanity.Revive();
    }

    /// <summary>The run is over or left: neither meter can empty any more and nothing is live.</summary>
    public void Close()
    {
        health.Close();
        humanity.Close();
        live = false;
    }

    // --- Combo, score and zoins ----------------------------------------------------------------------

    /// <summary>The multiplier the combo earns now; true when it went up.</summary>
    public bool UpdateMultiplier()
    {
        int m = ScoreRules.MultiplierFor(combo);
        bool rose = m > multiplier;
        multiplier = m;
        return rose;
    }

    /// <summary>Credits score, unless flat scaled by the multiplier and the level; the amount credited.</summary>
    public int GainScore(int amount, bool flat, int level)
    {
        if (!flat) amount = ScoreRules.Scaled(amount, multiplier, level);
        score += amount;
        return amount;
    }

    /// <summary>On every fortieth kill the vamp and therapist powers heal.</summary>
    public bool RewardKill => kills % rewardKillInterval == 0;

    /// <summary>The kill that leaves none of the quota completes the level, once a run.</summary>
    public bool QuotaMet(int remaining) => remaining == 0 && !levelCompleted;

    // --- Status effects ------------------------------------------------------------------------------

    public void StartDrunk(float now)
    {
        drunkSince = now;
        drunk = true;
    }

    public bool DrunkOver(float now) => drunk && now > drunkSince + drunkDuration;

    public void EndDrunk() => drunk = false;

    /// <summary>Civilians turn angry until more than seven seconds have passed and four humans have fallen.</summary>
    public void StartSuperstar(float now)
    {
        humansKilled = 0;
        superstarSince = now;
        superstar = true;
    }

    /// <summary>Closes the superstar window once both of its conditions are met; true when it closed.</summary>
    public bool EndSuperstarIfOver(float now)
    {
        if (!superstar || now <= superstarSince + superstarDuration || humansKilled < superstarHumans) return false;
        superstar = false;
        return true;
    }

    public void EndSuperstar() => superstar = false;

    // --- Revive offer --------------------------------------------------------------------------------

    /// <summary>The offer opens: its countdown runs on real time from now.</summary>
    public void OfferRevive(float unscaledNow)
    {
        reviving = true;
        reviveOfferedAt = unscaledNow;
    }

    /// <summary>Whole seconds the offer's countdown shows: 5 to 1, and 0 or less once it has run out.</summary>
    public int ReviveCount(float unscaledNow) => (int)reviveCountdown - (int)(unscaledNow - reviveOfferedAt);

    /// <summary>Real seconds left on the offer; 0 when none is open.</summary>
    public float ReviveSecondsLeft(float unscaledNow) =>
        reviving ? Math.Clamp(reviveCountdown - (unscaledNow - reviveOfferedAt), 0f, reviveCountdown) : 0f;
}
