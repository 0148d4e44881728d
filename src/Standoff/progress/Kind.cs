namespace Standoff.Progress;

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
