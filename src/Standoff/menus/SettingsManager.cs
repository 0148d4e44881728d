namespace Standoff.Menus;

/// <summary>The settings menu of the main menu; the menu manager opens it, closes it and saves on close.</summary>
public sealed class SettingsManager : SettingsPanel
{
    public static SettingsManager? instance;

    protected internal override void Awake()
    {
        instance = this;
        element.SetActive(false);
    }

    protected internal override void OnDestroy() { if (instance == this) instance = null; }
}
