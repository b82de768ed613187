/*
 * Turns hits on soldiers and props into health loss and death. Bullets, barrels, buildings and air
 * strikes all end in the soldier's damage_is, which updates the bar by message and then either
 * forwards a hit reaction or runs the death steps. Movement and attack behaviours are looked up on
 * the same object at each use, and those found disabled are passed over. Props keep a separate
 * float health, and the close-up runs as a sequence across frames.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// A foot soldier's health: takes the damage, shows it on the soldier's bar, reacts, dies,
/// is counted, and passes the level's alarm and the golden-bullet freeze on to its behaviours.
/// </summary>
public sealed class enemy_damage : Component
{
    public int health_value = 100;
    /// <summary>
    /// Set by damage_is before the death steps run, so later hits return early; enemy_movement1
    /// polls it each frame to stop its agent.
    /// </summary>
    public bool is_dead;
    public Animator? animator;
    public Template? blood_effect;
    public Template? explosion_prefeb;
    public SceneObject? health_dis_contrl;
    public float ragdoll_force_value;
    public SceneObject? barrel_explosion, smoke_explosion;
    public SceneObject?[] parts = Array.Empty<SceneObject?>();
    public int text_no;

    protected override void Start()
    {
        // Replaces the field's initial 100: level 3 gives 60, level 6 gives 120.
        health_value = 20 * GameManager.level_no;
        animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    public void damage_is(float damage_done)
    {
        if (is_dead) return;
        // The cast drops the fraction: 12.7 removes 12 points, and 0.9 removes none.
        health_value -= (int)damage_done;
        if (blood_effect != null) Spawn(blood_effect, Transform.Position, Quaternion.Identity);
        // Sent before the death check so that the killing hit also reaches the bar, which hides
        // itself at zero or below.
        health_dis_contrl?.SendMessage(nameof(health_bar_controller.change_health), health_value, SendOptions.DontRequireReceiver);
        if (health_value <= 0)
        {
            is_dead = true;
            var arrow = GetComponentInChildren<Arrow_disable>();
            arrow?.disable_arrow();
            died_actions();
            return;
        }
        World.FindWithTag("interactive_sound")?.SendMessage(nameof(RadioChatter.SoldierWounded), damage_done, SendOptions.DontRequireReceiver);
        var move2 = GetComponent<enemy_movement2>();
        if (move2 != null && move2.IsActiveAndEnabled) move2.hit_play_2();
        var attack = GetComponent<enemy_attacking_1>();
        if (attack != null && attack.IsActiveAndEnabled) attack.play_hit_2();
    }

    /// <summary>
    /// 1000 points kill outright up to level 50, where starting health is 20 * 50 = 1000.
    /// </summary>
    public void die_with_barrel_explosion() => damage_is(1000);

    public void die_with_building() => damage_is(1000);

    public void die_with_air_strike()
    {
        // On a soldier already dead this returns early, yet the explosion and distortion below
        // still happen.
        damage_is(1000);
        if (explosion_prefeb != null) Spawn(explosion_prefeb, Transform.Position, Quaternion.Identity);
        ScreenEffects.SwitchDistortion(World.FindWithTag("MainCamera"), true);
    }

    /// <summary>
    /// Adds a kill on every call; the is_dead check in damage_is keeps that to one per soldier.
    /// </summary>
    public void died_actions()
    {
        var move2 = GetComponent<enemy_movement2>();
        var attack = GetComponent<enemy_attacking_1>();
        // Positions must be released before the behaviours are disabled, because the same enabled
        // check would then skip the release.
        if (move2 != null && move2.IsActiveAndEnabled) move2.release_position();
        if (attack != null && attack.IsActiveAndEnabled) attack.release_position();
        if (move2 != null && move2.IsActiveAndEnabled) move2.Enabled = false;
        if (attack != null && attack.IsActiveAndEnabled) attack.Enabled = false;
        animator?.SetBool("died", true);
        Owner.Tag = "dead_soldier";
        GameManager.soldier_killed++;
        World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>()?.update_soldier_killed();
        World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_you_spotted), SendOptions.DontRequireReceiver);
        destroy_me();
    }

    /// <summary>
    /// The body stays in the scene for five seconds, already tagged dead_soldier.
    /// </summary>
    public void destroy_me() => Destroy(Owner, 5f);

    public void start_shooting()
    {
        Owner.GetComponents(_alarmed);
        foreach (var receiver in _alarmed) receiver.Alarm(animator);
        // Emptied after use so the reused list holds no receivers between alarms.
        _alarmed.Clear();
    }

    private readonly List<IAlarmReceiver> _alarmed = new();

    public void golden_shot_stop_navmesh_agent()
    {
        var move2 = GetComponent<enemy_movement2>();
        if (move2 != null && move2.IsActiveAndEnabled)
        {
            move2.golden_bullet_start = true;
            // With this cleared, start_action skips its walking branch and hands over only if the
            // animator's speed is below 0.11.
            move2.is_normal_moving = false;
        }
        var attack = GetComponent<enemy_attacking_1>();
        if (attack != null && attack.IsActiveAndEnabled) attack.is_running = false;
    }

    /// <summary>The spawn id belongs to the movement and attack behaviours on the same object.</summary>
    public void my_spawn_id(int id) { }
}

/// <summary>
/// The soldier's floating health bar: the foreground shrinks towards its left end, and the bar
/// goes when the health is spent, so a body never carries an empty bar.
/// </summary>
public sealed class health_bar_controller : Component
{
    public SceneObject? fg_object;
    private Engine.UI.UiImage? _image;

    protected override void Awake() => _image = GetComponent<Engine.UI.UiImage>();

    public void change_health(int health_value)
    {
        // Health above 100 shows as a full bar, so a soldier starting at 120 shows no loss until
        // it drops below 100.
        float f = Math.Clamp(health_value / 100f, 0f, 1f);
        if (health_value <= 0) Owner.SetActive(false);
        if (fg_object == null) return;
        fg_object.Transform.LocalScale = new Vector3(f, 1f, 1f);
        // Moves the centre left by half the lost width: at health 50, f is 0.5 and x is -0.75,
        // which keeps the left edge of a three-unit bar at -1.5.
        fg_object.Transform.LocalPosition = new Vector3(-1.5f * (1f - f), 0f, 0f);
    }
}

/// <summary>Health for a destructible prop: removed at once when spent.</summary>
public sealed class enemy_damage_manager : Component
{
    public float total_health = 100f;

    public void damage_is(float damage_amount)
    {
        // No rounding here, so fractional damage adds up.
        total_health -= damage_amount;
        manipulate_health_issues();
    }

    public void manipulate_health_issues()
    {
        if (total_health <= 0f) World.DestroyImmediate(Owner);
    }
}

/// <summary>Holds the spawn id last received.</summary>
public sealed class enemy_properties : Component
{
    private int my_id;
    /// <summary>
    /// Reads 0 until an id has been received.
    /// </summary>
    public int Id => my_id;
    public void my_spawn_id(int id) => my_id = id;
}

/// <summary>A slow-motion close-up on an enemy, ended by a fade.</summary>
public sealed class enemy_effect_controller : Component
{
    public SceneObject? fade_in_object;
    private SceneObject? _player;
    private MouseLook? _look;

    public void start_the_effect(LegacyAnimation anim)
    {
        _player = World.FindWithTag("Player");
        _look = _player?.GetComponentInChildren<MouseLook>();
        fade_in_object?.SetActive(true);
        _player?.Transform.LookAt(anim.Transform.Position);
        if (_look != null) _look.Enabled = false;
        // At 0.2, one second of scaled time takes five real seconds.
        Time.TimeScale = 0.2f;
        StartSequence(WaitForFade(anim));
    }

    private IEnumerator WaitForFade(LegacyAnimation anim)
    {
        // Looked up once, after start_the_effect has activated the fade object; the messages below
        // wait until its incrementStep reaches 1.
        var fade = fade_in_object?.GetComponentInChildren<fade_in_image>();
        while (fade == null || fade.incrementStep < 1f) yield return null;
        anim.Owner.Root.SendMessage("start_killing_player", SendOptions.DontRequireReceiver);
        _player?.SendMessage(nameof(GunHanddle.hide_gun), SendOptions.DontRequireReceiver);
    }
}
