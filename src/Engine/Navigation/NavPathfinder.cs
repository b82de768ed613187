using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// A* over one grid's cells. Every array is sized to the grid once; a search stamps the cells it
/// touches with its own generation number instead of clearing them, so a search allocates nothing.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;
    // Leaning slightly on the estimate breaks ties between equal paths towards the goal, which
    // spares opening whole fans of equally good cells on open ground.
    private const float TieBreak = 1.001f;

    private readonly NavGrid _grid;
    private readonly int _width;
    private readonly int[] _stamp;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _heapSlot;   // place in the heap, or Closed
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private readonly int[] _offsets = new int[8];
    private readonly float[] _stepCost = new float[8];
    private int _heapCount;
    private int _generation;

    private readonly int[] _cells;       // the cell path, goal first
    private readonly List<Vector3> _turns = new();
    private const int Closed = -2;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        _width = grid.Width;
        int n = grid.CellCount;
        _stamp = new int[n];
        _cost = new float[n];
        _parent = new int[n];
        _heapSlot = new int[n];
        _heap = new int[n];
        _heapKey = new float[n];
        _cells = new int[n];
        for (int d = 0; d < 8; d++)
        {
            _offsets[d] = NavGrid.DirZ[d] * _width + NavGrid.DirX[d];
            _stepCost[d] = d < 4 ? 1f : Diagonal;
        }
    }

    /// <summary>Nodes the last search closed (for tuning).</summary>
    public int LastExpanded { get; private set; }

    public NavPathStatus Find(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        var g = _grid;
        if (!Finite(from) || !Finite(to)) return Fail(path);

        // A start in a closed cell (pushed against a wall, or spawned off the grid) walks out from the nearest open one.
        int start;
        if (g.TryGetCell(from, out int sx, out int sz) && g.WalkableAt(sz * _width + sx)) start = sz * _width + sx;
        else if (g.TryFindNearestWalkable(from, -1, out sx, out sz)) start = sz * _width + sx;
        else return Fail(path);
        int region = g.RegionAt(start);

        var status = NavPathStatus.Complete;
        var goalPoint = to;
        int goal;
        if (g.TryGetCell(to, out int gx, out int gz) && g.RegionAt(gz * _width + gx) == region) goal = gz * _width + gx;
        else
        {
            if (!g.TryFindNearestWalkable(to, region, out gx, out gz)) return Fail(path);
            goal = gz * _width + gx;
            goalPoint = g.CellCentre(gx, gz);
            status = NavPathStatus.Partial;
        }
        goalPoint.Y = g.GroundHeight(goalPoint.X, goalPoint.Z);

        var startPoint = CellIndex(from) == start ? from : g.CellCentre(start);
        startPoint.Y = g.GroundHeight(startPoint.X, startPoint.Z);

        // A clear straight line is the shortest way there is; no search needed.
        if (g.HasLineOfSight(startPoint, goalPoint))
        {
            LastExpanded = 0;
            path.Add(startPoint);
            if (NavPath.FlatDistance(startPoint, goalPoint) >= 1e-4f) path.Add(goalPoint);
            path.Status = status;
            return status;
        }

        if (!Search(start, goal)) return Fail(path);
        int count = 0;
        for (int c = goal; ; c = _parent[c])
        {
            _cells[count++] = c;
            if (c == start) break;
        }
        BuildCorners(startPoint, goalPoint, count, path);
        path.Status = status;
        return status;
    }

    private int CellIndex(Vector3 p) => _grid.TryGetCell(p, out int x, out int z) ? z * _width + x : -1;

    private static NavPathStatus Fail(NavPath path)
    {
        path.Clear();
        return NavPathStatus.Invalid;
    }

    private bool Search(int start, int goal)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;
        int width = _width;
        int goalX = goal % width, goalZ = goal / width;
        var stamp = _stamp;
        var cost = _cost;
        var parent = _parent;
        var slot = _heapSlot;
        var offsets = _offsets;
        var stepCost = _stepCost;
        var dirX = NavGrid.DirX;
        var dirZ = NavGrid.DirZ;
        var movesOf = _grid.Moves;

        stamp[start] = gen;
        cost[start] = 0f;
        parent[start] = start;
        Push(start, Heuristic(start % width - goalX, start / width - goalZ));

        int expanded = 0;
        while (_heapCount > 0)
        {
            int current = Pop();
            slot[current] = Closed;
            expanded++;
            if (current == goal) { LastExpanded = expanded; return true; }
            int moves = movesOf[current];
            float baseCost = cost[current];
            // Coordinates relative to the goal, so the estimate needs no division per neighbour.
            int rx = current % width - goalX, rz = current / width - goalZ;
            for (int d = 0; d < 8; d++)
            {
                if ((moves & (1 << d)) == 0) continue;
                int next = current + offsets[d];
                float c = baseCost + stepCost[d];
                if (stamp[next] != gen)
                {
                    stamp[next] = gen;
                    cost[next] = c;
                    parent[next] = current;
                    Push(next, c + Heuristic(rx + dirX[d], rz + dirZ[d]));
                }
                else
                {
                    int at = slot[next];
                    if (at == Closed || c >= cost[next]) continue;
                    _heapKey[at] += c - cost[next];
                    cost[next] = c;
                    parent[next] = current;
                    SiftUp(at);
                }
            }
        }
        LastExpanded = expanded;
        return false;
    }

    private static float Heuristic(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi + (Diagonal - 1f) * lo) * TieBreak;
    }

    // ---- binary heap on the estimate; keys sit beside their cells so sifting reads one array ----

    private void Push(int cell, float key)
    {
        int i = _heapCount++;
        _heap[i] = cell;
        _heapKey[i] = key;
        SiftUp(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        int n = --_heapCount;
        if (n > 0)
        {
            _heap[0] = _heap[n];
            _heapKey[0] = _heapKey[n];
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var heap = _heap;
        var keys = _heapKey;
        var slot = _heapSlot;
        int cell = heap[i];
        float key = keys[i];
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            float k = keys[up];
            if (k <= key) break;
            int uc = heap[up];
            heap[i] = uc;
            keys[i] = k;
            slot[uc] = i;
            i = up;
        }
        heap[i] = cell;
        keys[i] = key;
        slot[cell] = i;
    }

    private void SiftDown(int i)
    {
        var heap = _heap;
        var keys = _heapKey;
        var slot = _heapSlot;
        int n = _heapCount;
        int cell = heap[i];
        float key = keys[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= n) break;
            float ck = keys[child];
            int right = child + 1;
            if (right < n && keys[right] < ck) { child = right; ck = keys[right]; }
            if (ck >= key) break;
            int cc = heap[child];
            heap[i] = cc;
            keys[i] = ck;
            slot[cc] = i;
            i = child;
        }
        heap[i] = cell;
        keys[i] = key;
        slot[cell] = i;
    }

    // ---- corners ----

    /// <summary>
    /// Pulls the string over the cell path: from each kept corner, jump to the farthest later
    /// cell still in a clear straight line. Any cell may become a corner, not only those where
    /// the cell path turns, or a path that took the diagonal first (A* picks any of many equal
    /// cell routes) would keep its dog-leg.
    /// </summary>
    private void BuildCorners(Vector3 startPoint, Vector3 goalPoint, int count, NavPath path)
    {
        var g = _grid;
        var pts = _turns;
        pts.Clear();
        // The end points may lie off their cells' middles, where a straight run along the cells
        // could clip a corner; the middles go in as well so each pair of neighbours is safe to walk.
        AddTurn(startPoint);
        for (int k = count - 1; k >= 0; k--) AddTurn(g.CellCentre(_cells[k]));
        AddTurn(goalPoint);

        int last = pts.Count - 1;
        path.Add(pts[0]);
        int anchor = 0;
        while (anchor < last)
        {
            var from = pts[anchor];
            int reach;
            if (g.HasLineOfSight(from, pts[last])) reach = last;
            else
            {
                // Gallop forward, then halve the gap: a few line tests per corner instead of one per cell.
                // Sight along a path is not strictly monotonic, but whatever is chosen was tested clear.
                int seen = anchor + 1, step = 1;
                while (seen + step < last && g.HasLineOfSight(from, pts[seen + step])) { seen += step; step <<= 1; }
                int blocked = Math.Min(seen + step, last);
                while (blocked - seen > 1)
                {
                    int mid = (seen + blocked) >> 1;
                    if (g.HasLineOfSight(from, pts[mid])) seen = mid;
                    else blocked = mid;
                }
                reach = seen;
            }
            path.Add(pts[reach]);
            anchor = reach;
        }
    }

    private void AddTurn(Vector3 p)
    {
        if (_turns.Count > 0 && NavPath.FlatDistance(_turns[^1], p) < 1e-4f) return;
        _turns.Add(p);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
