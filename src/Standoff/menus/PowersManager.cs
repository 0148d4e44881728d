using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// The powers menu and the catalogue of powers. Two screens: the slot screen, where the locked slots are
/// bought and a slot is picked to fill or change, and the list screen, where powers are bought and one is
/// equipped into the picked slot. Every purchase goes through the shared confirmation popup.
/// </summary>
public sealed class PowersManager : Manager<PowersManager>, IPowersMenu
{
    /// <summary>The folder of power definitions; its files sort in the list's order.</summary>
    public const string powersFolder = "Powers";

    /// <summary>The slot widgets; each shows the player record's slot of its own index.</summary>
    public PowerSlot[] powerSlots = [];
    /// <summary>The shared yes/no popup, through which every slot and power is bought.</summary>
    [Required] public IPurchaseConfirmation confirmation = null!;
    /// <summary>The slot of the last slot purchase asked, even one the wallet turned down.</summary>
    private int buyIndex;
    [Required] public Element slotMenu = null!, listMenu = null!;
    public Power[] powers = [];
    Power[] IPowersMenu.powers => powers;
    public readonly Dictionary<string, Power> powerDictionary = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PowerItem> powerItemDictionary = new(StringComparer.Ordinal);
    /// <summary>Makes one list entry under the given parent for the power of that id, its parts wired and not yet initialised.</summary>
    [Required] public Func<Scene, Element, string, PowerItem> powerItemPrefab = null!;
    [Required] public Element powerItemContainerTransform = null!;
    /// <summary>The slot the list screen equips into.</summary>
    public int lastSlot;
    [Required] public Element powerInfoPopup = null!;
    [Required] public Image powerInfoIcon = null!;
    [Required] public TextLabel powerInfoNameText = null!, powerInfoDescriptionText = null!;
    /// <summary>The list's scrolling window; it starts at the top each time the list opens.</summary>
    public ScrollView? listScroll;
    /// <summary>Height of one list entry, canvas units: the entries stack from the list's top edge.</summary>
    public float itemHeight = 300f;

    /// <summary>The slot index of a pending slot purchase.</summary>
    public int PendingSlot => buyIndex;

    protected internal override void Awake()
    {
        LoadPowers(scene.content);
        powerInfoPopup.SetActive(false);
        element.SetActive(false);
    }

    private void LoadPowers(Content content)
    {
        powerDictionary.Clear();
        powerItemDictionary.Clear();
        powers = Power.LoadCatalogue(content, powersFolder);
        foreach (var power in powers) powerDictionary[power.id] = power;

        // The entries hang one under the other from the list's top edge, in load order.
        var rows = new ColumnLayout(0, itemHeight);
        for (int i = 0; i < powers.Length; i++)
        {
            var item = powerItemPrefab(scene, powerItemContainerTransform, powers[i].id);
            item.element.localPosition = new System.Numerics.Vector3(0, rows.Centre(i), 0);
            item.Initialize(powers[i]);
            powerItemDictionary[powers[i].id] = item;
            if (i == powers.Length - 1) item.RemoveLine();
        }
        float height = rows.Extent(powers.Length);
        powerItemContainerTransform.size = new System.Numerics.Vector2(powerItemContainerTransform.size.X, height);
        if (listScroll != null) listScroll.contentHeight = height;
    }

    protected internal override void OnShown()
    {
        CloseList();
        UpdateSlots();
        // The record may have changed since the entries were drawn (a run, a reset): their looks follow it.
        foreach (var item in powerItemDictionary.Values) item.UpdateVisuals();
    }

    private static PlayerData? Player => Records.scene?.playerData;

