using System.Globalization;
using Standoff.Enemies;
using Standoff.Progress;

namespace Standoff.Tests.Run;

/// <summary>
/// Each power in a whole run: the situation it acts in is played twice on the same seed, once with the power in
/// a slot and once without, and the two runs must differ as the power says. The run also shows the power's icon
/// on the HUD, and the icon pops when the power acts.
/// </summary>
[Collection(RunCollection.Name)]
public sealed class PowerEffectsTests
{
    /// <param name="powers">What goes in the slots (from slot 0 up) for the run with the powers.</param>
    /// <param name="play">Plays the situation in a live run; returns what is compared.</param>
    /// <param name="compare">Judges the run with the powers against the one without.</param>
    internal sealed record PowerCase(string[] powers, Action<PlayerData>? setUp, Func<RunStage, string> play, Action<string, string> compare);

    private static readonly Dictionary<string, PowerCase> cases = new()
    {
        // Health 1 and a bite: rage holds the player at 1 for 15 s, then the run ends all the same.
        ["rage"] = new(["rage"], p => p.upgradeData.healthLevel = 1,
            s => { Bite(s); bool live = s.game.gameStarted; s.Advance(16); return $"{live} {s.game.gameStarted}"; },
            (with, without) => { Assert.Equal("True False", with); Assert.Equal("False False", without); }),
        // Humanity 1 and an innocent shot: insanity holds the player at 1 for 15 s.
        ["insane"] = new(["insane"], null,
            s => { KillInnocent(s); bool live = s.game.gameStarted; s.Advance(16); return $"{live} {s.game.gameStarted}"; },
            (with, without) => { Assert.Equal("True False", with); Assert.Equal("False False", without); }),
        // A bite, then 40 zombies: the 40th gives the lost point back.
        ["vamp"] = new(["vamp"], p => p.remainingZombies = 500,
            s => { Bite(s); int before = s.game.CurrentHealth; Kill(s, 40); return $"{before} {s.game.CurrentHealth}"; },
            (with, without) => { Assert.Equal("1 2", with); Assert.Equal("1 1", without); }),
        ["therapist"] = new(["therapist"], p => { p.remainingZombies = 500; p.upgradeData.humanityLevel = 2; },
            s => { KillInnocent(s); int before = s.game.CurrentHumanity; Kill(s, 40); return $"{before} {s.game.CurrentHumanity}"; },
            (with, without) => { Assert.Equal("1 2", with); Assert.Equal("1 1", without); }),
        // One perfect kill: its 10 zoins and 5 of pickpocket, and 20 more.
        ["perfectionist"] = new(["perfectionist"], null,
            s => { Kill(s, 1); return Num(s.game.CurrentGold); },
            (with, without) => { Assert.Equal("35", with); Assert.Equal("15", without); }),
        // Twelve perfect kills from combo 1: 13 without; each kill may add a second step with the power.
        ["blackBelt"] = new(["blackBelt"], null,
            s => { Kill(s, 12); return Num(s.game.Combo); },
            (with, without) =>
            {
                Assert.Equal("13", without);
                Assert.InRange(int.Parse(with, CultureInfo.InvariantCulture), 14, 25);
            }),
        // Five misses from a full magazine of six: one bullet left without, more with some saved.
        ["lucky"] = new(["lucky"], p => p.upgradeData.ammoLevel = 6,
            s => { for (int i = 0; i < 5; i++) s.TapRight(); return Num(s.magazine.CurrentBullet); },
            (with, without) =>
            {
                Assert.Equal("1", without);
                Assert.InRange(int.Parse(with, CultureInfo.InvariantCulture), 2, 6);
            }),
        // Five shots at innocents: every one dies without the power; shy lets some misfire, using no bullet.
        ["shy"] = new(["shy"], p => p.upgradeData.humanityLevel = 6,
            s =>
            {
                for (int i = 0; i < 5; i++)
                {
                    if (s.spawn.rightZombie is not { currentState: Zombie.State.IDLE }) { s.Clear(); s.Put(Zombie.RightSide, human: true); }
                    s.TapRight();
                }
                return $"{6 - s.game.CurrentHumanity} {s.magazine.CurrentBullet}";
            },
            (with, without) =>
            {
                Assert.Equal("5 2", without);
                var parts = with.Split(' ');
                Assert.InRange(int.Parse(parts[0], CultureInfo.InvariantCulture), 0, 4);
                Assert.Equal("2", parts[1]);
            }),
        ["scavenger"] = new(["scavenger"], null,
            s => { Kill(s, 1); return Num(s.game.CurrentGold); },
            (with, without) => { Assert.Equal("25", with); Assert.Equal("15", without); }),
        // A human who is no innocent (an angry one): 50 zoins on top of the kill's 15.
        ["bountyHunter"] = new(["bountyHunter"], null,
            s => { s.Clear(); s.Put(Zombie.RightSide, human: true).settings.isInnocent = false; s.TapRight(); return Num(s.game.CurrentGold); },
            (with, without) => { Assert.Equal("65", with); Assert.Equal("15", without); }),
        // Bitten to 1, then an innocent killed: no Oops, and the kill heals; the humanity is paid all the same.
        ["brutus"] = new(["brutus"], p => p.upgradeData.humanityLevel = 2,
            s => { Bite(s); KillInnocent(s); return $"{s.game.CurrentHealth} {s.game.CurrentHumanity} {Oops(s)}"; },
            (with, without) => { Assert.Equal("2 1 0", with); Assert.Equal("1 1 1", without); }),
        // An innocent killed: the price comes off health instead of humanity.
        ["psycho"] = new(["psycho"], p => p.upgradeData.humanityLevel = 2,
            s => { KillInnocent(s); return $"{s.game.CurrentHealth} {s.game.CurrentHumanity}"; },
            (with, without) => { Assert.Equal("1 2", with); Assert.Equal("2 1", without); }),
        // Both: the innocent costs nothing at all, and there is no Oops.
        ["psycho+brutus"] = new(["psycho", "brutus"], p => { p.upgradeData.humanityLevel = 2; p.powerSlotData[1].Unlock(); },
            s => { KillInnocent(s); return $"{s.game.CurrentHealth} {s.game.CurrentHumanity} {Oops(s)}"; },
            (with, without) => { Assert.Equal("2 2 0", with); Assert.Equal("2 1 1", without); }),
        // A biker that takes three hits falls to the first.
        ["impaler"] = new(["impaler"], null,
            s =>
            {
                s.Clear();
                var biker = s.PutFigure<Biker>(Zombie.RightSide, z => z.settings.maxHealth = 3);
                s.TapRight();
                return $"{biker.currentState} {s.game.ZombiesKilled}";
            },
            (with, without) => { Assert.Equal("DEAD 1", with); Assert.Equal("IDLE 0", without); }),
        // The pace a second into the run: the same draw, nine tenths of it.
        ["flash"] = new(["flash"], null,
            s => { s.Advance(1); return s.spawn.zombieSpeed.ToString("R", CultureInfo.InvariantCulture); },
            (with, without) =>
            {
                float w = float.Parse(with, CultureInfo.InvariantCulture), wo = float.Parse(without, CultureInfo.InvariantCulture);
                Assert.InRange(wo, 0.75f, 0.86f);
                Assert.Equal(wo * 0.9f, w, 5);
            }),
    };

