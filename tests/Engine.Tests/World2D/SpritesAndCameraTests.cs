/*
 * Pins down the 2D world's units: 100 sprite pixels make one world unit, and the camera's
 * orthographic size decides how many screen pixels a unit covers. The tests follow that scale from
 * sprite bounds through colliders and camera mapping to the recorded draw item. Expected numbers
 * assume a 1920 x 1080 screen with its centre at (960, 540) and y pointing up.
 */
using System.Numerics;

namespace Engine.Tests.World2D;

public class SpritesAndCameraTests : TestWorld
{
    internal static Sprite MakeSprite(int width, int height, Vector2? pivot = null)
    {
        // Four bytes per pixel, so the array length must follow the width and height: 200 x 200
        // needs 160,000 bytes.
        var sprite = new Sprite(new Texture(width, height, new byte[width * height * 4]));
        // Without a pivot argument the sprite keeps its own default.
        if (pivot is { } p) sprite.Pivot = p;
        return sprite;
    }

    [Fact]
    public void Sprite_bounds_are_pixels_over_100_scaled_and_placed_by_the_transform()
    {
        var go = new GameObject("bg");
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(2000, 1000);
        Assert.Equal(new Vector2(20, 10), renderer.Sprite.BoundsSize);

        go.Transform.LocalPosition = new Vector3(1, 2, 0);
        go.Transform.LocalScale = new Vector3(1.08f, 1.08f, 1);
        var b = renderer.Bounds;
        // 2000 pixels are 20 units, times 1.08 gives 21.6; the height goes from 10 to 10.8 the
        // same way.
        Assert.Equal(21.6f, b.Width, 4);
        Assert.Equal(10.8f, b.Height, 4);
        Assert.Equal(new Vector2(1, 2), b.Center);
    }

    [Fact]
    public void A_run_time_collider_takes_the_sprite_s_box_or_a_unit_square()
    {
        var withSprite = new GameObject("13_Radio");
        var renderer = withSprite.AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(300, 100, pivot: new Vector2(0, 0));
        // The sprite is assigned before the collider is added, so its box is there to be taken.
        var box = withSprite.AddComponent<BoxCollider2D>();
        Assert.Equal(new Vector2(3, 1), box.Size);
        // With the pivot at the lower-left corner, the box runs from (0, 0) to (3, 1) and its
        // centre lies half its size away from the object.
        Assert.Equal(new Vector2(1.5f, 0.5f), box.Offset);
        Assert.True(box.OverlapPoint(new Vector2(2.9f, 0.9f)));
        Assert.False(box.OverlapPoint(new Vector2(-0.1f, 0.5f)));

        var bare = new GameObject("7").AddComponent<BoxCollider2D>();
        Assert.Equal(Vector2.One, bare.Size);
        Assert.Equal(Vector2.Zero, bare.Offset);
    }

    [Fact]
    public void A_collider_follows_rotation_and_scale_of_its_object()
    {
        var go = new GameObject("lamp");
        go.Transform.LocalRotation = 90;
        go.Transform.LocalScale = new Vector3(4, 1, 1); // 4 wide before the turn, so 4 tall after it
        var box = go.AddComponent<BoxCollider2D>();
        // After the turn the box spans x -0.5 to 0.5 and y -2 to 2. If rotation were ignored, both
        // results would swap.
        Assert.True(box.OverlapPoint(new Vector2(0.4f, 1.9f)));
        Assert.False(box.OverlapPoint(new Vector2(1.9f, 0.4f)));
    }

    /// <summary>
    /// Orthographic size is half the visible height: 1080 / (2 x 5.4) = 100 pixels per unit, and
    /// 2.7 gives 200. In the fourth row the point is one unit right of and one below the camera, so
    /// it lands at 960 + 100 and 540 - 100.
    /// </summary>
    [Theory]
    [InlineData(5.4f, 0f, 0f, 0f, 0f, 960f, 540f)]
    [InlineData(5.4f, 0f, 0f, -9.6f, -5.4f, 0f, 0f)]
    [InlineData(5.4f, 2f, 1f, 2f, 1f, 960f, 540f)]
    [InlineData(5.4f, 2f, 1f, 3f, 0f, 1060f, 440f)]
    [InlineData(2.7f, 0f, 0f, 1f, 1f, 1160f, 740f)]
    public void World_to_screen_and_back(float size, float camX, float camY, float wx, float wy, float sx, float sy)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.Transform.LocalPosition = new Vector3(camX, camY, -10);
        Assert.Same(cam, Camera.Main);

        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        // Screen Z is the distance from the camera, 0 - (-10) = 10; passing it back is what
        // returns the point to world z 0.
        Assert.Equal(10f, screen.Z, 4);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(0f, back.Z, 4);
    }

    [Fact]
    public void The_drawn_world_goes_through_the_camera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(1, 0, -10);
        cam.OrthographicSize = 2.7f;
        var go = new GameObject("photo");
        go.Transform.LocalPosition = new Vector3(2, 0, 0);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = MakeSprite(100, 100);
        renderer.Color = new Color(1, 1, 1, 0.5f);
        renderer.SortingOrder = 3;

        var frame = new RecordingRenderer();
        World.Renderer = frame;
        Step();

        var item = Assert.Single(frame.Frame.Items.ToArray());
        Assert.Equal(DrawSpace.World, item.Space);
        Assert.Equal(3, item.SortingOrder);
        Assert.Equal(0.5f, item.Color.A);
        // The inner transform takes the sprite's origin to world (2, 0), the outer one takes that
        // to the canvas: 960 + (2 - 1) x 200 = 1160.
        var centre = Vector2.Transform(Vector2.Transform(Vector2.Zero, item.Transform), frame.Frame.WorldToCanvas);
        Assert.Equal(new Vector2(1160, 540), centre); // one unit right of the camera at 200 px per unit
    }
}
