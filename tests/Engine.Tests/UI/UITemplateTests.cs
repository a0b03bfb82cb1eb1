using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>UI built from a template file works as UI built in code.</summary>
public sealed class UITemplateTests : UITestWorld
{
    const string Panel = """
        name: UISamplePanel
        rect: {anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0]}
        components:
          - type: Canvas
            fields: {OverrideSorting: true, SortingOrder: 3}
          - type: GraphicRaycaster
          - type: CanvasGroup
            fields: {Alpha: 0.5}
        children:
          - name: R_Ok_Button
            rect: {anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], anchoredPosition: [100, 100], sizeDelta: [200, 80]}
            components:
              - type: Image
                fields: {Color: "#336699"}
              - type: Button
                fields: {TargetGraphic: !ref R_Ok_Button}
          - name: R_BGM_Toggle
            rect: {anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], anchoredPosition: [400, 100], sizeDelta: [80, 80]}
            components:
              - type: Image
              - type: Toggle
                fields: {isOn: true, Graphic: !ref R_BGM_Toggle/Check}
            children:
              - name: Check
                rect: {sizeDelta: [40, 40]}
                components:
                  - type: Image
                    fields: {RaycastTarget: false}
          - name: R_Content_TypewriterText
            rect: {anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], anchoredPosition: [100, 300], sizeDelta: [800, 200]}
            components:
              - type: TypewriterText
                fields: {Value: 请读, FontSize: 48, Alignment: MiddleCenter, Wrap: false, Delay: 0.1, RaycastTarget: false}
        """;

    [Fact]
    public void APanelTemplateLoadsWithEveryUIFieldAndTakesClicks()
    {
        using var folder = new TempFolder();
        folder.Write("UI/UISamplePanel.yaml", Panel);
        Engine.Assets.Root = folder.Path;
        var root = MakeCanvas("UIRoot");

        var panel = Engine.Assets.LoadNow<Template>("UI/UISamplePanel").Instantiate(root.Transform, false);
        var button = panel.Transform.Find("R_Ok_Button")!.GameObject.GetComponent<Button>()!;
        var toggle = panel.Transform.Find("R_BGM_Toggle")!.GameObject.GetComponent<Toggle>()!;
        var typewriter = panel.Transform.Find("R_Content_TypewriterText")!.GameObject.GetComponent<TypewriterText>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();

        Assert.Equal(3, panel.GetComponent<Canvas>()!.EffectiveSortingOrder);
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.Enabled);
        Assert.Equal((48f, TextAnchor.MiddleCenter, 0.1f), (typewriter.FontSize, typewriter.Alignment, typewriter.Delay));
        Assert.Equal(0.5f, UIHierarchy.StateOf(button).Alpha);

        ClickAt(150, 120);
        ClickAt(420, 120);

        Assert.Equal(1, clicks);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic.Enabled);
    }
}
