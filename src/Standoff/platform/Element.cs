using System.Numerics;

namespace Standoff.Platform;

/// <summary>Which space an element tree lives in.</summary>
public enum Space { World, Canvas }

/// <summary>
/// A node of the scene: a name, a parent, children in sibling order, a shown flag, a local transform,
/// a layout rectangle (anchors, pivot, size) and the parts that draw or take input.
/// Canvas elements use canvas units with y up from the parent's anchor point; world elements use world units.
/// </summary>
public sealed class Element
{
    public string name;
    public Scene scene { get; }
    public Element? parent { get; private set; }
    internal readonly List<Element> children = new();
    internal readonly List<Component> components = new();

    private bool activeSelf = true;
    internal bool activeInHierarchyCache = true;
    public bool destroyed { get; private set; }

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float localRotation;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Size in local units, added to the stretched part of the parent's size.</summary>
    public Vector2 size;

    // Parts. At most one of each; the input dispatcher reads them directly. The picture, the text and the
    // confetti are also draw parts, which the renderer walks.
    public Image? image { get; internal set; }
    public TextLabel? text { get; internal set; }
    public FadeGroup? fadeGroup;
    public Button? button;
    public Slider? slider;
    public ParticleEffect? particles { get; internal set; }
    public AnimationPlayer? animator;
    /// <summary>The first of what the element draws; each part links to the next, in drawing order.</summary>
    public DrawPart? firstDrawPart { get; private set; }
    /// <summary>Children are cut to this element's rectangle.</summary>
    public bool clipChildren;
    /// <summary>Set on canvas roots: drawing order among canvases.</summary>
    public int sortOrder;

    internal Element(Scene scene, string name, Element? parent)
    {
        this.scene = scene;
        this.name = name;
        if (parent != null) SetParent(parent);
    }

    /// <summary>
    /// Adds a part this element draws: after the parts of a lower or the same layer, before those of a higher one.
    /// (A chain rather than a list: the renderer reaches the first part straight from the element, every frame.)
    /// </summary>
    public T AddDrawPart<T>(T part) where T : DrawPart
    {
        if (part.element != this) throw new ArgumentException($"a draw part of {part.element.name} added to {name}", nameof(part));
        if (part.added) return part;
        part.added = true;
        if (firstDrawPart == null || firstDrawPart.layer > part.layer)
        {
            part.next = firstDrawPart;
            firstDrawPart = part;
            return part;
        }
        var after = firstDrawPart;
        while (after.next != null && after.next.layer <= part.layer) after = after.next;
        part.next = after.next;
        after.next = part;
        return part;
    }

    public IReadOnlyList<Element> Children => children;
    public int childCount => children.Count;

    /// <summary>Room for this many children, made now rather than when they come.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Element GetChild(int i) => children[i];

    public Element root
    {
        get { var e = this; while (e.parent != null) e = e.parent; return e; }
    }

    public Space space => root == scene.worldRoot ? Space.World : Space.Canvas;

    public bool activeSelfValue => activeSelf;
    public bool activeInHierarchy => activeInHierarchyCache && !destroyed;

