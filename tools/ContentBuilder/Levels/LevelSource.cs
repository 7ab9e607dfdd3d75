/*
 * Turns the text of a level map into declarations and rows of cells, stopping at the first problem
 * with its file and line. Parse reads header lines, handing spawn, path and object lines to their
 * Add methods, until "map" switches it to collecting rows for the rest of the text. Cell
 * characters taken from the header pass through Cell, which uses Declared to keep one character
 * from having two meanings. References by name, such as a spawn's path, are stored as written, so
 * the lines they refer to may come later.
 */
using System.Globalization;

namespace ContentBuilder.Levels;

/// <summary>
/// One level map as written in assets/levels/&lt;Environment&gt;/&lt;Name&gt;.level: header lines, then "map" and the
/// grid, one text row per row of 1 m cells, north (far from the arrival) at the top. Lines starting with "//" are
/// comments; a blank line ends nothing. Header lines:
/// <code>
/// level Level_1_3                     the level's name (must match the file name)
/// first                               the arrival is the task's first stop (the car comes up without its sound)
/// half                                the path graph is scanned at half-metre nodes
/// spawn 1 Enemy_2 [ai=ROTATE] [view=60] [face=180] [key] [footprint] [notice=5] [turn=2]
///       [path=p] [wait=2] [end=Loop|Reverse|Stop]
///                                     cell '1' is a spawn point of that enemy type and brain
/// path p a:2 b c:1                    a patrol from the spawn point through cells a, b, c (waits in seconds)
/// move m n o p                        the boss's move points, in order
/// escape G q r s                      the escape points of spawn 'G' (the gold runner), in order
/// object d Door [rot=90] [blocks] [NAME=VALUE ...]
///                                     cell 'd' is the part templates/level/Door.part.json with those parameters
/// </code>
/// Cells not declared here come from the shared legend (<see cref="LevelLegend"/>).
/// </summary>
public sealed class LevelSource
{
    public const string Extension = ".level";

    public string File { get; }
    public string Name { get; private set; } = "";
    public bool IsFirstLevel { get; private set; }
    public bool IsHalfNodes { get; private set; }
    /// <summary>
    /// Index 0 is the top row of the map. Once Parse returns, there is at least one row and the
    /// widths are equal.
    /// </summary>
    public List<string> Rows { get; } = new();
    public Dictionary<char, SpawnDecl> Spawns { get; } = new();
    public Dictionary<string, PathDecl> Paths { get; } = new(StringComparer.Ordinal);
    public List<char> Moves { get; } = new();
    /// <summary>
    /// Keyed by the runner's spawn cell as written; it is not looked up among the spawns here, so
    /// the escape line may come before the spawn line.
    /// </summary>
    public Dictionary<char, List<char>> Escapes { get; } = new();
    public Dictionary<char, ObjectDecl> Objects { get; } = new();

    /// <summary>Line of the first map row in the file (for errors).</summary>
    public int MapLine { get; private set; }

    /// <summary>
    /// The first row stands for all of them, which holds once Parse has compared the widths.
    /// </summary>
    public int Width => Rows.Count == 0 ? 0 : Rows[0].Length;
    public int Depth => Rows.Count;

    /// <summary>
    /// Instances come from Parse alone, so callers receive a source that has passed its checks.
    /// </summary>
    private LevelSource(string file) => File = file;

    /// <summary>
    /// EnemyType and AIMoveType are enum values as integers, while EnemyName keeps the word from
    /// the file for messages. Path is a name still to be resolved, or null for none. EndMode is 0
    /// for Loop, 1 for Reverse and 2 for Stop.
    /// </summary>
    public sealed record SpawnDecl(char Cell, int EnemyType, string EnemyName, int AIMoveType, float View, float Face, bool Key,
        bool Footprint, float Notice, float Turn, string? Path, float Wait, int EndMode, int Line);

    /// <summary>
    /// Anchors keep the order of the line, with a wait of 0 where none is written. Closed is set by
    /// the word "loop".
    /// </summary>
    public sealed record PathDecl(string Name, IReadOnlyList<(char Cell, float Wait)> Anchors, bool Closed, int Line);

    /// <summary>
    /// Params holds the NAME=VALUE pairs left after "rot" and a bare "blocks" are taken out.
    /// </summary>
    public sealed record ObjectDecl(char Cell, string Part, float Rotation, bool Blocks, IReadOnlyDictionary<string, string> Params, int Line);

