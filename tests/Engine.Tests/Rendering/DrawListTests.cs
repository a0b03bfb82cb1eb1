/*
 * Steps a world holding IDrawable components and reads back the frame its recording renderer was
 * given. Each Tag draws one quad with its id as the red channel, so Drawn returns ids in draw
 * order, ready to compare with an expected list. Two tests fill or query a DrawList directly
 * instead, where no scene is needed.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class DrawListTests : TestWorld
{
    /// <summary>Adds one solid quad tagged by its colour's red channel.</summary>
    sealed class Tag : Component, IDrawable
    {
        public float Id;
        public DrawSpace Space;
        public int Order;

        public void Draw(DrawList list) =>
            list.AddQuad(Space, Order, Transform.WorldMatrix, new Rect(0, 0, 1, 1), null, default, new Color(Id, 0, 0));
    }

    sealed class Broken : Component, IDrawable
    {
        public void Draw(DrawList list) => throw new InvalidOperationException("broken drawable");
    }

    readonly RecordingRenderer renderer = new();

    /// <summary>
    /// The renderer has to be in place before a test calls Step, since the frame is read from it
    /// afterwards.
    /// </summary>
    public DrawListTests() => World.Renderer = renderer;

    Tag Add(float id, DrawSpace space = DrawSpace.World, int order = 0, GameObject? parent = null)
    {
        var go = new GameObject("tag" + id);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var tag = go.AddComponent<Tag>();
        (tag.Id, tag.Space, tag.Order) = (id, space, order);
        return tag;
    }

    float[] Drawn() => renderer.Frame.Items.ToArray().Select(i => i.Color.R).ToArray();

    [Fact]
    public void WorldComesBeforeCanvasThenSortingOrderThenSceneOrder()
    {
        Add(0.1f, DrawSpace.Canvas, order: -5);
        var parent = Add(0.2f, order: 3).GameObject;
        Add(0.3f, order: 3, parent: parent);
        Add(0.4f, order: -1);
        Add(0.5f, DrawSpace.Canvas, order: int.MinValue);
        Add(0.6f, order: 3);

        Step();

        // Space decides first, so 0.5 comes after the world quads even at int.MinValue. Among
        // those, order -1 puts 0.4 in front, and the three at order 3 keep scene order: 0.2, its
        // child 0.3, then 0.6.
        Assert.Equal([0.4f, 0.2f, 0.3f, 0.6f, 0.5f, 0.1f], Drawn());
    }

    [Fact]
    public void InactiveObjectsDisabledDrawablesAndDestroyedOnesDrawNothing()
    {
        Add(0.1f);
        var hidden = Add(0.2f).GameObject;
        // This child stays active and enabled itself; only its parent's state hides it.
        Add(0.3f, parent: hidden);
        hidden.SetActive(false);
        Add(0.4f).Enabled = false;
        EngineObject.Destroy(Add(0.5f).GameObject);

        Step();

        Assert.Equal([0.1f], Drawn());
    }

    [Fact]
    public void AThrowingDrawableIsLoggedAndTheRestStillDraw()
    {
        // Added before the tag, so the exception comes while a later drawable is still waiting.
        new GameObject("broken").AddComponent<Broken>();
        Add(0.1f);

        Step();

        Assert.Equal([0.1f], Drawn());
        Assert.Contains(Errors, e => e.Contains("broken drawable"));
    }

    [Fact]
    public void TheCameraMapsWorldUnitsToCanvasUnits()
    {
        var list = new DrawList { CameraPosition = new Vector2(2, 1) };

        Assert.Equal(new Vector2(960, 540), Vector2.Transform(new Vector2(2, 1), list.WorldToCanvas));
        // The camera's position lands on the canvas centre, (960, 540), and one world unit is 100
        // canvas units here. One unit left and one up therefore gives 960 - 100 and 540 + 100.
        Assert.Equal(new Vector2(860, 640), Vector2.Transform(new Vector2(1, 2), list.WorldToCanvas));
    }

    [Fact]
    public void TheListFollowsTheMainCamera()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(3, -2, -10);
        camera.OrthographicSize = 2.7f;
        camera.BackgroundColor = Color.Blue;

        Step();

        var frame = renderer.Frame;
        // An orthographic size of 2.7 is half the visible height, so 1080 canvas units over 5.4
        // world units gives 200 per unit. The point below, one unit right of the camera, lands at
        // 960 + 200.
        Assert.Equal((new Vector2(3, -2), 200f, Color.Blue), (frame.CameraPosition, frame.WorldPixelsPerUnit, frame.Background));
        Assert.Equal(new Vector2(1160, 540), Vector2.Transform(new Vector2(4, -2), frame.WorldToCanvas));
    }

    [Fact]
    public void AnEmptySourceShowsTheWholeTexture()
    {
        var list = new DrawList();
        var texture = new Texture(4, 2, new byte[32]);
        list.AddQuad(DrawSpace.World, 0, Matrix3x2.Identity, new Rect(0, 0, 1, 1), texture, default, Color.White);
        list.AddQuad(DrawSpace.World, 0, Matrix3x2.Identity, new Rect(0, 0, 1, 1), null, default, Color.White);

        // The default source rectangle is replaced by the texture's full 4 by 2 pixels, and a null
        // texture by the shared white one.
        Assert.Equal(new Rect(0, 0, 4, 2), list.Items[0].Source);
        Assert.Same(Texture.White, list.Items[1].Texture);
    }
}
