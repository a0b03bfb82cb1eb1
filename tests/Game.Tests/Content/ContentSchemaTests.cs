/*
 * Reads the .fbs schemas with two small regular expressions and holds the accessor classes against
 * them by reflection. For each field it builds a table with only that field set, inspects the raw
 * vtable, and then reads every getter back, so a swapped slot shows up on both sides. The row
 * layouts used by the bounds check are compared with the same parsed fields. The verify methods
 * are run on the shipped assets and on cut buffers.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using ContentTables;
using Game.Content;
using Google.FlatBuffers;

namespace Game.Tests.Content;

/// <summary>
/// The hand-written accessors and builders against their .fbs schemas: every field of every table has its
/// getter, its adder and its Create argument in schema order, and each adder writes exactly the vtable slot
/// its getter reads (slot n at vtable byte 4 + 2n). The bounds check's row layouts follow the same order.
/// </summary>
public partial class ContentSchemaTests
{
    static readonly string SchemaDir =
        Path.Combine(Repository.Root, "src", "Game", "Content", "Schemas");

    /// <summary>
    /// Type is the schema's own spelling, so a vector keeps its square brackets.
    /// </summary>
    sealed record Field(string Name, string Type);

    /// <summary>
    /// A table's body ends at the first closing brace.
    /// </summary>
    [GeneratedRegex(@"table\s+(\w+)\s*\{([^}]*)\}")]
    private static partial Regex TablePattern();

    /// <summary>
    /// Matches only the plain form "name: type;", so a field with a default value or an attribute
    /// would not be found.
    /// </summary>
    [GeneratedRegex(@"(\w+)\s*:\s*([\[\]\w]+)\s*;")]
    private static partial Regex FieldPattern();

    /// <summary>
    /// Comments are removed first, so a field that is commented out is not counted. The list keeps
    /// the schema's order, and a field's index in it is its slot number.
    /// </summary>
    static Dictionary<string, List<Field>> Tables(string schema)
    {
        string text = Regex.Replace(File.ReadAllText(Path.Combine(SchemaDir, schema)), "//.*", "");
        return TablePattern().Matches(text).ToDictionary(m => m.Groups[1].Value,
            m => FieldPattern().Matches(m.Groups[2].Value).Select(f => new Field(f.Groups[1].Value, f.Groups[2].Value)).ToList());
    }

    public static TheoryData<string, string> AllTables() => new()
    {
        { "StoryConfig.fbs", "StoryConfig" }, { "StoryConfig.fbs", "SingleStoryConfigData" },
        { "ClueConfig.fbs", "ClueConfig" }, { "ClueConfig.fbs", "SingleClueConfigData" },
        { "TipConfig.fbs", "TipConfig" }, { "TipConfig.fbs", "SingleTipConfigData" },
    };

    [Theory]
    [MemberData(nameof(AllTables))]
    public void EachAdderWritesTheSlotItsGetterReads_InSchemaOrder(string schema, string table)
    {
        var fields = Tables(schema)[table];
        // The lookup uses the bare table name, so the accessor classes must stay outside any
        // namespace.
        var type = typeof(StoryConfig).Assembly.GetType(table)!;
        Assert.NotNull(type);

        // Create's arguments after the builder: the fields in schema order, offsets named "...Offset".
        var create = type.GetMethod("Create" + table)!;
        Assert.Equal(fields.Select(f => f.Type == "int" ? f.Name : f.Name + "Offset"),
            create.GetParameters().Skip(1).Select(p => p.Name));

        for (int slot = 0; slot < fields.Count; slot++)
        {
            // Each slot gets a new builder, so the buffer holds no other field.
            var builder = new FlatBufferBuilder(64);
            // Strings and vectors have to be finished before the table is started, because
            // FlatBuffers does not allow nesting. The int is 7 so that it differs from the 0 an
            // absent field reads as.
            object value = fields[slot].Type switch
            {
                "int" => 7,
                "string" => builder.CreateString("s"),
                _ => EmptyVector(builder),
            };
            type.GetMethod("Start" + table)!.Invoke(null, [builder]);
            type.GetMethod("Add" + fields[slot].Name)!.Invoke(null, [builder, value]);
            object end = type.GetMethod("End" + table)!.Invoke(null, [builder])!;
            // End returns a typed offset whose type varies with the table, so its Value is read by
            // reflection.
            builder.Finish((int)end.GetType().GetField("Value")!.GetValue(end)!);
            byte[] bytes = builder.SizedByteArray();

            // The vtable lists exactly this slot, as the last one.
            var bb = new ByteBuffer(bytes);
            // The buffer starts with the root table's position, and the table starts with the
            // distance back to its vtable.
            int tablePos = bb.GetInt(0);
            int vtable = tablePos - bb.GetInt(tablePos);
            // The builder trims unused slots from the end, so the vtable's length shows the
            // highest slot written: for slot 2 it is 4 + 2 * 3 = 10 bytes.
            Assert.Equal(4 + 2 * (slot + 1), bb.GetShort(vtable));
            // A zero entry means the field is absent, so only the tested slot may be nonzero.
            for (int other = 0; other <= slot; other++)
                Assert.Equal(other == slot, bb.GetShort(vtable + 4 + 2 * other) != 0);

            // Its getter reads the value; every other getter reads its absent default.
            object root = type.GetMethod("GetRootAs" + table, [typeof(ByteBuffer)])!.Invoke(null, [new ByteBuffer(bytes)])!;
            for (int other = 0; other < fields.Count; other++)
            {
                var field = fields[other];
                if (field.Type is "int" or "string")
                {
                    object? expected = field.Type == "int" ? (other == slot ? 7 : 0) : (other == slot ? "s" : null);
                    Assert.Equal(expected, type.GetProperty(field.Name)!.GetValue(root));
                    continue;
                }
                // A vector of rows: 0 rows either way, and only an absent one answers "no value" for a row.
                Assert.Equal(0, type.GetProperty(field.Name + "Length")!.GetValue(root));
                if (other != slot) Assert.Null(type.GetMethod(field.Name)!.Invoke(root, [0]));
            }
        }
    }

    /// <summary>
    /// A vector of no elements, each 4 bytes wide as row offsets are.
    /// </summary>
    static VectorOffset EmptyVector(FlatBufferBuilder builder)
    {
        builder.StartVector(4, 0, 4);
        return builder.EndVector();
    }

    public static TheoryData<string, string, RowField[]> RowLayouts() => new()
    {
        { "StoryConfig.fbs", "SingleStoryConfigData", ContentSchemas.StoryRow },
        { "ClueConfig.fbs", "SingleClueConfigData", ContentSchemas.ClueRow },
        { "TipConfig.fbs", "SingleTipConfigData", ContentSchemas.TipRow },
    };

    [Theory]
    [MemberData(nameof(RowLayouts))]
    public void BoundsCheckLayouts_FollowTheSchemas(string schema, string table, RowField[] layout)
    {
        // Names, kinds and order must all agree; a type other than int is expected to be a string.
        Assert.Equal(
            Tables(schema)[table].Select(f => (f.Name, f.Type == "int" ? RowFieldKind.Int : RowFieldKind.String)),
            layout.Select(f => (f.Name, f.Kind)));
    }
    public static TheoryData<string, Func<ByteBuffer, bool>> Verifiers() => new()
    {
        { "StoryConfig", StoryConfig.VerifyStoryConfig },
        { "ClueConfig", ClueConfig.VerifyClueConfig },
        { "TipConfig", TipConfig.VerifyTipConfig },
    };

    [Theory]
    [MemberData(nameof(Verifiers))]
    public void TheSchemasVerifyMethods_PassTheShippedBuffer_AndFailACutOne(string table, Func<ByteBuffer, bool> verify)
    {
        byte[] shipped = File.ReadAllBytes(Path.Combine(Repository.Root, "assets", "ConfigBytes", table + ".bytes"));

        Assert.True(verify(new ByteBuffer(shipped)));
        // Half of the buffer still has a readable start, but its offsets lead past the end. Three
        // bytes are too few even for the 4-byte root offset.
        Assert.False(verify(new ByteBuffer(shipped[..(shipped.Length / 2)])));
        Assert.False(verify(new ByteBuffer(new byte[3])));
    }
}
