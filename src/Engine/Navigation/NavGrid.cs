using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// Square cells over a level's ground, each walkable or closed, with the ground height of each
/// and the moves allowed between neighbours. Baked once per scene from the static colliders;
/// paths are found on it with <see cref="FindPath"/>.
/// </summary>
public sealed class NavGrid
{
    // Direction d moves by (DirX[d], DirZ[d]); the first four are straight, the rest diagonal.
    internal static readonly int[] DirX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    internal static readonly int[] DirZ = { 0, 0, 1, -1, 1, 1, -1, -1 };
    private const int East = 0, West = 1, North = 2, South = 3;

    private readonly bool[] _walkable;
    private readonly float[] _floor;
    private readonly byte[] _moves;   // bit d: a move in direction d from this cell is allowed
    private readonly int[] _region;   // cells that reach each other share a number; closed cells have -1
    private readonly Func<float, float, float>? _sampler;
    private readonly float _flat;
    private NavPathfinder? _pathfinder;

    private NavGrid(NavBakeSettings s)
    {
        CellSize = s.CellSize;
        Origin = s.Min;
        Width = Math.Max(1, (int)MathF.Ceiling((s.Max.X - s.Min.X) / s.CellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((s.Max.Y - s.Min.Y) / s.CellSize));
        int n = Width * Depth;
        _walkable = new bool[n];
        _floor = new float[n];
        _moves = new byte[n];
        _region = new int[n];
        _sampler = s.GroundSampler;
        _flat = s.GroundHeight;
        MaxStepHeight = s.MaxStepHeight;
    }

    public int Width { get; }
    public int Depth { get; }
    public int CellCount => Width * Depth;
    public float CellSize { get; }
    /// <summary>The grid's corner with the smallest X and Z (as X, Z).</summary>
    public Vector2 Origin { get; }
    public float MaxStepHeight { get; }
    public int WalkableCount { get; private set; }
    /// <summary>How many separate walkable areas there are (cells of different areas never reach each other).</summary>
    public int RegionCount { get; private set; }

    // ---- baking ----

    /// <summary>Bakes a grid from the world's live static colliders: not triggers, not moved by a rigid body.</summary>
    /// <exception cref="ArgumentException">The settings cannot be baked (see <see cref="NavBakeSettings.Problem"/>).</exception>
    public static NavGrid Bake(World world, NavBakeSettings settings)
    {
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var c in world.FindAll<Collider>())
            if (IsObstacle(c, settings)) boxes.Add(c.WorldBounds);
        return Bake(boxes, settings);
    }

