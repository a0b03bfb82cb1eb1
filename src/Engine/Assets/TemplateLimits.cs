using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Engine;

/// <summary>
/// What a template file may be, checked on the raw YAML events before any tree is built: nested at most
/// <see cref="MaxDepth"/> lists and mappings deep, at most <see cref="MaxNodes"/> values in all, and without
/// aliases (an alias repeats a whole subtree, so a few hundred bytes could stand for millions of objects).
/// Templates are written out in full; the largest panels nest a few dozen levels and hold a few thousand values.
/// </summary>
static class TemplateLimits
{
    public const int MaxDepth = 200;
    public const int MaxNodes = 200_000;

    /// <summary>Throws the parser's usual <see cref="AssetException"/> ("file:line:column: ...") at the first breach.</summary>
    public static void Check(string yaml, string file)
    {
        var parser = new Parser(new StringReader(yaml));
        int depth = 0, nodes = 0;
        try
        {
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case AnchorAlias alias:
                        throw Fail(file, alias, $"the alias *{alias.Value} is not allowed in a template (write the value out)");
                    case MappingStart or SequenceStart:
                        if (++depth > MaxDepth)
                            throw Fail(file, parser.Current, $"lists and mappings are nested more than {MaxDepth} deep");
                        Count(ref nodes, file, parser.Current);
                        break;
                    case MappingEnd or SequenceEnd:
                        depth--;
                        break;
                    case Scalar:
                        Count(ref nodes, file, parser.Current);
                        break;
                }
            }
        }
        catch (YamlException ex)
        {
            throw new AssetException($"{file}:{ex.Start.Line}:{ex.Start.Column}: not valid YAML: {ex.Message}", ex);
        }
    }

    static void Count(ref int nodes, string file, ParsingEvent at)
    {
        if (++nodes > MaxNodes)
            throw Fail(file, at, $"the template holds more than {MaxNodes} values");
    }

    static AssetException Fail(string file, ParsingEvent at, string message) =>
        new($"{file}:{at.Start.Line}:{at.Start.Column}: {message}");
}
