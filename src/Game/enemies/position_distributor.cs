using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Hands out the level's wandering points, one soldier per point, and a pool of attacking
/// positions copied from the firing points. Sits on the object tagged "dest_wand".
/// </summary>
public sealed class position_distributor : Component
{
    public const int ImmediateAttackDraws = 4;

    public Transform?[] wandering_pos = Array.Empty<Transform?>();
    public List<bool> pos_free_lock_wand = new();
    public int counter_wand;

    public List<Transform?> attacking_positions = new();
    public List<bool> attacking_free_poses = new();
    public int counter_attack_pos;
    /// <summary>Attacking draws made so far in the level, by every soldier together.</summary>
    public int counter;

    private readonly List<enemy_movement1> _waiting = new();
    private bool _attackingCopied;
    private bool _warnedEmpty, _warnedFull, _warnedBadSlot, _warnedNoAttacking;

    protected override void Awake()
    {
        pos_free_lock_wand.Clear();
        SlotTable.Fit(pos_free_lock_wand, wandering_pos.Length);
        CopyAttackingPositions();
    }

    /// <summary>
    /// The firing points are copied once; when the "dest_pos" object is not there yet at
    /// creation, the copy is made at the first attacking request instead.
    /// </summary>
    private void CopyAttackingPositions()
    {
        if (_attackingCopied) return;
        var source = World.FindWithTag("dest_pos")?.GetComponent<dest_positions>();
        if (source == null) return;
        _attackingCopied = true;
        attacking_positions.Clear();
        attacking_positions.AddRange(source.dest_pos);
        attacking_free_poses.Clear();
        SlotTable.Fit(attacking_free_poses, attacking_positions.Count);
    }

    // ---- wandering points ----

    /// <summary>
    /// Hands the soldier a wandering point other than the one it holds (<paramref name="recieve"/>,
    /// −1 for none), frees its old one and answers through <see cref="enemy_movement1.set_next_firing_pos"/>.
    /// </summary>
    public void get_random_position(enemy_movement1? move_script, int recieve)
    {
        if (move_script == null) return;
        SlotTable.Fit(pos_free_lock_wand, wandering_pos.Length);
        _waiting.Remove(move_script);
        if (wandering_pos.Length == 0)
        {
            if (!_warnedEmpty) { _warnedEmpty = true; Log.Warning($"position_distributor on '{Name}': no wandering points"); }
            return;
        }
        recieve = CheckSlot(pos_free_lock_wand, recieve, "wandering");

        int index = SlotTable.DrawFree(Random, wandering_pos, pos_free_lock_wand, SlotTable.ReachableFrom(World, move_script.Transform.Position));
        if (index == SlotTable.None)
        {
            if (!_warnedFull) { _warnedFull = true; Log.Warning($"position_distributor on '{Name}': every wandering point is held"); }
            if (recieve != SlotTable.None && wandering_pos[recieve] != null)
            {
                // Looking around again where it stands beats waiting, and takes no one's point.
                counter_wand = recieve;
                pos_free_lock_wand[recieve] = true;
                move_script.set_next_firing_pos(wandering_pos[recieve]!, recieve);
            }
            else _waiting.Add(move_script);
            return;
        }
        GiveWandering(move_script, index, recieve);
    }

    private void GiveWandering(enemy_movement1 soldier, int index, int recieve)
    {
        counter_wand = index;
        SlotTable.Free(pos_free_lock_wand, recieve);
        pos_free_lock_wand[index] = true;
        soldier.set_next_firing_pos(wandering_pos[index]!, index);
    }

    protected override void Update()
    {
        if (_waiting.Count == 0) return;
        SlotTable.Fit(pos_free_lock_wand, wandering_pos.Length);
        for (int i = 0; i < _waiting.Count;)
        {
            var soldier = _waiting[i];
            if (soldier.Owner.IsDestroyed) { _waiting.RemoveAt(i); continue; }
            int index = SlotTable.DrawFree(Random, wandering_pos, pos_free_lock_wand, SlotTable.ReachableFrom(World, soldier.Transform.Position));
            if (index == SlotTable.None) { i++; continue; }
            _waiting.RemoveAt(i);
            GiveWandering(soldier, index, SlotTable.None);
        }
    }

    /// <summary>Soldiers still waiting for a wandering point to be freed.</summary>
    public int WaitingCount => _waiting.Count;

    /// <summary>
    /// A patrol point for a soldier that walks on regardless of who else is there: drawn from
    /// every wandering point and not taken. The slot the caller held is freed.
    /// </summary>
    public void get_random_pos_2(enemy_movement2? move_script, int recieve)
    {
        if (move_script == null) return;
        SlotTable.Fit(pos_free_lock_wand, wandering_pos.Length);
        if (wandering_pos.Length == 0)
        {
            if (!_warnedEmpty) { _warnedEmpty = true; Log.Warning($"position_distributor on '{Name}': no wandering points"); }
            return;
        }
        counter_wand = Random.Range(0, wandering_pos.Length);
        recieve = CheckSlot(pos_free_lock_wand, recieve, "wandering");
        SlotTable.Free(pos_free_lock_wand, recieve);
        var point = wandering_pos[counter_wand];
        if (point != null) move_script.next_pos_is(point, counter_wand);
    }

    // ---- attacking positions ----

