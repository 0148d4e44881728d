using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;

namespace Standoff.Run;

/// <summary>
/// A floating grade over a slot: one word shown, a float clip that drifts toward the middle of the screen
/// and ends by calling <see cref="Destroy"/>.
/// </summary>
public sealed class FloatingText : Component, IAnimationEventReceiver
{
    public Element? missObject;
    public Element? perfectObject;
    public Element? oopsObject;
    /// <summary>A fourth word the template carries; no grade shows it.</summary>
    public Element? goodObject;
    public AnimationPlayer? animator;

    /// <summary>The template this instance came from; it takes the instance back instead of it being destroyed.</summary>
    internal FloatingTextPrefab? prefab;

    /// <summary>The largest scale of the float clip's pop, and the room a word keeps from the canvas's sides then.</summary>
    public const float popScale = 1.3f, edgeMargin = 24f;

    private Element? shownWord;
    private float startX;

    public void Miss(int side) => Show(missObject, side);
    public void Oops(int side) => Show(oopsObject, side);
    public void Perfect(int side) => Show(perfectObject, side);

    private void Show(Element? word, int side)
    {
        word?.SetActive(true);
        shownWord = word;
        startX = element.position.X;
        // The left slot's grade drifts right, toward the middle, and the right slot's drifts left.
        switch (side)
        {
            case Zombie.LeftSide: animator?.Play("FloatRight", 0, 0f); break;
            case Zombie.MiddleSide: animator?.Play("FloatMiddle", 0, 0f); break;
            case Zombie.RightSide: animator?.Play("FloatLeft", 0, 0f); break;
        }
    }

    /// <summary>
    /// Keeps the whole word on the canvas: a grade over an outer slot is moved in just far enough that the
    /// word, at the pop's largest scale, stays clear of the edge. Its width is known once it is laid out.
    /// </summary>
    protected internal override void Update()
    {
        if (shownWord?.text is not { } label || label.Lines.Count == 0) return;
        float widest = 0;
        for (int i = 0; i < label.Lines.Count; i++) widest = MathF.Max(widest, label.Lines[i].width);
        float limit = MathF.Max(0f, Scene.CanvasSize.X / 2f - edgeMargin - widest * popScale / 2f);
        float x = Math.Clamp(startX, -limit, limit);
        var p = element.position;
        if (p.X != x) element.position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The float clip's end: the grade goes away.</summary>
    public void Destroy()
    {
        if (prefab != null) prefab.Release(this);
        else scene.Destroy(element);
    }

    public void OnAnimationEvent(string eventName)
    {
        if (eventName == nameof(Destroy)) Destroy();
    }

    /// <summary>Back to the template's state: every word hidden.</summary>
    internal void HideWords()
    {
        shownWord = null;
        missObject?.SetActive(false);
        perfectObject?.SetActive(false);
        oopsObject?.SetActive(false);
        goodObject?.SetActive(false);
    }
}

/// <summary>
/// The template of a floating grade. Instances are kept once they have floated away and handed out again,
/// so the grades of a run, a few a second, make no garbage.
/// </summary>
public sealed class FloatingTextPrefab
{
    private readonly Scene scene;
    private readonly Func<Scene, Element, FloatingText> build;
    private readonly Stack<FloatingText> free = new();

    /// <param name="build">Makes one instance under the given parent, every word hidden.</param>
    public FloatingTextPrefab(Scene scene, Func<Scene, Element, FloatingText> build)
    {
        this.scene = scene;
        this.build = build;
    }

    public int FreeCount => free.Count;

    /// <summary>A grade at a position (root units of the parent's space), no rotation, under <paramref name="parent"/>.</summary>
    public FloatingText Instantiate(Element parent, Vector3 position)
    {
        FloatingText text;
        while (free.Count > 0)
        {
            text = free.Pop();
            if (text.element.destroyed) continue;
            text.element.SetParent(parent);
            return Place(text, position);
        }
        text = build(scene, parent);
        text.prefab = this;
        text.HideWords();
        return Place(text, position);
    }

    private static FloatingText Place(FloatingText text, Vector3 position)
    {
        var e = text.element;
        e.localRotation = 0f;
        e.SetAsLastSibling();
        e.SetActive(true);
        e.position = position;
        return text;
    }

    internal void Release(FloatingText text)
    {
        text.HideWords();
        text.element.SetActive(false);
        free.Push(text);
    }
}
