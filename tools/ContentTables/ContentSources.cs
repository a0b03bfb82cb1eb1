using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace ContentTables;

/// <summary>
/// Reads the readable table sources: content/story.yaml, content/clues.yaml and content/tips.yaml. Each is a
/// list of levels, each level a list of rows in table order, one flow mapping per row:
/// <code>
/// - level: 4
///   rows:
///     - {id: 4001, box: 3, speaker: "许医生", content: "……"}
/// </code>
/// Unknown keys, missing ids and values of the wrong kind are errors that name the file and line.
/// </summary>
public static class ContentSources
{
    public const string StoryFile = "content/story.yaml";
    public const string CluesFile = "content/clues.yaml";
    public const string TipsFile = "content/tips.yaml";

    /// <summary>Reads the three sources under the repository root; <paramref name="errors"/> collects every problem.</summary>
    public static ContentSet Read(string repoRoot, List<string> errors)
    {
        var story = new List<StoryRow>();
        foreach (var (row, level) in Rows(repoRoot, StoryFile, ["id", "box", "speaker", "content", "openTemplate"], errors))
            story.Add(new StoryRow(row.At, row.Int("id"), level, row.Int("box"), row.Text("speaker"), row.Text("content"), row.Text("openTemplate")));

        var clues = new List<ClueRow>();
        foreach (var (row, level) in Rows(repoRoot, CluesFile, ["id", "trigger", "isClue", "text"], errors))
            clues.Add(new ClueRow(row.At, row.Int("id"), level, row.Int("trigger"), row.Int("isClue", 0), row.Text("text")));

        var tips = new List<TipRow>();
        foreach (var (row, level) in Rows(repoRoot, TipsFile, ["id", "index", "text"], errors))
            tips.Add(new TipRow(row.At, row.Int("id"), level, row.Int("index"), row.Text("text")));

        return new ContentSet(story, clues, tips);
    }

    static List<(RowReader Row, int Level)> Rows(string repoRoot, string file, string[] keys, List<string> errors)
    {
        var rows = new List<(RowReader, int)>();
        string path = Path.Combine(repoRoot, file);
        if (!File.Exists(path))
        {
            errors.Add($"{file}: the source file is missing");
            return rows;
        }
        var yaml = new YamlStream();
        try
        {
            yaml.Load(new StringReader(File.ReadAllText(path)));
        }
        catch (YamlException e)
        {
            errors.Add($"{file}:{e.Start.Line}: {e.Message}");
            return rows;
        }
        if (yaml.Documents.Count == 0) return rows;
        if (yaml.Documents[0].RootNode is not YamlSequenceNode levels)
        {
            errors.Add($"{file}:{yaml.Documents[0].RootNode.Start.Line}: expected a list of levels");
            return rows;
        }
        foreach (var node in levels)
        {
            var at = new SourceLine(file, (int)node.Start.Line);
            if (node is not YamlMappingNode group)
            {
                errors.Add($"{at}: expected a level with \"level\" and \"rows\"");
                continue;
            }
            var head = new RowReader(at, group, ["level", "rows"], errors);
            int level = head.Int("level");
            if (!group.Children.TryGetValue(new YamlScalarNode("rows"), out var list)) continue;
            if (list is not YamlSequenceNode rowNodes)
            {
                if (list is not YamlScalarNode { Value: null or "" })
                    errors.Add($"{new SourceLine(file, (int)list.Start.Line)}: \"rows\" must be a list");
                continue;
            }
            foreach (var rowNode in rowNodes)
            {
                var rowAt = new SourceLine(file, (int)rowNode.Start.Line);
                if (rowNode is not YamlMappingNode mapping)
                {
                    errors.Add($"{rowAt}: expected a row like {{id: 1, ...}}");
                    continue;
                }
                rows.Add((new RowReader(rowAt, mapping, keys, errors), level));
            }
        }
        return rows;
    }

    /// <summary>The fields of one mapping, checked against the keys its table knows.</summary>
    sealed class RowReader
    {
        readonly YamlMappingNode node;
        readonly List<string> errors;
        public SourceLine At { get; }

        public RowReader(SourceLine at, YamlMappingNode node, string[] keys, List<string> errors)
        {
            At = at;
            this.node = node;
            this.errors = errors;
            foreach (var key in node.Children.Keys)
                if (key is not YamlScalarNode { Value: { } name } || !keys.Contains(name, StringComparer.Ordinal))
                    errors.Add($"{At}: unknown field \"{key}\" (known: {string.Join(", ", keys)})");
        }

        /// <summary>An integer field; a missing one is an error unless it has a default.</summary>
        public int Int(string key, int? fallback = null)
        {
            if (!node.Children.TryGetValue(new YamlScalarNode(key), out var value))
            {
                if (fallback is { } given) return given;
                errors.Add($"{At}: the row has no \"{key}\"");
                return 0;
            }
            if (value is YamlScalarNode { Style: ScalarStyle.Plain, Value: { } text }
                && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                return number;
            errors.Add($"{At}: \"{key}\" must be a whole number, not {value}");
            return 0;
        }

        /// <summary>A text field; null when the row leaves it out (which differs from an empty text).</summary>
        public string? Text(string key)
        {
            if (!node.Children.TryGetValue(new YamlScalarNode(key), out var value)) return null;
            if (value is YamlScalarNode scalar && scalar.Value is { } text)
            {
                if (scalar.Style == ScalarStyle.Plain && text is "" or "~" or "null")
                    errors.Add($"{At}: \"{key}\" is empty or null; write \"\" for an empty text or leave the field out");
                return text;
            }
            errors.Add($"{At}: \"{key}\" must be a text");
            return null;
        }
    }
}
