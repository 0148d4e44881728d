/*
 * Builds the powers menu and the run's power icons as element trees and hands the parts to the
 * components that run them. Build makes both screens and the info popup first, then adds the
 * PowersManager and fills its fields, because the manager needs those parts. BuildSlot makes one
 * card per slot, with the price SlotPrices read for it. ItemTemplate and BuildRunIcons hand over
 * functions, so list entries and HUD icons are made later, when those are called. The builders
 * share just styles and sizes, kept in constants and readonly fields.
 */
using System.Numerics;
using System.Text.Json;
using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Run;

namespace Standoff.Scenes;

/// <summary>
/// The powers menu: the slot screen with its three slots, the scrolling list of every power, the info popup,
/// and the small icons of a run's powers on the HUD.
/// </summary>
public static class PowerScreens
{
    private static readonly TextStyle SlotLabel = Palette.RowLabel with { size = 46, minSize = 28, color = Palette.SoftWhite };
    private static readonly TextStyle PowerName = Palette.RowLabel with { size = 58, minSize = 32 };
    private static readonly TextStyle Description = new(38, Palette.White) { minSize = 24, align = TextAlign.Left };
    /// <summary>
    /// PriceLook, further down, copies this style in its own initializer. Static fields are
    /// initialized in the order they are written, so this one has to stay above PriceLook.
    /// </summary>
    private static readonly TextStyle PriceText = new(54, Palette.White) { wrap = false, align = TextAlign.Left, shadow = Palette.Shadow };
    private static readonly TextStyle Hint = new(38, Palette.SoftWhite) { minSize = 24 };

    /// <summary>
    /// Sets the height of an entry's box and the place of its divider, and is handed to the manager
    /// as itemHeight, so the three stay in step when it changes.
    /// </summary>
    public const float ItemHeight = 300f;
    /// <summary>
    /// Three cards of 385 with two gaps of 30 take 1215 units of height. The pieces on a card sit
    /// at fixed offsets from its centre: the number disc reaches 140 + 38 = 178 up, so a card under
    /// 356 high would no longer hold it.
    /// </summary>
    private const float SlotHeight = 385f;
    /// <summary>The three slots' cards under the hint, 30 apart.</summary>
    private static readonly ColumnLayout Slots = new(top: 512.5f, itemHeight: SlotHeight, spacing: 30);
    /// <summary>
    /// An entry's pieces run from -480 (the icon's left edge) to 500 (the right edge of its
    /// buttons), which fits the 520 on either side of the centre.
    /// </summary>
    private const float ListWidth = 1040f;
    /// <summary>The list's window: from under the title strip down to the screen's foot.</summary>
    private static readonly Box ListWindow = new(0, -202, ListWidth, 1486);

