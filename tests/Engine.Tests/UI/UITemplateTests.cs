/*
 * Loads UI templates from YAML and checks that fields, references and assets arrive on the live
 * components. Each test writes its files to a temporary folder, points the asset root at it, then
 * loads and instantiates under a fresh canvas. The first test also clicks the result, so it covers
 * behaviour as well as loaded values; the second looks at font, image, shadow and mask settings.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>UI built from a template file works as UI built in code.</summary>
public sealed class UITemplateTests : UITestWorld
{
    /// <summary>
    /// The references cover two cases: R_Ok_Button names the very object that holds the field,
    /// while R_BGM_Toggle/Check is a path down to a child. Field names also come in two spellings,
    /// such as Alpha and isOn, and both must load.
    /// </summary>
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
        // The root must be set before LoadNow, which finds UI/UISamplePanel.yaml under it from an
        // address without the extension.
        Engine.Assets.Root = folder.Path;
        var root = MakeCanvas("UIRoot");

        var panel = Engine.Assets.LoadNow<Template>("UI/UISamplePanel").Instantiate(root.Transform, false);
        // Find and GetComponent may return null; a renamed object or a component that failed to
        // load makes the test fail here or at its first use.
        var button = panel.Transform.Find("R_Ok_Button")!.GameObject.GetComponent<Button>()!;
        var toggle = panel.Transform.Find("R_BGM_Toggle")!.GameObject.GetComponent<Toggle>()!;
        var typewriter = panel.Transform.Find("R_Content_TypewriterText")!.GameObject.GetComponent<TypewriterText>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();

        Assert.Equal(3, panel.GetComponent<Canvas>()!.EffectiveSortingOrder);
        // Same instance, not merely an equal one: the reference must point at the Image on this
        // copy of the panel.
        Assert.Same(button.GetComponent<Image>(), button.TargetGraphic);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic!.Enabled);
        Assert.Equal((48f, TextAnchor.MiddleCenter, 0.1f), (typewriter.FontSize, typewriter.Alignment, typewriter.Delay));
        // The 0.5 is set on the panel's CanvasGroup and has to reach the button below it.
        Assert.Equal(0.5f, UIHierarchy.StateOf(button).Alpha);

        // The panel stretches over its root, so template positions can be clicked directly: (150,
        // 120) lies in the button's box, x 100 to 300 and y 100 to 180, and (420, 120) in the
        // toggle's, x 400 to 480 and y 100 to 180.
        ClickAt(150, 120);
        ClickAt(420, 120);

        Assert.Equal(1, clicks);
        Assert.False(toggle.IsOn);
        // One click turns the toggle off, and its check graphic is disabled along with it.
        Assert.False(toggle.Graphic.Enabled);
    }

    [Fact]
    public void ATemplateNamesAFontAndSizeAndSetsImagesShadowsAndMasks()
    {
        using var folder = new TempFolder();
        // The font is copied under the asset root before the load, because the Label's "!asset
        // Face" is looked up there.
        File.Copy(Path.Combine(AppContext.BaseDirectory, Font.BundledPath), Path.Combine(folder.Path, "Face.ttf"));
        folder.Write("UI/Box.yaml", """
            name: Box
            rect: {anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [300, 200]}
            components:
              - type: RectMask2D
              - type: Image
                fields: {Type: Sliced, Border: [8, 8, 8, 8]}
            children:
              - name: Bar
                rect: {anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [200, 20]}
                components:
                  - type: Image
                    fields: {Type: Filled, fillAmount: 0.25, PreserveAspect: true}
              - name: Label
                rect: {anchorMin: [0, 0], anchorMax: [1, 1]}
                components:
                  - type: Text
                    fields: {Value: 夜莺号, Font: !asset Face, FontSize: 20.5, ShadowColor: "#00000080", ShadowOffset: [1, -1]}
            """);
        Engine.Assets.Root = folder.Path;

        var box = Engine.Assets.LoadNow<Template>("UI/Box").Instantiate(MakeCanvas().Transform, false);
        var image = box.GetComponent<Image>()!;
        var bar = box.Transform.Find("Bar")!.GetComponent<Image>()!;
        var label = box.Transform.Find("Label")!.GetComponent<Text>()!;

        // Vector4(8) puts 8 in all four components, matching the template's [8, 8, 8, 8].
        Assert.Equal((ImageType.Sliced, new Vector4(8)), (image.Type, image.Border));
        Assert.Equal((ImageType.Filled, 0.25f, true), (bar.Type, bar.FillAmount, bar.PreserveAspect));
        Assert.Equal(("Face", 20.5f), (label.Font!.Address, label.FontSize));
        // The last hex pair is alpha: 80 is 128 of 255, about 0.502, which is why 0.5 would not
        // match.
        Assert.Equal((new Color(0, 0, 0, 128 / 255f), new Vector2(1, -1)), (label.ShadowColor, label.ShadowOffset));
        Assert.NotNull(box.GetComponent<RectMask2D>());
        // The mask sits on Box, not on Label, so this shows clipping reaching a child.
        Assert.True(UIHierarchy.StateOf(label).Clipped);
    }
}
