/*
 * Turns JSON table sources into FlatBuffers buffers that share one layout, a root table whose
 * single field is a vector of row tables. CompileFolder passes each uniquely named file to
 * Compile, which parses it and finds its schema; Build then walks the rows, with Read turning
 * cells into ColumnValue entries and WriteRow writing them as one table per row. Content faults
 * are collected in the caller's error list instead of thrown, so one run can report many. A table
 * with a fault yields no buffer, while the other tables still compile. FlatBuffers forbids
 * nesting, so strings and vectors go into the builder before their row, and rows before the vector
 * that lists them.
 */
using System.Text.Json;
using Google.FlatBuffers;

namespace Kalmir.DataTable;

/// <summary>A table source compiled to its FlatBuffers buffer (not yet compressed).</summary>
public sealed class CompiledTable
{
    public CompiledTable(string assetName, TableSchema schema, byte[] buffer, int rowCount)
    {
        AssetName = assetName;
        Schema = schema;
        Buffer = buffer;
        RowCount = rowCount;
    }

    /// <summary>Asset name in the table bundle: the table's name, or the language's for a localisation table.</summary>
    public string AssetName { get; }
    public TableSchema Schema { get; }
    public byte[] Buffer { get; }
    public int RowCount { get; }

    /// <summary>
    /// Wraps the same array without copying, so a write through the view changes Buffer. Each call
    /// returns a new ByteBuffer starting at position 0, which is where a finished buffer keeps its
    /// root offset.
    /// </summary>
    public ByteBuffer View() => new(Buffer);
}

/// <summary>
/// Compiles the JSON table sources: one file per table, {"rows": [ {column: value, ...}, ... ]}, with an optional
/// "schema" naming the row type when the file is not named after it (the localisation files are named after
/// their language). A column left out or null is absent; "" and [] are present and empty.
/// </summary>
public static class TableCompiler
{
    /// <summary>Compiles every *.json under <paramref name="folder"/> (subfolders included), in ordinal path order.</summary>
    public static List<CompiledTable> CompileFolder(string folder, List<TableContentError> errors)
    {
        var result = new List<CompiledTable>();
        if (!Directory.Exists(folder))
        {
            // Row -1 with a null key and column marks a fault of the whole source rather than of
            // one row; Compile uses the same form.
            errors.Add(new TableContentError(folder, -1, null, null, "the table folder does not exist"));
            return result;
        }
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        // Directory.GetFiles promises no order. Sorting keeps the output stable between runs and
        // machines, and fixes which of two clashing files is kept.
        Array.Sort(files, StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            string asset = Path.GetFileNameWithoutExtension(file);
            string rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (seen.TryGetValue(asset, out var other))
            {
                errors.Add(new TableContentError(asset, -1, null, null, $"{rel} and {other} compile to the same asset name"));
                continue;
            }
            seen[asset] = rel;
            var table = Compile(asset, File.ReadAllText(file), errors);
            // A faulty table is left out and the loop goes on, so the list may hold good tables
            // while errors is not empty.
            if (table != null) result.Add(table);
        }
        return result;
    }

