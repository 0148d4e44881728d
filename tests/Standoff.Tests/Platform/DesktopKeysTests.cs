/*
 * Checks K.Translate, which turns a key code, an action (press, repeat or release) and modifier
 * bits into a Meaning that can carry a control, a text-field input, the fullscreen toggle and the
 * keyN flag. The theories take one kind of outcome each: a plain control, fullscreen alone, or
 * nothing. The last fact walks the ScriptKeys and PadButtons tables themselves, so an entry added
 * there is checked without touching the test.
 */
using Standoff.Platform;
using K = Standoff.Platform.DesktopKeys;

namespace Standoff.Tests.Platform;

/// <summary>The window's key events as the game reads them.</summary>
public sealed class DesktopKeysTests
{
    [Theory]
    [InlineData(K.Left, 0, Control.Left)]
    [InlineData(K.A, 0, Control.KeyA)]
    [InlineData(K.K, K.ModShift, Control.KeyK)]
    [InlineData(K.Tab, 0, Control.Tab)]
    [InlineData(K.Tab, K.ModShift, Control.ShiftTab)]
    [InlineData(K.Escape, 0, Control.Escape)]
    [InlineData(K.Space, 0, Control.Space)]
    [InlineData(K.KeypadEnter, 0, Control.Enter)]
    public void A_press_is_its_control(int key, int mods, Control control) =>
        Assert.Equal(control, K.Translate(key, K.Press, mods).control);

    /// <summary>
    /// Comparing the whole Meaning, not just its fullscreen flag, shows that Alt+Enter does not
    /// also reach the game as Control.Enter or as text.
    /// </summary>
    [Theory]
    [InlineData(K.F11, 0)]
    [InlineData(K.F11, K.ModShift)]
    [InlineData(K.Enter, K.ModAlt)]
    [InlineData(K.KeypadEnter, K.ModAlt | K.ModShift)]
    public void F11_and_alt_enter_toggle_fullscreen_and_nothing_else(int key, int mods) =>
        Assert.Equal(new K.Meaning(fullscreen: true), K.Translate(key, K.Press, mods));

    [Theory]
    [InlineData(K.Left, K.Repeat, 0)]
    [InlineData(K.D, K.Repeat, 0)]
    [InlineData(K.Enter, K.Repeat, 0)]
    [InlineData(K.Left, K.Release, 0)]
    [InlineData(K.Tab, K.Press, K.ModAlt)]
    [InlineData(K.A, K.Press, K.ModControl)]
    [InlineData(K.N, K.Press, K.ModControl)]
    public void Held_keys_releases_and_system_shortcuts_mean_nothing(int key, int action, int mods) =>
        Assert.True(K.Translate(key, action, mods).IsNothing);

    [Fact]
    public void Enter_is_both_the_text_fields_enter_and_a_press_and_backspace_repeats_in_a_field()
    {
        Assert.Equal(new K.Meaning(Control.Enter, InputState.enter), K.Translate(K.Enter, K.Press, 0));
        Assert.Equal(InputState.backspace, K.Translate(K.Backspace, K.Repeat, 0).text);
        Assert.True(K.Translate(K.N, K.Press, K.ModShift).keyN);
    }

    [Fact]
    public void Every_script_key_and_pad_button_means_something_and_the_pads_cover_every_control_they_should()
    {
        foreach (var (name, meaning) in K.ScriptKeys)
        {
            Assert.False(meaning.IsNothing, name);
            Assert.True(K.TryScriptKey(name.ToLowerInvariant(), out string canonical, out _));
            Assert.Equal(name, canonical);
        }
        // Controls are demanded by the "Pad" prefix of their enum name, so adding or renaming such
        // a member changes what PadButtons must hold.
        var padControls = K.PadButtons.Select(b => b.control).ToHashSet();
        foreach (var c in Enum.GetValues<Control>().Where(c => c.ToString().StartsWith("Pad")))
            Assert.Contains(c, padControls);
    }
}
