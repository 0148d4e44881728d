/*
 * Checks the desktop host's command line and the text of an automation script, and turns both into
 * typed values; it acts on neither. HostOptions.Parse walks the arguments, splits each name from
 * its value and hands the values to Apply, while AutomationScript.Parse turns a script's lines
 * into time-ordered ScriptStep records. The two share no state: HostOptions holds only the
 * script's path, so the caller reads that file and passes its text on. Both stop at the first
 * mistake and report it through Parsed, so look at ok before using value. Numbers are read in the
 * invariant culture, so 0.5 means the same under any system language.
 */
using System.Globalization;
using Standoff.Platform;

namespace Standoff.Hosting;

/// <summary>A parse that either gave a value or failed with a message (and, for scripts, the line it failed on).</summary>
public readonly record struct Parsed<T>(T? value, string? error, int line = 0) where T : class
{
    /// <summary>
    /// Only the error decides success, so build results through Ok or Fail, which set exactly one
    /// of value and error.
    /// </summary>
    public bool ok => error == null;
    public static Parsed<T> Ok(T value) => new(value, null);
    public static Parsed<T> Fail(string message, int line = 0) => new(null, message, line);
}

/// <summary>
/// The desktop host's command line. Every option is for automation (CI, end-to-end runs, scripting);
/// a plain launch needs none. Values go either after a space or after '=' (<c>--seed 5</c>, <c>--seed=5</c>).
/// </summary>
public sealed class HostOptions
{
    public string? dataDir { get; private set; }
    /// <summary>
    /// Null means the option was not given, which keeps an explicit --seed 0 apart from no seed at
    /// all.
    /// </summary>
    public int? seed { get; private set; }
    /// <summary>Real seconds each frame advances, whatever the wall clock says.</summary>
    public double? fixedStep { get; private set; }
    public int? frames { get; private set; }
    public string? scriptPath { get; private set; }
    public bool mute { get; private set; }
    /// <summary>Adverts off: no placement is ever ready.</summary>
    public bool noAds { get; private set; }
    /// <summary>Each press and release from the window, and the shots they fired, on standard error.</summary>
    public bool logInput { get; private set; }
    /// <summary>Each replay written, with what its run made, on stderr.</summary>
    public bool logReplays { get; private set; }
    /// <summary>
    /// Width and height are set together from one --window value: both null, or both from 1 to
    /// 16384.
    /// </summary>
    public int? windowWidth { get; private set; }
    public int? windowHeight { get; private set; }
    public bool help { get; private set; }
    public bool version { get; private set; }
    /// <summary>The developer's controls on in a player's release (a developer build always has them).</summary>
    public bool dev { get; private set; }
    /// <summary>Frame timings and texture figures on standard error at the end (for the bench's window comparison).</summary>
    public bool frameStats { get; private set; }
    /// <summary>Re-play this replay file headless, print what it made and quit: no window.</summary>
    public string? verifyReplay { get; private set; }
    /// <summary>The leaderboard server to play against, an absolute http(s) address; null: the local board.</summary>
    public Uri? leaderboardServer { get; private set; }

    /// <summary>
    /// Kept by hand beside the parser: a new option needs a line here and a case in Parse, and one
    /// that takes a value needs a case in Apply too.
    /// </summary>
    public const string Usage =
        "usage: skyline-standoff [options]\n" +
        "  --data-dir DIR          keep prefs.json and other saved files in DIR\n" +
        "  --seed N                seed of the game's random source (default: from the clock)\n" +
        "  --fixed-step SECONDS    every frame advances exactly this much time (0 < s <= 0.1)\n" +
        "  --frames N              quit after N frames\n" +
        "  --script FILE           run the steps of an automation script\n" +
        "  --mute                  no sound device\n" +
        "  --no-ads                no adverts (the stand-in advertising card never shows)\n" +
        "  --log-input             write each click and key from the window and the shots they fired to stderr\n" +
        "  --window WxH            window size in pixels (e.g. 540x960)\n" +
        "  --frame-stats           frame timings and texture figures on standard error at the end\n" +
        "  --leaderboard-server URL  play on the leaderboard server at URL (http or https) instead of this machine's board\n" +
        "  --dev                   show the developer controls (the N key, +1 level, reset progress)\n" +
        "  --log-replays           write each replay file written, with what its run made, to stderr\n" +
        "  --verify-replay FILE    re-play a replay file with no window; print its outcome as one JSON line\n" +
        "  --version               print the game's version\n" +
        "  --help                  this text";

