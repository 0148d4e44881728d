using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>
/// The achievements: the list on the menu's screen (its frame, title strip and back button come from the
/// shop's menu frame) with its row template, the badge for the main menu's button, and the run's banner.
/// </summary>
public static class AchievementScreens
{
    public sealed class MenuParts
    {
        public required AchievementManager manager;
        public required AchievementNotifChecker checker;
        /// <summary>The badge's holder: the main menu's achievements button takes it in once it is built.</summary>
        public required Element badgeHolder;
        public required ScrollView scroll;
        /// <summary>The scrolled content, "achievementsList".</summary>
        public required Element list;
    }

    public const float listWidth = 1000f, rowWidth = 960f, rowHeight = 206f, rowSpacing = 14f;
    /// <summary>The window the rows scroll in: from under the title strip to near the bottom of the screen.</summary>
    public static readonly Box listBox = new(0, -80, listWidth, 1700);

    private static readonly TextStyle titleStyle = new(46, Palette.Cream) { wrap = false, minSize = 28, align = TextAlign.Left };
    private static readonly TextStyle descriptionStyle = new(32, Palette.SoftWhite) { minSize = 22, align = TextAlign.Left, shadow = Palette.None };
    private static readonly TextStyle rewardStyle = new(46, Palette.Gold) { wrap = false, minSize = 26, align = TextAlign.Left, shadow = Palette.Shadow };
    private static readonly TextStyle collectStyle = new(40, Palette.White) { shadow = Palette.GreenShadow, minSize = 24, wrap = false };
    private static readonly TextStyle doneStyle = new(40, Palette.Complete) { wrap = false, minSize = 24 };
    private static readonly TextStyle badgeStyle = new(44, Palette.White) { shadow = Palette.None, fit = false, wrap = false };
    private static readonly TextStyle bannerCaption = new(32, Palette.SoftWhite) { shadow = Palette.None, wrap = false, minSize = 20, align = TextAlign.Left };
    private static readonly TextStyle bannerTitle = new(54, Palette.Gold) { wrap = false, minSize = 30, align = TextAlign.Left };

    /// <summary>
    /// The badge's checker first (it must be there before the list, which asks it to look once the rows are made),
    /// then the window with its content and the list's manager on <paramref name="screen"/>, which hides it.
    /// </summary>
    public static MenuParts BuildMenu(Scene scene, Element screen)
    {
        var (holder, checker) = BuildBadge(scene, screen);

        var list = Widgets.ScrollList(scene, screen, "achievementsListView", listBox, Palette.ListWell, "achievementsList");
        var (content, scroll) = (list.content, list.scroll);

        var manager = scene.AddComponent<AchievementManager>(screen);
        manager.achievementItemPrefab = Row;
        manager.achievementItemContainerTransform = content;
        manager.slider = content;
        manager.scroll = scroll;
        // Half the spacing above the first row and below the last: every row has the same room.
        manager.rows = new ColumnLayout(0, rowHeight, rowSpacing, rowSpacing / 2);
        return new MenuParts { manager = manager, checker = checker, badgeHolder = holder, scroll = scroll, list = content };
    }

