namespace Engine;

/// <summary>
/// A shader named by templates ("gaussianBlurShader: { name: GaussianBlur }"). Its passes are a
/// <see cref="ShaderProgram"/> registered under that name; a name without a program is not supported.
/// </summary>
public class Shader
{
    public string name = "";

    public Shader() { }
    public Shader(string name) => this.name = name;

    public ShaderProgram? Program => ShaderProgram.Find(name);
    public bool IsSupported => Program is not null;

    public static Shader Find(string name) => new(name);

    public override bool Equals(object? obj) => obj is Shader s && s.name == name;
    public override int GetHashCode() => name.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => name;
}

/// <summary>The passes of a shader, drawn with the backend's quads and blend modes (no shader compiler here).</summary>
public abstract class ShaderProgram
{
    static readonly Dictionary<string, ShaderProgram> byName = new(StringComparer.Ordinal)
    {
        ["GaussianBlur"] = new BlurShader(),
    };

    public static ShaderProgram? Find(string name)
    {
        lock (byName) return byName.GetValueOrDefault(name);
    }

    public static void Register(string name, ShaderProgram program)
    {
        lock (byName) byName[name] = program;
    }

    public abstract int PassCount { get; }

    public abstract void RenderPass(int pass, Material material, RenderTexture source, RenderTexture destination, IGraphicsBackend backend);
}