    /// <summary>The powers menu on its canvas, wired to the menu manager and the purchase confirmation.</summary>
    public static PowersManager Build(Scene scene, SceneRefs refs, MenuManager menu, IPurchaseConfirmation confirmation)
    {
        // Both screens are children of this element, so hiding it at the end of Build hides the
        // two together.
        var canvas = Widgets.Stretch(scene, "powersCanvas", refs.menuCanvas);

        // The slot screen carries the menu's own strip and its way back to the main menu.
        var slotMenu = Widgets.Stretch(scene, "powerSlotMenu", canvas);
        var frame = ShopScreens.Frame(scene, refs, "powers", "powers_title", Palette.PowersBackground, "icon_powers", true, menu.ClosePowersMenu, slotMenu);
        Widgets.Label(scene, slotMenu, "powersHint", "powers_hint", new Box(0, 565, 960, 70), Hint);
        // Indexed like the slots built below. SlotPrices returns three entries whatever the file
        // holds, so prices[i] exists for the three slots; a fourth slot needs both array lengths
        // changed.
        var prices = SlotPrices(scene.content);

        // The list screen, with a strip of its own whose back button returns to the slots.
        var listMenu = Widgets.Stretch(scene, "powerListMenu", canvas);
        var strip = Widgets.Panel(scene, listMenu, "powerListTitleStrip", new Box(0, 720, 1080, 150), Palette.MenuStrip);
        Widgets.Icon(scene, strip, "powerListTitleIcon", new Box(-330, 0, 90, 90), "icon_powers");
        Widgets.Label(scene, strip, "powerListTitle", "powers_listTitle", new Box(40, 4, 620, 120), Palette.StripTitle, upper: true);
        Widgets.Label(scene, listMenu, "powerListHint", "powers_listHint", new Box(0, 594, 960, 96), Hint with { size = 36, minSize = 24 });
        var list = Widgets.ScrollList(scene, listMenu, "powersListWindow", ListWindow, Palette.PowersListWell, "powersList");
        var (content, scroll) = (list.content, list.scroll);
        // Made after the list so it sits over it; its press goes to the manager made below.
        PowersManager? manager = null;
        // The lambda captures the variable, not its present value, so by the time of a press it
        // finds the manager assigned further down. Passing manager.CloseList directly would bind
        // to the null held here and throw.
        Widgets.IconButton(scene, strip, "powerListCloseButton", new Box(-455, 0, 130, 130), "icon_back", 78, () => manager!.CloseList(), Palette.Muted).AsBack();

        // Placed on the popup canvas and not under the powers canvas, so showing or hiding the
        // powers canvas does not reach it.
        var info = BuildInfoPopup(scene, refs);

        // The fields are filled after the component is added, so nothing PowersManager does while
        // it is being added can count on them.
        manager = scene.AddComponent<PowersManager>(canvas);
        manager.confirmation = confirmation;
        manager.slotMenu = slotMenu;
        manager.listMenu = listMenu;
        manager.powerItemContainerTransform = content;
        manager.listScroll = scroll;
        // The same constant sizes the rows that ItemTemplate makes; a different number here would
        // disagree with the height of the rows themselves.
        manager.itemHeight = ItemHeight;
        // This hands over a function and makes no entry yet. The manager calls it with a scene, a
        // parent and a power's id.
        manager.powerItemPrefab = ItemTemplate();
        manager.powerInfoPopup = info.root;
        manager.powerInfoIcon = info.icon;
        manager.powerInfoNameText = info.name;
        manager.powerInfoDescriptionText = info.description;
        // Bound here because the popup is built before the manager exists; BuildInfoPopup gives
        // the button no action of its own.
        info.close.button.onClick = manager.CloseInfo;

        var slots = new PowerSlot[3];
        // Position, price and index come from the same i, so slot i is the i-th card from the top
        // and carries the price read for "slot": i.
        for (int i = 0; i < slots.Length; i++)
            slots[i] = BuildSlot(scene, slotMenu, i, Slots.Centre(i), prices[i]);
        manager.powerSlots = slots;

        menu.powers = new MenuScreen(canvas, frame.background, MenuLayer.UNDER_WALLET, MenuBadge.POWERS);
        // Done last, once the canvas is in menu.powers: from here on the menu manager holds what
        // it needs to show it.
        canvas.SetActive(false);
        return manager;
    }

    // --- The slots --------------------------------------------------------------------------------------