    /// <summary>Shows or hides the element; components below hear OnShown/OnHidden when their visibility changes.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive(parent == null || parent.activeInHierarchyCache);
    }

    private void RefreshActive(bool parentActive)
    {
        bool now = parentActive && activeSelf;
        bool was = activeInHierarchyCache;
        activeInHierarchyCache = now;
        if (now != was)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (now) c.InvokeShown(); else c.InvokeHidden();
            }
        }
        for (int i = 0; i < children.Count; i++) children[i].RefreshActive(now);
    }

    public void SetParent(Element? newParent)
    {
        if (newParent == parent || destroyed) return;
        for (var p = newParent; p != null; p = p.parent) if (p == this) return; // no cycles
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        RefreshActive(newParent == null || newParent.activeInHierarchyCache);
    }

    public int siblingIndex
    {
        get => parent?.children.IndexOf(this) ?? 0;
        set
        {
            if (parent == null) return;
            var list = parent.children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => siblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => siblingIndex = 0;

    /// <summary>The first descendant (depth first, self included) with that name.</summary>
    public Element? Find(string childName)
    {
        if (name == childName) return this;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].Find(childName);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>A descendant by a slash-separated path of names ("" is the element itself).</summary>
    public Element? FindPath(string path)
    {
        if (path.Length == 0) return this;
        var e = this;
        foreach (var part in path.Split('/'))
        {
            Element? next = null;
            for (int i = 0; i < e.children.Count; i++) if (e.children[i].name == part) { next = e.children[i]; break; }
            if (next == null) return null;
            e = next;
        }
        return e;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++) if (components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].GetComponentInChildren<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The rectangle's size once the parent's stretch is applied.</summary>
    public Vector2 rectSize
    {
        get
        {
            if (anchorMin == anchorMax || parent == null) return size;
            var ps = parent.rectSize;
            return size + ps * (anchorMax - anchorMin);
        }
    }

    /// <summary>Where this element's origin sits in its parent's local space.</summary>
    internal Vector2 OriginInParent(Vector2 parentSize, Vector2 parentPivot)
    {
        if (parent == null) return new Vector2(localPosition.X, localPosition.Y);
        var parentMin = -parentPivot * parentSize;
        var anchorRef = parentMin + parentSize * ExactMath.Lerp(anchorMin, anchorMax, pivot);
        return anchorRef + new Vector2(localPosition.X, localPosition.Y);
    }

    /// <summary>Local-to-root transform (root units: world units or canvas units from the canvas centre).</summary>
    public Affine2D LocalToRoot()
    {
        var local = LocalMatrix();
        return parent == null ? local : parent.LocalToRoot() * local;
    }

    internal Affine2D LocalMatrix()
    {
        var origin = parent == null ? new Vector2(localPosition.X, localPosition.Y) : OriginInParent(parent.rectSize, parent.pivot);
        return Affine2D.TRS(origin, localRotation, new Vector2(localScale.X, localScale.Y));
    }

    /// <summary>Position in root space (world units for world elements).</summary>
    public Vector3 position
    {
        get { var p = LocalToRoot().Translation; return new Vector3(p.X, p.Y, localPosition.Z); }
        set
        {
            if (parent == null) { localPosition = value; return; }
            var inv = parent.LocalToRoot().Inverse();
            var local = inv.Transform(new Vector2(value.X, value.Y));
            var origin0 = OriginInParent(parent.rectSize, parent.pivot) - new Vector2(localPosition.X, localPosition.Y);
            var lp = local - origin0;
            localPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>Alpha of the fade groups from here up.</summary>
    public float inheritedAlpha
    {
        get
        {
            float a = 1f;
            for (var e = this; e != null; e = e.parent) if (e.fadeGroup != null) a *= e.fadeGroup.alpha;
            return a;
        }
    }

    internal void MarkDestroyed()
    {
        destroyed = true;
        activeInHierarchyCache = false;
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    public override string ToString() => name;
}

/// <summary>A 2D affine transform: x' = a x + c y + tx, y' = b x + d y + ty.</summary>
public readonly struct Affine2D
{
    public readonly float a, b, c, d, tx, ty;
    public Affine2D(float a, float b, float c, float d, float tx, float ty) { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; }

    public static readonly Affine2D Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine2D TRS(Vector2 t, float degrees, Vector2 s)
    {
        if (degrees == 0f) return new Affine2D(s.X, 0, 0, s.Y, t.X, t.Y);
        float r = degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        return new Affine2D(cos * s.X, sin * s.X, -sin * s.Y, cos * s.Y, t.X, t.Y);
    }

    public static Affine2D operator *(in Affine2D m, in Affine2D n) => new(
        m.a * n.a + m.c * n.b, m.b * n.a + m.d * n.b,
        m.a * n.c + m.c * n.d, m.b * n.c + m.d * n.d,
        m.a * n.tx + m.c * n.ty + m.tx, m.b * n.tx + m.d * n.ty + m.ty);

    public Vector2 Transform(Vector2 p) => new(a * p.X + c * p.Y + tx, b * p.X + d * p.Y + ty);
    public Vector2 TransformVector(Vector2 v) => new(a * v.X + c * v.Y, b * v.X + d * v.Y);
    public Vector2 Translation => new(tx, ty);

    public Affine2D Inverse()
    {
        float det = a * d - b * c;
        if (det == 0f) return Identity;
        float id = 1f / det;
        float na = d * id, nb = -b * id, nc = -c * id, nd = a * id;
        return new Affine2D(na, nb, nc, nd, -(na * tx + nc * ty), -(nb * tx + nd * ty));
    }

    /// <summary>Uniform-ish scale along x and y (lengths of the basis vectors, with the sign of the determinant on x).</summary>
    public Vector2 Scale
    {
        get
        {
            float sx = MathF.Sqrt(a * a + b * b), sy = MathF.Sqrt(c * c + d * d);
            if (a * d - b * c < 0) sx = -sx;
            return new Vector2(sx, sy);
        }
    }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float RotationDegrees
    {
        get
        {
            float sx = Scale.X;
            return sx == 0 ? 0 : MathF.Atan2(b / sx, a / sx) * (180f / MathF.PI);
        }
    }
}
