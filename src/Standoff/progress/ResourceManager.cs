using System.Globalization;
using Standoff.Platform;

namespace Standoff.Progress;

/// <summary>
/// The wallet: zoins, gems and the run's remaining-zombie counter, with their three labels. Every gain and
/// payment goes through here and is mirrored into the player record at once; saving is the caller's job.
/// </summary>
public sealed class ResourceManager : Manager<ResourceManager>, IWallet
{
    [Required] public TextLabel zoinText = null!, gemText = null!, zombieCountText = null!;
    public int zoins;
    public int gems;
    /// <summary>Zombies still to kill in this run to clear the level; never stored (the quota is).</summary>
    public int zombieCount;
    int IWallet.zoins => zoins;
    int IWallet.gems => gems;
    int IWallet.zombieCount { get => zombieCount; set => zombieCount = value; }
    /// <summary>The last "not enough" shake of each counter.</summary>
    public TweenHandle zoinTween, gemTween;

    // The wallet calls nobody above it: the scene's builder connects these (tests listen here).
    /// <summary>A sound to play ("NotEnough" when a check refuses).</summary>
    public Action<string>? playEffect;
    /// <summary>Zoins gained, as given (a theft is negative).</summary>
    public Action<int>? reportZoinsGained;
    /// <summary>The zoins or gems changed by a gain: what the badges count may have changed.</summary>
    public Action? changed;

    protected internal override void Awake()
    {
        // The start-up routine loads the wallet again; taking the record's values now means a gain that comes
        // before it can never overwrite the stored zoins with a wallet still at 0.
        LoadFromPlayerData();
    }

    protected internal override void Start() => UpdateVisuals();
    protected internal override void OnShown() => UpdateVisuals();

    private static PlayerData? Player => Records.scene?.playerData;

    /// <summary>Loads the three values (from the player record, at start-up) and writes the labels.</summary>
    public void Initialize(int zoin, int gem, int zombie)
    {
        zoins = Math.Max(0, zoin);
        gems = Math.Max(0, gem);
        zombieCount = Math.Max(0, zombie);
        MirrorToRecord();
        UpdateVisuals();
    }

    /// <summary><see cref="Initialize"/> with the live player record's zoins, gems and quota; nothing without one.</summary>
    public void LoadFromPlayerData()
    {
        var p = Player;
        if (p != null) Initialize(p.zoins, p.gems, p.remainingZombies);
    }

    /// <summary>Adds zoins (a thief's theft is negative), never below 0; the tracker hears the amount as given.</summary>
    public void GainZoin(int amount)
    {
        reportZoinsGained?.Invoke(amount);
        zoins = ClampedSum(zoins, amount);
        var p = Player;
        if (p != null) p.zoins = zoins;
        WriteShort(zoinText, zoins);
        changed?.Invoke();
    }

    public void GainGem(int amount)
    {
        gems = ClampedSum(gems, amount);
        var p = Player;
        if (p != null) p.gems = gems;
        WriteShort(gemText, gems);
        changed?.Invoke();
    }

    /// <summary>Pays when there is enough; false and no change otherwise (no feedback: the check gave it).</summary>
    public bool BuyWithZoin(int amount)
    {
        if (amount < 0 || zoins < amount) return false;
        zoins -= amount;
        var p = Player;
        if (p != null) p.zoins = zoins;
        WriteShort(zoinText, zoins);
        return true;
    }

    public bool BuyWithGem(int amount)
    {
        if (amount < 0 || gems < amount) return false;
        gems -= amount;
        var p = Player;
        if (p != null) p.gems = gems;
        WriteShort(gemText, gems);
        return true;
    }

    /// <summary>True when the zoins cover the price; otherwise shakes the zoin counter and plays "NotEnough".</summary>
    public bool CheckZoins(int amount)
    {
        if (zoins >= amount) return true;
        zoinTween = Refuse(zoinTween, zoinText);
        return false;
    }

    public bool CheckGems(int amount)
    {
        if (gems >= amount) return true;
        gemTween = Refuse(gemTween, gemText);
        return false;
    }

    private TweenHandle Refuse(TweenHandle previous, TextLabel? label)
    {
        // Completing puts the counter back at its resting scale before the new shake measures it.
        previous.Complete();
        var shake = label != null
            ? tweens.ShakeScale(label.element, 0.5f, 1f, 10, 90, true).SetOwner(this)
            : default;
        playEffect?.Invoke("NotEnough");
        return shake;
    }

    /// <summary>At a run's start: the counter takes the quota of the player record.</summary>
    public void RefreshZombieCount()
    {
        var p = Player;
        if (p == null) return;
        zombieCount = Math.Max(0, p.remainingZombies);
        UpdateZombieCountVisuals();
    }

    /// <summary>A counted kill: the counter goes down, never below 0.</summary>
    public void DecreaseZombieCount(int amt)
    {
        zombieCount = ClampedSum(zombieCount, -(long)amt);
        UpdateZombieCountVisuals();
    }

    public void UpdateZombieCountVisuals() => WriteShort(zombieCountText, zombieCount);

    /// <summary>Writes all three values to their labels.</summary>
    public void UpdateVisuals()
    {
        WriteShort(zoinText, zoins);
        WriteShort(gemText, gems);
        UpdateZombieCountVisuals();
    }

    private void MirrorToRecord()
    {
        var p = Player;
        if (p == null) return;
        p.zoins = zoins;
        p.gems = gems;
    }

    // Sums in long so a huge gain neither wraps round to a negative (and so to 0) nor overflows.
    private static int ClampedSum(int value, long amount) => (int)Math.Clamp(value + amount, 0L, int.MaxValue);

    // --- The short number form ------------------------------------------------------------------------

    /// <summary>Plain decimal below 10000 (negatives keep their sign); otherwise thousands with the rest dropped and "K".</summary>
    public static string IntToStr(int integer)
    {
        Span<char> tmp = stackalloc char[16];
        return new string(tmp[..FormatShort(integer, tmp)]);
    }

    internal static int FormatShort(int n, Span<char> destination)
    {
        if (n < 10000)
        {
            n.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }
        (n / 1000).TryFormat(destination, out int w, default, CultureInfo.InvariantCulture);
        destination[w] = 'K';
        return w + 1;
    }

    // Counters change on every kill: no string is made for them at all.
    private static void WriteShort(TextLabel? label, int n)
    {
        if (label == null) return;
        Span<char> tmp = stackalloc char[16];
        label.SetChars(tmp[..FormatShort(n, tmp)]);
    }
}
