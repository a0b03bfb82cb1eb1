/*
 * Checks, for the names "1" to "13", that the sound's score exists and parses and that exactly one
 * rendered file of plausible size lies in the assets. It reads the checkout found by Repository
 * and renders nothing.
 */
using SoundGen;

namespace Tools.Tests;

/// <summary>Every sound the game plays by name has a readable source here and one rendered file in assets/Audio.</summary>
public class SoundAssetTests
{
    static readonly string Root = Repository.Root;

    public static TheoryData<string> GameSounds => [.. Enumerable.Range(1, 13).Select(n => n.ToString())];

    [Theory]
    [MemberData(nameof(GameSounds))]
    public void NamedSoundHasASourceThatParsesAndOneRenderedFile(string name)
    {
        string source = Path.Combine(Root, "tools", "SoundGen", "sources", name + ".sound");
        Assert.True(File.Exists(source), $"no source for sound \"{name}\"");
        // The result is dropped because a faulty score throws, which fails the test.
        ScoreParser.Parse(File.ReadAllText(source));

        // Having both formats fails just as having neither does.
        var rendered = new[] { ".ogg", ".wav" }.Select(e => Path.Combine(Root, "assets", "Audio", name + e)).Where(File.Exists).ToList();
        Assert.True(rendered.Count == 1,
            $"assets/Audio needs exactly one of {name}.ogg or {name}.wav (found {rendered.Count}); run `dotnet run --project tools/SoundGen`");
        Assert.True(new FileInfo(rendered[0]).Length > 1000, $"{rendered[0]} is nearly empty");
    }
}
