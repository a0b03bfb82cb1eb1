namespace Engine;

/// <summary>Anything the asset store serves by address.</summary>
public abstract class Asset
{
    /// <summary>The address it was loaded from, for example "Games/Level1/Clue".</summary>
    public string Address { get; internal set; } = "";

    /// <summary>The last part of the address.</summary>
    public string Name => Address[(Address.LastIndexOf('/') + 1)..];

    public override string ToString() => $"{GetType().Name} {Address}";
}
