using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>A frame whose draw list matches the last one's needs no drawing; any change to what is drawn shows.</summary>
public class UnchangedFrameTests : UITestWorld
{
    public enum Change
    {
        MoveSprite, TurnSprite, TintSprite, SwapSprite, HideSprite, SortSprite,
        TypeCharacter, EditText, TweenStep, MoveCamera, CameraBackground, SwitchMask,
    }

    [Theory]
    [InlineData(Change.MoveSprite)]
    [InlineData(Change.TurnSprite)]
    [InlineData(Change.TintSprite)]
    [InlineData(Change.SwapSprite)]
    [InlineData(Change.HideSprite)]
    [InlineData(Change.SortSprite)]
    [InlineData(Change.TypeCharacter)]
    [InlineData(Change.EditText)]
    [InlineData(Change.TweenStep)]
    [InlineData(Change.MoveCamera)]
    [InlineData(Change.CameraBackground)]
    [InlineData(Change.SwitchMask)]
    public void AnUnchangedSceneNeedsNoDrawingUntilSomethingDrawnChanges(Change change)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var sprite = new GameObject("Prop").AddComponent<SpriteRenderer>();
        sprite.Sprite = World2D.SpritesAndCameraTests.MakeSprite(100, 100);
        var other = World2D.SpritesAndCameraTests.MakeSprite(100, 100);
        var panel = MakeRect("Panel", canvas, 0, 0, 800, 300);
        var mask = panel.AddComponent<RectMask2D>();
        var typewriter = MakeText<TypewriterText>("", parent: panel);
        typewriter.SetText("夜莺号", 0.5f);
        var image = panel.GetComponent<Image>()!;

        Step();
        Assert.True(renderer.Frame.Changed); // the first frame draws
        World.Step(0.1f);
        Assert.False(renderer.Frame.Changed); // nothing typed yet: 0.1 s of 0.5 s a character

        float frame = 0.1f;
        switch (change)
        {
            case Change.MoveSprite: sprite.Transform.LocalPosition = new Vector3(0.01f, 0, 0); break;
            case Change.TurnSprite: sprite.Transform.LocalRotation = 1; break;
            case Change.TintSprite: sprite.Color = new Color(1, 1, 1, 0.99f); break;
            case Change.SwapSprite: sprite.Sprite = other; break;
            case Change.HideSprite: sprite.GameObject.SetActive(false); break;
            case Change.SortSprite: sprite.SortingOrder = 3; break;
            case Change.TypeCharacter: frame = 0.4f; break; // the first character appears in this frame
            case Change.EditText: typewriter.Value = "夜莺"; break;
            case Change.TweenStep: Tween.Fade(image, 0, 1); break;
            case Change.MoveCamera: camera.Transform.LocalPosition = new Vector3(0.5f, 0, -10); break;
            case Change.CameraBackground: camera.BackgroundColor = Color.Red; break;
            case Change.SwitchMask: mask.Enabled = false; break;
        }
        World.Step(frame);

        Assert.True(renderer.Frame.Changed, $"{change} should need drawing");
        if (change is not (Change.TweenStep or Change.TypeCharacter))
        {
            World.Step(0.1f);
            Assert.False(renderer.Frame.Changed, $"after {change} the scene stands still again");
        }
    }
}

/// <summary>
/// A change that leaves the rest of the frame as it was names the boxes it reaches (where its items were
/// and are), so the window may redraw just those; anything that can reach every pixel asks for the whole.
/// </summary>
public class ChangedAreaTests : UITestWorld
{
    public enum Change { MoveSprite, TypeCharacter, TwoSpritesApart, HideSprite, OpenPanel, MoveCamera, CameraBackground }

