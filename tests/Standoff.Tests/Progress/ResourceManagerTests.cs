/*
 * Checks the currency wallet: how amounts are shortened for display, and how gains, purchases,
 * refused checks and the zombie counter behave. Most tests build a ProgressScene through Wallet,
 * act on game.wallet, then compare places that must agree: the wallet's own numbers, game.player
 * and the label text. The scene also collects sounds and reported zoin gains, which serve as
 * evidence that something did or did not happen.
 */
using System.Numerics;
using Standoff.Progress;

namespace Standoff.Tests.Progress;

public class ShortNumberFormTests
{
    /// <summary>
    /// The short form starts at 10000 and cuts rather than rounds, so 15999 gives 15K. There is no
    /// step for millions (1234567 gives 1234K), and negative amounts stay plain whatever their
    /// size.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(10999, "10K")]
    [InlineData(15999, "15K")]
    [InlineData(99999, "99K")]
    [InlineData(123456, "123K")]
    [InlineData(1234567, "1234K")]
    [InlineData(int.MaxValue, "2147483K")]
    [InlineData(-50, "-50")]
    [InlineData(-123456, "-123456")]
    public void IntToStr_gives_plain_decimal_below_10000_and_whole_thousands_above(int n, string expected)
    {
        Assert.Equal(expected, ResourceManager.IntToStr(n));
    }
}

[Collection(LiveRecordsCollection.Name)]
public class ResourceManagerTests
{
    /// <summary>
    /// The first frame fills the wallet from the stored record, so Initialize comes after it and
    /// the amounts given here stand. The caller disposes the scene.
    /// </summary>
    private static ProgressScene Wallet(int zoins, int gems)
    {
        var game = new ProgressScene().Step();
        game.wallet.Initialize(zoins, gems, 20);
        return game;
    }

    /// <summary>
    /// Falls back to searching under zombieBar, so the zombie count can be read even when FindShown
    /// does not return it.
    /// </summary>
    private static string Label(ProgressScene g, string name) => g.scene.FindShown(name)?.text?.value ?? g.bars.zombieBar.Find(name)!.text!.value;

    [Fact]
    public void Gains_clamp_at_zero_mirror_into_the_record_and_report_the_amount_as_given()
    {
        using var game = Wallet(200, 5);
        // 200 - 300 stops at 0, yet the report carries the full -300 and not the 200 really taken.
        game.wallet.GainZoin(-300);
        Assert.Equal(0, game.wallet.zoins);
        Assert.Equal(0, game.player.zoins);
        Assert.Equal([-300], game.zoinsReported);
        Assert.Equal("0", Label(game, "zoinText"));

        game.wallet.GainGem(-9);
        Assert.Equal(0, game.wallet.gems);
        game.wallet.GainGem(12345);
        Assert.Equal(12345, game.player.gems);
        Assert.Equal("12K", Label(game, "gemText"));

        // A gain past the largest int stays at the top rather than wrapping round to nothing.
        game.wallet.GainZoin(int.MaxValue);
        // The wallet is already at the top here; plain int addition would give -2, which the clamp
        // at zero would turn into 0.
        game.wallet.GainZoin(int.MaxValue);
        Assert.Equal(int.MaxValue, game.wallet.zoins);
    }

    /// <summary>
    /// The flag says whether changed must fire. A theft is a negative gain and is told; a purchase
    /// alters the balance too but stays silent.
    /// </summary>
    public static TheoryData<string, Action<ResourceManager>, bool> Moves => new()
    {
        { "zoins gained", w => w.GainZoin(50), true },
        { "zoins stolen", w => w.GainZoin(-50), true },
        { "gems gained", w => w.GainGem(5), true },
        { "zoins paid", w => w.BuyWithZoin(10), false },
        { "gems paid", w => w.BuyWithGem(1), false },
        { "a check refused", w => w.CheckZoins(int.MaxValue), false },
        { "a kill counted", w => w.DecreaseZombieCount(1), false },
    };

