using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The visible bullet (or rocket) of a player shot. The weapon has already decided the target
/// and the damage; this flies to the aim point at a fixed speed and, on the frame after it
/// lands, delivers the damage or plays the struck surface's effect.
/// </summary>
public sealed class player_bullet_mover : Component
{
    /// <summary>Units per second.</summary>
    public const float Speed = 500f;
    /// <summary>Seconds before an unfinished flight is removed; it bounds the reach to about 1000 units.</summary>
    public const float LifeTime = 2f;

    public Vector3 target;
    public SceneObject? target_object;
    public float damage_is;
    public bool is_rocket;
    public Template? explosion;
    public Template? sand_effect_prefab;
    /// <summary>The voice-over player's object; found by its tag when the weapon did not set it.</summary>
    public SceneObject? sound_player;
    public bool is_call;

    // Kept for the templates' sake; nothing reads them.
    public float max_explode_distance = 15f;
    public float min_explode_distance = 6f;
    public player_damage_controller? player_damage_script;

    protected override void Start()
    {
        sound_player ??= World.FindWithTag("interactive_sound");
        if (target == Vector3.Zero) Destroy(Owner);
        Destroy(Owner, LifeTime);
        if (Transform.Position != target) Transform.LookAt(target);
    }

    protected override void Update()
    {
        // Removed this frame (an unusable aim point, or already arrived): it must not strike.
        if (!Owner.IsAlive) return;
        if (Transform.Position == target)
        {
            if (target_object == null || !target_object.IsAlive) return;
            if (is_rocket) RocketImpact(target_object);
            else BulletImpact(target_object);
            Destroy(Owner);
            return;
        }
        Transform.Position = MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }

    private void BulletImpact(SceneObject t)
    {
        switch (t.Tag)
        {
            case "body":
                t.GetComponentInParent<enemy_damage>()?.damage_is(damage_is);
                break;
            case "Enemy":
            case "enemy_soldier":
                t.SendMessage(nameof(BoatHealth.damage_is), damage_is);
                break;
            case "explosion_barrel":
                t.SendMessage(nameof(on_barrel_explode.explode_barrel));
                WoodHitSound();
                break;
            case "sand":
            case "blocker":
                WoodHitSound();
                if (sand_effect_prefab != null) Spawn(sand_effect_prefab, Transform.Position, Quaternion.Identity);
                break;
            case "wood":
                WoodHitSound();
                if (IsHelicopter(t)) t.SendMessage(nameof(BoatHealth.damage_is), 100f);
                break;
            case "metal":
                if (IsHelicopter(t)) t.SendMessage(nameof(BoatHealth.damage_is), 100f);
                break;
            // "wall", "water" and anything else swallow the bullet.
        }
    }

    private void RocketImpact(SceneObject t)
    {
        string tag = t.Tag;
        if (tag is "blocker" or "explosion_barrel")
        {
            Explode();
            HandOffArea(t, "explode_barrel_rocket");
        }
        else if (tag == "body")
        {
            Explode();
            damage_is = 15000f;
            t.GetComponentInParent<enemy_damage>()?.damage_is(damage_is);
        }
        else if (tag is "Enemy" or "enemy_soldier" || Gun.SoldierRoot(t).CompareTag("enemy_soldier"))
        {
            Explode();
            damage_is = 15010f;
            (tag == "Enemy" ? t : Gun.SoldierRoot(t)).SendMessage(nameof(BoatHealth.damage_is), damage_is);
        }
        else if (tag == "wood")
        {
            Explode();
            HandOffArea(t, "explode_barrel");
            if (IsHelicopter(t)) t.SendMessage(nameof(BoatHealth.damage_is), 15010f);
        }
        else if (tag == "metal")
        {
            Explode();
            if (IsHelicopter(t)) t.SendMessage(nameof(BoatHealth.damage_is), 15010f);
        }
        else if (tag == "sand")
        {
            Explode();
            HandOffArea(t, "explode_barrel_rocket");
            if (IsHelicopter(t)) t.SendMessage(nameof(BoatHealth.damage_is), 5010f);
        }
    }

    private void Explode()
    {
        if (explosion != null) Spawn(explosion, Transform.Position, Quaternion.Identity);
    }

    /// <summary>Area damage is handed to the rocket damage controller once per rocket.</summary>
    private void HandOffArea(SceneObject t, string barrelMessage)
    {
        if (is_call) return;
        is_call = true;
        World.FindWithTag("rocket_damage_controller")?.SendMessage(nameof(rocket_damage_controller.rocket_hit), Transform);
        if (t.CompareTag("explosion_barrel")) t.SendMessage(barrelMessage);
    }

    private void WoodHitSound() => sound_player?.SendMessage(nameof(interactive_sound_player.wood_hit_sound));

    /// <summary>Helicopters take fixed damage on their wooden and metal parts.</summary>
    private static bool IsHelicopter(SceneObject t) => t.GetComponent<heli_controller>() != null;
}