    /// <summary>Compiles one table source; null (with errors added) when it has faults.</summary>
    public static CompiledTable? Compile(string assetName, string json, List<TableContentError> errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            errors.Add(new TableContentError(assetName, -1, null, null, "not valid JSON: " + e.Message));
            return null;
        }
        // The JsonElement values below are views into doc, so Build has to finish before it is
        // disposed. The compiled table keeps only bytes and no element.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new TableContentError(assetName, -1, null, null, "the file must hold an object with \"rows\""));
                return null;
            }
            string schemaName = assetName;
            JsonElement rows = default;
            bool hasRows = false;
            foreach (var p in root.EnumerateObject())
            {
                // Both properties are only noted here and used after the loop, so "schema" may
                // come after "rows". A "schema" that is not a string falls through to the unknown
                // property error.
                if (p.Name == "schema" && p.Value.ValueKind == JsonValueKind.String) schemaName = p.Value.GetString()!;
                else if (p.Name == "rows") { rows = p.Value; hasRows = true; }
                else
                {
                    errors.Add(new TableContentError(assetName, -1, null, null, $"unknown property \"{p.Name}\" (expected \"schema\" and \"rows\")"));
                    return null;
                }
            }
            var schema = DataTableSchemas.Find(schemaName);
            if (schema == null)
            {
                errors.Add(new TableContentError(assetName, -1, null, null, $"no table schema named {schemaName}"));
                return null;
            }
            if (!hasRows || rows.ValueKind != JsonValueKind.Array)
            {
                errors.Add(new TableContentError(assetName, -1, null, null, "\"rows\" must be an array"));
                return null;
            }
            return Build(assetName, schema, rows, errors);
        }
    }

    private static CompiledTable? Build(string asset, TableSchema schema, JsonElement rows, List<TableContentError> errors)
    {
        // The list may already hold errors of earlier tables, so success is judged by whether the
        // count grew during this call, not by the list being empty.
        int before = errors.Count;
        var b = new FlatBufferBuilder(4096);
        int count = rows.GetArrayLength();
        var offsets = new int[count];
        // One scratch array serves all rows. It is filled by column slot here and read by column
        // index in WriteRow, so a column's slot must equal its position in schema.Columns.
        var values = new ColumnValue[schema.Columns.Count];
        int r = 0;
        foreach (var row in rows.EnumerateArray())
        {
            string? key = RowKey(row, schema);
            if (row.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new TableContentError(asset, r, key, null, "a row must be an object"));
                r++;
                continue;
            }
            // Without this, a column left out of one row would keep the previous row's value.
            Array.Clear(values);
            foreach (var p in row.EnumerateObject())
            {
                var col = schema.Find(p.Name);
                if (col == null)
                {
                    errors.Add(new TableContentError(asset, r, key, p.Name, $"{schema.Name} has no column {p.Name}"));
                    continue;
                }
                if (values[col.Slot].Present)
                {
                    errors.Add(new TableContentError(asset, r, key, p.Name, "the column is given twice"));
                    continue;
                }
                // Null leaves Present false, exactly as if the column were missing, so a later
                // non-null entry for the same column in that row is still accepted.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                string? problem = Read(b, col, p.Value, out values[col.Slot]);
                if (problem != null) errors.Add(new TableContentError(asset, r, key, p.Name, problem));
            }
            // A row with bad cells is still written, which lets the loop go on and report faults
            // in later rows; the buffer is dropped below.
            offsets[r] = WriteRow(b, schema, values);
            r++;
        }
        if (errors.Count != before) return null;

        b.StartVector(4, count, 4);
        // FlatBuffers builds from the end of the buffer towards the front, so elements are added
        // last to first: rows A, B, C are added as C, B, A and read back as A, B, C.
        for (int i = count - 1; i >= 0; i--) b.AddOffset(offsets[i]);
        var vector = b.EndVector();
        // The root table has one field, slot 0, holding the row vector.
        b.StartTable(1);
        b.AddOffset(0, vector.Value, 0);
        b.Finish(b.EndTable());
        return new CompiledTable(asset, schema, b.SizedByteArray(), count);
    }

    /// <summary>
    /// One parsed cell. Int serves int, ubyte and bool (as 0 or 1) columns, Float serves float
    /// columns, and Offset is where a string or vector already sits in the builder.
    /// </summary>
    private struct ColumnValue
    {
        public bool Present;
        public int Int;
        public float Float;
        public int Offset;
    }

    /// <summary>
    /// Gives the first column's value as text, used only to identify the row in error messages. It
    /// runs before the row's kind is checked, hence the guard: TryGetProperty throws on anything
    /// but an object.
    /// </summary>
    private static string? RowKey(JsonElement row, TableSchema schema)
    {
        if (row.ValueKind != JsonValueKind.Object) return null;
        string keyName = schema.Columns[0].Name;
        if (!row.TryGetProperty(keyName, out var k)) return null;
        return k.ValueKind switch
        {
            JsonValueKind.Number => k.GetRawText(),
            JsonValueKind.String => k.GetString(),
            _ => null,
        };
    }

    // Reads one JSON value; strings and vectors are written at once (they must precede their row).
    private static string? Read(FlatBufferBuilder b, ColumnSchema col, JsonElement v, out ColumnValue value)
    {
        value = default;
        // Set before the value is checked, so a second entry for a column is reported as a
        // duplicate even when the first was bad.
        value.Present = true;
        switch (col.Kind)
        {
            case ColumnKind.Int:
                // The kind is tested first because TryGetInt32 throws on a non-number. It returns
                // false for 1.5 or 3000000000.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value.Int)) return $"expected a whole number (int32), found {Show(v)}";
                return null;
            case ColumnKind.UByte:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value.Int) || value.Int < 0 || value.Int > 255)
                    return $"expected a whole number from 0 to 255, found {Show(v)}";
                return null;
            case ColumnKind.Float:
                // The check is made after narrowing to float: 1e39 is a valid double but becomes
                // infinity as a float, so it is refused.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !float.IsFinite((float)d))
                    return $"expected a number, found {Show(v)}";
                value.Float = (float)d;
                return null;
            case ColumnKind.Bool:
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"expected true or false, found {Show(v)}";
                value.Int = v.ValueKind == JsonValueKind.True ? 1 : 0;
                return null;
            case ColumnKind.String:
                if (v.ValueKind != JsonValueKind.String) return $"expected a string, found {Show(v)}";
                // Equal strings in one table are stored once, and their cells share the offset.
                value.Offset = b.CreateSharedString(v.GetString()!).Value;
                return null;
            case ColumnKind.IntVector:
            case ColumnKind.FloatVector:
            case ColumnKind.StringVector:
                return ReadVector(b, col, v, ref value);
            default:
                return "this column kind cannot be written from a table source";
        }
    }

    /// <summary>
    /// Elements are checked and gathered before StartVector, so a bad one returns without leaving a
    /// vector open in the builder. Only the first bad element is reported.
    /// </summary>
    private static string? ReadVector(FlatBufferBuilder b, ColumnSchema col, JsonElement v, ref ColumnValue value)
    {
        if (v.ValueKind != JsonValueKind.Array) return $"expected an array, found {Show(v)}";
        int n = v.GetArrayLength();
        int i = 0;
        switch (col.Kind)
        {
            case ColumnKind.IntVector:
            {
                var items = new int[n];
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out items[i])) return $"element {i}: expected a whole number (int32), found {Show(e)}";
                    i++;
                }
                b.StartVector(4, n, 4);
                for (int k = n - 1; k >= 0; k--) b.AddInt(items[k]);
                break;
            }
            case ColumnKind.FloatVector:
            {
                var items = new float[n];
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !float.IsFinite((float)d))
                        return $"element {i}: expected a number, found {Show(e)}";
                    items[i++] = (float)d;
                }
                b.StartVector(4, n, 4);
                for (int k = n - 1; k >= 0; k--) b.AddFloat(items[k]);
                break;
            }
            default:
            {
                var items = new StringOffset[n];
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.String) return $"element {i}: expected a string, found {Show(e)}";
                    // Strings must be complete before StartVector, since the builder cannot create
                    // one inside an open vector.
                    items[i++] = b.CreateSharedString(e.GetString()!);
                }
                b.StartVector(4, n, 4);
                for (int k = n - 1; k >= 0; k--) b.AddOffset(items[k].Value);
                break;
            }
        }
        value.Offset = b.EndVector().Value;
        return null;
    }

    // Same field order as the generated Create functions: 4-byte fields from the highest slot down, then 1-byte ones.
    private static int WriteRow(FlatBufferBuilder b, TableSchema schema, ColumnValue[] values)
    {
        var cols = schema.Columns;
        b.StartTable(cols.Count);
        for (int pass = 0; pass < 2; pass++)
        {
            int width = pass == 0 ? 4 : 1;
            for (int i = cols.Count - 1; i >= 0; i--)
            {
                var c = cols[i];
                // Pass 0 takes the 4-byte columns, including string and vector offsets, and pass 1
                // the 1-byte ones. Absent columns are not written, so readers get the field's
                // default.
                if (c.InlineSize != width || !values[i].Present) continue;
                var v = values[i];
                switch (c.Kind)
                {
                    // The last argument is the default, and the builder omits a field equal to it:
                    // an explicit 0 or false is stored just like a missing column. An empty string
                    // or vector has a non-zero offset, so it stays present.
                    case ColumnKind.Int: b.AddInt(c.Slot, v.Int, 0); break;
                    case ColumnKind.Float: b.AddFloat(c.Slot, v.Float, 0.0); break;
                    case ColumnKind.UByte: b.AddByte(c.Slot, (byte)v.Int, 0); break;
                    case ColumnKind.Bool: b.AddBool(c.Slot, v.Int != 0, false); break;
                    default: b.AddOffset(c.Slot, v.Offset, 0); break;
                }
            }
        }
        return b.EndTable();
    }

    private static string Show(JsonElement v)
    {
        string text = v.GetRawText();
        // Keeps messages short: a 100-character value is shown as its first 40 characters plus
        // "...".
        return text.Length > 40 ? text[..40] + "..." : text;
    }
}
