/*
 * Plays the survival guide on a whole headless game and checks what a page shows for a kind
 * already met and for one not yet met. The nested Guide launches a ShopGame at a given level,
 * opens the guide from the main menu and turns pages by taps. AssertUnlocked and AssertLocked
 * describe the two looks of a page; both let the panels settle, so they move game time on by 0.7
 * seconds. Pages count from 0 and run to 23, while the text keys count from 1. At level n the
 * kinds up to page n + 1 have been met, so level 0 has pages 0 and 1.
 */
using System.Numerics;
using Standoff.Enemies;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Scenes;

namespace Standoff.Tests.Menus;

/// <summary>The survival guide played from the main menu on the whole headless game.</summary>
public class SurvivalGuideTests
{
    private sealed class Guide
    {
        public readonly ShopGame s;
        public Guide(int level, bool open = true)
        {
            // The level goes into the stored record before launch, because it decides which page
            // the guide opens on and which kinds are met.
            s = new ShopGame(p => p.level = level);
            if (open) s.Tap("survivalButton");
        }
        public SurvivalMenuManager g => SurvivalMenuManager.instance!;
        public int page => g.currentIndex;
        /// <summary>
        /// The bride and groom share a page but have an animator each; the bride's answers here, so
        /// a test that cares about the groom must ask him itself.
        /// </summary>
        public string? State(int index) => index == Kind.BrideAndGroom ? g.brideAnimator.CurrentState() : g.zombieAnimators[index]!.CurrentState();
        /// <summary>The figures on show on the stage, by element name.</summary>
        public List<string> ShownFigures()
        {
            // Lists each direct child whose own flag is on. A figure left on from an earlier page
            // would therefore appear too, which is why callers compare the whole list with a
            // single name.
            var stage = s.scene.FindShown("survivalStage")!;
            return stage.Children.Where(c => c.activeSelfValue).Select(c => c.name).ToList();
        }
        public void Next() => s.Tap("survivalNextButton");
        public void Previous() => s.Tap("survivalPreviousButton");
        /// <summary>
        /// Goes forward only and wraps: from page 23, GoTo(0) is one tap. An index that no page has
        /// would never be reached and the loop would not end.
        /// </summary>
        public void GoTo(int index) { while (page != index) Next(); }
        /// <summary>
        /// Longer than the panels take to slide to their places, so positions may be compared
        /// exactly afterwards.
        /// </summary>
        public void Settle() => s.game.Advance(0.7);
    }

    private static void AssertUnlocked(Guide t, int index)
    {
        var g = t.g;
        Assert.Equal(index, g.currentIndex);
        Assert.Equal(["survivalFigure" + index], t.ShownFigures());
        Assert.Equal("Idle", t.State(index));
        // Index 8 reads zombieName_9 and zombieDescription_9.
        string number = (index + 1).ToString();
        Assert.Equal(LanguageManager.instance!.ToUpper(LanguageManager.Text("zombieName_" + number)), g.nameText.value);
        Assert.Equal(SurvivalMenuManager.nameFontSize, g.nameText.maxFontSize);
        Assert.Equal(LanguageManager.Text("zombieDescription_" + number), g.descriptionText.value);
        Assert.Same(g.nameSprites[index], g.nameImage.sprite);
        // The picture takes its own sprite's native size, or a name would be stretched to the
        // shape of the one shown before it.
        Assert.Equal(new Vector2(g.nameSprites[index]!.nativeWidth, g.nameSprites[index]!.nativeHeight), g.nameImage.element.size);
        t.Settle();
        Assert.Equal((-873f, 57f, 871f, -10.6f), (g.leftArrow.localPosition.X, g.leftContainer.localPosition.X, g.rightArrow.localPosition.X, g.rightContainer.localPosition.X));
        Assert.True(t.s.Shown("survivalDescriptionText") && t.s.Shown("survivalHowToDealText"));
        // Met and active are separate: the marker follows the roster, so a met kind outside it is
        // drawn in full without a marker.
        Assert.Equal(SaveLoadManager.instance!.survivalData.IsActive(index), t.s.Shown("survivalActiveMarker"));
    }

