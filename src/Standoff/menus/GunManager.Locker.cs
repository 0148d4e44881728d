using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Menus;

/// <summary>The locker screen: one gun at a time, the swipe and the arrows, buying and equipping.</summary>
public sealed partial class GunManager
{
    /// <summary>When, into the switch animation, the pictures are swapped: the guns are then out of sight.</summary>
    public const float switchSwapDelay = 0.25f;
    public const int switchLayer = 2;

    private Swipe swipe;

    [Required] public Image nameImage = null!;
    /// <summary>The gun's name in letters, shown only for a gun without a name picture.</summary>
    [Required] public TextLabel nameText = null!;
    [Required] public Image leftGunImage = null!, rightGunImage = null!;
    [Required] public Image leftGunFireImage = null!, rightGunFireImage = null!;
    [Required] public TextLabel descriptionText = null!;
    [Required] public TextLabel zoinPriceText = null!, gemPriceText = null!;
    [Required] public AnimationPlayer gunAnim = null!;
    [Required] public GunAnimator gunAnimator = null!;
    public bool switchingGuns;
    /// <summary>The shared yes/no popup, through which every gun is bought.</summary>
    [Required] public IPurchaseConfirmation confirmation = null!;
    [Required] public Element buyMenu = null!, equipMenu = null!, equipObject = null!, equippedObject = null!;

    private Action updateVisualCall = null!;

    partial void AwakeLocker()
    {
        updateVisualCall = UpdateCurrentGunVisual;
        // The menu manager opens the locker.
        element.SetActive(false);
    }

    private static GunsData? GunsRecord => Records.scene?.playerData?.gunsData;

    protected internal override void OnShown()
    {
        currentIndex = equippedGunIndex = GetGunIndex(EquippedGunId());
        swipe.Reset();
        UpdateCurrentGun();
        UpdateCurrentGunVisual();
        gunAnim.Play("Switch", switchLayer, 0.5f);
    }

    // The swipe. Taps on the arrows and buttons are handled before this in the frame; a press that
    // begins on one still counts as the start of a swipe. While the popup asks, the gun on show stays.
    protected internal override void Update()
    {
        var events = scene.input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            // A swipe to the right brings the gun before.
            int side = swipe.Feed(events[i], clock.Time, confirmation.asking);
            if (side != 0) ChangeGun(-side);
        }
        swipe.EndFrame();
    }

    /// <summary>The next gun (1) or the previous one (-1), wrapping round; the arrows call it too.</summary>
    public void ChangeGun(int side)
    {
        int count = guns.Length;
        if (count == 0) return;
        currentIndex += side;
        if (currentIndex < 0) currentIndex = count - 1;
        else if (currentIndex >= count) currentIndex = 0;
        UpdateCurrentGun();
        if (switchingGuns) return;
        // One switch at a time: the swap at its middle shows whichever gun is on show by then.
        gunAnim.Play("Switch", switchLayer, 0f);
        Invoke(nameof(UpdateCurrentGunVisual), switchSwapDelay, updateVisualCall);
        switchingGuns = true;
    }

    public void NextGun() => ChangeGun(1);
    public void PreviousGun() => ChangeGun(-1);

    /// <summary>The arrows: a gun turned by a click is not turned again by the flick it may have been.</summary>
    public void NextFromButton() { swipe.ButtonActed(); NextGun(); }
    public void PreviousFromButton() { swipe.ButtonActed(); PreviousGun(); }

    private Gun? Current => currentIndex >= 0 && currentIndex < guns.Length ? guns[currentIndex] : null;

    /// <summary>Name, description, prices and which buttons show, for the gun on show.</summary>
    public void UpdateCurrentGun()
    {
        var gun = Current;
        if (gun == null) return;
        nameImage.sprite = gun.nameSprite;
        nameImage.SetNativeSize();
        nameImage.enabled = gun.nameSprite != null;
        nameText.value = LanguageManager.Text("gunName_" + gun.id);
        nameText.element.SetActive(gun.nameSprite == null);
        var text = LanguageManager.Text("gunDescription_" + gun.id);
        descriptionText.value = Texts.scene?.ToUpper(text) ?? text.ToUpperInvariant();
        var record = GunsRecord;
        if (record != null && record.IsOwned(gun.id))
        {
            buyMenu.SetActive(false);
            equipMenu.SetActive(true);
            bool equipped = GetEquippedGun() == gun;
            equippedObject.SetActive(equipped);
            equipObject.SetActive(!equipped);
        }
        else
        {
            zoinPriceText.value = ResourceManager.IntToStr(gun.zoinPrice);
            gemPriceText.value = ResourceManager.IntToStr(gun.gemPrice);
            buyMenu.SetActive(true);
            equipMenu.SetActive(false);
        }
    }

    /// <summary>The four hand pictures become the gun on show.</summary>
    public void UpdateCurrentGunVisual()
    {
        var gun = Current;
        if (gun != null)
        {
            SetPicture(leftGunImage, gun.leftSprite, true);
            SetPicture(rightGunImage, gun.rightSprite, true);
            SetPicture(rightGunFireImage, gun.rightFireSprite, false);
            SetPicture(leftGunFireImage, gun.leftFireSprite, false);
        }
        switchingGuns = false;
    }

    private static void SetPicture(Image image, Sprite? sprite, bool nativeSize)
    {
        image.sprite = sprite;
        if (nativeSize) image.SetNativeSize();
    }

    public void Equip()
    {
        var gun = Current;
        var save = Records.scene;
        if (gun == null || save == null) return;
        // Only an owned gun can be equipped; the button shows for no other, but a record is worth more than a button.
        if (!save.playerData.gunsData.IsOwned(gun.id)) return;
        save.playerData.gunsData.equippedGunId = gun.id;
        equippedGunIndex = currentIndex;
        save.SavePlayerData();
        Sound.scene?.PlaySFX("Equipped", false);
        UpdateCurrentGun();
    }

    public void BuyWithZoin() => Ask(Currency.ZOIN);
    public void BuyWithGem() => Ask(Currency.GEM);

    /// <summary>The yes of the popup; the confirmation carries the purchase out.</summary>
    public void YesPressed() => confirmation.Confirm();

    // The gun on show, owned once bought, not equipped; a gun already owned is never paid for twice.
    private void Ask(Currency currency)
    {
        var gun = Current;
        if (gun == null) return;
        var name = LanguageManager.Text("gunName_" + gun.id);
        confirmation.Ask(new Purchase(Texts.scene?.ToUpper(name) ?? name,
            currency == Currency.GEM ? gun.gemPrice : gun.zoinPrice, currency,
            () => GunsRecord is { } record && !record.IsOwned(gun.id),
            () =>
            {
                GunsRecord!.OwnGun(gun.id);
                AchievementEvents.scene?.GunBought();
                UpdateCurrentGun();
            }));
    }
}
