/*
 * Turns schema text into TableSchema objects and throws SchemaException at the first thing it does
 * not accept. ReadFolder passes each file's text to ReadFile, which splits the whole text into
 * tokens, parses the declarations with a cursor that Ident and Expect move forward, and only then
 * checks the row table and list table against each other. KindOf gives each column its kind, and
 * CheckMembers tests the member names derived from it. Nothing is kept between calls.
 */
using System.Text;

namespace Kalmir.DataTable;

/// <summary>Failure in a schema file, with file and line.</summary>
public sealed class SchemaException(string message) : Exception(message);

/// <summary>
/// Reads the table schemas: one file per table holding a row type and its list type, in the
/// subset of the FlatBuffers schema language the tables use (namespace, tables, scalar, string
/// and vector fields, line comments).
/// </summary>
public static class FbsSchemaReader
{
    public const string Namespace = "Kalmir.DataTable";

    /// <summary>Reads every *.fbs file of a folder, in ordinal file-name order.</summary>
    public static IReadOnlyList<(string File, TableSchema Table)> ReadFolder(string folder)
    {
        var files = Directory.GetFiles(folder, "*.fbs");
        // GetFiles promises no order, so sorting keeps the result the same from one machine to
        // another.
        Array.Sort(files, StringComparer.Ordinal);
        var result = new List<(string, TableSchema)>(files.Length);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            var table = ReadFile(File.ReadAllText(file), Path.GetFileName(file));
            // ReadFile sees a single file, so a row type declared in two files can only be noticed
            // here.
            if (!names.Add(table.Name)) throw new SchemaException($"{Path.GetFileName(file)}: table {table.Name} is declared twice");
            result.Add((file, table));
        }
        return result;
    }

    /// <summary>Reads one schema file: a row table T and a list table TList whose only field is Ts:[T].</summary>
    public static TableSchema ReadFile(string text, string fileName)
    {
        var tokens = Tokenize(text, fileName);
        int p = 0;
        string? ns = null;
        var tables = new List<(string Name, int Line, List<(string Name, string Type, int Line)> Fields)>();
        while (p < tokens.Count)
        {
            var t = tokens[p];
            if (t.Text == "namespace")
            {
                // A dotted name arrives as separate tokens and is joined again: Kalmir, a dot and
                // DataTable give Kalmir.DataTable. If the semicolon is missing the loop stops at
                // the end of the tokens and Expect reports it.
                var sb = new StringBuilder();
                p++;
                while (p < tokens.Count && tokens[p].Text != ";") sb.Append(tokens[p++].Text);
                Expect(tokens, ref p, ";", fileName);
                ns = sb.ToString();
            }
            else if (t.Text == "table")
            {
                p++;
                var name = Ident(tokens, ref p, fileName);
                Expect(tokens, ref p, "{", fileName);
                var fields = new List<(string, string, int)>();
                while (p < tokens.Count && tokens[p].Text != "}")
                {
                    // Taken before Ident moves the cursor, so later errors about this field give
                    // the line it begins on.
                    int line = tokens[p].Line;
                    string field = Ident(tokens, ref p, fileName);
                    Expect(tokens, ref p, ":", fileName);
                    string type;
                    if (p < tokens.Count && tokens[p].Text == "[")
                    {
                        p++;
                        // The brackets stay in the type text, without any spaces from the source,
                        // because KindOf and the check of the rows vector compare whole strings
                        // such as [int].
                        type = "[" + Ident(tokens, ref p, fileName) + "]";
                        Expect(tokens, ref p, "]", fileName);
                    }
                    else type = Ident(tokens, ref p, fileName);
                    // This test and the next come before the semicolon is expected, so a default
                    // or an attribute gets a message of its own instead of a complaint about a
                    // missing semicolon.
                    if (p < tokens.Count && tokens[p].Text == "=")
                        throw new SchemaException($"{fileName}:{line}: field {field}: defaults other than zero are not supported");
                    if (p < tokens.Count && tokens[p].Text == "(")
                        throw new SchemaException($"{fileName}:{line}: field {field}: attributes are not supported");
                    Expect(tokens, ref p, ";", fileName);
                    fields.Add((field, type, line));
                }
                Expect(tokens, ref p, "}", fileName);
                tables.Add((name, t.Line, fields));
            }
            else
            {
                throw new SchemaException($"{fileName}:{t.Line}: unexpected '{t.Text}' (only namespace and table declarations are supported)");
            }
        }

        // Also fails when no namespace was declared, since ns is then still null.
        if (ns != Namespace) throw new SchemaException($"{fileName}: namespace must be {Namespace}");
        if (tables.Count != 2) throw new SchemaException($"{fileName}: expected a row table and its list table, found {tables.Count} tables");
        // Position decides the roles: the row table comes first, its list second. For DTJob the
        // second table must be DTJobList with the single field DTJobs:[DTJob].
        var row = tables[0];
        var list = tables[1];
        if (list.Name != row.Name + "List")
            throw new SchemaException($"{fileName}:{list.Line}: the second table must be {row.Name}List");

        var columns = new List<ColumnSchema>(row.Fields.Count);
        // Seeded with names that are taken whatever the columns are, then shared by all columns of
        // the row. A column Byte_Buffer gets the accessor ByteBuffer and is refused for that
        // reason.
        var members = new HashSet<string>(StringComparer.Ordinal)
        {
            "ByteBuffer", "__init", "__assign", "GetRootAs" + row.Name,
            "Create" + row.Name, "Start" + row.Name, "End" + row.Name,
        };
        for (int i = 0; i < row.Fields.Count; i++)
        {
            var f = row.Fields[i];
            var kind = KindOf(f.Type, fileName, f.Line, f.Name);
            // KindOf gives this kind to any bracketed type it does not know, so [bool] is refused
            // here as well.
            if (kind == ColumnKind.TableVector)
                throw new SchemaException($"{fileName}:{f.Line}: column {f.Name}: a row may not hold a vector of tables");
            // The slot is the field's position in the declaration: the third field gets slot 2 and
            // vtable offset 4 + 2 * 2 = 8. Inserting or reordering fields in a schema therefore
            // moves the offsets of the columns behind them.
            var col = new ColumnSchema(f.Name, kind, i);
            CheckMembers(col, row.Name, members, fileName, f.Line);
            columns.Add(col);
        }
        if (columns.Count == 0) throw new SchemaException($"{fileName}:{row.Line}: table {row.Name} has no columns");

        if (list.Fields.Count != 1)
            throw new SchemaException($"{fileName}:{list.Line}: {list.Name} must have exactly one field, the rows vector");
        var lf = list.Fields[0];
        if (lf.Type != "[" + row.Name + "]")
            throw new SchemaException($"{fileName}:{lf.Line}: {list.Name}.{lf.Name} must be a vector of {row.Name}");
        if (lf.Name != row.Name + "s")
            throw new SchemaException($"{fileName}:{lf.Line}: the rows vector must be named {row.Name}s");
        var rows = new ColumnSchema(lf.Name, ColumnKind.TableVector, 0, row.Name);
        return new TableSchema(row.Name, columns, list.Name, rows);
    }

    /// <summary>
    /// Both spellings of a scalar lead to the same kind. The general bracket arm has to stay below
    /// the known vectors, or it would take [int] and the others too. An unknown type without
    /// brackets throws.
    /// </summary>
    private static ColumnKind KindOf(string type, string file, int line, string field) => type switch
    {
        "int" or "int32" => ColumnKind.Int,
        "float" or "float32" => ColumnKind.Float,
        "ubyte" or "uint8" => ColumnKind.UByte,
        "bool" => ColumnKind.Bool,
        "string" => ColumnKind.String,
        "[int]" or "[int32]" => ColumnKind.IntVector,
        "[float]" or "[float32]" => ColumnKind.FloatVector,
        "[string]" => ColumnKind.StringVector,
        _ when type.StartsWith('[') => ColumnKind.TableVector,
        _ => throw new SchemaException($"{file}:{line}: column {field}: type '{type}' is not supported"),
    };

    // Every generated member name of a column must be unique within its type and differ from the type's name.
    private static void CheckMembers(ColumnSchema col, string typeName, HashSet<string> members, string file, int line)
    {
        // Ident lets through names that leave no usable accessor once the underscores are gone: a
        // lone underscore becomes empty, and _1st becomes 1st.
        if (col.Accessor.Length == 0 || !(char.IsLetter(col.Accessor[0])))
            throw new SchemaException($"{file}:{line}: column {col.Name}: accessor name must start with a letter");
        // Collects the names this column brings, which depend on its kind. A string column title
        // yields Title, GetTitleBytes, GetTitleArray and AddTitle; a vector adds a length and
        // three builder names, and only number vectors also get the Bytes and Array pair.
        var names = new List<string> { col.Accessor };
        if (col.Kind == ColumnKind.String) { names.Add("Get" + col.Accessor + "Bytes"); names.Add("Get" + col.Accessor + "Array"); }
        if (col.IsVector) names.Add(col.Accessor + "Length");
        if (col.Kind is ColumnKind.IntVector or ColumnKind.FloatVector) { names.Add("Get" + col.Accessor + "Bytes"); names.Add("Get" + col.Accessor + "Array"); }
        names.Add("Add" + col.Accessor);
        if (col.IsVector)
        {
            names.Add("Create" + col.Accessor + "Vector");
            names.Add("Create" + col.Accessor + "VectorBlock");
            names.Add("Start" + col.Accessor + "Vector");
        }
        foreach (string n in names)
        {
            // C# does not allow a member to carry the name of its enclosing type.
            if (n == typeName) throw new SchemaException($"{file}:{line}: column {col.Name}: member {n} has the type's own name");
            // The set still holds the names of earlier columns, so clashes between columns show up
            // here: an [int] column Items brings ItemsLength, which a column Items_Length would
            // bring again.
            if (!members.Add(n)) throw new SchemaException($"{file}:{line}: column {col.Name}: member {n} is generated twice");
        }
    }

    /// <summary>
    /// Returns the name at the cursor and steps past it; on failure it throws without moving. Words
    /// such as table are not reserved, so a field may be called that. Reading the first character
    /// needs no length check because Tokenize produces no empty tokens.
    /// </summary>
    private static string Ident(List<Token> tokens, ref int p, string file)
    {
        if (p >= tokens.Count) throw new SchemaException($"{file}: unexpected end of file");
        var t = tokens[p];
        if (!IsIdentStart(t.Text[0])) throw new SchemaException($"{file}:{t.Line}: expected a name, found '{t.Text}'");
        p++;
        return t.Text;
    }

    private static void Expect(List<Token> tokens, ref int p, string text, string file)
    {
        // Tested first because past the end there is no token to take a line number from.
        if (p >= tokens.Count) throw new SchemaException($"{file}: unexpected end of file, expected '{text}'");
        if (tokens[p].Text != text) throw new SchemaException($"{file}:{tokens[p].Line}: expected '{text}', found '{tokens[p].Text}'");
        p++;
    }

    private readonly record struct Token(string Text, int Line);

    private static bool IsIdentStart(char c) => char.IsAsciiLetter(c) || c == '_';
    private static bool IsIdentPart(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';

    private static List<Token> Tokenize(string text, string file)
    {
        var tokens = new List<Token>();
        int line = 1;
        // The header has no increment: each branch moves i past what it consumed, and a new branch
        // must do the same or the loop will not end.
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            // Must come before the white space test, which would also accept a newline but not
            // count the line.
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                while (i < text.Length && text[i] != '\n') i++;
                // The newline ending the comment is left in place so that the next round counts
                // it.
                continue;
            }
            if (IsIdentStart(c))
            {
                int s = i;
                while (i < text.Length && IsIdentPart(text[i])) i++;
                tokens.Add(new Token(text[s..i], line));
                continue;
            }
            // ReadFile accepts no numbers, yet they must become tokens: the whole text is split
            // before parsing, so without this branch x:int = 5; would fail on the character 5
            // rather than with the message about defaults.
            if (char.IsAsciiDigit(c) || c == '-')
            {
                int s = i++;
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '.')) i++;
                tokens.Add(new Token(text[s..i], line));
                continue;
            }
            if ("{}[]:;.=()".Contains(c))
            {
                tokens.Add(new Token(c.ToString(), line));
                i++;
                continue;
            }
            throw new SchemaException($"{file}:{line}: unexpected character '{c}'");
        }
        return tokens;
    }
}