    private static void AssertLocked(Guide t, int index)
    {
        var g = t.g;
        Assert.Equal(index, g.currentIndex);
        Assert.Equal(["survivalFigure" + index], t.ShownFigures());
        Assert.Equal("IdleSiluette", t.State(index));
        Assert.Equal("???", g.nameText.value);
        Assert.Equal(SurvivalMenuManager.lockedNameFontSize, g.nameText.maxFontSize);
        Assert.Same(g.noNameSprite, g.nameImage.sprite);
        Assert.False(t.s.Shown("survivalActiveMarker"));
        t.Settle();
        // The arrows rest where they do on a met page. Each container lies 585 further along: 57 +
        // 585 = 642 on the left and -10.6 - 585 = -595.6 on the right.
        Assert.Equal((-873f, 642f, 871f, -595.6f), (g.leftArrow.localPosition.X, g.leftContainer.localPosition.X, g.rightArrow.localPosition.X, g.rightContainer.localPosition.X));
        // The panels are out of sight behind their halves' edges, and take no taps there.
        foreach (var (panel, mask) in new[] { (g.leftContainer, "survivalLeftMask"), (g.rightContainer, "survivalRightMask") })
        {
            var centre = t.s.scene.CanvasCentreTopLeft(panel);
            var m = t.s.scene.FindShown(mask)!;
            var mc = t.s.scene.CanvasCentreTopLeft(m);
            // Two spans are apart once their centres are further from each other than half of both
            // widths together. The 20 lets that much of the panel's edge reach in: for a mask 500
            // wide and a panel 560 wide the distance must exceed 250 + 280 - 20 = 510.
            Assert.True(MathF.Abs(centre.X - mc.X) > m.size.X / 2 + panel.size.X / 2 - 20, panel.name + " shows inside its mask");
        }
    }

    [Fact]
    public void At_level_0_the_guide_opens_on_page_0_pages_0_and_1_are_drawn_in_full_and_page_2_is_a_silhouette()
    {
        var t = new Guide(0);
        AssertUnlocked(t, 0);
        t.Next();
        AssertUnlocked(t, 1);
        t.Next();
        AssertLocked(t, 2);
        Assert.Equal(LanguageManager.Text("survival_lockedHintOne"), t.g.lockedText!.value);
        // Every later page is locked too, and the way back draws page 0 in full again.
        t.Next();
        AssertLocked(t, 3);
        // Page p opens at level p - 1, so page 3 puts 2 into the hint. Page 2 opens at level 1 and
        // has a text of its own with no number to fill in.
        Assert.Equal(LanguageManager.Text("survival_lockedHint").Replace("{0}", "2"), t.g.lockedText.value);
        t.Previous(); t.Previous(); t.Previous();
        AssertUnlocked(t, 0);
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(22, 23)]
    public void The_guide_opens_on_the_kind_the_level_brought_drawn_in_full_with_the_roster_marker(int level, int page)
    {
        var t = new Guide(level);
        AssertUnlocked(t, page);
        Assert.True(t.s.Shown("survivalActiveMarker"));
    }

    [Fact]
    public void At_level_23_every_page_is_met_and_the_guide_opens_on_the_rosters_newest_kind()
    {
        var t = new Guide(23);
        // Read from the record, since at this level the page is no longer level + 1: 24 would be
        // past the last page.
        int last = SaveLoadManager.instance!.survivalData.lastActiveZombieIndex;
        AssertUnlocked(t, last);
        Assert.True(t.s.Shown("survivalActiveMarker"));
        // As many turns as there are pages, so the round passes the wrap and ends on the page it
        // began with.
        for (int i = 0; i < t.g.PageCount; i++)
        {
            t.Next();
            Assert.Equal("Idle", t.State(t.page));
            Assert.NotEqual("???", t.g.nameText.value);
            Assert.Equal(SaveLoadManager.instance.survivalData.IsActive(t.page), t.s.Shown("survivalActiveMarker"));
        }
    }

