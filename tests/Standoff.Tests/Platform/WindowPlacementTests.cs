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
        { new(2000, 60, 500, 900, 1, true), new(2000, 60, 500, 900, 1, true) },
        // Partly off its monitor: pulled back onto it, with room below it too.
        { new(1700, 500, 540, 960, 0, false), new(1380, 80, 540, 960, 0, false) },
        // Off the top, or so near it that the title bar would be: moved down to leave the title bar its room.
        { new(-400, -50, 540, 960, 0, false), new(0, 40, 540, 960, 0, false) },
        { new(2000, 10, 500, 900, 1, true), new(2000, 40, 500, 900, 1, true) },
        // Taller than the monitor it is on now: scaled down whole, keeping its shape, between the rooms.
        { new(1920, 0, 700, 1300, 1, false), new(1920, 40, 508, 944, 1, false) },
        // Kept on a 4K monitor, opened on a 1920x1080 one: 9:16 still, as tall as fits.
        { new(1500, 0, 1032, 1836, 0, false), new(1358, 40, 562, 1000, 0, false) },
        // Wider than the monitor: scaled to its width.
        { new(0, 100, 2400, 600, 1, false), new(1920, 100, 1280, 320, 1, false) },
        // Smaller than the window may be: the smallest size.
        { new(10, 50, 100, 100, 0, false), new(10, 50, 270, 480, 0, false) },
        // Its monitor has gone: centred on the first one.
        { new(4000, 100, 540, 960, 2, true), new(690, 60, 540, 960, 0, true) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_kept_placement_is_fitted_to_the_monitors_there_are_now(WindowPlacement kept, WindowPlacement expected) =>
        Assert.Equal(expected, kept.ClampTo(twoMonitors, 270, 480));

    // 1032x1836 chosen on a big screen, fitted to 531x944 on this 1280x1024 one at launch.
    private static readonly WindowPlacement chosen = new(1500, 0, 1032, 1836, 0, false), fitted = new(749, 40, 531, 944, 0, false);

    public static TheoryData<WindowPlacement, WindowPlacement> Kept => new()
    {
        // Untouched, moved, or put fullscreen and back: the chosen size, at the window's place now.
        { fitted, new(749, 40, 1032, 1836, 0, false) },
        { new(600, 70, 531, 944, 0, false), new(600, 70, 1032, 1836, 0, false) },
        { fitted with { fullscreen = true }, new(749, 40, 1032, 1836, 0, true) },
        // Resized by the player: the size they gave it now.
        { new(749, 40, 600, 900, 0, false), new(749, 40, 600, 900, 0, false) },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_size_fitted_down_at_launch_is_kept_as_chosen_until_the_player_resizes(WindowPlacement now, WindowPlacement written)
    {
        Assert.Equal(fitted, chosen.ClampTo([new(0, 0, 1280, 1024)], 270, 480));
        var kept = now.Keeping(chosen, fitted);
        Assert.Equal(written, kept);
        Assert.True(kept.Save(folder));
        Assert.Equal(written, WindowPlacement.Load(folder, out _));
        // A screen big enough later opens it at the size kept.
        var big = written.ClampTo([new(0, 0, 3840, 2160)], 270, 480);
        Assert.Equal((written.width, written.height), (big.width, big.height));
    }

    [Fact]
    public void Any_kept_placement_comes_back_its_own_shape_wholly_on_a_monitor_with_room_above_and_below()
    {
        var random = new Random(25);
        MonitorArea[] screens = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024), new(-3840, 0, 3840, 2160), new(0, 1080, 800, 600)];
        for (int i = 0; i < 2000; i++)
        {
            var kept = new WindowPlacement(random.Next(-5000, 5000), random.Next(-3000, 3000), random.Next(270, 4000), random.Next(480, 4000),
                random.Next(0, 6), random.Next(2) == 0);
            var p = kept.ClampTo(screens, 270, 480);
            var area = screens[p.monitor];
            string what = $"{kept} -> {p}";
            Assert.True(p.x >= area.x && p.x + p.width <= area.x + area.width, what);
            Assert.True(p.y >= area.y + WindowPlacement.titleBarRoom && p.y + p.height <= area.y + area.height - WindowPlacement.titleBarRoom, what);
            // Its shape: rounding moves a side by at most a pixel.
            Assert.True(Math.Abs((long)p.width * kept.height - (long)p.height * kept.width) <= Math.Max(kept.width, kept.height), what);
            Assert.Equal(kept.fullscreen, p.fullscreen);
        }
    }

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
    [InlineData("{\"x\":1,\"y\":2,\"height\":960,\"monitor\":0,\"fullscreen\":false}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":\"960\",\"monitor\":0,\"fullscreen\":false}")]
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

    public static TheoryData<string, WindowPlacement, bool, string> PartlyBroken => new()
    {
        // the stored text, what it reads as, whether a copy of the file is kept (a missing member is no damage),
        // and where it opens on the two monitors when its place was lost
        { "{\"x\":1,\"y\":2,\"width\":540,\"height\":800,\"monitor\":-1,\"fullscreen\":true}", new(1, 2, 540, 800, 0, true), true, "" },
        { "{\"x\":1,\"y\":2,\"width\":540,\"height\":800,\"monitor\":1,\"fullscreen\":\"yes\"}", new(1, 2, 540, 800, 1, false), true, "" },
        { "{\"x\":1.5,\"y\":2,\"width\":540,\"height\":800,\"monitor\":1,\"fullscreen\":true}", new(0, 0, 540, 800, 1, true, placed: false), true, "2290,112" },
        { "{\"y\":2,\"width\":540,\"height\":800,\"monitor\":1,\"fullscreen\":true}", new(0, 0, 540, 800, 1, true, placed: false), false, "2290,112" },
        { "{\"width\":540,\"height\":800}", new(0, 0, 540, 800, 0, false, placed: false), false, "690,140" },
    };

    [Theory]
    [MemberData(nameof(PartlyBroken))]
    public void A_broken_member_costs_only_itself_and_the_file_is_kept_beside_it(string text, WindowPlacement expected, bool copied, string centred)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, WindowPlacement.fileName), text);

        var kept = WindowPlacement.Load(folder, out string? problem);

        Assert.Equal(expected, kept);
        Assert.Equal(copied, problem != null);
        var copies = Directory.GetFiles(folder, WindowPlacement.fileName + ".unreadable-*");
        if (copied) Assert.Equal(text, File.ReadAllText(Assert.Single(copies)));
        else Assert.Empty(copies);
        if (centred.Length > 0)
        {
            var opened = kept!.ClampTo(twoMonitors, 270, 480);
            Assert.Equal((centred, 540, 800, expected.monitor, true), ($"{opened.x},{opened.y}", opened.width, opened.height, opened.monitor, opened.placed));
        }
        // What the window saves next is whole.
        Assert.True(kept!.Save(folder));
        Assert.Equal(kept, WindowPlacement.Load(folder, out string? again));
        Assert.Null(again);
    }
}