    public static LevelSource Parse(string file, string text)
    {
        var src = new LevelSource(file);
        // Splitting keeps empty lines, so i + 1 stays the line number an editor shows.
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        bool inMap = false;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string raw = lines[i];
            if (inMap)
            {
                // Just the end is trimmed, because leading spaces are cells and removing them
                // would shift the columns. Header words mean nothing from here on: a row reading
                // "half" is four cells.
                string row = raw.TrimEnd();
                if (row.Length == 0 || row.StartsWith("//", StringComparison.Ordinal)) continue;
                src.Rows.Add(row);
                continue;
            }
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            // A null separator splits on any white space, tabs included. The line is not empty
            // after trimming, so words[0] exists.
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "level":
                    if (words.Length != 2) throw src.Fail(lineNo, "\"level\" takes the level's name");
                    // Fail puts the name in its messages from this point on; errors on earlier
                    // lines carry just the file and line.
                    src.Name = words[1];
                    break;
                case "first": src.IsFirstLevel = true; break;
                case "half": src.IsHalfNodes = true; break;
                case "spawn": src.AddSpawn(words, lineNo); break;
                case "path": src.AddPath(words, lineNo); break;
                case "move":
                    // Each cell is stored before the next is checked, so "move m m" is refused as
                    // a double declaration.
                    for (int w = 1; w < words.Length; w++) src.Moves.Add(src.Cell(words[w], lineNo, "move"));
                    break;
                case "object": src.AddObject(words, lineNo); break;
                case "escape":
                    if (words.Length < 3 || words[1].Length != 1) throw src.Fail(lineNo, "escape needs the runner's spawn cell and its escape cells: escape G q r");
                    // Without this test a second line for the same runner would replace the first
                    // list unnoticed.
                    if (src.Escapes.ContainsKey(words[1][0])) throw src.Fail(lineNo, $"the escape points of '{words[1]}' are declared twice");
                    var escape = new List<char>();
                    for (int w = 2; w < words.Length; w++) escape.Add(src.Cell(words[w], lineNo, "escape"));
                    src.Escapes[words[1][0]] = escape;
                    break;
                case "map":
                    inMap = true;
                    src.MapLine = lineNo + 1;
                    break;
                default:
                    throw src.Fail(lineNo, $"unknown header line \"{words[0]}\" (level, first, half, spawn, path, move, escape, object, map)");
            }
        }
        // Header lines may come in any order before "map", so a missing name or map can be known
        // only after the whole text is read.
        if (src.Name.Length == 0) throw src.Fail(1, "no \"level NAME\" line");
        if (src.Rows.Count == 0) throw src.Fail(lines.Length, "no map: write \"map\" and the rows of cells after the header");
        for (int r = 0; r < src.Rows.Count; r++)
        {
            // Columns are indexed against the first row's width, so a shorter or longer row cannot
            // pass. Rows of 12, 12 and 11 cells are reported as map row 3 with 11 cells against
            // 12.
            if (src.Rows[r].Length != src.Width)
                throw new ContentException($"{file}: {src.Name}: map row {r + 1} has {src.Rows[r].Length} cells, the first row {src.Width}; every row needs the same width");
        }
        return src;
    }

    /// <summary>
    /// Builds the exception without throwing it, so call sites write "throw" and can use it inside
    /// expressions.
    /// </summary>
    public ContentException Fail(int line, string problem) => new($"{File}:{line}: {(Name.Length > 0 ? Name + ": " : "")}{problem}");

    /// <summary>Where a cell is, in the words every error uses.</summary>
    public string Where(int row, int col) => $"cell (row {row + 1}, column {col + 1}) '{Rows[row][col]}'";

    /// <summary>
    /// Turns a header word into a cell character that is still free. The wall and floor characters
    /// are refused because their meaning is fixed; "what" names the kind of line for the message.
    /// </summary>
    private char Cell(string word, int line, string what)
    {
        if (word.Length != 1 || char.IsWhiteSpace(word[0]))
            throw Fail(line, $"{what}: '{word}' is not a single cell character");
        char c = word[0];
        if (c is '#' or '.') throw Fail(line, $"{what}: '{c}' is the wall or floor cell");
        if (Declared(c)) throw Fail(line, $"{what}: cell '{c}' is declared twice");
        return c;
    }

    /// <summary>
    /// Looks through the declarations stored so far, including escape points and path anchors, so a
    /// clash is reported on the later of the two lines.
    /// </summary>
    private bool Declared(char c)
    {
        if (Spawns.ContainsKey(c) || Objects.ContainsKey(c) || Moves.Contains(c)) return true;
        foreach (List<char> e in Escapes.Values) if (e.Contains(c)) return true;
        foreach (PathDecl p in Paths.Values)
            foreach ((char a, _) in p.Anchors) if (a == c) return true;
        return false;
    }

    private void AddSpawn(string[] words, int line)
    {
        if (words.Length < 3) throw Fail(line, "spawn needs a cell and an enemy type: spawn 1 Enemy_1 ...");
        char cell = Cell(words[1], line, "spawn");
        int type = EnumValue<Kalmir.MyCommonEnum.EnemyType>(words[2], line, "enemy type");
        // Defaults for settings the line leaves out: the enemy rotates, notice is 5, turn and wait
        // are 2, and the path end is Loop (0).
        int ai = (int)Kalmir.MyCommonEnum.AIMoveType.ROTATE;
        float view = 0f, face = 0f, notice = 5f, turn = 2f, wait = 2f;
        bool key = false, footprint = false;
        string? path = null;
        int end = 0;
        for (int w = 3; w < words.Length; w++)
        {
            (string k, string? v) = KeyValue(words[w]);
            switch (k)
            {
                case "ai": ai = EnumValue<Kalmir.MyCommonEnum.AIMoveType>(Need(k, v, line), line, "AI move type"); break;
                case "view": view = Number(k, v, line); break;
                case "face": face = Number(k, v, line); break;
                case "notice": notice = Number(k, v, line); break;
                case "turn": turn = Number(k, v, line); break;
                case "wait": wait = Number(k, v, line); break;
                case "key": key = true; break;
                case "footprint": footprint = true; break;
                case "path": path = Need(k, v, line); break;
                case "end":
                    end = Need(k, v, line) switch
                    {
                        "Loop" => 0, "Reverse" => 1, "Stop" => 2,
                        _ => throw Fail(line, $"end={v}: the end of a path is Loop, Reverse or Stop"),
                    };
                    break;
                default: throw Fail(line, $"spawn: unknown setting \"{k}\" (ai, view, face, notice, turn, wait, key, footprint, path, end)");
            }
        }
        // A path implies walking it, so "spawn 1 Enemy_2 path=p" gets FIXED_PATH without an ai
        // setting. An explicit ai=ROTATE gives the same result, while any other AI type is kept.
        if (path != null && ai == (int)Kalmir.MyCommonEnum.AIMoveType.ROTATE) ai = (int)Kalmir.MyCommonEnum.AIMoveType.FIXED_PATH;
        Spawns.Add(cell, new SpawnDecl(cell, type, words[2], ai, view, face, key, footprint, notice, turn, path, wait, end, line));
    }

    private void AddPath(string[] words, int line)
    {
        if (words.Length < 3) throw Fail(line, "path needs a name and at least one anchor cell: path p a:2 b");
        string name = words[1];
        if (Paths.ContainsKey(name)) throw Fail(line, $"path '{name}' is declared twice");
        var anchors = new List<(char, float)>();
        bool closed = false;
        for (int w = 2; w < words.Length; w++)
        {
            // "loop" may stand anywhere after the name. It cannot be mistaken for an anchor, since
            // a cell is a single character.
            if (words[w] == "loop")
            {
                closed = true;
                continue;
            }
            string word = words[w];
            float wait = 0f;
            int colon = word.IndexOf(':');
            // "a:2.5" gives cell a with a wait of 2.5, and "a:" fails for want of a number.
            // Testing for more than 0 leaves a lone ":" usable as a cell and lets ":2" fail in
            // Cell as two characters.
            if (colon > 0)
            {
                wait = Number("wait", word[(colon + 1)..], line);
                word = word[..colon];
            }
            anchors.Add((Cell(word, line, "path " + name), wait));
        }
        // The word count above is met by "path p loop", which names no cell and is caught here.
        if (anchors.Count == 0) throw Fail(line, $"path '{name}' has no anchor cells");
        Paths.Add(name, new PathDecl(name, anchors, closed, line));
    }

    private void AddObject(string[] words, int line)
    {
        if (words.Length < 3) throw Fail(line, "object needs a cell and a part name: object d Door rot=90");
        char cell = Cell(words[1], line, "object");
        float rot = 0f;
        bool blocks = false;
        var ps = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int w = 3; w < words.Length; w++)
        {
            (string k, string? v) = KeyValue(words[w]);
            // Words other than rot and a bare "blocks" become part parameters and need a value, so
            // "blocks=1" is a parameter named blocks. A name given twice keeps its last value.
            if (k == "rot") rot = Number(k, v, line);
            else if (k == "blocks" && v == null) blocks = true;
            else ps[k] = Need(k, v, line);
        }
        Objects.Add(cell, new ObjectDecl(cell, words[2], rot, blocks, ps, line));
    }

    /// <summary>
    /// Cuts at the first "=", so "A=b=c" gives A and "b=c". A null value means there was no "=",
    /// which differs from the empty value of "A=".
    /// </summary>
    private static (string, string?) KeyValue(string word)
    {
        int eq = word.IndexOf('=');
        return eq < 0 ? (word, null) : (word[..eq], word[(eq + 1)..]);
    }

    /// <summary>
    /// Refuses both a missing and an empty value, so "path" and "path=" fail with the same message.
    /// </summary>
    private string Need(string key, string? value, int line)
        => string.IsNullOrEmpty(value) ? throw Fail(line, $"\"{key}\" needs a value: {key}=...") : value;

    /// <summary>
    /// The invariant culture makes "2.5" read the same on every machine. NaN and infinities parse
    /// as floats and are turned away by the finite test; negative numbers pass.
    /// </summary>
    private float Number(string key, string? value, int line)
    {
        if (!float.TryParse(Need(key, value, line), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            throw Fail(line, $"{key}={value} is not a number");
        return f;
    }

    /// <summary>
    /// Names are case-sensitive. TryParse also accepts numbers that belong to no member, which
    /// IsDefined then refuses; the message lists the valid names.
    /// </summary>
    private int EnumValue<T>(string word, int line, string what) where T : struct, Enum
    {
        if (Enum.TryParse(word, false, out T v) && Enum.IsDefined(v)) return Convert.ToInt32(v, CultureInfo.InvariantCulture);
        throw Fail(line, $"'{word}' is not an {what} ({string.Join(", ", Enum.GetNames<T>())})");
    }
}
