using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// Walks its object along paths planned on the scene's walkability grid (found through the
/// world's <see cref="NavigationSystem"/>), keeping it on the ground and turning it to face the
/// way it goes. Planning is immediate, so <see cref="PathPending"/> is only true while the agent
/// waits for a grid to plan on.
/// </summary>
public sealed class NavAgent : Component
{
    private const float ArriveEpsilon = 1e-4f;

    private readonly NavPath _path = new();
    private NavGrid? _plannedOn;
    private int _next;                 // the corner being walked to
    private bool _hasPath;
    private bool _waitingForGrid;
    private bool _isStopped;
    private Vector3 _requested;
    private Vector3 _lastPosition;     // where this agent left its object, to notice outside moves
    private float _speedNow;
    private float _speed = 3.5f, _angularSpeed = 120f, _acceleration = 8f, _stoppingDistance;
    private bool _warnedNoGrid, _warnedPartial, _warnedInvalid, _warnedBadPoint;

    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get => _speed; set => _speed = NonNegative(value); }

    /// <summary>Fastest turn in degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = NonNegative(value); }

    /// <summary>Metres per second gained (and shed when braking) each second; zero gives instant speed changes.</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = NonNegative(value); }

    /// <summary>The agent stops once it is this close (along the path) to its destination.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = NonNegative(value); }

    /// <summary>Slow down before the end of the path so as to stop on it rather than run past.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object to face the way it moves.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its path and stands still until <see cref="Resume"/>; a new destination does not resume it.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value) { _speedNow = 0f; Velocity = Vector3.Zero; }
        }
    }

    public bool HasPath => _hasPath;
    public bool PathPending => _waitingForGrid;
    /// <summary>How the last plan went; <see cref="NavPathStatus.Invalid"/> before any plan or after <see cref="ResetPath"/>.</summary>
    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;
    /// <summary>The current path's corners (start first).</summary>
    public NavPath Path => _path;
    /// <summary>World-space metres per second moved in the last frame.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>True once the agent has come to rest within the stopping distance of its path's end.</summary>
    public bool HasArrived => _hasPath && RemainingDistance <= _stoppingDistance + 1e-3f;

    /// <summary>
    /// Where the agent is going: the end of its path (the nearest reachable point when the one
    /// asked for cannot be reached), or the last point asked for when it has no path. Setting it plans a path.
    /// </summary>
    public Vector3 Destination
    {
        get => _hasPath ? _path.End : _requested;
        set => SetDestination(value);
    }

    /// <summary>Metres left along the path from the object to its end; zero without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || Owner == null) return 0f;
            int n = _path.Count;
            if (_next >= n) return 0f;
            var corners = _path.Corners;
            float sum = NavPath.FlatDistance(Transform.Position, corners[_next]);
            for (int i = _next + 1; i < n; i++) sum += NavPath.FlatDistance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>Plans a path to the point; false (with one log line) when there is no grid or no path at all.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Finite(target))
        {
            if (!_warnedBadPoint) { _warnedBadPoint = true; Log.Warning($"NavAgent on '{Name}': destination {Show(target)} is not a point; ignored"); }
            return false;
        }
        _requested = target;
        var grid = FindGrid();
        if (grid == null)
        {
            _hasPath = false;
            _path.Clear();
            _waitingForGrid = true;
            WarnNoGrid();
            return false;
        }
        return Plan(grid);
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Drops the path; the agent stands still until given a new destination.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _hasPath = false;
        _waitingForGrid = false;
        _speedNow = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts the object at a point at once (on the nearest walkable cell, on the ground) and plans
    /// again from there if it was going somewhere. False when there is no grid to place it on;
    /// the object is moved all the same.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!Finite(position))
        {
            if (!_warnedBadPoint) { _warnedBadPoint = true; Log.Warning($"NavAgent on '{Name}': warp target {Show(position)} is not a point; ignored"); }
            return false;
        }
        var grid = FindGrid();
        var p = position;
        if (grid != null)
        {
            if (!grid.IsWalkable(p) && grid.TryFindNearestWalkable(p, -1, out int x, out int z)) p = grid.CellCentre(x, z);
            p.Y = grid.GroundHeight(p.X, p.Z);
        }
        Transform.Position = p;
        _lastPosition = p;
        _speedNow = 0f;
        Velocity = Vector3.Zero;
        if (grid == null) { WarnNoGrid(); return false; }
        if (_hasPath || _waitingForGrid) Plan(grid);
        return true;
    }

    protected internal override void OnDisable()
    {
        _speedNow = 0f;
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        var grid = FindGrid();
        if (grid == null)
        {
            if (_hasPath)
            {
                // The grid went with the old scene; the path was planned on it and means nothing now.
                _hasPath = false;
                _path.Clear();
                _waitingForGrid = true;
            }
            Velocity = Vector3.Zero;
            WarnNoGrid();
            return;
        }

        var position = Transform.Position;
        if (_waitingForGrid) Plan(grid);
        else if (_hasPath && (!ReferenceEquals(grid, _plannedOn) || Vector3.DistanceSquared(position, _lastPosition) > 1e-6f))
            Plan(grid); // re-baked grid, or something else moved the object off the path

        float dt = Time.DeltaTime;
        if (!_hasPath || _isStopped || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            if (!_hasPath || _isStopped) _speedNow = 0f;
            return;
        }

        float toGo = RemainingDistance - _stoppingDistance;
        if (toGo <= ArriveEpsilon)
        {
            _speedNow = 0f;
            Velocity = Vector3.Zero;
            return;
        }

        if (_acceleration > 0f)
        {
            float target = _speed;
            if (AutoBraking) target = MathF.Min(target, MathF.Sqrt(2f * _acceleration * toGo));
            _speedNow = MoveTowards(_speedNow, target, _acceleration * dt);
        }
        else _speedNow = _speed;

        float travel = MathF.Min(_speedNow * dt, toGo);
        if (travel <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }

        // Follow the corners exactly: each leg is a clear straight line on the grid, so the agent
        // never cuts into a closed cell however it speeds up or turns.
        var corners = _path.Corners;
        float px = position.X, pz = position.Z;
        while (travel > 0f && _next < corners.Length)
        {
            var c = corners[_next];
            float dx = c.X - px, dz = c.Z - pz;
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len <= travel)
            {
                px = c.X; pz = c.Z;
                travel -= len;
                _next++;
            }
            else
            {
                float k = travel / len;
                px += dx * k; pz += dz * k;
                travel = 0f;
            }
        }

        var moved = new Vector3(px, grid.GroundHeight(px, pz), pz);
        Velocity = (moved - position) / dt;
        if (UpdateRotation) TurnTowards(moved.X - position.X, moved.Z - position.Z, dt);
        Transform.Position = moved;
        _lastPosition = Transform.Position;
    }

    private void TurnTowards(float dx, float dz, float dt)
    {
        if (dx * dx + dz * dz < 1e-12f) return;
        float want = MathF.Atan2(dx, dz);
        var f = Transform.Forward;
        float have = MathF.Atan2(f.X, f.Z);
        float delta = want - have;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        float maxTurn = _angularSpeed * MathF.PI / 180f * dt;
        float yaw = MathF.Abs(delta) <= maxTurn ? want : have + MathF.CopySign(maxTurn, delta);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private bool Plan(NavGrid grid)
    {
        _waitingForGrid = false;
        _plannedOn = grid;
        var from = Transform.Position;
        _lastPosition = from;
        var status = grid.FindPath(from, _requested, _path);
        if (status == NavPathStatus.Invalid)
        {
            _hasPath = false;
            _speedNow = 0f;
            Velocity = Vector3.Zero;
            if (!_warnedInvalid)
            {
                _warnedInvalid = true;
                Log.Warning($"NavAgent on '{Name}': no path from {Show(from)} to {Show(_requested)}; standing still");
            }
            return false;
        }
        _hasPath = true;
        // A start pushed into a closed cell begins at the nearest open one, so walk there first.
        _next = NavPath.FlatDistance(from, _path[0]) > 1e-3f ? 0 : Math.Min(1, _path.Count);
        if (status == NavPathStatus.Partial)
        {
            if (!_warnedPartial)
            {
                _warnedPartial = true;
                string line = $"NavAgent on '{Name}': {Show(_requested)} cannot be reached; going to the nearest reachable point {Show(_path.End)}";
                // A point a step from the open ground (a spot drawn against a wall) is the grid's
                // rounding, not a fault of the level; only a real gap deserves a warning.
                if (NavPath.FlatDistance(_requested, _path.End) <= PartialToleranceUnits) Log.Debug(line);
                else Log.Warning(line);
            }
        }
        else _warnedPartial = _warnedInvalid = false;
        return true;
    }

    private const float PartialToleranceUnits = 0.75f;

    private NavGrid? FindGrid() => World.GetSystem<NavigationSystem>()?.GridFor(World);

    private void WarnNoGrid()
    {
        if (_warnedNoGrid || World.GetSystem<NavigationSystem>()?.WillAutoBake == true) return;
        _warnedNoGrid = true;
        Log.Warning($"NavAgent on '{Name}': no navigation grid is baked for this scene; the agent stays put");
    }

    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.CopySign(maxStep, to - from);

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static string Show(Vector3 v) => $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})";
}
