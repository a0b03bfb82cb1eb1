using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component classes by name, so templates can name the game's own types. Only the engine's assembly and
/// the assemblies that reference it can hold a component, so only their types are looked through (the runtime's
/// and the libraries' many types never are), each assembly once, when a name is first asked for after it loaded.
/// </summary>
static class ComponentTypes
{
    static readonly object gate = new();
    static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> seen = [];
    static readonly Assembly engine = typeof(Component).Assembly;
    static readonly string engineName = engine.GetName().Name!;

    /// <summary>The component class with this short or full name; null when there is none.</summary>
    /// <exception cref="AssetException">More than one class has the short name.</exception>
    public static Type? Find(string name)
    {
        lock (gate)
        {
            if (!byName.ContainsKey(name))
                AddNewAssemblies();
            if (!byName.TryGetValue(name, out var types))
                return null;
            if (types.Count > 1)
                throw new AssetException($"component name {name} is ambiguous ({string.Join(", ", types.Select(t => t.FullName))}); write the full name");
            return types[0];
        }
    }

    static void AddNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!seen.Add(assembly) || assembly.IsDynamic || !MayHoldComponents(assembly))
                continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
                    continue;
                Add(type.Name, type);
                if (type.FullName != null && type.FullName != type.Name)
                    Add(type.FullName, type);
            }
        }
    }

    /// <summary>The engine itself, or an assembly that names it among its references (read from its metadata).</summary>
    static bool MayHoldComponents(Assembly assembly)
    {
        if (assembly == engine)
            return true;
        try
        {
            return assembly.GetReferencedAssemblies().Any(r => string.Equals(r.Name, engineName, StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is BadImageFormatException or FileNotFoundException or NotSupportedException)
        {
            return false;
        }
    }

    static void Add(string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list))
            byName[key] = list = [];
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
