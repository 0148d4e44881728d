using System.Numerics;
using Standoff.Platform;

namespace Standoff.Spawning;

/// <summary>One part of a figure's rig, as the art export writes it (canvas units, origin between the feet, y up).</summary>
public sealed record RigPart(string name, string sprite, string parent, float x, float y, float pivotX, float pivotY, float w, float h);

/// <summary>
/// A figure's parts and its clips. The controller is made once per rig and shared by every instance;
/// each instance binds the clips to its own elements.
/// </summary>
public sealed class FigureRig
{
    /// <summary>The element under a figure's root that holds its parts (and fades as a whole).</summary>
    public const string RigElementName = "Rig";
    /// <summary>World units per canvas unit of the art export.</summary>
    public const float WorldPerCanvas = 0.01f;

    public readonly string id;
    public readonly RigPart[] parts;
    /// <summary>Makes the clips every figure shares for a rig (the scene's authored set).</summary>
    private readonly Func<FigureRig, bool, AnimatorController> sharedClips;
    private AnimatorController? zombieController, humanController;

    public FigureRig(string id, RigPart[] parts, Func<FigureRig, bool, AnimatorController> sharedClips)
    {
        this.id = id;
        this.parts = parts;
        this.sharedClips = sharedClips;
    }

    /// <summary>The clips of this figure; people move more calmly than zombies.</summary>
    public AnimatorController ControllerFor(bool human) => human
        ? humanController ??= sharedClips(this, true)
        : zombieController ??= sharedClips(this, false);

    /// <summary>Path from the figure's root to a part ("Rig/body/head"), or null when there is no such part.</summary>
    public string? PathOf(string partName)
    {
        var part = Find(partName);
        if (part == null) return null;
        var path = part.name;
        // Parents are named by their part; a chain longer than the part count is a cycle and stops.
        for (int guard = 0; guard < parts.Length && part.parent.Length > 0; guard++)
        {
            var parent = Find(part.parent);
            if (parent == null) break;
            path = parent.name + "/" + path;
            part = parent;
        }
        return RigElementName + "/" + path;
    }

    /// <summary>A part's resting local position in world units, as <see cref="BuildParts"/> places it.</summary>
    public Vector2 RestPosition(string partName)
    {
        var p = Find(partName);
        if (p == null) return Vector2.Zero;
        var parent = p.parent.Length > 0 && p.parent != p.name ? Find(p.parent) : null;
        float px = parent?.x ?? 0f, py = parent?.y ?? 0f;
        return new Vector2(p.x - px, p.y - py) * WorldPerCanvas;
    }

    public RigPart? Find(string partName)
    {
        for (int i = 0; i < parts.Length; i++) if (parts[i].name == partName) return parts[i];
        return null;
    }

    /// <summary>Makes the part elements under <paramref name="rigRoot"/>, each with its picture, in world units.</summary>
    public void BuildParts(Scene scene, Element rigRoot)
    {
        var elements = new Element[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var e = scene.CreateElement(p.name, rigRoot);
            e.pivot = new Vector2(p.pivotX, p.pivotY);
            e.size = new Vector2(p.w, p.h) * WorldPerCanvas;
            if (scene.content.GetSprite(p.sprite) is { } sprite) scene.AddImage(e, sprite);
            elements[i] = e;
        }
        // Then hang each part on its parent, in list order, which is the drawing order among siblings.
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            var e = elements[i];
            int parentIndex = IndexOf(p.parent);
            float px = 0, py = 0;
            if (parentIndex >= 0 && parentIndex != i)
            {
                var parentElement = elements[parentIndex];
                e.SetParent(parentElement);
                if (e.parent == parentElement)
                {
                    // Offsets count from the parent's pivot, not from its rectangle's centre.
                    e.anchorMin = e.anchorMax = parentElement.pivot;
                    px = parts[parentIndex].x;
                    py = parts[parentIndex].y;
                }
            }
            else
            {
                e.SetParent(rigRoot);
            }
            e.localPosition = new Vector3((p.x - px) * WorldPerCanvas, (p.y - py) * WorldPerCanvas, 0);
        }
    }

    private int IndexOf(string partName)
    {
        if (partName.Length == 0) return -1;
        for (int i = 0; i < parts.Length; i++) if (parts[i].name == partName) return i;
        return -1;
    }
}
