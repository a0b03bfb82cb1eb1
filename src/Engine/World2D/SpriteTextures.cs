namespace Engine;

public static class SpriteTextures
{
    /// <summary>
    /// The drawable texture of a sprite, made once and kept on the sprite. Sprites hold premultiplied
    /// pixels and textures straight ones (the backend premultiplies on upload), so the colour is divided
    /// back out here.
    /// </summary>
    public static Texture GetTexture(this Sprite sprite)
    {
        if (sprite.Texture is Texture made) return made;
        var src = sprite.Pixels;
        var rgba = new byte[src.Length];
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            rgba[i + 3] = (byte)a;
            if (a == 0) continue;
            rgba[i] = (byte)Math.Min(255, (src[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (src[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (src[i + 2] * 255 + a / 2) / a);
        }
        made = new Texture(sprite.Width, sprite.Height, rgba);
        sprite.Texture = made;
        return made;
    }
}
