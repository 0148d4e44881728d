using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Tests.Menus;

/// <summary>
/// The whole game from a store a previous launch left, stepped in frames of 1/64 s: that step is exact in
/// binary, so the list's timers meet their 1.5 s and 3 s marks on a frame, not a rounding error away.
/// </summary>
internal sealed class AchievementGame
{
    public const double Frame = 1.0 / 64.0;
    public readonly HeadlessGame game;

    /// <param name="setUp">The player record as the last launch left it (same day: no daily reward covers the menu).</param>
    public AchievementGame(Action<PlayerData>? setUp = null, MemoryPreferenceStore? prefs = null)
    {
        if (prefs == null)
        {
            prefs = new MemoryPreferenceStore();
            var player = new PlayerData("v3") { lastLogin = new DateTime(2026, 1, 1, 9, 0, 0) };
            setUp?.Invoke(player);
            prefs.SetString(SaveLoadManager.playerDataKey, RecordJson.Write(player, TimeZoneInfo.Utc));
        }
        game = new HeadlessGame(7, prefs) { frameStep = Frame };
        game.Step(2);
    }

    public AchievementGame Relaunch() => new(prefs: game.prefs);

    public MemoryPreferenceStore prefs => game.prefs;
    public Scene scene => game.scene;
    public AchievementTracker tracker => AchievementTracker.instance!;
    public AchievementManager list => AchievementManager.instance!;
    public PlayerData player => SaveLoadManager.instance!.playerData;
    public ResourceManager wallet => ResourceManager.instance!;
    public AchievementItem Row(string id) => list.achievementItemDictionary[id];

    /// <summary>Progress in the live record; 0 without an entry.</summary>
    public int Value(string id) => player.achievementsDictionary.TryGetValue(id, out var d) ? d.currentValue : 0;

    /// <summary>Progress as the store holds it now; 0 without an entry.</summary>
    public int StoredValue(string id) => Stored.achievementsDictionary.TryGetValue(id, out var d) ? d.currentValue : 0;

    public PlayerData Stored
    {
        get
        {
            Assert.True(RecordJson.TryReadPlayer(prefs.GetString(SaveLoadManager.playerDataKey, ""), TimeZoneInfo.Utc, out var p));
            return p;
        }
    }

    public bool Shown(string name) => game.Find(name) != null;
    public void Tap(string name) => Assert.True(game.Tap(name), name + " is not shown");

    /// <summary>The description as the row should show it: the text with its target, a space, then the suffix.</summary>
    public string Description(string id, string suffix)
    {
        var a = Row(id).achievement;
        return LanguageManager.Text("achievementDescription_" + id).Replace("{0}", a.targetValue.ToString()) + " " + suffix;
    }

    public static void Seed(PlayerData p, string id, int value, bool collected = false) =>
        p.achievementsDictionary[id] = new AchievementData(id, value) { rewardCollected = collected };

    /// <summary>The list's own position; the menu watches it.</summary>
    public float ListPosition => list.ListPosition();
}
