/*
 * Searches the C# sources of the two engine projects in the repository for each game name and
 * fails with the list of files that hold one, in comments as well as code.
 */
namespace Game.Tests.Framework;

/// <summary>The engine serves any game: the game's own names and lines live in the game alone.</summary>
public class GameNamesTests
{
    public static TheoryData<string> Names =>
        [GameNames.Title, GameNames.DataFolder, GameNames.Samples.Line, GameNames.Samples.SizedLine, GameNames.Samples.Typed];

    [Theory]
    [MemberData(nameof(Names))]
    public void TheEngineNamesNothingOfTheGame(string name)
    {
        // Sources under obj are build products and are left out. The match is case-sensitive, so a
        // name in other letter case passes.
        var naming = new[] { "Engine", "Engine.Desktop" }
            .SelectMany(project => Directory.EnumerateFiles(Path.Combine(Repository.Root, "src", project), "*.cs", SearchOption.AllDirectories))
            .Where(file => !file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(file => File.ReadAllText(file).Contains(name, StringComparison.Ordinal))
            .Select(file => Path.GetRelativePath(Repository.Root, file));

        Assert.Empty(naming);
    }
}
