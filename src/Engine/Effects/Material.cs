/*
 * Holds the parameter values a shader's passes look up by name. Each kind of value has its own
 * table, so one name can hold a float, a vector and a texture at once, and setting one leaves the
 * others alone. Names match by exact case.
 */
using System.Numerics;

namespace Engine;

/// <summary>A shader with named parameters: floats, vectors and textures. Unset parameters read as zero or none.</summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, RenderTexture?> textures = new(StringComparer.Ordinal);

    public Material(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetTexture(string name, RenderTexture? value) => textures[name] = value;
    public RenderTexture? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>
    /// A texture set to null still counts, since its key exists; GetTexture alone cannot tell that
    /// from a name never set.
    /// </summary>
    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);
}
