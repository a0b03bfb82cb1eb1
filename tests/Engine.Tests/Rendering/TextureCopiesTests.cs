using System.Runtime.CompilerServices;

namespace Engine.Tests.Rendering;

/// <summary>A renderer's copy of a texture goes once nothing holds the texture, and never while something shows it.</summary>
public sealed class TextureCopiesTests : TestWorld
{
    readonly List<string> freed = [];

    [Fact]
    public void OnlyTheCopiesOfTexturesNothingHoldsAreFreed_EachOnce()
    {
        var renderer = new RecordingRenderer();
        World.Renderer = renderer;
        var copies = new TextureCopies<string>(freed.Add);
        new GameObject("Camera").AddComponent<Camera>();
        var (shown, gone) = TwoShownSprites(copies);
        Step();
        Assert.Equal(2, renderer.Frame.Items.Length);

        // The second picture's object goes; the frames drawn since have one item fewer than the first.
        EngineObject.Destroy(gone);
        Step(2);
        Collect(copies);

        Assert.Equal(["gone"], freed);
        Assert.NotNull(shown.Sprite);
        Collect(copies);
        Assert.Equal(["gone"], freed);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (SpriteRenderer Shown, GameObject Gone) TwoShownSprites(TextureCopies<string> copies)
    {
        SpriteRenderer Show(string name)
        {
            var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
            renderer.Sprite = new Sprite(new Texture(2, 2, new byte[16]));
            copies.Add(renderer.Sprite.Texture, name);
            return renderer;
        }
        return (Show("shown"), Show("gone").GameObject);
    }

    static void Collect(TextureCopies<string> copies)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        copies.FreeCollected();
    }
}
