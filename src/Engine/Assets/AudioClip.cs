namespace Engine;

/// <summary>
/// A sound or music file as loaded: its encoded bytes. The audio system decodes it on first play and keeps
/// its decoded form in <see cref="Decoded"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>The file it came from; its extension (".ogg" or ".wav") tells the encoding.</summary>
    public string Path { get; }

    public byte[] Bytes { get; }

    public bool IsOgg => Path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    public object? Decoded { get; set; }
}
