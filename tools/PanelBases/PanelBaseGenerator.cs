using System.Text;
using YamlDotNet.RepresentationModel;

namespace PanelBases;

/// <summary>
/// Writes the bases that bind a screen's named children, from the binding lists of its templates, so a
/// template and the fields its script reads cannot drift apart. A component of type X whose stored
/// compItemList names R_Role_Kind children gets XBase with one field per binding: the Kind's component
/// (Button, Toggle, Text, Image, TypewriterText, LinkText, BaseDialog; Area for the rect transform), or the
/// plain object when the name has no known kind (R_Setting). Panels (X ends with "Panel") derive from
/// UIPanel, other widgets from UIWidget, unless the component says its base (<c>base: BaseDialog</c>).
/// Every binding must point at an object that carries its kind: a template that would fault when the
/// widget binds is refused here, before any base is written.
/// </summary>
public static class PanelBaseGenerator
{
    static readonly Dictionary<string, string> Kinds = new()
    {
        ["Button"] = "Engine.UI.Button",
        ["Toggle"] = "Engine.UI.Toggle",
        ["Text"] = "Engine.UI.Text",
        ["Image"] = "Engine.UI.Image",
        ["TypewriterText"] = "Engine.UI.TypewriterText",
        ["LinkText"] = "Engine.UI.LinkText",
        ["BaseDialog"] = "Game.Screens.BaseDialog",
        ["Area"] = "Engine.RectTransform",
    };

    /// <summary>The classes a generated base may derive from.</summary>
    static readonly Dictionary<string, string> Bases = new()
    {
        ["UIPanel"] = "Game.UI.UIPanel",
        ["UIWidget"] = "Game.UI.UIWidget",
        ["BaseDialog"] = "Game.Screens.BaseDialog",
    };

    static readonly Dictionary<string, Type> EngineComponents = typeof(Engine.Component).Assembly.GetTypes()
        .Where(t => typeof(Engine.Component).IsAssignableFrom(t) && t.IsPublic)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    public sealed record Binding(string Name, string? ComponentType);

    public sealed record WidgetBase(string TypeName, string BaseName, IReadOnlyList<Binding> Bindings, string Source)
    {
        public bool IsPanel => BaseName == "UIPanel";
    }

    /// <summary>A binding as the template stores it, kept until every declared base is known.</summary>
    sealed record Bound(string Widget, string Name, string? Kind, YamlMappingNode? Target, string Where);

    sealed class ScanState
    {
        public readonly SortedDictionary<string, WidgetBase> Found = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> DeclaredBases = new(StringComparer.Ordinal);
        public readonly List<Bound> Bindings = new();
        public readonly List<string> Problems = new();
    }

