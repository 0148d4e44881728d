using System.Numerics;
using Standoff.Menus;
using Standoff.Platform;

namespace Standoff.Run;

/// <summary>
/// The powers a run carries, as small icons on the HUD, and the brief pop of an icon when its power acts,
/// so a player sees what they paid for. One icon per power of the catalogue is made once, hidden; a run shows
/// its own, side by side.
/// </summary>
public sealed class RunPowerIcons : Component
{
    /// <summary>The row the icons stand in, centred on its own position.</summary>
    [Required] public Element container = null!;
    /// <summary>Makes one icon under the container: its element, and the glow behind it that flares on a pop.</summary>
    [Required] public Func<Scene, Element, Power, (Element icon, Image glow)> iconPrefab = null!;
    /// <summary>Distance between the centres of two icons, canvas units.</summary>
    public float spacing = 100f;
    public const float popScale = 1.7f, popDuration = 0.45f;

    private sealed class Icon
    {
        public required Element element;
        public required Image glow;
        public TweenHandle scaleTween, glowTween;
        public int pops;
    }

    private readonly Dictionary<string, Icon> icons = new(StringComparer.Ordinal);
    private readonly List<Icon> shown = new(3);

    protected internal override void Awake()
    {
        var catalogue = PowersMenu.scene;
        if (catalogue == null) return;
        foreach (var power in catalogue.powers)
        {
            var (e, glow) = iconPrefab(scene, container, power);
            glow.color = glow.color.WithAlpha(0f);
            e.SetActive(false);
            icons[power.id] = new Icon { element = e, glow = glow };
        }
    }

    /// <summary>At a run's start: the icons of its powers in slot order, centred in the row; the rest hidden.</summary>
    public void Show(List<string> powerIds)
    {
        foreach (var icon in shown) { Settle(icon); icon.element.SetActive(false); }
        shown.Clear();
        for (int i = 0; i < powerIds.Count; i++)
            if (icons.TryGetValue(powerIds[i], out var icon) && !shown.Contains(icon)) shown.Add(icon);
        var row = new RowLayout(spacing);
        for (int i = 0; i < shown.Count; i++)
        {
            var e = shown[i].element;
            e.localPosition = new Vector3(row.Centre(i, shown.Count), 0, 0);
            e.SetActive(true);
        }
    }

    /// <summary>A power acted: its icon jumps and its glow flares, then both settle.</summary>
    public void Pop(string powerId)
    {
        if (!icons.TryGetValue(powerId, out var icon) || !icon.element.activeSelfValue) return;
        icon.pops++;
        Settle(icon);
        icon.element.localScale = new Vector3(popScale, popScale, 1f);
        icon.scaleTween = tweens.Scale(icon.element, 1f, popDuration).SetEase(Ease.OutBack).SetOwner(this);
        icon.glow.color = icon.glow.color.WithAlpha(1f);
        icon.glowTween = tweens.Fade(icon.glow, 0f, popDuration * 1.6f).SetOwner(this);
    }

    private static void Settle(Icon icon)
    {
        icon.scaleTween.Kill();
        icon.glowTween.Kill();
        icon.element.localScale = Vector3.One;
        icon.glow.color = icon.glow.color.WithAlpha(0f);
    }

    /// <summary>The icon of a power on the HUD, shown or not; null for an id the catalogue lacks.</summary>
    public Element? IconOf(string powerId) => icons.TryGetValue(powerId, out var icon) ? icon.element : null;

    /// <summary>How often that power's icon has popped since the scene was built.</summary>
    public int Pops(string powerId) => icons.TryGetValue(powerId, out var icon) ? icon.pops : 0;
}
