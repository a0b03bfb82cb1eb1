using Google.FlatBuffers;

namespace Game.Content;

/// <summary>
/// Bounds checks for a content-table buffer, run before the generated accessors touch it: the root and its
/// row vector once, then each row just before the loader reads it, so the rows before a broken one still
/// load. Every offset the accessors will follow is checked to stay inside the asset's bytes; a failure is an
/// <see cref="InvalidDataException"/> naming the table, the row and the field. The text all rows refer to is
/// capped in total (<see cref="MaxDecodedBytes"/>).
/// </summary>
/// <remarks>
/// The library's own verifier is not used: in 25.2.10 its root helper throws for a buffer without a file
/// identifier, and it reads vtable positions through a 16-bit conversion, so past 32 KB it skips the fields
/// it should check and passes broken buffers. Alignment and string terminators are not checked: neither can
/// make a read leave the buffer.
/// </remarks>
public static class ContentBufferCheck
{
    /// <summary>
    /// The most string bytes the rows of one table may refer to, added up over every row. Rows may share a
    /// string, so a small buffer could otherwise decode to gigabytes; the shipped tables hold a few kilobytes.
    /// </summary>
    public const long MaxDecodedBytes = 16L << 20;

    /// <summary>
    /// Where the row offsets of the root's row vector sit (Count is 0 when the vector is absent), and how many
    /// string bytes the rows checked so far refer to.
    /// </summary>
    public sealed class RowVector(int firstElement, int count)
    {
        public int FirstElement { get; } = firstElement;
        public int Count { get; } = count;
        public long DecodedBytes { get; internal set; }
    }

    /// <summary>Checks the root offset, the root table and its row vector (slot 0) with all its offsets.</summary>
    public static RowVector CheckRoot(ByteBuffer bb, string table)
    {
        long length = bb.Length;
        long start = bb.Position;
        if (length - start < 4)
            throw Fail(table, $"the buffer holds {length - start} bytes, too short for a root offset");
        long root = start + (uint)bb.GetInt((int)start);
        CheckTable(bb, table, root, 1, "the root table");

        long slot = FieldPosition(bb, root, 0);
        if (slot == 0) return new RowVector(0, 0);
        long vector = Indirect(bb, table, slot, "the row vector");
        if (vector + 4 > length)
            throw Fail(table, $"the row vector at {vector} starts past the end of the {length}-byte buffer");
        long count = (uint)bb.GetInt((int)vector);
        if (vector + 4 + count * 4 > length)
            throw Fail(table, $"the row vector claims {count} rows, more than the {length}-byte buffer can hold");
        return new RowVector((int)(vector + 4), (int)count);
    }

    /// <summary>Checks row <paramref name="index"/> of the vector: its offset, its table and every field of the layout.</summary>
    public static void CheckRow(ByteBuffer bb, string table, RowVector rows, int index, IReadOnlyList<RowField> layout)
    {
        if ((uint)index >= (uint)rows.Count)
            throw Fail(table, $"row {index} is outside the {rows.Count} rows of the vector");
        string where = $"row {index}";
        long row = Indirect(bb, table, rows.FirstElement + 4L * index, where);
        CheckTable(bb, table, row, layout.Count, where);
        for (int slot = 0; slot < layout.Count; slot++)
        {
            long field = FieldPosition(bb, row, slot);
            if (field == 0) continue;
            if (layout[slot].Kind != RowFieldKind.String) continue;
            string what = $"{where}, field {layout[slot].Name}";
            long text = Indirect(bb, table, field, what);
            if (text + 4 > bb.Length)
                throw Fail(table, $"{what}: the string at {text} starts past the end of the {bb.Length}-byte buffer");
            long bytes = (uint)bb.GetInt((int)text);
            if (text + 4 + bytes > bb.Length)
                throw Fail(table, $"{what}: a string of {bytes} bytes at {text} runs past the end of the {bb.Length}-byte buffer");
            rows.DecodedBytes += bytes;
            if (rows.DecodedBytes > MaxDecodedBytes)
                throw Fail(table, $"{what}: the rows refer to more than {MaxDecodedBytes} bytes of text in all");
        }
    }

    /// <summary>Whether the whole buffer passes the checks the loader runs row by row (the schemas' Verify methods).</summary>
    public static bool Verify(ByteBuffer bb, string table, IReadOnlyList<RowField> layout)
    {
        try
        {
            var rows = CheckRoot(bb, table);
            for (int i = 0; i < rows.Count; i++)
                CheckRow(bb, table, rows, i, layout);
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    // A table: its 4-byte vtable offset, the vtable (length and table size fields, then one entry per slot
    // it has), and the inline field of every slot the vtable lists, all inside the buffer.
    static void CheckTable(ByteBuffer bb, string table, long position, int slots, string what)
    {
        long length = bb.Length;
        if (position < 0 || position + 4 > length)
            throw Fail(table, $"{what} at {position} lies outside the {length}-byte buffer");
        long vtable = position - bb.GetInt((int)position);
        if (vtable < 0 || vtable + 4 > length)
            throw Fail(table, $"{what}: its vtable at {vtable} lies outside the {length}-byte buffer");
        // Vtable sizes and entries are read as signed 16-bit values, exactly as the accessors read them.
        int vtableSize = bb.GetShort((int)vtable);
        if (vtableSize < 4 || vtable + vtableSize > length)
            throw Fail(table, $"{what}: its vtable of {vtableSize} bytes at {vtable} does not fit the {length}-byte buffer");
        for (int slot = 0; slot < slots; slot++)
        {
            int entry = 4 + 2 * slot;
            // The accessors read an entry whenever it starts inside the vtable's stated size.
            if (entry >= vtableSize) break;
            if (vtable + entry + 2 > length)
                throw Fail(table, $"{what}: its vtable entry for slot {slot} at {vtable + entry} lies outside the {length}-byte buffer");
            int offset = bb.GetShort((int)(vtable + entry));
            if (offset < 0 || position + offset + 4 > length)
                throw Fail(table, $"{what}: field slot {slot} at {position + offset} runs past the end of the {length}-byte buffer");
        }
    }

    // The absolute position of a present field, or 0 when its slot is absent; the table is already checked.
    static long FieldPosition(ByteBuffer bb, long table, int slot)
    {
        long vtable = table - bb.GetInt((int)table);
        int entry = 4 + 2 * slot;
        if (entry >= bb.GetShort((int)vtable)) return 0;
        int offset = bb.GetShort((int)(vtable + entry));
        return offset == 0 ? 0 : table + offset;
    }

    // Follows the unsigned 32-bit offset stored at position (already known to be inside the buffer).
    static long Indirect(ByteBuffer bb, string table, long position, string what)
    {
        if (position + 4 > bb.Length)
            throw Fail(table, $"{what}: its offset at {position} lies outside the {bb.Length}-byte buffer");
        long target = position + (uint)bb.GetInt((int)position);
        if (target >= bb.Length)
            throw Fail(table, $"{what}: its offset at {position} points to {target}, past the end of the {bb.Length}-byte buffer");
        return target;
    }

    static InvalidDataException Fail(string table, string message) =>
        new($"Content table {table} is damaged: {message}.");
}
