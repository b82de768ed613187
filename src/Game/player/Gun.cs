using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A rifle or launcher of the weapon holder. One type covers every kind through the flags the
/// scene sets: the bolt-action sniper rifle (no flag), semi-automatic, two machine-gun kinds,
/// double-barrelled and the rocket launcher. Its process-wide flags are read across the level.
/// </summary>
public sealed partial class Gun : Component
{
    /// <summary>The scope is in use.</summary>
    public static bool Zooming;
    /// <summary>The zoom step.</summary>
    public static int IndexZoom;
    /// <summary>The first hit of the level has alarmed the soldiers.</summary>
    public static bool flag_alarmed;
    /// <summary>Head shots of this level; reset by the HUD, read by the results.</summary>
    public static int head_shot_count;

    /// <summary>The aim ray passes through this one physics layer.</summary>
    public const int IgnoredLayer = 8;
    /// <summary>Reach of the aim ray.</summary>
    public const float AimRange = 1500f;
    /// <summary>
    /// The narrowest view the scope keeps. The dial formula reaches 0 and below for the highest
    /// stability levels, which no camera can draw.
    /// </summary>
    public const float MinZoomFieldOfView = 1f;

    // ---- weapon kind and tuning (scene) ----
    public bool is_machine_gun;
    public bool is_machine_gun_else;
    public bool double_muzzel_gun;
    public bool is_rocket_launcher;
    public bool SemiAuto;
    public bool InfinityAmmo = true;
    public float FireRate = 0.2f;
    public float KickPower = 10f;
    public float CooldownTime = 0.8f;
    public float BoltTime = 0.35f;
    public float LifeTimeBullet = 5f;
    public float MouseSensitive = 1f;
    public float[] ZoomFOVLists = Array.Empty<float>();
    public bool HideGunWhileZooming = true;
    public bool hide_zoom;
    public string IdlePose = "Idle";
    public string ShootPose = "Shoot";
    public string ReloadPose = "Reload";
    public string BoltPose = "Bolt";

    // ---- ammunition ----
    public int AmmoIn = 1;
    public int Clip = 30;
    public int ClipSize = 30;
    public int AmmoPack = 90;
    internal int clip_size_bullets;

    // ---- scene references ----
    public Camera? NormalCamera;
    public UiImage? crosshair;
    public SceneObject? zoom_btn, shoot_btn, switch_btn;
    public SceneObject? zoom_panel, non_zoom_panel;
    public SceneObject? zoom_slider;
    public SceneObject? clip_size_panel;
    public SceneObject? head_shot_obj;
    public Template? player_bullet;
    public Template? Bullets;
    public SceneObject? MissileOuter;
    public Template? Shell;
    public SceneObject? ShellSpawn;
    public SceneObject? muzzle, Muzzle_double;
    public SceneObject? rocket;
    public Template? golden_bullet_obj;
    public SceneObject? golden_bullet_pos;
    public SceneObject? mag_rotate;
    public AudioClip? SoundGunFire, SoundBoltStart, SoundBoltEnd, SoundReloadStart;
    public FPSController? FPSmotor;
    /// <summary>The weapon's clip player ("Idle", "Shoot", "Reload", "Bolt"); the one on the weapon object when not set.</summary>
    public LegacyAnimation? weapon_animation;

    // Kept for the scene's sake; nothing reads them.
    public int BulletNum = 1;
    public int AmmoPackMax = 90;
    public int max_bullet_threshold = 5;
    public AudioClip? SoundReloadEnd;
    public SceneObject? rot1, mag_rot, for_double_barrel, ingame_music, projectilePos;
    public enemy_damage? enemy_damage_script;
    public Template? projectile;

    // ---- run-time state ----
    public bool Active = true;
    public float gun_damage;
    /// <summary>The camera's field of view when the weapon started; the weapon holder overwrites it.</summary>
    public float fovTemp;
    internal int gunState;
    internal float timefire, cooldowntime;
    internal bool boltout, can_bolt;
    internal float zoom_threshold;
    internal int cons_bullet_miss;
    internal int bullet_missed;
    internal float screen_width_mid, screen_height_mid;
    internal SceneObject? sound_player;
    internal SceneObject? in_game_gui;
    internal AudioSource? audiosource;
    internal Animator? anim_controller;
    internal readonly List<rotate> rot = new();
    internal float gun_assign_speed;
    internal float lerper, lerper1;
    internal Vector3 rotationTemp, positionTemp;
    internal bool zoom_pressed, zoom_temp_bool, once, called;
    internal float value_radial_slider;
    internal float MouseSensitiveZoom = 0.5f;

    [StaticReset]
    private static void ResetStatics()
    {
        Zooming = false;
        IndexZoom = 0;
        flag_alarmed = false;
        head_shot_count = 0;
    }

    private bool PlainBoltAction => !is_machine_gun && !is_machine_gun_else && !SemiAuto && InfinityAmmo;

    protected override void Awake()
    {
        rotationTemp = Transform.LocalEulerAngles;
        positionTemp = Transform.LocalPosition;
        in_game_gui = World.FindWithTag("ingamegui");
        bullet_missed = 0;
        weapon_animation ??= GetComponent<LegacyAnimation>();
    }

