namespace Game.Content;

/// <summary>The kind of one field slot of a row table; every kind is 4 bytes wide inline.</summary>
public enum RowFieldKind { Int, String }

/// <summary>One field of a row table, in slot order (slot n has its vtable entry at byte 4 + 2n).</summary>
public readonly record struct RowField(string Name, RowFieldKind Kind);

/// <summary>
/// The row layouts of the three content schemas (schemas/*.fbs), used by the bounds check before the
/// generated accessors read a row. A test holds these, the .fbs files and the accessors to the same order.
/// </summary>
public static class ContentSchemas
{
    public static readonly RowField[] StoryRow =
    [
        new("ID", RowFieldKind.Int), new("Speaker", RowFieldKind.String), new("BoxType", RowFieldKind.Int),
        new("Content", RowFieldKind.String), new("Level", RowFieldKind.Int), new("OpenTemplate", RowFieldKind.String),
    ];

    public static readonly RowField[] ClueRow =
    [
        new("ID", RowFieldKind.Int), new("TriggerId", RowFieldKind.Int), new("Text", RowFieldKind.String),
        new("IsClue", RowFieldKind.Int), new("LevelId", RowFieldKind.Int),
    ];

    public static readonly RowField[] TipRow =
    [
        new("ID", RowFieldKind.Int), new("LevelId", RowFieldKind.Int), new("TipIndex", RowFieldKind.Int),
        new("Text", RowFieldKind.String),
    ];
}
