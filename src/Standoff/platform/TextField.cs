/*
 * Edits a string from the scene's typed characters and mirrors it into a label. Update applies the
 * characters in order and advances the blink, and Refresh redraws the label. Showing the field
 * raises a focus flag on the shared input; hiding or destroying it clears the flag.
 */
namespace Standoff.Platform;

/// <summary>
/// A one-line text field on an element with a label: while shown it takes the typed characters, Backspace
/// removes the last one, Enter submits. A blinking bar marks the end of the text.
/// </summary>
public sealed class TextField : Component
{
    public TextLabel label = null!;
    public int maxLength = 24;
    public Action? onSubmit;
    private readonly System.Text.StringBuilder text = new();
    private bool caretShown;
    private float caretClock;

    public string value
    {
        get => text.ToString();
        set
        {
            text.Clear();
            if (value != null) text.Append(value.Length > maxLength ? value[..maxLength] : value);
            Refresh();
        }
    }

    protected internal override void OnShown() { scene.input.textFieldFocused = true; caretClock = 0; Refresh(); }
    protected internal override void OnHidden() => scene.input.textFieldFocused = false;
    protected internal override void OnDestroy() => scene.input.textFieldFocused = false;

    protected internal override void Update()
    {
        var typed = scene.input.TypedChars;
        bool changed = false;
        // Enter calls onSubmit inside this loop, so the handler reads a value holding just what
        // was typed before it.
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c == InputState.backspace)
            {
                if (text.Length > 0)
                {
                    // A character outside the 16-bit range, such as an emoji, takes two chars;
                    // both go, or half a pair would remain.
                    int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
                    text.Length -= cut;
                    changed = true;
                }
            }
            else if (c == InputState.enter) { onSubmit?.Invoke(); }
            else if (!char.IsControl(c) && text.Length < maxLength) { text.Append(c); changed = true; }
        }
        caretClock += clock.UnscaledDeltaTime;
        // On for the first half of each unscaled second: 1.2 gives 0.2, shown; 1.7 gives 0.7,
        // hidden.
        bool caret = caretClock % 1f < 0.5f;
        if (changed || caret != caretShown) { caretShown = caret; Refresh(); }
    }

    private void Refresh()
    {
        if (label == null) return;
        label.value = caretShown ? text + "|" : text.ToString();
    }
}
