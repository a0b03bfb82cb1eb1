using System.Numerics;

namespace Engine;

/// <summary>
/// Copies between render textures and runs material passes on the backend the host installed. Headless
/// runs that never install one get the software backend on first use.
/// </summary>
public static class Graphics
{
    static RenderTexturePool? pool;

    /// <summary>The backend's target pool; setting a backend starts a fresh pool.</summary>
    public static RenderTexturePool Pool => pool ??= new RenderTexturePool(new SoftwareGraphics());

    public static IGraphicsBackend Backend
    {
        get => Pool.Backend;
        set => pool = new RenderTexturePool(value);
    }

    /// <summary>Both image effects and render textures work on every backend we have.</summary>
    public static bool SupportsImageEffects => true;

    /// <summary>Copies source into destination, scaled to fill it, sampled by the source's filter.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination)
    {
        var b = Backend;
        b.Begin(destination, BlendMode.Opaque, clear: false);
        b.Draw(source, new Rect(0, 0, source.Width, source.Height), new Rect(0, 0, destination.Width, destination.Height), Vector4.One);
        b.End();
    }

    /// <summary>Runs one pass of the material's shader from source into destination.</summary>
    public static void Blit(RenderTexture source, RenderTexture destination, Material material, int pass)
    {
        var program = material.Shader.Program ?? throw new InvalidOperationException($"Shader {material.Shader.name} is not supported.");
        if ((uint)pass >= (uint)program.PassCount) throw new ArgumentOutOfRangeException(nameof(pass), $"Shader {material.Shader.name} has {program.PassCount} passes.");
        program.RenderPass(pass, material, source, destination, Backend);
    }
}
