using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;

namespace Standoff.Spawning;

/// <summary>
/// A kind's template: which figure of rigs.json it wears, which class it is, and its settings (from content/Figures).
/// <see cref="Build"/> makes one instance: the element tree, the component and its animation player.
/// </summary>
public sealed class ZombieTemplate
{
    public readonly string figureId;
    /// <summary>Adds the kind's component to the figure's root element.</summary>
    public readonly Func<Scene, Element, Zombie> addComponent;
    /// <summary>Kind-specific wiring after the parts exist and before the clips bind (a civilian's heads).</summary>
    public readonly Action<Scene, Zombie, Element>? setUp;
    /// <summary>The figure; an unknown figure id leaves an empty rig whose clips still raise every event.</summary>
    public FigureRig rig;
    /// <summary>A second figure worn beside the first (the groom beside the bride); the builder finds its rig too.</summary>
    public string? partnerFigureId;
    public FigureRig partnerRig;
    /// <summary>The kind's own clip set in place of the shared one, made once per rig (a dodge, a float, a stagger).</summary>
    public Func<FigureRig, bool, AnimatorController>? clips;
    /// <summary>Builds an instance in place of the one-figure build (the pair's two figures).</summary>
    public Func<Scene, Element, ZombieTemplate, Zombie>? build;
    private readonly Dictionary<FigureRig, AnimatorController> ownControllers = new();

    /// <summary>The kind's settings; each figure built gets a copy.</summary>
    public FigureSettings settings = new();

    /// <param name="sharedClips">The clips every figure shares, which the empty rigs wear until the figure's own is found.</param>
    public ZombieTemplate(string figureId, Func<Scene, Element, Zombie> addComponent,
        Func<FigureRig, bool, AnimatorController> sharedClips, Action<Scene, Zombie, Element>? setUp = null)
    {
        this.figureId = figureId;
        this.addComponent = addComponent;
        this.setUp = setUp;
        partnerRig = new FigureRig("", [], sharedClips);
        rig = new FigureRig(figureId, [], sharedClips);
    }

    public Zombie Build(Scene scene, Element parent)
    {
        if (build != null) return build(scene, parent, this);
        var root = BuildFigure(scene, figureId, parent, rig);
        var z = addComponent(scene, root);
        ApplySettings(z);
        setUp?.Invoke(scene, z, root);

        // Bound last: the pose now is the one Rebind returns to.
        z.animator = scene.AddAnimator(root, ControllerFor(rig), z);
        return z;
    }

    /// <summary>A figure's element with its rig root (which fades as a whole) and the rig's parts.</summary>
    public static Element BuildFigure(Scene scene, string name, Element parent, FigureRig figure)
    {
        var root = scene.CreateElement(name, parent);
        var rigRoot = scene.CreateElement(FigureRig.RigElementName, root);
        scene.AddFadeGroup(rigRoot, 1f);
        figure.BuildParts(scene, rigRoot);
        return root;
    }

    /// <summary>The clips for a figure of this kind: the kind's own set when it has one, else the rig's shared one.</summary>
    public AnimatorController ControllerFor(FigureRig figure)
    {
        if (clips == null) return figure.ControllerFor(settings.isHuman);
        if (!ownControllers.TryGetValue(figure, out var c)) ownControllers[figure] = c = clips(figure, settings.isHuman);
        return c;
    }

    public void ApplySettings(Zombie z) => z.settings = settings;
}
