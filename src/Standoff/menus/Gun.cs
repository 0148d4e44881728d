using System.Text.Json;
using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>An authored gun: its pictures for both hands, plain and firing, its prices and its two sounds.</summary>
public sealed class Gun
{
    public string id = "";
    public Sprite? nameSprite;
    public Sprite? leftSprite, rightSprite;
    public Sprite? leftFireSprite, rightFireSprite;
    public int zoinPrice, gemPrice;
    public AudioClip? clip, reloadClip;

    /// <summary>
    /// A gun from its definition text. Sprite and clip names are looked up in <paramref name="content"/>;
    /// a name that is not there leaves its field empty (art arrives later than the definitions).
    /// Null when the text is not a definition with an id.
    /// </summary>
    public static Gun? Read(string json, Content content) => Definition.Read(json, (root, id) => new Gun
    {
        id = id,
        nameSprite = SpriteOf(root, "nameSprite", content),
        leftSprite = SpriteOf(root, "leftSprite", content),
        rightSprite = SpriteOf(root, "rightSprite", content),
        leftFireSprite = SpriteOf(root, "leftFireSprite", content),
        rightFireSprite = SpriteOf(root, "rightFireSprite", content),
        zoinPrice = Definition.Int(root, "zoinPrice"),
        gemPrice = Definition.Int(root, "gemPrice"),
        clip = ClipOf(root, "clip", content),
        reloadClip = ClipOf(root, "reloadClip", content),
    });

    private static Sprite? SpriteOf(JsonElement root, string key, Content content)
        => Definition.Text(root, key) is { } name ? content.GetSprite(name) : null;

    private static AudioClip? ClipOf(JsonElement root, string key, Content content)
        => Definition.Text(root, key) is { } name ? content.GetClip(name) : null;
}
