namespace Standoff.Enemies;

/// <summary>
/// The ids of the powers the game gives a meaning to (<see cref="PowerEffects"/>). content/Powers holds
/// exactly one definition of each and no other: the catalogue refuses to load otherwise, so a power cannot be
/// sold that does nothing, nor an effect be written for a power nobody can buy.
/// </summary>
public static class PowerIds
{
    public const string Rage = "rage";
    public const string Insane = "insane";
    public const string Vamp = "vamp";
    public const string Therapist = "therapist";
    public const string Perfectionist = "perfectionist";
    public const string BlackBelt = "blackBelt";
    public const string Lucky = "lucky";
    public const string Shy = "shy";
    public const string Scavenger = "scavenger";
    public const string BountyHunter = "bountyHunter";
    public const string Brutus = "brutus";
    public const string Psycho = "psycho";
    public const string Impaler = "impaler";
    public const string Flash = "flash";

    /// <summary>Every id above; the catalogue is checked against it.</summary>
    public static readonly IReadOnlyList<string> All =
        [Rage, Insane, Vamp, Therapist, Perfectionist, BlackBelt, Lucky, Shy, Scavenger, BountyHunter, Brutus, Psycho, Impaler, Flash];

    /// <summary>Whether the game knows this id (ids are case-sensitive).</summary>
    public static bool Known(string id)
    {
        for (int i = 0; i < All.Count; i++)
            if (string.Equals(All[i], id, StringComparison.Ordinal)) return true;
        return false;
    }
}