    // A bright dot with the count of waiting rewards, at the button's top-right corner, pulsing. Its holder stays
    // shown, so the checker on it hears each showing of the main menu.
    private static (Element holder, AchievementNotifChecker checker) BuildBadge(Scene scene, Element parent)
    {
        var holder = Widgets.Place(scene, "achievementsNotif", parent, new Box(128, 103, 0, 0));
        var dot = Widgets.Icon(scene, holder, "achievementsBadge", new Box(0, 0, 92, 92), "icon_badge").element;
        var count = Widgets.Text(scene, dot, "achievementsBadgeText", new Box(0, 2, 80, 70), badgeStyle, "0");
        scene.tweens.Scale(dot, 1.15f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetOwner(dot);
        dot.SetActive(false);
        var checker = scene.AddComponent<AchievementNotifChecker>(holder);
        checker.achiNotifGo = dot;
        checker.achiNotifText = count;
        return (holder, checker);
    }

    /// <summary>
    /// The row template: the two looks, the medal with its tick, title and description, the reward, the collect
    /// control in the bright look, and the mark of a reward taken. The row takes its names from its goal.
    /// </summary>
    public static AchievementItem Row(Scene scene, Element parent)
    {
        var row = Widgets.Place(scene, "achievementItem", parent, new Box(0, 0, rowWidth, rowHeight));
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
        var item = scene.AddComponent<AchievementItem>(row);

        item.inactiveBg = Widgets.Panel(scene, row, "InactiveBg", new Box(0, 0, rowWidth, rowHeight), Palette.GoalRow);
        var active = Widgets.Panel(scene, row, "ActiveBg", new Box(0, 0, rowWidth, rowHeight), Palette.GoalRowDone);
        Widgets.Panel(scene, active, "Edge", new Box(-rowWidth / 2 + 6, 0, 12, rowHeight), Palette.Gold);
        var glow = Widgets.Place(scene, "Glow", active, new Box(330, 0, 420, 300));
        scene.AddImage(glow, scene.content.GetSprite("sun_glow") ?? scene.content.GetSprite("white")).color = Palette.GoalGlow;
        item.activeBg = active;

        item.medal = Widgets.Icon(scene, row, "Medal", new Box(-395, 4, 124, 124), "icon_medal");
        item.tick = Widgets.Icon(scene, row, "achievementTick", new Box(-354, -46, 64, 64), "icon_check").element;

        item.titleText = Widgets.Text(scene, row, "Title", new Box(-55, 54, 500, 66), titleStyle);
        item.descriptionText = Widgets.Text(scene, row, "achievementDescriptionText", new Box(-55, -30, 500, 112), descriptionStyle);

        var reward = Widgets.Place(scene, "Reward", row, new Box(340, 0, 250, 80));
        item.zoinIcon = Widgets.Icon(scene, reward, "ZoinIcon", new Box(-80, 0, 66, 66), "icon_zoin").element;
        item.gemIcon = Widgets.Icon(scene, reward, "GemIcon", new Box(-80, 0, 66, 66), "icon_gem").element;
        item.rewardText = Widgets.Text(scene, reward, "RewardText", new Box(40, 2, 160, 70), rewardStyle);
        item.rewardHolder = reward;

        var collect = Widgets.Pill(scene, active, "achievementCollectButton", new Box(340, -50, 240, 88), PillFace.Green, item.CollectReward,
            new PillCaption("CollectLabel", "achievements_collect", new Box(0, 4, 210, 70), collectStyle));
        item.collectButton = collect.element;

        item.doneMark = Widgets.Label(scene, row, "Done", "achievements_completed", new Box(340, 0, 240, 70), doneStyle, upper: true).element;
        return item;
    }

    /// <summary>
    /// The run's banner on the top bar's canvas (over the game-over menu, under the popups), where the counters
    /// are: a dark strip with the medal, a caption, the goal's title and its reward. It takes no taps.
    /// </summary>
    public static AchievementBanner BuildBanner(Scene scene, SceneRefs refs, Element runScreen)
    {
        var strip = Widgets.Panel(scene, refs.topBarCanvas, "achievementBanner", new Box(0, 860, 1000, 150), Palette.GoalBanner);
        Widgets.Panel(scene, strip, "achievementBannerEdge", new Box(0, -69, 1000, 12), Palette.Gold);
        Widgets.Icon(scene, strip, "achievementBannerMedal", new Box(-410, 4, 116, 116), "icon_medal");
        Widgets.Label(scene, strip, "achievementBannerCaption", "achievements_banner", new Box(-60, 36, 560, 50), bannerCaption, upper: true);
        var title = Widgets.Text(scene, strip, "achievementBannerTitle", new Box(-60, -18, 560, 74), bannerTitle);
        var tag = Widgets.PriceTag(scene, strip, "achievementBannerReward", new Vector2(360, 0), "icon_zoin",
            new TagLayout("achievementBannerZoinIcon", new Box(-60, 0, 70, 70), "achievementBannerRewardText", new Box(45, 2, 130, 70), rewardStyle));
        var gem = Widgets.Icon(scene, tag.element, "achievementBannerGemIcon", new Box(-60, 0, 70, 70), "icon_gem").element;

        var banner = scene.AddComponent<AchievementBanner>(refs.managers);
        banner.banner = strip;
        banner.titleText = title;
        banner.rewardText = tag.amount;
        banner.zoinIcon = tag.icon.element;
        banner.gemIcon = gem;
        banner.runScreen = runScreen;
        return banner;
    }
}
