using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// An explosive barrel or a destructible building. A barrel blows up on the first bullet; a
/// building shows a hit effect on every bullet and blows up once its strength is spent; a rocket
/// blows up either at once. Blowing up leaves its wreck and debris, kills the soldiers close to it,
/// alarms every soldier, plays a blast cue, switches the level music and removes the object a
/// frame later.
/// </summary>
public sealed class on_barrel_explode : Component
{
    /// <summary>Strength a bullet takes from a building.</summary>
    public const float BulletDamage = 100f;
    /// <summary>Damage dealt between the kill radius and the damage radius.</summary>
    public const float RingDamage = 50f;

    public bool is_building;
    /// <summary>Wreck and debris, spawned in order when it blows up; each runs its own area check.</summary>
    public Template?[] destroy_prefab = new Template?[2];
    /// <summary>Shown on every bullet hit.</summary>
    public Template? barrel_explosion;
    public float health = 1500f;
    public float min_explode_distance = 6f;
    public float max_explode_distance = 6f;

    private bool _blown;

    /// <summary>True once it has blown up; it is removed at the end of its area checks.</summary>
    public bool HasBlown => _blown;

    protected override void Start()
    {
        // Loose from the level's tree, so nothing done to the scenery around it touches it.
        if (Owner.Parent != null) Owner.SetParent(null, keepWorldPose: true);
    }

    public void explode_barrel()
    {
        if (_blown) return;
        if (barrel_explosion != null) Spawn(barrel_explosion, Transform.Position, Quaternion.Identity);
        health -= BulletDamage;
        if (!is_building || health <= 0f) BlowUp();
    }

    public void explode_barrel_rocket()
    {
        if (_blown) return;
        BlowUp();
    }

    /// <summary>
    /// Once only: the object lives for one more frame, and a second bullet or rocket arriving in
    /// that frame would otherwise leave a second wreck on the first and kill and cue all over again.
    /// </summary>
    private void BlowUp()
    {
        _blown = true;
        foreach (var prefab in destroy_prefab)
        {
            if (prefab != null) Spawn(prefab, Transform.Position, Quaternion.Identity);
            StartSequence(AreaCheck());
        }
    }

    private IEnumerator AreaCheck()
    {
        yield return null;
        var at = Transform.Position;
        foreach (var soldier in World.FindAllWithTag("enemy_soldier"))
        {
            if (!soldier.IsAlive) continue;
            float d = Vector3.Distance(soldier.Transform.Position, at);
            if (d < min_explode_distance)
                soldier.SendMessage(is_building ? "die_with_building" : "die_with_barrel_explosion", SendOptions.DontRequireReceiver);
            else if (d < max_explode_distance)
                soldier.SendMessage(nameof(BoatHealth.damage_is), RingDamage, SendOptions.DontRequireReceiver);
            soldier.SendMessage(nameof(enemy_controller.start_shooting), SendOptions.DontRequireReceiver);
        }
        World.FindWithTag("interactive_sound")?.SendMessage(is_building ? "building_blast_sound" : "barrel_shot_sound", SendOptions.DontRequireReceiver);
        World.FindWithTag("ingame_music")?.SendMessage(nameof(ingame_music.change_music), 2, SendOptions.DontRequireReceiver);
        Destroy(Owner);
    }
}
