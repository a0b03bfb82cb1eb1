using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The fields a template may set on a type: public instance fields that are not read-only or marked
/// [NonSerialized], and non-public ones marked [SerializeField], including those declared by base types.
/// </summary>
static class SerializedFields
{
    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> byType = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => byType.GetOrAdd(type, Collect);

    static Dictionary<string, FieldInfo> Collect(Type type)
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Walk from the type down to its bases so a field declared nearer the type wins a name clash.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                    continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)))
                    continue;
                fields.TryAdd(f.Name, f);
            }
        }
        return fields;
    }
}
