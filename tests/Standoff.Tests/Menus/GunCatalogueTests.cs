/*
 * Checks the gun table that an AudioScene builds: its order, its prices, the lookup from id to
 * index, and the clips and sprites held by each gun. Ids gives the expected order, and Catalogue
 * turns it into index and id pairs for the per-gun theories, which rebuild asset names from the
 * id. Each test builds its own scene and disposes it at the end. ShopPrices turns a price label
 * back into a number, so the ladder test can tell whether the short form loses part of a price.
 */
using Standoff.Tests.Presentation;

namespace Standoff.Tests.Menus;

[Collection(AudioSceneCollection.Name)]
public sealed class GunCatalogueTests
{
    /// <summary>
    /// Position is meaningful: it is the index expected in the table, and entry 0 is the starting
    /// gun that unknown ids fall back to.
    /// </summary>
    private static readonly string[] Ids = ["beretta", "coltDetective", "luger", "thompson", "deagle", "colt", "blaster", "zombieHunter"];

    public static TheoryData<int, string> Catalogue()
    {
        var data = new TheoryData<int, string>();
        for (int i = 0; i < Ids.Length; i++) data.Add(i, Ids[i]);
        return data;
    }

    /// <summary>
    /// Compared by position with the sprites listed in the picture test, so both lists must keep
    /// the same order.
    /// </summary>
    private static readonly string[] SpriteParts = ["name", "left", "right", "left_fire", "right_fire"];

    [Fact]
    public void The_folder_yields_the_eight_guns_in_catalogue_order_and_the_table_finds_each()
    {
        using var s = new AudioScene();
        var guns = s.guns;
        Assert.Equal(8, guns.guns.Length);
        for (int index = 0; index < Ids.Length; index++)
        {
            var id = Ids[index];
            Assert.Equal(id, guns.guns[index].id);
            Assert.Equal(index, guns.GetGunIndex(id));
            Assert.Same(guns.guns[index], guns.gunsDictionary[id]);
            // The starting gun is owned from the start; every other one costs something in both currencies.
            if (index == 0) Assert.Equal((0, 0), (guns.guns[0].zoinPrice, guns.guns[0].gemPrice));
            else Assert.True(guns.guns[index].zoinPrice > 0 && guns.guns[index].gemPrice > 0, id);
        }
        Assert.Equal(8, guns.gunsDictionary.Count);
    }

    [Fact]
    public void The_prices_make_a_ladder_that_starts_where_the_lockers_badge_lights()
    {
        using var s = new AudioScene();
        var guns = s.guns.guns;
        // The badge comes on at 15000 zoins or 300 gems: the first gun for sale is affordable right then.
        Assert.Equal((15000, 300), (guns[1].zoinPrice, guns[1].gemPrice));
        for (int i = 2; i < guns.Length; i++)
        {
            // The id stands on both sides only to appear in a failure message. The real check is
            // that the price survives its label, as a label of 15K reads back as 15000.
            Assert.Equal((guns[i].id, guns[i].zoinPrice), (guns[i].id, ShopPrices.Shown(guns[i].zoinPrice)));
            Assert.True(guns[i].zoinPrice > guns[i - 1].zoinPrice, guns[i].id);
            Assert.True(guns[i].gemPrice > guns[i - 1].gemPrice, guns[i].id);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Beretta")]
    [InlineData("zombiehunter")]
    [InlineData("ak47")]
    public void An_id_outside_the_table_is_the_starting_gun(string? id)
    {
        using var s = new AudioScene();
        Assert.Equal(0, s.guns.GetGunIndex(id));
    }

    [Theory]
    [InlineData("deagle", 4, "deagle")]
    [InlineData("beretta", 0, "beretta")]
    [InlineData("noSuchGun", 0, "beretta")]
    public void Creation_opens_on_the_equipped_gun_of_the_record(string equipped, int index, string expected)
    {
        // The record is changed before the scene is built because the indexes are checked straight
        // after creation.
        using var s = new AudioScene(beforeBuild: a => a.player.gunsData.equippedGunId = equipped);
        Assert.Equal((index, index), (s.guns.currentIndex, s.guns.equippedGunIndex));
        Assert.Equal(expected, s.guns.GetEquippedGun()!.id);
    }

    [Fact]
    public void The_equipped_gun_follows_the_record_and_its_sounds_are_the_ones_played()
    {
        using var s = new AudioScene();
        s.settings.soundLevel = 1f;
        s.Step(0.0625);
        // Changed after the build, so GetEquippedGun has to look at the record again and not keep
        // the gun found at creation.
        s.player.gunsData.equippedGunId = "thompson";
        var gun = s.guns.GetEquippedGun()!;
        Assert.Equal("thompson", gun.id);

        s.audio.PlaySFX(gun.clip!.name, true);
        Assert.Equal(("thompson_shot", 0.5f), (s.Last.clip, s.Last.volume));
        s.audio.PlaySFX(gun.reloadClip!.name, false);
        Assert.Equal(("thompson_reload", 1f), (s.Last.clip, s.Last.volume));
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_gun_has_its_own_shot_and_reload_among_the_effects(int index, string id)
    {
        using var s = new AudioScene();
        var gun = s.guns.guns[index];
        Assert.Same(s.audio.audioClipDictionary[id + "_shot"], gun.clip);
        Assert.Same(s.audio.audioClipDictionary[id + "_reload"], gun.reloadClip);
        Assert.True(gun.clip!.length > 0 && gun.reloadClip!.length > 0);
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_gun_shows_its_own_five_pictures(int index, string id)
    {
        using var s = new AudioScene();
        var gun = s.guns.guns[index];
        var shown = new[] { gun.nameSprite, gun.leftSprite, gun.rightSprite, gun.leftFireSprite, gun.rightFireSprite };
        for (int i = 0; i < SpriteParts.Length; i++)
        {
            // The art export names them after content/art/_guns/<id>/<part>.svg.
            var expected = AudioScene.Real.GetSprite(id + "_" + SpriteParts[i]);
            // Needed before the identity check, which would also pass if both sprites were null.
            Assert.NotNull(expected);
            Assert.Same(expected, shown[i]);
        }
    }
}

/// <summary>What a shop's price label, written in the short number form, reads as.</summary>
internal static class ShopPrices
{
    /// <summary>
    /// A trailing K is cut off and the rest multiplied by 1000; other labels are parsed as they
    /// are. A fraction such as 1.5K makes int.Parse throw, which fails the calling test.
    /// </summary>
    public static int Shown(int price)
    {
        string label = Standoff.Progress.ResourceManager.IntToStr(price);
        return label.EndsWith('K') ? int.Parse(label[..^1]) * 1000 : int.Parse(label);
    }
}