    /// <summary>The player record's slot at that index; none past the end of a short stored array.</summary>
    internal static PowerSlotData? SlotData(int index)
    {
        var slots = Player?.powerSlotData;
        return slots != null && (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    public Power? GetPower(string? id) => id != null && powerDictionary.TryGetValue(id, out var p) ? p : null;

    public void UpdateSlots()
    {
        for (int i = 0; i < powerSlots.Length; i++) powerSlots[i].UpdateSlot();
    }

    private PowerSlot? Widget(int index)
    {
        for (int i = 0; i < powerSlots.Length; i++) if (powerSlots[i].index == index) return powerSlots[i];
        return null;
    }

    // --- Buying a slot ---------------------------------------------------------------------------------

    public void BuyWithZoin(int index) => AskSlot(index, Currency.ZOIN);
    public void BuyWithGem(int index) => AskSlot(index, Currency.GEM);

    /// <summary>The yes of the popup, for a slot or a power alike; the confirmation carries the purchase out.</summary>
    public void YesPressed() => confirmation.Confirm();

    private static bool IsUnlocked(int index) => SlotData(index) is { isUnlocked: true };

    // A slot already open is never paid for again, nor one the record does not have.
    private void AskSlot(int index, Currency currency)
    {
        buyIndex = index;
        var widget = Widget(index);
        if (widget == null) return;
        // "SLOT 2": the slot as the player counts them, from 1.
        var name = LanguageManager.Text("powers_slot") + " " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        confirmation.Ask(new Purchase(Texts.scene?.ToUpper(name) ?? name,
            currency == Currency.GEM ? widget.gemPrice : widget.zoinPrice, currency,
            () => SlotData(index) is { isUnlocked: false },
            () => { SlotData(index)!.Unlock(); widget.UpdateSlot(); }));
    }

    /// <summary>A power of the list, owned once bought; it goes in no slot. One already owned is never paid for twice.</summary>
    public void AskPower(PowerItem entry, Currency currency)
    {
        var power = entry.power;
        if (power == null) return;
        var name = LanguageManager.Text("powerName_" + power.id);
        confirmation.Ask(new Purchase(Texts.scene?.ToUpper(name) ?? name,
            currency == Currency.GEM ? power.gemPrice : power.zoinPrice, currency,
            () => Player is { } p && !p.powersData.IsOwned(power.id),
            () => { Player!.powersData.OwnPower(power.id); entry.UpdateVisuals(); }));
    }

    // --- Filling a slot --------------------------------------------------------------------------------

    public void Equip(int slotIndex) => OpenList(slotIndex);

    public void Change(int slotIndex) => OpenList(slotIndex);

    // A locked slot takes no power: one put there would sit in the record and never act.
    private void OpenList(int slotIndex)
    {
        if (!IsUnlocked(slotIndex)) return;
        lastSlot = slotIndex;
        slotMenu.SetActive(false);
        listMenu.SetActive(true);
        listScroll?.ScrollToTop();
    }

    /// <summary>Puts a power into <see cref="lastSlot"/>, taking it out of any slot it stood in first.</summary>
    public void CompleteEquip(string powerId)
    {
        var slots = Player?.powerSlotData;
        if (slots == null) return;
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] == null || slots[i].equippedPowerId != powerId) continue;
            slots[i].EquipNewPower("");
            Widget(i)?.UpdateSlot();
        }
        var target = SlotData(lastSlot);
        string previous = "";
        if (target != null)
        {
            previous = target.equippedPowerId;
            target.EquipNewPower(powerId);
        }
        Records.scene?.SavePlayerData();
        Widget(lastSlot)?.UpdateSlot();
        if (previous.Length > 0 && powerItemDictionary.TryGetValue(previous, out var taken)) taken.UpdateVisuals();
        Sound.scene?.PlaySFX("Equipped", false);
        CloseList();
    }

    public void CloseList()
    {
        slotMenu.SetActive(true);
        listMenu.SetActive(false);
    }

    // --- The info popup --------------------------------------------------------------------------------

    /// <summary>Shows a power's picture, name and description over the menu.</summary>
    public void OpenInfo(Power power)
    {
        powerInfoNameText.value = LanguageManager.Text("powerName_" + power.id);
        powerInfoDescriptionText.value = LanguageManager.Text("powerDescription_" + power.id);
        powerInfoIcon.sprite = power.icon;
        powerInfoIcon.SetNativeSize();
        powerInfoPopup.SetActive(true);
    }

    public void CloseInfo() => powerInfoPopup.SetActive(false);
}
