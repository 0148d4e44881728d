/*
 * Checks what a start of the game does with the stored player, settings and survival records:
 * whether the daily reward is due, when old progress is wiped, and how damaged texts are repaired
 * or moved aside. A test fills a MemoryPreferenceStore, opens a ProgressScene on it at a fixed
 * local time, and lets Step run the start. It then compares the live records and the popup with
 * the texts now in the store. Tests of a second launch dispose the first scene and open another on
 * the same store, so what the first start wrote becomes the input of the next.
 */
using Standoff.Platform;
using Standoff.Progress;
using static Standoff.Tests.Progress.ProgressScene;

namespace Standoff.Tests.Progress;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the game
/// reaches its manager through the static SaveLoadManager.instance, so two scenes alive at once
/// would disturb each other.
/// </summary>
[Collection(LiveRecordsCollection.Name)]
public class SaveLoadManagerTests
{
    /// <summary>
    /// Builds a store whose player is of the current generation "v3", so a start neither wipes nor
    /// repairs it. The 50 zoins are a starting balance that a collected reward must add to, not
    /// replace.
    /// </summary>
    private static MemoryPreferenceStore StoreWithLastReward(DateTime lastLogin, int count, string language = "english")
    {
        var prefs = new MemoryPreferenceStore();
        StorePlayer(prefs, new PlayerData("v3") { lastLogin = lastLogin, consecutiveRewardCount = count, zoins = 50 });
        var settings = new SettingsData("English") { language = language };
        prefs.SetString("settingsData", RecordJson.Write(settings));
        return prefs;
    }

    /// <summary>
    /// The rows show that the reward compares dates, not elapsed hours: 20 minutes over midnight
    /// count as the next day, while 25 hours that touch a third date break the streak. The stored
    /// count is zero-based, so count 1 is shown as "Day 2" and pays (1 + 1) * 100 = 200. It stops
    /// at 8, where the text turns from "Day 9" to "Day 9+" and the pay stays at 900.
    /// </summary>
    public static TheoryData<string, DateTime, int, DateTime, string?, int> Calendar => new()
    {
        // case, last reward, streak count then, this start, day text shown (null: no popup), count after
        { "same day later", Local(3, 10, 10, 0), 2, Local(3, 10, 23, 0), null, 2 },
        { "next date, 20 minutes later", Local(3, 10, 23, 50), 0, Local(3, 11, 0, 10), "Day 2", 1 },
        { "next date, 25 hours later", Local(3, 10, 10, 0), 1, Local(3, 11, 11, 0), "Day 3", 2 },
        { "across a month end", Local(1, 31, 9, 0), 3, Local(2, 1, 9, 0), "Day 5", 4 },
        { "two dates on, 25 hours", Local(3, 10, 8, 0), 3, Local(3, 12, 9, 0), "Day 1", 0 },
        { "35 hours, two dates on", Local(3, 10, 20, 0), 2, Local(3, 12, 7, 0), "Day 1", 0 },
        { "the ninth day", Local(3, 10, 9, 0), 7, Local(3, 11, 9, 0), "Day 9", 8 },
        { "the tenth day keeps the cap", Local(3, 10, 9, 0), 8, Local(3, 11, 9, 0), "Day 9+", 8 },
        { "clock set back", Local(3, 10, 12, 0), 4, Local(3, 8, 12, 0), null, 4 },
    };

