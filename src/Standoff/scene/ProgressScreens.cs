using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Scenes;

/// <summary>The managers of the records, the wallet and the texts, and their UI: the wallet bars and the daily reward popup.</summary>
public static class ProgressScreens
{
    public readonly record struct Managers(LanguageManager language, SaveLoadManager store, ResourceManager wallet);
    public readonly record struct WalletBars(Element zoinBar, Element gemBar, Element zombieBar);

    /// <summary>
    /// The text tables, the save store and the wallet, in that order: the store looks texts up and rebuilds the
    /// roster while it is made, and the wallet reads the records the store has just loaded.
    /// Call before the menu managers are made.
    /// </summary>
    public static Managers BuildManagers(Scene scene, SceneRefs refs)
    {
        var language = scene.AddComponent<LanguageManager>(refs.managers);
        var store = scene.AddComponent<SaveLoadManager>(refs.managers);
        var wallet = scene.AddComponent<ResourceManager>(refs.managers);
        // The records and the wallet call nobody above them; what they say is passed on here.
        store.languageLoaded = static name => Texts.scene?.Initialize(name);
        store.text = LanguageManager.Text;
        store.rewardChecked = static () => Menus.MenuHost.scene?.UpdateNotifs();
        wallet.playEffect = static name => Sound.scene?.PlaySFX(name, false);
        wallet.reportZoinsGained = static amount => Menus.AchievementEvents.scene?.ZoinsGained(amount);
        wallet.changed = static () => Menus.MenuHost.scene?.UpdateNotifs();
        return new Managers(language, store, wallet);
    }

    /// <summary>
    /// The counters at the top: zoins on the left, gems on the right, and in the gems' place the run's
    /// remaining-zombie counter (hidden until a run shows it), wired to the wallet.
    /// </summary>
    public static WalletBars BuildWalletBars(Scene scene, SceneRefs refs, ResourceManager wallet)
    {
        const float y = 960 - 100;
        var zoinBar = Bar(scene, refs.topBarCanvas, "zoinBar", -290, y, "icon_zoin", "zoinText", out var zoinText);
        var gemBar = Bar(scene, refs.topBarCanvas, "gemBar", 290, y, "icon_gem", "gemText", out var gemText);
        var zombieBar = Bar(scene, refs.topBarCanvas, "zombieBar", 290, y, "zombie_regular_head", "zombieCountText", out var zombieText);
        zombieBar.SetActive(false);

        wallet.zoinText = zoinText;
        wallet.gemText = gemText;
        wallet.zombieCountText = zombieText;
        return new WalletBars(zoinBar, gemBar, zombieBar);
    }

    private static Element Bar(Scene scene, Element parent, string name, float x, float y, string icon, string labelName, out TextLabel label)
    {
        // The label shakes on its own, so it is a child with a centred pivot.
        var bar = Widgets.Counter(scene, parent, name, new Box(x, y, 400, 120), Palette.WalletBar,
            icon, new TagLayout(name + "Icon", new Box(-140, 0, 100, 100), labelName, new Box(50, 0, 260, 100), Palette.WalletCount), fallbackIcon: "icon_bullet");
        label = bar.amount;
        return bar.element;
    }

    /// <summary>
    /// The daily reward popup, hidden: the day of the streak, the zoins, and the collect button
    /// "dailyRewardCollectButton" bound to <see cref="SaveLoadManager.GetReward"/>.
    /// </summary>
    public static Element BuildDailyRewardPopup(Scene scene, SceneRefs refs, SaveLoadManager store)
    {
        // The dim takes every tap: the menus below take none while it is up.
        var p = Widgets.Popup(scene, refs.popupCanvas, "dailyRewardObject", Palette.PopupDim,
            "dailyRewardPanel", new Box(0, 40, 860, 980), Palette.MenuPanel);
        var panel = p.panel;
        Widgets.Label(scene, panel, "dailyRewardTitle", "daily_title", new Box(0, 370, 780, 130), Palette.RewardTitle, upper: true);
        Widgets.Label(scene, panel, "dailyRewardMessage", "daily_message", new Box(0, 220, 760, 150), Palette.PlainMessage);
        var dayLabel = Widgets.Text(scene, panel, "dayText", new Box(0, 70, 760, 120), Palette.RewardDay);
        var reward = Widgets.PriceTag(scene, panel, "dailyReward", new Vector2(0, -100),
            "icon_zoin", new TagLayout("dailyRewardIcon", new Box(-130, 0, 150, 150), "rewardText", new Box(90, 0, 300, 150), Palette.RewardAmount));

        var collect = Widgets.Pill(scene, panel, "dailyRewardCollectButton", new Box(0, -330, 560, 150), PillFace.Green, store.GetReward);
        Widgets.StretchLabel(scene, collect.element, "dailyRewardCollectLabel", "daily_collect", Palette.PlainCaption, upper: true);
        store.dailyRewardObject = p.root;
        store.dayText = dayLabel;
        store.rewardText = reward.amount;
        return p.root;
    }
}
