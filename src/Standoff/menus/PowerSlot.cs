using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// One power slot on the slot screen: locked with its two prices, open and empty, or open with the power in
/// it. Its buttons call the powers menu with the slot's index.
/// </summary>
public sealed class PowerSlot : Component
{
    /// <summary>The player record's slot this widget shows, 0 to 2.</summary>
    public int index;
    [Required] public Element lockedObject = null!, unlockedObject = null!, emptyObject = null!, nonEmptyObject = null!;
    [Required] public TextLabel zoinPriceText = null!, gemPriceText = null!, powerNameText = null!;
    [Required] public Image powerImage = null!;
    /// <summary>The slot's prices, set per slot by the scene.</summary>
    public int zoinPrice, gemPrice;
    /// <summary>The power shown; none when the slot is empty or locked.</summary>
    public Power? power;

    public void UpdateSlot()
    {
        var data = PowersManager.SlotData(index);
        if (data is { isUnlocked: true })
        {
            unlockedObject.SetActive(true);
            lockedObject.SetActive(false);
            string id = data.equippedPowerId;
            power = data.IsEmpty() ? null : PowersMenu.scene?.GetPower(id);
            // An id the catalogue does not have (hand-edited, or from a later version) does nothing in a run:
            // the slot shows empty, to be filled.
            if (power == null)
            {
                emptyObject.SetActive(true);
                nonEmptyObject.SetActive(false);
            }
            else
            {
                emptyObject.SetActive(false);
                nonEmptyObject.SetActive(true);
                powerNameText.value = LanguageManager.Text("powerName_" + id);
                powerImage.sprite = power?.icon;
                powerImage.enabled = power?.icon != null;
                powerImage.SetNativeSize();
            }
        }
        else
        {
            // Locked: its prices show, it is for sale.
            power = null;
            unlockedObject.SetActive(false);
            lockedObject.SetActive(true);
            zoinPriceText.value = ResourceManager.IntToStr(zoinPrice);
            gemPriceText.value = ResourceManager.IntToStr(gemPrice);
        }
    }

    public void BuyWithZoin() => PowersMenu.scene?.BuyWithZoin(index);
    public void BuyWithGem() => PowersMenu.scene?.BuyWithGem(index);
    public void Equip() => PowersMenu.scene?.Equip(index);
    public void Change() => PowersMenu.scene?.Change(index);

    /// <summary>The info popup of the power in the slot; nothing when the slot shows none.</summary>
    public void OpenInfo()
    {
        if (power == null) return;
        PowersMenu.scene?.OpenInfo(power);
    }
}
