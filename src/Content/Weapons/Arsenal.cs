using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Player;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Weapons;

/// <summary>What <see cref="Arsenal.Build"/> made.</summary>
public sealed record ArsenalParts(
    GunHanddle Holder,
    FPSInputController Input,
    MouseLook Look,
    desktop_weapon_keys Keys,
    FPSController Motor,
    IReadOnlyList<Gun> Guns,
    IReadOnlyList<WeaponModel> Models,
    WeaponHudParts Controls,
    SceneObject ScopeCanvas,
    SceneObject ZoomPanel,
    SceneObject Fade,
    golden_bullet_setter GoldenSetter);

/// <summary>
/// The player's weapons in the gameplay scene: the launcher and four rifles under the rig's
/// camera, the weapon holder, look and fire input, the desktop keys, the camera rig, the
/// weapon controls on the HUD, the scope overlay and the golden-bullet setter.
/// </summary>
public static class Arsenal
{
    /// <summary>The layer of the first-person models: drawn by the weapon camera only, over the scene.</summary>
    public const int WeaponLayer = 9;
    /// <summary>Below the HUD, so the controls stay usable over the scope's mask.</summary>
    public const int ScopeSortOrder = 5;

    public static readonly float[] ZoomSteps = { 30f, 20f, 12f, 6f };

    /// <summary>
    /// Builds everything on the rig and the HUD. Call it after <see cref="PlayerRig.Build"/> and
    /// <see cref="HudCanvas.Build"/>: the weapons find the HUD by its tag when they wake.
    /// </summary>
    public static ArsenalParts Build(World world, PlayerRig.Parts rig, HudParts hud)
    {
        if (world.FindFirst<bullet_manager>(includeInactive: true) == null) world.Create("bullet_manager").Add(new bullet_manager());
        var setter = world.Create("golden_bullet_setter").Add(new golden_bullet_setter());

        var models = new List<WeaponModel>();
        var guns = new List<Gun>();
        // Element 0 is the launcher and element n rifle n, the weapon the armory sells as rifle n.
        var kinds = new List<WeaponKind> { WeaponKind.Launcher };
        for (int n = 1; n <= Menu.MenuCatalog.RifleCount; n++) kinds.Add(Menu.MenuCatalog.Rifles[n]!.Kind);
        foreach (var kind in kinds)
        {
            var model = RifleModels.Build(kind, world, rig.Camera);
            models.Add(model);
            guns.Add(Arm(model, kind, rig));
        }

        var motor = rig.Fps.Add(new FPSController { GunView = rig.GunCamera, FPSCamera = rig.Camera.GetComponent<Camera>() });

        // The holder first: the input and the keys look for it when they are created.
        var holder = rig.Root.Add(new GunHanddle { FPScamera = rig.Camera.GetComponent<Camera>(), Guns = guns.Cast<Gun?>().ToArray() });
        var input = rig.Root.Add(new FPSInputController());
        var look = rig.Root.Add(new MouseLook());

        var controls = WeaponHud.Build(hud, () => input);
        controls.ReloadView.holder = holder;
        var keys = rig.Root.Add(new desktop_weapon_keys { input = input, holder = holder, zoom_dial = controls.Dial, hud = hud.Gui });
        BreathHud.Build(world, rig.Root, hud, holder, input);

        var (scope, zoomPanel, fade) = ScopeOverlay(world, holder, rig.Camera.GetComponent<Camera>());

        var switchBtn = hud.Buttons.TryGetValue("switch_gun_btn", out var sw) ? sw.Owner : null;
        foreach (var gun in guns)
        {
            gun.zoom_btn = controls.ZoomButton;
            gun.shoot_btn = controls.FireButton;
            gun.switch_btn = switchBtn;
            gun.zoom_panel = zoomPanel;
            gun.non_zoom_panel = hud.Gui.cross;
            gun.clip_size_panel = controls.ClipPanel;
            gun.head_shot_obj = controls.HeadShot;
            gun.crosshair = controls.Crosshair;
            gun.FPSmotor = motor;
        }

        return new ArsenalParts(holder, input, look, keys, motor, guns, models, controls, scope, zoomPanel, fade, setter);
    }

