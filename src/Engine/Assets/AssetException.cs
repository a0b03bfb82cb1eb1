namespace Engine;

/// <summary>An asset that is missing or cannot be loaded; the message names the address or file and what is wrong.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message, Exception? inner = null) : base(message, inner) { }
}
