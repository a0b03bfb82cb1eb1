using Engine;

namespace Game.Framework;

/// <summary>
/// Where the things that exist once per run live when code asks for them first: a new object named after the
/// class, kept across scene loads, holding one component of it. The managers and the content tables make their
/// instances here.
/// </summary>
static class RunLongObject
{
    public static T Create<T>() where T : Component, new()
    {
        var go = new GameObject(typeof(T).Name);
        EngineObject.DontDestroyOnLoad(go);
        // Awake runs inside AddComponent.
        return go.AddComponent<T>();
    }
}
