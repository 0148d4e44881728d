using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;

namespace Standoff.Platform;

/// <summary>Finds the required references a builder left unset; read once per type, at load, never in a frame.</summary>
internal static class SceneReferences
{
    internal const DynamicallyAccessedMemberTypes FieldsRead = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> requiredFields = new();

    public static void Check(IReadOnlyList<Component> components)
    {
        StringBuilder? missing = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            foreach (var f in RequiredFields(c.GetType()))
            {
                // GetValue boxes a value type, so a marked int or struct field is never null and
                // always passes.
                if (f.GetValue(c) != null) continue;
                missing ??= new StringBuilder("the scene's builder left required references unset:");
                missing.Append("\n  ").Append(c.GetType().Name).Append('.').Append(f.Name)
                    .Append(" (on ").Append(c.element.name).Append(')');
            }
        }
        if (missing != null) throw new SceneLoadException(missing.ToString());
    }

    private static FieldInfo[] RequiredFields([DynamicallyAccessedMembers(FieldsRead)] Type type)
    {
        if (requiredFields.TryGetValue(type, out var known)) return known;
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component); x = BaseOf(x))
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(RequiredAttribute), false)) list.Add(f);
        return requiredFields[type] = list.ToArray();
    }

    // The walk stops at Component, so every base it meets derives from Component too, whose annotation keeps
    // the fields of each type below it: the trimmer cannot see that through BaseType.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "every type walked derives from Component, which keeps its fields")]
    [return: DynamicallyAccessedMembers(FieldsRead)]
    private static Type? BaseOf([DynamicallyAccessedMembers(FieldsRead)] Type type) => type.BaseType;
}
