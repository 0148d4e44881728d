/*
 * Builds the game scene on in-memory devices and checks its wiring from both sides. The whole
 * scene comes out of GameScene.Build already loaded and shows its start button after one frame.
 * For the failure cases GameScene.Create hands the scene over before its load, one reference is
 * set to null, and Load must then throw with the manager and field in the message. Both tests tear
 * down the scene they made.
 */
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Scenes;

namespace Standoff.Tests.Run;

/// <summary>The one scene builder: every required reference of every manager is set, and a missing one is named.</summary>
[Collection(RunCollection.Name)]
public sealed class GameSceneTests
{
    /// <summary>
    /// Makes a new set of devices per call, with preferences held in memory and a fixed seed, so no
    /// stored progress carries over from another scene.
    /// </summary>
    private static Devices Devices() => new()
    {
        content = HeadlessGame.SharedContent(Content.FindRoot()),
        prefs = new MemoryPreferenceStore(),
        audio = new RecordingAudioDevice(),
        haptics = new CountingHaptics(),
        device = new FakeDeviceInfo(),
        seed = 3,
    };

    [Fact]
    public void The_game_scene_loads_with_every_required_reference_set()
    {
        var parts = GameScene.Build(Devices());
        try
        {
            Assert.False(parts.scene.IsLoading);
            parts.scene.Frame(1 / 60.0);
            Assert.NotNull(parts.scene.FindShown("startButton"));
        }
        finally { parts.scene.Teardown(); }
    }

    [Theory]
    [InlineData("run controller", "GameManager.hud (on Managers)")]
    [InlineData("run screens", "RunHud.scoreText (on Managers)")]
    [InlineData("wallet", "ResourceManager.zoinText (on Managers)")]
    [InlineData("spawn director", "SpawnManager.leftZombieContainer (on Managers)")]
    [InlineData("menu screen", "MenuManager.guns (on Managers)")]
    [InlineData("menu overlay", "MenuManager.settings (on Managers)")]
    [InlineData("confirmation popup", "MenuManager.yesNoPopup (on Managers)")]
    public void A_reference_taken_out_of_the_built_scene_fails_the_load_with_the_manager_and_the_field(string what, string named)
    {
        // Create rather than Build, because the reference has to go before Load checks it.
        var parts = GameScene.Create(Devices());
        switch (what)
        {
            case "run controller": parts.run.game.hud = null!; break;
            case "run screens": parts.run.game.hud.scoreText = null!; break;
            case "wallet": parts.progress.wallet.zoinText = null!; break;
            case "spawn director": parts.spawn.leftZombieContainer = null!; break;
            case "menu screen": parts.menu.guns = null!; break;
            case "menu overlay": parts.menu.settings = null!; break;
            case "confirmation popup": parts.menu.yesNoPopup = null!; break;
        }

        var e = Assert.Throws<SceneLoadException>(parts.scene.Load);

        Assert.Contains(named, e.Message);
        // One missing reference must give exactly one report line, recognised by its two leading
        // spaces and a dot, so a second field reported alongside it fails the test.
        Assert.Single(e.Message.Split('\n'), l => l.Contains('.') && l.StartsWith("  ", StringComparison.Ordinal));
        parts.scene.Teardown();
    }
}
