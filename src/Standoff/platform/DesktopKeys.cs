namespace Standoff.Platform;

/// <summary>
/// What a desktop keyboard's keys and a gamepad's buttons mean to the game. Keys by their GLFW numbers (raylib
/// uses the same), pad buttons by raylib's numbering (its SDL-style layout: A is the bottom face button, B the
/// right one, X the left one). The desktop host feeds its window's events through here; the tests read it.
/// </summary>
public static class DesktopKeys
{
    // GLFW key numbers.
    public const int Space = 32, A = 65, D = 68, J = 74, K = 75, N = 78;
    public const int Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Right = 262, Left = 263, Down = 264, Up = 265;
    public const int F11 = 300, KeypadEnter = 335;
    // GLFW's modifier bits and key actions.
    public const int ModShift = 1, ModControl = 2, ModAlt = 4;
    public const int Release = 0, Press = 1, Repeat = 2;

    /// <summary>What one key event does: a control for the screens, a character for a text field, the level shortcut, the fullscreen toggle.</summary>
    public readonly record struct Meaning(Control control = Control.None, char text = '\0', bool keyN = false, bool fullscreen = false)
    {
        public bool IsNothing => control == Control.None && text == '\0' && !keyN && !fullscreen;
    }

    /// <summary>
    /// A key event's meaning. Only a press counts: a key held down repeats nothing but Backspace (in a text
    /// field), so holding a key never fires again. With Ctrl or Alt held (the system's shortcuts) the keys mean
    /// nothing to the game, except Alt+Enter, which toggles fullscreen as F11 does.
    /// </summary>
    public static Meaning Translate(int key, int action, int mods)
    {
        if (action == Repeat) return key == Backspace ? new Meaning(text: InputState.backspace) : default;
        if (action != Press) return default;
        bool shift = (mods & ModShift) != 0, alt = (mods & ModAlt) != 0, ctrl = (mods & ModControl) != 0;
        if (key == F11) return new Meaning(fullscreen: true);
        if (key is Enter or KeypadEnter && alt) return new Meaning(fullscreen: true);
        if (alt || ctrl) return default;
        return key switch
        {
            Enter or KeypadEnter => new Meaning(Control.Enter, InputState.enter),
            Backspace => new Meaning(text: InputState.backspace),
            N => new Meaning(keyN: true),
            Tab => new Meaning(shift ? Control.ShiftTab : Control.Tab),
            Escape => new Meaning(Control.Escape),
            Space => new Meaning(Control.Space),
            Left => new Meaning(Control.Left),
            Right => new Meaning(Control.Right),
            Up => new Meaning(Control.Up),
            Down => new Meaning(Control.Down),
            A => new Meaning(Control.KeyA),
            D => new Meaning(Control.KeyD),
            J => new Meaning(Control.KeyJ),
            K => new Meaning(Control.KeyK),
            _ => default,
        };
    }

    /// <summary>Raylib's gamepad buttons that mean something, with their control, in the order the host polls them.</summary>
    public static readonly (int button, Control control)[] PadButtons =
    [
        (1, Control.PadUp), (2, Control.PadRight), (3, Control.PadDown), (4, Control.PadLeft),
        (5, Control.PadY), (6, Control.PadB), (7, Control.PadA), (8, Control.PadX),
        (9, Control.PadLeftShoulder), (10, Control.PadLeftTrigger), (11, Control.PadRightShoulder), (12, Control.PadRightTrigger),
        (15, Control.PadStart),
    ];

    /// <summary>
    /// The names a script's <c>key</c> step takes (any case) and what each presses, as the keyboard or the pad would.
    /// "Enter" is also the text field's Enter; "F11" and "Alt+Enter" toggle fullscreen.
    /// </summary>
    public static readonly (string name, Meaning meaning)[] ScriptKeys =
    [
        ("N", new Meaning(keyN: true)),
        ("Backspace", new Meaning(text: InputState.backspace)),
        ("Enter", new Meaning(Control.Enter, InputState.enter)),
        ("Space", new Meaning(Control.Space)),
        ("Escape", new Meaning(Control.Escape)),
        ("Tab", new Meaning(Control.Tab)),
        ("Shift+Tab", new Meaning(Control.ShiftTab)),
        ("Left", new Meaning(Control.Left)), ("Right", new Meaning(Control.Right)),
        ("Up", new Meaning(Control.Up)), ("Down", new Meaning(Control.Down)),
        ("A", new Meaning(Control.KeyA)), ("D", new Meaning(Control.KeyD)),
        ("J", new Meaning(Control.KeyJ)), ("K", new Meaning(Control.KeyK)),
        ("F11", new Meaning(fullscreen: true)), ("Alt+Enter", new Meaning(fullscreen: true)),
        ("PadA", new Meaning(Control.PadA)), ("PadB", new Meaning(Control.PadB)),
        ("PadX", new Meaning(Control.PadX)), ("PadY", new Meaning(Control.PadY)),
        ("PadStart", new Meaning(Control.PadStart)),
        ("PadLB", new Meaning(Control.PadLeftShoulder)), ("PadRB", new Meaning(Control.PadRightShoulder)),
        ("PadLT", new Meaning(Control.PadLeftTrigger)), ("PadRT", new Meaning(Control.PadRightTrigger)),
        ("PadUp", new Meaning(Control.PadUp)), ("PadDown", new Meaning(Control.PadDown)),
        ("PadLeft", new Meaning(Control.PadLeft)), ("PadRight", new Meaning(Control.PadRight)),
    ];

    /// <summary>A script key's meaning by name, any case; false for a name it does not know.</summary>
    public static bool TryScriptKey(string name, out string canonical, out Meaning meaning)
    {
        foreach (var (n, m) in ScriptKeys)
        {
            if (!string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) continue;
            canonical = n; meaning = m;
            return true;
        }
        canonical = ""; meaning = default;
        return false;
    }

    /// <summary>Hands a meaning to the game's input (the fullscreen toggle is the host's).</summary>
    public static void Push(InputState input, in Meaning m)
    {
        if (m.text != '\0') input.PushChar(m.text);
        if (m.keyN) input.PushKeyN();
        if (m.control != Control.None) input.PushControl(m.control);
    }
}
