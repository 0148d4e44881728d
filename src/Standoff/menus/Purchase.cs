namespace Standoff.Menus;

/// <summary>The currency a price is asked in; the numbers are the menus' <c>buyType</c>.</summary>
public enum Currency { ZOIN = 0, GEM = 1 }

/// <summary>
/// One thing a shop menu offers for one price: what the popup names, what it costs and in which currency,
/// whether it is still for sale (asked again at yes: the record may have moved on since), and what buying it
/// does to the record. The confirmation checks, pays, applies and saves; a menu only describes.
/// </summary>
public sealed class Purchase
{
    public readonly string item;
    public readonly int price;
    public readonly Currency currency;
    public readonly Func<bool> stillWanted;
    public readonly Action apply;

    public Purchase(string item, int price, Currency currency, Func<bool> stillWanted, Action apply)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(stillWanted);
        ArgumentNullException.ThrowIfNull(apply);
        this.item = item;
        this.price = price;
        this.currency = currency;
        this.stillWanted = stillWanted;
        this.apply = apply;
    }

    public bool inGems => currency == Currency.GEM;
}

/// <summary>
/// The shared yes/no popup as a shop menu reaches it: the only way to put a purchase before the player, so
/// every yes on show has a purchase to carry out.
/// </summary>
public interface IPurchaseConfirmation
{
    /// <summary>
    /// Offers a purchase: nothing when it is no longer for sale; the wallet's shake and "NotEnough" when short;
    /// otherwise the popup shows its name and price. True when the popup asks.
    /// </summary>
    bool Ask(Purchase purchase);

    /// <summary>The yes: the purchase asked, if still for sale, paid, applied and saved; the popup closes.</summary>
    void Confirm();

    /// <summary>The popup is on show, asking.</summary>
    bool asking { get; }
}