    /// <summary>Every widget with a binding list in the templates under a folder, by type name.</summary>
    /// <exception cref="InvalidDataException">A widget binds different names in two templates, names an unknown
    /// base, or binds an object that lacks the binding's component; the message names each problem.</exception>
    public static List<WidgetBase> Scan(string templatesDir)
    {
        var state = new ScanState();
        foreach (var file in Directory.EnumerateFiles(templatesDir, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var yaml = new YamlStream();
            using (var reader = new StreamReader(file)) yaml.Load(reader);
            if (yaml.Documents.Count == 0 || yaml.Documents[0].RootNode is not YamlMappingNode root) continue;
            var rel = Path.GetRelativePath(templatesDir, file).Replace('\\', '/');
            Visit(root, root, rel, state);
        }
        foreach (var b in state.Bindings) CheckCarries(b, state);
        if (state.Problems.Count > 0)
            throw new InvalidDataException(string.Join("\n", state.Problems));
        return state.Found.Values.ToList();
    }

    static void Visit(YamlMappingNode map, YamlMappingNode root, string source, ScanState state)
    {
        if (Child(map, "components") is YamlSequenceNode components)
        {
            foreach (var c in components.OfType<YamlMappingNode>())
            {
                if (Child(c, "type") is not YamlScalarNode { Value: { } type }) continue;
                var shortType = ShortName(type);
                string? declared = Child(c, "base") is YamlScalarNode { Value: { } b } ? ShortName(b) : null;
                if (declared is not null) state.DeclaredBases[shortType] = declared;
                if (Child(c, "fields") is not YamlMappingNode fields) continue;
                if (Child(fields, "compItemList") is not YamlSequenceNode list) continue;
                var bindings = new List<Binding>();
                foreach (var item in list.OfType<YamlMappingNode>())
                {
                    if (Child(item, "Name") is not YamlScalarNode { Value: { } name }) continue;
                    if (bindings.Exists(x => x.Name == name)) continue; // the first binding of a name wins
                    bindings.Add(new Binding(name, KindOf(name)));
                    var target = Child(item, "Obj") is YamlScalarNode { Value: { } path } ? Resolve(root, path) : null;
                    state.Bindings.Add(new Bound(shortType, name, KindName(name), target, $"{source}: {shortType}.{name}"));
                }
                var baseName = declared ?? (shortType.EndsWith("Panel", StringComparison.Ordinal) ? "UIPanel" : "UIWidget");
                if (!Bases.ContainsKey(baseName))
                {
                    state.Problems.Add($"{source}: {shortType} says base {baseName}; a generated base derives from {string.Join(", ", Bases.Keys)}");
                    continue;
                }
                var widget = new WidgetBase(shortType, baseName, bindings, source);
                if (state.Found.TryGetValue(shortType, out var earlier))
                {
                    if (!earlier.Bindings.SequenceEqual(bindings) || earlier.BaseName != baseName)
                        state.Problems.Add($"{source}: {shortType} binds other names or another base than in {earlier.Source}");
                    continue;
                }
                state.Found.Add(shortType, widget);
            }
        }
        if (Child(map, "children") is YamlSequenceNode children)
            foreach (var child in children.OfType<YamlMappingNode>()) Visit(child, root, source, state);
    }

    /// <summary>Notes a binding whose object would not give the widget the component its field asks for.</summary>
    static void CheckCarries(Bound b, ScanState state)
    {
        if (b.Target is null)
        {
            state.Problems.Add($"{b.Where} names no object of its template");
            return;
        }
        if (b.Kind is null) return;
        var objName = Child(b.Target, "name") is YamlScalarNode { Value: { } n } ? n : "?";
        if (b.Kind == "Area")
        {
            if (Child(b.Target, "rect") is null) state.Problems.Add($"{b.Where} is bound to {objName}, which has no rect");
            return;
        }
        var types = Child(b.Target, "components") is YamlSequenceNode list
            ? list.OfType<YamlMappingNode>().Select(c => Child(c, "type") is YamlScalarNode { Value: { } t } ? ShortName(t) : "").ToList()
            : new List<string>();
        if (!types.Any(t => IsA(t, b.Kind, state.DeclaredBases)))
            state.Problems.Add($"{b.Where} is bound to {objName}, which has no {b.Kind} (it has {(types.Count == 0 ? "no components" : string.Join(", ", types))})");
    }

    /// <summary>Whether a component type is the kind or derives from it: engine types by their classes, the
    /// game's own types by the bases their templates declare.</summary>
    static bool IsA(string type, string kind, Dictionary<string, string> declared)
    {
        for (int guard = 0; guard < 16 && type.Length > 0; guard++)
        {
            if (type == kind) return true;
            if (EngineComponents.TryGetValue(type, out var engineType))
            {
                for (var t = engineType.BaseType; t is not null; t = t.BaseType)
                    if (t.Name == kind) return true;
                return false;
            }
            if (!declared.TryGetValue(type, out var next)) return false;
            type = next;
        }
        return false;
    }

    /// <summary>The object a template path names: "." is the root, "A/B" goes down by names.</summary>
    static YamlMappingNode? Resolve(YamlMappingNode root, string path)
    {
        var at = root;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (Child(at, "children") is not YamlSequenceNode children) return null;
            var next = children.OfType<YamlMappingNode>()
                .FirstOrDefault(c => Child(c, "name") is YamlScalarNode { Value: { } n } && n == part);
            if (next is null) return null;
            at = next;
        }
        return at;
    }

