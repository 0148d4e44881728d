using Standoff.Platform;

namespace Standoff.Services;

/// <summary>A game-services client whose player chooses the name shown on the board (the settings' name row).</summary>
public interface IProfileNaming
{
    /// <summary>The name played under, or null while there is none.</summary>
    string? profileName { get; }
    /// <summary>What the system calls the user, cleaned, as a first suggestion.</summary>
    string? suggestedName { get; }
    /// <summary>Plays under <paramref name="name"/> from now on; false for a name that is not usable.</summary>
    bool SetProfileName(string? name);
    /// <summary>The scene's name popup, for a sign-in that may ask: shows with a suggestion, answers the name or null.</summary>
    Action<string, Action<string?>>? namePrompt { get; set; }
}

/// <summary>
/// The popup that asks for the player's name: a text field with the suggestion in it, OK and cancel. One
/// question at a time; a second one while open declines the first.
/// </summary>
public sealed class NamePopup : Component
{
    public TextField field = null!;
    private Action<string?>? reply;

    public bool isOpen => reply != null;

    protected internal override void Awake() => element.SetActive(false);

    public void Open(string suggested, Action<string?> answer)
    {
        var earlier = reply;
        reply = answer;
        earlier?.Invoke(null);
        field.value = suggested ?? "";
        element.SetActive(true);
    }

    /// <summary>OK and Enter: a usable name answers and closes; an empty one keeps the popup open.</summary>
    public void OkPressed()
    {
        if (reply == null) return;
        var name = PlayerNames.Clean(field.value);
        if (name == null) return;
        Answer(name);
    }

    public void CancelPressed() { if (reply != null) Answer(null); }

    private void Answer(string? name)
    {
        var r = reply;
        reply = null;
        element.SetActive(false);
        r?.Invoke(name);
    }

    protected internal override void OnDestroy() => reply = null;
}

/// <summary>The settings' row with the name played under; a tap asks for a new one.</summary>
public sealed class ProfileNameRow : Component
{
    public TextLabel nameText = null!;
    public NamePopup popup = null!;

    private static IProfileNaming? Naming => GameServices.scene?.client as IProfileNaming;

    protected internal override void OnShown() => Refresh();

    public void Refresh()
    {
        var naming = Naming;
        if (naming != null) nameText.value = naming.profileName ?? naming.suggestedName ?? "";
    }

    public void Pressed()
    {
        var naming = Naming;
        if (naming == null) return;
        popup.Open(naming.profileName ?? naming.suggestedName ?? "", name =>
        {
            if (name == null || !naming.SetProfileName(name)) return;
            Refresh();
            // A new name may be a profile with no score yet on this board, or a name the server must hear.
            GameServices.scene?.TryPostHighScore();
        });
    }
}