    /// <summary>
    /// Reads left to right and returns at the first bad argument, dropping what was gathered. A
    /// repeated option overwrites the earlier one. --help and --version only set flags, so the
    /// arguments after them are still checked.
    /// </summary>
    public static Parsed<HostOptions> Parse(string[] args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so --data-dir=a=b gives the value a=b. The test eq > 2
            // asks for at least one character after the dashes. --seed= gives an empty value
            // rather than null, so the next argument is not taken in its place and Apply refuses
            // it.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inlineValue = arg[(eq + 1)..]; }

            switch (name)
            {
                case "--mute":
                    if (inlineValue != null) return Parsed<HostOptions>.Fail("--mute takes no value");
                    // Here continue moves the for loop on to the next argument; a break would only
                    // leave the switch and go on to fetch a value.
                    o.mute = true; continue;
                case "--no-ads":
                    if (inlineValue != null) return Parsed<HostOptions>.Fail("--no-ads takes no value");
                    o.noAds = true; continue;
                case "--frame-stats":
                    if (inlineValue != null) return Parsed<HostOptions>.Fail("--frame-stats takes no value");
                    o.frameStats = true; continue;
                case "--log-replays":
                    if (inlineValue != null) return Parsed<HostOptions>.Fail("--log-replays takes no value");
                    o.logReplays = true; continue;
                case "--log-input":
                    if (inlineValue != null) return Parsed<HostOptions>.Fail("--log-input takes no value");
                    o.logInput = true; continue;
                case "--dev":
                    if (inlineValue != null) return Parsed<HostOptions>.Fail("--dev takes no value");
                    o.dev = true; continue;
                case "--version":
                    o.version = true; continue;
                case "--help" or "-h":
                    o.help = true; continue;
                // Options that take a value leave the switch here and reach the code below it.
                // Each name in this list needs its own case in Apply.
                case "--data-dir" or "--seed" or "--fixed-step" or "--frames" or "--script" or "--window" or "--leaderboard-server" or "--verify-replay":
                    break;
                default:
                    return Parsed<HostOptions>.Fail($"unknown option '{arg}'");
            }

            string? value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Length) return Parsed<HostOptions>.Fail($"{name} needs a value");
                // Moving i on stops the value from being read as an option in the next round. It
                // is taken whatever it starts with, so --seed -5 works.
                value = args[++i];
            }
            string? error = o.Apply(name, value);
            if (error != null) return Parsed<HostOptions>.Fail(error);
        }
        return Parsed<HostOptions>.Ok(o);
    }

    /// <summary>
    /// Checks one value and stores it, returning null on success or the message to show.
    /// </summary>
    private string? Apply(string name, string value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (name)
        {
            case "--data-dir":
                // Trim serves only the test for blankness; the path is stored exactly as given.
                if (value.Trim().Length == 0) return "--data-dir needs a folder";
                dataDir = value; return null;
            case "--seed":
                // Accepts digits with an optional sign and nothing else: spaces, decimals and
                // numbers outside the int range fail.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out int s)) return $"--seed needs a whole number, not '{value}'";
                seed = s; return null;
            case "--fixed-step":
                // The finite test has to come first: NaN compares false with everything, so it
                // would slip through the range check below.
                if (!double.TryParse(value, NumberStyles.Float, inv, out double step) || !double.IsFinite(step))
                    return $"--fixed-step needs seconds as a number, not '{value}'";
                // A longer step would be cut short by the clock, and a script's times would drift from the game's.
                if (step <= 0 || step > GameClock.MaxRealDelta)
                    return $"--fixed-step must be above 0 and at most {GameClock.MaxRealDelta.ToString(inv)} s, not {value}";
                fixedStep = step; return null;
            case "--frames":
                // NumberStyles.None admits digits only, so +5 and -1 fail to parse, and f < 1 then
                // catches 0.
                if (!int.TryParse(value, NumberStyles.None, inv, out int f) || f < 1) return $"--frames needs a whole number of at least 1, not '{value}'";
                frames = f; return null;
            case "--script":
                if (value.Trim().Length == 0) return "--script needs a file";
                scriptPath = value; return null;
            case "--verify-replay":
                if (value.Trim().Length == 0) return "--verify-replay needs a file";
                verifyReplay = value; return null;
            case "--leaderboard-server":
                // A null from ParseServer means the address was refused, and it becomes the error
                // on the next line.
                leaderboardServer = Standoff.Services.NetworkGameServicesClient.ParseServer(value);
                return leaderboardServer == null ? $"--leaderboard-server needs an http:// or https:// address, not '{value}'" : null;
            case "--window":
                if (!TryParseSize(value, out int w, out int h)) return $"--window needs WIDTHxHEIGHT in pixels (e.g. 540x960), not '{value}'";
                windowWidth = w; windowHeight = h; return null;
        }
        // Reached only when Parse lets through a name that has no case above.
        return $"unknown option '{name}'";
    }

    /// <summary>
    /// For 540x960 the separator is at index 3, giving 540 and 960. A missing side (x960, 540x), a
    /// sign, a space or a second x makes it fail. After a failure w and h may hold part of the
    /// input, so use them only when this returns true.
    /// </summary>
    private static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        var inv = CultureInfo.InvariantCulture;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, inv, out w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, inv, out h)
            && w >= 1 && h >= 1 && w <= 16384 && h <= 16384;
    }
}

