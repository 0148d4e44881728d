namespace Standoff.Enemies;

/// <summary>
/// The kinds of figure by their index: the roster, the survival guide, its texts and the stored survival
/// record all number them so. Level L brings kind L + 1, up to <see cref="Last"/>.
/// </summary>
public static class Kind
{
    public const int Regular = 0, Civilian = 1;
    public const int Biker = 2, Friendly = 3, Cowboy = 4, Ghost = 5, Drunk = 6, Nurse = 7, BrideAndGroom = 8,
        Thief = 9, Tank = 10, Stranger = 11, Illusionist = 12, Vengeful = 13, Gambler = 14, SerialKiller = 15,
        Hairy = 16, Superstar = 17, Dodger = 18, Impostor = 19, Demon = 20, Bodybuilder = 21, MoodSwing = 22,
        Mastermind = 23;

    /// <summary>The first kind with a template of its own after the regular zombie and the civilian.</summary>
    public const int FirstSpecial = Biker;
    /// <summary>The last kind index: the newest kind there is.</summary>
    public const int Last = Mastermind;
}

/// <summary>What a shot at a figure did, as the figure answers it and the run grades it.</summary>
public static class HitResult
{
    /// <summary>Nothing there to hit (arriving, dead, gone, or a trick that dodges): the shot is a miss.</summary>
    public const int Miss = -1;
    /// <summary>A kill after its response time ran out.</summary>
    public const int Late = 0;
    /// <summary>A kill within its response time.</summary>
    public const int Perfect = 1;
    /// <summary>A hit that does not kill, or no grade at all.</summary>
    public const int Hit = 2;
    /// <summary>An innocent shot.</summary>
    public const int Oops = 3;
}
