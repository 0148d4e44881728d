/*
 * Pins the JSON text in which the player, settings and survival records are stored, and what is
 * read from damaged text. RecordJson.Write gives compact text in a fixed key order. Each TryRead
 * method returns false for text that is no JSON object; otherwise it gives a record and can also
 * tell, through a repaired flag, whether something stored had to be replaced. Several theories
 * read a damaged text and an undamaged twin and expect both records to write out the same. Dates
 * go through a time zone passed in by the test, so results do not hang on the machine's zone.
 */
using System.Globalization;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Tests.Progress;

public class RecordJsonTests
{
    /// <summary>
    /// A custom zone made this way has one fixed offset and no daylight saving. Minutes are used so
    /// that half-hour zones can be made: -270 is -04:30.
    /// </summary>
    private static TimeZoneInfo Zone(int offsetMinutes) =>
        TimeZoneInfo.CreateCustomTimeZone("test" + offsetMinutes, TimeSpan.FromMinutes(offsetMinutes), "test", "test");

    private static readonly TimeZoneInfo plus3 = Zone(180);

    /// <summary>
    /// Compared as a whole string, so key order and spacing count too. The starting gun is equipped
    /// without being listed as owned, the first slot alone is open, and lastLogin has no offset
    /// because its default value has no zone.
    /// </summary>
    private const string NewPlayerText =
        "{\"lastLogin\":\"0001-01-01T00:00:00\",\"consecutiveRewardCount\":0,\"resetVersion\":\"v3\",\"level\":0," +
        "\"highscore\":0,\"postedHighscore\":0,\"zoins\":0,\"gems\":0," +
        "\"gunsData\":{\"ownedGunIds\":[],\"equippedGunId\":\"beretta\"},\"powersData\":{\"ownedPowerIds\":[]}," +
        "\"upgradeData\":{\"healthLevel\":2,\"humanityLevel\":1,\"ammoLevel\":2,\"pickpocketLevel\":1}," +
        "\"powerSlotData\":[{\"equippedPowerId\":\"\",\"isUnlocked\":true},{\"equippedPowerId\":\"\",\"isUnlocked\":false}," +
        "{\"equippedPowerId\":\"\",\"isUnlocked\":false}],\"achievementsDictionary\":{},\"remainingZombies\":20," +
        "\"failCount\":0,\"gunsMenuState\":0,\"upgradesMenuState\":0,\"powersMenuState\":0,\"survivalMenuState\":0}";

    /// <summary>
    /// The expected text for the record built in the test below, and also the input of the byte
    /// order mark test. The half second is written ".5" without trailing zeros, and "zKills" stands
    /// before "aLaunch".
    /// </summary>
    private const string ChangedPlayerText =
        "{\"lastLogin\":\"2024-05-06T07:08:09.5+03:00\",\"consecutiveRewardCount\":2,\"resetVersion\":\"v3\",\"level\":4," +
        "\"highscore\":12345,\"postedHighscore\":9000,\"zoins\":1500,\"gems\":7," +
        "\"gunsData\":{\"ownedGunIds\":[\"luger\",\"thompson\"],\"equippedGunId\":\"luger\"},\"powersData\":{\"ownedPowerIds\":[\"rage\"]}," +
        "\"upgradeData\":{\"healthLevel\":3,\"humanityLevel\":1,\"ammoLevel\":4,\"pickpocketLevel\":6}," +
        "\"powerSlotData\":[{\"equippedPowerId\":\"rage\",\"isUnlocked\":true},{\"equippedPowerId\":\"\",\"isUnlocked\":true}," +
        "{\"equippedPowerId\":\"\",\"isUnlocked\":false}]," +
        "\"achievementsDictionary\":{\"zKills\":{\"id\":\"zKills\",\"currentValue\":250,\"rewardCollected\":true}," +
        "\"aLaunch\":{\"id\":\"aLaunch\",\"currentValue\":1,\"rewardCollected\":false}},\"remainingZombies\":70," +
        "\"failCount\":3,\"gunsMenuState\":2,\"upgradesMenuState\":1,\"powersMenuState\":0,\"survivalMenuState\":1}";

    [Fact]
    public void A_new_player_record_is_written_in_key_order_with_its_defaults()
    {
        Assert.Equal(NewPlayerText, RecordJson.Write(new PlayerData("v3"), plus3));
    }

    [Fact]
    public void A_changed_player_record_is_written_exactly_and_reads_back_to_the_same_text()
    {
        // The Local kind makes the writer add the offset of the zone it is given, here +03:00,
        // without moving the clock time.
        var p = new PlayerData("v3")
        {
            lastLogin = new DateTime(2024, 5, 6, 7, 8, 9, 500, DateTimeKind.Local),
            consecutiveRewardCount = 2, level = 4, highscore = 12345, postedHighscore = 9000, zoins = 1500, gems = 7,
            remainingZombies = 70, failCount = 3, gunsMenuState = 2, upgradesMenuState = 1, survivalMenuState = 1,
        };
        p.gunsData.OwnGun("luger");
        p.gunsData.OwnGun("thompson");
        p.gunsData.equippedGunId = "luger";
        p.powersData.OwnPower("rage");
        p.upgradeData.healthLevel = 3;
        p.upgradeData.ammoLevel = 4;
        p.upgradeData.pickpocketLevel = 6;
        p.powerSlotData[0].EquipNewPower("rage");
        p.powerSlotData[1].Unlock();
        // Made in this order on purpose: the map keeps the order of making, not of the names.
        p.AddValueToAchievement("zKills", 250);
        p.GetAchievementData("zKills").CollectReward();
        p.AddValueToAchievement("aLaunch", 1);

        Assert.Equal(ChangedPlayerText, RecordJson.Write(p, plus3));

        Assert.True(RecordJson.TryReadPlayer(ChangedPlayerText, plus3, out var back));
        // Writing the record again and comparing texts covers every stored member at once, so a
        // new member needs no extra assertion here.
        Assert.Equal(ChangedPlayerText, RecordJson.Write(back, plus3));
    }

