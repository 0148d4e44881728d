using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Scenes;

/// <summary>A rectangle relative to the parent's centre, in canvas units with y up.</summary>
public readonly record struct Box(float x, float y, float w, float h);

/// <summary>A pill's caption: its label's name, the language key of its text, its box on the pill and its style.</summary>
public readonly record struct PillCaption(string name, string key, Box box, TextStyle style);

/// <summary>How a tag lays out its icon and its amount: each one's name and box in the tag's frame, and the amount's style.</summary>
public readonly record struct TagLayout(string iconName, Box iconBox, string amountName, Box amountBox, TextStyle style);

/// <summary>
/// How a price button lays out its tag: the icon's inset from the button's left edge and its size, the amount's
/// centre, its margin off the button's width and its height, and its style.
/// </summary>
public readonly record struct PriceButtonLook(float iconInset, float iconSize, float amountX, float amountMargin, float amountHeight, TextStyle style);

/// <summary>A popup: the dim that takes every tap behind it, and the panel its content goes on.</summary>
public sealed class PopupParts
{
    public required Element root, panel;
    public required Image dim;
}

/// <summary>A pressable pill: its element, its button, its face and, when it has them, its caption or its icon.</summary>
public sealed class ButtonParts
{
    public required Element element;
    public required Button button;
    public required Image face;
    public TextLabel? caption;
    public Image? icon;
}

/// <summary>An icon beside an amount: a price, a reward, a count held.</summary>
public sealed class TagParts
{
    public required Element element;
    public required Image icon;
    public required TextLabel amount;
}

/// <summary>A row of a list: its element and its name on the left; the row's control goes on the right.</summary>
public sealed class RowParts
{
    public required Element element;
    public required TextLabel label;
}

/// <summary>A list that scrolls: the window that clips it, the content its rows hang in, and the scroll.</summary>
public sealed class ScrollParts
{
    public required Element window, content;
    public required ScrollView scroll;
}

/// <summary>The faces a pill button can take.</summary>
public enum PillFace
{
    /// <summary>The green pill, the game's "go" button.</summary>
    Green,
    /// <summary>The grey pill tinted in a colour of its own.</summary>
    Tinted,
    /// <summary>A flat rectangle in one colour: a quiet button.</summary>
    Flat,
    /// <summary>The round button, tinted.</summary>
    Round,
}

/// <summary>
/// The widget kit every screen is built from: labels, panels and their title strips, popups, pill
/// buttons, price tags, counters and list rows, in the game's palette. Each returns its typed parts, so
/// a builder hands them on to the manager that needs them instead of finding them by name.
/// </summary>
public static class Widgets
{
    /// <summary>A child of a fixed size at a position relative to the parent's centre.</summary>
    public static Element Place(Scene scene, string name, Element parent, Box b)
    {
        var e = scene.CreateElement(name, parent);
        e.localPosition = new Vector3(b.x, b.y, 0);
        e.size = new Vector2(b.w, b.h);
        return e;
    }

    /// <summary>A child that fills its parent's rectangle.</summary>
    public static Element Stretch(Scene scene, string name, Element parent)
    {
        var e = scene.CreateElement(name, parent);
        e.anchorMin = Vector2.Zero; e.anchorMax = Vector2.One;
        return e;
    }

    /// <summary>A label that shows a number or a text set by code.</summary>
    public static TextLabel Text(Scene scene, Element parent, string name, Box b, TextStyle style, string initial = "")
    {
        var e = Place(scene, name, parent, b);
        var t = scene.AddText(e, initial, style.size);
        style.ApplyTo(t);
        return t;
    }

    /// <summary>A label whose text comes from a key of the language files.</summary>
    public static TextLabel Label(Scene scene, Element parent, string name, string key, Box b, TextStyle style, bool upper = false)
    {
        var t = Text(scene, parent, name, b, style);
        TextLanguageSetter.Add(scene, t.element, key, upper);
        return t;
    }

    /// <summary>The same over the whole parent.</summary>
    public static TextLabel StretchLabel(Scene scene, Element parent, string name, string key, TextStyle style, bool upper = false)
    {
        var t = StretchText(scene, parent, name, style);
        TextLanguageSetter.Add(scene, t.element, key, upper);
        return t;
    }