    [Fact]
    public void Pages_wrap_round_both_ways_by_swipe_and_by_arrow()
    {
        var t = new Guide(0);
        t.s.Swipe(300);
        Assert.Equal(23, t.page);
        AssertLocked(t, 23);
        t.s.Swipe(-300);
        Assert.Equal(0, t.page);
        t.Previous();
        Assert.Equal(23, t.page);
        t.Next();
        Assert.Equal(0, t.page);
        // A swipe to the left turns forward.
        t.s.Swipe(-300);
        Assert.Equal(1, t.page);
        // An index no page has, from outside, draws the nearest page and turns on from there.
        t.g.currentIndex = 99;
        // The redraw must also bring the index itself back into range, as AssertLocked first
        // compares currentIndex with 23.
        t.g.UpdateVisuals();
        AssertLocked(t, 23);
        t.g.currentIndex = -4;
        t.Next();
        // With no redraw in between, the turn from -4 ends on page 0, not on page 1.
        Assert.Equal(0, t.page);
    }

    [Theory]
    [InlineData(100f, 6, false)]   // shorter than a tenth of the width (108)
    [InlineData(-100f, 6, false)]
    [InlineData(300f, 60, false)]  // held for 1 s
    [InlineData(300f, 59, true)]   // let go just before
    [InlineData(120f, 6, true)]
    public void Only_a_quick_drag_longer_than_a_tenth_of_the_width_turns_a_page(float dx, int frames, bool turns)
    {
        var t = new Guide(22);
        t.s.Swipe(dx, frames);
        // Level 22 opens on page 23, so a turn back shows as 22. A short drag to the left that
        // turned after all would wrap to 0 and fail as well.
        Assert.Equal(turns ? 22 : 23, t.page);
    }

    [Theory]
    // From a page met to one not met and back, by either arrow: the arrows stand still, so the next click lands.
    [InlineData(1, "survivalNextButton")]
    [InlineData(2, "survivalPreviousButton")]
    public void The_arrows_stay_put_between_pages_met_and_not_met(int from, string arrow)
    {
        var t = new Guide(0);
        t.GoTo(from);
        t.Settle();
        bool wasUnlocked = SurvivalData.IsUnlocked(t.page, 0);
        var rest = (Left: Centre(t, "survivalPreviousButton"), Right: Centre(t, "survivalNextButton"));

        t.s.Tap(arrow);
        // Makes sure the two pages really lie on either side of the border between met and not
        // met; otherwise the panels would not move and the check below would prove nothing.
        Assert.NotEqual(wasUnlocked, SurvivalData.IsUnlocked(t.page, 0));
        // At 60 frames a second this is about 0.83 seconds, so the arrows are watched through the
        // whole slide, beginning before the first step after the tap.
        for (int frame = 0; frame < 50; frame++)
        {
            Assert.Equal(rest, (Centre(t, "survivalPreviousButton"), Centre(t, "survivalNextButton")));
            t.s.game.Step();
        }
    }

    private static Vector2 Centre(Guide t, string name) => t.s.scene.CanvasCentreTopLeft(t.s.scene.FindShown(name)!);

    [Fact]
    public void A_drag_that_begins_on_an_arrow_turns_the_page_once_and_a_click_on_an_arrow_turns_it_once()
    {
        var t = new Guide(22);
        var at = t.s.scene.CanvasCentreTopLeft(t.s.scene.FindShown("survivalNextButton")!);
        // Pressed on the arrow, dragged off it to the right: a swipe back, not the arrow as well.
        t.s.Swipe(-300, 6, at.X, at.Y);
        // A dx of -300 moves to the left and turns forward, so page 23 wraps to 0. Had the arrow
        // counted as well, the page would be 1.
        Assert.Equal(0, t.page);
        // A drag across one arrow, long enough for a swipe, clicks it; the drag is not a second turn.
        t.Settle();
        var left = t.s.scene.CanvasCentreTopLeft(t.s.scene.FindShown("survivalPreviousButton")!);
        // Pressed 58 left of the arrow's centre and let go 57 right of it: 115 in all, over the
        // 108 a swipe needs. Arrow and swipe both turn back here, so from page 0 one turn gives 23
        // and two would give 22.
        t.s.Swipe(115, 4, left.X - 58, left.Y);
        Assert.Equal(23, t.page);
    }

