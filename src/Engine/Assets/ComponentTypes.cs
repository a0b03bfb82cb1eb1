using System.Reflection;

namespace Engine;

/// <summary>Finds component classes by name in every loaded assembly, so templates can name the game's own types.</summary>
static class ComponentTypes
{
    static readonly object gate = new();
    static Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    static int assembliesSeen = -1;

    /// <summary>The component class with this short or full name; null when there is none.</summary>
    /// <exception cref="AssetException">More than one class has the short name.</exception>
    public static Type? Find(string name)
    {
        lock (gate)
        {
            if (!byName.ContainsKey(name) && AppDomain.CurrentDomain.GetAssemblies().Length != assembliesSeen)
                Rebuild();
            if (!byName.TryGetValue(name, out var types))
                return null;
            if (types.Count > 1)
                throw new AssetException($"component name {name} is ambiguous ({string.Join(", ", types.Select(t => t.FullName))}); write the full name");
            return types[0];
        }
    }

    static void Rebuild()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
                continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
                    continue;
                Add(map, type.Name, type);
                if (type.FullName != null && type.FullName != type.Name)
                    Add(map, type.FullName, type);
            }
        }
        byName = map;
        assembliesSeen = assemblies.Length;
    }

    static void Add(Dictionary<string, List<Type>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        if (!list.Contains(type))
            list.Add(type);
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.OfType<Type>();
        }
    }
}
