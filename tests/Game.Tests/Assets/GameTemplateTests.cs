using System.Reflection;
using Engine;
using Game.UI;

namespace Game.Tests.Assets;

/// <summary>
/// Every template the game ships loads: its types, fields and references are checked by the loader, and
/// every widget's binding list points at objects of the template. A widget whose base was generated from
/// its template asks for each of its R_ fields by name when it opens, so each must be bound, to an object
/// carrying the field's kind.
/// </summary>
public class GameTemplateTests : TestWorld
{
    static readonly string RepoRoot = Repository.Root;
    static readonly string FixtureRoot = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Templates");
    readonly string savedRoot = Engine.Assets.Root;

    [Fact]
    public void EveryTemplateUnderAssetsLoadsAndBindsItsChildren()
    {
        var root = Path.Combine(RepoRoot, "assets");
        Engine.Assets.Root = root;
        // Before the first template arrives this checks nothing, and starts checking as they come.
        var problems = Addresses(root).SelectMany(Check).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("UI/Bound", null)]
    [InlineData("UI/MissingBinding", "R_Content_Area is not in the binding list")]
    [InlineData("UI/EmptyBinding", "binding R_Ok_Button names no object")]
    [InlineData("UI/WrongKind", "R_Ok_Button is bound to Content, which has no Button")]
    [InlineData("UI/NotARect", "R_Content_Area is bound to Plain, which has no RectTransform")]
    [InlineData("UI/BadReference", "Nowhere")]
    [InlineData("UI/UnknownType", "NoSuchComponent")]
    [InlineData("UI/WrongBase", "FixturePanel does not derive from BaseDialog")]
    public void TheCheckReportsWhatWouldBreakAPanel(string address, string? expected)
    {
        Engine.Assets.Root = FixtureRoot;
        var problems = Check(address);
        if (expected is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Template addresses under the root: each .yaml file's path without its extension.</summary>
    static IEnumerable<string> Addresses(string root) =>
        Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(root, f), null).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    /// <summary>Loads one template and checks its binding lists; the problems found, none when it is sound.</summary>
    static List<string> Check(string address)
    {
        Template template;
        try { template = Engine.Assets.LoadNow<Template>(address); }
        catch (AssetException e) { return [$"{address}: {e.Message}"]; }

        // Under an inactive holder the instance gets its stored fields but runs none of its hooks.
        var holder = new GameObject("TemplateCheck");
        holder.SetActive(false);
        var instance = template.Instantiate(holder.Transform);
        var problems = new List<string>();
        foreach (var widget in instance.GetComponentsInChildren<UIWidget>(includeInactive: true))
        {
            string where = $"{address}: {PathOf(widget.Transform, instance.Transform)} ({widget.GetType().Name})";
            foreach (var item in widget.compItemList)
            {
                if (string.IsNullOrEmpty(item.Name)) problems.Add($"{where}: a binding without a name");
                // References resolve only inside the template, so a bound object is one of its own.
                else if (!EngineObject.IsAlive(item.Obj)) problems.Add($"{where}: binding {item.Name} names no object");
            }
            foreach (var field in BoundFields(widget.GetType()))
            {
                // The first binding of a name is the one the widget gets.
                var item = widget.compItemList.Find(i => i.Name == field.Name);
                if (item is null) problems.Add($"{where}: {field.Name} is not in the binding list");
                else if (EngineObject.IsAlive(item.Obj) && !Carries(item.Obj!, field.FieldType))
                    problems.Add($"{where}: {field.Name} is bound to {item.Obj!.Name}, which has no {field.FieldType.Name}");
            }
        }
        EngineObject.Destroy(holder);
        return problems;
    }

    /// <summary>The public R_ fields a generated base declares: a component, a rect or a plain object each.</summary>
    static IEnumerable<FieldInfo> BoundFields(Type widget) =>
        widget.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.Name.StartsWith("R_", StringComparison.Ordinal));

    static bool Carries(GameObject obj, Type kind) =>
        kind == typeof(GameObject) || kind == typeof(Transform) ||
        (kind == typeof(RectTransform) ? obj.RectTransform is not null : obj.GetComponent(kind) is not null);

    static string PathOf(Transform t, Transform root)
    {
        var names = new List<string>();
        for (var at = t; at != root && at is not null; at = at.Parent) names.Insert(0, at.GameObject.Name);
        return names.Count == 0 ? "." : string.Join('/', names);
    }

    public override void Dispose()
    {
        Engine.Assets.Root = savedRoot;
        base.Dispose();
    }
}
