using System.Collections;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The player's health: counted hits with a short protection after each, a red flash, a hurt
/// cue and camera shake every third hit, and death reported to the level outcome.
/// </summary>
public sealed partial class player_damage_controller : Component
{
    public SceneObject? deathEffect;
    public int health = 100;
    public float overall_damage;
    public bool can_damage;
    public bool is_player_dead;
    public float r, g, b;
    public SceneObject? gui_obj;
    public int level_no;
    public float healed_time;
    public UiImage? damage_shower_texture;
    public SceneObject? scraths;
    public SceneObject? ingame_panel;
    public Template? ragdol_player;
    public SceneObject?[] pos_to_shoot_heli = Array.Empty<SceneObject?>();
    public int counter1;

    // When the cooldown after a hit ends; NaN while none runs. A timer rather than a sequence,
    // because hits come every second of a fight and each sequence would be a new object.
    private double _cooldownEnds = double.NaN;

    protected override void Start()
    {
        deathEffect?.SetActive(false);
        can_damage = true;
        health = 100;
        if (damage_shower_texture != null)
        {
            damage_shower_texture.Enabled = false;
            // EndCooldown rebuilds the overlay from this saved tint, so only its alpha changes
            // during play.
            var c = damage_shower_texture.Color;
            (r, g, b) = (c.R, c.G, c.B);
        }
        gui_obj = World.FindWithTag("ingamegui");
        level_no = GameManager.level_no;
        // Protection shortens with the level: level 4 gives 1.0 second, and from level 18 on it
        // stays at 0.3.
        healed_time = Math.Clamp(1.2f - 0.05f * level_no, 0.3f, 1.2f);
        show_damage();
    }

    /// <summary>
    /// How long after a counted hit the next one cannot count: the level's time, longer below
    /// Hard. Read at each hit, so a difficulty chosen on the level brief holds at once.
    /// </summary>
    public float Protection => healed_time * difficulty.Current(Prefs).HitSpacing;

    public void make_damage(float current_damage)
    {
        if (current_damage >= 12f)
        {
            _cooldownEnds = double.NaN;
            EndCooldown();
        }
        if (!can_damage || is_player_dead) return;
        can_damage = false;
        overall_damage += current_damage;
        World.FindWithTag("interactive_sound")?.SendMessage(nameof(RadioChatter.PlayerHit), SendOptions.DontRequireReceiver);
        if (counter1 == 2)
        {
            var cam = World.FindWithTag("MainCamera");
            ScreenEffects.RestartShake(cam);
            counter1 = 0;
            World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.player_Hit), SendOptions.DontRequireReceiver);
        }
        else counter1++;
        if (overall_damage >= health)
        {
            is_player_dead = true;
            StartSequence(DeathSequence());
            World.FindWithTag("MainCamera")?.SendMessage(nameof(play_fx.play_player_killed_sound), SendOptions.DontRequireReceiver);
        }
        if (damage_shower_texture != null) damage_shower_texture.Enabled = true;
        show_damage();
        _cooldownEnds = Time.Time + Protection;
    }

    private void EndCooldown()
    {
        can_damage = true;
        if (damage_shower_texture != null)
        {
            damage_shower_texture.Enabled = false;
            damage_shower_texture.Color = new Color(r, g, b, 1f);
        }
    }

    /// <summary>
    /// The short wait lets the death effect and animator start before the level outcome is told.
    /// </summary>
    private IEnumerator DeathSequence()
    {
        deathEffect?.SetActive(true);
        var animator = GetComponentInChildren<Animator>(includeInactive: true);
        if (animator != null) animator.Enabled = true;
        yield return Wait.Seconds(0.1f);
        World.FindWithTag("ingamegui")?.SendMessage(nameof(GameManager.player_dead));
    }

    public void use_medic_kit()
    {
        // Dying is final: healing now would show full health over the defeat.
        if (is_player_dead) return;
        // Clearing the total is the whole heal; a running cooldown continues.
        overall_damage = 0f;
        show_damage();
    }

    public void show_damage() => gui_obj?.SendMessage(nameof(InGameGUI.health_changes), (int)overall_damage);

    public void kill_the_player()
    {
        scraths?.SetActive(true);
        ingame_panel?.SetActive(false);
        StartSequence(Ragdoll());
    }

    private IEnumerator Ragdoll()
    {
        yield return Wait.Seconds(0.25f);
        var start = World.FindWithTag("env")?.GetComponent<array_start_pos>()?.player_start_pos;
        if (ragdol_player != null) Spawn(ragdol_player, start?.Position ?? Transform.Position, Transform.Rotation);
        yield return Wait.Seconds(1.2f);
        // 1000 passes the 12 threshold and exceeds health, so this reaches the normal death path
        // even during protection.
        make_damage(1000f);
    }

    protected override void Update()
    {
        // Comparing with NaN is false, so this branch is skipped while no cooldown runs.
        if (Time.Time >= _cooldownEnds)
        {
            _cooldownEnds = double.NaN;
            EndCooldown();
        }
        var overlay = damage_shower_texture;
        if (overlay == null) return;
        if (Time.TimeScale < 0.1f && overlay.Color.A > 0f) overlay.Color = new Color(r, g, b, 0f);
        if (!can_damage && !is_player_dead)
        {
            float a = overlay.Color.A;
            // Removes 5% of the remaining alpha per frame: 1, 0.95, 0.9025.
            overlay.Color = new Color(r, g, b, a + (0f - a) * 0.05f);
        }
    }
}