    /// <summary>A label set by code over the whole parent.</summary>
    public static TextLabel StretchText(Scene scene, Element parent, string name, TextStyle style, string initial = "")
    {
        var e = Stretch(scene, name, parent);
        var t = scene.AddText(e, initial, style.size);
        style.ApplyTo(t);
        return t;
    }

    /// <summary>A flat panel in one colour.</summary>
    public static Element Panel(Scene scene, Element parent, string name, Box b, Color color)
    {
        var panel = Place(scene, name, parent, b);
        scene.AddImage(panel, White(scene)).color = color;
        return panel;
    }

    /// <summary>
    /// A scrolling list: a window of the box's size that clips its content and takes the wheel and drags, and
    /// the content, as wide as the window, hanging from its top edge.
    /// </summary>
    public static ScrollParts ScrollList(Scene scene, Element parent, string name, Box b, Color color, string contentName, float contentHeight = 0)
    {
        var window = Panel(scene, parent, name, b, color);
        window.clipChildren = true;
        window.image!.raycastTarget = true;
        var content = scene.CreateElement(contentName, window);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.size = new Vector2(b.w, contentHeight);
        var scroll = scene.AddComponent<ScrollView>(window);
        scroll.content = content;
        return new ScrollParts { window = window, content = content, scroll = scroll };
    }

    /// <summary>The coloured strip along a panel's top edge.</summary>
    public static Element TitleStrip(Scene scene, Element panel, string name, Color color, float thickness = 14)
    {
        var size = panel.size;
        return Panel(scene, panel, name, new Box(0, size.Y / 2 - thickness / 2, size.X, thickness), color);
    }

    /// <summary>
    /// A popup on a canvas: a dim over the whole canvas that takes every tap behind it, and a panel.
    /// Built hidden unless <paramref name="shown"/>.
    /// </summary>
    public static PopupParts Popup(Scene scene, Element canvas, string name, Color dimColor, string panelName, Box panel, Color panelColor, bool shown = false)
    {
        var root = Stretch(scene, name, canvas);
        var dim = Dim(scene, root, dimColor);
        dim.dimsBeside = true;
        var p = Panel(scene, root, panelName, panel, panelColor);
        if (!shown) root.SetActive(false);
        return new PopupParts { root = root, dim = dim, panel = p };
    }

    /// <summary>Dims what lies below the element and takes every tap on it.</summary>
    public static Image Dim(Scene scene, Element e, Color color)
    {
        var dim = scene.AddImage(e, White(scene));
        dim.color = color;
        dim.raycastTarget = true;
        return dim;
    }

    /// <summary>A pill button without a caption; <paramref name="tint"/> colours the tinted, flat and round faces.</summary>
    public static ButtonParts Pill(Scene scene, Element parent, string name, Box b, PillFace face, Action? onClick, Color? tint = null)
    {
        var e = Place(scene, name, parent, b);
        var content = scene.content;
        var sprite = face switch
        {
            PillFace.Green => content.GetSprite("button_green"),
            PillFace.Tinted => content.GetSprite("button_white") ?? content.GetSprite("button_green"),
            PillFace.Round => content.GetSprite("button_round"),
            _ => null,
        } ?? White(scene);
        var image = scene.AddImage(e, sprite);
        image.color = tint ?? Color.white;
        var button = scene.AddButton(e, onClick);
        // The green pill is the screen's "go": the keyboard's focus starts on it.
        button.primary = face == PillFace.Green;
        return new ButtonParts { element = e, button = button, face = image };
    }

    /// <summary>A pill button with a caption from the language files, upper-cased.</summary>
    public static ButtonParts Pill(Scene scene, Element parent, string name, Box b, PillFace face, Action? onClick,
        PillCaption caption, Color? tint = null)
    {
        var parts = Pill(scene, parent, name, b, face, onClick, tint);
        parts.caption = Label(scene, parts.element, caption.name, caption.key, caption.box, caption.style, upper: true);
        return parts;
    }

