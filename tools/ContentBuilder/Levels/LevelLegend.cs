using System.Globalization;
using System.Text.Json;

namespace ContentBuilder.Levels;

/// <summary>
/// The shared legend of the level maps, assets/levels/legend.json: what each cell character builds, and how walls
/// look. A cell is one of the built-in kinds ("wall", "floor", "arrival", "exit") or a template part placed at the
/// cell's centre:
/// <code>
/// { "cells": { "#": "wall", ".": "floor", "A": "arrival", "E": "exit",
///              "x": { "part": "level/Crate", "blocks": true, "rot": 0, "params": { "size": 1 } } },
///   "walls": { "height": 2.2, "colors": { "Office": "#7D848C" } },
///   "exitDoor": { "part": "level/EndDoor", "z": -2.6 } }
/// </code>
/// "exitDoor" is the part placed in every exit car (at that depth in the car, facing the level), whose opening ends
/// the level; without it the exit opens when the agent reaches the car's front.
/// "blocks" marks parts the path graph cannot cross (a crate, a glass pane), "span" how many cells a wide one closes
/// along its own x axis (odd, centred on its cell); doors never block the builder's checks (they are taken as open).
/// A new kind of level object is one more line under "cells".
/// </summary>
public sealed class LevelLegend
{
    public const string FileName = "legend.json";

    public enum CellKind { Wall, Floor, Arrival, Exit, Part }

    /// <param name="Span">Cells a blocking part closes along its own x axis, centred on its cell (a 2 m pane: 3).</param>
    public sealed record Cell(char Char, CellKind Kind, string? Part, bool Blocks, float Rotation, IReadOnlyDictionary<string, JsonElement> Params, int Span = 1);

    public IReadOnlyDictionary<char, Cell> Cells { get; }
    public float WallHeight { get; }

    /// <summary>The exit car's door part and where it stands in the car; null part for none.</summary>
    public string? ExitDoorPart { get; private init; }
    public float ExitDoorZ { get; private init; }

    private readonly Dictionary<string, string> m_WallColors;

    public const string DefaultWallColor = "#80868C";

    private LevelLegend(Dictionary<char, Cell> cells, float wallHeight, Dictionary<string, string> colors)
    {
        Cells = cells;
        WallHeight = wallHeight;
        m_WallColors = colors;
    }

    public string WallColor(string environment) => m_WallColors.TryGetValue(environment, out string? c) ? c : DefaultWallColor;

    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static LevelLegend Load(string file, string shown)
    {
        if (!File.Exists(file)) throw new ContentException($"{shown}: the level legend is missing");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(file), s_Options);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{shown}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cells", out JsonElement cells) || cells.ValueKind != JsonValueKind.Object)
                throw new ContentException($"{shown}: needs a \"cells\" object (character -> kind or part)");
            var map = new Dictionary<char, Cell>();
            foreach (JsonProperty p in cells.EnumerateObject())
            {
                if (p.Name.Length != 1 || char.IsWhiteSpace(p.Name[0]))
                    throw new ContentException($"{shown}: cell \"{p.Name}\" must be one character");
                map.Add(p.Name[0], ReadCell(p.Name[0], p.Value, shown));
            }
            foreach (CellKind needed in new[] { CellKind.Wall, CellKind.Floor, CellKind.Arrival, CellKind.Exit })
            {
                if (!map.Values.Any(c => c.Kind == needed))
                    throw new ContentException($"{shown}: no cell character stands for \"{needed.ToString().ToLowerInvariant()}\"");
            }
            float height = 2.2f;
            var colors = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("walls", out JsonElement walls) && walls.ValueKind == JsonValueKind.Object)
            {
                if (walls.TryGetProperty("height", out JsonElement h))
                {
                    if (h.ValueKind != JsonValueKind.Number || h.GetSingle() <= 0.5f)
                        throw new ContentException($"{shown}: walls.height must be a number above 0.5 (metres)");
                    height = h.GetSingle();
                }
                if (walls.TryGetProperty("colors", out JsonElement cs) && cs.ValueKind == JsonValueKind.Object)
                    foreach (JsonProperty c in cs.EnumerateObject()) colors[c.Name] = c.Value.GetString() ?? DefaultWallColor;
            }
            string? door = null;
            float doorZ = 0f;
            if (root.TryGetProperty("exitDoor", out JsonElement ed))
            {
                if (ed.ValueKind != JsonValueKind.Object || !ed.TryGetProperty("part", out JsonElement dp) || dp.ValueKind != JsonValueKind.String)
                    throw new ContentException($"{shown}: \"exitDoor\" needs {{\"part\": NAME, \"z\": DEPTH}}");
                door = dp.GetString();
                if (ed.TryGetProperty("z", out JsonElement dz) && dz.ValueKind == JsonValueKind.Number) doorZ = dz.GetSingle();
            }
            return new LevelLegend(map, height, colors) { ExitDoorPart = door, ExitDoorZ = doorZ };
        }
    }

    private static Cell ReadCell(char c, JsonElement v, string shown)
    {
        var none = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (v.ValueKind == JsonValueKind.String)
        {
            CellKind kind = v.GetString() switch
            {
                "wall" => CellKind.Wall,
                "floor" => CellKind.Floor,
                "arrival" => CellKind.Arrival,
                "exit" => CellKind.Exit,
                _ => throw new ContentException($"{shown}: cell '{c}': \"{v.GetString()}\" is not a kind (wall, floor, arrival, exit) - a part is {{\"part\": NAME}}"),
            };
            return new Cell(c, kind, null, kind == CellKind.Wall, 0f, none);
        }
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("part", out JsonElement part) || part.ValueKind != JsonValueKind.String
            || string.IsNullOrWhiteSpace(part.GetString()))
            throw new ContentException($"{shown}: cell '{c}' needs a kind name or {{\"part\": NAME}}");
        bool blocks = v.TryGetProperty("blocks", out JsonElement b) && b.ValueKind == JsonValueKind.True;
        float rot = v.TryGetProperty("rot", out JsonElement r) && r.ValueKind == JsonValueKind.Number ? r.GetSingle() : 0f;
        int span = 1;
        if (v.TryGetProperty("span", out JsonElement sp))
        {
            if (sp.ValueKind != JsonValueKind.Number || !sp.TryGetInt32(out span) || span < 1 || span % 2 == 0)
                throw new ContentException($"{shown}: cell '{c}': \"span\" must be an odd number of cells (1, 3, ...)");
        }
        var ps = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (v.TryGetProperty("params", out JsonElement pe))
        {
            if (pe.ValueKind != JsonValueKind.Object) throw new ContentException($"{shown}: cell '{c}': \"params\" must be an object");
            foreach (JsonProperty p in pe.EnumerateObject()) ps[p.Name] = p.Value.Clone();
        }
        return new Cell(c, CellKind.Part, part.GetString()!, blocks, rot, ps, span);
    }

    /// <summary>A level's own "object" line as a legend cell (its parameter texts become numbers, booleans or text).</summary>
    public static Cell FromObject(LevelSource.ObjectDecl o)
    {
        var ps = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach ((string k, string v) in o.Params)
        {
            string json = double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _) || v is "true" or "false"
                ? v : JsonSerializer.Serialize(v);
            using var d = JsonDocument.Parse(json);
            ps[k] = d.RootElement.Clone();
        }
        string part = o.Part.Contains('/') ? o.Part : "level/" + o.Part;
        return new Cell(o.Cell, CellKind.Part, part, o.Blocks, o.Rotation, ps);
    }
}
