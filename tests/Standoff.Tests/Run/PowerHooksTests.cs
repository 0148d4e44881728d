using System.Globalization;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Run;
using Standoff.Tests.Enemies;

namespace Standoff.Tests.Run;

/// <summary>
/// Every hook against every power: a hook changes the run only for the powers it belongs to (as the table says,
/// on a recorder in place of the run), and for any other power it does, and draws, exactly what it does with
/// no power at all. The whole-run effects are in <see cref="PowerEffectsTests"/>.
/// </summary>
public sealed class PowerHooksTests
{
    /// <summary>One moment of a run: sets the recorder up, calls the hook, returns what the hook answered.</summary>
    internal sealed record Hook(Func<RunRecorder, GameRandom, string> call, Dictionary<string, string[]> acts, bool live = true);

    // What each hook does as "answer; calls on the run; icons popped". A power not listed leaves the hook as
    // it is without powers (listed under ""); "a+b" is a pair of powers held together.
    private static readonly Dictionary<string, Hook> hooks = new()
    {
        ["run live"] = new((r, _) => { PowerEffects.RunLive(r); return ""; },
            new() { [""] = ["; ; "], ["flash"] = ["; ; flash"] }),
        ["pace"] = new((r, _) => PowerEffects.Pace(r, 2f).ToString("R", CultureInfo.InvariantCulture),
            new() { [""] = ["2; ; "], ["flash"] = ["1.8; ; "] }),
        ["shot at a human"] = new((r, g) => Bool(PowerEffects.ShotAtHuman(r, g)),
            new() { [""] = ["False; ; "], ["shy"] = ["True; ; shy", "False; ; "] }),
        ["perfect"] = new((r, g) => Num(PowerEffects.Perfect(r, g)),
            new() { [""] = ["1; ; "], ["perfectionist"] = ["1; GainGold(20); perfectionist"], ["blackBelt"] = ["2; ; blackBelt", "1; ; "] }),
        ["miss"] = new((r, g) => Bool(PowerEffects.Miss(r, g)),
            new() { [""] = ["False; ; "], ["lucky"] = ["True; ; lucky", "False; ; "] }),
        ["innocent human hit"] = new((r, _) => Num(PowerEffects.InnocentHit(r, isHuman: true)),
            new() { [""] = ["3; ; "], ["brutus"] = ["2; ; brutus"] }),
        ["innocent zombie hit"] = new((r, _) => Num(PowerEffects.InnocentHit(r, isHuman: false)),
            new() { [""] = ["3; ; "] }),
        ["armour hit"] = new((r, _) => Bool(PowerEffects.ArmourHit(r)),
            new() { [""] = ["False; ; "], ["impaler"] = ["True; ; impaler"] }),
        ["zombie kill"] = new((r, _) => { PowerEffects.Kill(r, 15, isHuman: false); return ""; },
            new() { [""] = ["; GainGold(15); "], ["scavenger"] = ["; GainGold(25); scavenger"] }),
        ["human kill's pay"] = new((r, _) => { PowerEffects.Kill(r, 15, isHuman: true); return ""; },
            new()
            {
                [""] = ["; GainGold(15); "], ["scavenger"] = ["; GainGold(25); scavenger"], ["bountyHunter"] = ["; GainGold(65); bountyHunter"],
                ["scavenger+bountyHunter"] = ["; GainGold(75); scavenger bountyHunter"],
            }),
        // The run is not live: the kill pays what it pays, and no icon claims it.
        ["human kill's pay, run not live"] = new((r, _) => { PowerEffects.Kill(r, 15, isHuman: true); return ""; },
            new() { [""] = ["; GainGold(15); "], ["scavenger"] = ["; GainGold(25); "], ["bountyHunter"] = ["; GainGold(65); "] }, live: false),
        ["innocent human killed"] = new((r, _) => { PowerEffects.HumanKill(r, isInnocent: true, humanityDamage: 2); return ""; },
            new()
            {
                [""] = ["; LoseHumanity(2); "], ["psycho"] = ["; GotHit(2); psycho"], ["brutus"] = ["; LoseHumanity(2) GotHeal(1); brutus"],
                ["psycho+brutus"] = ["; GotHit(0) GotHeal(0); psycho brutus"],
            }),
        ["angry human killed"] = new((r, _) => { PowerEffects.HumanKill(r, isInnocent: false, humanityDamage: 2); return ""; },
            new() { [""] = ["; ; "], ["brutus"] = ["; GotHeal(1); brutus"], ["psycho+brutus"] = ["; GotHeal(1); brutus"] }),
        ["kill interval, both meters low"] = new((r, _) => { PowerEffects.KillInterval(r, true, true); return ""; },
            new()
            {
                [""] = ["; ; "], ["vamp"] = ["; GotHeal(1); vamp"], ["therapist"] = ["; GotHumanity(1); therapist"],
                ["vamp+therapist"] = ["; GotHeal(1) GotHumanity(1); vamp therapist"],
            }),
        ["kill interval, health full"] = new((r, _) => { PowerEffects.KillInterval(r, false, true); return ""; },
            new() { [""] = ["; ; "], ["therapist"] = ["; GotHumanity(1); therapist"] }),
        ["kill interval, both full"] = new((r, _) => { PowerEffects.KillInterval(r, false, false); return ""; },
            new() { [""] = ["; ; "] }),
        ["kill interval, run not live"] = new((r, _) => { PowerEffects.KillInterval(r, true, true); return ""; },
            new() { [""] = ["; ; "] }, live: false),
        ["health gone"] = new((r, _) => Bool(Emptied(r, s => s.health, usedBefore: false)),
            new() { [""] = ["False; ; "], ["rage"] = ["True; ; rage"] }),
        ["health gone again"] = new((r, _) => Bool(Emptied(r, s => s.health, usedBefore: true)),
            new() { [""] = ["False; ; "] }),
        ["humanity gone"] = new((r, _) => Bool(Emptied(r, s => s.humanity, usedBefore: false)),
            new() { [""] = ["False; ; "], ["insane"] = ["True; ; insane"] }),
        ["humanity gone again"] = new((r, _) => Bool(Emptied(r, s => s.humanity, usedBefore: true)),
            new() { [""] = ["False; ; "] }),
    };