    /// <summary>
    /// Each slot's two prices from content/PowerSlots.json, where the reasons for them stand. A file that is
    /// missing or unreadable leaves the locked slots at a price nobody can pay, rather than giving them away.
    /// </summary>
    public static (int zoin, int gem)[] SlotPrices(Content content)
    {
        // Entry 0 keeps the default (0, 0), while the loop below puts the others at noPrice until
        // the file gives them a valid pair. With one file entry of slot 1, zoinPrice 500 and
        // gemPrice 20, the result is (0, 0), (500, 20), (noPrice, noPrice).
        var prices = new (int zoin, int gem)[3];
        for (int i = 1; i < prices.Length; i++) prices[i] = (UpgradeManager.noPrice, UpgradeManager.noPrice);
        var text = content.LoadText("PowerSlots");
        if (text == null) return prices;
        try
        {
            // Parse reads the whole text before any price is used, so malformed JSON throws here
            // and the defaults are returned untouched, not half replaced.
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("slots", out var list) || list.ValueKind != JsonValueKind.Array) return prices;
            foreach (var slot in list.EnumerateArray())
            {
                // Int looks up a property, which throws on anything but a JSON object, so other
                // kinds of entries are skipped first.
                if (slot.ValueKind != JsonValueKind.Object) continue;
                // The entry's "slot" number picks the place, not its position in the array, and of
                // two valid entries for one slot the later wins. The cast to uint checks both
                // bounds at once: -1 becomes 4294967295, which is not below 3.
                if (!Int(slot, "slot", out int index) || (uint)index >= (uint)prices.Length) continue;
                // The two prices are taken as a pair. If either is missing, negative or not a
                // whole number, the slot keeps the pair it had; zero is accepted.
                if (Int(slot, "zoinPrice", out int zoin) && Int(slot, "gemPrice", out int gem) && zoin >= 0 && gem >= 0)
                    prices[index] = (zoin, gem);
            }
        }
        catch (JsonException) { }
        return prices;
    }

    /// <summary>
    /// Reads a whole number and reports failure instead of throwing. The kind is checked first
    /// because TryGetInt32 throws on a value that is not a number, such as "500" in quotes. A
    /// fraction like 2.5 or a number too large for an int, like 3000000000, gives false.
    /// </summary>
    private static bool Int(JsonElement obj, string key, out int value)
    {
        value = 0;
        return obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>
    /// Makes one card with its three looks stacked in the same place: empty and filled inside the
    /// unlocked part, and the locked part beside it. None is hidden here; the four elements go to
    /// the PowerSlot, which holds what it needs to switch them.
    /// </summary>
    private static PowerSlot BuildSlot(Scene scene, Element parent, int index, float y, (int zoin, int gem) price)
    {
        // Element names carry the index counted from zero, while the number on the disc is one
        // higher: the second slot is "powerSlot1" and shows 2.
        string n = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var card = Widgets.Panel(scene, parent, "powerSlot" + n, new Box(0, y, 1010, SlotHeight), Palette.Card);
        // Added before the buttons because their presses bind to this instance's methods.
        var slot = scene.AddComponent<PowerSlot>(card);
        slot.index = index;
        slot.zoinPrice = price.zoin;
        slot.gemPrice = price.gem;

        // The slot's number as the player counts, and its caption.
        var disc = Widgets.Icon(scene, card, "powerSlotNumber" + n, new Box(-445, 140, 76, 76), "button_round");
        disc.color = Palette.SlotNumber;
        Widgets.Text(scene, disc.element, "powerSlotNumberText" + n, new Box(0, 2, 70, 70), Palette.Caption.Sized(44),
            (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Widgets.Label(scene, card, "powerSlotCaption" + n, "powers_slot", new Box(-260, 140, 280, 60), SlotLabel, upper: true);

        // Open: empty, or holding a power.
        var unlocked = Widgets.Stretch(scene, "powerSlotUnlocked" + n, card);
        var empty = Widgets.Stretch(scene, "powerSlotEmpty" + n, unlocked);
        var well = Widgets.Panel(scene, empty, "powerSlotWell" + n, new Box(-370, -25, 170, 170), Palette.EmptyWell);
        Widgets.Icon(scene, well, "powerSlotPlus" + n, new Box(0, 0, 80, 80), "icon_plus").color = Palette.PlusMark;
        Widgets.Label(scene, empty, "powerSlotEmptyText" + n, "powers_emptySlot", new Box(-60, -25, 400, 100), PowerName with { color = Palette.SoftWhite });
        Widgets.Pill(scene, empty, "powerSlotEquipButton" + n, new Box(320, -25, 320, 130), PillFace.Green, slot.Equip,
            new PillCaption("powerSlotEquipLabel" + n, "powers_equip", new Box(0, 6, 270, 100), Palette.Caption));

        // Its icon, name and button take the same places as the empty look's well, text and
        // button, so the two overlap if both are active.
        var filled = Widgets.Stretch(scene, "powerSlotFilled" + n, unlocked);
        var iconEl = Widgets.Place(scene, "powerSlotIcon" + n, filled, new Box(-370, -25, 160, 160));
        var icon = scene.AddImage(iconEl);
        icon.preserveAspect = true;
        var name = Widgets.Text(scene, filled, "powerSlotNameText" + n, new Box(-60, -25, 400, 110), PowerName);
        // Centred on the icon's top right corner: the icon's centre (-370, -25) plus half its size
        // of 160 gives (-290, 55). It is made after the icon so that it sits over it.
        Widgets.IconButton(scene, filled, "powerSlotInfoButton" + n, new Box(-290, 55, 80, 80), "icon_info", 64, slot.OpenInfo, Palette.Muted);
        Widgets.Pill(scene, filled, "powerSlotChangeButton" + n, new Box(320, -25, 320, 130), PillFace.Tinted, slot.Change,
            new PillCaption("powerSlotChangeLabel" + n, "powers_change", new Box(0, 6, 270, 100), Palette.Caption), Palette.ChangeButton);

        // Locked: its padlock and the two prices it opens for.
        var locked = Widgets.Stretch(scene, "powerSlotLocked" + n, card);
        // Made after the number disc and the caption on the same card, so this tint is drawn over
        // those as well.
        scene.AddImage(locked, scene.content.GetSprite("white")).color = Palette.LockedCard;
        Widgets.Icon(scene, locked, "powerSlotLock" + n, new Box(-370, -25, 130, 130), "icon_lock");
        Widgets.Label(scene, locked, "powerSlotLockedText" + n, "powers_lockedSlot", new Box(-60, -25, 400, 100), PowerName with { color = Palette.SoftWhite });
        // This button and the gem one below are 105 high with centres 120 apart, which leaves a
        // gap of 15 between them.
        var zoin = PriceButton(scene, locked, "powerSlotBuyZoinButton" + n, new Box(320, 35, 320, 105), Palette.ZoinPrice, "icon_zoin",
            "powerSlotZoinPriceText" + n, slot.BuyWithZoin);
        var gem = PriceButton(scene, locked, "powerSlotBuyGemButton" + n, new Box(320, -85, 320, 105), Palette.Gem, "icon_gem",
            "powerSlotGemPriceText" + n, slot.BuyWithGem);

        slot.unlockedObject = unlocked;
        slot.emptyObject = empty;
        slot.nonEmptyObject = filled;
        slot.lockedObject = locked;
        slot.powerImage = icon;
        slot.powerNameText = name;
        slot.zoinPriceText = zoin;
        slot.gemPriceText = gem;
        return slot;
    }

    // A shade smaller than the shops' own: the slots and the list's entries are narrower.
    private static readonly PriceButtonLook PriceLook = new(iconInset: 70, iconSize: 78, amountX: 45, amountMargin: 170, amountHeight: 100, PriceText);

    /// <summary>
    /// Returns just the amount's label, because that is the part the owning component keeps in
    /// order to write the price into it.
    /// </summary>
    private static TextLabel PriceButton(Scene scene, Element parent, string name, Box b, Color tint, string icon, string amountName, Action onClick) =>
        Widgets.PriceButton(scene, parent, name, b, tint, icon, amountName, onClick, PriceLook).amount;

    // --- The list -----------------------------------------------------------------------------------------

    /// <summary>
    /// One list entry, named after its power: icon, name and description; the prices while not owned; the
    /// equip button, or the equipped mark, once owned; the divider under it.
    /// </summary>
    private static Func<Scene, Element, string, PowerItem> ItemTemplate() => (scene, parent, id) =>
    {
        var row = Widgets.Place(scene, "powerItem_" + id, parent, new Box(0, 0, ListWidth, ItemHeight));
        // Entries hang from the list's top edge.
        row.anchorMin = row.anchorMax = new Vector2(0.5f, 1f);
        // Added before the buttons below, which bind to its BuyWithZoin, BuyWithGem and Equip.
        var item = scene.AddComponent<PowerItem>(row);

        var iconEl = Widgets.Place(scene, "powerIcon_" + id, row, new Box(-400, 0, 160, 160));
        item.iconImage = scene.AddImage(iconEl);
        item.iconImage.preserveAspect = true;
        // Made with Label, not Text, because the next line takes a TextLanguageSetter from the
        // element. The item keeps that setter beside the label; the description is made the same
        // way.
        item.nameText = Widgets.Label(scene, row, "powerNameText_" + id, "", new Box(-60, 92, 520, 70), PowerName, upper: true);
        item.nameSetter = item.nameText.element.GetComponent<TextLanguageSetter>();
        item.descriptionText = Widgets.Label(scene, row, "powerDescriptionText_" + id, "", new Box(-60, -30, 520, 160), Description);
        item.descriptionSetter = item.descriptionText.element.GetComponent<TextLanguageSetter>();

        var locked = Widgets.Stretch(scene, "powerLocked_" + id, row);
        item.zoinText = PriceButton(scene, locked, "powerBuyZoinButton_" + id, new Box(355, 55, 290, 105), Palette.ZoinPrice, "icon_zoin",
            "powerZoinPriceText_" + id, item.BuyWithZoin);
        item.gemText = PriceButton(scene, locked, "powerBuyGemButton_" + id, new Box(355, -65, 290, 105), Palette.Gem, "icon_gem",
            "powerGemPriceText_" + id, item.BuyWithGem);

        // The equip button and the equipped mark lie on the same spot, so one of them is meant to
        // be active at a time. Both press item.Equip.
        var unlocked = Widgets.Stretch(scene, "powerUnlocked_" + id, row);
        var equip = Widgets.Pill(scene, unlocked, "powerEquipButton_" + id, new Box(355, 0, 290, 130), PillFace.Green, item.Equip,
            new PillCaption("powerEquipLabel_" + id, "powers_equip", new Box(0, 6, 240, 100), Palette.Caption)).element;
        // The mark of a power in a slot: pressed, it moves the power into the slot picked.
        var mark = Widgets.Pill(scene, unlocked, "powerEquippedMark_" + id, new Box(355, 0, 290, 120), PillFace.Flat, item.Equip, Palette.EquippedMark).element;
        Widgets.Icon(scene, mark, "powerEquippedIcon_" + id, new Box(-105, 0, 60, 60), "icon_check");
        Widgets.Label(scene, mark, "powerEquippedLabel_" + id, "powers_equipped", new Box(30, 2, 200, 90),
            Palette.Caption.Sized(40) with { color = Palette.Complete }, upper: true);
        // A new entry starts on its price buttons. The button and the mark are switched off
        // separately from their parent, so turning on the unlocked part alone shows neither until
        // one is chosen.
        equip.SetActive(false);
        mark.SetActive(false);
        unlocked.SetActive(false);

        item.locked = locked;
        item.unlocked = unlocked;
        item.equip = equip;
        item.equipped = mark;
        // With a height of 300 the line's centre is at -148, and its 4 units end at -150, flush
        // with the entry's bottom edge.
        item.lineObject = Widgets.Panel(scene, row, "powerLine_" + id, new Box(0, -ItemHeight / 2 + 2, 980, 4), Palette.Divider);
        return item;
    };

    // --- The info popup ------------------------------------------------------------------------------------

    private sealed class InfoParts
    {
        /// <summary>
        /// Being required, each part must be set where the object is made, so forgetting one is a
        /// compile error and not a null later.
        /// </summary>
        public required Element root;
        public required Image icon;
        public required TextLabel name, description;
        /// <summary>
        /// Kept as ButtonParts and not as an element, since Build still has to set the button's
        /// onClick.
        /// </summary>
        public required ButtonParts close;
    }

    /// <summary>
    /// The name and description are plain texts without a language key; the manager receives both
    /// labels and the icon, so one popup can serve whichever power is asked about.
    /// </summary>
    private static InfoParts BuildInfoPopup(Scene scene, SceneRefs refs)
    {
        var popup = Widgets.Popup(scene, refs.popupCanvas, "powerInfoPopup", Palette.PopupDim, "powerInfoPanel", new Box(0, 0, 880, 900), Palette.MenuPanel);
        Widgets.TitleStrip(scene, popup.panel, "powerInfoStrip", Palette.Gem);
        // The icon keeps its own size; its holder shows it larger than in the list.
        var holder = Widgets.Place(scene, "powerInfoIconHolder", popup.panel, new Box(0, 250, 0, 0));
        // Scaling the holder shows the 160 icon at 216, while its own size and scale stay free for
        // other use.
        holder.localScale = new Vector3(1.35f, 1.35f, 1);
        var iconEl = Widgets.Place(scene, "powerInfoIcon", holder, new Box(0, 0, 160, 160));
        var icon = scene.AddImage(iconEl);
        icon.preserveAspect = true;
        var name = Widgets.Text(scene, popup.panel, "powerInfoNameText", new Box(0, 60, 780, 110), Palette.Title);
        var description = Widgets.Text(scene, popup.panel, "powerInfoDescriptionText", new Box(0, -120, 760, 230), Palette.Message);
        var close = Widgets.Pill(scene, popup.panel, "powerInfoCloseButton", new Box(0, -350, 420, 130), PillFace.Tinted, null,
            new PillCaption("powerInfoCloseLabel", "common_close", new Box(0, 6, 360, 90), Palette.Caption), Palette.Muted).AsBack();
        return new InfoParts { root = popup.root, icon = icon, name = name, description = description, close = close };
    }

    // --- The run's powers on the HUD --------------------------------------------------------------------

    /// <summary>The row of the run's power icons under the score, and the component that shows and pops them.</summary>
    public static RunPowerIcons BuildRunIcons(Scene scene, Element hud)
    {
        var row = Widgets.Place(scene, "runPowers", hud, new Box(0, 500, 0, 0));
        var icons = scene.AddComponent<RunPowerIcons>(row);
        icons.container = row;
        // With pictures 84 wide this leaves 20 between neighbours, while the glows, 190 wide,
        // overlap.
        icons.spacing = 104f;
        // Looked up once and captured by the function below, so the icons share it; a plain white
        // sprite stands in when the glow is missing.
        var glowSprite = scene.content.GetSprite("sun_glow") ?? scene.content.GetSprite("white");
        icons.iconPrefab = (s, parent, power) =>
        {
            var root = Widgets.Place(s, "runPowerIcon_" + power.id, parent, new Box(0, 0, 84, 84));
            // Made before the picture so that it lies behind it. It is returned with the root,
            // which lets RunPowerIcons animate the glow apart from the icon.
            var glowEl = Widgets.Place(s, "runPowerGlow_" + power.id, root, new Box(0, 0, 190, 190));
            var glow = s.AddImage(glowEl, glowSprite);
            glow.color = Palette.PowerGlow;
            var picture = Widgets.Place(s, "runPowerPicture_" + power.id, root, new Box(0, 0, 84, 84));
            var image = s.AddImage(picture, power.icon ?? s.content.GetSprite("white"));
            image.preserveAspect = true;
            return (root, glow);
        };
        return icons;
    }
}