    /// <summary>Gives a model its clip player, scope raise, sound and the rifle with its tuning.</summary>
    private static Gun Arm(WeaponModel m, WeaponKind kind, PlayerRig.Parts rig)
    {
        var o = m.Root;
        // Before the rifle: it takes the clip player on its object when it wakes.
        o.Add(RifleClips.Player(kind, m));
        o.Add(new Animator { Controller = RifleClips.ScopeController() });
        o.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = 0f });

        var gun = new Gun
        {
            NormalCamera = rig.Camera.GetComponent<Camera>(),
            ZoomFOVLists = (float[])ZoomSteps.Clone(),
            player_bullet = kind == WeaponKind.Launcher ? WeaponTemplates.Rocket : WeaponTemplates.Bullet,
            Bullets = kind == WeaponKind.Launcher ? WeaponTemplates.RocketAway : WeaponTemplates.Tracer,
            Shell = kind == WeaponKind.Launcher ? null : WeaponTemplates.Shell,
            ShellSpawn = m.ShellSpawn,
            MissileOuter = m.MissileOuter,
            muzzle = m.Muzzle,
            Muzzle_double = m.MuzzleDouble,
            rocket = m.Rocket,
            golden_bullet_obj = WeaponTemplates.GoldenBullet,
            golden_bullet_pos = m.GoldenPos,
            SoundGunFire = SoundSynth.Get(kind == WeaponKind.Launcher ? SoundSynth.RocketLaunch : SoundSynth.RifleShot),
            SoundBoltStart = SoundSynth.Get(SoundSynth.BoltCycle),
            SoundBoltEnd = SoundSynth.Get(SoundSynth.EmptyClick),
            SoundReloadStart = SoundSynth.Get(SoundSynth.Reload),
        };
        switch (kind)
        {
            case WeaponKind.Launcher:
                gun.is_rocket_launcher = true;
                // Rockets are bought: a reload takes one from the stock.
                gun.InfinityAmmo = false;
                gun.FireRate = 1f;
                gun.KickPower = 6f;
                gun.CooldownTime = 0.5f;
                break;
            case WeaponKind.BoltAction:
                gun.FireRate = 0.2f;
                // Kicks are in degrees whatever the zoom: kept small enough that the target stays
                // in a zoomed scope through the recoil, so a first-time player can see the hit.
                gun.KickPower = 4f;
                gun.CooldownTime = 0.8f;
                gun.BoltTime = 0.35f;
                break;
            case WeaponKind.SemiAuto:
                gun.SemiAuto = true;
                gun.FireRate = 0.32f;
                gun.KickPower = 2.5f;
                break;
            case WeaponKind.MachineGun:
                gun.is_machine_gun = true;
                gun.SemiAuto = true;
                gun.FireRate = 0.09f;
                gun.KickPower = 1.6f;
                gun.mag_rotate = m.MagRotate;
                break;
            case WeaponKind.DoubleBarrel:
                gun.double_muzzel_gun = true;
                gun.FireRate = 0.25f;
                gun.KickPower = 6f;
                gun.CooldownTime = 0.45f;
                gun.BoltTime = 0.4f;
                break;
        }
        return o.Add(gun);
    }

    private static byte[]? _eyepiece;

    /// <summary>
    /// The scope's eyepiece without its reticle (that is <see cref="scope_reticle"/>): black
    /// round a clear circle, with the tube's grey rims, laid out on a 1280 x 720 screen.
    /// </summary>
    public static byte[] Eyepiece => _eyepiece ??= Player.PlayerDamage.Pictures.Draw(960, 540, (x, y) =>
    {
        float dx = (x - 0.5f) * 1280f, dy = (y - 0.5f) * 720f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 302f) return (0, 0, 0, 0);
        if (r < 320f) return (192, 192, 192, 255);
        if (r < 340f) return (112, 112, 112, 255);
        return (0, 0, 0, 255);
    });

    /// <summary>
    /// The scope's canvas: the scope picture (the object tagged "zoom_panel") and, over it, the
    /// fade overlay tagged "fade" that blinks as the eye meets the scope.
    /// </summary>
    private static (SceneObject Canvas, SceneObject ZoomPanel, SceneObject Fade) ScopeOverlay(World world, GunHanddle holder, Camera? view)
    {
        var canvas = UiKit.Canvas(world, "scope_canvas", ScopeSortOrder);
        // The eyepiece keeps its picture's shape on any window (a circle, never an ellipse);
        // black reaches from its edges to the window's.
        var panel = UiKit.Element(canvas, "zoom_panel", new Vector2(0.5f, 0.5f), Vector2.Zero, ScopeFit.PictureSize);
        panel.Tag = "zoom_panel";
        panel.Add(new UiImage { TextureBytes = Eyepiece, RaycastTarget = false });
        panel.Add(new ScopeFit());
        ScopeFit.Surround(panel);
        // The reticle's marks, thinner than a far soldier's head at every zoom step.
        panel.Add(new scope_reticle { view = view });
        // Above the bolt and reload bar, which sits at the bottom of the eyepiece.
        UiKit.Text(panel, "step", "", 22, new Vector2(0.5f, 0f), new Vector2(0, 172), new Vector2(200, 30), color: Theme.InkDim, bold: true)
            .Owner.Add(new zoom_step_text());
        panel.SetActive(false);

        // Two black lids that shut and open again as the eye meets the eyepiece (or leaves it):
        // the overlay's fade answers "fade_in" by playing the blink.
        var fade = UiKit.Stretch(canvas, "scope_fade");
        fade.Tag = "fade";
        Lid(fade, BlinkTop, top: true);
        Lid(fade, BlinkBottom, top: false);
        var blink = fade.Add(new LegacyAnimation { PlayAutomatically = false });
        blink.AddClip(BlinkClip(), BlinkClipName);
        fade.Add(new Game.fade { anim_name = BlinkClipName, fade_length = 0.02f });

        // The muzzle's flash as the eye sees it through the glass: a warm wash from below.
        var glow = UiKit.Element(panel, "muzzle_glow", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 520), new Vector2(0.5f, 0f));
        UiKit.Image(glow, Color.Hex("ffc25a55"), ImageShape.Circle, raycast: false);
        glow.SetActive(false);
        canvas.Add(new scope_view { panel = panel, holder = holder, view = view, fade = fade, muzzle_glow = glow });
        return (canvas, panel, fade);
    }

    public const string BlinkClipName = "scope_blink";
    private const string BlinkTop = "lid_top", BlinkBottom = "lid_bottom";
    /// <summary>How long the lids take to shut and open again, in seconds.</summary>
    public const float BlinkSeconds = 0.26f;

    /// <summary>A black lid over one half of the screen, open (flat against its edge) at rest.</summary>
    private static void Lid(SceneObject fade, string name, bool top)
    {
        var lid = UiKit.Stretch(fade, name);
        var rect = lid.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(0f, top ? 0.5f : 0f);
        rect.AnchorMax = new Vector2(1f, top ? 1f : 0.5f);
        rect.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        lid.Add(new UiImage { Color = Color.Black, RaycastTarget = false });
        lid.Transform.LocalScale = new Vector3(1f, 0f, 1f);
    }

    /// <summary>The lids meet in the middle a third of the way through, then part again.</summary>
    private static AnimationClip BlinkClip()
    {
        var open = new Vector3(1f, 0f, 1f);
        var shut = new Vector3(1f, 1.02f, 1f);
        var clip = new AnimationClip(BlinkClipName, BlinkSeconds);
        foreach (var lid in new[] { BlinkTop, BlinkBottom })
            clip.Scale(lid, 0f, open).Scale(lid, BlinkSeconds * 0.35f, shut).Scale(lid, BlinkSeconds, open);
        return clip;
    }
}

/// <summary>Names the scope's zoom step at the bottom of the eyepiece.</summary>
public sealed class zoom_step_text : Component
{
    private UiText? _text;
    private int _shown = -1;

    protected override void Awake() => _text = GetComponent<UiText>();

    protected override void Update()
    {
        if (_text == null || _shown == Gun.IndexZoom) return;
        _shown = Gun.IndexZoom;
        _text.Text = Language_Changer_Manager.Format("STEP {0}", Gun.IndexZoom + 1);
    }
}
