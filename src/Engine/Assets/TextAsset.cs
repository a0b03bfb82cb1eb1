using System.Text;

namespace Engine;

/// <summary>A raw ".bytes" file: the table buffers and other data read whole.</summary>
public sealed class TextAsset : Asset
{
    string? text;

    public TextAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}
