namespace Standoff.Players;

/// <summary>
/// How a player plays: how quickly a shot follows a figure's arrival, how often it comes too late, which calls
/// go wrong, how often a tap lands on the other half, and how fast the thumb taps an armoured kind again.
/// Careers add how the player plays across days: launches a day, minutes a launch, and whether adverts are watched.
/// </summary>
public sealed record PlayerModel
{
    public required string name;
    /// <summary>Share of figures answered in time.</summary>
    public double inTime;
    /// <summary>The in-time reaction, seconds (or a share of the kind's response time, see below).</summary>
    public float reactionMin, reactionMax;
    /// <summary>True: the reaction range is a share of the figure's response time (the soak's player).</summary>
    public bool reactionInResponseTimes;
    /// <summary>A late answer, as a share of the response time (above 1: the bite comes first).</summary>
    public float lateMin = 0.8f, lateMax = 1.3f;
    /// <summary>Wrong calls: a spared figure shot, a regular zombie left alone, a special kind misjudged.</summary>
    public double wrongSpared, wrongRegular, wrongSpecial;
    /// <summary>Share of shots that land on the other half.</summary>
    public double wrongHalf;
    /// <summary>Seconds between two taps at an armoured kind.</summary>
    public float thumbMin = 0.08f, thumbMax = 0.16f;
    /// <summary>Launches a day and minutes of play in each.</summary>
    public int launchesPerDay = 1;
    public double minutesPerLaunch = 10;
    /// <summary>Chance that an offered rewarded video (revive, doubled zoins) is watched.</summary>
    public double watchesAds = 0.5;

    /// <summary>The soak's fair player: reactions within a figure's response time, 3 % of calls wrong.</summary>
    public static readonly PlayerModel Soak = new()
    {
        name = "fair player", reactionMin = 0.12f, reactionMax = 0.6f, reactionInResponseTimes = true,
        wrongSpared = 0.03, wrongRegular = 0.03, wrongSpecial = 0.03,
    };

    public static readonly PlayerModel Casual = new()
    {
        name = "casual", inTime = 0.85, reactionMin = 0.30f, reactionMax = 0.55f,
        wrongSpared = 0.06, wrongRegular = 0.02, wrongSpecial = 0.15, wrongHalf = 0.04,
        thumbMin = 0.14f, thumbMax = 0.24f, launchesPerDay = 1, minutesPerLaunch = 8, watchesAds = 0.3,
    };

    public static readonly PlayerModel Average = new()
    {
        name = "average", inTime = 0.93, reactionMin = 0.20f, reactionMax = 0.30f,
        wrongSpared = 0.03, wrongRegular = 0.01, wrongSpecial = 0.08, wrongHalf = 0.02,
        thumbMin = 0.10f, thumbMax = 0.18f, launchesPerDay = 2, minutesPerLaunch = 10, watchesAds = 0.5,
    };

    public static readonly PlayerModel Expert = new()
    {
        name = "expert", inTime = 0.98, reactionMin = 0.15f, reactionMax = 0.22f,
        wrongSpared = 0.01, wrongRegular = 0.005, wrongSpecial = 0.03, wrongHalf = 0.005,
        thumbMin = 0.07f, thumbMax = 0.12f, launchesPerDay = 3, minutesPerLaunch = 15, watchesAds = 0.5,
    };

    public static readonly PlayerModel[] Careers = [Casual, Average, Expert];
}
