namespace Engine.Tests.UI;

/// <summary>The game's bundled font, read from the repository's assets.</summary>
public static class TestFont
{
    static Font? font;

    public static Font Game => font ??= Font.FromFile(Path.Combine(Repository.Root, "assets", "Fonts", "GameFont.ttf"));
}
