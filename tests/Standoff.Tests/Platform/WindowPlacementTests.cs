using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>The desktop window's kept size and place: its file, and fitting it to the monitors there are at the next launch.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "standoff-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { } }

    private static readonly MonitorArea[] twoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    public static TheoryData<WindowPlacement, WindowPlacement> Clamps => new()
    {
        // Where it was, on a monitor that is still there: unchanged.
        { new(300, 40, 540, 960, 0, false), new(300, 40, 540, 960, 0, false) },
        { new(2000, 10, 500, 900, 1, true), new(2000, 10, 500, 900, 1, true) },
        // Partly off its monitor: pulled back onto it.
        { new(1700, 500, 540, 960, 0, false), new(1380, 120, 540, 960, 0, false) },
        { new(-400, -50, 540, 960, 0, false), new(0, 0, 540, 960, 0, false) },
        // Taller than the monitor it is on now: as tall as the monitor.
        { new(1920, 0, 700, 1300, 1, false), new(1920, 0, 700, 1024, 1, false) },
        // Smaller than the window may be: the smallest size.
        { new(10, 10, 100, 100, 0, false), new(10, 10, 270, 480, 0, false) },
        // Its monitor has gone: centred on the first one.
        { new(4000, 100, 540, 960, 2, true), new(690, 60, 540, 960, 0, true) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_kept_placement_is_fitted_to_the_monitors_there_are_now(WindowPlacement kept, WindowPlacement expected) =>
        Assert.Equal(expected, kept.ClampTo(twoMonitors, 270, 480));

    [Fact]
    public void It_is_written_and_read_back_and_no_file_means_a_first_launch()
    {
        Assert.Null(WindowPlacement.Load(folder, out string? none));
        Assert.Null(none);
        var p = new WindowPlacement(-1200, 35, 612, 1088, 1, true);
        Assert.True(p.Save(folder));
        Assert.Equal(p, WindowPlacement.Load(folder, out string? problem));
        Assert.Null(problem);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":960,\"monitor\":0,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"monitor\":-1,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":\"yes\"}")]
    [InlineData("{\"x\":1.5,\"y\":2,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false}")]
    public void An_unreadable_file_is_kept_aside_and_the_window_opens_as_on_a_first_launch(string text)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, WindowPlacement.fileName), text);

        Assert.Null(WindowPlacement.Load(folder, out string? problem));

        Assert.NotNull(problem);
        Assert.False(File.Exists(Path.Combine(folder, WindowPlacement.fileName)));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, WindowPlacement.fileName + ".unreadable-*"))));
    }

    [Theory]
    // What an editor or another version may add does not cost the placement.
    [InlineData("\uFEFF{\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"monitor\":0,\"fullscreen\":false,\"later\":DEEP}")]
    public void Extra_members_of_any_depth_and_a_byte_order_mark_keep_the_placement(string text)
    {
        text = text.Replace("DEEP", new string('[', 3000) + new string(']', 3000));
        Assert.Equal(new WindowPlacement(1, 2, 540, 960, 0, false), WindowPlacement.Read(text));
    }

    [Fact]
    public void A_text_no_file_could_hold_is_no_placement_and_throws_nothing()
    {
        Assert.Null(WindowPlacement.Read("{\"x\":\"" + '\ud800' + "\"}"));
    }
}
