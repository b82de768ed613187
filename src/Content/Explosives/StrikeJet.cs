using System.Numerics;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Explosives;

/// <summary>
/// The air-strike jet: an object carrying <see cref="air_strike_movement"/>, with a grey
/// ground-attack jet drawn on it and its flyover sound.
/// </summary>
public static class StrikeJet
{
    public static readonly Template Template = new("jet", Build);

    private static Mesh? _mesh;

    private static SceneObject Build(World w)
    {
        var root = w.Create("jet");
        root.Add(new air_strike_movement());
        var model = w.Create("jet_model", root);
        model.Add(new MeshRenderer { Mesh = _mesh ??= Model() });
        var exhaust = w.Create("exhaust", model);
        exhaust.Transform.LocalPosition = new Vector3(0, 0f, -7.2f);
        exhaust.Add(new ParticleSystem
        {
            Looping = true, Duration = 1f, EmissionRate = 30f, MaxParticles = 24, BurstCount = 0,
            StartLifetime = new FloatRange(0.25f, 0.45f), StartSpeed = new FloatRange(2f, 4f), StartSize = new FloatRange(0.8f, 1.3f),
            StartColor = Color.Hex("ffc070"), StartColorB = Color.Hex("ff7030"), EndColor = new Color(0.6f, 0.6f, 0.6f, 0f),
            EndSizeMultiplier = 2.2f, Shape = EmitterShape.Cone, Direction = -Vector3.UnitZ, ConeAngle = 6f,
            Space = SimulationSpace.Local, Blend = ParticleBlend.Additive,
        });
        root.Add(new AudioSource { PlayOnAwake = false, SpatialBlend = 0f });
        root.Add(new jet_flyover { model = model, sound = JetSound.Flyby });
        return root;
    }

    /// <summary>About 15 units long, nose along +z: a grey fuselage with a dark canopy, swept wings, tailplanes and a fin.</summary>
    private static Mesh Model()
    {
        var b = new MeshBuilder();
        var grey = Color.Hex("8a949c");
        var dark = Color.Hex("5c666e");
        var rot = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        b.Cylinder(rot * Matrix4x4.CreateTranslation(0, 0, -1.5f), 0.9f, 9f, 8, grey, 0.8f);
        b.Cylinder(rot * Matrix4x4.CreateTranslation(0, 0, 4.5f), 0.8f, 3f, 8, grey, 0.08f);
        b.Cylinder(rot * Matrix4x4.CreateTranslation(0, 0, -6.6f), 0.7f, 1.1f, 8, Color.Hex("3a3f44"), 0.85f);
        b.Box(new Vector3(0, 0.8f, 2.6f), new Vector3(0.7f, 0.55f, 2.2f), Color.Hex("26323c"), Color.Hex("4a6a80"));
        // Swept wings: a flat quad each side, thick enough to read edge-on.
        Wing(b, 1f, grey, dark);
        Wing(b, -1f, grey, dark);
        // Tailplanes and the fin.
        b.Box(Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(1.6f, 0, -5.2f), new Vector3(2.4f, 0.12f, 1.1f), grey, grey * 1.05f);
        b.Box(Matrix4x4.CreateRotationY(-0.5f) * Matrix4x4.CreateTranslation(-1.6f, 0, -5.2f), new Vector3(2.4f, 0.12f, 1.1f), grey, grey * 1.05f);
        b.Box(Matrix4x4.CreateRotationX(-0.45f) * Matrix4x4.CreateTranslation(0, 1.5f, -5f), new Vector3(0.14f, 2.4f, 1.6f), dark, grey);
        // Bombs under the wings.
        for (int s = -1; s <= 1; s += 2)
            b.Cylinder(rot * Matrix4x4.CreateTranslation(2.2f * s, -0.55f, -1.2f), 0.22f, 1.8f, 6, Color.Hex("4a5236"), 0.12f);
        return b.Build("strike_jet");
    }

    private static void Wing(MeshBuilder b, float side, Color top, Color under)
    {
        var root0 = new Vector3(0.8f * side, 0, 1.8f);
        var root1 = new Vector3(0.8f * side, 0, -2.6f);
        var tip0 = new Vector3(6.2f * side, 0, -2.4f);
        var tip1 = new Vector3(6.2f * side, 0, -3.6f);
        var up = new Vector3(0, 0.08f, 0);
        var centre = new Vector3(3f * side, 0, -1.5f);
        b.TriangleOutward(root0 + up, tip0 + up, tip1 + up, top, centre);
        b.TriangleOutward(root0 + up, tip1 + up, root1 + up, top, centre);
        b.TriangleOutward(root0 - up, tip1 - up, tip0 - up, under, centre);
        b.TriangleOutward(root0 - up, root1 - up, tip1 - up, under, centre);
        b.Quad(root0 - up, tip0 - up, tip0 + up, root0 + up, under);
    }
}