    [Fact]
    public void A_break_marker_in_a_how_to_deal_text_puts_the_words_on_two_lines()
    {
        var t = new Guide(22);
        foreach (var language in new[] { "english", "turkish", "spanish", "german" })
        {
            LanguageManager.instance!.Initialize(language);
            // The language changes while a page is open, and each text is read after a turn has
            // drawn its page anew. A full round covers every page in every language.
            for (int i = 0; i < t.g.PageCount; i++)
            {
                t.Next();
                string file = LanguageManager.Text("zombieHowToDeal_" + (t.page + 1));
                var text = t.g.howToDealText;
                Assert.DoesNotContain("{0}", text.value);
                Assert.Equal(file.Replace("{0}", "\n"), text.value);
                // A text without the marker has to appear just as the file has it, which the
                // comparison above has settled.
                if (!file.Contains("{0}")) continue;
                // The lines are read after a render, once the new text has been laid out.
                t.s.game.Render();
                // The word after the marker starts a line of its own.
                int after = text.value.IndexOf('\n') + 1;
                Assert.Contains(text.Lines, line => line.start == after);
            }
        }
    }

    [Fact]
    public void A_fixture_with_the_marker_between_two_words_shows_them_on_two_lines()
    {
        var t = new Guide(0);
        LanguageManager.instance!.englishDictionary!["zombieHowToDeal_1"] = "Left{0}right";
        // The table was changed behind an open page, so the page has to be left and entered again
        // to pick the text up.
        t.Next(); t.Previous();
        Assert.Equal("Left\nright", t.g.howToDealText.value);
        t.s.game.Render();
        Assert.Equal(2, t.g.howToDealText.Lines.Count);
    }

    [Fact]
    public void On_page_1_the_two_people_take_turns_every_four_thirds_of_a_second_and_leaving_hides_both()
    {
        var t = new Guide(0);
        t.Next();
        var own = t.g.zombieAnimators[Kind.Civilian]!;
        var other = t.g.civilian;
        // own is the figure listed for the page, and other is the second person, kept in a field
        // apart. The page starts with own.
        Assert.True(own.element.activeSelfValue && !other.element.activeSelfValue);

        // The change is due after 4/3 seconds, about 1.33: not yet at 1.25, but within the further
        // 0.2 that the next wait allows, at 1.45.
        t.s.game.Advance(1.25);
        Assert.True(own.element.activeSelfValue && !other.element.activeSelfValue);
        Assert.True(t.s.game.AdvanceUntil(() => other.element.activeSelfValue, 0.2));
        Assert.False(own.element.activeSelfValue);
        Assert.Equal("Idle", other.CurrentState());
        Assert.True(other.NormalizedTime() < 0.02f, "the one taking over starts its idle from the beginning");

        t.s.game.Advance(1.25);
        Assert.True(other.element.activeSelfValue);
        Assert.True(t.s.game.AdvanceUntil(() => own.element.activeSelfValue, 0.2));
        Assert.False(other.element.activeSelfValue);

        // With the second one on show, leave the page either way: neither stays.
        Assert.True(t.s.game.AdvanceUntil(() => other.element.activeSelfValue, 1.5));
        t.Next();
        Assert.False(own.element.activeSelfValue || other.element.activeSelfValue);
        Assert.Equal(["survivalFigure2"], t.ShownFigures());
        t.Previous();
        // Coming back starts over with own, though other was on show when the page was left.
        Assert.True(own.element.activeSelfValue && !other.element.activeSelfValue);
        t.Previous();
        Assert.False(own.element.activeSelfValue || other.element.activeSelfValue);
    }

