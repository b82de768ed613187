using System.Numerics;

namespace Scopefall.Engine.Tests;

/// <summary>
/// Levels drawn as text, one character per 1 m cell, seen from above with +Z up the page:
/// '#' is a 2 m wall block, '.' open ground, and letters mark named points on open ground.
/// Agents are given no radius so the walls close exactly their own cells.
/// </summary>
internal sealed class NavMap
{
    private readonly Dictionary<char, Vector3> _marks = new();

    public NavMap(params string[] rows)
    {
        Depth = rows.Length;
        Width = rows[0].Length;
        for (int r = 0; r < rows.Length; r++)
        {
            int z = Depth - 1 - r;
            for (int x = 0; x < Width; x++)
            {
                char c = rows[r][x];
                if (c == '#') Walls.Add((new Vector3(x, 0, z), new Vector3(x + 1, 2, z + 1)));
                else if (c != '.') _marks[c] = new Vector3(x + 0.5f, 0, z + 0.5f);
            }
        }
        Settings = new NavBakeSettings { Min = Vector2.Zero, Max = new Vector2(Width, Depth), CellSize = 1f, AgentRadius = 0f };
        Grid = NavGrid.Bake(Walls, Settings);
    }

    public int Width { get; }
    public int Depth { get; }
    public List<(Vector3 Min, Vector3 Max)> Walls { get; } = new();
    public NavBakeSettings Settings { get; }
    public NavGrid Grid { get; }

    public Vector3 this[char mark] => _marks[mark];

    /// <summary>A world whose navigation system holds this map's grid.</summary>
    public World NewWorld()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        w.ExceptionObserver = e => throw new Xunit.Sdk.XunitException("exception escaped into the frame: " + e);
        w.System<NavigationSystem>().SetGrid(Grid);
        return w;
    }
}

internal static class NavAssert
{
    /// <summary>Every point along the path, sampled finely, is on an open cell.</summary>
    public static void StaysOpen(NavGrid grid, NavPath path)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.05f));
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(grid.IsWalkable(p), $"leg {i} passes through closed ground at {p}");
            }
        }
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
    {
        float dx = expected.X - actual.X, dz = expected.Z - actual.Z;
        Assert.True(MathF.Sqrt(dx * dx + dz * dz) <= tolerance, $"expected near {expected}, was {actual}");
    }

    /// <summary>The shortest 8-neighbour cost between two cells, by plain Dijkstra (for checking A*).</summary>
    public static float ShortestCost(NavGrid grid, Vector3 from, Vector3 to)
    {
        Assert.True(grid.TryGetCell(from, out int sx, out int sz));
        Assert.True(grid.TryGetCell(to, out int gx, out int gz));
        var dist = new Dictionary<(int, int), float> { [(sx, sz)] = 0f };
        var queue = new PriorityQueue<(int X, int Z), float>();
        queue.Enqueue((sx, sz), 0f);
        while (queue.TryDequeue(out var c, out float d))
        {
            if (d > dist[c]) continue;
            if (c == (gx, gz)) return d;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = c.X + dx, nz = c.Z + dz;
                    if (!grid.IsWalkable(nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(c.X + dx, c.Z) || !grid.IsWalkable(c.X, c.Z + dz))) continue;
                    float nd = d + (dx != 0 && dz != 0 ? MathF.Sqrt(2f) : 1f);
                    if (dist.TryGetValue((nx, nz), out float old) && old <= nd) continue;
                    dist[(nx, nz)] = nd;
                    queue.Enqueue((nx, nz), nd);
                }
        }
        return float.PositiveInfinity;
    }
}
