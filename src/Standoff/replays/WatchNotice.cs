using Standoff.Platform;

namespace Standoff.Replays;

/// <summary>Says, for a few seconds, that a replay cannot be watched and why (the reader's or the rules' one line).</summary>
public sealed class WatchNotice : Component
{
    public const double shownSeconds = 5;
    [Required] public TextLabel reason = null!;
    private double shownAt;

    public string? shownReason { get; private set; }

    public void Show(string why)
    {
        shownReason = why;
        reason.value = why;
        shownAt = scene.clock.UnscaledTimeAsDouble;
        element.SetActive(true);
    }

    protected internal override void Update()
    {
        if (scene.clock.UnscaledTimeAsDouble - shownAt >= shownSeconds) Hide();
    }

    public void Hide()
    {
        shownReason = null;
        element.SetActive(false);
    }
}
