using System.Numerics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>A frame whose draw list matches the last one's needs no drawing; any change to what is drawn shows.</summary>
public class UnchangedFrameTests : TextTestWorld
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