    [Theory]
    [InlineData(Change.MoveSprite, true)]
    [InlineData(Change.TypeCharacter, true)]
    [InlineData(Change.TwoSpritesApart, true)]
    [InlineData(Change.HideSprite, false)]
    [InlineData(Change.OpenPanel, false)]
    [InlineData(Change.MoveCamera, false)]
    [InlineData(Change.CameraBackground, false)]
    public void AChangeIsBoundedToWhatItReachesOrDrawsWhole(Change change, bool bounded)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // A 100 x 100 pixel prop in the canvas's middle (960, 540), and another far to its left.
        var sprite = new GameObject("Prop").AddComponent<SpriteRenderer>();
        sprite.Sprite = World2D.SpritesAndCameraTests.MakeSprite(100, 100);
        var far = new GameObject("Far").AddComponent<SpriteRenderer>();
        far.Sprite = World2D.SpritesAndCameraTests.MakeSprite(100, 100);
        far.Transform.LocalPosition = new Vector3(-8, 0, 0);
        var typewriter = MakeText<TypewriterText>("");
        typewriter.SetText("夜莺号", 0.5f);
        World.Step(0.1f);
        World.Step(0.1f);
        Assert.False(renderer.Frame.Changed);

        float frame = 0.1f;
        switch (change)
        {
            case Change.MoveSprite: sprite.Transform.LocalPosition = new Vector3(0.2f, 0.1f, 0); break;
            case Change.TypeCharacter: frame = 0.3f; break;
            case Change.TwoSpritesApart:
                sprite.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                far.Transform.LocalPosition = new Vector3(-8, 0.05f, 0);
                break;
            case Change.HideSprite: sprite.GameObject.SetActive(false); break;
            case Change.OpenPanel: MakeRect("Panel", canvas, 400, 400, 300, 200); break;
            case Change.MoveCamera: camera.Transform.LocalPosition = new Vector3(0.5f, 0, -10); break;
            case Change.CameraBackground: camera.BackgroundColor = Color.Red; break;
        }
        World.Step(frame);

        var drawn = renderer.Frame;
        Assert.True(drawn.Changed);
        Assert.Equal(bounded, drawn.ChangeBounded);
        if (!bounded)
        {
            Assert.True(drawn.ChangedAreas.IsEmpty);
            return;
        }
        var areas = drawn.ChangedAreas.ToArray();
        // Every box that changed lies inside the areas, and the areas are not much larger than those boxes.
        Rect[] reached = change switch
        {
            Change.MoveSprite => [new Rect(910, 490, 100, 100), new Rect(930, 500, 100, 100)],
            Change.TwoSpritesApart => [new Rect(910, 490, 100, 105), new Rect(110, 490, 100, 105)],
            _ => [TextArea(drawn, typewriter.Layout)],
        };
        foreach (var box in reached)
            Assert.True(areas.Any(a => a.X <= box.X + 0.01f && a.Y <= box.Y + 0.01f && a.XMax >= box.XMax - 0.01f && a.YMax >= box.YMax - 0.01f),
                $"{box} is not inside {string.Join(", ", areas)}");
        // Not much more than what changed: the moved props' boxes, or the text's box with room for its glyphs.
        float most = change == Change.TypeCharacter ? 1000 * 400 * 1.5f : reached.Sum(b => b.Width * b.Height) * 1.3f;
        Assert.True(areas.Sum(a => a.Width * a.Height) <= most, $"the areas {string.Join(", ", areas)} are much larger than what changed");

        // The next still frame needs nothing.
        if (change != Change.TypeCharacter)
        {
            World.Step(0.1f);
            Assert.False(renderer.Frame.Changed);
        }
    }

    /// <summary>Where the text's glyphs may fall: its first line's box at least, as drawn.</summary>
    static Rect TextArea(DrawList drawn, TextLayout layout)
    {
        foreach (var item in drawn.Items)
        {
            if (item.Text != layout) continue;
            var line = layout.Lines[0];
            var box = new Rect(line.X, line.Baseline, line.Width, layout.Size * 0.8f);
            var a = Vector2.Transform(box.Min, item.Transform);
            var b = Vector2.Transform(box.Max, item.Transform);
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        throw new InvalidOperationException("the text was not drawn");
    }
}
