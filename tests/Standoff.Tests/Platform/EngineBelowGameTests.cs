/*
 * Guards the layering from two sides. One test searches the engine's source text for the game's
 * namespaces, and another walks the compiled engine types by reflection, which also finds a game
 * type used without its namespace being written. Both rely on GameNamespaces, so a new game folder
 * must be added there to be covered, and both collect their faults so that one run reports them
 * together. A third test looks at the types a host fills in and refuses members typed as plain
 * object.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Standoff.Platform;
using Standoff.Scenes;

namespace Standoff.Tests.Platform;

/// <summary>The engine sits below the game: nothing in platform/ names a type of the game's folders.</summary>
public sealed class EngineBelowGameTests
{
    // Every folder of the game library but the engine's own.
    private static readonly string[] GameNamespaces =
        ["Standoff.Enemies", "Standoff.Hosting", "Standoff.Menus", "Standoff.Presentation", "Standoff.Progress",
         "Standoff.Run", "Standoff.Scenes", "Standoff.Services", "Standoff.Spawning"];

    /// <summary>
    /// Climbs from the test's output folder until a parent contains the engine's sources, so the
    /// tests must run from somewhere inside the source tree; otherwise it throws.
    /// </summary>
    private static string PlatformFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Standoff", "platform");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("src/Standoff/platform above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void No_file_of_the_engine_names_a_game_namespace_and_each_is_in_the_engine_s_own()
    {
        var files = Directory.GetFiles(PlatformFolder(), "*.cs");
        Assert.NotEmpty(files);
        // Escape makes the dots literal, and the word boundaries keep Standoff.Run from matching a
        // longer word such as Standoff.Runner, while Standoff.Run.Something still matches.
        var names = new Regex(@"\b(" + string.Join("|", GameNamespaces.Select(Regex.Escape)) + @")\b");
        var faults = new List<string>();
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            // The line reported is the number of newlines before the match plus one.
            foreach (Match m in names.Matches(text))
                faults.Add($"{Path.GetFileName(file)} line {text[..m.Index].Count(c => c == '\n') + 1}: {m.Value}");
            // In another namespace a file could name the game's types without a using.
            var ns = Regex.Matches(text, @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
            if (ns.Count == 0 || ns.Any(n => n.Groups[1].Value != "Standoff.Platform"))
                faults.Add($"{Path.GetFileName(file)}: not in the namespace Standoff.Platform");
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void No_type_of_the_engine_takes_holds_or_returns_a_game_type()
    {
        var engine = typeof(Scene).Assembly.GetTypes().Where(t => t.Namespace == "Standoff.Platform").ToArray();
        // Shows that the filter found the engine; with an empty array the test would pass without
        // checking anything.
        Assert.Contains(typeof(Scene), engine);
        // DeclaredOnly leaves inherited members to the type that declares them, so one fault is
        // not repeated for each subclass.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var faults = new List<string>();
        foreach (var t in engine)
        {
            // Unfolding first means a game type is also caught inside an array or a generic
            // argument. A null type, such as the base of an interface, unfolds to nothing.
            void Check(Type? used, string where)
            {
                foreach (var u in Unfold(used))
                    if (u.Namespace != null && GameNamespaces.Contains(u.Namespace)) faults.Add($"{t.FullName} {where}: {u.FullName}");
            }
            Check(t.BaseType, "base");
            foreach (var i in t.GetInterfaces()) Check(i, "interface");
            foreach (var f in t.GetFields(all)) Check(f.FieldType, "field " + f.Name);
            foreach (var p in t.GetProperties(all)) Check(p.PropertyType, "property " + p.Name);
            // Constructors join the methods as MethodBase and are skipped for the return type,
            // which they lack. An abstract method has no body, so its locals fall back to an empty
            // list.
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Check(mi.ReturnType, "method " + m.Name);
                foreach (var p in m.GetParameters()) Check(p.ParameterType, $"method {m.Name} parameter {p.Name}");
                // What a body declares: locals of a game type.
                foreach (var l in m.GetMethodBody()?.LocalVariables ?? []) Check(l.LocalType, $"method {m.Name} local");
            }
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData(typeof(Devices))]
    [InlineData(typeof(Sprite))]
    [InlineData(typeof(AudioClip))]
    [InlineData(typeof(SceneOptions))]
    public void What_a_host_hands_in_is_typed_never_a_bare_object(Type handedIn)
    {
        // A bare object let a host hand in the wrong thing and the game quietly fall back to its own.
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public;
        var slots = handedIn.GetFields(members).Select(f => (f.Name, type: f.FieldType))
            .Concat(handedIn.GetProperties(members).Select(p => (p.Name, type: p.PropertyType))).ToArray();
        // Without any member to look at, the check below would pass for nothing.
        Assert.NotEmpty(slots);
        Assert.Empty(slots.Where(s => s.type == typeof(object)).Select(s => s.Name));
    }

    /// <summary>The type and every type it is built from (elements, generic arguments).</summary>
    private static IEnumerable<Type> Unfold(Type? t)
    {
        // Dictionary<string, Sprite[]> yields itself, string, Sprite[] and then Sprite. The
        // recursion stops at types with neither an element type nor generic arguments.
        if (t == null) yield break;
        yield return t;
        if (t.HasElementType) foreach (var e in Unfold(t.GetElementType())) yield return e;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Unfold(a)) yield return e;
    }
}
