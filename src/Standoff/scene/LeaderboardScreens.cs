using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Services;

namespace Standoff.Scenes;

/// <summary>
/// The game services and the leaderboards menu: the client (the host's, else the local one), the driver that
/// hands its answers over between frames, <see cref="SocialManager"/>, and the list of
/// <see cref="LeaderboardItem"/> rows with the player's floating copy.
/// </summary>
public static class LeaderboardScreens
{
    public readonly record struct ServiceParts(SocialManager social, IGameServicesClient client);

    public sealed class ListParts
    {
        public required LeaderboardManager manager;
        public required ScrollView scroll;
        public required Element list;
    }

    public const float rowHeight = 120f;
    public const float listWidth = 960f;
    /// <summary>Twelve rows in view.</summary>
    public const float listHeight = rowHeight * 12;
    public const float listY = -40f;
    /// <summary>The rows hang one under the other from the content's top edge, edge to edge.</summary>
    private static readonly ColumnLayout Rows = new(0, rowHeight);

    private static readonly TextStyle header = new(38, Palette.SoftWhite) { shadow = Palette.None };
    private static readonly TextStyle rankStyle = new(54, Palette.White) { wrap = false, minSize = 30 };
    private static readonly TextStyle nameStyle = new(50, Palette.White) { wrap = false, align = TextAlign.Left, minSize = 30 };
    private static readonly TextStyle scoreStyle = new(54, Palette.Gold) { wrap = false, align = TextAlign.Right, minSize = 30 };
    private static readonly TextStyle watchStyle = new(34, Color.white) { wrap = false, minSize = 20 };
    private static readonly TextStyle statusStyle = new(50, Palette.SoftWhite);

    /// <summary>Preference key of our own (not one of the records): the address of a leaderboard server to play on.</summary>
    public const string leaderboardServerKey = "leaderboardServer";

    /// <summary>
    /// The host's client when it handed one in (--leaderboard-server); else a server named in the preference
    /// store; else the local board in the data folder (in memory without one).
    /// </summary>
    public static IGameServicesClient ChooseClient(Devices platform, IGameServicesClient? given)
    {
        if (given != null) return given;
        var server = NetworkGameServicesClient.ParseServer(platform.prefs.GetString(leaderboardServerKey, ""));
        if (server != null) return new NetworkGameServicesClient(server, platform.dataFolder, platform.prefs, platform.device.UserName);
        return new LocalGameServicesClient(new LocalBoard(platform.dataFolder), platform.prefs, platform.device.UserName,
            platform.dataFolder == null ? null : Path.Combine(platform.dataFolder, Replays.ReplayStore.folderName));
    }

    /// <summary>The driver and the social manager, on the managers' element; build after the save store.</summary>
    public static ServiceParts BuildManagers(Scene scene, SceneRefs refs, IGameServicesClient? given = null)
    {
        var client = ChooseClient(scene.platform, given);
        var driver = scene.AddComponent<GameServicesDriver>(refs.managers);
        driver.client = client;
        var social = scene.AddComponent<SocialManager>(refs.managers);
        return new ServiceParts(social, client);
    }

