using Engine;

namespace Game.Services;

/// <summary>
/// Where the socket client hands every complete packet. A game registers its own subclass with
/// <see cref="CreateInstance{T}"/> and decides there what a protocol id means; the base drops everything.
/// </summary>
public class PackageHandleMap : Component
{
    static PackageHandleMap? _inst;

    public static PackageHandleMap Inst
    {
        get
        {
            if (_inst == null)
            {
                Log.Error("未具体实现PackageHandleMap!");
                CreateInstance<PackageHandleMap>();
            }
            return _inst!;
        }
    }

    /// <summary>Registers a new dispatcher of type <typeparamref name="T"/>, replacing any earlier one.</summary>
    public static void CreateInstance<T>() where T : PackageHandleMap, new()
    {
        var go = new GameObject("PackageHandleMap");
        DontDestroyOnLoad(go);
        var map = go.AddComponent<T>();
        _inst = map;
        map.OnCreateInstance();
    }

    /// <summary>Called with each packet's protocol id and body; the body array belongs to the handler.</summary>
    public void HandlePackage(int protoId, byte[] packageData) => OnHandlePackage(protoId, packageData);

    protected virtual void OnCreateInstance()
    {
    }

    protected virtual void OnHandlePackage(int protoId, byte[] packageData)
    {
    }
}
