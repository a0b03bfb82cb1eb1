namespace ContentTables;

/// <summary>Where a row was written, for messages: the source file (relative to the repository) and its line.</summary>
public readonly record struct SourceLine(string File, int Line)
{
    public override string ToString() => $"{File}:{Line}";
}

/// <summary>One story line as written in the source. A null string is a field the row leaves out.</summary>
public sealed record StoryRow(SourceLine At, int Id, int Level, int Box, string? Speaker, string? Content, string? OpenTemplate);

/// <summary>One clue or remark as written in the source.</summary>
public sealed record ClueRow(SourceLine At, int Id, int Level, int Trigger, int IsClue, string? Text);

/// <summary>One tip as written in the source.</summary>
public sealed record TipRow(SourceLine At, int Id, int Level, int Index, string? Text);

/// <summary>The three tables read from their sources, each in source order, which is table order.</summary>
public sealed record ContentSet(IReadOnlyList<StoryRow> Story, IReadOnlyList<ClueRow> Clues, IReadOnlyList<TipRow> Tips);
