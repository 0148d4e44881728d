using Standoff.Menus;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Run;

/// <summary>
/// The magazine: as many bullets as the ammo level, one used by every miss; the last one gone, the guns
/// reload for 1.5 s of game time and every tap is refused meanwhile.
/// </summary>
public sealed class BulletManager : Manager<BulletManager>, IMagazine
{
    public const int positions = 6;
    public const float reloadTime = 1.5f;
    /// <summary>The reload's sound and clip wait this long after the last bullet.</summary>
    public const float reloadAnimationDelay = 1f / 6f;
    /// <summary>A position the upgrades have not opened yet.</summary>
    public static readonly Color lockedColor = new(0f, 0f, 0f, 0.7f);

    public Element?[] emptyBullets = new Element?[positions];
    public Image?[] bullets = new Image?[positions];
    [Required] public Element reloadingObject = null!;
    [Required] public Image reloadingFill = null!;
    private int maxBullet;
    private int currentBullet;
    private int upgrade;
    public bool isReloading;
    bool IMagazine.isReloading => isReloading;
    private float reloadStartTime;

    private Action reloadAnimationCall = null!;

    public int MaxBullet => maxBullet;
    public int CurrentBullet => currentBullet;

    protected internal override void Awake()
    {
        reloadAnimationCall = ReloadAnimation;
    }

    /// <summary>A full magazine for a new run. A reload still under way finishes by its own clock.</summary>
    public void Initialize(int upgrade)
    {
        maxBullet = currentBullet = this.upgrade = upgrade;
        for (int i = 0; i < positions; i++)
        {
            if (i < emptyBullets.Length) emptyBullets[i]?.SetActive(true);
            var b = i < bullets.Length ? bullets[i] : null;
            if (b == null) continue;
            b.element.SetActive(true);
            b.color = i < upgrade ? Color.white : lockedColor;
        }
    }

    /// <summary>A miss takes the highest full bullet; the last one starts the reload.</summary>
    public void Miss()
    {
        if (isReloading || currentBullet < 1) return;
        currentBullet--;
        if (currentBullet < bullets.Length) bullets[currentBullet]?.element.SetActive(false);
        if (currentBullet == 0)
        {
            Invoke(nameof(ReloadAnimation), reloadAnimationDelay, reloadAnimationCall);
            reloadingObject.SetActive(true);
            reloadStartTime = clock.Time;
            isReloading = true;
            reloadingFill.fillAmount = 0f;
        }
    }

    private void ReloadAnimation()
    {
        var clip = GunCatalogue.scene?.GetEquippedGun()?.reloadClip;
        if (clip != null) Sound.scene?.PlaySFX(clip.name, false);
        RunControl.scene?.animator?.Play("Reloading", 3);
    }

    protected internal override void Update()
    {
        if (!isReloading) return;
        float now = clock.Time;
        reloadingFill.fillAmount = (now - reloadStartTime) / reloadTime;
        if (now > reloadStartTime + reloadTime)
        {
            isReloading = false;
            reloadingObject.SetActive(false);
            currentBullet = maxBullet;
            for (int i = 0; i < maxBullet && i < bullets.Length; i++) bullets[i]?.element.SetActive(true);
        }
    }
}
