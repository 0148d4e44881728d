using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>An authored power: its id (which the run gives meaning to), its icon and its two prices.</summary>
public sealed class Power
{
    public string id = "";
    public Sprite? icon;
    public int zoinPrice, gemPrice;

    /// <summary>
    /// A power from its definition text; the icon is looked up by name in <paramref name="content"/> and left
    /// empty when it is not there. Null when the text is not a definition with an id, or a price is negative.
    /// </summary>
    public static Power? Read(string json, Content content) => Definition.Read(json, (root, id) =>
    {
        int zoin = Definition.Int(root, "zoinPrice"), gem = Definition.Int(root, "gemPrice");
        // A price below 0 would pay the player for buying; such a file is a mistake, not a power.
        if (zoin < 0 || gem < 0) return null;
        string? icon = Definition.Text(root, "icon");
        return new Power
        {
            id = id,
            icon = icon != null ? content.GetSprite(icon) : null,
            zoinPrice = zoin,
            gemPrice = gem,
        };
    });
}
