using Standoff.Enemies;
using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>An authored power: its id (which the run gives meaning to), its icon and its two prices.</summary>
public sealed class Power
{
    public string id = "";
    public Sprite? icon;
    public int zoinPrice, gemPrice;

    /// <summary>
    /// The catalogue from content/Powers, in file order: exactly one definition of every id in
    /// <see cref="PowerIds"/>, and no other. A file that is no definition, an id the game gives no meaning to, an
    /// id given twice, an id without a file and no folder at all each stop the load with a
    /// <see cref="SceneLoadException"/> that names the file (or the folder), rather than selling a power that does
    /// nothing or leaving an effect nobody can buy.
    /// </summary>
    public static Power[] LoadCatalogue(Content content, string folderName)
    {
        string folder = Path.Combine(content.root, folderName);
        if (!Directory.Exists(folder))
            throw new SceneLoadException($"{folder}: the powers' definitions are missing (one file a power)");
        var list = new List<Power>();
        var fileOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, text) in content.LoadAllTextFiles(folderName))
        {
            var power = Read(text, content)
                ?? throw new SceneLoadException($"{path}: not a power's definition (a JSON object with a text \"id\" and no price below 0)");
            if (!PowerIds.Known(power.id))
                throw new SceneLoadException($"{path}: \"id\" \"{power.id}\" is no power the game knows (known: {string.Join(", ", PowerIds.All)})");
            if (fileOf.TryGetValue(power.id, out var other))
                throw new SceneLoadException($"{path}: the power \"{power.id}\" has a file already: {other}");
            fileOf[power.id] = path;
            list.Add(power);
        }
        foreach (var id in PowerIds.All)
            if (!fileOf.ContainsKey(id))
                throw new SceneLoadException($"{folder}: no file for the power \"{id}\" (a file whose \"id\" is \"{id}\")");
        return list.ToArray();
    }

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
