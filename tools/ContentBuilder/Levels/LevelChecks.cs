namespace ContentBuilder.Levels;

/// <summary>
/// The checks a level map must pass before it is packed; each failure names the level file, the level and the cell.
/// The path-graph view is the builder's own: a wall cell or a blocking part is closed, everything else (doors
/// included, taken as open) is walkable; moves are the four neighbours.
/// </summary>
public static class LevelChecks
{
    /// <summary>
    /// Arrival and exit present, the exit's ride cell reachable from the arrival, nothing but the car shut off by the
    /// exit car's closed door (<paramref name="exitDoorZ"/> deep in the car, null when cars have none), every point on
    /// walkable ground.
    /// </summary>
    public static void Run(LevelCompiler.LevelGrid grid, bool isShop, float? exitDoorZ = null)
    {
        LevelSource src = grid.Source;
        if (grid.Arrival is not { } arrival)
            throw new ContentException($"{src.File}: {src.Name}: the map has no arrival elevator (cell 'A')");
        if (grid.Exit is not { } exit)
        {
            if (!isShop) throw new ContentException($"{src.File}: {src.Name}: the map has no exit elevator (cell 'E'); only a shop stop leaves without one");
        }
        else if (isShop)
        {
            throw LevelCompiler.Fail(src, exit.Row, exit.Col, "is an exit elevator, but a shop stop is left by riding its arrival car back");
        }

        // the agent steps out of the arrival car through its door, on the north side
        (int Row, int Col) step = (arrival.Row - 1, arrival.Col);
        if (!Open(grid, step.Row, step.Col))
            throw LevelCompiler.Fail(src, arrival.Row, arrival.Col, "is the arrival elevator, but the cell before its door (north) is not walkable");

        int[,] from = Distances(grid, arrival);
        if (grid.Exit is { } e)
        {
            int rideRow = e.Row + LevelCompiler.ExitRideCells;
            if (!Inside(grid, rideRow, e.Col) || !Open(grid, rideRow, e.Col))
                throw LevelCompiler.Fail(src, e.Row, e.Col, $"is the exit elevator, but the agent's ride cell {LevelCompiler.ExitRideCells} cells south of it is outside the map or not walkable");
            if (from[rideRow, e.Col] < 0)
                throw LevelCompiler.Fail(src, rideRow, e.Col, $"is where the agent boards the exit (row {e.Row + 1}, column {e.Col + 1}), and it cannot be reached from the arrival (row {arrival.Row + 1}, column {arrival.Col + 1}) with the doors open");
            if (exitDoorZ is { } z) CheckExitDoor(grid, e, arrival, from, (int)MathF.Round(-z));
        }

        foreach ((char c, var at) in grid.Markers)
        {
            if (!Open(grid, at.Row, at.Col)) throw LevelCompiler.Fail(src, at.Row, at.Col, "is a point on ground that is not walkable");
        }
        foreach (LevelSource.SpawnDecl s in src.Spawns.Values)
        {
            if (s.Path == null) continue;
            if (!src.Paths.TryGetValue(s.Path, out LevelSource.PathDecl? path))
                throw src.Fail(s.Line, $"spawn '{s.Cell}' walks path '{s.Path}', which no \"path\" line declares");
            var points = new List<(int Row, int Col)> { grid.Markers[s.Cell] };
            foreach ((char a, _) in path.Anchors) points.Add(grid.Markers[a]);
            if (path.Closed) points.Add(points[0]);
            for (int i = 1; i < points.Count; i++)
            {
                if (FirstClosedOnLine(grid, points[i - 1], points[i]) is { } blocked)
                    throw LevelCompiler.Fail(src, blocked.Row, blocked.Col,
                        $"lies on path '{path.Name}' of spawn '{s.Cell}' between row {points[i - 1].Row + 1}, column {points[i - 1].Col + 1} and row {points[i].Row + 1}, column {points[i].Col + 1}, and is not walkable");
            }
        }
        foreach ((char runner, List<char> escape) in src.Escapes)
        {
            if (!src.Spawns.ContainsKey(runner)) throw src.Fail(1, $"escape points are declared for '{runner}', which is no spawn point");
            int[,] reach = Distances(grid, grid.Markers[runner]);
            foreach (char point in escape)
            {
                var at = grid.Markers[point];
                if (reach[at.Row, at.Col] < 0)
                    throw LevelCompiler.Fail(src, at.Row, at.Col, $"is an escape point of '{runner}' that it cannot reach over the grid");
            }
        }
        foreach (LevelSource.PathDecl p in src.Paths.Values)
        {
            if (!src.Spawns.Values.Any(s => s.Path == p.Name)) throw src.Fail(p.Line, $"path '{p.Name}' is walked by no spawn point");
        }
        if (src.Moves.Count > 0 && !src.Spawns.Values.Any(s => IsBoss(s.EnemyType)))
            throw src.Fail(1, "the map has boss move points but no boss spawn point");
    }

