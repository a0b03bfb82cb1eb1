/*
 * Checks the home scene's day and night overlay, its fit and dragging, and how the home panel
 * shows and hides it. The constructor builds a scene of two 30 by 10 layers under one root and
 * steps a frame, so tests start from a fitted scene. Input comes from a script, and steps advance
 * the frames.
 */
using System.Numerics;
using Engine;
using Game.Dormant;
using Game.Screens;
using Game.Tests.Flow;

namespace Game.Tests.Dormant;

public class HomeSceneTests : FlowWorld
{
    readonly ScriptedInput input = new();
    GameSceneAtHome home = null!;
    SpriteRenderer layer0 = null!, overlay = null!;
    GameObject root = null!;

    public HomeSceneTests()
    {
        Input.Source = input;
        World.BuildThenAwaken(() =>
        {
            // The root must exist before Layer runs, as Layer parents to it. The scene's fields
            // are set inside the callback, so they are in place when the objects awaken.
            var go = new GameObject("Home");
            root = new GameObject("HomeRoot");
            root.Transform.SetParent(go.Transform, false);
            layer0 = Layer("Back", SpriteOf(30, 10));
            overlay = Layer("Night", SpriteOf(30, 10));
            home = go.AddComponent<GameSceneAtHome>();
            home.bgRenderers = [layer0, overlay];
            home.bgRoot = root;
            home.dragSpeed = 30;
            return go;
        });
        Step();
    }

    SpriteRenderer Layer(string name, Sprite sprite)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return renderer;
    }

    /// <summary>
    /// The overlay fades in through hour 18 and out through hour 5: 18:30 gives 30/60 = 0.5, 5:15
    /// gives 1 - 15/60 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(18, 30, 0.5f)]
    [InlineData(18, 0, 0f)]
    [InlineData(5, 15, 0.75f)]
    [InlineData(22, 0, 1f)]
    [InlineData(3, 0, 1f)]
    [InlineData(19, 0, 1f)]
    [InlineData(12, 0, 0f)]
    [InlineData(6, 0, 0f)]
    public void TheOverlay_FollowsTheTimeOfDay(int hour, int minute, float alpha)
    {
        var colour = home.DayNightColor(new DateTime(2738, 8, 15, hour, minute, 0));
        Assert.Equal(new Color(1, 1, 1, alpha), colour);
    }

    /// <summary>
    /// Height sets the scale: 10.8 / 10 = 1.08, so the width is 32.4 and the play to one side (32.4
    /// - 19.2) / 2 = 6.6. The 300 pixel drag is 3 units, inside that limit.
    /// </summary>
    [Fact]
    public void TheLayers_FitLikeTheLevelBackground_AndDragTogether()
    {
        Assert.Equal(32.4f, home.spWidth, 3);
        Assert.Equal(6.6f, home.leftPosX, 3);
        Assert.Equal(1.08f, root.Transform.LocalScale.X, 3);

        input.Press(new Vector2(960, 540)).At(input.Frame + 1).Move(new Vector2(1260, 540));
        Step(30);
        Assert.Equal(3f, layer0.Transform.Position.X, 2);
        Assert.Equal(layer0.Transform.Position, overlay.Transform.Position);
    }

    [Fact]
    public void Tinting_RunsAboutOnceASecond_OnlyWhileTheSceneIsShown()
    {
        Platform.Clock = () => new DateTime(2738, 8, 15, 22, 0, 0);
        // Starts transparent, so a tint for 22:00, which is alpha 1, would show.
        overlay.Color = new Color(1, 1, 1, 0);
        home.HideScene();
        Thread.Sleep(1100);
        Step(3);
        Assert.Equal(0f, overlay.Color.A); // hidden: no tint

        home.ShowScene();
        Step(3);
        Assert.Equal(1f, overlay.Color.A); // a second has passed: set at once
    }

    [Fact]
    public void TheHomePanel_ShowsTheSceneWhileItIsOpen()
    {
        // Hidden first, so the root can only become active through the panel.
        home.HideScene();
        UIHomePanel panel = null!;
        World.BuildThenAwaken(() =>
        {
            var go = new GameObject("UIHomePanel", rect: true);
            panel = go.AddComponent<UIHomePanel>();
            return go;
        });
        Step();
        Assert.True(root.ActiveSelf);
        EngineObject.Destroy(panel.GameObject);
        Step();
        Assert.False(root.ActiveSelf);
    }
}