    protected override void Start()
    {
        flag_alarmed = false;
        IndexZoom = 0;
        Zooming = false;
        if (weapon_animation != null) weapon_animation.AlwaysAnimate = true;
        FPSmotor = Owner.Root.GetComponentInChildren<FPSController>(includeInactive: true);
        zoom_panel?.SetActive(false);

        audiosource = GetComponent<AudioSource>();
        if (NormalCamera != null) fovTemp = NormalCamera.FieldOfView;

        var data = game_data.Instance;
        int n = data?.get_ist_clipsize() ?? 1;
        int rounds = SemiAuto && InfinityAmmo
            ? (is_machine_gun || is_machine_gun_else ? n * 100 : n * 50 + 10)
            : n;
        clip_size_bullets = Clip = ClipSize = AmmoIn = rounds;

        if (is_rocket_launcher)
        {
            clip_size_bullets = 1;
            Clip = 0;
            ClipSize = 1;
            AmmoIn = 1;
            AmmoPack = RocketsToFire();
            in_game_gui?.SendMessage(nameof(InGameGUI.update_rocket_value), AmmoPack);
        }

        screen_width_mid = World.Screen.Width / 2;
        screen_height_mid = World.Screen.Height / 2;
        zoom_threshold = 5 * (data?.zoom ?? 1) + 20;

        if (is_machine_gun)
        {
            CollectBarrels();
            gun_assign_speed = 60f;
        }
        else if (is_machine_gun_else)
        {
            if (mag_rotate != null)
            {
                CollectBarrels();
                gun_assign_speed = 1f;
            }
        }
        else if (double_muzzel_gun) CollectBarrels();

        anim_controller = GetComponent<Animator>();
        if (anim_controller != null) anim_controller.Enabled = false;
        if (hide_zoom)
        {
            var picture = zoom_btn?.GetComponent<UiImage>();
            if (picture != null) picture.Enabled = false;
        }

        sound_player = World.FindWithTag("interactive_sound");

        gun_damage = 40f * (data?.get_ist_damage() ?? 1);
        if (GameManager.level_no < 4) gun_damage = 150f;
    }

    protected override void OnEnable()
    {
        zoom_btn?.SetActive(true);
        shoot_btn?.SetActive(true);
        switch_btn?.SetActive(true);
        if (is_rocket_launcher) update_rocket();
    }

    protected override void OnDisable()
    {
        if (!is_rocket_launcher) muzzle?.SetActive(false);
    }

    /// <summary>The weapon holder switches weapons through this.</summary>
    public void SetActive(bool active)
    {
        Active = active;
        Owner.SetActive(active);
        Zooming = false;
        zoom_panel?.SetActive(false);
        IndexZoom = 0;
        if (NormalCamera != null) NormalCamera.FieldOfView = fovTemp;
    }

    /// <summary>Tells the clip display how many rounds are ready.</summary>
    public void bullet_fired() =>
        clip_size_panel?.SendMessage(nameof(clip_size_manager.set_bullet_active), AmmoIn, SendOptions.DontRequireReceiver);

    /// <summary>Rocket launcher: re-read the rockets it may fire (after a purchase) and show them on the HUD.</summary>
    public void update_rocket()
    {
        if (!is_rocket_launcher) return;
        AmmoPack = RocketsToFire();
        in_game_gui?.SendMessage(nameof(InGameGUI.update_rocket_value), AmmoPack);
    }

    /// <summary>The rockets owned plus what is left of the level's own rockets (its allowance).</summary>
    private int RocketsToFire() =>
        Prefs.GetInt(PrefKeys.RocketCount) + Math.Max(0, in_game_gui?.GetComponent<InGameGUI>()?.rocket_remaining ?? 0);

    public void Reload()
    {
        anim_controller?.SetBool("zooming", false);
        if (gunState == GunState.Ready) gunState = GunState.ReloadRequested;
    }

    public void ZoomDelta(int plus)
    {
        if (!Active) return;
        if (plus <= 0)
        {
            if (IndexZoom > 0) IndexZoom--;
        }
        else if (IndexZoom < ZoomFOVLists.Length - 1) IndexZoom++;
    }

    /// <summary>The zoom dial's value in percent.</summary>
    public void fov_radial_slider_value(float value) => value_radial_slider = value;

    /// <summary>Animation event at the end of the scope's raise or lowering.</summary>
    public void animator_off()
    {
        if (anim_controller != null) anim_controller.Enabled = false;
    }

    /// <summary>Animation event of the bolt clip; the bolt cycle is driven by the clip's time instead.</summary>
    public void go_for_bolt() { }

    private void PlaySound(AudioClip? clip)
    {
        if (audiosource != null && clip != null && GameManager1.sound_volume > 0f) audiosource.PlayOneShot(clip);
    }

    /// <summary>The soldier a part belongs to: the nearest ancestor tagged as a living soldier, else the top of the tree.</summary>
    /// <remarks>Soldiers may be spawned under a container, so the very top of the tree is not always the soldier.</remarks>
    internal static SceneObject SoldierRoot(SceneObject part)
    {
        for (var o = part; o != null; o = o.Parent)
            if (o.CompareTag("enemy_soldier")) return o;
        for (var o = part; o != null; o = o.Parent)
            if (o.GetComponent<enemy_damage>() != null) return o;
        return part.Root;
    }
}
