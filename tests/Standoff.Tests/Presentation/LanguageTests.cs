/*
 * Checks the key,value language tables and the labels that show their texts.
 * LanguageFileFormatTests hands a string to LanguageManager.Fill and looks at the table it filled
 * and the fault it returned. LanguageManagerTests writes small language files through
 * LanguageScene, picks a language with Initialize, and reads texts back with GetString or from
 * labels. A label takes its text only when a frame runs, so label tests call Step before they
 * look. Two tests read the shipped language files instead, to hold translations to the keys and
 * wordings the game asks for.
 */
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Tests.Presentation;

public class LanguageFileFormatTests
{
    /// <summary>
    /// Fill reports a bad line through its return value and writes into the table it is given, so
    /// the pair shows both what was read and why reading stopped. A null fault means the whole text
    /// was taken.
    /// </summary>
    private static (Dictionary<string, string> table, string? fault) Read(string text)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        return (table, LanguageManager.Fill(table, text));
    }

    /// <summary>
    /// Only the first comma divides a line, so a text may hold commas without quoting: "a,b,c" is
    /// key "a" with value "b,c". An empty value is allowed, and the {satir} marker passes through
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", "a", "b,c")]
    [InlineData(" a , b ", " a ", " b ")]
    [InlineData("key,", "key", "")]
    [InlineData("k,one{satir}two", "k", "one{satir}two")]
    public void A_line_splits_at_its_first_comma_and_nothing_is_trimmed(string line, string key, string value)
    {
        var (table, fault) = Read(line);
        Assert.Null(fault);
        Assert.Equal(value, Assert.Single(table, e => e.Key == key).Value);
    }

    /// <summary>
    /// The last row mixes all three endings. CR LF must count as one ending: counted as two, it
    /// would leave an empty line in between, which is a fault because it has no comma.
    /// </summary>
    [Theory]
    [InlineData("a,1\nb,2\nc,3")]
    [InlineData("a,1\r\nb,2\r\nc,3\r\n")]
    [InlineData("a,1\rb,2\rc,3\r")]
    [InlineData("a,1\r\nb,2\rc,3\n")]
    public void Lines_end_at_LF_CR_or_CRLF_and_a_final_line_ending_adds_nothing(string text)
    {
        var (table, fault) = Read(text);
        Assert.Null(fault);
        Assert.Equal(["1", "2", "3"], new[] { table["a"], table["b"], table["c"] });
        Assert.Equal(3, table.Count);
    }

    /// <summary>
    /// Line numbers in a fault start at 1, and a blank line is a fault rather than skipped. For a
    /// repeated key the first value stands, so "a" is still "1" after "a,3".
    /// </summary>
    [Theory]
    [InlineData("a,1\n\nb,2", "line 2: no comma")]
    [InlineData("a,1\r\n\r\nb,2", "line 2: no comma")]
    [InlineData("a,1\nbroken\nb,2", "line 2: no comma")]
    [InlineData("a,1\nb,2\na,3\nc,4", "line 3: repeats the key \"a\"")]
    public void A_faulty_line_stops_the_load_and_keeps_what_came_before(string text, string expectedFault)
    {
        var (table, fault) = Read(text);
        Assert.Equal(expectedFault, fault);
        Assert.Equal("1", table["a"]);
        // Only the last row has a "c" line, and it comes after the fault, so its absence shows
        // that reading stopped there instead of passing over the bad line.
        Assert.False(table.ContainsKey("c"));
        Assert.Equal(text.Contains("b,2\na") ? 2 : 1, table.Count);
    }
}

/// <summary>A scene with only the text tables, on a content folder of our own language files.</summary>
internal sealed class LanguageScene : IDisposable
{
    /// <summary>
    /// A new Guid for each scene keeps tests from reading or deleting one another's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "standoff-lang-" + Guid.NewGuid().ToString("N"));
    public readonly Scene scene;
    public readonly LanguageManager languages;

    public LanguageScene(params (string name, string text)[] files) : this(null, files) { }

