using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder.Levels;

/// <summary>
/// Fits a placed moving laser's sweep to its map. A part whose root holds a <c>Laser</c> with children "StartPoint"
/// and "EndPoint" at different places shuttles its emitter between them; the part gives the sweep's axis (across
/// its beams) and full length. Placed on a map, the sweep runs from the start point either way along that axis,
/// whichever has the longer run of open cells (the part's own way on a tie), and ends inside that run: the part's
/// length where it fits, else the centre of the last open cell. Open cells are those the path graph may cross (not a
/// wall, nor a blocking part or its span) and not an elevator. The beams are left as the part has them.
/// </summary>
public static class LaserSweep
{
    private const float Eps = 1e-3f;

    /// <summary>Moves the placed part's "EndPoint" into the open floor; a part that is no moving laser is left alone.</summary>
    public static void Apply(LevelCompiler.LevelGrid grid, int row, int col, JsonObject placed)
    {
        if (!HasLaser(placed) || Child(placed, "StartPoint") is not { } startObj || Child(placed, "EndPoint") is not { } endObj) return;
        LevelSource src = grid.Source;
        if (!TryVec(startObj["position"], out Vector3 start) || !TryVec(endObj["position"], out Vector3 end)) return;
        var along = new Vector3(end.X - start.X, 0f, end.Z - start.Z);
        float length = along.Length();
        // a fixed laser: both points in one place
        if (length < Eps) return;
        TryVec(placed["rotation"], out Vector3 euler);
        Quaternion turn = MathEx.FromEuler(euler);
        Vector3 way = Vector3.Transform(along / length, turn);
        // one metre cells: a sweep runs along a row or a column
        if (MathF.Abs(MathF.Abs(way.X) + MathF.Abs(way.Z) - 1f) > Eps)
            throw LevelCompiler.Fail(src, row, col, $"is a moving laser whose sweep runs at {Deg(way):0.#} degrees; it must run north, south, east or west");
        int dCol = (int)MathF.Round(way.X), dRow = -(int)MathF.Round(way.Z);

        Vector3 at = Vector3.Transform(start, turn);
        int r0 = row - (int)MathF.Round(at.Z), c0 = col + (int)MathF.Round(at.X);
        if (!Open(grid, r0, c0))
            throw LevelCompiler.Fail(src, row, col, $"is a moving laser whose sweep starts at row {r0 + 1}, column {c0 + 1}, which is not open floor");

        int cells = (int)MathF.Ceiling(length - Eps);
        int forward = Run(grid, r0, c0, dRow, dCol, cells);
        int back = Run(grid, r0, c0, -dRow, -dCol, cells);
        int sign = back > forward ? -1 : 1;
        int run = Math.Max(forward, back);
        if (run == 0)
            throw LevelCompiler.Fail(src, row, col, $"is a moving laser with no open floor to sweep along (the cells {Way(dRow, dCol)} and {Way(-dRow, -dCol)} of it are closed)");
        float reach = MathF.Min(length, run);
        Vector3 newEnd = start + along / length * (sign * reach);
        endObj["position"] = LevelCompiler.Vec(newEnd.X, end.Y, newEnd.Z);
    }

    /// <summary>Open cells in a row from (r, c), not counting it, at most <paramref name="max"/>.</summary>
    private static int Run(LevelCompiler.LevelGrid grid, int r, int c, int dRow, int dCol, int max)
    {
        int n = 0;
        while (n < max && Open(grid, r + (n + 1) * dRow, c + (n + 1) * dCol)) n++;
        return n;
    }

    public static bool Open(LevelCompiler.LevelGrid grid, int r, int c)
        => r >= 0 && c >= 0 && r < grid.Depth && c < grid.Width && grid.Walkable[r, c]
            && grid.Cells[r, c] is not { Kind: LevelLegend.CellKind.Arrival or LevelLegend.CellKind.Exit };

    private static string Way(int dRow, int dCol) => (dRow, dCol) switch
    {
        (-1, 0) => "north",
        (1, 0) => "south",
        (0, 1) => "east",
        _ => "west",
    };

    private static float Deg(Vector3 way) => (MathF.Atan2(way.X, way.Z) * MathEx.Rad2Deg + 360f) % 360f;

    private static bool HasLaser(JsonObject obj)
    {
        if (obj["components"] is not JsonArray comps) return false;
        foreach (JsonNode? c in comps)
            if (c is JsonObject o && o["type"] is JsonValue t && t.TryGetValue(out string? type) && type == "Laser") return true;
        return false;
    }

    private static JsonObject? Child(JsonObject obj, string name)
    {
        if (obj["children"] is not JsonArray kids) return null;
        foreach (JsonNode? k in kids)
            if (k is JsonObject o && o["name"] is JsonValue n && n.TryGetValue(out string? s) && s == name) return o;
        return null;
    }

    private static bool TryVec(JsonNode? node, out Vector3 v)
    {
        v = Vector3.Zero;
        if (node is not JsonArray { Count: 3 } a) return false;
        Span<float> f = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue x || !x.TryGetValue(out double d)) return false;
            f[i] = (float)d;
        }
        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }
}