    /// <summary>
    /// A row without a popup must leave both the streak and lastLogin untouched, even when the
    /// clock has gone backwards. Otherwise setting the clock back would move the last reward date.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calendar))]
    public void The_daily_reward_follows_the_calendar(string name, DateTime last, int count, DateTime now, string? day, int countAfter)
    {
        // Sets the kind explicitly, so the offset written with lastLogin does not hang on what
        // kind the theory data carried.
        last = DateTime.SpecifyKind(last, DateTimeKind.Local);
        var prefs = StoreWithLastReward(last, count);
        using var game = new ProgressScene(prefs, now);
        // The badges hear of the check once it is saved.
        var storedWhenTold = new List<string>();
        // The callback copies the stored text at the moment it is called. Comparing that list with
        // the final text below proves two things at once: it was called exactly once, and the
        // record was already saved in its final form.
        game.store.rewardChecked = () => storedWhenTold.Add(prefs.GetString("playerData"));
        game.Step();

        // The operators group from the left, so this reads (day != null) == activeSelfValue: a
        // popup is shown exactly when the row names a day text.
        Assert.True(day != null == game.popup.activeSelfValue, name);
        Assert.Equal([prefs.GetString("playerData")], storedWhenTold);
        Assert.Equal(countAfter, game.player.consecutiveRewardCount);
        if (day != null)
        {
            Assert.Equal(day, game.dayText.value);
            // The pay follows from the count after the start, not before it: a stored 3 that
            // becomes 4 pays 500.
            Assert.Equal(((countAfter + 1) * 100).ToString(), game.rewardText.value);
            Assert.Equal(now, game.player.lastLogin);
            // Needs its own check, because DateTime equality compares ticks and ignores the kind,
            // so the line above would pass for a UTC value too.
            Assert.Equal(DateTimeKind.Local, game.player.lastLogin.Kind);
        }
        else Assert.Equal(last, game.player.lastLogin);

        // Either way the start writes the player record, lastLogin with the device's offset.
        Assert.True(RecordJson.TryReadPlayer(prefs.GetString("playerData"), Zone, out var stored));
        // Reads the text back through the game's own reader, so the live record and the saved one
        // must agree on the streak.
        Assert.Equal(countAfter, stored.consecutiveRewardCount);
        Assert.Contains("\"lastLogin\":\"" + (day != null ? now : last).ToString("yyyy-MM-dd'T'HH:mm:ss") + "+03:00\"", prefs.GetString("playerData"));
    }

