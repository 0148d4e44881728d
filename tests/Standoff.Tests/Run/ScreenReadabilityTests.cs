/*
 * Drives the full headless game to the screens in question and measures what is drawn there. Each
 * test builds its own HeadlessGame, steps it, then reaches the live objects through the static
 * GameManager and SpawnManager instances, so the game must exist before those are read. Placement
 * is judged from rectangles and text widths in canvas units, and legibility from a contrast ratio
 * between colours. The refused purchase is judged by its sound, the counter's shake and an
 * unchanged wallet.
 */
using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Tests.Run;

/// <summary>What the run's screens must keep readable and honest: grades on the canvas, the doubled-zoin button clear of its neighbours, a refused shortcut that says why.</summary>
public sealed class ScreenReadabilityTests
{
    /// <summary>
    /// Read afresh on each use, so a test reaches the current game's manager rather than one kept
    /// from an earlier test.
    /// </summary>
    private static GameManager Run => GameManager.instance!;
    private static SpawnManager Spawn => SpawnManager.instance!;

    /// <summary>
    /// The local corners come from the pivot: size 100 with pivot 0.5 spans -50 to 50. Two opposite
    /// corners suffice for an element that is moved and scaled but not rotated, and Min and Max put
    /// them back in order if a scale flips them.
    /// </summary>
    private static (Vector2 min, Vector2 max) RectOnCanvas(Element e)
    {
        var m = e.LocalToRoot();
        var a = m.Transform(-e.pivot * e.rectSize);
        var b = m.Transform(-e.pivot * e.rectSize + e.rectSize);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(Zombie.LeftSide)]
    [InlineData(Zombie.RightSide)]
    public void A_grade_over_an_outer_slot_stays_whole_on_the_canvas(int side)
    {
        var game = new HeadlessGame(5);
        game.Step();
        Assert.True(game.Tap("startButton"));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3));
        Zombie? Slot() => side == Zombie.LeftSide ? Spawn.leftZombie : Spawn.rightZombie;
        // The slot must be empty first, so that the figure tapped below is the one spawned here
        // and not one the director sent.
        Assert.True(game.AdvanceUntil(() => Slot() == null, 5));
        Spawn.SpawnRegularZombie(side);
        Assert.True(game.AdvanceUntil(() => Slot()?.currentState == Zombie.State.IDLE, 2));

        game.QuickTap(side == Zombie.LeftSide ? 270 : 810, 1200);
        Assert.Equal(Zombie.State.DEAD, Slot()!.currentState);

        // Every frame of its pop, drawn, the word's letters stay within the canvas.
        float half = Scene.CanvasSize.X / 2f;
        int looked = 0;
        for (int i = 0; i < 20; i++)
        {
            game.Render();
            game.Step();
            var word = game.Find("perfectObject");
            // Frames in which the word is missing or has no laid-out line are passed over; the
            // count after the loop keeps the test from passing on nothing.
            if (word?.text is not { Lines.Count: > 0 } label) continue;
            var body = word.parent!;
            // The pop scales the parent, not the label, so the line width is multiplied by the
            // parent's scale: 200 at 1.5 covers 300, or 150 either side of the centre. Canvas x is
            // zero in the middle, hence the bounds of minus and plus half.
            float width = label.Lines[0].width * body.localScale.X;
            float centre = word.position.X;
            Assert.InRange(centre - width / 2f, -half, half);
            Assert.InRange(centre + width / 2f, -half, half);
            looked++;
        }
        Assert.True(looked > 10, "the grade was never drawn");
    }

    [Fact]
    public void The_doubled_zoin_button_at_its_largest_stays_clear_of_the_figures_and_the_tip()
    {
        var game = new HeadlessGame(5);
        game.Step();
        var x2 = Run.hud.x2ZoinButton;
        x2.SetActive(true);
        // The scale is set before measuring because RectOnCanvas takes it from the element's
        // transform.
        x2.localScale = new Vector3(1.3f, 1.3f, 1f);
        var button = RectOnCanvas(x2);
        var panel = x2.parent!;
        foreach (var neighbour in new[] { "highScoreBox", "zoinsBox", "zombiesBox", "tipBox" })
            Assert.False(Overlap(button, RectOnCanvas(panel.Find(neighbour)!)), $"the button grows over {neighbour}");
    }

    [Fact]
    public void Skip_level_short_of_zoins_says_so_as_the_wallet_does()
    {
        var game = new HeadlessGame(5);
        game.Step();
        var player = SaveLoadManager.instance!.playerData;
        player.level = 6;
        player.failCount = 19;
        player.zoins = 120;
        // The wallet works from its own figures, so the edited save must be loaded into it before
        // the run starts.
        ResourceManager.instance!.LoadFromPlayerData();
        Assert.True(game.Tap("startButton"));
        Assert.True(game.AdvanceUntil(() => Run.gameStarted, 3));
        Run.GotHit(99);
        Assert.True(game.AdvanceUntil(() => game.Find("reviveRefuseButton") != null, 1));
        Assert.True(game.Tap("reviveRefuseButton"));
        Assert.True(game.AdvanceUntil(() => game.Find("shortcutBuyButton") != null, 3));
        // Emptied so that a NotEnough found below can come only from the tap on the shortcut.
        game.audio.Clear();
        var counter = ResourceManager.instance.zoinText!.element;

        Assert.True(game.Tap("shortcutBuyButton"));
        bool shook = false;
        // The shake is a passing change of scale, so each frame is sampled before stepping on, and
        // the loop ends at the first one seen.
        for (int i = 0; i < 10 && !shook; i++) { shook |= counter.localScale != Vector3.One; game.Step(); }

        Assert.Contains(game.audio.History, p => p.clip == "NotEnough");
        Assert.True(shook, "the zoin counter did not shake");
        Assert.Equal(6, player.level);
        Assert.Equal(120, ResourceManager.instance.zoins);
        Assert.NotNull(game.Find("shortcutBuyButton"));
    }
    // Relative luminance and contrast ratio, as readability guidelines reckon them.
    private static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
    }

    /// <summary>
    /// The order of the two colours does not matter. The 0.05 keeps the divisor above zero: white
    /// against black is 1.05 / 0.05 = 21, and equal colours give 1.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Theory]
    // The run's words drawn straight on the sky: its white clouds and its pale day are their worst ground.
    [InlineData("scoreText")]
    [InlineData("comboText")]
    [InlineData("missObject")]
    [InlineData("perfectObject")]
    [InlineData("oopsObject")]
    public void A_word_over_the_sky_reads_on_a_white_cloud_by_its_own_colour_or_a_dark_rim(string name)
    {
        var game = new HeadlessGame(5);
        game.Step();
        var grade = Run.hud.FTHolder.GetChild(0).GetComponent<FloatingText>()!;
        var label = name switch
        {
            "scoreText" => Run.hud.scoreText,
            "comboText" => Run.hud.comboText,
            "missObject" => grade.missObject!.text!,
            "perfectObject" => grade.perfectObject!.text!,
            _ => grade.oopsObject!.text!,
        };
        Color cloud = Color.white;
        // Against white, a ratio of 3 means a luminance of 0.30 or less. Brighter letters need the
        // rim, and a black rim suits them all, since 7 against black begins at that same 0.30.
        if (Contrast(label.color, cloud) >= 3f) return;
        Assert.True(label.outlineWidth >= 4f, $"{name} has a rim of {label.outlineWidth}");
        // Contrast ignores alpha, so the rim's opacity is checked on its own. The rim must stand
        // out from both the cloud and the letters, or it would melt into one of them.
        Assert.True(label.outlineColor.a >= 0.8f && Contrast(label.outlineColor, cloud) >= 7f && Contrast(label.outlineColor, label.color) >= 7f,
            $"{name}'s rim does not stand out");
    }
}