    public static TheoryData<string> Cases() => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_power_in_a_slot_changes_its_situation_against_the_same_seed_without_it_and_its_icon_pops(string name)
    {
        var c = cases[name];
        var (with, withPops) = Play(c, equip: true);
        var (without, withoutPops) = Play(c, equip: false);
        c.compare(with, without);
        foreach (var id in c.powers)
        {
            Assert.True(withPops[id] > 0, $"the icon of {id} never popped");
            Assert.Equal(0, withoutPops[id]);
        }
    }

    [Fact]
    public void Icons_popping_under_steady_misses_make_no_garbage()
    {
        // Silent: the recording sound device's list of sounds is the test's garbage, not the game's.
        using var s = new RunStage(p => p.powerSlotData[0].EquipNewPower("lucky"), silent: true);
        s.Begin();
        s.TapSteadily(600);
        int pops = s.game.hud.powerIcons.Pops("lucky");

        long before = GC.GetAllocatedBytesForCurrentThread();
        s.TapSteadily(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(s.game.hud.powerIcons.Pops("lucky") > pops, "lucky never acted");
        Assert.Equal(0, allocated);
    }

    private static (string result, Dictionary<string, int> pops) Play(PowerCase c, bool equip)
    {
        using var s = new RunStage(p =>
        {
            c.setUp?.Invoke(p);
            if (!equip) return;
            for (int i = 0; i < c.powers.Length; i++)
            {
                p.powersData.OwnPower(c.powers[i]);
                p.powerSlotData[i].EquipNewPower(c.powers[i]);
            }
        });
        s.Begin();
        var icons = s.game.hud.powerIcons;
        foreach (var id in c.powers)
        {
            // The run shows the icons of the powers it carries, and no other.
            Assert.Equal(equip, icons.IconOf(id)!.activeInHierarchy);
            Assert.Equal(equip, s.scene.FindShown("runPowerIcon_" + id) != null);
        }
        string result = c.play(s);
        return (result, c.powers.ToDictionary(id => id, icons.Pops));
    }

    // A zombie whose time runs out: its bite lands as its attack clip would raise it.
    private static void Bite(RunStage s)
    {
        s.Clear();
        var z = s.Put(Zombie.RightSide, responseTime: 0.1f);
        s.Advance(0.2);
        Assert.Equal(Zombie.State.ATTACKING, z.currentState);
        z.Attack();
        s.Clear();
    }

    private static void Kill(RunStage s, int count)
    {
        for (int i = 0; i < count; i++)
        {
            s.Clear();
            s.Put(Zombie.RightSide);
            s.TapRight();
        }
    }

    private static void KillInnocent(RunStage s)
    {
        s.Clear();
        s.Put(Zombie.RightSide, human: true);
        s.TapRight();
    }

    private static int Oops(RunStage s) => s.Grades().Count(g => g.word == "oops");

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
