using System.Globalization;
using System.Text.RegularExpressions;

namespace Standoff.Leaderboard;

/// <summary>
/// The boards over time: besides a board's all-time scores, one of each UTC day and one of each ISO week
/// (from Monday), ranked the same way. Each is kept under a key of its own, the board's id with "/day/2027-01-03"
/// or "/week/2026-W53" after it; no board id holds a '/', so no board can pass for one.
/// </summary>
public static partial class Periods
{
    public enum Kind { All, Day, Week }

    public static string DayKey(string board, DateTime utc) => $"{board}/day/{utc:yyyy-MM-dd}";

    public static string WeekKey(string board, DateTime utc) =>
        $"{board}/week/{ISOWeek.GetYear(utc).ToString("0000", CultureInfo.InvariantCulture)}-W{ISOWeek.GetWeekOfYear(utc).ToString("00", CultureInfo.InvariantCulture)}";

    /// <summary>The start of the day or week that holds the moment, UTC.</summary>
    public static DateTime Start(Kind kind, DateTime utc) => kind switch
    {
        Kind.Day => utc.Date,
        Kind.Week => ISOWeek.ToDateTime(ISOWeek.GetYear(utc), ISOWeek.GetWeekOfYear(utc), DayOfWeek.Monday),
        _ => DateTime.MinValue,
    };

    public static DateTime End(Kind kind, DateTime utc) => kind == Kind.Day ? Start(kind, utc).AddDays(1) : Start(kind, utc).AddDays(7);

    /// <summary>The keys a post at the moment goes to, in the order every post takes them: all time, day, week.</summary>
    public static (string key, Kind kind, DateTime end)[] PostKeys(string board, DateTime utc) =>
    [
        (board, Kind.All, DateTime.MaxValue),
        (DayKey(board, utc), Kind.Day, End(Kind.Day, utc)),
        (WeekKey(board, utc), Kind.Week, End(Kind.Week, utc)),
    ];

    // [0-9], not \d: \d takes the digits of every script, which no number parser here reads.
    [GeneratedRegex(@"\A(?:(all)|(day|week)|day-([0-9]{4})-([0-9]{2})-([0-9]{2})|week-([0-9]{4})-W([0-9]{2}))\z")]
    private static partial Regex PeriodPattern();

    /// <summary>
    /// The key of the board a reader asks for: "all" (or nothing), "day" or "week" for the current one,
    /// "day-2027-01-02" or "week-2026-W53" for a past one still kept. Null with a reason for anything else.
    /// </summary>
    public static string? Resolve(string board, string? period, DateTime now, int daysKept, int weeksKept, out string? error)
    {
        error = null;
        var m = PeriodPattern().Match(period ?? "all");
        if (!m.Success)
        {
            error = "period must be all, day, week, day-YYYY-MM-DD or week-YYYY-Www";
            return null;
        }
        if (m.Groups[1].Success) return board;
        if (m.Groups[2].Success) return m.Groups[2].Value == "day" ? DayKey(board, now) : WeekKey(board, now);
        var inv = CultureInfo.InvariantCulture;
        Kind kind;
        DateTime at;
        try
        {
            if (m.Groups[3].Success)
            {
                kind = Kind.Day;
                at = new DateTime(int.Parse(m.Groups[3].Value, inv), int.Parse(m.Groups[4].Value, inv), int.Parse(m.Groups[5].Value, inv), 0, 0, 0, DateTimeKind.Utc);
            }
            else
            {
                kind = Kind.Week;
                int year = int.Parse(m.Groups[6].Value, inv), week = int.Parse(m.Groups[7].Value, inv);
                if (week < 1 || week > ISOWeek.GetWeeksInYear(year)) throw new ArgumentOutOfRangeException(nameof(period));
                at = ISOWeek.ToDateTime(year, week, DayOfWeek.Monday);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "no such day or week";
            return null;
        }
        if (Start(kind, at) > Start(kind, now))
        {
            error = "that day or week has not begun";
            return null;
        }
        if (!Kept(kind, at, now, daysKept, weeksKept))
        {
            error = kind == Kind.Day ? $"only the last {Math.Max(1, daysKept)} days are kept" : $"only the last {Math.Max(1, weeksKept)} weeks are kept";
            return null;
        }
        return kind == Kind.Day ? DayKey(board, at) : WeekKey(board, at);
    }

    /// <summary>Whether the period that holds <paramref name="at"/> is among the last ones kept at <paramref name="now"/>
    /// (the current one counts; at least one is kept).</summary>
    public static bool Kept(Kind kind, DateTime at, DateTime now, int daysKept, int weeksKept) =>
        End(kind, at) > OldestKept(kind, now, daysKept, weeksKept);

    /// <summary>Where the oldest period kept begins: a period ended by then is gone.</summary>
    public static DateTime OldestKept(Kind kind, DateTime now, int daysKept, int weeksKept) =>
        kind == Kind.Day ? Start(kind, now).AddDays(-(Math.Max(1, daysKept) - 1)) : Start(kind, now).AddDays(-7 * (Math.Max(1, weeksKept) - 1));
}

/// <summary>Removes the boards of days and weeks no longer kept: at start, then every ten minutes.</summary>
public sealed class PeriodPurge(IScoreStore store, LeaderboardOptions options, ILogger<PeriodPurge> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var every = new PeriodicTimer(TimeSpan.FromMinutes(10));
        do
        {
            try
            {
                int gone = await store.PurgeAsync(DateTime.UtcNow, options.DaysKept, options.WeeksKept, stop);
                if (gone > 0) log.LogInformation("Removed {Boards} boards of days or weeks no longer kept", gone);
            }
            catch (Exception e) when (e is StoreBusyException or System.Data.Common.DbException)
            {
                log.LogWarning("Could not remove the old boards of days and weeks yet: {Reason}", e.Message);
            }
        } while (await every.WaitForNextTickAsync(stop));
    }
}
