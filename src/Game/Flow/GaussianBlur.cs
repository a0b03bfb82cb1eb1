using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>Base of the camera's post effects: checks at the first frame that the platform can run them, and makes materials.</summary>
public class PostEffectsBase : Component
{
    protected override void Start() => CheckResources();

    protected void CheckResources()
    {
        if (!CheckSupport()) NotSupported();
    }

    protected bool CheckSupport()
    {
        if (Graphics.SupportsImageEffects) return true;
        Log.Warning("This platform does not support image effects or render textures.");
        return false;
    }

    protected void NotSupported() => Enabled = false;

    /// <summary>The material for the shader: the given one while it still uses it, a new one otherwise; none without a usable shader.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader is null) return null;
        if (shader.IsSupported && material is not null && material.Shader.Equals(shader)) return material;
        if (!shader.IsSupported) return null;
        return new Material(shader);
    }
}

/// <summary>
/// The blur over the game camera's picture, at reduced resolution, in pairs of shader passes. The focus
/// puzzle writes <see cref="userFocusValue"/> every frame: 1 with the knob at rest, 0 in focus.
/// </summary>
public class GaussianBlur : PostEffectsBase, IPostEffect
{
    public static GaussianBlur? Inst;

    public Shader? gaussianBlurShader;
    Material? gaussianBlurMaterial;

    public bool blur;
    public int iterations = 3;
    public float blurSpread = 0.6f;
    /// <summary>Divisor of the picture's size for the work buffers; below 1 counts as 1.</summary>
    public int downSample = 2;
    public float size = 0.15f;
    public float size2 = 0.15f;
    public float userFocusValue;
    public float offsetValue = 0.1f;
    Vector2 pos = new(0.5f, 0.5f);

    public Material? material => gaussianBlurMaterial = CheckShaderAndCreateMaterial(gaussianBlurShader, gaussianBlurMaterial);

    public float focusValue => 1 - MathF.Abs(userFocusValue);

    float nowOffsetValue => offsetValue * userFocusValue;

    protected override void Awake() => Inst = this;

    /// <summary>Off, or without its shader, the blur is a plain copy: the camera draws straight to the screen.</summary>
    public bool PassesThrough => !blur || material is null;

    /// <summary>Everything the focus puzzle and the levels change that changes the blurred picture: a still
    /// focus puzzle's picture is not drawn again.</summary>
    public long? Settings => HashCode.Combine(blur, iterations, blurSpread, downSample, size, size2, userFocusValue, offsetValue)
        ^ (long)(gaussianBlurShader?.GetHashCode() ?? 0) << 32;

    public void OnRenderImage(RenderTexture src, RenderTexture dest)
    {
        if (material is null || !blur)
        {
            Graphics.Blit(src, dest);
            return;
        }
        CameraBlur.Run(src, dest, material, new CameraBlur.Settings
        {
            Iterations = iterations, DownSample = downSample, BlurSpread = blurSpread, Size = size, Size2 = size2,
            Pos = pos, FocusValue = focusValue, OffsetValue = nowOffsetValue,
        });
    }

    /// <summary>
    /// The blur fully out of focus on the scene's camera (or on a new one), as the focus puzzle opens: what
    /// the window's --blur mode measures and shows.
    /// </summary>
    public static void AddOutOfFocus()
    {
        var camera = World.Current?.FindObjectOfType<Camera>();
        if (camera is null)
        {
            camera = new GameObject("Main Camera").AddComponent<Camera>();
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        }
        var blur = camera.AddComponent<GaussianBlur>();
        blur.gaussianBlurShader = Shader.Find("GaussianBlur");
        blur.blur = true;
        blur.userFocusValue = 1;
    }
}
