using Standoff.Scenes;

namespace Standoff.Tests.Menus;

/// <summary>The developer's controls: there in a developer's game, gone from a player's release.</summary>
public class DeveloperControlsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_N_key_the_guide_s_level_up_and_the_reset_are_there_only_for_a_developer(bool developer)
    {
        var s = new ShopGame(p => p.level = 2, options: new SceneOptions { developerControls = developer });

        s.game.PressKeyN();
        s.game.PressKeyN();
        Assert.Equal(developer ? 4 : 2, s.player.level);

        s.Tap("settingsButton");
        Assert.True(s.Shown("settingsCloseButton"));
        Assert.Equal(developer, s.Shown("resetProgressButton"));
        s.Tap("settingsCloseButton");

        s.Tap("survivalButton");
        Assert.True(s.Shown("survivalCloseButton"));
        Assert.Equal(developer, s.Shown("survivalOpenAllButton"));
        if (developer)
        {
            s.Tap("survivalOpenAllButton");
            Assert.Equal(5, s.player.level);
        }
        // A player's release stored nothing the keys or the guide could have changed.
        Assert.Equal(developer ? 5 : 2, s.Stored.level);
    }
}