/// <summary>
/// Tap and TapElement are both written "tap" in a script; Parse picks TapElement when an @ follows.
/// </summary>
public enum ScriptVerb { Tap, TapElement, Key, Type, Scroll, Screenshot, Quit }

/// <summary>
/// One step of a script. <see cref="time"/> is seconds of real time since start as the frames advance it;
/// a tap's or a scroll's point is in canvas units from the top-left. <see cref="argument"/> holds the element name,
/// the key name, the text typed or the screenshot path; <see cref="notches"/> the wheel's turn of a scroll.
/// </summary>
public readonly record struct ScriptStep(int line, double time, ScriptVerb verb, float x = 0, float y = 0, string? argument = null, float notches = 0);

/// <summary>
/// An automation script: one step a line, "&lt;t&gt; &lt;verb&gt; ...", in time order; lines may end in
/// LF, CRLF or CR. Blank lines and lines starting with # are skipped.
/// <code>
/// 0.5 tap @startButton
/// 1.0 tap 270 1200
/// 1.2 key N
/// 1.25 key Escape
/// 1.3 type Ada
/// 1.4 key Enter
/// 1.45 scroll 540 1200 -3
/// 1.5 screenshot shots/menu.png
/// 2.0 quit
/// </code>
/// </summary>
public sealed class AutomationScript
{

    /// <summary>
    /// In file order, which Parse guarantees is also time order, so a reader can walk it once from
    /// front to back.
    /// </summary>
    private readonly List<ScriptStep> steps;
    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <summary>
    /// Private, so each script comes from Parse and its steps have passed the checks there.
    /// </summary>
    private AutomationScript(List<ScriptStep> steps) => this.steps = steps;

