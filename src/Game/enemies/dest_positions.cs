using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The firing points a level offers to soldiers under alarm, one soldier per point, and one
/// attack route per spawn id. Sits on the object tagged "dest_pos" (a second one on
/// "dest_pos_active" serves only its attack routes).
/// </summary>
public sealed class dest_positions : Component
{
    /// <summary>Attack route per spawn id; the attack behaviours use the first point of entry id.</summary>
    public class_of_trans?[] array_class_of_trans = Array.Empty<class_of_trans?>();
    public Transform?[] dest_pos = Array.Empty<Transform?>();

    public List<bool> pos_free_lock_fired = new();
    public int counter_fired;

    // Soldiers that asked while every point was held and had none of their own to fall back on.
    private readonly List<enemy_movement1> _waiting = new();
    private bool _warnedEmpty, _warnedFull, _warnedBadSlot;

    protected override void Awake() => SlotTable.Fit(pos_free_lock_fired, dest_pos.Length);

    /// <summary>
    /// Hands the soldier a firing point other than the one it holds (<paramref name="recieve"/>,
    /// −1 for none), frees its old one and answers through
    /// <see cref="enemy_movement1.set_next_firing_pos_for_firing"/>.
    /// </summary>
    public void get_random_position_for_firing(enemy_movement1? movement_script, int recieve)
    {
        if (movement_script == null) return;
        SlotTable.Fit(pos_free_lock_fired, dest_pos.Length);
        _waiting.Remove(movement_script);
        if (dest_pos.Length == 0)
        {
            if (!_warnedEmpty) { _warnedEmpty = true; Log.Warning($"dest_positions on '{Name}': no firing points"); }
            return;
        }
        if (recieve != SlotTable.None && !SlotTable.InRange(pos_free_lock_fired, recieve))
        {
            if (!_warnedBadSlot) { _warnedBadSlot = true; Log.Warning($"dest_positions on '{Name}': firing slot {recieve} does not exist; treated as none"); }
            recieve = SlotTable.None;
        }

        int index = SlotTable.DrawFree(Random, dest_pos, pos_free_lock_fired, SlotTable.ReachableFrom(World, movement_script.Transform.Position));
        if (index == SlotTable.None)
        {
            if (!_warnedFull) { _warnedFull = true; Log.Warning($"dest_positions on '{Name}': every firing point is held"); }
            if (recieve != SlotTable.None && dest_pos[recieve] != null)
            {
                // Staying on the point it holds keeps the soldier fighting without robbing another.
                counter_fired = recieve;
                pos_free_lock_fired[recieve] = true;
                movement_script.set_next_firing_pos_for_firing(dest_pos[recieve]!, recieve);
            }
            else _waiting.Add(movement_script);
            return;
        }
        Give(movement_script, index, recieve);
    }

    private void Give(enemy_movement1 soldier, int index, int recieve)
    {
        counter_fired = index;
        SlotTable.Free(pos_free_lock_fired, recieve);
        pos_free_lock_fired[index] = true;
        soldier.set_next_firing_pos_for_firing(dest_pos[index]!, index);
    }

    protected override void Update()
    {
        // A soldier left without a point gets the first one freed, at most one soldier per freed point.
        if (_waiting.Count == 0) return;
        SlotTable.Fit(pos_free_lock_fired, dest_pos.Length);
        for (int i = 0; i < _waiting.Count;)
        {
            var soldier = _waiting[i];
            if (soldier.Owner.IsDestroyed) { _waiting.RemoveAt(i); continue; }
            int index = SlotTable.DrawFree(Random, dest_pos, pos_free_lock_fired, SlotTable.ReachableFrom(World, soldier.Transform.Position));
            if (index == SlotTable.None) { i++; continue; }
            _waiting.RemoveAt(i);
            Give(soldier, index, SlotTable.None);
        }
    }

    /// <summary>Soldiers still waiting for a firing point to be freed.</summary>
    public int WaitingCount => _waiting.Count;
}
