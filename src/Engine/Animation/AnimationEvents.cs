using System.Reflection;

namespace Engine;

/// <summary>Calls an animation event's method by name on the components of an object; methods are looked up once per type.</summary>
static class AnimationEvents
{
    static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    [ThreadStatic] static List<Component>? scratch;

    /// <summary>Calls the method on every component that has it; false when none has.</summary>
    public static bool Send(GameObject target, string function)
    {
        var list = scratch ??= new List<Component>(8);
        list.Clear();
        target.GetComponents(list);
        bool any = false;
        // A handler may add or remove components; the list was taken before the first call.
        var components = list.ToArray();
        list.Clear();
        foreach (var c in components)
        {
            var method = Find(c.GetType(), function);
            if (method is null) continue;
            any = true;
            try { method.Invoke(c, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
        return any;
    }

    static MethodInfo? Find(Type type, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            methods[(type, name)] = found;
            return found;
        }
    }
}
