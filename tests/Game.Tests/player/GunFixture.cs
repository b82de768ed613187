/*
 * Builds a small world around one weapon so that tests can fire it and read what the rest of the
 * game was told. The constructor stores the preferences first, then creates the world, the camera,
 * the journals, the rig and finally the gun, and runs some frames so the gun is ready to shoot.
 * The journals it places share one Lines list, which keeps messages to different objects in the
 * order they arrived. A test puts up Target or Soldier objects, fires, and filters the list with
 * Of.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

/// <summary>Writes every named message it answers into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// A Journal starts with a list of its own; it joins the shared record only when its creator
    /// passes that list in the initialiser.
    /// </summary>
    public List<string> Lines = new();
    /// <summary>
    /// An entry is the object's name, the message and, for some messages, the argument. A whole
    /// float prints without decimals, so 60f sent to "hud" gives "hud:damage_is:60".
    /// </summary>
    public void damage_is(float d) => Lines.Add($"{Name}:damage_is:{d}");
    public void start_shooting() => Lines.Add($"{Name}:start_shooting");
    public void make_damage(float d) => Lines.Add($"{Name}:make_damage:{d}");
    public void play_head_shot() => Lines.Add($"{Name}:play_head_shot");
    public void wood_hit_sound() => Lines.Add($"{Name}:wood_hit_sound");
    public void explode_barrel() => Lines.Add($"{Name}:explode_barrel");
    public void explode_barrel_rocket() => Lines.Add($"{Name}:explode_barrel_rocket");
    public void rocket_hit(Transform t) => Lines.Add($"{Name}:rocket_hit");
    public void update_rocket_value(int n) => Lines.Add($"{Name}:update_rocket_value:{n}");
    public void rocket_used() => Lines.Add($"{Name}:rocket_used");
    public void rocket_finished() => Lines.Add($"{Name}:rocket_finished");
    public void complete_tut() => Lines.Add($"{Name}:complete_tut");
    public void fade_in() => Lines.Add($"{Name}:fade_in");
    public void now_move() => Lines.Add($"{Name}:now_move");
    public void do_not_move(int id) => Lines.Add($"{Name}:do_not_move:{id}");
    public void zoom_move_tut() => Lines.Add($"{Name}:zoom_move_tut");
    public void set_final_target(Vector3 p) => Lines.Add($"{Name}:set_final_target");
    public void set_final_gb(SceneObject o) => Lines.Add($"{Name}:set_final_gb:{o.Name}");
}

/// <summary>Stands in for the rig's fire-and-zoom input: the weapon's "zoom_pressed" closes the scope.</summary>
internal sealed class ZoomRelay : Component
{
    public Gun? Gun;
    /// <summary>
    /// The relay is added before the gun exists, so until the constructor links them the message
    /// does nothing.
    /// </summary>
    public void zoom_pressed() => Gun?.Zoom();
}

/// <summary>Records that a template copy came alive.</summary>
internal sealed class SpawnMark : Component
{
    public List<string>? Lines;
    public string Label = "";
    /// <summary>
    /// Lines and Label are read here, so they must be set before Awake runs; with no list nothing
    /// is recorded.
    /// </summary>
    protected override void Awake() => Lines?.Add(Label);
}

/// <summary>
/// A small range: the main camera at the origin looking along +Z, the player's rig with the
/// weapon, the HUD, the voice-over player and the tutorial as journals, and helpers to put
/// targets on the aim line.
/// </summary>
internal sealed class GunFixture
{
    public readonly World World;
    public readonly List<string> Lines = new();
    public readonly SceneObject Rig;
    public readonly Gun Gun;
    public readonly FPSController Motor;
    public readonly Camera Camera;
    public readonly Template BulletTemplate;
    public readonly Template GoldenTemplate;

    /// <summary>
    /// The two callbacks run at different moments: weaponParts gets the weapon object before the
    /// gun is on it, so that parts are there first, and configure gets the gun before it is added,
    /// so that its fields are set before it comes alive.
    /// </summary>
    public GunFixture(int level = 5, int damageStat = 1, int clipStat = 1, int stability = 1, Action<Gun>? configure = null,
        bool withScope = false, Action<SceneObject>? weaponParts = null)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("weapon_sel_1", 1);
        prefs.SetInt("weapon_1_damage", damageStat);
        prefs.SetInt("weapon_1_clipsize", clipStat);
        prefs.SetInt("rocket_count", 2);
        World = GameFixture.NewWorld(prefs: prefs);
        // Level and stability live in game-wide state rather than in the world, so each fixture
        // sets them again; game_data.Instance must exist by this point.
        GameManager.level_no = level;
        game_data.Instance!.zoom = stability;

        var camObj = World.Create("camera");
        camObj.Tag = "MainCamera";
        Camera = camObj.Add(new Camera { FieldOfView = 60f });

        Probe("hud", "ingamegui");
        Probe("voice", "interactive_sound");
        Probe("tutorial", "tutorial");
        Probe("fade", "fade");

        // The builder runs for a spawn and creates fresh components in the world it is given, so
        // copies do not share a mover.
        BulletTemplate = new Template("bullet", w =>
        {
            var o = w.Create("bullet");
            o.Add(new player_bullet_mover());
            return o;
        });
        GoldenTemplate = new Template("golden", w =>
        {
            var o = w.Create("golden");
            // Copies of the golden bullet write into the fixture's own list, so a test can read
            // the messages sent to them.
            o.Add(new Journal { Lines = Lines });
            return o;
        });

        Rig = World.Create("player");
        Rig.Tag = "Player";
        Rig.Add(new Journal { Lines = Lines });
        Motor = Rig.Add(new FPSController());
        var relay = Rig.Add(new ZoomRelay());

        var weapon = World.Create("rifle", Rig);
        weapon.Tag = "gun";
        var anim = new LegacyAnimation { PlayAutomatically = false };
        anim.AddClip(new AnimationClip("Idle", 1f, WrapMode.Loop));
        anim.AddClip(new AnimationClip("Shoot", 0.1f));
        anim.AddClip(new AnimationClip("Bolt", 0.5f));
        anim.AddClip(new AnimationClip("Reload", 0.5f));
        weapon.Add(anim);
        if (withScope) weapon.Add(new Animator { Controller = ScopeController() });
        weaponParts?.Invoke(weapon);
        var gun = new Gun
        {
            NormalCamera = Camera,
            player_bullet = BulletTemplate,
            golden_bullet_obj = GoldenTemplate,
            ZoomFOVLists = new[] { 30f, 20f, 10f, 5f },
        };
        configure?.Invoke(gun);
        Gun = weapon.Add(gun);
        relay.Gun = Gun;
        World.Run(15); // past the first fire-rate window
    }

    /// <summary>The scope raise: "state1" plays for 0.3 s after "zooming" turns on.</summary>
    private static AnimatorController ScopeController()
    {
        // The two transitions undo each other: "zooming" on leads from rest to state1, and off
        // leads back.
        var c = new AnimatorController("scope");
        c.AddBool("zooming");
        var rest = c.AddState("rest", 1f, loop: true);
        var raise = c.AddState("state1", 0.3f);
        rest.AddTransition(raise).WhenTrue("zooming");
        raise.AddTransition(rest).WhenFalse("zooming");
        return c;
    }

    /// <summary>
    /// Creates an object that journals its messages and carries the tag the game looks it up by;
    /// without a parent it stands at the top level.
    /// </summary>
    public SceneObject Probe(string name, string tag, SceneObject? parent = null)
    {
        var o = World.Create(name, parent);
        o.Tag = tag;
        o.Add(new Journal { Lines = Lines });
        return o;
    }

    /// <summary>A box on the aim line at distance z.</summary>
    public SceneObject Target(string name, string tag, float z, SceneObject? parent = null, float size = 1f)
    {
        var o = Probe(name, tag, parent);
        // This is a world position, so a parent's own offset does not move the target off the aim
        // line.
        o.Transform.Position = new Vector3(0f, 0f, z);
        o.Add(new BoxCollider { Size = new Vector3(size) });
        return o;
    }

    /// <summary>A soldier whose root collider sits on the aim line, with a head collider in front of it.</summary>
    public (SceneObject root, SceneObject head) Soldier(string name, float z, bool withHead = false, float x = 0f)
    {
        var root = Target(name, "enemy_soldier", z);
        // Target has put the root at x = 0; this moves it sideways when x is given.
        root.Transform.Position = new Vector3(x, 0f, z);
        // Without a separate head the root is returned as both, so callers never get null.
        SceneObject head = root;
        if (withHead)
        {
            head = World.Create(name + "_head", root);
            head.Tag = "head";
            // With the root at z = 10 its box begins at 9.5, while the head sphere is centred at 9
            // and begins at 8.7, so a shot along the aim line meets the head first.
            head.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            head.Add(new SphereCollider { Radius = 0.3f });
        }
        return (root, head);
    }

    /// <summary>Fires and lets the bullet arrive.</summary>
    public void ShootAndLand(int frames = 10)
    {
        Gun.Shoot();
        World.Run(frames);
    }

    /// <summary>Runs until the weapon can fire again.</summary>
    public void UntilReady() =>
        Assert.True(World.RunUntil(() => Gun.gunState == GunState.Ready && Gun.AmmoIn > 0 && World.Time.Time > Gun.timefire + Gun.FireRate, 600));

    /// <summary>
    /// Counts the ordinary bullets in the world now; golden copies have no player_bullet_mover and
    /// are left out.
    /// </summary>
    public int Bullets() => World.FindAll<player_bullet_mover>().Count;

    /// <summary>
    /// The colon is part of the prefix, so "soldier" does not match entries of "soldier2". The
    /// result is a new list and does not grow with later messages.
    /// </summary>
    public List<string> Of(string name) => Lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).ToList();
}
