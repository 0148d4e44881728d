using System.Numerics;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>
/// The roots every screen builder hangs its elements on, and the elements the managers are wired to.
/// Draw order: world (backdrop, figures, confetti), then HUD, menus, the wallet's top bar, popups, overlay.
/// </summary>
public sealed class SceneRefs
{
    public readonly Scene scene;
    /// <summary>Holds the manager components; always shown.</summary>
    public readonly Element managers;
    public readonly Element backdrop;
    /// <summary>Left, right and middle slot containers of the figures, in world space.</summary>
    public readonly Element slotLeft, slotRight, slotMiddle;
    public readonly Element hudCanvas, menuCanvas, topBarCanvas, popupCanvas, overlayCanvas;
    /// <summary>The interface's root: its anchors are the screen's safe area, which the canvases are fitted into.</summary>
    public readonly Element safeArea;

    public SceneRefs(Scene scene)
    {
        this.scene = scene;
        managers = scene.CreateElement("Managers", scene.worldRoot);
        backdrop = scene.CreateElement("Backdrop", scene.worldRoot);
        var slots = scene.CreateElement("Slots", scene.worldRoot);
        slotLeft = Slot(scene, slots, "SlotLeft", -2.7f);
        slotRight = Slot(scene, slots, "SlotRight", 2.7f);
        slotMiddle = Slot(scene, slots, "SlotMiddle", 0f);
        safeArea = scene.CreateCanvas("SafeArea", 0);
        hudCanvas = scene.CreateCanvas("HUDCanvas", 10);
        menuCanvas = scene.CreateCanvas("MenuCanvas", 20);
        topBarCanvas = scene.CreateCanvas("TopBarCanvas", 25);
        popupCanvas = scene.CreateCanvas("PopupCanvas", 30);
        overlayCanvas = scene.CreateCanvas("OverlayCanvas", 40);
    }

    /// <summary>Where a figure's feet stand, in world units.</summary>
    public const float SlotFloorY = -5.2f;

    private static Element Slot(Scene scene, Element parent, string name, float x)
    {
        var e = scene.CreateElement(name, parent);
        e.localPosition = new Vector3(x, SlotFloorY, 0);
        return e;
    }

    /// <summary>A child that fills its parent's rectangle.</summary>
    public static Element Stretch(Scene scene, string name, Element parent) => Widgets.Stretch(scene, name, parent);

    /// <summary>A child of a fixed size at a position relative to the parent's centre (canvas units, y up).</summary>
    public static Element Place(Scene scene, string name, Element parent, float x, float y, float w, float h) =>
        Widgets.Place(scene, name, parent, new Box(x, y, w, h));
}
