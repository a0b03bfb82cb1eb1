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
            var committed = Directory.Exists(output)
                ? Directory.EnumerateFiles(output, "*Base.g.cs").ToDictionary(f => Path.GetFileName(f), File.ReadAllText)
                : new Dictionary<string, string>();
            Assert.True(expected.Keys.Order().SequenceEqual(committed.Keys.Order()),
                $"{output} holds [{string.Join(", ", committed.Keys)}] but the templates make [{string.Join(", ", expected.Keys)}]; run tools/PanelBases");
            foreach (var (name, text) in expected)
                Assert.True(text == committed[name], $"{name} differs from its template; run tools/PanelBases");
        }
    }

    [Theory]
    [InlineData("R_Continue_Button", "Engine.UI.Button")]
    [InlineData("R_Root_Area", "Engine.RectTransform")]
    [InlineData("R_Content_TypewriterText", "Engine.UI.TypewriterText")]
    [InlineData("R_Setting", null)]
    [InlineData("R_Knob", null)]
    [InlineData("R_Odd_Thing", null)]
    public void BindingNamesChooseTheirKind(string name, string? kind) => Assert.Equal(kind, PanelBaseGenerator.KindOf(name));
}