    /// <summary>
    /// The first start leaves lastLogin at its default and saves it without an offset. The second
    /// start, five minutes later on the same date, finds that stored default and opens the popup
    /// with the first day, so the reward depends on a record having been stored before, not on a
    /// day having passed.
    /// </summary>
    [Fact]
    public void A_new_player_gets_no_reward_at_first_and_the_first_day_at_the_next_start()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new ProgressScene(prefs, Local(3, 10, 9, 0)).Step())
        {
            Assert.False(first.popup.activeSelfValue);
            Assert.StartsWith("{\"lastLogin\":\"0001-01-01T00:00:00\",", prefs.GetString("playerData"));
            // A new settings record is not written until a menu saves it.
            Assert.False(prefs.HasKey("settingsData"));
            Assert.StartsWith("{\"activeZombies\":[0,1],", prefs.GetString("survivalData"));
        }
        using var second = new ProgressScene(prefs, Local(3, 10, 9, 5)).Step();
        Assert.True(second.popup.activeSelfValue);
        Assert.Equal("Day 1", second.dayText.value);
        Assert.Equal("100", second.rewardText.value);
    }

    /// <summary>
    /// Each language is tried on both branches: 9 to 10 March continues a streak of 0 as the second
    /// day, while 1 to 10 March is a gap and falls back to the first day.
    /// </summary>
    [Theory]
    [InlineData("turkish", "Gün 2", "Gün 1")]
    [InlineData("german", "Tag 2", "Tag 1")]
    public void The_popup_speaks_the_players_language(string language, string nextDay, string firstDay)
    {
        using (var next = new ProgressScene(StoreWithLastReward(Local(3, 9, 9, 0), 0, language), Local(3, 10, 9, 0)).Step())
            Assert.Equal(nextDay, next.dayText.value);
        using var gap = new ProgressScene(StoreWithLastReward(Local(3, 1, 9, 0), 0, language), Local(3, 10, 9, 0)).Step();
        Assert.Equal(firstDay, gap.dayText.value);
    }

    [Fact]
    public void Collecting_pays_once_hides_the_popup_and_saves()
    {
        // A streak of 2 becomes 3 at this start, which pays 400; on top of the stored 50 that
        // makes the 450 expected below.
        var prefs = StoreWithLastReward(Local(3, 9, 9, 0), 2);
        using var game = new ProgressScene(prefs, Local(3, 10, 9, 0)).Step();
        Assert.Equal("400", game.rewardText.value);

        // Goes through the button, so the wiring from the tap to the payment is tested along with
        // the sum.
        game.Tap(game.scene.FindShown("dailyRewardCollectButton")!);
        Assert.False(game.popup.activeSelfValue);
        Assert.Equal(450, game.wallet.zoins);
        Assert.Equal(450, game.player.zoins);
        Assert.Equal([400], game.zoinsReported);
        Assert.Contains("\"zoins\":450,", prefs.GetString("playerData"));

        // Calls the method directly, since the hidden popup no longer offers the button. The
        // balance must stay at 450, so the guard against a second payment has to sit in the reward
        // code and not only in the popup.
        game.store.GetReward();
        Assert.Equal(450, game.wallet.zoins);
    }

    /// <summary>
    /// The values differ from those of fresh records (0.1 against a sound level of 0.5, for
    /// instance), so a test can tell kept settings from new ones.
    /// </summary>
    private const string OldSettings = "{\"soundLevel\":0.1,\"musicLevel\":0.2,\"language\":\"turkish\",\"vibration\":false}";
    private const string OldSurvival = "{\"activeZombies\":[0,1,9,13,4,5,6],\"lastActiveZombieIndex\":6}";

    /// <summary>
    /// The argument is pasted into the JSON as it stands and brings its own trailing comma, so an
    /// empty string yields a valid record without the member. The foreign key "somethingElse" shows
    /// whether a wipe reaches beyond the game's three records.
    /// </summary>
    private static MemoryPreferenceStore StoreOfLevel30(string versionMember)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("playerData", "{\"lastLogin\":\"2026-03-09T09:00:00+03:00\"," + versionMember + "\"level\":30,\"zoins\":900}");
        prefs.SetString("settingsData", OldSettings);
        prefs.SetString("survivalData", OldSurvival);
        prefs.SetString("somethingElse", "x");
        return prefs;
    }

    /// <summary>
    /// A well-formed tag other than "v3" wipes the progress, whether its number is lower or higher.
    /// Compare the damaged tags further down, which keep it.
    /// </summary>
    [Theory]
    [InlineData("\"resetVersion\":\"v2\",")]
    [InlineData("\"resetVersion\":\"v1\",")]
    [InlineData("\"resetVersion\":\"v4\",")]
    public void A_player_record_of_another_generation_wipes_every_key_after_a_copy_of_them_all(string versionMember)
    {
        var prefs = StoreOfLevel30(versionMember);
        // Taken as a separate dictionary before the start, because the start changes the store's
        // own values.
        var before = prefs.Values.ToDictionary();

        using var game = new ProgressScene(prefs, Local(3, 10, 9, 0), systemLanguage: "German").Step();

        Assert.Equal(before, Assert.Single(prefs.Copies));
        // The settings key is missing since fresh settings are not written at a start; the player
        // and survival records are written again at once. Sorting the keys keeps the check free of
        // the store's order.
        Assert.Equal(["playerData", "survivalData"], prefs.Values.Keys.Order());
        Assert.Equal(0, game.player.level);
        Assert.Equal(0, game.wallet.zoins);
        // Fresh settings take the device's language, here German, and not the Turkish of the wiped
        // record.
        Assert.Equal("german", game.store.settingsData.language);
        Assert.Equal(0.5f, game.store.settingsData.soundLevel);
        Assert.Equal([0, 1], game.store.survivalData.activeZombies);
        Assert.False(game.popup.activeSelfValue);
    }

    [Fact]
    public void When_no_copy_of_the_store_can_be_made_the_wipe_keeps_the_three_records_aside()
    {
        var prefs = StoreOfLevel30("\"resetVersion\":\"v2\",");
        // With the copy of the whole store refused, the old texts have to survive inside the store
        // itself. They go under the old key plus ".unreadable-" and the local start time, so 10
        // March 2026 at 09:00:00 gives 20260310T090000.
        prefs.refusesCopies = true;
        string oldPlayer = prefs.GetString("playerData");

        using var game = new ProgressScene(prefs, Local(3, 10, 9, 0)).Step();

        Assert.Equal(0, game.player.level);
        Assert.Equal(oldPlayer, prefs.GetString("playerData.unreadable-20260310T090000"));
        Assert.Equal(OldSettings, prefs.GetString("settingsData.unreadable-20260310T090000"));
        Assert.Equal(OldSurvival, prefs.GetString("survivalData.unreadable-20260310T090000"));
    }

    /// <summary>
    /// The match on the tag is exact: "V3" and "v3 " with a trailing space count as damage, not as
    /// the current generation. Damage must not trigger the wipe, or one broken member would cost
    /// the player level 30 and 900 zoins.
    /// </summary>
    [Theory]
    // Not another generation but this one's record with the member broken: missing, not text, not a tag.
    [InlineData("")]
    [InlineData("\"resetVersion\":\"\",")]
    [InlineData("\"resetVersion\":\"V3\",")]
    [InlineData("\"resetVersion\":\"v3 \",")]
    [InlineData("\"resetVersion\":\"v\ufffd\",")]
    [InlineData("\"resetVersion\":null,")]
    [InlineData("\"resetVersion\":7,")]
    [InlineData("\"resetVersion\":\"\\ud800\",")]
    public void A_damaged_or_missing_generation_keeps_the_progress_and_its_text_aside(string versionMember)
    {
        var prefs = StoreOfLevel30(versionMember);
        string stored = prefs.GetString("playerData");

        using (var game = new ProgressScene(prefs, Local(3, 10, 9, 0)).Step())
        {
            Assert.Equal((30, 900), (game.player.level, game.wallet.zoins));
            Assert.Equal("turkish", game.store.settingsData.language);
            Assert.Equal(stored, prefs.GetString("playerData.unreadable-20260310T090000"));
            // The start writes the proper tag back. Without that, the second launch below would
            // find the damage again and put another copy aside.
            Assert.Contains("\"resetVersion\":\"v3\"", prefs.GetString("playerData"));
            Assert.Empty(prefs.Copies);
            Assert.True(game.popup.activeSelfValue); // the same player: the streak goes on
        }

        using var again = new ProgressScene(prefs, Local(3, 10, 10, 0)).Step();
        Assert.Equal(30, again.player.level);
        Assert.Single(prefs.Values.Keys, k => k.Contains(".unreadable-"));
    }

    /// <summary>
    /// These texts cannot be used at all: two lack the closing brace and one is an array where an
    /// object is expected. Only the record concerned is replaced, and the other two are read as
    /// usual.
    /// </summary>
    [Theory]
    [InlineData("playerData", "{\"level\":3")]
    [InlineData("settingsData", "{\"language\":\"turkish\"")]
    [InlineData("survivalData", "[0,1]")]
    public void An_unreadable_record_is_moved_aside_and_a_fresh_one_used(string key, string badText)
    {
        // The German settings and the reward due from 9 March act as witnesses: they show that a
        // broken player record leaves the settings alone, and the other way round.
        var prefs = StoreWithLastReward(Local(3, 9, 9, 0), 0, "german");
        prefs.SetString("survivalData", "{\"activeZombies\":[0,1],\"lastActiveZombieIndex\":0}");
        prefs.SetString(key, badText);

        using (var game = new ProgressScene(prefs, Local(3, 10, 9, 30)).Step())
        {
            string aside = key + ".unreadable-20260310T093000";
            Assert.Equal(badText, prefs.GetString(aside));
            if (key == "playerData")
            {
                Assert.Equal(0, game.player.level);
                Assert.False(game.popup.activeSelfValue); // a fresh record: no reward on this start
                Assert.Equal("german", game.store.settingsData.language);
            }
            if (key == "settingsData")
            {
                Assert.Equal("english", game.store.settingsData.language);
                // The bad text has left its key and the fresh settings are not saved, so the key
                // must be gone.
                Assert.False(prefs.HasKey("settingsData"));
                Assert.True(game.popup.activeSelfValue);
            }
            if (key == "survivalData") Assert.Equal([0, 1], game.store.survivalData.activeZombies);
        }

        // The next start finds nothing unreadable and copies nothing again.
        using var again = new ProgressScene(prefs, Local(3, 10, 10, 0)).Step();
        Assert.Single(prefs.Values.Keys, k => k.Contains(".unreadable-"));
    }

    /// <summary>
    /// Unlike a text that does not parse, these records lose only the offending member. The whole
    /// original text is still put aside, so nothing the reader dropped is lost.
    /// </summary>
    [Theory]
    [InlineData("playerData", "{\"resetVersion\":\"v3\",\"lastLogin\":\"2026-03-09T09:00:00+03:00\",\"level\":4,\"zoins\":900,\"failCount\":\"3\"}")]
    [InlineData("playerData", "{\"resetVersion\":\"v3\",\"lastLogin\":\"2026-03-09T09:00:00+03:00\",\"level\":4,\"zoins\":900,\"upgradeData\":{\"healthLevel\":9}}")]
    [InlineData("settingsData", "{\"soundLevel\":0.1,\"musicLevel\":0.2,\"language\":\"\\ud800\",\"vibration\":false}")]
    [InlineData("survivalData", "{\"activeZombies\":[0,1,\"2\"],\"lastActiveZombieIndex\":-3}")]
    public void A_record_with_a_bad_member_keeps_the_rest_and_its_text_is_kept_aside(string key, string badText)
    {
        var prefs = StoreWithLastReward(Local(3, 9, 9, 0), 0, "german");
        prefs.SetString("survivalData", "{\"activeZombies\":[0,1],\"lastActiveZombieIndex\":0}");
        prefs.SetString(key, badText);

        using (var game = new ProgressScene(prefs, Local(3, 10, 9, 30)).Step())
        {
            Assert.Equal(badText, prefs.GetString(key + ".unreadable-20260310T093000"));
            if (key == "playerData")
            {
                // The string "3" is not converted to a number, so failCount falls back to 0 while
                // level and zoins keep their stored values.
                Assert.Equal((4, 0, 900), (game.player.level, game.player.failCount, game.wallet.zoins));
                // Holds for both player rows: 2 is what a record without upgradeData gets, and a
                // healthLevel of 9 falls back to it too rather than being cut to the highest
                // level.
                Assert.Equal(2, game.player.upgradeData.healthLevel);
                Assert.True(game.popup.activeSelfValue); // the same player: the streak goes on
                Assert.Equal("Tag 2", game.dayText.value);
            }
            if (key == "settingsData")
            {
                Assert.Equal((0.1f, 0.2f, false), (game.store.settingsData.soundLevel, game.store.settingsData.musicLevel, game.store.settingsData.vibration));
                Assert.Equal("english", game.store.settingsData.language); // the device's
            }
            if (key == "survivalData") Assert.Equal(0, game.store.survivalData.lastActiveZombieIndex);
            // The key holds what was read of it.
            Assert.DoesNotContain("\\ud800", prefs.GetString(key));
            Assert.DoesNotContain("\"3\"", prefs.GetString(key));
        }

        // The repaired text was saved, so a second start one half hour later must not add a copy
        // under its own time.
        using var again = new ProgressScene(prefs, Local(3, 10, 10, 0)).Step();
        Assert.Single(prefs.Values.Keys, k => k.Contains(".unreadable-"));
    }

    [Fact]
    public void Key_N_raises_the_level_and_the_quota_without_saving()
    {
        var prefs = new MemoryPreferenceStore();
        using var game = new ProgressScene(prefs).Step();
        string saved = prefs.GetString("playerData");

        // One push must count for one frame only: the first Step raises level 0 to 1, and the
        // second Step at the end, without a new push, must leave it there.
        game.scene.input.PushKeyN();
        game.Step();
        Assert.Equal(1, game.player.level);
        Assert.Equal(25, game.player.remainingZombies);
        Assert.Equal(25, game.wallet.zombieCount);
        Assert.Equal([0, 1, 2], game.store.survivalData.activeZombies);
        // The stored text is compared whole, so a save of any player member by this key would
        // show.
        Assert.Equal(saved, prefs.GetString("playerData"));

        game.Step();
        Assert.Equal(1, game.player.level);
    }

    /// <summary>
    /// Here each member may be valid alone while the combination is not, such as an equipped gun
    /// that is not owned. The rows come from the reader's tests, and xUnit needs a parameter for
    /// every column, including the two not used here.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordJsonTests.BrokenBoundsAcrossMembers), MemberType = typeof(RecordJsonTests))]
    public void A_record_whose_members_break_the_rules_between_them_is_mended_once_and_its_text_kept(string name, string members, string ownership, string slots)
    {
        _ = (ownership, slots); // the reader's own test checks what they read as
        var prefs = StoreWithLastReward(Local(3, 9, 9, 0), 0);
        string stored = "{\"resetVersion\":\"v3\",\"lastLogin\":\"2026-03-09T09:00:00+03:00\",\"level\":4," + members + ",\"zoins\":900}";
        prefs.SetString("playerData", stored);

        using (var game = new ProgressScene(prefs, Local(3, 10, 9, 30)).Step())
        {
            Assert.Equal(stored, prefs.GetString("playerData.unreadable-20260310T093000"));
            Assert.Equal((4, 900), (game.player.level, game.wallet.zoins));
            var p = game.player;
            Assert.True(p.gunsData.IsOwned(p.gunsData.equippedGunId), name);
            Assert.True(p.powerSlotData[0].isUnlocked, name);
            var inSlots = p.powerSlotData.Where(s => s.equippedPowerId.Length > 0).ToList();
            Assert.All(inSlots, s => Assert.True(s.isUnlocked && p.powersData.IsOwned(s.equippedPowerId), name));
            // A power sitting in two slots would give a count of 2 but only 1 distinct id.
            Assert.Equal(inSlots.Count, inSlots.Select(s => s.equippedPowerId).Distinct().Count());
        }

        using var again = new ProgressScene(prefs, Local(3, 10, 10, 0)).Step();
        Assert.Single(prefs.Values.Keys, k => k.Contains(".unreadable-"));
    }

    /// <summary>
    /// Guards against false alarms: a negative running sum and a leading byte order mark are both
    /// legitimate, so neither may be treated as damage or leave a copy behind.
    /// </summary>
    [Fact]
    public void What_the_game_itself_writes_or_an_editor_adds_in_front_is_never_kept_aside()
    {
        var prefs = new MemoryPreferenceStore();
        var player = new PlayerData("v3") { level = 6, zoins = 321, lastLogin = Local(3, 9, 9, 0) };
        // A theft before any gain: the zoin goal's running sum is below 0.
        player.AddValueToAchievement("richyRich", -50);
        StorePlayer(prefs, player);
        // An editor's byte order mark in front of each record's text.
        prefs.SetString("playerData", "\uFEFF" + prefs.GetString("playerData"));
        prefs.SetString("settingsData", "\uFEFF{\"soundLevel\":0.25,\"musicLevel\":1.0,\"language\":\"german\",\"vibration\":false}");
        prefs.SetString("survivalData", "\uFEFF{\"activeZombies\":[0,1,2,3],\"lastActiveZombieIndex\":0}");

        // The first launch reads the marked texts, the second reads the player record that the
        // first one saved. The zoins stay at 321 because the reward is offered but never
        // collected.
        for (int launch = 0; launch < 2; launch++)
        {
            using var game = new ProgressScene(prefs, Local(3, 10, 9 + launch, 0)).Step();
            Assert.Equal((6, 321, -50), (game.player.level, game.wallet.zoins, game.player.GetAchievementData("richyRich").currentValue));
            Assert.Equal((0.25f, "german", false), (game.store.settingsData.soundLevel, game.store.settingsData.language, game.store.settingsData.vibration));
            Assert.DoesNotContain(prefs.Values.Keys, k => k.Contains(".unreadable-"));
        }
    }
}
