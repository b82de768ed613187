/*
 * Runs one soldier from its drop or idle stance to its death. Awake and Start place it and choose
 * the first clip; after that Update replays whatever clip current_animation names, and starting
 * the firing clip there is what releases a bullet. The alarm and the landing therefore only clear
 * is_running and change that name. Damage comes in through the trigger or through messages, each
 * path lowers health_value, and the first fatal one goes through died_actions, which retags the
 * body and counts the kill.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// The self-contained soldier on legacy clips: its own health, its own firing, its own death.
/// A ground soldier stands until alarmed and then fires once per play of its firing clip; a
/// paratrooper (<see cref="is_paratrooper"/>) comes down from 50 units above where it was
/// placed, lands and fires. Clips are named by index in <see cref="animations"/>.
/// </summary>
public sealed class enemy_controller : Component
{
    /// <summary>
    /// Indexes into animations. FirstClip is the highest, so the array needs eight entries; for a
    /// missing one Clip returns null and that clip is skipped.
    /// </summary>
    public const int DeathClip = 4, FiringClip = 5, BlastDeathClip = 6, FirstClip = 7;
    /// <summary>
    /// At Descend's pace of about 9 units a second, this height plus LandingOffset takes some five
    /// and a half seconds.
    /// </summary>
    public const float DropHeight = 50f;
    public const float LandingOffset = 0.3f;
    public const float BlastRadius = 15f;

    public bool is_paratrooper;
    public string[] animations = Array.Empty<string>();
    public LegacyAnimation? anim;
    public Transform? bullet_fire_pos;
    public Template? bullet;
    public Template? blood;
    public Transform? blood_ins_pos;
    public Template? air_strike_explosion;
    public SceneObject? arrow_ptr;
    public SceneObject? health_dis_contrl;
    public SceneObject? parachute_obj;
    public int my_pos_id = -1;

    public int health_value = 100;
    /// <summary>
    /// Stops Update from moving or firing and keeps the trigger from killing twice. Its companion
    /// is_soldier_dead, set in died_actions, makes the message-driven damage methods return early.
    /// Each death path sets both.
    /// </summary>
    public bool is_dead;
    public bool is_soldier_dead;
    public bool is_running;
    public string current_animation = "";
    public Vector3 target_point;
    /// <summary>
    /// Where the player stood when Start ran. Facing and every fifth shot use this spot, while the
    /// other shots follow the camera's current position.
    /// </summary>
    public Vector3 player_pos;
    public Transform? cam_transform;
    public int bullet_count;
    public int counter;
    public InGameGUI? gui_script;
    public Rigidbody? gameobject_rigid;

    /// <summary>
    /// Set at touchdown so that the landing sequence starts once, although Descend keeps being
    /// called until is_running is cleared.
    /// </summary>
    private bool _landing;
    private bool _warnedClips;
    private readonly List<SceneObject> _soldiers = new();

    protected override void Awake()
    {
        if (!is_paratrooper) return;
        // The target has to be taken before the lift. Placed at height 2, the soldier starts at 52
        // and comes down to 1.7.
        target_point = Transform.Position - new Vector3(0f, LandingOffset, 0f);
        Transform.Position += new Vector3(0f, DropHeight, 0f);
    }

    protected override void Start()
    {
        player_pos = World.FindWithTag("Player")?.Transform.Position ?? Vector3.Zero;
        cam_transform ??= World.FindWithTag("MainCamera")?.Transform;
        var firingPoints = World.FindWithTag("dest_pos")?.GetComponent<dest_positions>()?.dest_pos;
        gui_script = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        int points = CountOf(firingPoints);
        // An id received from the spawner is kept if it fits the list. With 6 points, 0 to 5 stay,
        // while -1 or 6 is replaced by a random index.
        if (points > 0 && (my_pos_id < 0 || my_pos_id >= points)) my_pos_id = Random.Range(0, points);
        is_running = true;
        if (!is_paratrooper) target_point = Vector3.Zero;
        current_animation = Clip(FirstClip) ?? "";
        CrossFade(current_animation, 0.01f);
        if (GameManager.level_no <= 9) arrow_ptr?.SetActive(true);
        // A ground soldier keeps this random heading until the alarm; a paratrooper's is replaced
        // at its first Descend step.
        Transform.EulerAngles = new Vector3(0f, Random.Range(0, 360), 0f);
        gameobject_rigid = GetComponent<Rigidbody>();
    }

    public void my_spawn_id(int id) => my_pos_id = id;

    private static int CountOf<T>(IReadOnlyList<T>? list) => list?.Count ?? 0;

    /// <summary>The alarm: a ground soldier stops standing and opens fire. A paratrooper fires once it has landed.</summary>
    public void start_shooting()
    {
        if (is_paratrooper) return;
        // Start sets both fields to the standing state, so the alarm has to come after it. The
        // clip is only named here: the next Update finds it not playing, starts it and fires the
        // first bullet.
        is_running = false;
        current_animation = Clip(FiringClip) ?? "";
    }

    protected override void Update()
    {
        if (is_dead || !SoldierMath.Playing(gui_script))
        {
            if (is_dead && is_paratrooper) FallFromTheSky();
            return;
        }

        if (is_running)
        {
            if (++counter >= 5)
            {
                counter = 0;
                if (is_paratrooper) Descend();
            }
        }
        else Transform.LookAt(player_pos);

        // A clip that has run out is started again, and each start of the firing clip is worth one
        // bullet. During the golden bullet the clip still restarts, but that play fires nothing.
        // An empty name, left by a missing clip, ends here.
        if (anim == null || current_animation.Length == 0 || anim.IsPlaying(current_animation)) return;
        CrossFade(current_animation, 0.01f);
        if (current_animation == Clip(FiringClip) && !golden_effect_controller.is_golden_bullet) Fire();
    }

    /// <summary>
    /// The descent moves only on every fifth frame, by the length of that one frame at 45 units a
    /// second: about 9 units a second at a steady frame rate.
    /// </summary>
    private void Descend()
    {
        Transform.Position = SoldierMath.MoveTowards(Transform.Position, target_point, 45f * Time.DeltaTime);
        Transform.LookAt(player_pos);
        // Less than 0.2 units from the target counts as landed.
        if (_landing || Vector3.Distance(Transform.Position, target_point) >= 0.2f) return;
        _landing = true;
        StartSequence(nameof(start_shooting_paraTrooper), start_shooting_paraTrooper());
        parachute_obj?.SetActive(false);
    }

    /// <summary>
    /// Called on every frame after a paratrooper's death until the body is removed, so both steps
    /// check whether they are already done. Kinematic has to go off as well, or gravity would not
    /// move the body.
    /// </summary>
    private void FallFromTheSky()
    {
        if (parachute_obj != null && parachute_obj.ActiveSelf) parachute_obj.SetActive(false);
        if (gameobject_rigid != null && !gameobject_rigid.UseGravity)
        {
            gameobject_rigid.IsKinematic = false;
            gameobject_rigid.UseGravity = true;
        }
    }

    private IEnumerator start_shooting_paraTrooper()
    {
        // During this half second is_running is still true, so Descend closes the last fraction of
        // a unit. A soldier killed meanwhile does not fire, because Update returns on is_dead
        // before it looks at the clip.
        yield return Wait.Seconds(0.5f);
        is_running = false;
        current_animation = Clip(FiringClip) ?? "";
    }

    private void Fire()
    {
        if (bullet == null) return;
        var from = bullet_fire_pos ?? Transform;
        var shot = Spawn(bullet, from.Position, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        var centre = cam_transform?.Position ?? player_pos;
        // Set after Spawn, because a reused bullet clears its old target and one whose target
        // stays zero does not fly.
        if (mover != null) mover.target = centre + new Vector3(Random.Range(-2, 2), Random.Range(-1.5f, 0.5f), 0f);
        bullet_count++;
        // Shots 5, 10, 15 and so on drop the scatter and go straight to player_pos.
        if (bullet_count % 5 == 0 && mover != null) mover.target = player_pos;
    }

    // ---- damage ----

    protected override void OnTriggerEnter(Collider other)
    {
        var projectile = other.Owner;
        if (!projectile.CompareTag("Bullet")) return;
        // Health keeps dropping after death (the bar shows it); only dying is done once.
        var amount = projectile.GetComponent<projectile_damage>();
        if (amount != null)
        {
            health_value -= amount.damage_amount;
            ChangeHealth();
            // Only amounts above 80 spread: 81 also reaches the soldiers nearby, 80 hurts this one
            // alone. A hit on a body spreads too, as the death check comes later.
            if (amount.damage_amount > 80) BlastTheOthers();
        }
        else
        {
            health_value -= 50;
            ChangeHealth();
        }
        Blood();
        if (health_value > 0 || is_dead) return;
        is_dead = true;
        anim?.Stop();
        current_animation = Clip(DeathClip) ?? "";
        CrossFade(current_animation, 0.1f);
        died_actions();
        projectile.SendMessage("Active", SendOptions.DontRequireReceiver);
    }

    /// <summary>
    /// Messages every object still tagged as a living soldier except this one; the distance check
    /// is left to the receiver's explode. The list is a reused field, emptied afterwards so that it
    /// holds no references between blasts.
    /// </summary>
    private void BlastTheOthers()
    {
        World.FindAllWithTag("enemy_soldier", _soldiers);
        var here = Transform.Position;
        foreach (var s in _soldiers)
            if (s != Owner) s.SendMessage(nameof(Humvee_Mover.explode), here, SendOptions.DontRequireReceiver);
        _soldiers.Clear();
    }

    public void damage_is(float damage_done)
    {
        if (is_soldier_dead) return;
        // The cast drops the fraction: 12.7 takes 12, and anything below 1 takes nothing.
        health_value -= (int)damage_done;
        Hurt(0.01f);
    }

    // Barrels and buildings kill the soldiers beside them with these; without them this soldier
    // would stand unhurt next to a blast that kills every other kind.
    public void die_with_barrel_explosion() => damage_is(1000);

    public void die_with_building() => damage_is(1000);

    /// <summary>A fixed 200 damage; no sender uses it.</summary>
    public void damage()
    {
        if (is_soldier_dead) return;
        health_value -= 200;
        Log.Debug("damage is called " + health_value);
        Hurt(0.01f);
    }

    /// <summary>
    /// Expects the caller to have checked is_soldier_dead and lowered health_value already; it
    /// shows the new value and finishes the soldier at zero or below.
    /// </summary>
    private void Hurt(float fade)
    {
        ChangeHealth();
        Blood();
        if (health_value > 0) return;
        is_dead = true;
        current_animation = Clip(DeathClip) ?? "";
        CrossFade(current_animation, fade);
        died_actions();
    }

    public void die_with_air_strike()
    {
        if (is_soldier_dead) return;
        health_value -= 1000;
        ChangeHealth();
        Blood();
        if (health_value > 0) return;
        is_dead = true;
        current_animation = Clip(DeathClip) ?? "";
        CrossFade(current_animation, 0.01f);
        if (air_strike_explosion != null) Spawn(air_strike_explosion, Transform.Position, Quaternion.Identity);
        died_actions();
    }

    /// <summary>A heavy launcher hit on another soldier nearby: thrown about, hurt, perhaps killed.</summary>
    public void explode(Vector3 point)
    {
        // A soldier at exactly 15 units is still hit.
        if (is_soldier_dead || Vector3.Distance(Transform.Position, point) > BlastRadius) return;
        // Physics takes over the body even if the soldier survives the blast.
        if (gameobject_rigid != null)
        {
            gameobject_rigid.IsKinematic = false;
            gameobject_rigid.UseGravity = true;
        }
        health_value -= 100;
        ChangeHealth();
        Blood();
        if (health_value > 0) return;
        is_dead = true;
        var thrown = Clip(BlastDeathClip);
        // Without the clip or the animation component the soldier still dies and is counted, only
        // without the thrown pose.
        if (thrown != null && anim != null)
        {
            anim[thrown].Speed = 0.8f;
            current_animation = thrown;
            CrossFade(thrown, 0.01f);
        }
        died_actions();
    }

    /// <summary>
    /// Has no guard of its own and adds one to the kill count per call, so callers must reach it
    /// once per soldier. The new tag takes the body out of the search in BlastTheOthers during its
    /// last four seconds.
    /// </summary>
    public void died_actions()
    {
        is_soldier_dead = true;
        Owner.Tag = "dead_soldier";
        GameManager.soldier_killed++;
        World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.update_soldier_killed();
        Destroy(Owner, 4f);
    }

    private void ChangeHealth() =>
        health_dis_contrl?.SendMessage(nameof(health_bar_controller.change_health), health_value, SendOptions.DontRequireReceiver);

    private void Blood()
    {
        if (blood != null) Spawn(blood, (blood_ins_pos ?? Transform).Position, Quaternion.Identity);
    }

    // ---- clips ----

    private string? Clip(int index)
    {
        // An absent or empty name gives null, which callers turn into an empty string or skip.
        // Only the first miss is logged, however many clips are missing.
        if (index < animations.Length && !string.IsNullOrEmpty(animations[index])) return animations[index];
        if (!_warnedClips) Log.Warning($"enemy_controller on '{Owner.Name}': no clip name at index {index} (the list needs eight)");
        _warnedClips = true;
        return null;
    }

    private void CrossFade(string? clip, float seconds)
    {
        if (anim != null && !string.IsNullOrEmpty(clip)) anim.CrossFade(clip, seconds);
    }
}

/// <summary>The damage a launcher projectile (tagged "Bullet") carries into the legacy soldier.</summary>
public sealed class projectile_damage : Component
{
    /// <summary>
    /// Taken off the soldier's health in full; above 80 it also sets off the blast on the others.
    /// </summary>
    public int damage_amount;
}
