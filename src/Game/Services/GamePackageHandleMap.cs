namespace Game.Services;

/// <summary>The game's dispatcher. The game speaks no server protocol yet, so every packet is dropped.</summary>
public class GamePackageHandleMap : PackageHandleMap
{
    protected override void OnCreateInstance()
    {
    }

    protected override void OnHandlePackage(int protoId, byte[] packageData) => base.OnHandlePackage(protoId, packageData);
}