    /// <summary>
    /// One bad line fails the whole script, so no partial list gets out. Text with nothing but
    /// blank lines and comments gives a valid script with no steps.
    /// </summary>
    public static Parsed<AutomationScript> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var inv = CultureInfo.InvariantCulture;
        var lines = SplitLines(text);
        double lastTime = 0;
        for (int n = 0; n < lines.Count; n++)
        {
            // Counted from 1 with blank and comment lines included, so it matches the number an
            // editor shows.
            int lineNo = n + 1;
            string line = lines[n].Trim();
            // A # counts only at the start of the line; later on it is ordinary text, so "1 type a
            // # b" types "a # b".
            if (line.Length == 0 || line[0] == '#') continue;

            int sp = IndexOfSpace(line, 0);
            string timeText = sp < 0 ? line : line[..sp];
            // Digits and a decimal point only: a sign or an exponent fails, so no time is
            // negative. The finite test stops a number too large for a double, and NaN, which
            // would pass the order check below.
            if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint, inv, out double t) || !double.IsFinite(t))
                return Fail(lineNo, $"'{timeText}' is not a time in seconds (expected '<t> <verb> ...')");
            // Equal times are allowed and keep their file order: 1.2 after 1.2 passes, 1.0 after
            // 1.2 fails.
            if (t < lastTime) return Fail(lineNo, $"time {timeText} comes before the previous step's {lastTime.ToString(inv)}");
            lastTime = t;
            if (sp < 0) return Fail(lineNo, "a verb is missing after the time");

            // For "1.0 tap 270 1200", sp is 3, rest is "tap 270 1200", verb is "tap" and args is
            // "270 1200". The line was trimmed, so something follows the space and rest is not
            // empty.
            string rest = line[(sp + 1)..].TrimStart();
            int vs = IndexOfSpace(rest, 0);
            string verb = vs < 0 ? rest : rest[..vs];
            string args = vs < 0 ? "" : rest[(vs + 1)..].Trim();

            switch (verb)
            {
                case "tap":
                    if (args.StartsWith('@'))
                    {
                        // All that follows the @ is the name, inner spaces included. Whether such
                        // an element exists is not checked here.
                        string name = args[1..].Trim();
                        if (name.Length == 0) return Fail(lineNo, "tap @ needs an element name");
                        steps.Add(new ScriptStep(lineNo, t, ScriptVerb.TapElement, argument: name));
                        break;
                    }
                    // A null separator splits on any white space, and dropping empty entries lets
                    // several spaces or tabs stand between the numbers.
                    var parts = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length != 2
                        || !float.TryParse(parts[0], NumberStyles.Float, inv, out float x) || !float.IsFinite(x)
                        || !float.TryParse(parts[1], NumberStyles.Float, inv, out float y) || !float.IsFinite(y))
                        return Fail(lineNo, "tap needs X Y in canvas units or @NAME");
                    // The edges count as inside, so 0 and the full canvas size both pass. NaN
                    // would pass these comparisons too, which is why the finite tests come first.
                    if (x < 0 || y < 0 || x > Scene.CanvasSize.X || y > Scene.CanvasSize.Y)
                        return Fail(lineNo, $"tap {parts[0]} {parts[1]} is outside the {Scene.CanvasSize.X} x {Scene.CanvasSize.Y} canvas");
                    steps.Add(new ScriptStep(lineNo, t, ScriptVerb.Tap, x, y));
                    break;
                case "scroll":
                {
                    var sp3 = args.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (sp3.Length != 3
                        || !float.TryParse(sp3[0], NumberStyles.Float, inv, out float sx) || !float.IsFinite(sx)
                        || !float.TryParse(sp3[1], NumberStyles.Float, inv, out float sy) || !float.IsFinite(sy)
                        || !float.TryParse(sp3[2], NumberStyles.Float | NumberStyles.AllowLeadingSign, inv, out float turn) || !float.IsFinite(turn) || turn == 0)
                        return Fail(lineNo, "scroll needs X Y in canvas units and a turn of the wheel in notches (not 0; negative scrolls down)");
                    if (sx < 0 || sy < 0 || sx > Scene.CanvasSize.X || sy > Scene.CanvasSize.Y)
                        return Fail(lineNo, $"scroll {sp3[0]} {sp3[1]} is outside the {Scene.CanvasSize.X} x {Scene.CanvasSize.Y} canvas");
                    // Notches is passed by name because argument stands before it in the record
                    // and stays null for a scroll.
                    steps.Add(new ScriptStep(lineNo, t, ScriptVerb.Scroll, sx, sy, notches: turn));
                    break;
                }
                case "key":
                    if (args.Length == 0) return Fail(lineNo, "key needs a key name");
                    if (!DesktopKeys.TryScriptKey(args, out string key, out _))
                        return Fail(lineNo, $"unknown key '{args}' (known: {KnownKeys()})");
                    // Stores the name handed back by the lookup, not the text written in the
                    // script.
                    steps.Add(new ScriptStep(lineNo, t, ScriptVerb.Key, argument: key));
                    break;
                case "type":
                    if (args.Length == 0) return Fail(lineNo, "type needs the text to type");
                    // The text was trimmed along with the line, so it cannot begin or end with a
                    // space; spaces inside it are kept.
                    steps.Add(new ScriptStep(lineNo, t, ScriptVerb.Type, argument: args));
                    break;
                case "screenshot":
                    if (args.Length == 0) return Fail(lineNo, "screenshot needs a file name");
                    // Checked while reading, so a wrong ending is reported before any step is
                    // handed out; .PNG passes as well.
                    if (!args.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(lineNo, $"screenshot writes PNG files: '{args}' does not end in .png");
                    steps.Add(new ScriptStep(lineNo, t, ScriptVerb.Screenshot, argument: args));
                    break;
                case "quit":
                    // Lines after a quit are still read and must be valid.
                    if (args.Length != 0) return Fail(lineNo, $"quit takes nothing after it, not '{args}'");
                    steps.Add(new ScriptStep(lineNo, t, ScriptVerb.Quit));
                    break;
                default:
                    // Verbs match by exact case, so "Tap" ends up here. The list in the message is
                    // kept by hand and needs each new verb.
                    return Fail(lineNo, $"unknown verb '{verb}' (known: tap, key, type, scroll, screenshot, quit)");
            }
        }
        return Parsed<AutomationScript>.Ok(new AutomationScript(steps));
    }

    /// <summary>
    /// Built from the key table itself, so the message follows any change to it.
    /// </summary>
    private static string KnownKeys()
    {
        var names = new string[DesktopKeys.ScriptKeys.Length];
        for (int i = 0; i < names.Length; i++) names[i] = DesktopKeys.ScriptKeys[i].name;
        return string.Join(", ", names);
    }

    /// <summary>Lines ended by LF, CRLF or a lone CR (old Mac editors save that), one line per ending.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            lines.Add(text[start..i]);
            // Steps over the LF of a CRLF pair. Without this "a\r\nb" would give an extra empty
            // line between a and b, and the line numbers in messages would run ahead.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        // The rest after the last ending is always added, even when empty: "a\n" gives "a" and "",
        // and an empty text gives one empty line.
        lines.Add(text[start..]);
        return lines;
    }

    /// <summary>
    /// Puts the line number both in the message for people and in the result's line field for code.
    /// </summary>
    private static Parsed<AutomationScript> Fail(int line, string message) => Parsed<AutomationScript>.Fail($"line {line}: {message}", line);

    /// <summary>
    /// Gives the index of the first space or tab at or after from, or -1 when there is none, which
    /// Parse takes to mean that nothing follows the word.
    /// </summary>
    private static int IndexOfSpace(string s, int from)
    {
        for (int i = from; i < s.Length; i++) if (s[i] == ' ' || s[i] == '\t') return i;
        return -1;
    }
}
