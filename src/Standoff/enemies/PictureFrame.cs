using System.Numerics;
using Standoff.Platform;

namespace Standoff.Enemies;

/// <summary>
/// Where a picture sits in a part that swaps pictures of different shapes (the gambler's payout bodies,
/// the two-faced heads): the part's size and pivot for that picture. An unset frame leaves the part as it is.
/// </summary>
public readonly record struct PictureFrame(Vector2 size, Vector2 pivot)
{
    public bool isSet => size != Vector2.Zero;

    public static PictureFrame Of(Element e) => new(e.size, e.pivot);

    /// <summary>Puts the picture into the image and fits the part to it; the part's children keep hanging from its pivot.</summary>
    public static void Show(Image? image, Sprite? sprite, PictureFrame frame)
    {
        if (image == null) return;
        image.sprite = sprite;
        if (!frame.isSet) return;
        var part = image.element;
        part.size = frame.size;
        part.pivot = frame.pivot;
        for (int i = 0; i < part.childCount; i++)
        {
            var child = part.GetChild(i);
            child.anchorMin = child.anchorMax = frame.pivot;
        }
    }
}