    /// <summary>
    /// An attacking position other than the one held. The first few draws of a level are answered
    /// at once; after that every answer comes from <see cref="give_position"/>, a frame or more later.
    /// </summary>
    public void get_random_attacking_pos_2(enemy_attacking_1? attack_script, int recieve)
    {
        if (attack_script == null) return;
        CopyAttackingPositions();
        SlotTable.Fit(attacking_free_poses, attacking_positions.Count);
        int n = attacking_positions.Count;
        if (n == 0)
        {
            if (!_warnedNoAttacking) { _warnedNoAttacking = true; Log.Warning($"position_distributor on '{Name}': no attacking positions"); }
            return;
        }
        recieve = CheckSlot(attacking_free_poses, recieve, "attacking");

        counter_attack_pos = Random.Range(0, n);
        counter++;
        while (counter <= ImmediateAttackDraws)
        {
            if (SlotTable.IsFree(attacking_positions, attacking_free_poses, counter_attack_pos))
            {
                GiveAttacking(attack_script, counter_attack_pos, recieve);
                return;
            }
            counter++;
            counter_attack_pos = Random.Range(0, n);
        }
        StartSequence(give_position(attack_script, recieve));
    }

    /// <summary>One draw per frame until a free position comes up; gives up if the soldier is gone.</summary>
    public IEnumerator give_position(enemy_attacking_1 attack_script, int recieve)
    {
        yield return null;
        while (true)
        {
            if (attack_script.Owner.IsDestroyed) yield break;
            int n = attacking_positions.Count;
            if (n > 0)
            {
                counter_attack_pos = Random.Range(0, n);
                if (SlotTable.IsFree(attacking_positions, attacking_free_poses, counter_attack_pos)) break;
            }
            yield return null;
        }
        GiveAttacking(attack_script, counter_attack_pos, recieve);
    }

    private void GiveAttacking(enemy_attacking_1 soldier, int index, int recieve)
    {
        SlotTable.Free(attacking_free_poses, recieve);
        attacking_free_poses[index] = true;
        soldier.next_pos_is(attacking_positions[index]!, index);
    }

    public void release_attacking_pos(int no)
    {
        if (no >= 0 && no < attacking_positions.Count) SlotTable.Free(attacking_free_poses, no);
    }

    /// <summary>Frees a wandering slot (the attacking slots have their own release).</summary>
    public void release_wand_pos(int no)
    {
        if (no >= 0 && no < wandering_pos.Length) SlotTable.Free(pos_free_lock_wand, no);
    }

    private int CheckSlot(List<bool> taken, int recieve, string table)
    {
        if (recieve == SlotTable.None || SlotTable.InRange(taken, recieve)) return recieve;
        if (!_warnedBadSlot) { _warnedBadSlot = true; Log.Warning($"position_distributor on '{Name}': {table} slot {recieve} does not exist; treated as none"); }
        return SlotTable.None;
    }
}

/// <summary>
/// Draws and frees slots of a point list with one taken flag per point, for both allocators.
/// </summary>
internal static class SlotTable
{
    public const int None = -1;

    /// <summary>One flag per point; slots added for new points are free.</summary>
    public static void Fit(List<bool> taken, int count)
    {
        if (taken.Count > count) taken.RemoveRange(count, taken.Count - count);
        while (taken.Count < count) taken.Add(false);
    }

    /// <summary>
    /// A uniformly drawn free slot, or <see cref="None"/> when there is none. One draw among the
    /// free slots gives the same odds as drawing any slot until a free one comes up, but cannot
    /// spin for ever, or for long, when most slots are held.
    /// </summary>
    public static int DrawFree(RandomSource random, IReadOnlyList<Transform?> points, List<bool> taken, Reach reach = default)
    {
        int free = 0;
        for (int i = 0; i < points.Count; i++)
            if (IsFree(points, taken, i) && reach.Allows(points[i]!)) free++;
        if (free == 0) return None;
        int k = random.Range(0, free);
        for (int i = 0; i < points.Count; i++)
        {
            if (!IsFree(points, taken, i) || !reach.Allows(points[i]!)) continue;
            if (k-- == 0) return i;
        }
        return None;
    }

    /// <summary>
    /// The points a soldier walking the navigation grid from <paramref name="from"/> can reach:
    /// those whose nearest walkable cell lies in its own region. A navigator sent to a point it
    /// cannot reach (an island firing point for a soldier on the quay) walks to the nearest cell
    /// it can and stays there, out of the fight, for good. Every point without a grid.
    /// </summary>
    public static Reach ReachableFrom(World world, Vector3 from)
    {
        var grid = world.System<NavigationSystem>().GridFor(world);
        if (grid == null) return default;
        int region = Reach.RegionNear(grid, from);
        return region < 0 ? default : new Reach(grid, region);
    }

    /// <summary>
    /// The points of one walkable region of the grid, or every point (the default). A struct, so
    /// that soldiers drawing a new point every few seconds leave nothing for the collector.
    /// </summary>
    public readonly struct Reach
    {
        private readonly NavGrid? _grid;
        private readonly int _region;

        public Reach(NavGrid grid, int region)
        {
            _grid = grid;
            _region = region;
        }

        public bool Allows(Transform t) => _grid == null || RegionNear(_grid, t.Position) == _region;

        public static int RegionNear(NavGrid grid, Vector3 p) =>
            grid.TryFindNearestWalkable(p, -1, out int x, out int z) ? grid.RegionOf(x, z) : -1;
    }

    /// <summary>A hole in the scene's list is never handed out.</summary>
    public static bool IsFree(IReadOnlyList<Transform?> points, List<bool> taken, int i) =>
        (uint)i < (uint)points.Count && i < taken.Count && !taken[i] && points[i] != null;

    public static bool InRange(List<bool> taken, int i) => (uint)i < (uint)taken.Count;

    public static void Free(List<bool> taken, int i)
    {
        if (InRange(taken, i)) taken[i] = false;
    }
}
