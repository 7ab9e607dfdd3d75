/*
 * Turns a table schema into a FlatBuffers verification action and runs it over a buffer. Verify
 * gets the action from ActionFor, which builds and caches it under a lock; the action checks the
 * root table and its vector of rows, and hands each row to VerifyColumns.
 */
using Google.FlatBuffers;

namespace Kalmir.DataTable;

/// <summary>
/// Checks that a buffer is a well-formed list table of a schema (offsets, vtables, strings and
/// vectors inside the buffer) before any row of it is read.
/// </summary>
public static class TableVerifier
{
    /// <summary>
    /// Keyed by schema name alone: the columns of the first schema seen under a name serve every
    /// later call with that name.
    /// </summary>
    private static readonly Dictionary<string, VerifyTableAction> s_Actions = new();
    private static readonly object s_Lock = new();

    public static bool Verify(ByteBuffer buffer, TableSchema schema)
    {
        // A root needs a 4-byte root offset and a table's 4-byte vtable offset, so 7 remaining
        // bytes are refused here.
        if (buffer.Length - buffer.Position < 8) return false;
        var action = ActionFor(schema);
        try
        {
            // The null identifier skips the file-identifier check, and false means no size prefix.
            return new Verifier(buffer).VerifyBuffer(null, false, action);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            // The run-time verifier overflows on some corrupt offsets instead of answering false.
            return false;
        }
    }

    private static VerifyTableAction ActionFor(TableSchema schema)
    {
        lock (s_Lock)
        {
            if (s_Actions.TryGetValue(schema.Name, out var action)) return action;
            VerifyTableAction row = (v, pos) => VerifyColumns(v, pos, schema.Columns);
            var rowsOffset = (short)schema.Rows.VTableOffset;
            action = (v, pos) => v.VerifyTableStart(pos) && v.VerifyVectorOfTables(pos, rowsOffset, row, false) && v.VerifyTableEnd(pos);
            s_Actions[schema.Name] = action;
            return action;
        }
    }

    private static bool VerifyColumns(Verifier v, uint pos, IReadOnlyList<ColumnSchema> columns)
    {
        if (!v.VerifyTableStart(pos)) return false;
        for (int i = 0; i < columns.Count; i++)
        {
            var c = columns[i];
            short vt = (short)c.VTableOffset;
            // The last argument, false, marks a column as optional, so an absent one passes; an
            // unlisted kind rejects the whole buffer.
            bool ok = c.Kind switch
            {
                ColumnKind.Int or ColumnKind.Float => v.VerifyField(pos, vt, 4, 4, false),
                ColumnKind.UByte or ColumnKind.Bool => v.VerifyField(pos, vt, 1, 1, false),
                ColumnKind.String => v.VerifyString(pos, vt, false),
                ColumnKind.IntVector or ColumnKind.FloatVector => v.VerifyVectorOfData(pos, vt, 4, false),
                ColumnKind.StringVector => v.VerifyVectorOfStrings(pos, vt, false),
                _ => false,
            };
            if (!ok) return false;
        }
        // Closes the nesting level opened by VerifyTableStart; otherwise each row would count as
        // one level deeper, up to the verifier's depth limit.
        return v.VerifyTableEnd(pos);
    }
}