    [Fact]
    public void On_page_22_the_eyes_change_colour_every_second_red_first()
    {
        var t = new Guide(22);
        t.Previous();
        Assert.Equal(Kind.MoodSwing, t.page);
        var head = t.g.bipolarHead;
        // Were both the same sprite, the waits below would succeed at once without any change of
        // eyes.
        Assert.NotSame(t.g.bipolarRed, t.g.bipolarBlue);
        // The page opens on blue, and red is the first change, a second later. Each change is
        // pinned between 0.9 and 1.1 seconds.
        Assert.Same(t.g.bipolarBlue, head.sprite);
        t.s.game.Advance(0.9);
        Assert.Same(t.g.bipolarBlue, head.sprite);
        Assert.True(t.s.game.AdvanceUntil(() => head.sprite == t.g.bipolarRed, 0.2), "no red eyes after a second");
        t.s.game.Advance(0.9);
        Assert.Same(t.g.bipolarRed, head.sprite);
        Assert.True(t.s.game.AdvanceUntil(() => head.sprite == t.g.bipolarBlue, 0.2), "no blue eyes after the next second");
        // The red head has its own shape.
        Assert.True(t.s.game.AdvanceUntil(() => head.sprite == t.g.bipolarRed, 1.2));
        // The size has to change along with the sprite, or the red head would be drawn in the blue
        // one's shape.
        Assert.Equal(t.g.bipolarRedFrame.size, head.element.size);
    }

    [Theory]
    [InlineData(0, "IdleSiluette")]
    [InlineData(7, "Idle")]
    public void Page_8_shows_the_bride_and_the_groom_together(int level, string state)
    {
        var t = new Guide(level);
        // Level 7 already opens on page 8, so nothing is tapped; from level 0 it takes eight
        // turns.
        t.GoTo(Kind.BrideAndGroom);
        Assert.Equal(["survivalFigure8"], t.ShownFigures());
        Assert.Equal(state, t.g.brideAnimator.CurrentState());
        // Asked separately because the two animators could fall out of step, one dark and one lit.
        Assert.Equal(state, t.g.groomAnimator.CurrentState());
        Assert.True(t.g.brideAnimator.element.activeInHierarchy && t.g.groomAnimator.element.activeInHierarchy);
        t.Next();
        Assert.False(t.g.brideAndGroom.activeSelfValue);
    }

    [Fact]
    public void Every_page_has_a_figure_with_both_clips_and_a_silhouette_is_the_same_figure_in_the_dark()
    {
        var t = new Guide(0);
        for (int i = 0; i < t.g.PageCount; i++)
        {
            var figure = t.g.Figure(i)!;
            Assert.Equal("survivalFigure" + i, figure.name);
            var players = i == Kind.BrideAndGroom ? new[] { t.g.brideAnimator, t.g.groomAnimator } : new[] { t.g.zombieAnimators[i]! };
            foreach (var p in players)
            {
                Assert.NotNull(p.controller!.Get("Idle"));
                Assert.NotNull(p.controller.Get("IdleSiluette"));
            }
            // Gathered before the page is opened, while the figure may still be hidden; four
            // pictures are the least that counts as a drawn figure.
            var images = Images(figure);
            Assert.True(images.Count >= 4, "page " + i + " has an empty figure");
            Assert.NotNull(t.g.nameSprites[i]);

            t.GoTo(i);
            // Lets the clip of the page just opened set the colours before they are read.
            t.s.game.Step(2);
            bool dark = i > 1;
            foreach (var img in images)
                Assert.Equal(dark ? FigureClips.Silhouette.r : 1f, img.color.r, 3);
        }
        // A sprite used for two pages would make the distinct count smaller than the page count.
        Assert.Equal(t.g.PageCount, t.g.nameSprites.Distinct().Count());
        Assert.NotNull(t.g.noNameSprite);
    }

    private static List<Image> Images(Element e)
    {
        var list = new List<Image>();
        // A hidden child cuts off its whole branch, but the element passed in is walked even when
        // hidden, so a figure whose page is not open still yields its parts.
        void Walk(Element x) { if (x.image != null && x.activeSelfValue) list.Add(x.image); foreach (var c in x.Children) if (c.activeSelfValue) Walk(c); }
        Walk(e);
        return list;
    }

