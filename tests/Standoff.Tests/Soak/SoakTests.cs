using Standoff.Players;
using Xunit.Abstractions;

namespace Standoff.Tests.Soak;

/// <summary>
/// Bots play whole sessions of the headless game from fresh installs at starting levels 0 to 30, checking on
/// every frame that the meters stay within their ceilings, that every figure is in a slot or its pool and
/// that the screens agree with the run, and at every save that the stored wallet is the wallet.
/// The default test run plays a bounded part; <c>STANDOFF_SOAK=full</c> plays all of it (README).
/// </summary>
public sealed class SoakTests
{
    private readonly ITestOutputHelper output;
    public SoakTests(ITestOutputHelper output) => this.output = output;

    private static bool Full => string.Equals(Environment.GetEnvironmentVariable("STANDOFF_SOAK"), "full", StringComparison.OrdinalIgnoreCase);

    private static readonly (string name, Func<int, PlayerBot> make)[] Bots =
    [
        ("random tapper", seed => new RandomTapper(seed)),
        ("fair player", seed => new FairPlayer(seed)),
    ];

    [Fact]
    public void Bots_play_from_every_starting_level_and_nothing_breaks()
    {
        // Bounded: a spread of starting levels, a short session each. Full: every level 0 to 30, several seeds, five minutes each.
        int[] levels = Full ? Enumerable.Range(0, 31).ToArray() : [0, 4, 12, 23, 30];
        int seeds = Full ? 3 : 1;
        double seconds = Full ? 300 : 60;

        var total = new SoakTally();
        var perBot = new Dictionary<string, SoakTally>();
        foreach (var (name, make) in Bots)
        {
            var botTotal = perBot[name] = new SoakTally();
            foreach (int level in levels)
                for (int seed = 1; seed <= seeds; seed++)
                {
                    var session = new SoakSession(make, level, seed * 1000 + level);
                    botTotal.Add(session.Play(seconds));
                }
            total.Add(botTotal);
            output.WriteLine($"{name}: {botTotal}");
        }
        output.WriteLine($"all: {total}");

        // The fair player must actually play: runs go live, zombies fall, runs end and start again.
        var fair = perBot["fair player"];
        Assert.True(fair.runsLive >= levels.Length * seeds, $"the fair player got too few runs going: {fair}");
        Assert.True(fair.kills > 0 && fair.runsEnded > 0 && fair.saves > 0, $"the fair player never got anywhere: {fair}");
    }
}
