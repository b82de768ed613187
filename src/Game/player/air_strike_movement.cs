using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The air-strike jet. It lines itself up on a straight run through the player's position,
/// announces itself, and 1.5 s after it was called starts flying: on its first moving frame it
/// destroys every enemy vehicle at once and then strikes the soldiers alive at that moment, one
/// every 0.1 s. It removes itself 8 s after it was called, which also ends an unfinished strike.
/// </summary>
public sealed class air_strike_movement : Component
{
    /// <summary>How far before the player the run starts, and how far beyond it ends.</summary>
    public const float LeadIn = 50f, RunOut = 150f;
    public const float Speed = 120f;
    public const float ArmDelay = 1.5f, LifeTime = 8f, SoldierInterval = 0.1f;
    public const int VehicleDamage = 10000;

    public Transform? player_trans;
    public Vector3 start_pos, final_pos;
    public bool can_move;
    public bool call_destruction;
    public InGameGUI? gui_script;

    protected override void Start()
    {
        var hud = World.FindWithTag("ingamegui");
        if (hud != null) gui_script = hud.GetComponent<InGameGUI>();

        var player = World.FindWithTag("Player");
        if (player == null)
        {
            Log.Info("Player not found");
            Destroy(Owner, LifeTime);
            return;
        }
        player_trans = player.Transform;
        var p = player_trans.Position;
        // The world's forward axis seen from the jet: spawned beside the player and looking at
        // it, this is the direction across the player's front along which the jet runs.
        var d = Transform.InverseTransformDirection(Vector3.UnitZ);
        start_pos = p - LeadIn * d;
        final_pos = p + RunOut * d;
        Transform.Position = start_pos;
        Transform.LookAt(p);

        World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_request_air_support), SendOptions.DontRequireReceiver);
        Invoke(nameof(make_runable), ArmDelay);
        Destroy(Owner, LifeTime);
    }

    public void make_runable() => can_move = true;

    protected override void Update()
    {
        if (!can_move || player_trans == null || !player_trans.Owner.IsAlive) return;
        Transform.Position = MoveTowards(Transform.Position, final_pos, Speed * Time.DeltaTime);
        if (call_destruction) return;
        call_destruction = true;
        Destroy_Heavy();
        StartSequence(destroy_all_enemies());
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }

    /// <summary>Every enemy vehicle takes enough damage to be destroyed; the button is given back at once.</summary>
    public void Destroy_Heavy()
    {
        foreach (var vehicle in World.FindAllWithTag("Enemy"))
            if (vehicle.IsAlive) vehicle.SendMessage(nameof(BoatHealth.damage_is), VehicleDamage);
        GiveButtonBack();
    }

    /// <summary>The soldiers alive when the strike begins, struck in turn; later arrivals are spared.</summary>
    public IEnumerator destroy_all_enemies()
    {
        var soldiers = World.FindAllWithTag("enemy_soldier");
        if (soldiers.Count == 0) yield break;
        foreach (var soldier in soldiers)
        {
            // One that has died or gone since the list was taken is passed over; its turn still takes its time.
            if (soldier.IsAlive && soldier.CompareTag("enemy_soldier"))
                soldier.SendMessage(nameof(enemy_controller.die_with_air_strike), SendOptions.DontRequireReceiver);
            yield return Wait.Seconds(SoldierInterval);
        }
        GiveButtonBack();
    }

    private void GiveButtonBack()
    {
        var button = gui_script?.air_strike_btn;
        if (button != null && !button.Interactable) button.Interactable = true;
    }
}