    /// <summary>
    /// The files are written before the content folder is opened on them. No language is chosen
    /// here: the test calls Initialize itself. The variant, such as "desktop", makes a key's
    /// "_desktop" wording win; null asks for the plain wordings.
    /// </summary>
    public LanguageScene(string? textVariant, params (string name, string text)[] files)
    {
        Directory.CreateDirectory(Path.Combine(dir, "Languages"));
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, "Languages", name), text);
        scene = new Scene(new Devices
        {
            content = new Content(dir),
            prefs = new MemoryPreferenceStore(),
            audio = new RecordingAudioDevice(),
            haptics = new CountingHaptics(),
            device = new FakeDeviceInfo(),
            seed = 1,
            textVariant = textVariant,
        });
        languages = scene.AddComponent<LanguageManager>(scene.CreateElement("Managers", scene.worldRoot));
    }

    /// <summary>
    /// The label starts as "before", so a test can tell whether its setter has run yet. The first
    /// call makes the canvas and later calls reuse it.
    /// </summary>
    public TextLabel Label(string key, bool isUpper = false)
    {
        var canvas = scene.Canvases.Count > 0 ? scene.Canvases[0] : scene.CreateCanvas("Canvas", 0);
        var e = scene.CreateElement(key, canvas);
        var label = scene.AddText(e, "before");
        TextLanguageSetter.Add(scene, e, key, isUpper);
        return label;
    }

    public void Step() => scene.Frame(1.0 / 60.0);

    public void Dispose()
    {
        scene.Teardown();
        // A folder that cannot be deleted because of an IOException is left behind, so leftovers
        // in the temp folder do not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit runs a collection with parallelization disabled apart from the others. That matters for
/// the tips test, which sets the static TipManager.index.
/// </summary>
[Collection(Standoff.Tests.Progress.LiveRecordsCollection.Name)]
public class LanguageManagerTests
{
    /// <summary>
    /// The two tables differ on purpose: "onlyEnglish" is missing from Turkish to exercise the
    /// fallback, and the Turkish "item" holds both i and ı, which have different capitals.
    /// </summary>
    private const string English = "hello,Hello\ntwo,First{satir}Second\nonlyEnglish,Fallback\nitem,title i\n";
    private const string Turkish = "hello,Merhaba\r\nitem,başlık i ı\r\n";

    /// <summary>
    /// English is the base table, so choosing it leaves currentDictionary null; that second table
    /// is filled only for another language.
    /// </summary>
    [Fact]
    public void English_alone_serves_every_lookup_and_unknown_keys_show_framed()
    {
        using var s = new LanguageScene(("english", English), ("turkish", Turkish));
        s.languages.Initialize("english");
        Assert.Null(s.languages.currentDictionary);
        Assert.Equal("Hello", s.languages.GetString("hello"));
        Assert.Equal("!!(nope)!!", s.languages.GetString("nope"));
        Assert.Empty(s.languages.loadFaults);
    }

    /// <summary>
    /// GetString turns the marker into a line break in a text it found, but an unknown key is
    /// framed as it was asked for, marker included.
    /// </summary>
    [Fact]
    public void The_line_break_marker_is_kept_in_the_table_and_expanded_at_lookup_only()
    {
        using var s = new LanguageScene(("english", English));
        s.languages.Initialize("english");
        Assert.Equal("First{satir}Second", s.languages.englishDictionary!["two"]);
        Assert.Equal("First\nSecond", s.languages.GetString("two"));
        Assert.Equal("!!(x{satir}y)!!", s.languages.GetString("x{satir}y"));
    }

    [Fact]
    public void A_language_falls_back_to_English_key_by_key()
    {
        using var s = new LanguageScene(("english", English), ("turkish", Turkish));
        s.languages.Initialize("turkish");
        Assert.Equal("Merhaba", s.languages.GetString("hello"));
        Assert.Equal("Fallback", s.languages.GetString("onlyEnglish"));
        Assert.Equal("!!(nope)!!", s.languages.GetString("nope"));
    }

    /// <summary>
    /// Turkish is loaded first so that the second Initialize has something to drop. If the old
    /// table stayed, "hello" would still read "Merhaba".
    /// </summary>
    [Theory]
    [InlineData("klingon")]
    [InlineData("unknown")]
    [InlineData("../english")]
    [InlineData("")]
    public void A_missing_language_file_leaves_English(string language)
    {
        using var s = new LanguageScene(("english", English), ("turkish", Turkish));
        s.languages.Initialize("turkish");
        s.languages.Initialize(language);
        Assert.Null(s.languages.currentDictionary);
        Assert.Equal("Hello", s.languages.GetString("hello"));
    }

    /// <summary>
    /// Without an English file the English table stays null, and Turkish still serves its own keys.
    /// A key it lacks has nothing to fall back on and is framed.
    /// </summary>
    [Fact]
    public void A_missing_English_file_keeps_the_English_table_already_loaded()
    {
        using var none = new LanguageScene(("turkish", Turkish));
        none.languages.Initialize("turkish");
        Assert.Null(none.languages.englishDictionary);
        Assert.Equal("Merhaba", none.languages.GetString("hello"));
        Assert.Equal("!!(onlyEnglish)!!", none.languages.GetString("onlyEnglish"));
    }

    /// <summary>
    /// English stops at its second line, so "onlyEnglish" on the third is never read and shows
    /// framed. The single fault names the file and the line; Turkish adds none.
    /// </summary>
    [Fact]
    public void A_faulty_file_keeps_what_it_read_and_the_other_file_still_loads()
    {
        using var s = new LanguageScene(("english", "hello,Hello\nhello,Again\nonlyEnglish,Fallback"), ("turkish", Turkish));
        s.languages.Initialize("turkish");
        Assert.Equal(["Languages/english line 2: repeats the key \"hello\""], s.languages.loadFaults);
        Assert.Equal("!!(onlyEnglish)!!", s.languages.GetString("onlyEnglish"));
        Assert.Equal("Merhaba", s.languages.GetString("hello"));
    }

    /// <summary>
    /// Turkish pairs i with İ and ı with I, while English turns i into I. The result can be longer
    /// than the text: "Schließen" has 9 letters and "SCHLIESSEN" 10. With no language given, ß is
    /// still written out.
    /// </summary>
    [Theory]
    [InlineData("english", "title i", "TITLE I")]
    [InlineData("turkish", "başlık i ı", "BAŞLIK İ I")]
    // ß has no capital in one letter that every font holds: upper case writes it SS.
    [InlineData("german", "Schließen", "SCHLIESSEN")]
    [InlineData("german", "Straße, Fuß und Öl", "STRASSE, FUSS UND ÖL")]
    [InlineData(null, "Schieß", "SCHIESS")]
    public void Upper_case_follows_the_language_on_show(string? language, string text, string expected)
    {
        Assert.Equal(expected, LanguageManager.ToUpper(text, language));
    }

    [Fact]
    public void Labels_take_their_text_on_start_upper_cased_by_the_language_and_change_only_with_the_language()
    {
        using var s = new LanguageScene(("english", English), ("turkish", Turkish));
        s.languages.Initialize("turkish");
        var plain = s.Label("hello");
        var upper = s.Label("item", isUpper: true);
        var missing = s.Label("no_such_key", isUpper: true);
        Assert.Equal("before", plain.value);

        s.Step();
        Assert.Equal("Merhaba", plain.value);
        Assert.Equal("BAŞLIK İ I", upper.value);
        Assert.Equal("!!(NO_SUCH_KEY)!!", missing.value);

        // The same language again leaves labels alone, even one whose text was changed since.
        plain.value = "changed";
        s.languages.Initialize("turkish");
        Assert.Equal("changed", plain.value);

        // A real change of language reaches labels that have already started at once, with no
        // frame in between.
        s.languages.Initialize("english");
        Assert.Equal("Hello", plain.value);
        Assert.Equal("TITLE I", upper.value);
    }

    [Fact]
    public void Every_shipped_language_loads_whole_and_has_every_English_key()
    {
        var root = Content.FindRoot();
        var content = new Content(root);
        var names = Directory.GetFiles(Path.Combine(root, "Languages")).Select(Path.GetFileName).ToList();
        Assert.Contains("english", names);
        Assert.True(names.Count >= 3);
        var english = new Dictionary<string, string>(StringComparer.Ordinal);
        Assert.Null(LanguageManager.Fill(english, content.LoadText("Languages/english")!));
        foreach (var name in names)
        {
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            Assert.Null(LanguageManager.Fill(table, content.LoadText("Languages/" + name)!));
            // The check runs one way: a translation may have keys English lacks, but not the
            // reverse. Missing keys are gathered first so that a failure names them all.
            var missing = english.Keys.Where(k => !table.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, name + " lacks " + string.Join(", ", missing));
            Assert.Contains("{0}", table["dailyLoginRewardConsecutive"]);
        }
    }

    /// <summary>
    /// The variant wording replaces the plain one inside each language's own table, before any
    /// fallback. German has no "start_desktop", so its plain "start" wins over the English desktop
    /// text. No table has "start_console", so that variant changes nothing.
    /// </summary>
    [Theory]
    // English has the desktop wording, German only its touch wording, Spanish both.
    [InlineData("desktop", "english", "Click to start")]
    [InlineData("desktop", "german", "Tippen zum Starten")]
    [InlineData("desktop", "spanish", "Haz clic para empezar")]
    [InlineData(null, "english", "Tap to start")]
    [InlineData(null, "spanish", "Toca para empezar")]
    [InlineData("console", "english", "Tap to start")]
    public void A_device_variant_rewords_its_key_but_never_overrides_the_language_with_English(string? variant, string language, string expected)
    {
        // Spanish lists the variant ahead of the plain key, so the outcome cannot rest on the
        // order of lines.
        using var s = new LanguageScene(variant,
            ("english", "start,Tap to start\nstart_desktop,Click to start\n"),
            ("german", "start,Tippen zum Starten\n"),
            ("spanish", "start_desktop,Haz clic para empezar\nstart,Toca para empezar\n"));
        s.languages.Initialize(language);
        var label = s.Label("start");
        s.Step();
        Assert.Equal(expected, label.value);
        Assert.Equal(expected, s.languages.GetString("start"));
    }

    [Fact]
    public void Every_shipped_language_says_click_on_the_desktop()
    {
        var content = new Content(Content.FindRoot());
        foreach (var name in new[] { "english", "german", "spanish", "turkish" })
        {
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            Assert.Null(LanguageManager.Fill(table, content.LoadText("Languages/" + name)!));
            // Read before ApplyVariant, which overwrites this entry in place and leaves the
            // "_desktop" entry in the table.
            string touch = table["mainMenu_tapToStart"];
            LanguageManager.ApplyVariant(table, "desktop");
            Assert.NotEqual(touch, table["mainMenu_tapToStart"]);
            Assert.Equal(table["mainMenu_tapToStart_desktop"], table["mainMenu_tapToStart"]);
        }
    }

    [Fact]
    public void Tips_come_in_rotation_one_to_five_then_one_again()
    {
        var tips = string.Concat(Enumerable.Range(1, 5).Select(i => "tip_" + i + ",Tip " + i + "\n"));
        using var s = new LanguageScene(("english", tips));
        s.languages.Initialize("english");
        // The index is static and may hold a value from an earlier test. It is the number of the
        // tip last shown: from 0 the first call gives tip 1, and after 5 it goes back to 1, not 0.
        TipManager.index = 0;
        var shown = Enumerable.Range(0, 6).Select(_ => TipManager.GetNextTip()).ToArray();
        Assert.Equal(["Tip 1", "Tip 2", "Tip 3", "Tip 4", "Tip 5", "Tip 1"], shown);
        Assert.Equal(1, TipManager.index);
    }
}