    [Fact]
    public void The_how_to_deal_heading_pulses_while_the_guide_is_shown_and_stops_when_it_closes()
    {
        var t = new Guide(3);
        var heading = t.g.howToDealObject;
        t.s.game.Advance(0.5);
        // One beat lasts a second: near 1.2 at the half and back near 1 at the end. The ranges
        // leave room for where the frames fall.
        Assert.InRange(heading.localScale.X, 1.15f, 1.2f);
        t.s.game.Advance(0.5);
        Assert.InRange(heading.localScale.X, 1f, 1.05f);
        t.s.Tap("survivalCloseButton");
        // Closing leaves the heading at whatever size it had reached, so the test compares with
        // that and not with 1.
        float closed = heading.localScale.X;
        t.s.game.Advance(0.3);
        Assert.Equal(closed, heading.localScale.X);
        // Shown again it starts from its own size.
        t.s.Tap("survivalButton");
        Assert.InRange(heading.localScale.X, 1f, 1.03f);
    }

    [Fact]
    public void Open_all_and_the_N_key_raise_the_level_with_its_roster_and_redraw_the_page()
    {
        var t = new Guide(0);
        t.GoTo(2);
        AssertLocked(t, 2);
        t.s.Tap("survivalOpenAllButton");
        // One tap raises the level by one, from 0 to 1, and that opens page 2. The record in play
        // and the stored one must agree.
        Assert.Equal(1, t.s.player.level);
        Assert.Equal(1, t.s.Stored.level);
        Assert.Equal([0, 1, 2], SaveLoadManager.instance!.survivalData.activeZombies);
        AssertUnlocked(t, 2);
        Assert.True(t.s.Shown("survivalActiveMarker"));

        // The developer's N key does the same from the keyboard: the page on show is drawn again.
        t.Next();
        AssertLocked(t, 3);
        // One more level, from 1 to 2, opens page 3; the page is compared after the step that
        // follows the key.
        t.s.game.PressKeyN();
        t.s.game.Step();
        AssertUnlocked(t, 3);
    }

    [Fact]
    public void Try_again_is_only_offered_after_a_run_and_from_a_turned_page_it_starts_one()
    {
        var s = new ShopGame(p => p.level = 4);
        s.StartRun();
        // No shot is fired, so the run is left to end by itself within 90 seconds.
        Assert.True(s.game.AdvanceUntil(() => !s.run.gameStarted, 90), "the run never ended");
        // The button can be on show while its menu is still fading in, so the wait is for full
        // opacity as well.
        Assert.True(s.game.AdvanceUntil(() => s.Shown("survivalGuideButton") && s.run.hud.goMenuCanvasGroup!.alpha == 1f, 3));
        s.Tap("survivalGuideButton");
        // Page 5 is the one that level 4 brought, so the run did not change where the guide opens.
        Assert.Equal(5, SurvivalMenuManager.instance!.currentIndex);
        s.Tap("survivalNextButton");
        s.Tap("tryAgainButton");
        Assert.False(s.Shown("survivalCanvas"));
        Assert.True(s.game.AdvanceUntil(() => s.run.gameStarted, 3), "try again did not start a run");
    }

    [Theory]
    [InlineData(Kind.Civilian)]
    [InlineData(Kind.MoodSwing)]
    [InlineData(Kind.BrideAndGroom)]
    public void A_frame_of_an_open_page_makes_no_garbage_while_its_figures_take_turns(int page)
    {
        var t = new Guide(22);
        t.GoTo(page);
        // 300 frames are 5 seconds, enough for the figures to take several turns, so whatever is
        // allocated only the first time is done before the measured round, which then covers the
        // same changes.
        for (int i = 0; i < 300; i++) { t.s.game.Step(); t.s.game.Render(); }
        // Counts this thread's allocations alone, so tests running beside this one do not add to
        // them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) { t.s.game.Step(); t.s.game.Render(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Every_language_names_describes_and_advises_on_every_kind()
    {
        var content = new Content(Content.FindRoot());
        foreach (var language in new[] { "english", "turkish", "spanish", "german" })
        {
            // A new table for each language, or a key missing from one file would be hidden by the
            // language read before it.
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            Assert.Null(LanguageManager.Fill(table, content.LoadText("Languages/" + language)!));
            // Kinds run from 0 to Kind.Last and the keys from 1, hence the + 1.
            for (int n = 1; n <= Kind.Last + 1; n++)
                foreach (var key in new[] { "zombieName_", "zombieDescription_", "zombieHowToDeal_" })
                    Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key + n)), language + " lacks " + key + n);
        }
    }
}
