namespace Engine.Tests.UI;

/// <summary>The game's bundled font, read from the repository's assets.</summary>
public static class TestFont
{
    static Font? font;

    public static Font Game => font ??= Font.FromFile(Find());

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "Fonts", "GameFont.ttf");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("assets/Fonts/GameFont.ttf not found above " + AppContext.BaseDirectory);
    }
}
