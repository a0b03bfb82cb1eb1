/*
 * Checks that world placement follows from parent and local values, and that rectangles follow
 * their anchors, pivot and parent size. Expected numbers are worked out by hand, and computed
 * positions are rounded or compared with a tolerance to absorb float error.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests : TestWorld
{
    [Fact]
    public void WorldPosition_FollowsParentMoveRotationAndScale()
    {
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalPosition = new Vector3(10, 5, 0);
        // The child's (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2), then moved by
        // (10, 5) to (10, 7).
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 2, 1);
        var p = child.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(7, p.Y, 4);
    }

    [Fact]
    public void SetParent_KeepingWorldPlacement_OrLocal()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(3, 4, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var a = new GameObject("a").Transform;
        a.LocalPosition = new Vector3(5, 6, 0);
        // The world position stays, so the local one becomes (5 - 3) / 2 = 1 and (6 - 4) / 2 = 1.
        a.SetParent(parent, worldPositionStays: true);
        Assert.Equal(new Vector3(5, 6, 0), Round(a.Position));
        Assert.Equal(new Vector3(1, 1, 0), Round(a.LocalPosition));

        var b = new GameObject("b").Transform;
        b.LocalPosition = new Vector3(5, 6, 0);
        // The local position stays, so the world one becomes 3 + 2 * 5 = 13 and 4 + 2 * 6 = 16.
        b.SetParent(parent, worldPositionStays: false);
        Assert.Equal(new Vector3(5, 6, 0), b.LocalPosition);
        Assert.Equal(new Vector3(13, 16, 0), Round(b.Position));
    }

    [Fact]
    public void RectTransform_LaysOutAgainstItsParentRect()
    {
        var panel = new GameObject("panel", rect: true).RectTransform!;
        panel.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero); // full screen
        Assert.Equal(new Vector2(1920, 1080), panel.Size);
        Assert.Equal(new Vector3(960, 540, 0), panel.LocalPosition);

        var button = new GameObject("button", rect: true).RectTransform!;
        button.SetParent(panel, worldPositionStays: false);
        // The anchor lies at (1920, 0), so the pivot lands on (1900, 30) and the button covers x
        // 1700 to 1900 and y 30 to 110.
        button.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 80));
        // lower-right corner anchor, pivot at its own lower-right
        Assert.Equal(new Vector2(1900, 30), Round2(button.Transform.TransformPoint(Vector2.Zero)));
        Assert.True(button.ContainsWorldPoint(new Vector2(1800, 60)));
        Assert.False(button.ContainsWorldPoint(new Vector2(1650, 60)));

        // Moves the lower-left corner from (-220, 30) while the upper-right stays at (-20, 110),
        // giving a size of 280 by 100.
        button.OffsetMin = new Vector2(-300, 10);
        Assert.Equal(new Vector2(280, 100), button.SizeDelta);
        button.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 50);
        Assert.Equal(50, button.Size.X);

        // The panel narrows to 1720 about its centre, so its right edge is at 960 + 860 = 1820 and
        // the button's pivot at 1800.
        panel.SizeDelta = new Vector2(-200, 0); // shrinking the parent moves the anchored child
        Assert.Equal(new Vector2(1800, 10), Round2(button.Transform.TransformPoint(Vector2.Zero)));
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    static Vector2 Round2(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
