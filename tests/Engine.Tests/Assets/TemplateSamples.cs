/*
 * Holds the sample template, the files it refers to, and the method that writes them into a test's
 * folder. WriteAll gives each text the path that the panel's !asset references use without its
 * extension, so a renamed file must be renamed in the panel too. The tests compare loaded objects
 * with the literal values here, so a changed value needs its assertion changed as well.
 */
namespace Engine.Tests.Assets;

/// <summary>Template files the tests load, written out under a temporary assets folder.</summary>
static class TemplateSamples
{
    /// <summary>Every kind of stored field, references inside the template and to other assets.</summary>
    public const string Panel = """
        name: SamplePanel
        rect: {anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0]}
        components:
          - type: SamplePanel
            fields:
              count: 3
              big: 5000000000
              speed: 0.25
              ratio: -1.5e-3
              title: 夜莺号
              flag: true
              mood: Tense
              offset: [1.5, -2]
              spot: [1, 2, 3]
              tint: "#FF800040"
              ids: [13, 20]
              names: [a, b]
              bindings:
                - {Name: R_Door, Obj: !ref Room/Door}
                - {Name: R_Root, Obj: !ref .}
              door: !ref Room/Door
              doorTransform: !ref Room/Door
              area: !ref .
              label: !ref Room/Label
              icon: !asset UI/Icon
              nested: !asset UI/Nested
              sound: !asset Audio/3
              data: !asset ConfigBytes/StoryConfig
              hidden: 7
        children:
          - name: Room
            transform: {position: [1, 2], rotation: 90, scale: [2, 2]}
            children:
              - name: Door
                active: false
                components:
                  - type: SampleLabel
                    fields: {text: locked}
              - name: Label
                components:
                  - type: Engine.Tests.Assets.SampleLabel
                    fields:
                      text: hello
                      owner: !ref .
          - name: Muted
            components:
              - type: SampleLabel
                enabled: false
        """;

    /// <summary>
    /// Reached through the panel's nested field, so loading the panel loads this template as well.
    /// </summary>
    public const string Nested = """
        name: Nested
        components:
          - type: SampleLabel
            fields: {text: inner}
        """;

    /// <summary>
    /// Width and height differ, so a test that checks 8 by 4 would notice them being swapped.
    /// </summary>
    public const string Icon = """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"><rect width="8" height="4" fill="#123456"/></svg>""";

    /// <summary>Writes the panel and everything it refers to.</summary>
    public static void WriteAll(TempFolder folder)
    {
        folder.Write("UI/SamplePanel.yaml", Panel);
        folder.Write("UI/Nested.yaml", Nested);
        folder.Write("UI/Icon.svg", Icon);
        // Three arbitrary bytes, not playable sound: the test checks that the clip hands back the
        // file's bytes unchanged.
        folder.Write("Audio/3.ogg", [1, 2, 3]);
        // Starts with the UTF-8 byte order mark, followed by "ok". The test expects the text to be
        // exactly "ok", so the mark must not come through.
        folder.Write("ConfigBytes/StoryConfig.bytes", [0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']);
    }
}