    /// <summary>
    /// The leaderboards list on the menu's screen (its frame, title strip and back button come from the shop's
    /// menu frame): column heads, the window the 30 rows scroll in, the player's floating copy, the line shown
    /// while there is nothing to list, and <see cref="LeaderboardManager"/> on the screen itself.
    /// </summary>
    public static ListParts BuildList(Scene scene, Element screen, Replays.WatchRequests? watch = null)
    {
        float top = listY + listHeight / 2;
        var heads = Widgets.Place(scene, "leaderboardsHeads", screen, new Box(0, top + 40, listWidth, 70));
        Widgets.Label(scene, heads, "RankHead", "leaderboards_rank", new Box(-400, 0, 150, 60), header, upper: true);
        Widgets.Label(scene, heads, "NameHead", "leaderboards_name", new Box(-90, 0, 440, 60), header with { align = TextAlign.Left }, upper: true);
        Widgets.Label(scene, heads, "ScoreHead", "leaderboards_score", new Box(300, 0, 300, 60), header with { align = TextAlign.Right }, upper: true);

        // The window the rows scroll in; it takes the wheel and drags.
        var list = Widgets.ScrollList(scene, screen, "leaderboardsList", new Box(0, listY, listWidth, listHeight), Palette.ListWell,
            "leaderboardsContent", Rows.Extent(SocialManager.scoreCount));
        var (content, scroll) = (list.content, list.scroll);

        var items = new LeaderboardItem[SocialManager.scoreCount];
        for (int i = 0; i < items.Length; i++)
        {
            var row = Row(scene, content, "leaderboardRow" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Rows.Centre(i), i % 2 == 0 ? Palette.BoardRow : Palette.BoardRowAlt, watch);
            // Rows hang from the content's top edge.
            row.element.anchorMin = row.element.anchorMax = new Vector2(0.5f, 1f);
            row.element.SetActive(false);
            items[i] = row;
        }
        scroll.contentHeight = content.size.Y;

        // The player's floating copy, outside the window so it can stick to its edges; the limits are the
        // centres of the window's top and bottom rows.
        float edge = listHeight / 2 - rowHeight / 2;
        var bottom = Widgets.Place(scene, "leaderboardBottomLimit", screen, new Box(0, listY - edge, 0, 0));
        var topLimit = Widgets.Place(scene, "leaderboardTopLimit", screen, new Box(0, listY + edge, 0, 0));
        var overlayFrame = Widgets.Place(scene, "leaderboardPlayerOverlay", screen, new Box(0, listY, listWidth, rowHeight));
        var overlay = Row(scene, overlayFrame, "leaderboardPlayerRow", "PlayerOverlay", 0, Palette.BoardOverlay, watch, overlayFrame);
        Widgets.Panel(scene, overlay.element, "TopEdge", new Box(0, rowHeight / 2 - 7, listWidth - 16, 6), Palette.Gold);
        Widgets.Panel(scene, overlay.element, "BottomEdge", new Box(0, -rowHeight / 2 + 11, listWidth - 16, 6), Palette.Gold);
        overlayFrame.SetActive(false);

        var status = Widgets.Label(scene, screen, "leaderboardStatusText", LeaderboardManager.StatusKey(LeaderboardStatus.LOADING),
            new Box(0, listY + 200, 820, 260), statusStyle);
        // Under the line that says why the list is empty; the manager's retry is bound once it is made.
        LeaderboardManager? made = null;
        var retry = Widgets.Pill(scene, screen, "leaderboardRetryButton", new Box(0, listY - 10, 400, 130), PillFace.Green, () => made?.Retry(),
            new PillCaption("leaderboardRetryLabel", "leaderboards_retry", new Box(0, 6, 340, 100), Palette.Caption));
        retry.element.SetActive(false);

        // Under the list: the switch between the game's own board and today's run's, and beside it the time
        // left until the next day's run (shown with today's board).
        float below = listY - listHeight / 2 - 95;
        var switchButton = Widgets.Pill(scene, screen, "leaderboardSwitchButton", new Box(-230, below, 440, 120), PillFace.Green, () => made?.SwitchBoard(),
            new PillCaption("leaderboardSwitchLabel", "leaderboards_today", new Box(0, 6, 390, 96), Palette.Caption));
        // Not the screen's first choice for the keyboard's ring: a retry, when on show, is.
        switchButton.button.primary = false;
        var countdown = Widgets.Text(scene, screen, "leaderboardCountdown", new Box(250, below, 460, 90), statusStyle with { size = 42, wrap = false, minSize = 26 });
        countdown.element.SetActive(false);

        // Made last: its creation hides the screen.
        var manager = made = scene.AddComponent<LeaderboardManager>(screen);
        manager.retryButton = retry.element;
        manager.switchCaption = switchButton.caption?.element.GetComponent<TextLanguageSetter>();
        manager.countdownText = countdown;
        manager.leaderboardItems = items;
        manager.playerOverlayItem = overlay;
        manager.bottomLimit = bottom;
        manager.topLimit = topLimit;
        manager.scroll = scroll;
        manager.statusText = status.element.GetComponent<TextLanguageSetter>();
        return new ListParts { manager = manager, scroll = scroll, list = list.window };
    }