    // The badges count what the record holds: they hear of a gain once it is there, and of nothing else.
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_gain_tells_the_wallet_s_listeners_once_the_record_holds_it_and_nothing_else_does(string move, Action<ResourceManager> act, bool told)
    {
        using var game = Wallet(200, 20);
        var heard = new List<(int zoins, int gems)>();
        game.wallet.changed = () => heard.Add((game.player.zoins, game.player.gems));
        act(game.wallet);
        Assert.True(told == (heard.Count == 1), move);
        // Needed beside the line above, which would accept two calls when none was expected.
        Assert.True(heard.Count <= 1, move);
        // The pair was read from the record inside the callback, so it matches the final wallet
        // only if the record was written first.
        if (told) Assert.Equal((game.wallet.zoins, game.wallet.gems), heard[0]);
    }

    /// <summary>
    /// Both prices are 500: 499 is refused and left whole, while exactly 500 is enough and leaves
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(499, false, 499, "499")]
    [InlineData(500, true, 0, "0")]
    [InlineData(10500, true, 10000, "10K")]
    public void Buying_pays_only_with_enough_and_never_makes_a_sound(int held, bool bought, int left, string label)
    {
        using var game = Wallet(held, held);
        Assert.Equal(bought, game.wallet.BuyWithZoin(500));
        Assert.Equal(bought, game.wallet.BuyWithGem(500));
        Assert.Equal((left, left), (game.wallet.zoins, game.wallet.gems));
        Assert.Equal((left, left), (game.player.zoins, game.player.gems));
        Assert.Equal(label, Label(game, "zoinText"));
        Assert.Equal(label, Label(game, "gemText"));
        Assert.Empty(game.sounds);
    }

    [Fact]
    public void A_failed_check_shakes_the_counter_and_a_second_one_completes_the_first_shake()
    {
        using var game = Wallet(100, 10);
        var gemLabel = game.wallet.gemText!.element;

        Assert.True(game.wallet.CheckGems(10));
        Assert.True(game.wallet.CheckZoins(100));
        Assert.Empty(game.sounds);
        Assert.False(game.wallet.gemTween.IsActive);

        Assert.False(game.wallet.CheckGems(11));
        var first = game.wallet.gemTween;
        // Six frames land in the middle of the shake, so the second refusal below interrupts a
        // label that is off its normal scale.
        game.Step(6);
        Assert.NotEqual(Vector3.One, gemLabel.localScale);

        Assert.False(game.wallet.CheckGems(11));
        // The first tween must be finished, with the scale back at one, before the next starts;
        // otherwise the new shake would begin from a distorted size.
        Assert.False(first.IsActive);
        Assert.Equal(Vector3.One, gemLabel.localScale);
        Assert.True(game.wallet.gemTween.IsActive);
        Assert.Equal(["NotEnough", "NotEnough"], game.sounds);

        // Forty frames let the second shake run out.
        game.Step(40);
        Assert.Equal(Vector3.One, gemLabel.localScale);
        Assert.Equal(Vector3.One, game.wallet.zoinText!.element.localScale);
        Assert.Equal(10, game.wallet.gems);
    }

    [Fact]
    public void The_zombie_counter_counts_down_from_the_quota_and_stops_at_zero()
    {
        using var game = Wallet(0, 0);
        game.player.remainingZombies = 2;
        game.wallet.RefreshZombieCount();
        Assert.Equal("2", Label(game, "zombieCountText"));
        game.wallet.DecreaseZombieCount(3);
        Assert.Equal(0, game.wallet.zombieCount);
        Assert.Equal("0", Label(game, "zombieCountText"));
        // Counting down touches only the wallet's count; the quota in the record stays at 2.
        Assert.Equal(2, game.player.remainingZombies);
    }

    [Fact]
    public void The_wallet_takes_the_stored_currencies_before_anything_can_pay_into_it()
    {
        var prefs = new Standoff.Platform.MemoryPreferenceStore();
        // The record must be in the store before the scene is built. Were the wallet still empty
        // when paid, the record would end at 100 and not 15100.
        ProgressScene.StorePlayer(prefs, new PlayerData("v3") { zoins = 15000, gems = 7 });
        using var game = new ProgressScene(prefs).Step();
        Assert.Equal((15000, 7), (game.wallet.zoins, game.wallet.gems));
        Assert.Equal("15K", Label(game, "zoinText"));
        game.wallet.GainZoin(100);
        Assert.Equal(15100, game.player.zoins);
    }
}
