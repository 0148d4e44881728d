using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// One entry of the powers list: the power's icon, name and description; its two prices while it is not
/// owned; once owned, the equip button, or the mark of a power standing in a slot (which moves it into the
/// slot picked).
/// </summary>
public sealed class PowerItem : Component
{
    public Power power = null!;
    [Required] public Element locked = null!, unlocked = null!, equip = null!, equipped = null!;
    [Required] public Image iconImage = null!;
    [Required] public Element lineObject = null!;
    [Required] public TextLabel nameText = null!, descriptionText = null!, zoinText = null!, gemText = null!;

    /// <summary>The setters that keep the name and description in the player's language.</summary>
    public TextLanguageSetter? nameSetter, descriptionSetter;

    public void Initialize(Power p)
    {
        power = p;
        iconImage.sprite = p.icon;
        iconImage.SetNativeSize();
        nameText.value = LanguageManager.Text("powerName_" + p.id);
        descriptionText.value = LanguageManager.Text("powerDescription_" + p.id);
        if (nameSetter != null) nameSetter.key = "powerName_" + p.id;
        if (descriptionSetter != null) descriptionSetter.key = "powerDescription_" + p.id;
        zoinText.value = ResourceManager.IntToStr(p.zoinPrice);
        gemText.value = ResourceManager.IntToStr(p.gemPrice);
        UpdateVisuals();
    }

    private static PlayerData? Player => Records.scene?.playerData;

    public void UpdateVisuals()
    {
        var player = Player;
        if (player == null || power == null) return;
        bool owned = player.powersData.IsOwned(power.id);
        bool inSlot = PowersData.IsEquipped(power.id, player.powerSlotData);
        locked.SetActive(!owned);
        unlocked.SetActive(owned);
        if (!owned) return;
        equip.SetActive(!inSlot);
        equipped.SetActive(inSlot);
    }

    public void BuyWithZoin() => Buy(Currency.ZOIN);
    public void BuyWithGem() => Buy(Currency.GEM);

    /// <summary>The yes of the popup; the confirmation carries out whichever purchase it asks about.</summary>
    public void YesPressed() => PowersMenu.scene?.YesPressed();

    // The click is heard whether or not the wallet holds enough.
    private void Buy(Currency currency)
    {
        Sound.scene?.PlayUISound(AudioManager.buttonClickSound);
        PowersMenu.scene?.AskPower(this, currency);
    }

    /// <summary>Puts this power into the slot picked; also the equipped mark's press, which moves it there.</summary>
    public void Equip()
    {
        var player = Player;
        // Only an owned power goes in a slot; the buttons show for no other, but the record is worth more than a button.
        if (player == null || power == null || !player.powersData.IsOwned(power.id)) return;
        PowersMenu.scene?.CompleteEquip(power.id);
        UpdateVisuals();
    }

    /// <summary>The last entry has no divider under it.</summary>
    public void RemoveLine() => lineObject.SetActive(false);
}