    /// <summary>Bakes a grid from explicit world-space boxes.</summary>
    /// <exception cref="ArgumentException">The settings cannot be baked (see <see cref="NavBakeSettings.Problem"/>).</exception>
    public static NavGrid Bake(IEnumerable<(Vector3 Min, Vector3 Max)> obstacles, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        ArgumentNullException.ThrowIfNull(settings);
        var problem = settings.Problem();
        if (problem != null) throw new ArgumentException($"navigation bake settings: {problem}", nameof(settings));

        var grid = new NavGrid(settings);
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var b in obstacles)
        {
            // A box with a NaN corner would close nothing or everything depending on the compare; drop it.
            if (!Finite(b.Min) || !Finite(b.Max)) continue;
            boxes.Add((Vector3.Min(b.Min, b.Max), Vector3.Max(b.Min, b.Max)));
        }
        grid.Rasterise(boxes, settings);
        grid.LinkNeighbours(settings);
        grid.FindRegions();
        return grid;
    }

    internal static bool IsObstacle(Collider c, NavBakeSettings s)
    {
        if (!c.IsActiveAndEnabled || c.IsTrigger) return false;
        if (c.HasRigidbody || c.AttachedRigidbody != null || c.Owner.GetComponentInParent<Rigidbody>() != null) return false;
        if ((s.LayerMask & (1 << (c.Owner.Layer & 31))) == 0) return false;
        return s.Filter == null || s.Filter(c);
    }

    private void Rasterise(List<(Vector3 Min, Vector3 Max)> boxes, NavBakeSettings s)
    {
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                var (cx, cz) = CentreXZ(x, z);
                float g = _sampler != null ? _sampler(cx, cz) : _flat;
                int i = z * Width + x;
                _floor[i] = g;
                _walkable[i] = float.IsFinite(g);
            }

        // Low boxes (kerbs, plates) lift the floor of the cells under their middle, so agents
        // walk on top of them; the blocking test below then measures from the lifted floor.
        foreach (var (min, max) in boxes)
        {
            ForCells(min.X, min.Z, max.X, max.Z, centreInside: true, (i, _, _) =>
            {
                float g = _floor[i];
                if (max.Y > g && max.Y <= g + s.MaxStepHeight && min.Y <= g + s.MaxStepHeight) _floor[i] = max.Y;
            });
        }

        float r = s.AgentRadius;
        foreach (var (min, max) in boxes)
        {
            ForCells(min.X - r, min.Z - r, max.X + r, max.Z + r, centreInside: false, (i, _, _) =>
            {
                float g = _floor[i];
                if (max.Y > g + s.MaxStepHeight && min.Y < g + s.AgentHeight) _walkable[i] = false;
            });
        }
    }

    /// <summary>Calls back for each cell whose square overlaps the rectangle (or whose centre lies in it).</summary>
    private void ForCells(float x0, float z0, float x1, float z1, bool centreInside, Action<int, int, int> visit)
    {
        float offset = centreInside ? 0.5f : 0f;
        int ix0 = Math.Max(0, (int)MathF.Ceiling((x0 - Origin.X) / CellSize - offset - (centreInside ? 0f : 1f)));
        int iz0 = Math.Max(0, (int)MathF.Ceiling((z0 - Origin.Y) / CellSize - offset - (centreInside ? 0f : 1f)));
        int ix1 = Math.Min(Width - 1, (int)MathF.Floor((x1 - Origin.X) / CellSize - offset));
        int iz1 = Math.Min(Depth - 1, (int)MathF.Floor((z1 - Origin.Y) / CellSize - offset));
        for (int z = iz0; z <= iz1; z++)
            for (int x = ix0; x <= ix1; x++)
            {
                if (!centreInside)
                {
                    // Squares that only touch the rectangle's edge stay open.
                    float cx0 = Origin.X + x * CellSize, cz0 = Origin.Y + z * CellSize;
                    if (cx0 >= x1 || cx0 + CellSize <= x0 || cz0 >= z1 || cz0 + CellSize <= z0) continue;
                }
                visit(z * Width + x, x, z);
            }
    }

    private void LinkNeighbours(NavBakeSettings s)
    {
        float slope = MathF.Tan(s.MaxSlopeDegrees * MathF.PI / 180f);
        float straightRise = s.MaxStepHeight + CellSize * slope;
        float diagonalRise = s.MaxStepHeight + CellSize * MathF.Sqrt(2f) * slope;
        int walkable = 0;
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!_walkable[i]) continue;
                walkable++;
                byte m = 0;
                for (int d = 0; d < 4; d++)
                    if (Joined(i, x + DirX[d], z + DirZ[d], straightRise)) m |= (byte)(1 << d);
                for (int d = 4; d < 8; d++)
                {
                    // A diagonal move needs both straight moves it passes between, so it never clips a closed corner.
                    int sx = DirX[d] > 0 ? East : West, sz = DirZ[d] > 0 ? North : South;
                    if ((m & (1 << sx)) == 0 || (m & (1 << sz)) == 0) continue;
                    if (Joined(i, x + DirX[d], z + DirZ[d], diagonalRise)) m |= (byte)(1 << d);
                }
                _moves[i] = m;
            }
        WalkableCount = walkable;

        // The diagonal test above only checked this cell's side; the far cell's straight moves matter too.
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                for (int d = 4; d < 8; d++)
                {
                    if ((_moves[i] & (1 << d)) == 0) continue;
                    int a = z * Width + x + DirX[d];     // the side cell along X
                    int b = (z + DirZ[d]) * Width + x;   // the side cell along Z
                    int towardsZ = DirZ[d] > 0 ? North : South, towardsX = DirX[d] > 0 ? East : West;
                    if ((_moves[a] & (1 << towardsZ)) == 0 || (_moves[b] & (1 << towardsX)) == 0)
                        _moves[i] &= (byte)~(1 << d);
                }
            }
    }

    private bool Joined(int from, int x, int z, float maxRise)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return false;
        int j = z * Width + x;
        return _walkable[j] && MathF.Abs(_floor[j] - _floor[from]) <= maxRise;
    }

    private void FindRegions()
    {
        Array.Fill(_region, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int start = 0; start < _region.Length; start++)
        {
            if (!_walkable[start] || _region[start] >= 0) continue;
            _region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int m = _moves[i];
                for (int d = 0; d < 8; d++)
                {
                    if ((m & (1 << d)) == 0) continue;
                    int j = i + DirZ[d] * Width + DirX[d];
                    if (_region[j] >= 0) continue;
                    _region[j] = next;
                    stack.Push(j);
                }
            }
            next++;
        }
        RegionCount = next;
    }

    // ---- queries ----

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public bool IsWalkable(int x, int z) => InBounds(x, z) && _walkable[z * Width + x];

    /// <summary>True when the point's cell is on the grid and walkable (height is not looked at).</summary>
    public bool IsWalkable(Vector3 position) => TryGetCell(position, out int x, out int z) && _walkable[z * Width + x];

    /// <summary>The cell under a point; false when the point is off the grid.</summary>
    public bool TryGetCell(Vector3 position, out int x, out int z)
    {
        float fx = (position.X - Origin.X) / CellSize, fz = (position.Z - Origin.Y) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) { x = z = -1; return false; }
        x = (int)fx;
        z = (int)fz;
        return true;
    }

    /// <summary>The walkable area a cell belongs to, or -1 for a closed or off-grid cell.</summary>
    public int RegionOf(int x, int z) => InBounds(x, z) ? _region[z * Width + x] : -1;

    /// <summary>The middle of a cell, on its floor.</summary>
    public Vector3 CellCentre(int x, int z)
    {
        var (cx, cz) = CentreXZ(x, z);
        return new Vector3(cx, _floor[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)], cz);
    }

    /// <summary>The floor height an agent stands at over (x, z): the ground, or the top of a kerb it is on.</summary>
    public float GroundHeight(float x, float z)
    {
        int ix = Math.Clamp((int)MathF.Floor((x - Origin.X) / CellSize), 0, Width - 1);
        int iz = Math.Clamp((int)MathF.Floor((z - Origin.Y) / CellSize), 0, Depth - 1);
        float cell = _floor[iz * Width + ix];
        if (_sampler == null) return float.IsFinite(cell) ? cell : _flat;
        float g = _sampler(x, z);
        if (!float.IsFinite(g)) return float.IsFinite(cell) ? cell : _flat;
        // A kerb lifted this cell above the sampled ground: stand on the kerb.
        var (cx, cz) = CentreXZ(ix, iz);
        float groundAtCentre = _sampler(cx, cz);
        return cell > groundAtCentre + 1e-4f ? cell : g;
    }

    /// <summary>
    /// True when an agent can walk the straight line between two points without entering a
    /// closed cell, clipping a closed corner or climbing more than a step between cells.
    /// </summary>
    public bool HasLineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Y) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Y) / CellSize;
        if (!(ax >= 0 && az >= 0 && ax < Width && az < Depth && bx >= 0 && bz >= 0 && bx < Width && bz < Depth)) return false;
        int x = (int)ax, z = (int)az, ex = (int)bx, ez = (int)bz;
        if (!_walkable[z * Width + x]) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = dx > 0 ? (x + 1 - ax) * tDeltaX : dx < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = dz > 0 ? (z + 1 - az) * tDeltaZ : dz < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        int dirX = stepX > 0 ? East : West, dirZ = stepZ > 0 ? North : South;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        const float Corner = 1e-5f;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            int i = z * Width + x;
            int m = _moves[i];
            if (MathF.Abs(tMaxX - tMaxZ) <= Corner)
            {
                // Through a cell corner exactly: that is a diagonal move, which needs both sides open.
                int d = stepX > 0 ? (stepZ > 0 ? 4 : 6) : (stepZ > 0 ? 5 : 7);
                if ((m & (1 << d)) == 0) return false;
                x += stepX; z += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if ((m & (1 << dirX)) == 0) return false;
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if ((m & (1 << dirZ)) == 0) return false;
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return x == ex && z == ez;
    }

    /// <summary>
    /// The walkable cell nearest to a point (which may be off the grid), among those of the
    /// given region when it is not negative; false when there is none.
    /// </summary>
    public bool TryFindNearestWalkable(Vector3 position, int region, out int cellX, out int cellZ)
    {
        cellX = cellZ = -1;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Z)) return false;
        int ox = Math.Clamp((int)MathF.Floor((position.X - Origin.X) / CellSize), 0, Width - 1);
        int oz = Math.Clamp((int)MathF.Floor((position.Z - Origin.Y) / CellSize), 0, Depth - 1);
        float best = float.PositiveInfinity;
        int maxRing = Math.Max(Width, Depth);
        for (int r = 0; r <= maxRing; r++)
        {
            // Every cell of ring r is at least (r - 1) cells from the point.
            float nearest = (r - 1) * CellSize;
            if (nearest > 0 && nearest * nearest > best) break;
            int z0 = oz - r, z1 = oz + r, x0 = ox - r, x1 = ox + r;
            for (int z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : x1 - x0;
                for (int x = x0; x <= x1; x += Math.Max(1, step))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int i = z * Width + x;
                    if (!_walkable[i] || (region >= 0 && _region[i] != region)) continue;
                    var (cx, cz) = CentreXZ(x, z);
                    float ddx = cx - position.X, ddz = cz - position.Z;
                    float d2 = ddx * ddx + ddz * ddz;
                    if (d2 < best) { best = d2; cellX = x; cellZ = z; }
                }
            }
        }
        return cellX >= 0;
    }

    /// <summary>
    /// Plans a path from one point to another into a reused path buffer. A goal that is closed,
    /// off the grid or in an area the start cannot reach gives a <see cref="NavPathStatus.Partial"/>
    /// path to the nearest reachable cell; <see cref="NavPathStatus.Invalid"/> means no path at all.
    /// </summary>
    /// <remarks>One grid plans one path at a time; it is not for use from several threads.</remarks>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, NavPath into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _pathfinder ??= new NavPathfinder(this);
        return _pathfinder.Find(from, to, into);
    }

    // ---- internals for the path finder ----

    internal int MovesOf(int index) => _moves[index];
    internal byte[] Moves => _moves;
    internal int RegionAt(int index) => _region[index];
    internal bool WalkableAt(int index) => _walkable[index];

    internal (float X, float Z) CentreXZ(int x, int z) =>
        (Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    internal Vector3 CellCentre(int index) => CellCentre(index % Width, index / Width);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
