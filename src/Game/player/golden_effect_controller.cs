using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The golden bullet of the kill cam. Spawned by the rifle in place of the last soldier's
/// bullet: it slows the game, holds every soldier still, flies to the hit point with its camera
/// following on the "cam_anim1" path, kills the soldier on arrival, restores normal time and
/// sends its camera back to the player. <see cref="is_golden_bullet"/> holds from the spawn
/// until the camera is back.
/// </summary>
public sealed class golden_effect_controller : Component
{
    /// <summary>A kill cam is running; soldiers, enemy boats and the player's platform hold still.</summary>
    public static bool is_golden_bullet;

    [StaticReset]
    private static void ResetStatics() => is_golden_bullet = false;

    public const string CameraClip = "cam_anim1";
    /// <summary>The flight takes the camera clip's length divided by this, in game seconds.</summary>
    public const float ClipLengthPerFlightSecond = 14.5f;
    public const float CameraClipSpeed = 2.5f;
    public const float SpawnTimeScale = 0.5f;
    /// <summary>The flight eases the time scale down to this…</summary>
    public const float SlowestTimeScale = 0.1f;
    /// <summary>…by this much per second of game time.</summary>
    public const float TimeScaleFallPerSecond = 0.5f;
    public const float GoldenDamage = 10000f;

    public SceneObject? cam_object;
    public Vector3 final_target;
    public SceneObject? final_gb;
    public Vector3 start_position;
    public bool start_movement;
    public float speed_lerper;
    public float time_of_lerper = 0.25f;
    public float speed_of_bullet = 200f;
    public float bullet_damage_value = 10f;
    public SceneObject? zoom_panel;
    public LegacyAnimation? cam_anim;

    private bool _arrived;

    protected override void Awake()
    {
        stop_all_enemies();
        Time.TimeScale = SpawnTimeScale;
        is_golden_bullet = true;
        zoom_panel = World.FindWithTag("zoom_panel");
        zoom_panel?.SetActive(false);
    }

    protected override void Start()
    {
        speed_of_bullet = 10f;
        World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_golden_shot));
        cam_anim = cam_object?.GetComponent<LegacyAnimation>();
        if (cam_anim != null && cam_anim.Contains(CameraClip))
        {
            var clip = cam_anim[CameraClip];
            float flight = clip.Length / ClipLengthPerFlightSecond;
            // A zero-length clip would divide the flight by zero; the default flight stands.
            if (flight > 0f) time_of_lerper = flight;
            clip.Speed = CameraClipSpeed;
        }
        else Log.Warning($"golden bullet '{Owner.Name}': its camera has no clip {CameraClip}; the flight takes {time_of_lerper} s");
        start_position = Transform.Position;
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f || !start_movement || _arrived) return;
        speed_lerper += Time.DeltaTime / time_of_lerper;
        Time.TimeScale = MoveTowards(Time.TimeScale, SlowestTimeScale, TimeScaleFallPerSecond * Time.DeltaTime);
        Transform.Position = start_position + (final_target - start_position) * Math.Clamp(speed_lerper, 0f, 1f);
        if (speed_lerper >= 1f) manipulate_final_effect();
    }

    public void set_final_target(Vector3 point)
    {
        final_target = point;
        if (point != Transform.Position) Transform.LookAt(point);
    }

    public void set_final_gb(SceneObject? obj)
    {
        if (obj != null) final_gb = obj;
    }

    /// <summary>Sent by the starter on the bullet's first frame.</summary>
    public void start_moving()
    {
        start_movement = true;
        Owner.SendMessage(nameof(fade_in_out.fade_out), SendOptions.DontRequireReceiver);
        Time.TimeScale = SpawnTimeScale;
        start_cam_animation();
    }

    public void stop_all_enemies()
    {
        foreach (var soldier in World.FindAllWithTag("enemy_soldier"))
            soldier.SendMessage(nameof(enemy_damage.golden_shot_stop_navmesh_agent), SendOptions.DontRequireReceiver);
    }

    public void start_cam_animation() => cam_anim?.CrossFade(CameraClip, 0.01f);

    /// <summary>
    /// Arrival. A soldier removed during the flight gets no damage, but the kill cam still ends:
    /// waiting for it would leave the game in slow motion with every soldier frozen for good.
    /// </summary>
    public void manipulate_final_effect()
    {
        if (_arrived) return;
        _arrived = true;
        start_movement = false;
        var soldier = final_gb != null && final_gb.IsAlive ? final_gb : null;
        if (soldier != null)
        {
            if (soldier.Tag is "enemy_soldier" or "body")
            {
                var manager = World.FindFirst<bullet_manager>();
                if (manager != null) bullet_damage_value = manager.bullet_damage_capacity;
                var receiver = soldier.Tag == "body" ? soldier.GetComponentInParent<enemy_damage>()?.Owner : soldier;
                receiver?.SendMessage(nameof(BoatHealth.damage_is), GoldenDamage);
            }
            var animator = soldier.GetComponentInParent<enemy_damage>()?.animator;
            if (animator != null) animator.Speed = 1f;
        }
        else Log.Warning("golden bullet: its soldier was gone before the bullet arrived");
        Time.TimeScale = 1f;
        Owner.SendMessage(nameof(golden_bullet_sounds.play_hit_sound), SendOptions.DontRequireReceiver);
        stop_cam_nullparent();
        zoom_panel?.SetActive(true);
        Destroy(Owner);
    }

    /// <summary>Frees the camera from the bullet and sends it home; without a camera that can go home, the kill cam ends here.</summary>
    public void stop_cam_nullparent()
    {
        if (cam_object == null || cam_object.IsDestroyed)
        {
            is_golden_bullet = false;
            return;
        }
        cam_object.SetParent(null, keepWorldPose: true);
        cam_anim?.Stop();
        if (!cam_object.SendMessage(nameof(goBack_to_player.start_backing), Owner, SendOptions.DontRequireReceiver))
        {
            Log.Warning($"golden bullet camera '{cam_object.Name}' has no goBack_to_player; the kill cam ends at the hit");
            is_golden_bullet = false;
            Destroy(cam_object);
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
