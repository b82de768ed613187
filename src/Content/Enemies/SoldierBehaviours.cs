using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Enemies;

/// <summary>
/// The navigating soldier's pace and gait: its agent walks while it strolls and runs once it
/// is running to cover, and the state machine's "mover_speed" follows whether it is moving, so
/// it walks when it walks and stands when it stops.
/// </summary>
public sealed class soldier_gait : Component
{
    public const float WalkSpeed = 1.6f, RunSpeed = 4.6f;

    private NavAgent? _agent;
    private Animator? _anim;

    protected override void Start()
    {
        _agent = GetComponent<NavAgent>();
        _anim = GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void Update()
    {
        if (_agent == null || _anim == null || !_agent.Enabled) return;
        bool running = _anim.GetBool("scared_run") || _anim.GetBool("after_fire_simple_run") || _anim.GetBool("after_pillar_run");
        // Once the soldier has fought from a point its behaviour sets the run speed itself.
        if (running && _agent.Speed < RunSpeed - 0.7f) _agent.Speed = RunSpeed;
        else if (!running && _agent.Speed > WalkSpeed && !_anim.GetBool("crouch") && !_anim.GetBool("one_frame")) _agent.Speed = WalkSpeed;
        _anim.SetFloat("mover_speed", _agent.Velocity.LengthSquared() > 0.09f ? 0.2f : 0.1f);
    }
}

/// <summary>
/// The navigating soldier's rifle: its firing clips send <see cref="SoldierAnimator.FireEvent"/>
/// at each shot, and this spawns the bullet towards the player's lens, every fourth straight at
/// the player.
/// </summary>
public sealed class soldier_rifle : Component
{
    public Template? bullet;
    public Transform? fire_pos;
    public Transform? muzzle;
    public int bullet_count;

    private Transform? _camera, _player;
    private InGameGUI? _hud;

    protected override void Start()
    {
        _camera = World.FindWithTag("MainCamera")?.Transform;
        _player = World.FindWithTag("Player")?.Transform;
        _hud = World.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
    }

    public void rifle_shot()
    {
        if (bullet == null || golden_effect_controller.is_golden_bullet || game_data.is_game_end) return;
        if (_hud != null && _hud.Mode != HudMode.Playing) return;
        var from = (fire_pos ?? Transform).Position;
        var centre = _camera?.Position ?? _player?.Position ?? from + Transform.Forward * 50f;
        var aim = centre + new Vector3(Random.Range(-2, 2), Random.Range(-1.5f, 0.5f), 0f);
        bullet_count++;
        if (bullet_count % 4 == 0 && _player != null) aim = _player.Position + new Vector3(0, 1f, 0);
        var shot = Spawn(bullet, from, Quaternion.Identity);
        var mover = shot.GetComponent<enemy_bullet_mover>();
        if (mover != null) mover.target = aim;
        World.FindWithTag("interactive_sound")?.SendMessage(nameof(golden_bullet_sounds.play_fire_sound), SendOptions.DontRequireReceiver);
        if (muzzle == null) return;
        muzzle.Owner.SetActive(true);
        Invoke(nameof(hide_muzzle), 0.04f);
    }

    public void hide_muzzle() => muzzle?.Owner.SetActive(false);
}

/// <summary>
/// The parachute soldier's descent: it starts high above where it was placed and sinks under
/// its canopy to that spot, where it stands until the parachute hands it to its fight. It is
/// moved here rather than by a falling rigid body: a body would have to be frozen again on
/// landing for the soldier to turn and aim, and the soldier must stand upright wherever it lands.
/// A soldier killed on the way down drops the rest of the way.
/// </summary>
public sealed class parachute_drop : Component
{
    public const float Height = 14f, SinkSpeed = 4.2f, FallSpeed = 12f;

    public SceneObject? canopy;

    private Vector3 _landing;
    private enemy_damage? _health;

    protected override void Awake()
    {
        _landing = Transform.Position;
        Transform.Position += new Vector3(0, Height, 0);
    }

    protected override void Start() => _health = GetComponent<enemy_damage>();

    protected override void Update()
    {
        var p = Transform.Position;
        if (p.Y <= _landing.Y) return;
        bool dead = _health != null && _health.is_dead;
        if (dead) canopy?.SetActive(false);
        float y = MathF.Max(_landing.Y, p.Y - (dead ? FallSpeed : SinkSpeed) * Time.DeltaTime);
        Transform.Position = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>Bobs the marker arrow over a soldier's head so the eye finds it.</summary>
public sealed class marker_bob : Component
{
    private Vector3 _rest;
    private float _phase;

    protected override void Start()
    {
        _rest = Transform.LocalPosition;
        _phase = Random.Range(0f, 6f);
    }

    protected override void Update()
    {
        _phase += Time.DeltaTime * 4f;
        Transform.LocalPosition = _rest + new Vector3(0, 0.08f * MathF.Sin(_phase), 0);
    }
}

/// <summary>The parachute canopy: a wide dome of panels on lines, above the soldier.</summary>
internal static class Canopy
{
    private static Mesh? _mesh;

    public static Mesh Mesh => _mesh ??= Make();

    public static SceneObject Build(World world, SceneObject root)
    {
        var o = world.Create("parachute", root);
        o.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        o.Add(new MeshRenderer { Mesh = Mesh });
        return o;
    }

    private static Mesh Make()
    {
        var b = new MeshBuilder();
        var a = Color.Hex("5d6b3c");
        var c = Color.Hex("8a9460");
        const int panels = 12;
        const float radius = 2.6f;
        for (int i = 0; i < panels; i++)
        {
            float ang = i * MathF.Tau / panels;
            // Each panel a thin slab tilted down from the crown, alternating colours.
            var m = Matrix4x4.CreateRotationX(0.42f) * Matrix4x4.CreateTranslation(0, 3.2f, radius * 0.55f) * Matrix4x4.CreateRotationY(ang);
            b.Append(new MeshBuilder().Box(Vector3.Zero, new Vector3(1.45f, 0.05f, radius * 1.15f), i % 2 == 0 ? a : c).Build("panel"), m);
            // A line from the hem to the harness.
            var hem = new Vector3(MathF.Sin(ang) * radius, 2.6f, MathF.Cos(ang) * radius);
            var dir = hem - new Vector3(0, 0.1f, 0);
            float len = dir.Length();
            var look = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(-dir), Vector3.UnitY);
            var line = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.015f, 0.015f, len), Color.Hex("d8d2bc")).Build("line");
            b.Append(line, look * Matrix4x4.CreateTranslation(new Vector3(0, 0.1f, 0) + dir * 0.5f));
        }
        return b.Build("parachute_canopy");
    }
}
