using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Tests.Menus;

/// <summary>
/// The whole game started from a store that a previous launch left: a player record set up by the test,
/// taken on the same day as the device's clock so no daily reward covers the menus. Launch again on
/// the same store to see what was kept.
/// </summary>
internal sealed class ShopGame
{
    public readonly HeadlessGame game;

    public ShopGame(Action<PlayerData>? setUp = null, MemoryPreferenceStore? prefs = null, int seed = 7, Standoff.Scenes.SceneOptions? options = null)
    {
        if (prefs == null)
        {
            prefs = new MemoryPreferenceStore();
            var player = new PlayerData("v3") { lastLogin = new DateTime(2026, 1, 1, 9, 0, 0) };
            setUp?.Invoke(player);
            prefs.SetString(SaveLoadManager.playerDataKey, RecordJson.Write(player, TimeZoneInfo.Utc));
        }
        game = new HeadlessGame(seed, prefs, options: options);
        game.Step(2);
    }

    /// <summary>The next launch on the same store.</summary>
    public ShopGame Relaunch() => new(prefs: game.prefs);

    public MemoryPreferenceStore prefs => game.prefs;
    public Scene scene => game.scene;
    public MenuManager menu => MenuManager.instance!;
    public GunManager guns => GunManager.instance!;
    public UpgradeManager upgrades => UpgradeManager.instance!;
    public ResourceManager wallet => ResourceManager.instance!;
    public PlayerData player => SaveLoadManager.instance!.playerData;
    public GameManager run => GameManager.instance!;

    /// <summary>The player record as the store holds it now, read back.</summary>
    public PlayerData Stored
    {
        get
        {
            Assert.True(RecordJson.TryReadPlayer(prefs.GetString(SaveLoadManager.playerDataKey, ""), TimeZoneInfo.Utc, out var p));
            return p;
        }
    }

    public bool Shown(string name) => game.Find(name) != null;

    /// <summary>Taps a shown element; yes is tapped once the popup has been up long enough to count, as a player reads the price first.</summary>
    public void Tap(string name)
    {
        if (name == "yesButton" && menu.yesNoShown is { } shown && shown.onScreenFor < MenuManager.yesGuard)
            game.Advance(MenuManager.yesGuard - shown.onScreenFor + 0.01);
        Assert.True(game.Tap(name), name + " is not shown");
    }

    /// <summary>Drags across the screen: press, hold for <paramref name="frames"/> frames, release <paramref name="dx"/> further right.</summary>
    public void Swipe(float dx, int frames = 6, float x = 540, float y = 900)
    {
        scene.input.PushPress(new Vector2(x, y));
        game.Step(frames);
        scene.input.PushRelease(new Vector2(x + dx, y));
        game.Step();
    }

    /// <summary>How often a sound was heard, any of its takes.</summary>
    public int Played(string clip) => game.audio.History.Count(p => AudioClip.TakeOf(p.clip) == clip);

    /// <summary>Starts a run from the main menu and waits until it is live.</summary>
    public void StartRun()
    {
        Tap("startButton");
        Assert.True(game.AdvanceUntil(() => run.gameStarted, 3), "the run did not go live");
    }

    /// <summary>Waits for a zombie standing ready and shoots it at once; the figure shot.</summary>
    public Zombie ShootReadyZombie()
    {
        var spawn = SpawnManager.instance!;
        Zombie? target = null;
        bool right = false;
        bool Ready(Zombie? z) => z != null && !z.settings.isHuman && z.currentState == Zombie.State.IDLE;
        Assert.True(game.AdvanceUntil(() =>
        {
            if (Ready(spawn.rightZombie)) { target = spawn.rightZombie; right = true; return true; }
            if (Ready(spawn.leftZombie)) { target = spawn.leftZombie; right = false; return true; }
            return false;
        }, 20), "no zombie stood ready");
        game.QuickTap(right ? 810 : 270, 1200);
        return target!;
    }
}
