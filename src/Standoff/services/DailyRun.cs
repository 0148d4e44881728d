using System.Globalization;

namespace Standoff.Services;

/// <summary>What today's run starts from: the same for every player that day, whatever they own.</summary>
public sealed record DailyStart(int level, int healthLevel, int humanityLevel, int ammoLevel, int pickpocketLevel, string gunId,
    IReadOnlyList<string> powers);

/// <summary>
/// Today's run: one seed and one starting state for everyone each UTC day, worked out from the date alone, so
/// the game and the server agree on it without asking each other. Its scores go to a board of the day's own.
/// </summary>
public static class DailyRun
{
    public const string boardPrefix = "daily-";

    // The catalogues' ids, fixed here rather than read from content: a day's run must stay that day's run
    // whatever a later build adds to the shop.
    private static readonly string[] guns = ["beretta", "coltDetective", "luger", "thompson", "deagle", "colt", "blaster", "zombieHunter"];
    private static readonly string[] powerIds =
        ["rage", "insane", "vamp", "therapist", "perfectionist", "blackBelt", "lucky", "shy", "scavenger", "bountyHunter", "brutus", "psycho", "impaler", "flash"];

    public static DateOnly Day(DateTime utcNow) => DateOnly.FromDateTime(utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow);

    public static string Board(DateOnly day) => boardPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day a daily board's id names, or null for any other board.</summary>
    public static DateOnly? DayOf(string? board) =>
        board != null && board.StartsWith(boardPrefix, StringComparison.Ordinal)
        && DateOnly.TryParseExact(board.AsSpan(boardPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
        && Board(day) == board ? day : null;

    /// <summary>How long until the next day's run, from the moment (UTC).</summary>
    public static TimeSpan UntilNext(DateTime utcNow)
    {
        var now = utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow;
        return now.Date.AddDays(1) - now;
    }

    /// <summary>The day's seed of the run's random stream.</summary>
    public static int Seed(DateOnly day) => unchecked((int)Mix((ulong)day.DayNumber * 2 + 1));

    /// <summary>
    /// The day's starting state: a level from 0 to 24, each upgrade from 2 to 4, one gun of the catalogue and one
    /// or two powers (never the same twice), drawn from the day alone.
    /// </summary>
    public static DailyStart Start(DateOnly day)
    {
        ulong state = Mix((ulong)day.DayNumber * 2);
        int Next(int n) { state = Mix(state + 0x9E3779B97F4A7C15UL); return (int)(state % (ulong)n); }
        int level = Next(25);
        int health = 2 + Next(3), humanity = 2 + Next(3), ammo = 2 + Next(3), pickpocket = 2 + Next(3);
        string gun = guns[Next(guns.Length)];
        int count = 1 + Next(2);
        var powers = new List<string>(count);
        while (powers.Count < count)
        {
            var id = powerIds[Next(powerIds.Length)];
            if (!powers.Contains(id)) powers.Add(id);
        }
        return new DailyStart(level, health, humanity, ammo, pickpocket, gun, powers);
    }

    // SplitMix64's finaliser: every bit of the input reaches every bit of the output, the same on any machine.
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