    /// <summary>
    /// A Local time keeps its clock and gains the zone's offset. A Utc time is moved into the zone
    /// first: 04:08:09 becomes 07:08:09+03:00. An Unspecified time gets no offset at all. Trailing
    /// zeros of the fraction are dropped, and a zone at zero is written +00:00, not Z.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T00:00:00", DateTimeKind.Unspecified, 180, "0001-01-01T00:00:00")]
    [InlineData("2024-05-06T07:08:09", DateTimeKind.Local, 180, "2024-05-06T07:08:09+03:00")]
    [InlineData("2024-05-06T07:08:09.1234567", DateTimeKind.Local, 180, "2024-05-06T07:08:09.1234567+03:00")]
    [InlineData("2024-05-06T07:08:09.0100000", DateTimeKind.Local, -270, "2024-05-06T07:08:09.01-04:30")]
    [InlineData("2024-05-06T07:08:09", DateTimeKind.Local, 0, "2024-05-06T07:08:09+00:00")]
    [InlineData("2024-05-06T04:08:09", DateTimeKind.Utc, 180, "2024-05-06T07:08:09+03:00")]
    [InlineData("2024-05-06T07:08:09.25", DateTimeKind.Unspecified, 180, "2024-05-06T07:08:09.25")]
    public void LastLogin_is_written_with_an_offset_only_when_it_has_a_zone(string value, DateTimeKind kind, int zoneMinutes, string expected)
    {
        // Parse gives a time of no particular kind for these texts, and SpecifyKind then only
        // labels it; neither step shifts the clock.
        var time = DateTime.SpecifyKind(DateTime.Parse(value, CultureInfo.InvariantCulture), kind);
        Assert.Equal(expected, RecordJson.FormatLastLogin(time, Zone(zoneMinutes)));
    }

