using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Menus;

/// <summary>
/// The upgrades menu: health, humanity, ammo and pickpocket, each a level from 1 to 6 in the player
/// record, bought a level at a time with zoins or gems after the shared confirmation.
/// </summary>
public sealed class UpgradeManager : Manager<UpgradeManager>
{
    public const int count = 4;
    public const int maxLevel = 6;
    /// <summary>The price of anything past the tables: never payable.</summary>
    public const int noPrice = 9999999;

    [Required] public Element infoPopup = null!;
    /// <summary>The shared yes/no popup, through which every upgrade is bought.</summary>
    [Required] public IPurchaseConfirmation confirmation = null!;
    /// <summary>The info page of each upgrade inside the info popup, with a bar of what the levels give.</summary>
    public Bar?[] infoArray = new Bar?[count];
    public Bar?[] barArray = new Bar?[count];
    public TextLabel?[] zoinPriceTextArray = new TextLabel?[count];
    public TextLabel?[] gemPriceTextArray = new TextLabel?[count];
    /// <summary>Each row's zoin and gem buttons (2i, 2i + 1): faded and deaf at the top level, where nothing is for sale.</summary>
    public FadeGroup?[] buyButtonGroups = new FadeGroup?[2 * count];
    public const float soldOutAlpha = 0.4f;
    private int currentIndex;

    protected internal override void Awake()
    {
        element.SetActive(false);
        infoPopup.SetActive(false);
    }

    protected internal override void OnShown() => UpdateBars();

    private static UpgradeData? Levels => Records.scene?.playerData?.upgradeData;

    public int IndexToLevel(int index)
    {
        var u = Levels;
        if (u == null) return 0;
        return index switch
        {
            0 => u.healthLevel,
            1 => u.humanityLevel,
            2 => u.ammoLevel,
            3 => u.pickpocketLevel,
            _ => 0,
        };
    }

    /// <summary>The zoin price of the step up from <paramref name="lvl"/>.</summary>
    public static int GetZoinPrice(int lvl) => lvl switch
    {
        1 => 200,
        2 => 600,
        3 => 3000,
        4 => 15000,
        5 => 50000,
        _ => noPrice,
    };

    public static int GetGemPrice(int lvl) => lvl switch
    {
        1 => 20,
        2 => 40,
        3 => 60,
        4 => 80,
        5 => 160,
        _ => noPrice,
    };

    public void UpdateBars()
    {
        for (int i = 0; i < count; i++) UpdateBar(i);
    }

    public void UpdateBar(int index)
    {
        if ((uint)index >= count) return;
        int level = IndexToLevel(index);
        var zoin = zoinPriceTextArray[index];
        var gem = gemPriceTextArray[index];
        bool soldOut = level > maxLevel - 1;
        for (int k = 2 * index; k < 2 * index + 2; k++)
        {
            if (buyButtonGroups[k] is not { } group) continue;
            group.alpha = soldOut ? soldOutAlpha : 1f;
            group.interactable = !soldOut;
        }
        if (soldOut)
        {
            if (zoin != null) zoin.value = "-";
            if (gem != null) gem.value = "-";
        }
        else
        {
            if (zoin != null) zoin.value = ResourceManager.IntToStr(GetZoinPrice(level));
            if (gem != null) gem.value = ResourceManager.IntToStr(GetGemPrice(level));
        }
        barArray[index]?.Initialize(level);
    }

    public void UpgradeWithZoin(int index) => Ask(index, Currency.ZOIN);
    public void UpgradeWithGem(int index) => Ask(index, Currency.GEM);

    /// <summary>The yes of the popup; the confirmation carries the purchase out.</summary>
    public void YesPressed() => confirmation.Confirm();

    private static readonly string[] nameKeys = ["upgrades_health", "upgrades_humanity", "upgrades_ammo", "upgrades_pickpocket"];

    // The next level of one upgrade, at the price of the level it has now. At the top nothing is for sale.
    private void Ask(int index, Currency currency)
    {
        if ((uint)index >= count) return;
        int level = IndexToLevel(index);
        if (level > maxLevel - 1) return;
        int price = currency == Currency.GEM ? GetGemPrice(level) : GetZoinPrice(level);
        confirmation.Ask(new Purchase(Describe(index, level), price, currency,
            () => IndexToLevel(index) == level,
            () => { UpgradeComplete(index); UpdateBar(index); }));
    }

    // "HEALTH 3/6": the level the purchase reaches.
    private static string Describe(int index, int level)
    {
        var name = LanguageManager.Text(nameKeys[index]);
        name = Texts.scene?.ToUpper(name) ?? name;
        return name + " " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + maxLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpgradeComplete(int index)
    {
        var u = Levels;
        if (u == null) return;
        switch (index)
        {
            case 0: u.healthLevel = Math.Min(maxLevel, u.healthLevel + 1); break;
            case 1: u.humanityLevel = Math.Min(maxLevel, u.humanityLevel + 1); break;
            case 2: u.ammoLevel = Math.Min(maxLevel, u.ammoLevel + 1); break;
            case 3: u.pickpocketLevel = Math.Min(maxLevel, u.pickpocketLevel + 1); break;
        }
    }

    public void OpenInfoPopup(int index)
    {
        if ((uint)index >= count) return;
        infoPopup.SetActive(true);
        var page = infoArray[index];
        page?.element.SetActive(true);
        page?.Initialize(IndexToLevel(index));
        currentIndex = index;
    }

    public void CloseInfoPopup()
    {
        infoPopup.SetActive(false);
        infoArray[currentIndex]?.element.SetActive(false);
    }
}
