using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The level's one area-damage point for rockets: moved to each rocket that lands on scenery, it
/// blasts there and, a frame later, hurts the soldiers round it.
/// </summary>
public sealed class rocket_damage_controller : Component
{
    public const float HeavyDamage = 1500f, LightDamage = 50f;

    public Template? explosion;
    /// <summary>Inside this a soldier takes the heavy damage.</summary>
    public float min_explode_distance;
    /// <summary>Inside this (and outside the first) a soldier takes the light damage.</summary>
    public float max_explode_distance = 15f;
    /// <summary>The heavy damage last dealt.</summary>
    public float damage_is;

    public void rocket_hit(Transform pos)
    {
        Transform.Position = pos.Position;
        if (explosion != null) Spawn(explosion, Transform.Position, Quaternion.Identity);
        StartSequence(AreaDamage());
    }

    private IEnumerator AreaDamage()
    {
        yield return null;
        // Where the controller is now: a second rocket in the same frame moved it.
        var at = Transform.Position;
        foreach (var soldier in World.FindAllWithTag("enemy_soldier"))
        {
            if (!soldier.IsAlive) continue;
            float d = Vector3.Distance(soldier.Transform.Position, at);
            if (d < min_explode_distance)
            {
                damage_is = HeavyDamage;
                soldier.SendMessage(nameof(BoatHealth.damage_is), HeavyDamage, SendOptions.DontRequireReceiver);
            }
            else if (d < max_explode_distance)
                soldier.SendMessage(nameof(BoatHealth.damage_is), LightDamage, SendOptions.DontRequireReceiver);
        }
    }
}