    static string ShortName(string type) => type.Contains('.') ? type[(type.LastIndexOf('.') + 1)..] : type;

    static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    /// <summary>The short kind a binding name asks for (Button, Area...), or null for the plain object.</summary>
    static string? KindName(string name)
    {
        var parts = name.Split('_');
        if (parts.Length < 3 || parts[0] != "R") return null;
        return Kinds.ContainsKey(parts[^1]) ? parts[^1] : null;
    }

    /// <summary>The component type a binding name asks for, or null for the plain object.</summary>
    public static string? KindOf(string name)
    {
        var parts = name.Split('_');
        if (parts.Length < 3 || parts[0] != "R") return null;
        return Kinds.GetValueOrDefault(parts[^1]);
    }

    public static string Render(WidgetBase widget, string ns)
    {
        var sb = new StringBuilder();
        sb.Append("// Generated by tools/PanelBases from ").Append(widget.Source).Append(". Do not edit; re-run the tool.\n");
        sb.Append("#nullable enable\n");
        sb.Append("namespace ").Append(ns).Append(";\n\n");
        sb.Append("public abstract class ").Append(widget.TypeName).Append("Base : ").Append(Bases[widget.BaseName]).Append("\n{\n");
        foreach (var b in widget.Bindings)
            sb.Append("    public ").Append(b.ComponentType ?? "Engine.GameObject").Append(' ').Append(b.Name).Append(" = null!;\n");
        if (widget.Bindings.Count > 0) sb.Append('\n');
        if (widget.IsPanel)
            sb.Append("    protected ").Append(widget.TypeName).Append("Base() => transDuration = 0.3f;\n\n");
        sb.Append("    protected override void OnInitCompos()\n    {\n");
        foreach (var b in widget.Bindings)
        {
            sb.Append("        ").Append(b.Name).Append(" = ");
            if (b.ComponentType is null) sb.Append("GetComp(\"").Append(b.Name).Append("\")!;\n");
            else sb.Append("GetComp<").Append(b.ComponentType).Append(">(\"").Append(b.Name).Append("\");\n");
        }
        sb.Append("    }\n}\n");
        return sb.ToString();
    }

    /// <summary>The files the generator writes for a folder of templates: file name to text.</summary>
    public static SortedDictionary<string, string> Generate(string templatesDir, string ns)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(templatesDir)) return files;
        foreach (var w in Scan(templatesDir)) files[w.TypeName + "Base.g.cs"] = Render(w, ns);
        return files;
    }

    /// <summary>What the repository generates: the game's templates, and the panel fixtures of the tests.</summary>
    public static List<(string Templates, string Output, string Namespace)> RepoJobs(string root) =>
    [
        (Path.Combine(root, "assets"), Path.Combine(root, "src/Game/UI/Generated"), "Game.UI"),
        (Path.Combine(root, "tests/Game.Tests/Fixtures/UIPanels"), Path.Combine(root, "tests/Game.Tests/UI/Generated"), "Game.Tests.UI"),
    ];

    /// <summary>Makes the output folder hold exactly the generated files.</summary>
    public static void Write(string templatesDir, string outputDir, string ns)
    {
        var files = Generate(templatesDir, ns);
        Directory.CreateDirectory(outputDir);
        foreach (var stale in Directory.EnumerateFiles(outputDir, "*Base.g.cs"))
            if (!files.ContainsKey(Path.GetFileName(stale))) File.Delete(stale);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(outputDir, name), text);
    }
}
