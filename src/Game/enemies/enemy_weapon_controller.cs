using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The automatic weapon on a vehicle: keeps turned to the player, opens fire when told to or
/// once the player is in range, and, when it carries rockets, switches between a single rocket
/// and runs of fifty bullets.
/// </summary>
public sealed class enemy_weapon_controller : Component
{
    public const float RocketInterval = 3f;
    public const int BulletRun = 50;

    public float fire_rate = 0.04f;
    public float min_distance;
    public bool can_fire;
    public bool heli;
    public Transform?[] bullet_pos = Array.Empty<Transform?>();
    public Template? bullet;
    public Template? rocket;
    public bool has_rocket;

    public float simple_fire_rate;
    public float rocket_fire_rate = RocketInterval;
    public bool fire_rocket_on;
    public int number_of_fire;
    public float next_fire_time;
    public int counter;
    public int bullet_counter;
    public Transform? player, player_pos;

    private InGameGUI? _hud;
    private bool _warnedNoMuzzle;

    protected override void Start()
    {
        simple_fire_rate = fire_rate;
        player = World.FindWithTag("Player")?.Transform;
        player_pos = player;
        _hud = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        if (has_rocket)
        {
            simple_fire_rate = fire_rate;
            rocket_fire_rate = RocketInterval;
            ChooseMode();
        }
    }

    /// <summary>Message from the helicopter or humvee carrying the weapon.</summary>
    public void start_firing() => can_fire = true;

    protected override void Update()
    {
        if (!SoldierMath.Playing(_hud)) return;
        if (player != null && player.Owner.IsAlive) Transform.LookAt(player.Position);
        // Like the soldiers, the guns hold their fire while a vehicle makes its entrance: the
        // player can neither see nor answer them.
        if (cut_scene_manager.entrance_running) return;
        if (can_fire)
        {
            shoot();
            return;
        }
        if (++counter < 5) return;
        counter = 0;
        if (player != null && Vector3.Distance(player.Position, Owner.Root.Transform.Position) < min_distance) can_fire = true;
    }

    public void shoot()
    {
        // The interval is tested once a frame, so however short it is the weapon fires at most once a frame.
        if (Time.Time <= next_fire_time + fire_rate) return;
        if (player == null || !player.Owner.IsAlive) return;
        var p = player.Position;
        if (!has_rocket)
        {
            SoldierMath.Voice(World, heli ? "play_fire_sound_heli" : "play_fire_sound");
            next_fire_time = (float)Time.Time;
            Fire(bullet, new Vector3(p.X + Random.Range(-1, 1), p.Y + Random.Range(-1, 1), p.Z));
            return;
        }
        next_fire_time = (float)Time.Time;
        if (fire_rocket_on)
        {
            var shot = Fire(rocket, new Vector3(p.X, p.Y + Random.Range(-1, 1), p.Z));
            SoldierMath.Voice(World, "play_rocket_sound");
            if (shot != null) shot.Transform.LookAt(shot.GetComponent<enemy_bullet_mover>()?.target ?? p);
            number_of_fire++;
            can_fire_change(1);
        }
        else
        {
            Fire(bullet, new Vector3(p.X, p.Y + Random.Range(-1, 1), p.Z));
            bullet_counter++;
            number_of_fire++;
            can_fire_change(BulletRun);
            SoldierMath.Voice(World, heli ? "play_fire_sound_heli" : "play_fire_sound");
        }
    }

    /// <summary>After <paramref name="max"/> shots of the current mode, draws the mode again.</summary>
    public void can_fire_change(int max)
    {
        if (number_of_fire < max) return;
        number_of_fire = 0;
        ChooseMode();
    }

    private void ChooseMode()
    {
        fire_rocket_on = Random.Range(0, 2) == 1;
        fire_rate = fire_rocket_on ? rocket_fire_rate : simple_fire_rate;
    }

    private SceneObject? Fire(Template? template, Vector3 target)
    {
        if (template == null) return null;
        if (bullet_pos.Length == 0)
        {
            if (!_warnedNoMuzzle) Log.Warning($"enemy_weapon_controller on '{Owner.Name}': no muzzle to fire from");
            _warnedNoMuzzle = true;
            return null;
        }
        var muzzle = bullet_pos[Random.Range(0, bullet_pos.Length)] ?? Transform;
        var shot = Spawn(template, muzzle.Position, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = target;
        return shot;
    }
}
