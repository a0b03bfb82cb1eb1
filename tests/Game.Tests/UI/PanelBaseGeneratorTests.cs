/*
 * Guards the generator that turns panel templates in YAML into abstract C# base classes. One test
 * regenerates the repository's bases in memory and compares them with the committed files, so a
 * template edit without a new generator run fails here. The others check how a binding's name
 * selects a component type, and feed small templates through a temporary folder to see which are
 * refused and what base class each result derives from.
 */
using PanelBases;

namespace Game.Tests.UI;

public class PanelBaseGeneratorTests
{
    [Fact]
    public void CommittedBasesMatchTheirTemplates()
    {
        foreach (var (templates, output, ns) in PanelBaseGenerator.RepoJobs(Repository.Root))
        {
            var expected = PanelBaseGenerator.Generate(templates, ns);
            // A missing output folder counts as empty, so the assertion below reports the missing
            // files by name instead of the enumeration throwing.
            var committed = Directory.Exists(output)
                ? Directory.EnumerateFiles(output, "*Base.g.cs").ToDictionary(f => Path.GetFileName(f), File.ReadAllText)
                : new Dictionary<string, string>();
            // The file names must match both ways before any text is compared: a stale committed
            // base fails as surely as a missing one, and the lookup by name below cannot miss.
            Assert.True(expected.Keys.Order().SequenceEqual(committed.Keys.Order()),
                $"{output} holds [{string.Join(", ", committed.Keys)}] but the templates make [{string.Join(", ", expected.Keys)}]; run tools/PanelBases");
            foreach (var (name, text) in expected)
                Assert.True(text == committed[name], $"{name} differs from its template; run tools/PanelBases");
        }
    }

    /// <summary>
    /// The part after the second underscore picks the type. Names without such a part, or with one
    /// that is no known kind, such as Thing, give null.
    /// </summary>
    [Theory]
    [InlineData("R_Continue_Button", "Engine.UI.Button")]
    [InlineData("R_Root_Area", "Engine.RectTransform")]
    [InlineData("R_Content_TypewriterText", "Engine.UI.TypewriterText")]
    [InlineData("R_Setting", null)]
    [InlineData("R_Knob", null)]
    [InlineData("R_Odd_Thing", null)]
    public void BindingNamesChooseTheirKind(string name, string? kind) => Assert.Equal(kind, PanelBaseGenerator.KindOf(name));

    /// <summary>A box widget inside a panel; the box's one binding points at Box/Line, whose components vary per case.</summary>
    static string Template(string boxComponent, string lineComponents, string lineKey = "rect: {anchorMin: [0, 0], anchorMax: [1, 1]}") => $$"""
        name: UIDemoPanel
        rect: {anchorMin: [0, 0], anchorMax: [1, 1]}
        components:
          - type: UIDemoPanel
            fields:
              compItemList:
                - {Name: R_Box_BaseDialog, Obj: !ref Box}
        children:
          - name: Box
            rect: {anchorMin: [0, 0], anchorMax: [1, 1]}
            components:
        {{boxComponent}}
            children:
              - name: Line
                {{lineKey}}
                components: [{{lineComponents}}]
        """;

    /// <summary>
    /// The list item keeps six leading spaces after the raw string is trimmed, because Template
    /// inserts it verbatim at the left margin, under a components key indented by four. Changing
    /// the indentation here breaks the YAML. The cases below derive their variants with Replace, so
    /// the replaced texts must stay in it literally.
    /// </summary>
    const string DialogBox = """
              - type: DemoDialog
                base: BaseDialog
                fields:
                  compItemList:
                    - {Name: R_Line_Text, Obj: !ref Box/Line}
        """;

    /// <summary>
    /// Each row pairs a template with a piece of the expected error, or null when it must be
    /// accepted. The refused rows depart from a valid template in what the line object carries, the
    /// dialog's declared base, the path, or the binding's kind. Changing the base to UIWidget
    /// breaks the outer panel's binding to the box, not the dialog's own, since the box then no
    /// longer counts as a BaseDialog.
    /// </summary>
    public static TheoryData<string, string?> BindingCases => new()
    {
        // An engine subclass carries its base's kind; a game type carries the kind its template declares.
        { Template(DialogBox, "{type: TypewriterText}"), null },
        { Template(DialogBox, "{type: Image}"), "UIDemoPanel.yaml: DemoDialog.R_Line_Text is bound to Line, which has no Text (it has Image)" },
        { Template(DialogBox, ""), "R_Line_Text is bound to Line, which has no Text (it has no components)" },
        { Template(DialogBox.Replace("base: BaseDialog", "base: UIWidget"), "{type: Text}"), "R_Box_BaseDialog is bound to Box, which has no BaseDialog (it has DemoDialog)" },
        { Template(DialogBox.Replace("base: BaseDialog", "base: Selectable"), "{type: Text}"), "DemoDialog says base Selectable" },
        { Template(DialogBox.Replace("!ref Box/Line", "!ref Box/Nowhere"), "{type: Text}"), "DemoDialog.R_Line_Text names no object of its template" },
        { Template(DialogBox.Replace("R_Line_Text", "R_Line_Area"), "{type: Text}", "transform: {position: [0, 0, 0]}"), "R_Line_Area is bound to Line, which has no rect" },
    };

    [Theory]
    [MemberData(nameof(BindingCases))]
    public void ABindingWhoseObjectLacksItsComponentIsRefused(string template, string? problem)
    {
        var folder = Directory.CreateTempSubdirectory("panelbases-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "UIDemoPanel.yaml"), template);
            if (problem is null)
            {
                // Two files come from the one template: a base for the panel and one for the
                // dialog declared inside it. The early return still passes through the finally
                // block, so the folder is removed.
                Assert.Equal(2, PanelBaseGenerator.Generate(folder, "Demo").Count);
                return;
            }
            var refused = Assert.Throws<InvalidDataException>(() => PanelBaseGenerator.Generate(folder, "Demo"));
            Assert.Contains(problem, refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The dialog's base comes from the base key in the template, while the panel, which has none,
    /// falls back to UIPanel. Only the panel gets a constructor setting transDuration, to 0.3
    /// although the template gives no value. The newline in the expected text pins the end of the
    /// declaration, so a longer base list would fail.
    /// </summary>
    [Fact]
    public void AWidgetDerivesFromTheBaseItsTemplateSays()
    {
        var folder = Directory.CreateTempSubdirectory("panelbases-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "UIDemoPanel.yaml"), Template(DialogBox, "{type: Text}"));
            var files = PanelBaseGenerator.Generate(folder, "Demo");
            Assert.Contains("public abstract class DemoDialogBase : Game.Screens.BaseDialog\n", files["DemoDialogBase.g.cs"]);
            Assert.DoesNotContain("transDuration", files["DemoDialogBase.g.cs"]);
            Assert.Contains("public abstract class UIDemoPanelBase : Game.UI.UIPanel\n", files["UIDemoPanelBase.g.cs"]);
            Assert.Contains("protected UIDemoPanelBase() => transDuration = 0.3f;", files["UIDemoPanelBase.g.cs"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
