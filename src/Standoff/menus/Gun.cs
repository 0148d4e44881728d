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
}
