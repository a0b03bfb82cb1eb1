namespace Engine;

/// <summary>Which files an address may name for each kind of asset, in order of preference.</summary>
static class AssetKind
{
    public static string[] ExtensionsOf(Type type)
    {
        if (type == typeof(Template)) return [".yaml"];
        if (type == typeof(Sprite)) return [".png", ".svg"];
        if (type == typeof(AudioClip)) return [".ogg", ".wav"];
        if (type == typeof(TextAsset)) return [".bytes"];
        if (type == typeof(Font)) return [".ttf", ".otf"];
        throw new AssetException($"{type.Name} is not a kind of asset the store serves");
    }

    public static bool IsAsset(Type type) =>
        type == typeof(Template) || type == typeof(Sprite) || type == typeof(AudioClip) || type == typeof(TextAsset)
        || type == typeof(Font);
}