/// <summary>
/// Draws the jet where the player sees it pass. The strike's own line runs through the player's
/// position at the player's height; the model flies the same way at the same speed on a parallel
/// line lifted above the ground and pushed out in front of the view, reaching the middle of the
/// view as the strike falls. It comes in from far off during the strike's 1.5 s wait, with its
/// roar, and shakes the view as it passes. Vehicles struck get a blast of their own.
/// </summary>
public sealed class jet_flyover : Component
{
    public SceneObject? model;
    public AudioClip? sound;
    /// <summary>How far in front of the view and how high above the player the model passes.</summary>
    public float ahead = 90f, height = 12f;
    /// <summary>Where along its line the model is when the strike falls (0 is the middle of the view).</summary>
    public float at_strike = -25f;
    /// <summary>Degrees of roll.</summary>
    public float bank = 22f;

    private air_strike_movement? _strike;
    private float _age;
    private bool _placed, _vehiclesHit, _shaken;
    private Vector3 _centre, _dir;

    protected override void Start()
    {
        _strike = GetComponent<air_strike_movement>();
        if (sound != null && GameManager1.sound_volume > 0f) GetComponent<AudioSource>()?.PlayOneShot(sound, 0.9f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_strike == null || model == null) return;
        if (!_placed && !Place()) return;

        float s = air_strike_movement.Speed * (_age - air_strike_movement.ArmDelay) + at_strike;
        model.Transform.Position = _centre + _dir * s;
        // A slight climb as it leaves, so it clears the hills beyond.
        if (s > 0f) model.Transform.Position += new Vector3(0, s * 0.08f, 0);
        // Banked a little, so its wings show from below rather than edge-on.
        model.Transform.Rotation = EulerMath.LookRotation(_dir, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank * MathF.PI / 180f);

        if (!_shaken && s > -10f)
        {
            _shaken = true;
            var cam = World.FindWithTag("MainCamera")?.GetComponent<CameraShake>();
            if (cam != null) { cam.Enabled = true; cam.Shake(0.04f, 0.9f); }
        }
        if (_strike.call_destruction && !_vehiclesHit)
        {
            _vehiclesHit = true;
            foreach (var vehicle in World.FindAllWithTag("Enemy"))
                Spawn(ExplosiveEffects.VehicleStrike, vehicle.Transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>Lays out the model's line once the strike has found its own; hidden until then.</summary>
    private bool Place()
    {
        var line = _strike!.final_pos - _strike.start_pos;
        var r = model!.GetComponent<MeshRenderer>();
        if (_strike.player_trans == null || line.LengthSquared() < 1e-4f)
        {
            if (r != null) r.Visible = false;
            return false;
        }
        if (r != null) r.Visible = true;
        _dir = Vector3.Normalize(line);
        var p = _strike.player_trans.Position;
        var look = World.FindWithTag("MainCamera")?.Transform.Forward ?? Vector3.UnitZ;
        // Out in front of the view, across the line of flight.
        var across = look - _dir * Vector3.Dot(look, _dir);
        across.Y = 0f;
        if (across.LengthSquared() < 1e-4f) across = Vector3.Cross(Vector3.UnitY, _dir);
        _centre = p + Vector3.Normalize(across) * ahead + new Vector3(0, height, 0);
        _placed = true;
        return true;
    }
}

/// <summary>The jet's pass, made at start: a distant whine growing to a tearing roar as it crosses, then a long rumble away.</summary>
public static class JetSound
{
    private static AudioClip? _flyby;

    public static AudioClip Flyby => _flyby ??= Make();

    /// <summary>When the pass is loudest, in seconds from the start of the sound.</summary>
    public const float Peak = 1.7f;

    private static AudioClip Make()
    {
        const int rate = 44100;
        const float length = 6.5f;
        var buf = new float[(int)(rate * length)];
        uint seed = 0x2545F491u;
        float Noise()
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            return (seed >> 8) / 8388608f - 1f;
        }
        // Two one-pole low-pass stages over white noise: a cutoff that sweeps down as it passes.
        float lp1 = 0f, lp2 = 0f, hp = 0f, prev = 0f, phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)rate;
            float rel = t - Peak;
            // Loudness: far away, near, and away again; sharper on approach than departure.
            float env = rel < 0 ? MathF.Exp(rel * 1.9f) : MathF.Exp(-rel * 0.75f);
            env *= MathF.Min(1f, t / 0.3f) * MathF.Min(1f, (length - t) / 0.5f);
            // The pitch falls through the pass (the Doppler shift).
            float shift = 1f + 0.45f * (1f - 2f / (1f + MathF.Exp(-rel * 3f)));
            float cut = 900f * shift * (0.35f + 0.65f * env);
            float a = 1f - MathF.Exp(-MathF.Tau * cut / rate);
            float n = Noise();
            lp1 += a * (n - lp1);
            lp2 += a * (lp1 - lp2);
            // Take the rumble's lowest part out, so it does not boom in small speakers.
            hp = 0.995f * (hp + lp2 - prev);
            prev = lp2;
            phase += MathF.Tau * 1450f * shift / rate;
            float whine = MathF.Sin(phase) * 0.06f * MathF.Exp(-MathF.Abs(rel) * 1.2f);
            buf[i] = (hp * 2.6f + whine) * env;
        }
        float peak = 0f;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.85f / peak;
        return AudioClip.FromSamples("jet_flyby", buf, 1, rate);
    }
}
