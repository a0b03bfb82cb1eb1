/*
 * Sets up images, texts and masks on the inherited canvas, steps the world and compares the items
 * the renderer received. Properties are set before the step, since that is when the frame is
 * filled. Quads and Box turn the non-text items into one string, so a whole layout is checked in a
 * single comparison. The final test uses clicks and HitNames instead, to show that masks limit the
 * pointer as well as the drawing.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>What images, texts and rect masks put in the frame's draw list, as the window draws it.</summary>
public class ImageTests : UITestWorld
{
    static Sprite MakeSprite(int width, int height) => new(new Texture(width, height, new byte[width * height * 4]));

    /// <summary>
    /// A null parent means the shared canvas, and a null sprite leaves a plain coloured image.
    /// </summary>
    Image MakeImage(float x, float y, float w, float h, Sprite? sprite, GameObject? parent = null)
    {
        var image = MakeRect("Image", parent ?? canvas, x, y, w, h).GetComponent<Image>()!;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// Writes each quad as bounds/source in draw order, both as x,y,width,height. A frame without
    /// quads gives an empty string.
    /// </summary>
    static string Quads(DrawList frame) => string.Join(" ", frame.Items.ToArray().Where(i => !i.IsText)
        .Select(i => $"{Box(i.Bounds)}/{Box(i.Source)}"));

    /// <summary>
    /// Adding 0f turns negative zero into zero, which would otherwise print as "-0". The invariant
    /// culture keeps the decimal point the same on each machine.
    /// </summary>
    static string Box(Rect r) => string.Join(",", new[] { r.X, r.Y, r.Width, r.Height }.Select(v => (v + 0f).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    // A 30x20 picture with borders left 10, bottom 4, right 5, top 6 over a 100x50 rect (local origin at the
    // lower left): corners keep their size, the middle stretches. Sources run from the picture's top.
    [InlineData(100, 50, "0,0,10,4/0,16,10,4 10,0,85,4/10,16,15,4 95,0,5,4/25,16,5,4 " +
                         "0,4,10,40/0,6,10,10 10,4,85,40/10,6,15,10 95,4,5,40/25,6,5,10 " +
                         "0,44,10,6/0,0,10,6 10,44,85,6/10,0,15,6 95,44,5,6/25,0,5,6")]
    // Narrower than both side borders: they shrink together, and the middle column goes.
    [InlineData(12, 50, "0,0,8,4/0,16,10,4 8,0,4,4/25,16,5,4 0,4,8,40/0,6,10,10 8,4,4,40/25,6,5,10 0,44,8,6/0,0,10,6 8,44,4,6/25,0,5,6")]
    public void ASlicedImageKeepsItsBordersAndStretchesTheRest(float width, float height, string expected)
    {
        var image = MakeImage(0, 0, width, height, MakeSprite(30, 20));
        image.Type = ImageType.Sliced;
        // The order is left, bottom, right, top. At width 12 the side borders need 15, so both are
        // scaled by 12 / 15 = 0.8 to 8 and 4, while their sources stay 10 and 5 wide. Bottom and
        // top need only 10 of the 50, so they keep their size.
        image.Border = new Vector4(10, 4, 5, 6);
        Step();

        Assert.Equal(expected, Quads(renderer.Frame));
    }

    [Fact]
    public void ASlicedImageTakesTheSpritesBordersWhenItHasNoneOfItsOwn()
    {
        var sprite = MakeSprite(30, 20);
        sprite.Border = new Vector4(10, 4, 5, 6);
        var image = MakeImage(0, 0, 100, 50, sprite);
        image.Type = ImageType.Sliced;
        Step();
        // Nine quads are the three by three grid, so the sprite's border was used.
        Assert.Equal(9, renderer.Frame.Count);

        // A border on the image wins over the sprite's. The lower left corner is then 1 x 1, and
        // its source starts at 20 - 1 = 19 from the picture's top.
        image.Border = new Vector4(1, 1, 1, 1);
        Step();
        Assert.Contains("0,0,1,1/0,19,1,1", Quads(renderer.Frame));
    }

    [Theory]
    [InlineData(ImageType.Simple, false, 1f, "0,0,200,100/0,0,40,10")] // stretched
    [InlineData(ImageType.Simple, true, 1f, "0,25,200,50/0,0,40,10")] // a 4:1 picture centred in a 2:1 rect
    [InlineData(ImageType.Filled, false, 0.25f, "0,0,50,100/0,0,10,10")] // the left quarter
    [InlineData(ImageType.Filled, true, 0.5f, "0,25,100,50/0,0,20,10")]
    [InlineData(ImageType.Filled, false, 0f, "")] // empty
    public void SimpleAndFilledImagesCoverTheirRect(ImageType type, bool preserveAspect, float fill, string expected)
    {
        var image = MakeImage(0, 0, 200, 100, MakeSprite(40, 10));
        image.Type = type;
        // Keeping the aspect makes the 40 x 10 picture 200 / 4 = 50 high, with (100 - 50) / 2 = 25
        // left below it. The fill then cuts the drawn width and the source width by the same
        // share.
        image.PreserveAspect = preserveAspect;
        image.FillAmount = fill;
        Step();

        Assert.Equal(expected, Quads(renderer.Frame));
    }

    [Fact]
    public void ImagesAndTextsFadeLikeSprites()
    {
        var image = MakeImage(0, 0, 100, 100, null);
        var text = MakeText<Text>("夜莺号");
        Tween.Fade(image, 0f, 1f, Ease.Linear);
        Tween.Fade(text, 0.5f, 1f, Ease.Linear);
        // Twelve steps of 0.1 s pass the one-second duration, so both fades have reached their
        // ends.
        for (int i = 0; i < 12; i++) World.Step(0.1f);

        Assert.Equal((0f, 0.5f), (image.Color.A, text.Color.A));
        // The image is still in the list at alpha 0; fading out does not remove its item.
        Assert.Equal([0f, 0.5f], renderer.Frame.Items.ToArray().Select(i => i.Color.A));
    }

    [Fact]
    public void AShadowDrawsWithTheTextAndFadesWithIt()
    {
        var text = MakeText<Text>("夜莺号");
        text.ShadowColor = new Color(0, 0, 0, 0.8f);
        text.ShadowOffset = new Vector2(3, -3);
        // The group's alpha multiplies both colours: the shadow gets 0.8 * 0.5 = 0.4 and the text
        // 1 * 0.5 = 0.5.
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Step();

        var item = Assert.Single(renderer.Frame.Items.ToArray());
        Assert.Equal((0.4f, new Vector2(3, -3), 0.5f), (item.ShadowColor.A, item.ShadowOffset, item.Color.A));
    }

    [Fact]
    public void MasksClipWhatIsBelowThemAndNest()
    {
        var outer = MakeRect("Outer", canvas, 100, 100, 400, 300);
        outer.AddComponent<RectMask2D>();
        var inner = MakeRect("Inner", outer, 300, 0, 400, 100, image: false); // its lower left at (400, 100)
        inner.AddComponent<RectMask2D>();
        MakeImage(0, 0, 1000, 1000, null, inner).GameObject.Name = "Deep";
        MakeText<Text>("夜莺号", parent: outer);
        MakeImage(0, 0, 50, 50, null).GameObject.Name = "Outside";
        Step();

        // Outer spans x 100 to 500 and Inner starts at 400, so Deep is clipped to the 100 x 100
        // they share. Outer's own image comes first and is unclipped, because a mask acts only on
        // what is below it.
        var clips = renderer.Frame.Items.ToArray().Select(i => i.Clipped ? i.Clip.ToString() : "none");
        Assert.Equal(["none", "(x:400, y:100, w:100, h:100)", "(x:100, y:100, w:400, h:300)", "none"], clips);
    }

    [Fact]
    public void AChildOutsideAllItsMasksIsNotDrawn()
    {
        var mask = MakeRect("Mask", canvas, 0, 0, 100, 100, image: false);
        mask.AddComponent<RectMask2D>();
        // Starts at 200 while the parent mask ends at 100, so the two clips share no area. Neither
        // mask has an image, so a count of 0 speaks for the child alone.
        var other = MakeRect("Other", mask, 200, 200, 100, 100, image: false);
        other.AddComponent<RectMask2D>();
        MakeImage(0, 0, 50, 50, null, other);
        Step();

        Assert.Equal(0, renderer.Frame.Count);
    }

    [Fact]
    public void AMaskedChildIsHitOnlyInsideTheMask()
    {
        var mask = MakeRect("Mask", canvas, 100, 100, 200, 200, image: false);
        var clipper = mask.AddComponent<RectMask2D>();
        var child = MakeImage(0, 0, 600, 600, null, mask);
        child.GameObject.Name = "Child";
        int clicks = 0;
        child.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        ClickAt(400, 400); // on the child, outside the mask
        Assert.Equal((0, 0), (clicks, HitNames(400, 400).Count));
        ClickAt(150, 150);
        Assert.Equal(1, clicks);

        // The same point hits once the mask is disabled, which shows that the mask alone kept the
        // child from being hit.
        clipper.Enabled = false;
        Assert.Equal(["Child"], HitNames(400, 400));
    }
}
