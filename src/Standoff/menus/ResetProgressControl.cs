using Standoff.Platform;

namespace Standoff.Menus;

/// <summary>
/// The development control that erases every stored value and starts the game afresh. It sits on the
/// settings menu where a player can reach it, so one tap only arms it; a second within a few seconds
/// erases.
/// </summary>
public sealed class ResetProgressControl : Component
{
    public const float armedSeconds = 3f;

    [Required] public Element idleLabel = null!, armedLabel = null!;
    public bool armed { get; private set; }
    private Action disarmCall = null!;

    protected internal override void Awake() => disarmCall = Disarm;

    protected internal override void OnHidden() => Disarm();

    public void Pressed()
    {
        if (armed)
        {
            Disarm();
            MenuHost.scene?.ResetPPrefs();
            return;
        }
        armed = true;
        idleLabel.SetActive(false);
        armedLabel.SetActive(true);
        Invoke(nameof(Disarm), armedSeconds, disarmCall);
    }

    public void Disarm()
    {
        CancelInvoke(nameof(Disarm));
        armed = false;
        idleLabel.SetActive(true);
        armedLabel.SetActive(false);
    }
}
