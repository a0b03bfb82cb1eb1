using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// The camera blur as the focus puzzle runs it, for the window's --blur mode: reduce the picture, then
/// per iteration the blur shader's two passes with a growing blur size, then enlarge it back. Fully out
/// of focus, so the picture should read clearly blurred.
/// </summary>
public sealed class BenchBlur : Component, IPostEffect
{
    public int Iterations = 3;
    public int DownSample = 2;
    public float BlurSpread = 0.6f;
    public float UserFocusValue = 1f;

    readonly Material material = new(Shader.Find("GaussianBlur"));

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        int w = source.Width / DownSample, h = source.Height / DownSample;
        var a = RenderTexture.GetTemporary(w, h, 0, TextureFilter.Point);
        Graphics.Blit(source, a);
        for (int i = 0; i < Iterations; i++)
        {
            material.SetTexture("_SampleTex", source);
            material.SetFloat("_BlurSize", 1 + i * BlurSpread);
            material.SetFloat("_Size", 0.15f);
            material.SetFloat("_Size2", 0.15f);
            material.SetVector("_Pos", new Vector4(0.5f, 0.5f, 0, 0));
            material.SetFloat("_FocusValue", 1 - MathF.Abs(UserFocusValue));
            material.SetFloat("_nowOffsetValue", 0.1f * UserFocusValue);
            var b = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(a, b, material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(b, a, material, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    /// <summary>Puts the blur on the scene's camera (the renderer draws through the first one), or on a new one.</summary>
    public static void AddToScene()
    {
        var camera = World.Current?.FindObjectOfType<Camera>();
        if (camera is null)
        {
            camera = new GameObject("Main Camera").AddComponent<Camera>();
            camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        }
        camera.AddComponent<BenchBlur>();
    }
}
