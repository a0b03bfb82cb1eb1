/*
 * Checks how YAML templates are loaded, instantiated and refused. Each test starts from a fresh
 * temporary folder holding the sample files, set as the asset root; many add a file of their own
 * before loading it by address. The tests of good templates compare the created objects with the
 * file and look at SamplePanel.Awoken to see which created hooks ran, and in what order. The tests
 * of bad templates expect an AssetException whose message points to the place and the cause.
 */
using System.Numerics;

namespace Engine.Tests.Assets;

public sealed class TemplateTests : TestWorld
{
    readonly TempFolder folder = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one. Awoken is
    /// static and outlives the instance; without the Clear, names from an earlier test would break
    /// the exact comparisons.
    /// </summary>
    public TemplateTests()
    {
        Engine.Assets.Root = folder.Path;
        TemplateSamples.WriteAll(folder);
        SamplePanel.Awoken.Clear();
    }

    public override void Dispose()
    {
        // The world is torn down first, while its asset folder still exists; the folder goes last.
        base.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void EveryStoredFieldIsSetBeforeAnyCreatedHookRuns()
    {
        var template = Engine.Assets.LoadNow<Template>("UI/SamplePanel");

        var root = template.Instantiate();

        var panel = root.GetComponent<SamplePanel>()!;
        var door = root.Transform.Find("Room/Door")!.GameObject;
        var label = root.Transform.Find("Room/Label")!.GameObject.GetComponent<SampleLabel>()!;
        Assert.Equal((3, 5000000000L, 0.25f, -1.5e-3, "夜莺号", true, Mood.Tense), (panel.count, panel.big, panel.speed, panel.ratio, panel.title, panel.flag, panel.mood));
        Assert.Equal((new Vector2(1.5f, -2), new Vector3(1, 2, 3)), (panel.offset, panel.spot));
        // The tint reads as red, green, blue, alpha: in #FF800040, FF gives 1, 80 gives 128/255,
        // 00 gives 0 and the last pair, 40, gives an alpha of 64/255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), panel.tint);
        Assert.Equal([13, 20], panel.ids);
        Assert.Equal(["a", "b"], panel.names);
        Assert.Equal([("R_Door", door), ("R_Root", root)], panel.bindings.Select(b => (b.Name, b.Obj!)));
        Assert.Same(door, panel.door);
        Assert.Same(door.Transform, panel.doorTransform);
        // The path "." means the object the template starts at, and a reference takes the form its
        // field asks for: a GameObject, its Transform or a component on it.
        Assert.Same(root.Transform, panel.area);
        Assert.Same(label, panel.label);
        // Panel and label refer to each other, which works only if the objects exist before
        // references are filled in.
        Assert.Same(panel, label.owner);
        Assert.Equal(7, panel.Hidden);
        Assert.Equal((8, 4), (panel.icon!.Width, panel.icon.Height));
        Assert.Equal("UI/Nested", panel.nested!.Address);
        Assert.Equal([1, 2, 3], panel.sound!.Bytes);
        Assert.Equal("ok", panel.data!.Text);

        // The label's reference back to the panel was already in place when the panel woke.
        Assert.Same(panel, panel.labelOwnerAtAwake);
        // Created hooks ran for the active objects only.
        Assert.Equal(["SamplePanel", "Label", "Muted"], SamplePanel.Awoken);
    }

    [Fact]
    public void PlacementAndActiveFlagsFollowTheFile()
    {
        var root = Engine.Assets.LoadNow<Template>("UI/SamplePanel").Instantiate();

        // The rect key in the file is what gives the root a RectTransform; Room uses the transform
        // key instead.
        var rect = Assert.IsType<RectTransform>(root.Transform);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
        var room = root.Transform.Find("Room")!;
        // The file gives two numbers for position and scale. The missing depth becomes 0 for the
        // position but 1 for the scale.
        Assert.Equal((new Vector3(1, 2, 0), 90f, new Vector3(2, 2, 1)), (room.LocalPosition, room.LocalRotation, room.LocalScale));
        Assert.True(root.ActiveSelf);
        Assert.False(room.Find("Door")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Without sizeDelta, each axis is decided by itself: 0 where the two anchors differ, 100 where
    /// they coincide. The second row mixes both: x spans 0 to 1 and gets 0, y sits at 0.5 and gets
    /// 100. An explicit sizeDelta wins, as in the third row.
    /// </summary>
    [Theory]
    [InlineData("{anchorMin: [0, 0], anchorMax: [1, 1]}", 0f, 0f)]
    [InlineData("{anchorMin: [0, 0.5], anchorMax: [1, 0.5]}", 0f, 100f)]
    [InlineData("{anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-40, 20]}", -40f, 20f)]
    [InlineData("{anchorMin: [0.5, 0.5], anchorMax: [0.5, 0.5]}", 100f, 100f)]
    public void AStretchedAxisWithoutASizeFillsItsAnchors(string rect, float sizeX, float sizeY)
    {
        folder.Write("UI/Stretch.yaml", "name: Stretch\nrect: " + rect);
        var placed = Engine.Assets.LoadNow<Template>("UI/Stretch").Instantiate().RectTransform!;
        Assert.Equal(new Vector2(sizeX, sizeY), placed.SizeDelta);
    }

    /// <summary>
    /// The parent sits at x = 10 with scale 2 and the file says x = 1. Read as a local position,
    /// that is 10 + 2 * 1 = 12 in the world. Kept as a world position, the local value must be (1 -
    /// 10) / 2 = -4.5.
    /// </summary>
    [Theory]
    [InlineData(false, 12f, 1f)]
    [InlineData(true, 1f, -4.5f)]
    public void UnderAParentTheRootKeepsItsLocalOrItsWorldPlacement(bool worldPositionStays, float worldX, float localX)
    {
        folder.Write("UI/Placed.yaml", "name: Placed\ntransform: {position: [1, 0]}");
        var parent = new GameObject("Background").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);

        var placed = Engine.Assets.LoadNow<Template>("UI/Placed").Instantiate(parent, worldPositionStays).Transform;

        Assert.Same(parent, placed.Parent);
        Assert.Equal(worldX, placed.Position.X, 4);
        Assert.Equal(localX, placed.LocalPosition.X, 4);
    }

    [Fact]
    public void UnderAnInactiveParentNoCreatedHookRunsUntilItIsActivated()
    {
        var parent = new GameObject("Hidden");
        parent.SetActive(false);

        var root = Engine.Assets.LoadNow<Template>("UI/SamplePanel").Instantiate(parent.Transform);

        Assert.Empty(SamplePanel.Awoken);
        // Activating the parent runs the hooks that were held back, in the same order as for a
        // direct instantiation. Door stays out, being inactive itself.
        parent.SetActive(true);
        Assert.Equal(["SamplePanel", "Label", "Muted"], SamplePanel.Awoken);
        Assert.Same(root.GetComponent<SamplePanel>(), root.GetComponent<SamplePanel>()!.labelOwnerAtAwake);
    }

    /// <summary>
    /// Changing the first instance's list and record must leave the second alone, so neither may be
    /// shared through the template. The sprite is an asset and is meant to be the same object in
    /// both.
    /// </summary>
    [Fact]
    public void EachInstanceGetsItsOwnListsAndRecords()
    {
        var template = Engine.Assets.LoadNow<Template>("UI/SamplePanel");

        var first = template.Instantiate().GetComponent<SamplePanel>()!;
        var second = template.Instantiate().GetComponent<SamplePanel>()!;

        first.ids.Add(99);
        first.bindings[0].Name = "changed";
        Assert.Equal([13, 20], second.ids);
        Assert.Equal("R_Door", second.bindings[0].Name);
        Assert.Same(first.icon, second.icon);
    }

    /// <summary>
    /// Plain values and assets are filled in, but door stays null because no object exists for it
    /// to refer to. The last check asks for a SampleLabel, which sits on child objects and not on
    /// the root, and gets null.
    /// </summary>
    [Fact]
    public void TheRootComponentCanBeReadWithoutMakingObjects()
    {
        var template = Engine.Assets.LoadNow<Template>("UI/SamplePanel");

        var info = template.GetRootComponentInfo<SamplePanel>()!;

        Assert.Equal(3, info.count);
        Assert.NotNull(info.icon);
        Assert.Null(info.door);
        Assert.Empty(SamplePanel.Awoken);
        Assert.Null(template.GetRootComponentInfo<SampleLabel>());
    }

    [Fact]
    public void ATemplateIsReadOncePerAddress()
    {
        Assert.Same(Engine.Assets.LoadNow<Template>("UI/SamplePanel"), Engine.Assets.LoadNow<Template>("UI/SamplePanel"));
        // A template reached through another's !asset field is the same object as one loaded
        // directly.
        Assert.Same(Engine.Assets.LoadNow<Template>("UI/Nested"), Engine.Assets.LoadNow<Template>("UI/SamplePanel").GetRootComponentInfo<SamplePanel>()!.nested);
    }

    /// <summary>
    /// Each row holds the YAML, the place the message must name and the cause it must give.
    /// Mistakes in structure are placed by line and column: 3:11 is where NoSuchScript begins,
    /// after "  - type: ". Mistakes in a field's value are placed by component and field, such as
    /// SamplePanel.count. The circular case works because the test saves the text as UI/Broken, the
    /// very address it refers to.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates => new()
    {
        { "components: []", "UI/Broken.yaml:1:1", "needs a name" },
        { "name: A\ncolour: red", "UI/Broken.yaml:2:1", "unknown key \"colour\"" },
        { "name: A\ncomponents:\n  - type: NoSuchScript", "UI/Broken.yaml:3:11", "no component class named NoSuchScript" },
        { "name: A\ncomponents:\n  - type: SampleLabel\n    fields: {txt: hi}", "object \".\", SampleLabel", "no stored field \"txt\"" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {count: many}", "SamplePanel.count", "\"many\" is not a Int32" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {mood: Happy}", "SamplePanel.mood", "not a Mood" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {door: !ref Room/Door}", "SamplePanel.door", "no object at \"Room/Door\"" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {label: !ref .}", "SamplePanel.label", "object \".\" has no SampleLabel" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {door: Room}", "SamplePanel.door", "!ref" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {icon: !asset UI/Missing}", "SamplePanel.icon", "no Sprite at address \"UI/Missing\"" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {nested: !asset UI/Broken}", "templates refer to each other in a circle", "UI/Broken -> UI/Broken" },
        { "name: A\n  bad: [", "UI/Broken.yaml:2", "not valid YAML" },
        { "name: A\nname: B", "UI/Broken.yaml:2", "not valid YAML" },
        { "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {offset: [1, 2, 3]}", "SamplePanel.offset", "expected 2 numbers" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ABrokenTemplateIsALoadErrorNamingFileAndPlace(string yaml, string where, string what)
    {
        folder.Write("UI/Broken.yaml", yaml);

        var error = Assert.Throws<AssetException>(() => Engine.Assets.LoadNow<Template>("UI/Broken"));

        Assert.Contains(where, error.Message);
        Assert.Contains(what, error.Message);
    }
    static string Laughs(int levels)
    {
        // Each object lists the one before it nine times as its children: a few hundred bytes that stand for
        // 9^levels objects.
        var yaml = new System.Text.StringBuilder("name: R\nchildren:\n  - &o0 {name: a0}\n");
        // Starts at 1 because o0 is the plain leaf above, and each line refers back to an anchor
        // already defined. With 9 levels the last object alone would expand to 9^9, about 387
        // million leaves.
        for (int i = 1; i <= levels; i++)
            yaml.Append($"  - &o{i} {{name: a{i}, children: [{string.Join(", ", Enumerable.Repeat($"*o{i - 1}", 9))}]}}\n");
        return yaml.ToString();
    }

    // N0 holds N1, which holds N2 ... down to a leaf, written in flow style so the file stays small.
    static string NestedChildren(int depth) =>
        string.Concat(Enumerable.Range(0, depth).Select(i => $"{{name: N{i}, children: [")) + "{name: Leaf}" + new string(']', depth).Replace("]", "]}");

    /// <summary>
    /// The YAML is given as a function, so large texts are built when the test calls it; the first
    /// column just labels the row. The sizes are far beyond the limits they test: 300,000 values
    /// against 200,000. The first row has a single harmless alias, showing that aliases are refused
    /// as such and not for their number.
    /// </summary>
    public static TheoryData<string, Func<string>, string> HostileTemplates => new()
    {
        { "an alias", () => "name: A\ncomponents:\n  - type: SamplePanel\n    fields: {offset: [&n 1, *n]}", "alias *n" },
        { "aliases that multiply", () => Laughs(9), "alias *o0" },
        { "lists nested 10,000 deep", () => "name: A\nx: " + new string('[', 10_000) + new string(']', 10_000), "nested more than" },
        { "objects nested 10,000 deep", () => NestedChildren(10_000), "nested more than" },
        { "300,000 values", () => "name: A\nx: [" + string.Join(",", Enumerable.Repeat("1", 300_000)) + "]", "more than 200000 values" },
    };

    [Theory]
    [MemberData(nameof(HostileTemplates))]
    public void AHostileTemplateIsALoadErrorBeforeItIsBuilt(string _, Func<string> yaml, string what)
    {
        folder.Write("UI/Broken.yaml", yaml());

        var error = Assert.Throws<AssetException>(() => Engine.Assets.LoadNow<Template>("UI/Broken"));

        // Even these refusals must name the file, followed by a colon for the position.
        Assert.StartsWith("UI/Broken.yaml:", error.Message);
        Assert.Contains(what, error.Message);
    }

    [Fact]
    public void ObjectsNestedAHundredDeepStillLoad()
    {
        // Depth 99 gives N0 to N98 plus Leaf, 100 objects in a chain. N0 is the root and so is not
        // part of the path searched below, which runs from N1 to N98 and then Leaf. This guards
        // the nesting limit against being set too low.
        folder.Write("UI/Deep.yaml", NestedChildren(99));

        var root = Engine.Assets.LoadNow<Template>("UI/Deep").Instantiate();

        Assert.NotNull(root.Transform.Find(string.Join("/", Enumerable.Range(1, 98).Select(i => "N" + i)) + "/Leaf"));
    }
}
