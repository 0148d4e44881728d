namespace Standoff.Platform;

/// <summary>Shows <see cref="target"/> exactly while <see cref="condition"/> holds, checked every frame its own element is on show.</summary>
public sealed class ShownWhen : Component
{
    [Required] public Element target = null!;
    public Func<bool> condition = static () => true;

    protected internal override void OnShown() => Apply();
    protected internal override void Update() => Apply();

    private void Apply()
    {
        bool show = condition();
        if (target.activeSelfValue != show) target.SetActive(show);
    }
}