    /// <summary>A round button with an icon on it.</summary>
    public static ButtonParts IconButton(Scene scene, Element parent, string name, Box b, string icon, float iconSize, Action? onClick,
        Color? tint = null, string iconName = "Icon", float iconY = 0, bool keepAspect = true)
    {
        var parts = Pill(scene, parent, name, b, PillFace.Round, onClick, tint);
        parts.icon = Icon(scene, parts.element, iconName, new Box(0, iconY, iconSize, iconSize), icon, keepAspect);
        return parts;
    }

    /// <summary>A picture that keeps its shape; a missing sprite shows as a white square rather than nothing.</summary>
    public static Image Icon(Scene scene, Element parent, string name, Box b, string sprite, bool keepAspect = true)
    {
        var e = Place(scene, name, parent, b);
        var image = scene.AddImage(e, scene.content.GetSprite(sprite) ?? White(scene));
        image.preserveAspect = keepAspect;
        return image;
    }

    /// <summary>
    /// An icon beside an amount, both placed in the tag's own frame: a price, a reward, the gems held.
    /// The tag itself is an empty frame at <paramref name="at"/>.
    /// </summary>
    public static TagParts PriceTag(Scene scene, Element parent, string name, Vector2 at, string icon, TagLayout layout)
    {
        var tag = scene.CreateElement(name, parent);
        tag.localPosition = new Vector3(at, 0);
        var image = Icon(scene, tag, layout.iconName, layout.iconBox, icon);
        var amount = Text(scene, tag, layout.amountName, layout.amountBox, layout.style);
        return new TagParts { element = tag, icon = image, amount = amount };
    }

    /// <summary>
    /// A tinted pill with a price on it, its currency's icon at the left: pressed, it starts that purchase. The
    /// tag is named after the button ("NAMETag", "NAMEIcon"); the amount takes <paramref name="amountName"/>.
    /// </summary>
    public static TagParts PriceButton(Scene scene, Element parent, string name, Box b, Color tint, string icon, string amountName, Action onClick,
        PriceButtonLook look)
    {
        var button = Pill(scene, parent, name, b, PillFace.Tinted, onClick, tint);
        return PriceTag(scene, button.element, name + "Tag", new Vector2(0, 4), icon, new TagLayout(
            name + "Icon", new Box(-b.w / 2 + look.iconInset, 0, look.iconSize, look.iconSize),
            amountName, new Box(look.amountX, 0, b.w - look.amountMargin, look.amountHeight), look.style));
    }

    /// <summary>
    /// A counter: a bar in <paramref name="background"/> (none when null) with an icon and a number, as at
    /// the top of the screen.
    /// </summary>
    public static TagParts Counter(Scene scene, Element parent, string name, Box b, Color? background, string icon, TagLayout layout,
        string fallbackIcon = "white")
    {
        var bar = Place(scene, name, parent, b);
        if (background is { } bg) scene.AddImage(bar, White(scene)).color = bg;
        var iconEl = Place(scene, layout.iconName, bar, layout.iconBox);
        var image = scene.AddImage(iconEl, scene.content.GetSprite(icon) ?? scene.content.GetSprite(fallbackIcon));
        image.preserveAspect = true;
        var amount = Text(scene, bar, layout.amountName, layout.amountBox, layout.style, "0");
        return new TagParts { element = bar, icon = image, amount = amount };
    }

    /// <summary>A row of a list: its name on the left at <paramref name="labelBox"/>; the caller adds the control.</summary>
    public static RowParts ListRow(Scene scene, Element parent, string name, Box b, string key, Box labelBox, TextStyle? style = null, Color? background = null)
    {
        var row = Place(scene, name, parent, b);
        if (background is { } bg) scene.AddImage(row, White(scene)).color = bg;
        var label = Label(scene, row, "Label", key, labelBox, style ?? Palette.RowLabel);
        return new RowParts { element = row, label = label };
    }

    private static Sprite? White(Scene scene) => scene.content.GetSprite("white");

    /// <summary>Marks the button as its screen's way back: Escape and the pad's B press it.</summary>
    public static ButtonParts AsBack(this ButtonParts parts)
    {
        parts.button.back = true;
        return parts;
    }
}