    public static TheoryData<string> Hooks() => new(hooks.Keys);

    [Theory]
    [MemberData(nameof(Hooks))]
    public void A_hook_acts_for_its_own_powers_only_and_draws_only_when_one_is_held(string name)
    {
        var hook = hooks[name];
        foreach (var held in hook.acts.Keys.Where(k => k.Length > 0))
            Assert.All(held.Split('+'), id => Assert.True(PowerIds.Known(id), $"{name}: {id} is no power"));

        var sets = PowerIds.All.Select(id => id).Concat(hook.acts.Keys.Where(k => k.Contains('+')));
        foreach (var held in sets)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int seed = 0; seed < 32; seed++)
            {
                var (outcome, nextDraw) = Play(hook, held, seed);
                if (hook.acts.ContainsKey(held)) { seen.Add(outcome); continue; }
                // Any other power: the same as no power at all, down to the random source's next number.
                Assert.Equal(Play(hook, "", seed), (outcome, nextDraw));
            }
            if (hook.acts.TryGetValue(held, out var allowed))
                Assert.True(allowed.Order().SequenceEqual(seen.Order()), $"{name} with {held}: {string.Join(" | ", seen)}");
        }
        // And with no power, what the table says.
        Assert.Equal(hook.acts[""][0], Play(hook, "", 0).outcome);
    }

    private static (string outcome, int nextDraw) Play(Hook hook, string held, int seed)
    {
        var run = new RunRecorder(() => 0f) { started = hook.live };
        foreach (var id in held.Split('+', StringSplitOptions.RemoveEmptyEntries)) run.powers.Add(id);
        var random = new GameRandom(seed);
        string answer = hook.call(run, random);
        return ($"{answer}; {string.Join(" ", run.Calls)}; {string.Join(" ", run.acted)}", random.Range(0, 1_000_000));
    }

    /// <summary>A run state carrying the recorder's powers, one meter at 1 point taken to 0 (after a last stand had already, when asked), and the hook.</summary>
    private static bool Emptied(RunRecorder run, Func<RunState, Meter> which, bool usedBefore)
    {
        var state = new RunState { powers = run.powers.ToList() };
        var meter = which(state);
        meter.Reset(1);
        if (usedBefore)
        {
            meter.Lower(1);
            state.TryLastStand(meter, 0f);
            state.Revive();
        }
        meter.Lower(1);
        return PowerEffects.MeterEmptied(run, state.TryLastStand(meter, 1f), meter.lastStandPower);
    }

    private static string Bool(bool b) => b ? "True" : "False";
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