    /// <summary>
    /// The exit car's door stays shut until the agent rides, and its opening ends the level: floor that only that door
    /// leads to (a room whose doorway opens under the car) could never be reached. The door closes the three cells
    /// <paramref name="doorCells"/> south of the car; the car's own cells behind it do not count.
    /// </summary>
    private static void CheckExitDoor(LevelCompiler.LevelGrid grid, (int Row, int Col) exit, (int Row, int Col) arrival, int[,] open, int doorCells)
    {
        int doorRow = exit.Row + doorCells;
        bool Door(int r, int c) => r == doorRow && Math.Abs(c - exit.Col) <= 1;
        int[,] shut = Distances(grid, arrival, Door);
        for (int r = 0; r < grid.Depth; r++)
            for (int c = 0; c < grid.Width; c++)
            {
                bool car = r >= exit.Row - 1 && r < doorRow && Math.Abs(c - exit.Col) <= 1;
                if (open[r, c] < 0 || shut[r, c] >= 0 || car || Door(r, c)) continue;
                throw LevelCompiler.Fail(grid.Source, r, c,
                    $"can be reached only through the exit car's door (row {doorRow + 1}, columns {exit.Col}-{exit.Col + 2}), whose opening ends the level: move the doorway away from under the car");
            }
    }

    public static bool IsBoss(int enemyType) => enemyType >= 101 && enemyType <= 999;

    private static bool Inside(LevelCompiler.LevelGrid g, int r, int c) => r >= 0 && c >= 0 && r < g.Depth && c < g.Width;

    private static bool Open(LevelCompiler.LevelGrid g, int r, int c) => Inside(g, r, c) && g.Walkable[r, c];

    /// <summary>Steps from the start over walkable cells (four neighbours) not <paramref name="closed"/>; -1 where it never gets.</summary>
    public static int[,] Distances(LevelCompiler.LevelGrid g, (int Row, int Col) start, Func<int, int, bool>? closed = null)
    {
        var dist = new int[g.Depth, g.Width];
        for (int r = 0; r < g.Depth; r++)
            for (int c = 0; c < g.Width; c++) dist[r, c] = -1;
        var queue = new Queue<(int, int)>();
        dist[start.Row, start.Col] = 0;
        queue.Enqueue(start);
        ReadOnlySpan<(int, int)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (queue.Count > 0)
        {
            (int r, int c) = queue.Dequeue();
            foreach ((int dr, int dc) in steps)
            {
                int nr = r + dr, nc = c + dc;
                if (!Open(g, nr, nc) || dist[nr, nc] >= 0 || (closed != null && closed(nr, nc))) continue;
                dist[nr, nc] = dist[r, c] + 1;
                queue.Enqueue((nr, nc));
            }
        }
        return dist;
    }

    /// <summary>The first closed cell a straight walk between two cell centres crosses (sampled every tenth of a cell).</summary>
    private static (int Row, int Col)? FirstClosedOnLine(LevelCompiler.LevelGrid g, (int Row, int Col) a, (int Row, int Col) b)
    {
        int n = Math.Max(1, 10 * Math.Max(Math.Abs(b.Row - a.Row), Math.Abs(b.Col - a.Col)));
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            int r = (int)MathF.Round(a.Row + (b.Row - a.Row) * t);
            int c = (int)MathF.Round(a.Col + (b.Col - a.Col) * t);
            if (!Open(g, r, c)) return (r, c);
        }
        return null;
    }
}
