/*
 * Checks DailyRun's answers for fixed days and moments against the game's own limits. The first
 * test walks three years of days and takes the allowed guns and powers from the managers that a
 * new ShopGame sets up, so that construction has to come before the catalogues are read. The other
 * tests are tables of cases: one turns board names back into days, the other measures the time
 * left to the next UTC midnight.
 */
using Standoff.Menus;
using Standoff.Progress;
using Standoff.Services;
using Standoff.Tests.Menus;

namespace Standoff.Tests.Services;

/// <summary>Today's run worked out from the date: a board, a seed and a starting state within the rules and
/// the catalogues, changing from day to day.</summary>
public sealed class DailyRunTests
{
    [Fact]
    public void Three_years_of_days_give_starts_within_the_rules_and_the_shops_catalogues_and_seeds_and_starts_that_change()
    {
        // The catalogues as the content has them, read through a game of its own.
        _ = new ShopGame(null);
        var guns = GunManager.instance!.gunsDictionary.Keys.ToHashSet();
        var powers = PowersManager.instance!.powerDictionary.Keys.ToHashSet();
        int slots = new PlayerData("v3").powerSlotData.Length;
        var seeds = new HashSet<int>();
        var starts = new HashSet<string>();
        var first = new DateOnly(2026, 1, 1);
        // 1095 days from 1 January 2026 end on 30 December 2028, so the walk also crosses the leap
        // day of 2028.
        for (int i = 0; i < 3 * 365; i++)
        {
            var day = first.AddDays(i);
            var s = DailyRun.Start(day);
            Assert.InRange(s.level, 0, 24);
            foreach (var up in new[] { s.healthLevel, s.humanityLevel, s.ammoLevel, s.pickpocketLevel })
                Assert.InRange(up, UpgradeData.minLevel, UpgradeData.maxLevel);
            Assert.Contains(s.gunId, guns);
            Assert.InRange(s.powers.Count, 1, slots);
            Assert.All(s.powers, p => Assert.Contains(p, powers));
            // A repeated power would pass the catalogue check above, so repeats are looked for
            // separately.
            Assert.Equal(s.powers.Count, s.powers.Distinct().Count());
            // The same day gives the same run however often it is asked.
            Assert.Equal((DailyRun.Seed(day), s.level, s.gunId, string.Join(",", s.powers)),
                (DailyRun.Seed(day), DailyRun.Start(day).level, DailyRun.Start(day).gunId, string.Join(",", DailyRun.Start(day).powers)));
            seeds.Add(DailyRun.Seed(day));
            starts.Add($"{s.level} {s.healthLevel} {s.humanityLevel} {s.ammoLevel} {s.pickpocketLevel} {s.gunId} {string.Join(",", s.powers)}");
            Assert.Equal(day, DailyRun.DayOf(DailyRun.Board(day)));
        }
        Assert.Equal(3 * 365, seeds.Count);
        // Starts may now and then coincide, unlike seeds: 1095 * 9 / 10 is 985 in whole numbers,
        // so at least 986 must differ.
        Assert.True(starts.Count > 3 * 365 * 9 / 10, $"only {starts.Count} different starts in {3 * 365} days");
    }

    /// <summary>
    /// The name must match exactly and the day must exist: 29 February passes in 2028, a leap year,
    /// and gives null in 2027. Unpadded numbers, trailing characters (a line break too) and a
    /// capital D also give null.
    /// </summary>
    [Theory]
    [InlineData("daily-2027-01-03", "2027-01-03")]
    [InlineData("daily-2028-02-29", "2028-02-29")]
    [InlineData("daily-2027-02-29", null)]
    [InlineData("daily-2027-1-3", null)]
    [InlineData("daily-2027-01-03x", null)]
    [InlineData("daily-2027-01-03\n", null)]
    [InlineData("Daily-2027-01-03", null)]
    [InlineData("main", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_a_board_named_for_a_real_day_is_a_daily_board(string? board, string? day) =>
        Assert.Equal(day == null ? null : DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), DailyRun.DayOf(board));

    /// <summary>
    /// Midnight itself counts a whole day, 86400 s, and not zero; 12:30 leaves eleven and a half
    /// hours, 41400 s.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T23:59:59Z", 1)]
    [InlineData("2027-01-03T00:00:00Z", 86400)]
    [InlineData("2027-01-03T12:30:00Z", 41400)]
    [InlineData("2026-12-31T23:00:00Z", 3600)]
    public void The_countdown_runs_to_the_next_utc_midnight(string now, int seconds)
    {
        // Both styles together give a DateTime of kind Utc; without them Parse would turn the Z
        // time into the machine's local time.
        var utc = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.Equal(TimeSpan.FromSeconds(seconds), DailyRun.UntilNext(utc));
        // The same moment in local time counts the same.
        Assert.Equal(TimeSpan.FromSeconds(seconds), DailyRun.UntilNext(utc.ToLocalTime()));
        Assert.Equal(DateOnly.FromDateTime(utc), DailyRun.Day(utc.ToLocalTime()));
    }
}
