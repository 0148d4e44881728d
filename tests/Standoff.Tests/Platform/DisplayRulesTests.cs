using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class DisplayRulesTests
{
    // The monitor's rate, 60 when it says nothing, the game's 300 a ceiling and never a target.
    [Theory]
    [InlineData(60, 300, 60)]
    [InlineData(0, 300, 60)]
    [InlineData(-1, 300, 60)]
    [InlineData(144, 300, 144)]
    [InlineData(360, 300, 300)]
    [InlineData(75, 0, 75)]
    [InlineData(0, 0, 60)]
    [InlineData(120, 30, 30)]
    public void Frames_follow_the_monitor_under_the_games_ceiling(int monitorHz, int ceiling, int expected) =>
        Assert.Equal(expected, DisplayRules.FramesPerSecond(monitorHz, ceiling));

    // Scale of the 1080 x 1920 canvas in the window: 540x960 is exactly half, so the half-size art, drawn 1:1.
    [Theory]
    [InlineData(1.5f, 0, false)]
    [InlineData(1.0f, 0, false)]
    [InlineData(0.95f, 0, false)]
    [InlineData(0.64f, 0, true)]   // 1224 px tall: full-size art drawn smaller, with its mip chain
    [InlineData(0.5f, 1, false)]   // 960 px tall
    [InlineData(0.478f, 1, false)] // 918 px tall, a 1080p monitor's default window
    [InlineData(0.3f, 1, true)]
    [InlineData(0.25f, 2, false)]
    [InlineData(0.01f, 3, true)]
    [InlineData(0f, 0, false)]
    [InlineData(float.NaN, 0, false)]
    public void The_art_is_sampled_at_the_level_the_window_shows_it(float scale, int level, bool mipmaps)
    {
        Assert.Equal(level, DisplayRules.TextureLevelFor(scale));
        if (scale > 0) Assert.Equal(mipmaps, DisplayRules.NeedsMipmaps(scale, level));
    }
}