    /// <summary>
    /// In the first row 01:00 at +03:00 is 22:00 UTC on the 5th, and five hours back from that is
    /// 17:00 on the 5th. A date stored without an offset is taken as it stands, whatever the zone.
    /// </summary>
    [Theory]
    // An offset date becomes the same instant in the device's zone; across midnight, the date moves too.
    [InlineData("2024-05-06T01:00:00+03:00", -300, "2024-05-05T17:00:00.0000000", DateTimeKind.Local)]
    [InlineData("2024-05-06T07:08:09.5-04:30", 0, "2024-05-06T11:38:09.5000000", DateTimeKind.Local)]
    [InlineData("2024-05-06T07:08:09Z", 60, "2024-05-06T08:08:09.0000000", DateTimeKind.Local)]
    [InlineData("2024-05-06T07:08:09.1234567", -300, "2024-05-06T07:08:09.1234567", DateTimeKind.Unspecified)]
    [InlineData("0001-01-01T00:00:00", 180, "0001-01-01T00:00:00.0000000", DateTimeKind.Unspecified)]
    public void LastLogin_is_read_into_the_local_zone_when_stored_with_an_offset(string stored, int zoneMinutes, string local, DateTimeKind kind)
    {
        Assert.True(RecordJson.TryReadPlayer("{\"lastLogin\":\"" + stored + "\"}", Zone(zoneMinutes), out var p));
        Assert.Equal(local, p.lastLogin.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", CultureInfo.InvariantCulture));
        // The kind has to survive reading because the writer decides by it whether to add an
        // offset. A wrong kind would change the text at the next save.
        Assert.Equal(kind, p.lastLogin.Kind);
    }

    [Fact]
    public void Reading_keeps_defaults_for_missing_keys_ignores_unknown_ones_and_takes_nested_records_whole()
    {
        const string text = "{\"resetVersion\":\"v3\",\"level\":5,\"somethingNew\":{\"deep\":[1,2]}," +
            "\"gunsData\":{\"ownedGunIds\":[\"colt\"],\"extra\":true},\"upgradeData\":{\"ammoLevel\":5}," +
            "\"powersData\":{\"ownedPowerIds\":[\"flash\"]}," +
            "\"powerSlotData\":[{\"equippedPowerId\":\"flash\",\"isUnlocked\":true},{\"isUnlocked\":true},{}]," +
            "\"achievementsDictionary\":{\"launches\":{\"currentValue\":4}}}";

        Assert.True(RecordJson.TryReadPlayer(text, plus3, out var p, out bool repaired));

        // A missing key or an unknown one is no damage, so records with fewer or more members than
        // the current one load without being marked as repaired.
        Assert.False(repaired);
        Assert.Equal(5, p.level);
        // A missing quota takes the new record's 20 although the level is 5. A quota that is
        // present but broken is instead worked out from the stored level, as BadPlayerMembers
        // shows.
        Assert.Equal(20, p.remainingZombies);
        Assert.Equal(DateTime.MinValue, p.lastLogin);
        Assert.Equal(new[] { "colt" }, p.gunsData.ownedGunIds);
        Assert.Equal("beretta", p.gunsData.equippedGunId);
        // Nested records are filled member by member: only ammoLevel was stored, so the other
        // three keep their defaults of 2, 1 and 1.
        Assert.Equal((2, 1, 5, 1), (p.upgradeData.healthLevel, p.upgradeData.humanityLevel, p.upgradeData.ammoLevel, p.upgradeData.pickpocketLevel));
        Assert.Equal(3, p.powerSlotData.Length);
        Assert.Equal(("flash", true), (p.powerSlotData[0].equippedPowerId, p.powerSlotData[0].isUnlocked));
        Assert.Equal(("", true), (p.powerSlotData[1].equippedPowerId, p.powerSlotData[1].isUnlocked));
        Assert.Equal(("", false), (p.powerSlotData[2].equippedPowerId, p.powerSlotData[2].isUnlocked));
        // An achievement stored without an id takes the key it is stored under.
        var entry = p.GetAchievementData("launches");
        Assert.Equal(("launches", 4, false), (entry.id, entry.currentValue, entry.rewardCollected));
    }

    /// <summary>
    /// An entry that is no object is replaced where it stands, so "vamp" in the last row stays in
    /// the second slot. In the third row the fourth slot is cut off and its power goes with it.
    /// Each row counts as a repair, even the empty array.
    /// </summary>
    [Theory]
    // Fewer slots than the powers menu shows are filled up as a new record has them, more are dropped.
    [InlineData("[{\"equippedPowerId\":\"rage\",\"isUnlocked\":true},{\"isUnlocked\":true}]", "rage,True|,True|,False")]
    [InlineData("[]", ",True|,False|,False")]
    [InlineData("[{},{},{},{\"equippedPowerId\":\"flash\",\"isUnlocked\":true}]", ",True|,False|,False")]
    [InlineData("[7,{\"equippedPowerId\":\"vamp\",\"isUnlocked\":true},null]", ",True|vamp,True|,False")]
    public void The_slot_array_always_reads_as_the_records_three_slots(string stored, string slots)
    {
        // The powers are listed as owned so that no slot is emptied for holding a power the player
        // lacks. That leaves the shape of the array as the only thing being repaired.
        const string owned = "\"powersData\":{\"ownedPowerIds\":[\"rage\",\"vamp\",\"flash\"]},";
        Assert.True(RecordJson.TryReadPlayer("{\"resetVersion\":\"v3\"," + owned + "\"powerSlotData\":" + stored + "}", plus3, out var p, out bool repaired));
        Assert.True(repaired);
        Assert.Equal(slots, string.Join("|", p.powerSlotData.Select(s => s.equippedPowerId + "," + s.isUnlocked)));
    }

    /// <summary>
    /// A missing generation is not counted as damage, but one present in a form that cannot be used
    /// is. Either way it reads as an empty string and the level of 4 is kept.
    /// </summary>
    [Theory]
    // Missing, or not text: the record reads with no generation, and the store takes it as a damaged one of its own.
    [InlineData("{\"level\":4}", false)]
    [InlineData("{\"resetVersion\":null,\"level\":4}", true)]
    [InlineData("{\"resetVersion\":3,\"level\":4}", true)]
    [InlineData("{\"resetVersion\":\"\\ud800\",\"level\":4}", true)]
    public void A_player_text_whose_generation_cannot_be_told_reads_with_none_and_keeps_the_rest(string text, bool damaged)
    {
        Assert.True(RecordJson.TryReadPlayer(text, plus3, out var p, out bool repaired));
        Assert.Equal(("", 4, damaged), (p.resetVersion, p.level, repaired));
    }

    /// <summary>
    /// Broken syntax anywhere loses the whole text, unlike a bad value inside a well-formed object,
    /// which costs only its member. The rows from "[]" on, apart from the last, are valid JSON but
    /// not objects, and are refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"level\":1")]
    [InlineData("{\"level\":1,}")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("\"{}\"")]
    [InlineData("lone surrogate")]
    public void A_text_that_is_no_JSON_object_fails_for_every_record_without_throwing(string text)
    {
        // A lone surrogate in the text itself, not escaped, that no JSON reader takes (made here: a test
        // case's text cannot carry one).
        if (text == "lone surrogate") text = "{\"language\":\"" + '\ud800' + "\"}";
        Assert.False(RecordJson.TryReadPlayer(text, plus3, out var p, out _));
        // On failure the player handed out is null, so a caller has to look at the result before
        // using it.
        Assert.Null(p);
        Assert.False(RecordJson.TryReadSettings(text, "English", out _, out _));
        Assert.False(RecordJson.TryReadSurvival(text, out _, out _));
    }

    /// <summary>A stored player text around one member, with neighbours to show they are kept (any of the member's own name left out).</summary>
    private static string PlayerAround(string member, string leaveOut)
    {
        var parts = new List<string> { "\"resetVersion\":\"v3\"" };
        foreach (var n in new[] { "\"level\":7", "\"zoins\":55", "\"gems\":3" })
        {
            // Compares the quoted name up to the colon, closing quote included, so only the very
            // same key matches. A good "level":7 beside the bad one would store the key twice and
            // blur which value was read.
            if (!leaveOut.StartsWith(n.Substring(0, n.IndexOf(':')))) parts.Add(n);
        }
        // At least two good neighbours are left next to resetVersion, so index 2 exists and the
        // member lands between others. Damage that spilled over to what follows would show up
        // there.
        if (member.Length > 0) parts.Insert(2, member);
        return "{" + string.Join(",", parts) + "}";
    }

    /// <summary>
    /// The rows show ranges as well as types. Level 214748357 fits an int and is still refused;
    /// upgrade levels 0 and 7 are refused while 6 is taken. The year 9999 date is 14 hours later in
    /// UTC, past the last date a DateTime can hold. A negative achievement value is kept, and an
    /// entry's id gives way to the key it is stored under.
    /// </summary>
    public static TheoryData<string, string> BadPlayerMembers => new()
    {
        // the stored member, then the member it reads as (empty: as if it were missing)
        { "\"failCount\":\"3\"", "" },
        { "\"failCount\":-2", "" },
        { "\"level\":-1", "" },
        { "\"level\":\"3\"", "" },
        { "\"level\":1.5", "" },
        { "\"level\":99999999999", "" },
        { "\"level\":214748357", "" },
        { "\"level\":null", "" },
        { "\"consecutiveRewardCount\":9", "" },
        { "\"consecutiveRewardCount\":-1", "" },
        { "\"zoins\":-5", "" },
        { "\"gems\":true", "" },
        { "\"highscore\":-1", "" },
        { "\"postedHighscore\":{}", "" },
        { "\"lastLogin\":\"yesterday\"", "" },
        { "\"lastLogin\":5", "" },
        { "\"lastLogin\":\"\\ud800\"", "" },
        { "\"lastLogin\":\"9999-12-31T23:59:59-14:00\"", "" },
        { "\"gunsData\":[]", "" },
        { "\"gunsData\":{\"ownedGunIds\":[\"luger\",1,\"\\udfff\",\"colt\"]}", "\"gunsData\":{\"ownedGunIds\":[\"luger\",\"colt\"]}" },
        // The owned list unread, the gun in use is no longer owned: the starting gun.
        { "\"gunsData\":{\"ownedGunIds\":\"luger\",\"equippedGunId\":\"luger\"}", "" },
        { "\"gunsData\":{\"equippedGunId\":\"\\ud800\"}", "" },
        { "\"powersData\":{\"ownedPowerIds\":[null,\"rage\"]}", "\"powersData\":{\"ownedPowerIds\":[\"rage\"]}" },
        { "\"upgradeData\":{\"healthLevel\":0,\"ammoLevel\":4}", "\"upgradeData\":{\"ammoLevel\":4}" },
        { "\"upgradeData\":{\"ammoLevel\":7}", "" },
        { "\"upgradeData\":{\"pickpocketLevel\":\"2\",\"humanityLevel\":6}", "\"upgradeData\":{\"humanityLevel\":6}" },
        { "\"upgradeData\":false", "" },
        // The first slot is always open.
        { "\"powerSlotData\":[{\"equippedPowerId\":5,\"isUnlocked\":\"yes\"},{},{}]", "\"powerSlotData\":[{\"isUnlocked\":true},{},{}]" },
        { "\"powerSlotData\":{}", "" },
        { "\"achievementsDictionary\":{\"a\":{\"currentValue\":\"x\"}}", "\"achievementsDictionary\":{\"a\":{\"currentValue\":0}}" },
        { "\"achievementsDictionary\":{\"a\":{\"id\":\"b\",\"currentValue\":3,\"rewardCollected\":1}}", "\"achievementsDictionary\":{\"a\":{\"currentValue\":3}}" },
        { "\"achievementsDictionary\":{\"a\":7,\"\\ud800\":{},\"b\":{\"currentValue\":-4}}", "\"achievementsDictionary\":{\"b\":{\"currentValue\":-4}}" },
        { "\"achievementsDictionary\":[]", "" },
        // A broken quota is the stored level's, as the rules make it; level 7's is 100.
        { "\"remainingZombies\":0", "\"remainingZombies\":100" },
        { "\"remainingZombies\":\"20\"", "\"remainingZombies\":100" },
        { "\"gunsMenuState\":3", "" },
        { "\"powersMenuState\":-1", "" },
        { "\"survivalMenuState\":2", "" },
    };

    [Theory]
    [MemberData(nameof(BadPlayerMembers))]
    public void A_bad_player_member_takes_its_default_and_the_rest_is_kept(string bad, string readsAs)
    {
        // The bad member is also passed as the one to leave out in the twin below, so both texts
        // have the same neighbours and differ only in the tested member.
        Assert.True(RecordJson.TryReadPlayer(PlayerAround(bad, bad), plus3, out var p, out bool repaired));
        Assert.True(RecordJson.TryReadPlayer(PlayerAround(readsAs, bad), plus3, out var same, out bool sameRepaired));

        Assert.True(repaired);
        // The twin must need no repair itself; otherwise the two records could agree just because
        // both were damaged alike.
        Assert.False(sameRepaired);
        Assert.Equal(RecordJson.Write(same, plus3), RecordJson.Write(p, plus3));
        Assert.Equal("v3", p.resetVersion);
        // When the level is the member under test, its good neighbour was left out and the record
        // holds the default, so there is no 7 to look for.
        if (!bad.StartsWith("\"level\"")) Assert.Equal(7, p.level);
        if (!bad.StartsWith("\"zoins\"")) Assert.Equal(55, p.zoins);
    }

    /// <summary>
    /// Sound and music levels must lie from 0 to 1, and switches must be JSON true or false: 0, 1
    /// and "yes" are not taken for one. 1e99 is a valid JSON number but too large for a float.
    /// </summary>
    public static TheoryData<string, string> BadSettingsMembers => new()
    {
        { "\"soundLevel\":\"loud\"", "" },
        { "\"soundLevel\":-0.1", "" },
        { "\"musicLevel\":1.5", "" },
        { "\"musicLevel\":1e99", "" },
        { "\"vibration\":1", "" },
        { "\"reduceFlashes\":\"yes\"", "" },
        { "\"screenShake\":0", "" },
        { "\"language\":[]", "" },
        { "\"language\":\"\\ud800\"", "" },
    };

    [Theory]
    [MemberData(nameof(BadSettingsMembers))]
    public void A_bad_settings_member_takes_its_default_and_the_rest_is_kept(string bad, string readsAs)
    {
        // The fixed members around the tested one repeat its key in some rows. For a bad
        // soundLevel the text holds 0.25 and then the bad value, and the twin shows that the
        // earlier good value stands.
        static string Around(string m) => "{\"soundLevel\":0.25," + m + (m.Length > 0 ? "," : "") + "\"vibration\":false}";
        Assert.True(RecordJson.TryReadSettings(Around(bad), "German", out var s, out bool repaired));
        Assert.True(RecordJson.TryReadSettings(Around(readsAs), "German", out var same, out bool sameRepaired));
        Assert.True(repaired);
        Assert.False(sameRepaired);
        Assert.Equal(RecordJson.Write(same), RecordJson.Write(s));
        if (!bad.Contains("vibration")) Assert.False(s.vibration);
        // No row stores a usable language, so the system language passed in is used, in lower
        // case.
        Assert.Equal("german", s.language);
    }

    /// <summary>
    /// A bad item costs only itself: of 0, "1", 99, -1 and 5, the numbers 0 and 5 remain, in their
    /// order. Something other than a list reads as if the list were missing. An index of 24 is out
    /// of range and falls back to the default.
    /// </summary>
    [Theory]
    [InlineData("{\"activeZombies\":[0,\"1\",99,-1,5],\"lastActiveZombieIndex\":5}", "{\"activeZombies\":[0,5],\"lastActiveZombieIndex\":5}")]
    [InlineData("{\"activeZombies\":{},\"lastActiveZombieIndex\":5}", "{\"lastActiveZombieIndex\":5}")]
    [InlineData("{\"activeZombies\":[0,1],\"lastActiveZombieIndex\":true}", "{\"activeZombies\":[0,1]}")]
    [InlineData("{\"activeZombies\":[0,1],\"lastActiveZombieIndex\":24}", "{\"activeZombies\":[0,1]}")]
    public void A_bad_survival_member_takes_its_default_and_the_rest_is_kept(string bad, string readsAs)
    {
        Assert.True(RecordJson.TryReadSurvival(bad, out var s, out bool repaired));
        Assert.True(RecordJson.TryReadSurvival(readsAs, out var same, out bool sameRepaired));
        Assert.True(repaired);
        Assert.False(sameRepaired);
        Assert.Equal(RecordJson.Write(same), RecordJson.Write(s));
    }

    /// <summary>
    /// A whole level is written with ".0", and 0.00001 in plain digits, where .NET's default text
    /// for that float is 1E-05. The digits must also be enough to give back the same float: 0.3f is
    /// written as 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, "{\"soundLevel\":0.5,\"musicLevel\":1.0,\"language\":\"turkish\",\"vibration\":false,\"reduceFlashes\":false,\"screenShake\":true}")]
    [InlineData(0f, 0.25f, "{\"soundLevel\":0.0,\"musicLevel\":0.25,\"language\":\"turkish\",\"vibration\":false,\"reduceFlashes\":false,\"screenShake\":true}")]
    [InlineData(0.3f, 0.00001f, "{\"soundLevel\":0.3,\"musicLevel\":0.00001,\"language\":\"turkish\",\"vibration\":false,\"reduceFlashes\":false,\"screenShake\":true}")]
    public void Settings_levels_always_have_a_fraction_and_read_back_to_the_same_floats(float sound, float music, string expected)
    {
        // The constructor lower-cases the language name. "English", passed when reading below, has
        // no effect because the text stores a language.
        var s = new SettingsData("Turkish") { soundLevel = sound, musicLevel = music, vibration = false };

        string text = RecordJson.Write(s);

        Assert.Equal(expected, text);
        Assert.True(RecordJson.TryReadSettings(text, "English", out var back));
        Assert.Equal((sound, music, "turkish", false), (back.soundLevel, back.musicLevel, back.language, back.vibration));
    }

    [Fact]
    public void Settings_stored_before_the_comfort_keys_load_with_their_defaults_and_keep_the_first_keys_as_they_were()
    {
        const string older = "{\"soundLevel\":0.25,\"musicLevel\":1.0,\"language\":\"german\",\"vibration\":false}";
        Assert.True(RecordJson.TryReadSettings(older, "English", out var s, out bool repaired));
        // Lacking the newer keys is not damage, so settings stored without them are not reported
        // as repaired. Screen shake defaults to on and reduced flashes to off.
        Assert.False(repaired);
        Assert.Equal((0.25f, 1f, "german", false, false, true), (s.soundLevel, s.musicLevel, s.language, s.vibration, s.reduceFlashes, s.screenShake));
        // Cutting the closing brace and adding the two keys gives the expected text. It shows that
        // new members go at the end and that the first four keep their order and form.
        Assert.Equal(older[..^1] + ",\"reduceFlashes\":false,\"screenShake\":true}", RecordJson.Write(s));

        // Both switches are set against their defaults; otherwise a reader that ignored the stored
        // values would pass too.
        s.reduceFlashes = true;
        s.screenShake = false;
        Assert.True(RecordJson.TryReadSettings(RecordJson.Write(s), "English", out var back));
        Assert.Equal((true, false), (back.reduceFlashes, back.screenShake));
    }

    /// <summary>
    /// The system language stands in only when the text names none. In the first case "English" is
    /// passed, yet the stored "german" is kept.
    /// </summary>
    [Fact]
    public void Settings_missing_keys_take_the_defaults_and_the_device_language()
    {
        Assert.True(RecordJson.TryReadSettings("{\"language\":\"german\"}", "English", out var onlyLanguage));
        Assert.Equal((0.5f, 0.5f, "german", true), (onlyLanguage.soundLevel, onlyLanguage.musicLevel, onlyLanguage.language, onlyLanguage.vibration));

        Assert.True(RecordJson.TryReadSettings("{\"vibration\":false,\"brightness\":3}", "French", out var noLanguage));
        Assert.Equal(("french", false), (noLanguage.language, noLanguage.vibration));
    }

    /// <summary>
    /// Case, spaces and punctuation do not count. A remark in brackets is kept only where it tells
    /// two known names apart: "Chinese (Traditional)" keeps it, "English (United States)" does not.
    /// A name that is not recognised, or an empty one, becomes "unknown", and a language with no
    /// file of that name shows English.
    /// </summary>
    [Theory]
    [InlineData("English", "english")]
    [InlineData("TURKISH", "turkish")]
    [InlineData("ChineseSimplified", "chinesesimplified")]
    [InlineData("Chinese (Traditional)", "chinesetraditional")]
    [InlineData("SerboCroatian", "serbocroatian")]
    [InlineData("Serbo-Croatian", "serbocroatian")]
    [InlineData("English (United States)", "english")]
    [InlineData("Norwegian Bokmål", "norwegian")]
    [InlineData("Unknown", "unknown")]
    [InlineData("Klingon", "unknown")]
    [InlineData("", "unknown")]
    public void A_new_settings_record_names_the_system_language_as_the_record_does(string system, string language)
    {
        Assert.Equal(language, new SettingsData(system).language);
    }

    [Fact]
    public void Survival_record_is_written_compact_and_read_back()
    {
        var s = new SurvivalData { activeZombies = new List<int> { 0, 1, 9, 13, 21, 22, 23 }, lastActiveZombieIndex = 17 };
        const string text = "{\"activeZombies\":[0,1,9,13,21,22,23],\"lastActiveZombieIndex\":17}";

        Assert.Equal(text, RecordJson.Write(s));
        Assert.True(RecordJson.TryReadSurvival(text, out var back));
        Assert.Equal(s.activeZombies, back.activeZombies);
        Assert.Equal(17, back.lastActiveZombieIndex);

        // An absent list and an empty one are not the same. A new record writes an empty list, but
        // reading "{}" leaves activeZombies null, so code that takes a record from TryReadSurvival
        // must be ready for null.
        Assert.Equal("{\"activeZombies\":[],\"lastActiveZombieIndex\":0}", RecordJson.Write(new SurvivalData()));
        Assert.True(RecordJson.TryReadSurvival("{}", out var empty));
        Assert.Null(empty.activeZombies);
    }

    /// <summary>
    /// Wraps the inner text in that many arrays: Nest(2) gives "[[7]]".
    /// </summary>
    private static string Nest(int depth, string inner = "7") => new string('[', depth) + inner + new string(']', depth);

    /// <summary>
    /// An unknown key is normally ignored without a trace, but one nested this deeply still marks
    /// the record as repaired. In the second row only "x" is lost and ammoLevel 4 beside it is
    /// kept. The 100,000 levels of the third row must neither exhaust the stack nor spoil the
    /// members after them.
    /// </summary>
    public static TheoryData<string, int, int, int> DeepPlayerMembers => new()
    {
        // the stored text, then the level, zoins and ammo level it reads as
        { "{\"resetVersion\":\"v3\",\"level\":7,\"zoins\":4321,\"upgradeData\":{\"ammoLevel\":" + Nest(16) + "}}", 7, 4321, 2 },
        { "{\"resetVersion\":\"v3\",\"level\":7,\"zoins\":4321,\"upgradeData\":{\"ammoLevel\":4,\"x\":" + Nest(40) + "}}", 7, 4321, 4 },
        { "{\"resetVersion\":\"v3\",\"level\":" + Nest(100_000) + ",\"zoins\":4321,\"upgradeData\":{\"ammoLevel\":4}}", 0, 4321, 4 },
        { "{\"resetVersion\":\"v3\",\"somethingNew\":{\"a\":" + Nest(5000, "{}") + "},\"level\":7,\"zoins\":4321}", 7, 4321, 2 },
    };

    [Theory]
    [MemberData(nameof(DeepPlayerMembers))]
    public void A_member_nested_too_deep_costs_only_that_member(string text, int level, int zoins, int ammo)
    {
        Assert.True(RecordJson.TryReadPlayer(text, plus3, out var p, out bool repaired));
        Assert.True(repaired);
        Assert.Equal((level, zoins, ammo, "v3"), (p.level, p.zoins, p.upgradeData.ammoLevel, p.resetVersion));
    }

    [Fact]
    public void Deep_items_of_lists_cost_only_those_items_in_every_record()
    {
        // Built from the reader's own limit, so it stays too deep if that limit is changed.
        string deep = Nest(StoredJson.maxDepth + 5, "\"luger\"");
        Assert.True(RecordJson.TryReadPlayer("{\"resetVersion\":\"v3\",\"gunsData\":{\"ownedGunIds\":[\"colt\"," + deep + ",\"luger\"]}}", plus3, out var p, out bool pr));
        Assert.True(RecordJson.TryReadSettings("{\"soundLevel\":0.25,\"language\":" + deep + ",\"vibration\":false}", "German", out var s, out bool sr));
        Assert.True(RecordJson.TryReadSurvival("{\"activeZombies\":[0,1," + Nest(64, "3") + ",4],\"lastActiveZombieIndex\":4}", out var v, out bool vr));

        Assert.Equal((true, true, true), (pr, sr, vr));
        // The "luger" in the result is the plain third item, not the one buried in the arrays: the
        // deep item is dropped and its neighbours close up in order.
        Assert.Equal(["colt", "luger"], p.gunsData.ownedGunIds);
        // The buried language is treated as missing, so the system language "German" fills in.
        Assert.Equal((0.25f, "german", false), (s.soundLevel, s.language, s.vibration));
        Assert.Equal([0, 1, 4], v.activeZombies);
        Assert.Equal(4, v.lastActiveZombieIndex);
    }

    /// <summary>
    /// Text decoded from a file can begin with U+FEFF, which JSON does not allow before its first
    /// token. The reader passes over it, also when there are several, and does not report a repair.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_byte_order_mark_before_a_record_is_no_damage(int marks)
    {
        string bom = new('\uFEFF', marks);
        Assert.True(RecordJson.TryReadPlayer(bom + ChangedPlayerText, plus3, out var p, out bool pr));
        Assert.True(RecordJson.TryReadSettings(bom + "{\"soundLevel\":0.25,\"language\":\"german\"}", "English", out var s, out bool sr));
        Assert.True(RecordJson.TryReadSurvival(bom + "{\"activeZombies\":[0,1,5],\"lastActiveZombieIndex\":0}", out var v, out bool vr));

        Assert.Equal((false, false, false), (pr, sr, vr));
        Assert.Equal(ChangedPlayerText, RecordJson.Write(p, plus3));
        Assert.Equal((0.25f, "german"), (s.soundLevel, s.language));
        Assert.Equal([0, 1, 5], v.activeZombies);
    }

    /// <summary>
    /// The order of the rules shows in the results. The first slot is opened before locked slots
    /// are emptied, so it keeps its power in the last case. Locked slots are emptied before doubles
    /// are looked for, so in the second case the open third slot keeps "rage". Of two open slots
    /// with one power, the earlier keeps it. Owned ids lose their repeats but keep the order of
    /// first appearance.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenBoundsAcrossMembers => new()
    {
        // case, stored guns / powers / slots members, then what they read as: owned guns>equipped, owned powers, slots
        { "one power in two slots",
          "\"powersData\":{\"ownedPowerIds\":[\"rage\"]},\"powerSlotData\":[{\"equippedPowerId\":\"rage\",\"isUnlocked\":true},{\"equippedPowerId\":\"rage\",\"isUnlocked\":true},{}]",
          ">beretta|rage", "rage,True|,True|,False" },
        { "the first holder locked, the second keeps it",
          "\"powersData\":{\"ownedPowerIds\":[\"rage\"]},\"powerSlotData\":[{\"isUnlocked\":true},{\"equippedPowerId\":\"rage\"},{\"equippedPowerId\":\"rage\",\"isUnlocked\":true}]",
          ">beretta|rage", ",True|,False|rage,True" },
        { "a power in a locked slot",
          "\"powersData\":{\"ownedPowerIds\":[\"vamp\"]},\"powerSlotData\":[{\"isUnlocked\":true},{\"equippedPowerId\":\"vamp\",\"isUnlocked\":false},{}]",
          ">beretta|vamp", ",True|,False|,False" },
        { "a slot power not owned",
          "\"powersData\":{\"ownedPowerIds\":[\"vamp\"]},\"powerSlotData\":[{\"equippedPowerId\":\"flash\",\"isUnlocked\":true},{\"equippedPowerId\":\"vamp\",\"isUnlocked\":true},{}]",
          ">beretta|vamp", ",True|vamp,True|,False" },
        { "an equipped gun not owned",
          "\"gunsData\":{\"ownedGunIds\":[\"luger\"],\"equippedGunId\":\"colt\"}",
          "luger>beretta|", ",True|,False|,False" },
        { "duplicate owned ids",
          "\"gunsData\":{\"ownedGunIds\":[\"luger\",\"colt\",\"luger\",\"luger\"],\"equippedGunId\":\"colt\"},\"powersData\":{\"ownedPowerIds\":[\"vamp\",\"vamp\",\"rage\"]}",
          "luger,colt>colt|vamp,rage", ",True|,False|,False" },
        { "the first slot locked",
          "\"powersData\":{\"ownedPowerIds\":[\"rage\",\"vamp\"]},\"powerSlotData\":[{\"equippedPowerId\":\"rage\",\"isUnlocked\":false},{\"equippedPowerId\":\"vamp\",\"isUnlocked\":true},{}]",
          ">beretta|rage,vamp", "rage,True|vamp,True|,False" },
    };

    [Theory]
    [MemberData(nameof(BrokenBoundsAcrossMembers))]
    public void Rules_between_members_are_put_back_as_the_record_is_read(string name, string members, string ownership, string slots)
    {
        Assert.True(RecordJson.TryReadPlayer("{\"resetVersion\":\"v3\",\"level\":7," + members + ",\"zoins\":55}", plus3, out var p, out bool repaired));

        Assert.True(repaired, name);
        // The level stands before the tested members and the zoins after them, so both show that
        // repairs across members leave unrelated ones alone.
        Assert.Equal((7, 55), (p.level, p.zoins));
        Assert.Equal(ownership, string.Join(",", p.gunsData.ownedGunIds) + ">" + p.gunsData.equippedGunId + "|" + string.Join(",", p.powersData.ownedPowerIds));
        Assert.Equal(slots, string.Join("|", p.powerSlotData.Select(s => s.equippedPowerId + "," + s.isUnlocked)));
        // What was put back reads back as it is.
        Assert.True(RecordJson.TryReadPlayer(RecordJson.Write(p, plus3), plus3, out _, out bool again));
        // One reading has to settle everything. If a repair left another rule broken, the record
        // would be reported as damaged again at each load.
        Assert.False(again, name);
    }

    /// <summary>
    /// Achievement progress may be below zero, unlike zoins, gems or scores, where a negative value
    /// is refused. The second row takes it to the lowest int, which must be written and parsed
    /// without overflowing.
    /// </summary>
    [Theory]
    [InlineData(-50)]
    [InlineData(int.MinValue)]
    public void A_negative_achievement_progress_reads_back_as_it_was_written(int value)
    {
        // A theft before any gain takes the zoin goal's running sum below 0: the game writes it so.
        var p = new PlayerData("v3");
        p.AddValueToAchievement("richyRich", value);
        string text = RecordJson.Write(p, plus3);

        Assert.True(RecordJson.TryReadPlayer(text, plus3, out var back, out bool repaired));

        Assert.False(repaired);
        Assert.Equal(value, back.GetAchievementData("richyRich").currentValue);
        Assert.Equal(text, RecordJson.Write(back, plus3));
    }

    [Fact]
    public void A_key_stored_twice_is_read_as_the_last_one_and_the_text_kept()
    {
        // The bad "x" is followed by a good 7, so the record ends up right and is still reported
        // as repaired. The text must be read to its end before a member's value is settled.
        Assert.True(RecordJson.TryReadPlayer("{\"resetVersion\":\"v3\",\"level\":\"x\",\"zoins\":9,\"level\":7," +
            "\"achievementsDictionary\":{\"a\":{\"currentValue\":1},\"a\":{\"currentValue\":5}}}", plus3, out var p, out bool repaired));
        Assert.True(repaired);
        Assert.Equal((7, 9, 5), (p.level, p.zoins, p.GetAchievementData("a").currentValue));
        // The second "a" takes the place of the first entry, whose value of 1 is not added to the
        // 5.
        Assert.Single(p.achievementsDictionary);

        Assert.True(RecordJson.TryReadSettings("{\"soundLevel\":\"x\",\"language\":\"german\",\"soundLevel\":0.25}", "English", out var s, out bool sr));
        Assert.True(RecordJson.TryReadSurvival("{\"activeZombies\":7,\"activeZombies\":[0,1,4]}", out var v, out bool vr));
        Assert.Equal((true, true, 0.25f, "german"), (sr, vr, s.soundLevel, s.language));
        Assert.Equal([0, 1, 4], v.activeZombies);
    }
}
