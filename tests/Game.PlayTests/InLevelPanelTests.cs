/*
 * Pairs each panel test with a scenario that plays the panel in a child process. A test passes the
 * scenario's method name to the child; there Run finds the method by reflection, sets the folder
 * for screenshots and turns the outcome into an exit code. The window scenarios hand
 * PanelScript.Run a chain of steps that wait on a condition, take a picture or send input. Steps
 * and closing assertions share captured locals such as the panel reference and counters, so an
 * early step must fill the reference before later ones use it. A failed assertion reaches the test
 * as a non-zero exit code plus the child's output.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.Screens;
using Game.UI;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>
/// Each in-level panel over a level's scene in the real window, played with the mouse and the keyboard
/// (scripted clicks, drags and keys through the window's input path), with screenshots of each stage. A
/// window needs a process of its own, so each runs in a child ("dotnet Game.PlayTests.dll panel-probe NAME FOLDER").
/// </summary>
public class InLevelPanelTests
{
    /// <summary>
    /// The name crosses the process boundary as text and is looked up again with GetMethod, so a
    /// scenario has to stay public, without parameters and without overloads. The callers use
    /// nameof, which keeps a rename in step.
    /// </summary>
    static void Play(string scenario)
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("panels");
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(300), null, "panel-probe", scenario, folder);
        Assert.True(exit == 0, $"{scenario} failed:\n{output}");
    }

    [SkippableFact]
    public void AThreeLineStoryInTheNarrationTheNarratorsAndTheCaptionBox() => Play(nameof(InLevelPanelProbe.Story));

    [SkippableFact]
    public void ABubbleFollowsItsObjectWhileTheMouseDragsTheBackground() => Play(nameof(InLevelPanelProbe.Bubble));

    [SkippableFact]
    public void TheFocusPuzzleGoesFromBlurredToSharpAndIsShot() => Play(nameof(InLevelPanelProbe.Focus));

    [SkippableFact]
    public void AClueShowsItsPictureAndATapGoesOn() => Play(nameof(InLevelPanelProbe.Clue));

    [SkippableFact]
    public void TheLetterIsReadAndItsPaperDraggedAway() => Play(nameof(InLevelPanelProbe.Letter));

    [SkippableFact]
    public void ThePhotoPuzzleIsSolvedAfterOneWrongOrder() => Play(nameof(InLevelPanelProbe.Photos));
}

/// <summary>The scenarios of <see cref="InLevelPanelTests"/>, each in its own window process.</summary>
public static class InLevelPanelProbe
{
    /// <summary>
    /// Exit codes: 0 when the scenario returns, 1 when it throws, 2 when no public method has that
    /// name. ShotsRoot is set before the call because Focus reads one of its own pictures back from
    /// there.
    /// </summary>
    public static int Run(string scenario, string folder)
    {
        Log.AddSink(Engine.Desktop.ConsoleLog.Write);
        var method = typeof(InLevelPanelProbe).GetMethod(scenario);
        if (method is null)
        {
            Console.Error.WriteLine($"no scenario {scenario}");
            return 2;
        }
        // Invoke wraps whatever the scenario throws, so the handler prints the inner exception,
        // which carries the assertion message and its stack.
        try
        {
            PanelScript.ShotsRoot = folder;
            method.Invoke(null, null);
            return 0;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
    }

    static readonly Vector2 Middle = new(960, 540);

    /// <summary>
    /// The cast gives null both for a panel that is not open and for one of another type, so steps
    /// can poll this while the panel loads.
    /// </summary>
    static T? Panel<T>(int key) where T : UIPanel => UIManager.Inst.GetPanel(key) as T;

    /// <summary>Shows a level's background, as the level would.</summary>
    static void Background(GameScene scene, string address, Action<Transform>? props = null)
    {
        // The work sits in the load callback, and props runs after OpenBG because it needs the
        // transform of the background just opened. Callers can't assume the background exists when
        // this method returns.
        ZolResManager.Inst.LoadAssetAsync<Sprite>(address, sprite =>
        {
            scene.Background.OpenBG(sprite);
            props?.Invoke(scene.Background.activeBGTransform);
        });
    }

    /// <summary>
    /// Reads a pixel by canvas position, 1920 x 1080 with y upwards, from an image stored top row
    /// first, hence the flip. In a full-size picture (1040, 760) is row 1080 - 1 - 760 = 319 and
    /// byte index (319 * 1920 + 1040) * 4 = 2454080. Y must stay below 1080, or the row turns
    /// negative.
    /// </summary>
    static (int R, int G, int B) Pixel(string path, Vector2 at)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        int row = image.Height - 1 - (int)(at.Y * image.Height / 1080), i = (row * image.Width + (int)(at.X * image.Width / 1920)) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    static UIStoryPanelData Line(int id, int box, string content, string? speaker, Action next) =>
        new() { storyConfigData = new StoryConfigData { id = id, boxType = box, content = content, speaker = speaker }, dialogEncCallback = next };

    public static void Story()
    {
        var advanced = new List<int>();
        UIStoryPanelData[] lines = null!;
        // Ids count from 1 and the array from 0, so lines[id] is already the following line:
        // Next(1) opens the line with id 2, and Next(3) closes the panel.
        void Next(int id)
        {
            advanced.Add(id);
            if (id < 3) UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, lines[id]);
            else UIManager.ClosePanel(UIEnums.UIStoryPanel, 1);
        }
        // Filled in after Next is declared, since the lines call Next and Next reads the lines. It
        // has to happen before the first panel opens.
        lines =
        [
            Line(1, 1, "山坡上的风很大，远处的港口还在雾里。", null, () => Next(1)),
            Line(2, 2, "就是今天。夜莺号第一次只由机器驾驶升空，我一定要拍下这一刻。", "我", () => Next(2)),
            Line(3, 4, "2738年8月15日  清晨  港口山坡", null, () => Next(3)),
        ];
        UIStoryPanel? story = null;
        // Typing and Whole dereference story, so the first step that uses them assigns it and
        // checks it for null beforehand.
        bool Typing() => story!.currDialog is { } d && d.GetComponentInChildren<TypewriterText>()!.IsTyping;
        // The length check keeps a text that has not received its content yet from passing as one
        // that has finished typing.
        bool Whole() => story!.currDialog is { } d && d.GetComponentInChildren<TypewriterText>() is { IsTyping: false, Value.Length: > 0 };

        PanelScript.Run("story", (scene, s) =>
        {
            Background(scene, "Games/Level0/BG");
            // The first click completes the typing line and the second moves on. The narrator's
            // line gets no click while typing, so it has to finish by itself before the picture
            // and the click that leads to the caption.
            s.Then("open", 5, act: () => UIManager.OpenPanel(UIEnums.UIStoryPanel, 1, lines[0]))
             .Then("narration typing", 10, () => (story = Panel<UIStoryPanel>(UIEnums.UIStoryPanel)) != null && Typing(), "story-1-narration-typing", () => s.Input.Click(Middle))
             .Then("narration whole", 3, Whole, "story-1-narration-whole", () => s.Input.Click(Middle))
             .Then("narrator typing", 8, Typing, "story-2-narrator-typing")
             .Then("narrator whole", 1, Whole, act: () => { })
             .Then("next mark shown", 30, shot: "story-2-narrator-whole", act: () => s.Input.Click(Middle))
             .Then("caption", 2, Whole, "story-3-caption", () => s.Input.Click(Middle))
             .Then("closed", 10, () => Panel<UIStoryPanel>(UIEnums.UIStoryPanel) == null, "story-4-closed");
        });
        // Shows that the callbacks ran once per line and in order; a click counted twice would add
        // an extra id.
        Assert.Equal([1, 2, 3], advanced);
    }

    public static void Bubble()
    {
        Transform newspaper = null!;
        UIBubblePanel? bubble = null;
        Vector2 before = default;
        PanelScript.Run("bubble", (scene, s) =>
        {
            Background(scene, "Games/Level1/BG", bg =>
            {
                scene.Background.SetDraggable(true);
                var go = new GameObject("12");
                // As a child of the background the newspaper travels with it when dragged, which
                // is what the bubble has to follow.
                go.Transform.SetParent(bg, false);
                ZolResManager.Inst.LoadAssetAsync<Sprite>("Games/Level1/Newspaper", sprite => go.AddComponent<SpriteRenderer>().Sprite = sprite);
                // Converts pixels to world units at 100 to one, measured from a centre of (1440,
                // 690): (-360, -150) becomes (-3.6, -1.5). The same x offset is subtracted again
                // after the drag.
                go.Transform.LocalPosition = new Vector3((1080 - 1440) / 100f, (540 - 690) / 100f, 0);
                newspaper = go.Transform;
            });
            // The newspaper variable is assigned last in the background callback, so once it is
            // non-null the object is already in position and the bubble can be given it as its
            // target.
            s.Then("background", 5, () => newspaper != null, act: () =>
                UIManager.OpenPanel(UIEnums.UIBubblePanel, 1, new UIBubblePanelData("昨天的报纸，头版全是夜莺号首航的消息。", newspaper)))
             .Then("bubble", 20, () => (bubble = Panel<UIBubblePanel>(UIEnums.UIBubblePanel)) != null)
             // A panel that loads slowly is found in the frame it opens, before it has placed itself.
             .Then("placed", 2, shot: "bubble-1-on-the-newspaper",
                act: () =>
                {
                    // Taken before the drag starts, so the later difference holds only the
                    // movement the drag caused.
                    before = bubble!.R_Root_Area.AnchoredPosition;
                    s.Drag(new Vector2(900, 500), new Vector2(1400, 500), 20);
                })
             .Then("dragged", 150, shot: "bubble-2-background-dragged");
        });
        var moved = bubble!.R_Root_Area.AnchoredPosition - before;
        // World movement turned back into pixels: an x of 1.4 gives (1.4 + 3.6) * 100 = 500.
        var objectMoved = (newspaper.Position.X - ((1080 - 1440) / 100f)) * 100;
        // Without this minimum the comparison below would also pass if neither the background nor
        // the bubble had moved.
        Assert.True(objectMoved > 300, $"the background moved {objectMoved}");
        Assert.Equal(objectMoved, moved.X, 1f);
        Assert.Equal(0, moved.Y, 0.01f);
    }

    public static void Focus()
    {
        UIFocusPanel? focus = null;
        int shots = 0;
        float sharpest = 1;
        Vector2 centre = default;
        // A point 150 from the knob's centre, with 0 degrees to the right and 90 straight above.
        // It depends on centre, which is set only once the panel is up.
        Vector2 Ring(float degrees) => centre + 150 * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
        PanelScript.Run("focus", (scene, s) =>
        {
            Background(scene, "Games/Level0/BG");
            _ = TipConfigTables.Inst.LoadConfigTable();
            scene.Blur.blur = true;
            s.Then("open", 5, act: () =>
                {
                    UIManager.OpenPanel(UIEnums.UIFocusPanel, 1);
                    ZolEventManager.Inst.RegisterEvent(EventID.OnLevel0FocusClicked, (_, _) => shots++);
                })
             .Then("intro typing", 1, () => (focus = Panel<UIFocusPanel>(UIEnums.UIFocusPanel)) != null && focus.R_Start_TypewriterText.VisibleCharacters >= 6,
                "focus-1-intro", () => s.Input.Click(Middle))
             .Then("intro whole", 3, () => !focus!.R_Start_TypewriterText.IsTyping, act: () => s.Input.Click(Middle))
             .Then("intro gone", 10, () => !focus!.R_StartText_Button.GameObject.ActiveSelf && Panel<UITipPanel>(UIEnums.UITipPanel) != null,
                "focus-2-blurred", () =>
                {
                    centre = new Vector2(focus!.R_Knob.Transform.Position.X, focus.R_Knob.Transform.Position.Y);
                    // Turn the ring a quarter to the left by dragging round it, and keep holding it there.
                    int f = s.Input.Frame;
                    // Pressing at the starting angle first makes the moves that follow a drag
                    // round the ring.
                    s.Input.At(f).Move(Ring(0)).Press(Ring(0));
                    // Thirty moves of 3 degrees, one per frame, ending at 90. The button stays
                    // down until the shot has been counted.
                    for (int i = 1; i <= 30; i++) s.Input.At(f + i).Move(Ring(90f * i / 30));
                })
             .Then("half way", 15, shot: "focus-3-half-way")
             .Then("in focus", 20, () => focus!.R_Shot_Button.Interactable, "focus-4-sharp", () =>
                {
                    // Read before the space key, so it is the focus at the moment of shooting.
                    // Lower is sharper, and the starting value of 1 fails the assertion if this
                    // step is never reached.
                    sharpest = scene.Blur.userFocusValue;
                    s.Input.PressKey(Key.Space);
                })
             .Then("shot", 5, () => shots == 1, act: () => s.Input.Release(Ring(90)))
             .Then("frozen", 30, shot: "focus-5-shot");
        });
        Assert.Equal(1, shots);
        Assert.True(sharpest <= 0.02f, $"focus {sharpest}");
        // The first shot, with the blur on, holds the blurred level under the panel (the airship), not a blank canvas.
        var (r, g, b) = Pixel(Path.Combine(PanelScript.ShotsRoot, "focus", "focus-1-intro-1920x1080.png"), new Vector2(1040, 760));
        // The sum of the three channels is 0 for black, so a black canvas fails.
        Assert.True(r + g + b > 60, $"the blurred airship in the first shot is {(r, g, b)}");
    }

    public static void Clue()
    {
        int taps = 0;
        UILevel1CluePanel? clue = null;
        PanelScript.Run("clue", (scene, s) =>
        {
            Background(scene, "Games/Level1/BG");
            // A missing panel and a missing sprite both make the picture condition false. The
            // click waits for IsAnswering, and the taps counter then shows that it reached the
            // callback once.
            s.Then("open", 5, act: () => UIManager.OpenPanel(UIEnums.UILevel1CluePanel, 1,
                    new UILevel1CluePanelData(1, "放大后的照片：驾驶舱玻璃后面，NG-07 正看着镜头。", () => taps++)))
             .Then("picture", 10, () => (clue = Panel<UILevel1CluePanel>(UIEnums.UILevel1CluePanel))?.R_Clue_Image.Sprite != null,
                "clue-1-picture")
             .Then("answering", 1, () => clue!.IsAnswering, act: () => s.Input.Click(new Vector2(1600, 200)))
             .Then("tapped", 5, () => taps == 1);
        });
        Assert.Equal(1, taps);
    }

    public static void Letter()
    {
        int nexts = 0;
        UILevel5Panel? letter = null;
        PanelScript.Run("letter", (scene, s) =>
        {
            Background(scene, "Games/Level4/BG");
            // The drag leaves the button down so that the paper can be pictured while still held;
            // the release comes afterwards, and only then is the callback's count checked.
            s.Then("open", 5, act: () => UIManager.OpenPanel(UIEnums.UILevel5Panel, 1, new UILevel5PanelData(() => nexts++)))
             .Then("typing", 40, () => (letter = Panel<UILevel5Panel>(UIEnums.UILevel5Panel)) != null && letter.R_Content_TypewriterText.IsTyping,
                "letter-1-typing", () => s.Input.Click(Middle))
             .Then("whole", 3, () => !letter!.R_Content_TypewriterText.IsTyping, "letter-2-whole",
                () => s.Drag(new Vector2(960, 250), new Vector2(960, 800), 25, release: false))
             .Then("held up", 30, shot: "letter-3-pushed-up", act: () => s.Input.Release(new Vector2(960, 800)))
             .Then("away", 5, () => nexts == 1, act: () => { })
             .Then("gone", 20, shot: "letter-4-gone");
        });
        Assert.Equal(1, nexts);
        Assert.True(letter!.triggerNext);
    }

    public static void Photos()
    {
        UILevel8Panel? photos = null;
        Vector2 At(string photo) => new(photos!.rawDict[photo].Transform.Position.X, photos.rawDict[photo].Transform.Position.Y);
        // Slots count from 1 and lie 340 apart: slot 3 is at x = 280 + 680 = 960, slot 4 at 1300.
        Vector2 SlotAt(int slot) => new(280 + 340 * (slot - 1), 330);
        // Spaces the clicks three frames apart, so five points fall on frames f to f + 12. The
        // positions are worked out before the first click goes in.
        void Tap(PanelScript s, params Vector2[] points)
        {
            int f = s.Input.Frame;
            for (int i = 0; i < points.Length; i++) s.Input.At(f + 3 * i).Click(points[i]);
        }
        PanelScript.Run("photos", (scene, s) =>
        {
            // Photos 4 and 3 are swapped at first. Emptying slots 3 and 4 leaves the other three
            // in place, so tapping 3 and then 4 completes the right order.
            s.Then("open", 5, act: () => UIManager.OpenPanel(UIEnums.UILevel8Panel, 1))
             .Then("table", 10, () => (photos = Panel<UILevel8Panel>(UIEnums.UILevel8Panel)) != null, "photos-1-table",
                () => Tap(s, At("Photo_01"), At("Photo_02"), At("Photo_04"), At("Photo_03"), At("Photo_05")))
             .Then("wrong", 20, () => photos!.R_Error.ActiveSelf, "photos-2-wrong-order", () => Tap(s, SlotAt(3), SlotAt(4)))
             .Then("two back", 10, () => !photos!.R_Error.ActiveSelf, "photos-3-two-taken-back", () => Tap(s, At("Photo_03"), At("Photo_04")))
             .Then("solved", 10, () => photos!.R_Correct.ActiveSelf, "photos-4-solved");
        });
        Assert.True(photos!.R_Correct.ActiveSelf);
    }

    /// <summary>
    /// Not a test: the frame time with the focus puzzle open over the blurred level-0 scene, in the host's bench
    /// mode (no vsync, 120 frames of warm-up, then 1,000 measured). Run it from a Release build.
    /// </summary>
    public static void FocusBench()
    {
        // Set before the scene is built and its assets are requested. This scenario makes its own
        // world and host instead of going through PanelScript, and the host is disposed before the
        // world.
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        using var world = new World();
        var scene = GameScene.Build(withConsent: false);
        Background(scene, "Games/Level0/BG");
        scene.Blur.blur = true;
        UIManager.OpenPanel(UIEnums.UIFocusPanel, 1, 1);
        using var host = new DesktopHost(world, new HostOptions { Bench = true });
        host.Run();
    }
}
