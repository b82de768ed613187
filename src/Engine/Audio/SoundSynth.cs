namespace Scopefall.Engine;

/// <summary>
/// Makes the game's sound effects from noise, damped tones and filters at start, so the game
/// needs no sound files for them. Every sound is deterministic for a seed (the same clip on
/// every run and machine), has no DC offset, and peaks between -1 and -6 dBFS: loud sounds near
/// the top, interface ticks lower, so their balance holds before any source volume is applied.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    public const string RifleShot = "rifle_shot";
    public const string BoltCycle = "bolt_cycle";
    public const string Reload = "reload";
    public const string EmptyClick = "empty_click";
    public const string Explosion = "explosion";
    public const string BuildingBlast = "building_blast";
    public const string EnemyFire = "enemy_fire";
    public const string HeliGun = "heli_gun";
    public const string RocketLaunch = "rocket_launch";
    public const string BulletFlyby = "bullet_flyby";
    public const string ImpactWood = "impact_wood";
    public const string ImpactSand = "impact_sand";
    public const string ImpactMetal = "impact_metal";
    public const string HitMarker = "hit_marker";
    public const string HeliRotor = "heli_rotor";
    public const string UiClick = "ui_click";
    public const string UiBack = "ui_back";
    public const string UiNext = "ui_next";
    public const string UiLocked = "ui_locked";
    public const string UiPlay = "ui_play";
    public const string Equip = "equip";
    public const string Buy = "buy";
    public const string MedicKit = "medic_kit";
    public const string PlayerDead = "player_dead";
    /// <summary>One slow heartbeat ("lub-dub"), heard in the ear while the breath is held; loops.</summary>
    public const string Heartbeat = "heartbeat";
    /// <summary>A short breath drawn in through the nose as the breath is held.</summary>
    public const string BreathIn = "breath_in";
    /// <summary>The held breath let out.</summary>
    public const string BreathOut = "breath_out";

    private static readonly Dictionary<string, Func<Rng, float[]>> Makers = new()
    {
        [RifleShot] = MakeRifleShot,
        [BoltCycle] = MakeBoltCycle,
        [Reload] = MakeReload,
        [EmptyClick] = MakeEmptyClick,
        [Explosion] = r => MakeExplosion(r, 3.2f, 1f),
        [BuildingBlast] = r => MakeExplosion(r, 4.5f, 0.7f),
        [EnemyFire] = MakeEnemyFire,
        [HeliGun] = MakeHeliGun,
        [RocketLaunch] = MakeRocketLaunch,
        [BulletFlyby] = MakeBulletFlyby,
        [ImpactWood] = MakeImpactWood,
        [ImpactSand] = MakeImpactSand,
        [ImpactMetal] = MakeImpactMetal,
        [HitMarker] = MakeHitMarker,
        [HeliRotor] = MakeHeliRotor,
        [UiClick] = MakeUiClick,
        [UiBack] = MakeUiBack,
        [UiNext] = MakeUiNext,
        [UiLocked] = MakeUiLocked,
        [UiPlay] = MakeUiPlay,
        [Equip] = MakeEquip,
        [Buy] = MakeBuy,
        [MedicKit] = MakeMedicKit,
        [PlayerDead] = MakePlayerDead,
        [Heartbeat] = MakeHeartbeat,
        [BreathIn] = r => MakeBreath(r, 0.45f, 1400f, rising: true),
        [BreathOut] = r => MakeBreath(r, 0.8f, 900f, rising: false),
    };

    /// <summary>Sounds meant to be played with Loop set; they wrap without a click.</summary>
    public static IReadOnlyCollection<string> Loops { get; } = new[] { HeliRotor, Heartbeat };

    public static IReadOnlyCollection<string> Names => Makers.Keys;

    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly Lock CacheLock = new();

    [StaticReset]
    internal static void ResetStatics()
    {
        lock (CacheLock) Cache.Clear();
    }

    /// <summary>The named sound, made once and shared; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            var made = Make(name);
            if (made != null) Cache[name] = made;
            return made;
        }
    }

    /// <summary>Makes a fresh copy of a named sound; another seed gives a variation of it.</summary>
    public static AudioClip? Make(string name, int seed = 1)
    {
        if (!Makers.TryGetValue(name, out var maker)) return null;
        var rng = new Rng(StableHash(name) ^ (uint)seed * 0x9E3779B9u);
        return AudioClip.FromSamples(name, maker(rng), 1, Rate);
    }

    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }

    // ---- weapons ----

    private static float[] MakeRifleShot(Rng r)
    {
        var b = Buf(1.8f);
        // Crack: the supersonic snap, a few milliseconds of bright noise.
        var hp = Biquad.HighPass(2500f, 0.7f);
        for (int i = 0; i < Ms(9); i++)
        {
            float t = i / (float)Rate;
            b[i] += hp.Run(r.Noise()) * 1.3f * MathF.Exp(-t / 0.0025f);
        }
        // Boom: the muzzle blast, a falling low thump with a body of low noise.
        AddSweep(b, 0f, 150f, 48f, 0.9f, 0.14f, 0.08f);
        var lp = Biquad.LowPass(500f, 0.8f);
        for (int i = 0; i < Ms(500); i++)
        {
            float t = i / (float)Rate;
            b[i] += lp.Run(r.Noise()) * 1.4f * Attack(t, 0.001f) * MathF.Exp(-t / 0.07f);
        }
        // Tail: the shot rolling off the terrain, darker and later reflections.
        var tailLp = Biquad.LowPass(900f, 0.6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = 0.22f * Attack(t, 0.03f) * MathF.Exp(-t / 0.42f);
            b[i] += tailLp.Run(r.Noise()) * env;
        }
        AddEcho(b, 0.19f, 0.35f, 700f, r);
        AddEcho(b, 0.47f, 0.18f, 450f, r);
        return Finish(b, -1f);
    }

    private static float[] MakeEnemyFire(Rng r)
    {
        // A rifle heard from far off: no crack, a duller boom and more of the tail.
        var b = Buf(1.1f);
        AddSweep(b, 0f, 110f, 45f, 0.6f, 0.12f, 0.06f);
        var lp = Biquad.LowPass(700f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Attack(t, 0.002f) * (0.9f * MathF.Exp(-t / 0.06f) + 0.18f * MathF.Exp(-t / 0.35f));
            b[i] += lp.Run(r.Noise()) * env;
        }
        AddEcho(b, 0.23f, 0.25f, 500f, r);
        return Finish(b, -3f);
    }

    private static float[] MakeHeliGun(Rng r)
    {
        // A door gun: a burst of six rounds at 11 per second.
        var b = Buf(1.1f);
        for (int k = 0; k < 6; k++)
        {
            int start = (int)(k / 11f * Rate);
            var lp = Biquad.LowPass(1400f, 0.7f);
            for (int i = 0; i < Ms(180) && start + i < b.Length; i++)
            {
                float t = i / (float)Rate;
                b[start + i] += lp.Run(r.Noise()) * MathF.Exp(-t / 0.035f) * Attack(t, 0.0005f);
            }
            AddSweep(b, start / (float)Rate, 130f, 60f, 0.5f, 0.05f, 0.03f);
        }
        var tail = Biquad.LowPass(500f, 0.6f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] += tail.Run(r.Noise()) * 0.12f * Attack(t, 0.05f) * MathF.Exp(-Math.Max(0f, t - 0.5f) / 0.2f);
        }
        return Finish(b, -3f);
    }

    private static float[] MakeBoltCycle(Rng r)
    {
        var b = Buf(0.62f);
        // Bolt lifted and drawn back, then pushed home: two clicks with the slide between.
        AddClick(b, 0.04f, 0.8f, new[] { 2300f, 3650f, 5200f }, 0.018f, r);
        AddSlide(b, 0.07f, 0.16f, 0.09f, 1800f, r);
        AddSlide(b, 0.3f, 0.12f, 0.08f, 2200f, r);
        AddClick(b, 0.42f, 1f, new[] { 1900f, 3100f, 4400f }, 0.024f, r);
        return Finish(b, -4f);
    }

    private static float[] MakeReload(Rng r)
    {
        var b = Buf(1.3f);
        // Magazine released and pulled, a pause, then a new one seated with a firmer knock.
        AddClick(b, 0.06f, 0.7f, new[] { 2600f, 4100f }, 0.015f, r);
        AddSlide(b, 0.09f, 0.22f, 0.07f, 1500f, r);
        AddSlide(b, 0.72f, 0.14f, 0.06f, 1700f, r);
        AddClick(b, 0.88f, 1f, new[] { 1500f, 2700f, 3900f }, 0.03f, r);
        AddSweep(b, 0.88f, 220f, 150f, 0.45f, 0.05f, 0.03f);
        return Finish(b, -4f);
    }

    private static float[] MakeEmptyClick(Rng r)
    {
        var b = Buf(0.14f);
        AddClick(b, 0.005f, 1f, new[] { 3400f, 5600f }, 0.009f, r);
        return Finish(b, -6f);
    }

    private static float[] MakeRocketLaunch(Rng r)
    {
        var b = Buf(1.6f);
        AddSweep(b, 0f, 90f, 40f, 0.8f, 0.15f, 0.1f);
        var bp = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 64 == 0) bp = bp.WithBandPass(600f + 1800f * MathF.Exp(-t / 0.4f), 1.2f);
            float env = Attack(t, 0.02f) * MathF.Exp(-t / 0.55f);
            b[i] += bp.Run(r.Noise()) * 1.6f * env;
        }
        return Finish(b, -2f);
    }

    private static float[] MakeBulletFlyby(Rng r)
    {
        // A slow bullet passing the camera: a rising then falling hiss.
        var b = Buf(1.2f);
        var bp = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float pass = MathF.Exp(-MathF.Pow((t - 0.6f) / 0.22f, 2f));
            if (i % 64 == 0) bp = bp.WithBandPass(1400f + 2600f * (t < 0.6f ? 1f : 0.55f) * pass, 2f);
            b[i] += bp.Run(r.Noise()) * pass;
        }
        return Finish(b, -4f);
    }

    private static float[] MakeExplosion(Rng r, float seconds, float brightness)
    {
        var b = Buf(seconds);
        float decay = seconds * 0.33f;
        // Blast front, then a long low rumble with sparse crackle from debris.
        var front = Biquad.LowPass(2500f * brightness, 0.7f);
        for (int i = 0; i < Ms(60); i++)
        {
            float t = i / (float)Rate;
            b[i] += front.Run(r.Noise()) * 1.2f * MathF.Exp(-t / 0.012f);
        }
        AddSweep(b, 0f, 70f, 28f, 1f, 0.6f, 0.4f);
        var rumble1 = Biquad.LowPass(180f, 0.9f);
        var rumble2 = Biquad.LowPass(420f * brightness, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Attack(t, 0.015f) * MathF.Exp(-t / decay);
            b[i] += rumble1.Run(r.Noise()) * 2.6f * env + rumble2.Run(r.Noise()) * 0.7f * env * MathF.Exp(-t / 0.5f);
        }
        var crackle = Biquad.BandPass(1800f * brightness, 1.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float chance = 0.0009f * MathF.Exp(-t / 0.7f);
            float x = r.Unit() < chance ? r.Noise() * 6f : 0f;
            b[i] += crackle.Run(x) * 0.5f;
        }
        return Finish(b, -1f);
    }

    // ---- impacts ----

    private static float[] MakeImpactWood(Rng r)
    {
        var b = Buf(0.32f);
        AddTone(b, 0f, 190f, 0.8f, 0.05f);
        AddTone(b, 0f, 410f, 0.5f, 0.03f);
        AddTone(b, 0f, 780f, 0.3f, 0.018f);
        var lp = Biquad.LowPass(1600f, 0.7f);
        for (int i = 0; i < Ms(120); i++)
        {
            float t = i / (float)Rate;
            b[i] += lp.Run(r.Noise()) * 0.9f * MathF.Exp(-t / 0.015f);
        }
        return Finish(b, -4f);
    }

    private static float[] MakeImpactSand(Rng r)
    {
        var b = Buf(0.4f);
        var hiss = Biquad.BandPass(2600f, 0.6f);
        var puff = Biquad.LowPass(260f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] += hiss.Run(r.Noise()) * 0.6f * Attack(t, 0.006f) * MathF.Exp(-t / 0.09f);
            b[i] += puff.Run(r.Noise()) * 1.2f * Attack(t, 0.004f) * MathF.Exp(-t / 0.05f);
        }
        return Finish(b, -6f);
    }

    private static float[] MakeImpactMetal(Rng r)
    {
        var b = Buf(1.4f);
        // Struck plate: inharmonic partials that ring on after a bright tick.
        float[] partials = { 1870f, 3160f, 4710f, 6930f, 2450f };
        float[] amps = { 0.7f, 0.45f, 0.3f, 0.15f, 0.25f };
        float[] decays = { 0.32f, 0.22f, 0.14f, 0.08f, 0.18f };
        for (int k = 0; k < partials.Length; k++) AddTone(b, 0f, partials[k] * (1f + 0.01f * r.Noise()), amps[k], decays[k]);
        AddClick(b, 0f, 0.8f, new[] { 5000f }, 0.004f, r);
        return Finish(b, -4f);
    }

    private static float[] MakeHitMarker(Rng r)
    {
        var b = Buf(0.09f);
        AddTone(b, 0f, 3500f, 0.7f, 0.012f);
        AddTone(b, 0f, 1250f, 0.5f, 0.02f);
        AddClick(b, 0f, 0.3f, new[] { 6000f }, 0.003f, r);
        return Finish(b, -5f);
    }

    // ---- vehicles ----

    /// <summary>
    /// Two seconds that wrap seamlessly: every tone and the blade chop fit a whole number of
    /// cycles in the loop, and the noise is filtered round the loop twice so the filters' state
    /// at the end matches the start.
    /// </summary>
    private static float[] MakeHeliRotor(Rng r)
    {
        const float seconds = 2f;
        int n = (int)(seconds * Rate);
        const float chopHz = 18f; // four blades at 4.5 turns a second
        var raw = new float[n];
        for (int i = 0; i < n; i++) raw[i] = r.Noise();
        var body = Biquad.LowPass(520f, 0.8f);
        var air = Biquad.BandPass(1600f, 0.8f);
        var lowNoise = new float[n];
        var airNoise = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                lowNoise[i] = body.Run(raw[i]);
                airNoise[i] = air.Run(raw[i]);
            }

        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float phase = t * chopHz % 1f;
            // Each blade slap: a sharp rise and a quick fall, every 1/18 s.
            float chop = MathF.Exp(-phase / 0.12f) + 0.35f * MathF.Exp(-(1f - phase) / 0.03f);
            float thump = MathF.Sin(2f * MathF.PI * chopHz * t) * 0.25f + MathF.Sin(2f * MathF.PI * 2f * chopHz * t + 0.6f) * 0.12f;
            float engine = MathF.Sin(2f * MathF.PI * 81f * t) * 0.06f + MathF.Sin(2f * MathF.PI * 162f * t) * 0.03f;
            float whine = MathF.Sin(2f * MathF.PI * 1150f * t) * 0.018f;
            b[i] = lowNoise[i] * 1.8f * (0.25f + chop) + airNoise[i] * 0.35f * (0.4f + chop) + thump * chop + engine + whine;
        }
        return FinishLoop(b, -4f);
    }

    // ---- interface ----

    private static float[] MakeUiClick(Rng r)
    {
        var b = Buf(0.06f);
        AddTone(b, 0f, 2400f, 0.8f, 0.006f);
        AddTone(b, 0f, 1200f, 0.4f, 0.01f);
        AddClick(b, 0f, 0.25f, new[] { 4500f }, 0.002f, r);
        return Finish(b, -6f);
    }

    private static float[] MakeUiBack(Rng r)
    {
        var b = Buf(0.1f);
        AddSweep(b, 0f, 1500f, 700f, 0.8f, 0.025f, 0.04f);
        AddClick(b, 0f, 0.2f, new[] { 3000f }, 0.002f, r);
        return Finish(b, -6f);
    }

    private static float[] MakeUiNext(Rng r)
    {
        var b = Buf(0.16f);
        var bp = new Biquad();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 32 == 0) bp = bp.WithBandPass(900f + t * 22000f, 2.5f);
            b[i] += bp.Run(r.Noise()) * MathF.Sin(MathF.PI * t / 0.16f);
        }
        AddTone(b, 0.02f, 1800f, 0.15f, 0.03f);
        return Finish(b, -6f);
    }

    private static float[] MakeUiLocked(Rng r)
    {
        var b = Buf(0.3f);
        // Two short low buzzes: "no".
        for (int k = 0; k < 2; k++)
        {
            int start = Ms(k * 140);
            for (int i = 0; i < Ms(100); i++)
            {
                float t = i / (float)Rate;
                float env = Attack(t, 0.004f) * MathF.Min(1f, (0.1f - t) / 0.01f);
                float s = 0f;
                for (int h = 1; h <= 7; h += 2) s += MathF.Sin(2f * MathF.PI * 170f * h * t) / h;
                b[start + i] += s * env * 0.8f;
            }
        }
        return Finish(b, -6f);
    }

    private static float[] MakeUiPlay(Rng r)
    {
        var b = Buf(0.7f);
        AddBell(b, 0f, 523.25f, 0.6f, 0.35f);
        AddBell(b, 0.09f, 659.25f, 0.6f, 0.35f);
        AddBell(b, 0.18f, 783.99f, 0.7f, 0.5f);
        return Finish(b, -5f);
    }

    private static float[] MakeEquip(Rng r)
    {
        var b = Buf(0.45f);
        AddClick(b, 0.01f, 0.9f, new[] { 1700f, 2900f, 4300f }, 0.03f, r);
        AddSweep(b, 0.01f, 240f, 160f, 0.5f, 0.04f, 0.03f);
        AddBell(b, 0.08f, 1318.5f, 0.25f, 0.2f);
        return Finish(b, -5f);
    }

    private static float[] MakeBuy(Rng r)
    {
        // The coin chime: a short note and a long one a fourth above.
        var b = Buf(0.65f);
        AddSquarish(b, 0f, 987.77f, 0.5f, 0.08f, 0.05f);
        AddSquarish(b, 0.08f, 1318.5f, 0.6f, 0.55f, 0.18f);
        return Finish(b, -5f);
    }

    private static float[] MakeMedicKit(Rng r)
    {
        var b = Buf(0.9f);
        AddBell(b, 0f, 1318.5f, 0.5f, 0.35f);
        AddBell(b, 0.12f, 1760f, 0.6f, 0.5f);
        var hiss = Biquad.HighPass(3000f, 0.7f);
        for (int i = 0; i < Ms(120); i++)
        {
            float t = i / (float)Rate;
            b[i] += hiss.Run(r.Noise()) * 0.08f * MathF.Exp(-t / 0.05f);
        }
        return Finish(b, -5f);
    }

    private static float[] MakePlayerDead(Rng r)
    {
        var b = Buf(1.6f);
        AddSweep(b, 0f, 220f, 55f, 0.7f, 0.6f, 1.2f);
        AddSweep(b, 0f, 330f, 82f, 0.35f, 0.5f, 1.2f);
        var lp = Biquad.LowPass(300f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[i] += lp.Run(r.Noise()) * 0.5f * Attack(t, 0.01f) * MathF.Exp(-t / 0.4f);
        }
        return Finish(b, -3f);
    }

    private static float[] MakeHeartbeat(Rng r)
    {
        // 70 beats a minute: two low, muffled thumps, the second softer, then a rest. Each thump
        // dies away well before the loop wraps, so the wrap is silent.
        var b = Buf(60f / 70f);
        AddSweep(b, 0.02f, 90f, 48f, 0.9f, 0.05f, 0.06f);
        AddSweep(b, 0.26f, 80f, 44f, 0.6f, 0.05f, 0.05f);
        var lp = Biquad.LowPass(160f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-MathF.Abs(t - 0.03f) / 0.02f) + 0.6f * MathF.Exp(-MathF.Abs(t - 0.27f) / 0.02f);
            b[i] += lp.Run(r.Noise()) * 0.3f * env;
        }
        int fade = Ms(40);
        for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= i / (float)fade;
        return FinishLoop(b, -6f);
    }

    private static float[] MakeBreath(Rng r, float seconds, float centre, bool rising)
    {
        // Air through the nose: band-passed noise that swells and fades, brighter on the way in.
        var b = Buf(seconds);
        var bp = Biquad.BandPass(centre, 0.8f);
        var lp = Biquad.LowPass(centre * 2.5f, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float u = i / (float)b.Length;
            float env = rising ? MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f)) : MathF.Sin(MathF.PI * MathF.Pow(u, 1.6f));
            b[i] += lp.Run(bp.Run(r.Noise())) * env;
        }
        return Finish(b, -6f);
    }

    // ---- building blocks ----

    private static float[] Buf(float seconds) => new float[(int)(seconds * Rate)];

    private static int Ms(float ms) => (int)(ms * Rate / 1000f);

    private static float Attack(float t, float rise) => t >= rise ? 1f : t / rise;

    /// <summary>A damped sine from a time, decaying with a time constant.</summary>
    private static void AddTone(float[] b, float start, float freq, float amp, float decay)
    {
        int s0 = (int)(start * Rate);
        int len = Math.Min(b.Length - s0, (int)(decay * 8f * Rate));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            b[s0 + i] += MathF.Sin(2f * MathF.PI * freq * t) * amp * MathF.Exp(-t / decay) * Attack(t, 0.0003f);
        }
    }

    /// <summary>A sine whose pitch falls (or rises) exponentially from f0 to f1 over sweepTime.</summary>
    private static void AddSweep(float[] b, float start, float f0, float f1, float amp, float sweepTime, float decay)
    {
        int s0 = (int)(start * Rate);
        int len = Math.Min(b.Length - s0, (int)(decay * 8f * Rate));
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float f = f1 + (f0 - f1) * MathF.Exp(-t / sweepTime);
            phase += 2.0 * Math.PI * f / Rate;
            b[s0 + i] += (float)Math.Sin(phase) * amp * MathF.Exp(-t / decay) * Attack(t, 0.001f);
        }
    }

    /// <summary>A metallic click: a tick of bright noise plus a few ringing partials.</summary>
    private static void AddClick(float[] b, float start, float amp, float[] partials, float ring, Rng r)
    {
        int s0 = (int)(start * Rate);
        var hp = Biquad.HighPass(2000f, 0.7f);
        for (int i = 0; i < Ms(6) && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[s0 + i] += hp.Run(r.Noise()) * amp * MathF.Exp(-t / 0.0012f);
        }
        foreach (var p in partials) AddTone(b, start, p * (1f + 0.015f * r.Noise()), amp * 0.45f, ring);
    }

    /// <summary>Metal sliding on metal: band-passed noise with a soft rise and fall.</summary>
    private static void AddSlide(float[] b, float start, float length, float amp, float centre, Rng r)
    {
        int s0 = (int)(start * Rate);
        int len = Math.Min(b.Length - s0, (int)(length * Rate));
        var bp = Biquad.BandPass(centre, 1.2f);
        for (int i = 0; i < len; i++)
        {
            float u = i / (float)len;
            b[s0 + i] += bp.Run(r.Noise()) * amp * 3f * MathF.Sin(MathF.PI * u);
        }
    }

    /// <summary>A bell-like note: the fundamental with two softer overtones that die sooner.</summary>
    private static void AddBell(float[] b, float start, float freq, float amp, float decay)
    {
        AddTone(b, start, freq, amp, decay);
        AddTone(b, start, freq * 2f, amp * 0.35f, decay * 0.5f);
        AddTone(b, start, freq * 3.01f, amp * 0.15f, decay * 0.3f);
    }

    /// <summary>A soft square note from its first odd harmonics (no aliasing), held then decaying.</summary>
    private static void AddSquarish(float[] b, float start, float freq, float amp, float hold, float decay)
    {
        int s0 = (int)(start * Rate);
        int len = Math.Min(b.Length - s0, (int)((hold + decay * 6f) * Rate));
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = Attack(t, 0.002f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / decay));
            float s = 0f;
            for (int h = 1; h <= 7; h += 2) s += MathF.Sin(2f * MathF.PI * freq * h * t) / h;
            b[s0 + i] += s * amp * env;
        }
    }

    /// <summary>A later, darker copy of a burst of noise: the shot coming back off a hillside.</summary>
    private static void AddEcho(float[] b, float delay, float amp, float cutoff, Rng r)
    {
        int s0 = (int)(delay * Rate);
        var lp = Biquad.LowPass(cutoff, 0.7f);
        for (int i = 0; s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[s0 + i] += lp.Run(r.Noise()) * amp * Attack(t, 0.008f) * MathF.Exp(-t / 0.12f);
        }
    }

    /// <summary>Removes DC, fades the last milliseconds to silence and sets the peak level.</summary>
    private static float[] Finish(float[] b, float peakDb)
    {
        BlockDc(b);
        int fade = Math.Min(b.Length, Ms(12));
        for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= i / (float)fade;
        Normalize(b, peakDb);
        return b;
    }

    /// <summary>A loop keeps its ends as they are (a fade would click at the wrap); only the mean goes.</summary>
    private static float[] FinishLoop(float[] b, float peakDb)
    {
        double mean = 0;
        foreach (var s in b) mean += s;
        mean /= b.Length;
        for (int i = 0; i < b.Length; i++) b[i] -= (float)mean;
        Normalize(b, peakDb);
        return b;
    }

    private static void BlockDc(float[] b)
    {
        // A DC blocker around 5 Hz keeps low booms but not a drift; it starts from silence so
        // the attack is untouched.
        const float R = 0.9993f;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float y = b[i] - x1 + R * y1;
            x1 = b[i];
            y1 = y;
            b[i] = y;
        }
    }

    private static void Normalize(float[] b, float peakDb)
    {
        float peak = 0f;
        foreach (var s in b) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak <= 0f) return;
        float k = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    internal sealed class Rng
    {
        private uint _s;
        public Rng(uint seed) => _s = seed == 0 ? 0x1234567u : seed;

        public uint Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        /// <summary>[0, 1).</summary>
        public float Unit() => (Next() >> 8) / 16777216f;

        /// <summary>White noise in [-1, 1).</summary>
        public float Noise() => Unit() * 2f - 1f;
    }

    /// <summary>A second-order filter (the usual cookbook forms), kept as a struct to run in tight loops.</summary>
    internal struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad LowPass(float fc, float q) => Make(fc, q, 0);
        public static Biquad HighPass(float fc, float q) => Make(fc, q, 1);
        public static Biquad BandPass(float fc, float q) => Make(fc, q, 2);

        /// <summary>New band-pass coefficients with the running state kept, for sweeping the centre.</summary>
        public readonly Biquad WithBandPass(float fc, float q)
        {
            var n = Make(fc, q, 2);
            n._x1 = _x1; n._x2 = _x2; n._y1 = _y1; n._y2 = _y2;
            return n;
        }

        private static Biquad Make(float fc, float q, int kind)
        {
            fc = Math.Clamp(fc, 10f, Rate * 0.45f);
            double w = 2 * Math.PI * fc / Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double b0, b1, b2;
            switch (kind)
            {
                case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
                case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
                default: b0 = alpha; b1 = 0; b2 = -alpha; break;
            }
            double a0 = 1 + alpha;
            return new Biquad
            {
                _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
                _a1 = (float)(-2 * cos / a0), _a2 = (float)((1 - alpha) / a0),
            };
        }

        public float Run(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }
}
