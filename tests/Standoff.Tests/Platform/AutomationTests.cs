/*
 * Checks two parsers by their results alone: HostOptions.Parse for command-line arguments and
 * AutomationScript.Parse for a text of timed steps. Both report through a result holding ok, value
 * and error, and the script's result adds the number of the bad line. Good input is compared value
 * by value; bad input must come back as a failed result with a message, not as an exception. The
 * tests share no state, so their order does not matter.
 */
using Standoff.Hosting;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class AutomationTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The two spellings are mixed: --data-dir takes its value from the next argument,
        // --seed=-42 carries it after the equals sign. The path with a space is a single argument
        // and must come back whole.
        var r = HostOptions.Parse(["--data-dir", "/tmp/a b", "--seed=-42", "--fixed-step", "0.0166667", "--frames=120",
            "--script", "s.txt", "--mute", "--no-ads", "--log-input", "--window", "300x900", "--dev", "--version"]);
        Assert.True(r.ok, r.error);
        var o = r.value!;
        Assert.Equal("/tmp/a b", o.dataDir);
        Assert.Equal(-42, o.seed);
        // Compared to nine decimals because the value is a floating-point number read from text.
        Assert.Equal(0.0166667, o.fixedStep!.Value, 9);
        Assert.Equal(120, o.frames);
        Assert.Equal("s.txt", o.scriptPath);
        Assert.True(o.mute);
        Assert.True(o.noAds);
        Assert.True(o.logInput);
        Assert.Equal((300, 900), (o.windowWidth, o.windowHeight));
        Assert.True(o.dev);
        Assert.True(o.version);
    }

    [Fact]
    public void No_options_leave_everything_to_the_defaults()
    {
        // An empty command line is valid. Null means the option was not given, which keeps it
        // apart from a real value such as seed 0.
        var o = HostOptions.Parse([]).value!;
        Assert.Null(o.dataDir); Assert.Null(o.seed); Assert.Null(o.fixedStep); Assert.Null(o.frames);
        Assert.Null(o.scriptPath); Assert.False(o.mute); Assert.False(o.noAds); Assert.False(o.logInput); Assert.Null(o.windowWidth);
        Assert.False(o.dev); Assert.False(o.version);
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'play'", "play")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--seed needs a whole number", "--seed", "1.5")]
    [InlineData("--seed needs a whole number", "--seed", "99999999999")]
    [InlineData("--fixed-step must be above 0", "--fixed-step", "0")]
    [InlineData("--fixed-step must be above 0", "--fixed-step", "0.5")]
    [InlineData("--fixed-step needs seconds", "--fixed-step", "1/60")]
    [InlineData("--fixed-step needs seconds", "--fixed-step", "NaN")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1", "--frames", "-3")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "540")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "0x960")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "540x-960")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window=x960")]
    [InlineData("--mute takes no value", "--mute=yes")]
    [InlineData("--log-input takes no value", "--log-input=1")]
    [InlineData("--dev takes no value", "--dev=1")]
    [InlineData("--data-dir needs a folder", "--data-dir", " ")]
    public void A_bad_command_line_is_refused_with_a_message_naming_the_option(string expected, params string[] args)
    {
        // The first string of each case is the expected message, the rest are the arguments.
        // 99999999999 is whole but too large for a 32-bit integer, and 0.5 is a number but too
        // long a step, so it gets the same message as 0. NaN is refused as not being seconds at
        // all.
        var r = HostOptions.Parse(args);
        Assert.False(r.ok);
        // A failed parse hands out no half-filled options.
        Assert.Null(r.value);
        Assert.Contains(expected, r.error);
    }

    [Fact]
    public void A_script_reads_every_verb_in_order_and_skips_comments_and_blank_lines()
    {
        // Mixes CRLF with LF, leading spaces and a tab between fields. Two steps share the time
        // 1.5: equal times are allowed and keep their written order.
        var text = "# menu smoke\r\n\r\n0 tap @startButton\n0.5 tap 270 1200.5\n  1.25\tkey n\n1.3 scroll 540 900 -2.5\n1.5 screenshot out/My Shot.png\n1.5 quit\n";
        var r = AutomationScript.Parse(text);
        Assert.True(r.ok, r.error);
        var s = r.value!.Steps;
        Assert.Equal(6, s.Count);
        Assert.Equal(new ScriptStep(3, 0, ScriptVerb.TapElement, argument: "startButton"), s[0]);
        Assert.Equal(new ScriptStep(4, 0.5, ScriptVerb.Tap, 270, 1200.5f), s[1]);
        // The key was written as a small n; the parser stores it in upper case.
        Assert.Equal(new ScriptStep(5, 1.25, ScriptVerb.Key, argument: "N"), s[2]);
        Assert.Equal(new ScriptStep(6, 1.3, ScriptVerb.Scroll, 540, 900, notches: -2.5f), s[3]);
        // The file name runs to the end of the line, so its space needs no quotes.
        Assert.Equal(new ScriptStep(7, 1.5, ScriptVerb.Screenshot, argument: "out/My Shot.png"), s[4]);
        Assert.Equal(new ScriptStep(8, 1.5, ScriptVerb.Quit), s[5]);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void A_script_reads_the_same_whatever_its_line_ends(string end)
    {
        // Starts with a comment: read as one line, the whole script would be skipped without a word.
        var text = string.Join(end, "# smoke", "", "0.5 tap @startButton", "1 screenshot a.png", "2 quit") + end;
        var r = AutomationScript.Parse(text);
        Assert.True(r.ok, r.error);
        Assert.Equal([(3, ScriptVerb.TapElement), (4, ScriptVerb.Screenshot), (5, ScriptVerb.Quit)],
            r.value!.Steps.Select(s => (s.line, s.verb)));
        Assert.Equal("a.png", r.value.Steps[1].argument);
    }

    [Fact]
    public void Mixed_line_ends_count_one_line_each_for_error_messages()
    {
        // LF, CRLF, CR, then the bad line: a CRLF must not count as two lines.
        var r = AutomationScript.Parse("0 tap 1 1\n1 tap 2 2\r\n2 tap 3 3\r3 tapp 4 4");
        Assert.False(r.ok);
        Assert.Equal(4, r.line);
    }

    [Fact]
    public void An_element_name_may_hold_spaces()
    {
        // Everything after the @ is the name, unlike the coordinates of a plain tap, which are
        // split at spaces.
        var step = AutomationScript.Parse("2 tap @Main Camera").value!.Steps[0];
        Assert.Equal("Main Camera", step.argument);
    }

    [Theory]
    [InlineData("0.5 tapp 10 10", 1, "unknown verb 'tapp'")]
    [InlineData("# c\n\nsoon tap 10 10", 3, "'soon' is not a time")]
    [InlineData("-1 quit", 1, "'-1' is not a time")]
    [InlineData("1,5 quit", 1, "'1,5' is not a time")]
    [InlineData("1.0", 1, "a verb is missing")]
    [InlineData("1 quit\n0.5 quit", 2, "comes before the previous step")]
    [InlineData("1 tap 10", 1, "tap needs X Y")]
    [InlineData("1 tap 10 ten", 1, "tap needs X Y")]
    [InlineData("1 tap 10 20 30", 1, "tap needs X Y")]
    [InlineData("1 tap 1081 20", 1, "outside the 1080 x 1920 canvas")]
    [InlineData("1 tap 10 -1", 1, "outside the 1080 x 1920 canvas")]
    [InlineData("1 tap @", 1, "tap @ needs an element name")]
    [InlineData("1 scroll 10 20", 1, "scroll needs X Y")]
    [InlineData("1 scroll 10 20 0", 1, "scroll needs X Y")]
    [InlineData("1 scroll 10 20 up", 1, "scroll needs X Y")]
    [InlineData("1 scroll 10 2000 1", 1, "outside the 1080 x 1920 canvas")]
    [InlineData("1 key", 1, "key needs a key name")]
    [InlineData("1 key Esc", 1, "unknown key 'Esc'")]
    [InlineData("1 key Alt+Tab", 1, "unknown key 'Alt+Tab'")]
    [InlineData("1 screenshot", 1, "screenshot needs a file name")]
    [InlineData("1 screenshot shot.jpg", 1, "does not end in .png")]
    [InlineData("0 quit\n1 quit now", 2, "quit takes nothing after it")]
    public void A_bad_script_line_is_reported_with_its_number(string text, int line, string expected)
    {
        // Several cases sit on a boundary: 1081 is one past the canvas width, and a scroll of 0
        // notches is refused. 1,5 must fail whatever the machine's number format. In the last case
        // the error is after a quit, so lines following a quit are still checked.
        var r = AutomationScript.Parse(text);
        Assert.False(r.ok);
        Assert.Equal(line, r.line);
        // The number is given twice, as a value for code and at the start of the message for the
        // reader, and the two must agree.
        Assert.StartsWith($"line {line}: ", r.error);
        Assert.Contains(expected, r.error);
    }

    /// <summary>
    /// A script of only blank lines and comments is a success with an empty list; a failed parse
    /// would have no value to read steps from.
    /// </summary>
    [Fact]
    public void An_empty_script_has_no_steps() => Assert.Empty(AutomationScript.Parse("\n# nothing\n").value!.Steps);
}
