/*
 * Checks how the game scene's background is fitted to the camera, dragged by the pointer and
 * loaded by address. Expected numbers follow from a view of 19.2 by 10.8 units at 100 pixels a
 * unit: the sprite is scaled to the view's height, and half the surplus width is the distance it
 * may move either way. Pointer moves are scripted by frame number, and stepping plays them.
 */
using System.Numerics;
using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

public class BackgroundAndCameraTests : FlowWorld
{
    readonly ScriptedInput input = new();
    GameSceneManager Bg => Scene.Background;
    float X => Bg.activeBGTransform.Position.X;

    public BackgroundAndCameraTests() => Input.Source = input;

    /// <summary>
    /// Scale 10.8 / 10 = 1.08 makes the width 21.6, leaving (21.6 - 19.2) / 2 = 1.2 on either side.
    /// </summary>
    [Fact]
    public void CameraMetrics_AndTheFitOfATwentyByTenBackground()
    {
        Assert.Equal((10.8f, 19.2f, -9.6f, -5.4f), (CameraController.cameraHeightSize, CameraController.cameraWidthSize,
            CameraController.leftLowerX, CameraController.leftLowerY));
        Assert.Equal(5.4f, Scene.Camera.OrthographicSize, 4);

        Bg.OpenBG(SpriteOf(20, 10));
        Assert.Equal(21.6f, Bg.spWidth, 4);
        Assert.Equal(1.2f, Bg.leftPosX, 4);
        Assert.Equal(-1.2f, Bg.rightPosX, 4);
        Assert.Equal(1.08f, Bg.bgRoot!.Transform.LocalScale.X, 4);
        Assert.Equal(1.08f, Bg.bgRoot.Transform.LocalScale.Y, 4);
        // Float rounding may print the edge as 1.2 or as 1.19 with more nines, so the pattern
        // takes both.
        Assert.Matches(@"^LeftX: 1\.(2|19+\d?), RightX: -1\.(2|19+\d?)$", Infos.Single(l => l.StartsWith("LeftX")));

        Bg.CloseBG();
        Assert.Null(Bg.activeBG!.Sprite);
        Assert.Equal(1.2f, Bg.leftPosX, 4); // the fit stays until the next background
        // The cast picks the sprite overload; a bare null would also match the address one.
        Bg.OpenBG((Sprite?)null);
        Assert.Equal(1.2f, Bg.leftPosX, 4);
    }

    [Fact]
    public void Drag_FollowsThePointer_ClampedToTheBackgroundsEdges()
    {
        Bg.OpenBG(SpriteOf(20, 10));
        Bg.dragSpeed = 30; // half the way each frame
        Bg.SetDraggable(true);

        input.Press(new Vector2(960, 540)).At(1).Move(new Vector2(1960, 540));
        Step(40);
        Assert.Equal(1.2f, X, 3); // ten units asked, 1.2 allowed

        // The pointer goes far left for one frame and is released in the next, so two steps leave
        // the background still on its way to -1.2.
        input.At(input.Frame).Move(new Vector2(-2000, 540)).At(input.Frame + 1).Release(new Vector2(-2000, 540));
        Step(2);
        float atRelease = X;
        Step(40);
        Assert.True(X < atRelease, "keeps easing after the release");
        Assert.Equal(-1.2f, X, 3);

        // Switching dragging off recentres at once, without a step.
        Bg.SetDraggable(false);
        Assert.Equal(0f, X);
        input.Press(new Vector2(960, 540)).At(input.Frame + 1).Move(new Vector2(1500, 540));
        Step(10);
        Assert.Equal(0f, X);
    }

    /// <summary>
    /// Scale 10.8 / 9 = 1.2 makes the width exactly 19.2, so there is no surplus to drag through.
    /// </summary>
    [Fact]
    public void ABackgroundNoWiderThanTheView_NeverDrags()
    {
        Bg.OpenBG(SpriteOf(16, 9));
        Bg.dragSpeed = 30;
        Bg.SetDraggable(true);
        input.Press(new Vector2(960, 540)).At(1).Move(new Vector2(1500, 540));
        Step(10);
        Assert.Equal(0f, X);
    }

    /// <summary>
    /// Both cases first drag 100 pixels, which is 1 unit. The last move, with no new press, must
    /// leave the background where the cut left it; a drag still alive would carry it along.
    /// </summary>
    [Theory]
    [InlineData("switch")] // the level switches dragging during a drag
    [InlineData("hide")]   // the background is hidden during a drag and the release falls in that time
    public void ADragCutShort_DoesNotResumeOnTheNextPointerMove(string cut)
    {
        Bg.OpenBG(SpriteOf(20, 10));
        Bg.dragSpeed = 30;
        Bg.SetDraggable(true);
        input.Press(new Vector2(960, 540)).At(1).Move(new Vector2(1060, 540));
        Step(30);
        Assert.Equal(1f, X, 3);

        if (cut == "switch")
        {
            Bg.SetDraggable(true);
            Assert.Equal(0f, X); // snaps to the centre
        }
        else
        {
            Bg.HideScene();
            // Move and release share a frame while the scene is hidden, so the drag has to end
            // without the background following the pointer.
            input.At(input.Frame).Move(new Vector2(600, 540)).Release(new Vector2(600, 540));
            Step(5);
            Assert.Equal(1f, X, 3); // frozen while hidden
            Bg.ShowScene();
        }
        float before = X;
        input.At(input.Frame).Move(new Vector2(1160, 540));
        Step(20);
        Assert.Equal(before, X, 3);
    }

    /// <summary>
    /// The picture is four times as wide as high, so at 10.8 high it is 43.2 wide. A template
    /// without a renderer faults the task and keeps the old sprite, while an absent template clears
    /// it.
    /// </summary>
    [Fact]
    public void ABackgroundByAddress_TakesTheTemplatesSprite_AndFailsWithoutARenderer()
    {
        WriteAsset("Games/Test/Wide.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 40 10'><rect width='40' height='10' fill='#34434E'/></svg>");
        WriteAsset("Games/Test/BG.yaml", "name: BG\ncomponents:\n  - type: SpriteRenderer\n    fields: {Sprite: !asset Games/Test/Wide}\n");
        WriteAsset("Games/Test/NoRenderer.yaml", "name: NoRenderer\n");

        var load = Bg.OpenBG("Games/Test/BG");
        StepUntil(() => load.IsCompleted);
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Equal(40, Bg.activeBG!.Sprite!.Width);
        Assert.Equal(43.2f, Bg.spWidth, 3);

        var broken = Bg.OpenBG("Games/Test/NoRenderer");
        StepUntil(() => broken.IsCompleted);
        Assert.True(broken.IsFaulted);
        Assert.Equal(40, Bg.activeBG.Sprite!.Width); // nothing else changed

        var missing = Bg.OpenBG("Games/Test/Nothing");
        StepUntil(() => missing.IsCompleted);
        Assert.Null(Bg.activeBG.Sprite); // no template: the background is cleared
    }
}