    /// <summary>
    /// A row: cup or rank on the left, the name, the score on the right. <paramref name="shownElement"/> is what
    /// the row shows and hides (the overlay's frame, else the row itself).
    /// </summary>
    private static LeaderboardItem Row(Scene scene, Element parent, string name, string suffix, float y, Color color,
        Replays.WatchRequests? watch, Element? shownElement = null)
    {
        var row = Widgets.Panel(scene, parent, name, new Box(0, y, listWidth - 16, rowHeight - 8), color);
        var highlight = Widgets.Panel(scene, row, "leaderboardHighlight" + suffix, new Box(0, 0, listWidth - 16, rowHeight - 8), Palette.BoardPlayer);
        highlight.SetActive(false);

        var item = scene.AddComponent<LeaderboardItem>(shownElement ?? row);
        item.playerHighlight = highlight;
        var cups = new Element[3];
        for (int c = 0; c < 3; c++)
        {
            var cup = Widgets.Icon(scene, row, "leaderboardCup" + suffix, new Box(-400, 0, 92, 92), "icon_cup");
            cup.color = Palette.Cups[c];
            cup.element.SetActive(false);
            cups[c] = cup.element;
        }
        (item.cup1, item.cup2, item.cup3) = (cups[0], cups[1], cups[2]);
        item.rankingText = Widgets.Text(scene, row, "leaderboardRank" + suffix, new Box(-400, 2, 150, rowHeight - 24), rankStyle);
        item.nameText = Widgets.Text(scene, row, "leaderboardName" + suffix, new Box(-130, 2, 360, rowHeight - 24), nameStyle);
        item.scoreText = Widgets.Text(scene, row, "leaderboardScore" + suffix, new Box(315, 2, 270, rowHeight - 24), scoreStyle);
        // Shown once the replay of the row's score has come in; a row without one has no button.
        var watchButton = Widgets.Pill(scene, row, "leaderboardWatchButton" + suffix, new Box(112, 0, 116, 76), PillFace.Tinted, item.Watch,
            new PillCaption("leaderboardWatchLabel" + suffix, "leaderboards_watch", new Box(0, 2, 104, 60), watchStyle), Palette.Home);
        watchButton.element.SetActive(false);
        item.watchButton = watchButton.element;
        item.watch = watch;
        return item;
    }

    /// <summary>
    /// The popup that asks for the player's name ("namePopup"), over the settings; the client asks through it
    /// when a sign-in may prompt. Build after the settings menu.
    /// </summary>
    public static NamePopup BuildNamePopup(Scene scene, SceneRefs refs, IGameServicesClient client)
    {
        var popup = Widgets.Popup(scene, refs.popupCanvas, "namePopup", Palette.PopupDim, "namePanel", new Box(0, 120, 860, 560), Palette.MenuPanel, shown: true);
        Widgets.TitleStrip(scene, popup.panel, "nameStrip", Palette.Gold);
        Widgets.Label(scene, popup.panel, "nameTitle", "profileName_title", new Box(0, 190, 780, 100), Palette.MenuTitle, upper: true);
        var fieldBack = Widgets.Panel(scene, popup.panel, "nameFieldBack", new Box(0, 40, 740, 120), Palette.SliderTrack);
        var fieldText = Widgets.Text(scene, fieldBack, "nameField", new Box(0, 0, 700, 100), nameStyle with { size = 60, align = TextAlign.Center });
        var field = scene.AddComponent<TextField>(fieldText.element);
        field.label = fieldText;
        field.maxLength = PlayerNames.maxLength;
        Widgets.Label(scene, popup.panel, "nameHint", "profileName_hint", new Box(0, -60, 760, 70), Palette.Message with { size = 36, color = Palette.SoftWhite });
        var component = scene.AddComponent<NamePopup>(popup.root);
        component.field = field;
        field.onSubmit = component.OkPressed;
        Widgets.Pill(scene, popup.panel, "nameOkButton", new Box(170, -180, 340, 130), PillFace.Green, component.OkPressed,
            new PillCaption("nameOkLabel", "common_ok", new Box(0, 6, 280, 100), Palette.Caption));
        Widgets.Pill(scene, popup.panel, "nameCancelButton", new Box(-200, -180, 300, 110), PillFace.Tinted, component.CancelPressed,
            new PillCaption("nameCancelLabel", "common_cancel", new Box(0, 4, 240, 90), Palette.SmallCaption), Palette.Muted).AsBack();
        if (client is IProfileNaming naming) naming.namePrompt = component.Open;
        return component;
    }

    /// <summary>The settings' row with the leaderboard name ("profileNameRow"); a tap on the name opens the popup.</summary>
    public static ProfileNameRow BuildNameRow(Scene scene, Element settingsPanel, NamePopup popup, float y)
    {
        var row = Widgets.ListRow(scene, settingsPanel, "profileNameRow", new Box(0, y, 780, 120), "settings_name", new Box(-250, 0, 280, 90));
        var button = Widgets.Pill(scene, row.element, "profileNameButton", new Box(150, 0, 440, 100), PillFace.Flat, null, Palette.SliderTrack);
        var text = Widgets.Text(scene, button.element, "profileNameText", new Box(0, 2, 410, 86), nameStyle with { align = TextAlign.Center, minSize = 26 });
        var component = scene.AddComponent<ProfileNameRow>(row.element);
        component.nameText = text;
        component.popup = popup;
        button.button.onClick = component.Pressed;
        return component;
    }
}
