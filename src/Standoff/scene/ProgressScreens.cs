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

    private static readonly Color barColor = Color.FromHex(0x14172a, 0.72f);
    private static readonly Color dimColor = Color.FromHex(0x000000, 0.66f);
    private static readonly Color panelColor = Color.FromHex(0x262b47);
    private static readonly Color goldColor = Color.FromHex(0xffd34d);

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
        return new Managers(language, store, wallet);
    }

    /// <summary>
    /// The counters at the top: zoins on the left, gems on the right, and in the gems' place the run's
    /// remaining-zombie counter (hidden until a run shows it). Wired to the wallet when it exists.
    /// </summary>
    public static WalletBars BuildWalletBars(Scene scene, SceneRefs refs)
    {
        const float y = 960 - 100;
        var zoinBar = Bar(scene, refs.topBarCanvas, "zoinBar", -290, y, "icon_zoin", "zoinText", out var zoinText);
        var gemBar = Bar(scene, refs.topBarCanvas, "gemBar", 290, y, "icon_gem", "gemText", out var gemText);
        var zombieBar = Bar(scene, refs.topBarCanvas, "zombieBar", 290, y, "zombie_regular_head", "zombieCountText", out var zombieText);
        zombieBar.SetActive(false);

        var wallet = refs.managers.GetComponent<ResourceManager>();
        if (wallet != null)
        {
            wallet.zoinText = zoinText;
            wallet.gemText = gemText;
            wallet.zombieCountText = zombieText;
            wallet.UpdateVisuals();
        }
        return new WalletBars(zoinBar, gemBar, zombieBar);
    }

    private static Element Bar(Scene scene, Element parent, string name, float x, float y, string icon, string labelName, out TextLabel label)
    {
        var bar = SceneRefs.Place(scene, name, parent, x, y, 400, 120);
        scene.AddImage(bar, scene.content.GetSprite("white")).color = barColor;

        var iconElement = SceneRefs.Place(scene, name + "Icon", bar, -140, 0, 100, 100);
        var image = scene.AddImage(iconElement, scene.content.GetSprite(icon) ?? scene.content.GetSprite("icon_bullet"));
        image.preserveAspect = true;

        // The label shakes on its own, so it is a child with a centred pivot.
        var text = SceneRefs.Place(scene, labelName, bar, 50, 0, 260, 100);
        label = scene.AddText(text, "0", 64);
        label.alignment = TextAlign.Center;
        label.bestFit = true;
        label.maxFontSize = 64;
        label.minFontSize = 28;
        label.wrap = false;
        return bar;
    }

    /// <summary>
    /// The daily reward popup, hidden: the day of the streak, the zoins, and the collect button
    /// "dailyRewardCollectButton" bound to <see cref="SaveLoadManager.GetReward"/>.
    /// </summary>
    public static Element BuildDailyRewardPopup(Scene scene, SceneRefs refs)
    {
        var popup = SceneRefs.Stretch(scene, "dailyRewardObject", refs.popupCanvas);
        var dim = scene.AddImage(popup, scene.content.GetSprite("white"));
        dim.color = dimColor;
        dim.raycastTarget = true; // the menus below take no taps while it is up

        var panel = SceneRefs.Place(scene, "dailyRewardPanel", popup, 0, 40, 860, 980);
        scene.AddImage(panel, scene.content.GetSprite("white")).color = panelColor;

        var title = SceneRefs.Place(scene, "dailyRewardTitle", panel, 0, 370, 780, 130);
        var titleLabel = scene.AddText(title, "", 84);
        titleLabel.color = goldColor;
        titleLabel.bestFit = true; titleLabel.maxFontSize = 84; titleLabel.minFontSize = 40;
        TextLanguageSetter.Add(scene, title, "daily_title", isUpper: true);

        var message = SceneRefs.Place(scene, "dailyRewardMessage", panel, 0, 220, 760, 150);
        scene.AddText(message, "", 46);
        TextLanguageSetter.Add(scene, message, "daily_message");

        var day = SceneRefs.Place(scene, "dayText", panel, 0, 70, 760, 120);
        var dayLabel = scene.AddText(day, "", 80);
        dayLabel.bestFit = true; dayLabel.maxFontSize = 80; dayLabel.minFontSize = 36;

        var icon = SceneRefs.Place(scene, "dailyRewardIcon", panel, -130, -100, 150, 150);
        scene.AddImage(icon, scene.content.GetSprite("icon_zoin")).preserveAspect = true;
        var reward = SceneRefs.Place(scene, "rewardText", panel, 90, -100, 300, 150);
        var rewardLabel = scene.AddText(reward, "", 100);
        rewardLabel.alignment = TextAlign.Left;
        rewardLabel.color = goldColor;

        var collect = SceneRefs.Place(scene, "dailyRewardCollectButton", panel, 0, -330, 560, 150);
        scene.AddImage(collect, scene.content.GetSprite("button_green"));
        var collectLabel = SceneRefs.Stretch(scene, "dailyRewardCollectLabel", collect);
        scene.AddText(collectLabel, "", 64);
        TextLanguageSetter.Add(scene, collectLabel, "daily_collect", isUpper: true);

        var store = refs.managers.GetComponent<SaveLoadManager>();
        scene.AddButton(collect, store != null ? store.GetReward : static () => SaveLoadManager.instance?.GetReward());
        if (store != null)
        {
            store.dailyRewardObject = popup;
            store.dayText = dayLabel;
            store.rewardText = rewardLabel;
        }
        popup.SetActive(false);
        return popup;
    }
}
