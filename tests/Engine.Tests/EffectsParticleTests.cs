/*
 * Runs particle systems in small worlds at a fixed step and checks what can be seen from outside:
 * particle counts, stop actions, motion, spread of directions, random draws and allocations. Most
 * tests get a world and its one system from Emitter, advance it with Run or Step, then read
 * ParticleCount, Particles or IsPlaying. Tests of parenting, allocation and presets build their
 * worlds by hand. No world is shared between tests, so seeds and frame counts can be changed in
 * one without touching another.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

public sealed class EffectsParticleTests
{
    /// <summary>
    /// One step is 0.02 s, so 50 frames make a second. Frame counts below rest on this: changing it
    /// moves every moment at which a test looks.
    /// </summary>
    private const float Dt = 1f / 50f;

    /// <summary>
    /// The object is placed before the system is added, so the system is never attached at a wrong
    /// position. A null position means the origin. The system returned is the instance passed in,
    /// now owned by the new object.
    /// </summary>
    private static (World World, ParticleSystem System) Emitter(ParticleSystem system, Vector3? at = null)
    {
        var w = new World(new WorldOptions { Seed = 3 });
        var o = w.Create("fx");
        o.Transform.Position = at ?? Vector3.Zero;
        o.Add(system);
        return (w, system);
    }

    [Theory]
    // burst, rate, duration, lifetime, looping, seconds run, expected count (±1 for the rate's rounding)
    [InlineData(12, 0f, 1f, 1f, false, 0.1f, 12)]      // a burst appears at once
    [InlineData(12, 0f, 1f, 1f, false, 1.2f, 0)]       // and dies with its lifetime
    [InlineData(0, 20f, 1f, 5f, false, 0.5f, 10)]      // a rate emits steadily
    [InlineData(0, 20f, 1f, 5f, false, 3f, 20)]        // and stops at the end of the cycle
    [InlineData(0, 20f, 1f, 5f, true, 3f, 60)]         // unless looping
    [InlineData(5, 0f, 1f, 5f, true, 2.5f, 15)]        // a looping burst repeats every cycle
    [InlineData(0, 20f, 1f, 0.5f, true, 4f, 10)]       // steady state: rate × lifetime
    public void CountFollowsBurstRateAndLifetime(int burst, float rate, float duration, float life, bool looping, float seconds, int expected)
    {
        // The cap of 500 is far above any expected count, so it cannot hide a wrong emission rate.
        var (w, ps) = Emitter(new ParticleSystem
        {
            BurstCount = burst, EmissionRate = rate, Duration = duration, StartLifetime = life, Looping = looping, MaxParticles = 500,
        });
        // Rounded, because a float division such as 0.1 / 0.02 may land just under 5 and a bare
        // cast would then lose a frame.
        w.Run((int)MathF.Round(seconds / Dt), Dt);
        // The last looping burst row starts cycles at 0, 1 and 2 s within its 2.5 s; with 5 s
        // lifetimes nothing has died, so 3 × 5 = 15 and 14 to 16 passes.
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void StoreIsCappedAtMaxParticles()
    {
        // Particles live 5 s and the run lasts 0.1 s, so none has died: the count of 16 can only
        // come from the cap.
        var (w, ps) = Emitter(new ParticleSystem { BurstCount = 100, MaxParticles = 16, StartLifetime = 5f });
        w.Run(5, Dt);
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void NonLoopingSystemStopsAndDestroysItsObjectOnlyAfterItsChildrenEnd()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var root = w.Create("explosion");
        // The flash is done after about 0.15 s (0.05 s of emission plus 0.1 s of life). Its
        // Destroy action targets the root, which would take the smoke child with it if it ran at
        // that point.
        var flash = root.Add(new ParticleSystem { BurstCount = 3, EmissionRate = 0f, Duration = 0.05f, StartLifetime = 0.1f, StopAction = StopAction.Destroy });
        var smokeObj = w.Create("smoke", root);
        var smoke = smokeObj.Add(new ParticleSystem { BurstCount = 3, EmissionRate = 0f, Duration = 0.05f, StartLifetime = 1f });

        w.Run(15, Dt); // 0.3 s: the flash is over, the smoke is not
        Assert.False(flash.IsPlaying);
        Assert.True(smoke.IsPlaying);
        Assert.True(root.IsAlive);

        // 65 frames in all, 1.3 s, which is past the smoke's end at about 1.05 s. Only now may the
        // root's Destroy run.
        w.Run(50, Dt);
        Assert.False(smoke.IsAlive());
        Assert.False(root.IsAlive);
    }

    [Theory]
    [InlineData(StopAction.None, true, true)]
    [InlineData(StopAction.Disable, true, false)]
    [InlineData(StopAction.Destroy, false, false)]
    public void StopActionRunsWhenTheSystemHasEnded(StopAction action, bool objectAlive, bool componentEnabled)
    {
        // Emission plus lifetime comes to 0.3 s at most and the run lasts 0.6 s, so the end is
        // well past when the results are read.
        var (w, ps) = Emitter(new ParticleSystem { BurstCount = 2, EmissionRate = 0f, Duration = 0.1f, StartLifetime = 0.2f, StopAction = action });
        // Taken before the run, so the object can still be asked whether it is alive after Destroy
        // has removed it.
        var o = ps.Owner;
        w.Run(30, Dt);
        Assert.False(ps.IsPlaying);
        Assert.Equal(objectAlive, o.IsAlive);
        // A destroyed object has no component state worth reading, so the Destroy row's last value
        // is not checked.
        if (objectAlive) Assert.Equal(componentEnabled, ps.Enabled);
    }

    [Fact]
    public void SystemThatNeverPlayedIsNotRemoved()
    {
        // An idle system has no particles and is not playing, just like one that has ended. The
        // stop action must tell the two apart, or this object would be gone before its first Play.
        var (w, ps) = Emitter(new ParticleSystem { PlayOnAwake = false, BurstCount = 4, StopAction = StopAction.Destroy });
        w.Run(20, Dt);
        Assert.True(ps.Owner.IsAlive);
        Assert.Equal(0, ps.ParticleCount);

        // The 20 idle frames must not have used up the burst: the first step after Play still
        // gives all 4.
        ps.Play();
        w.Step(Dt);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void StopEndsEmissionButLetsParticlesLiveUnlessCleared()
    {
        // 50 per second is one particle per 0.02 s frame. The 5 s lifetime outlasts both runs (0.4
        // s in all), so any change in the count after Stop would come from emission, not from
        // deaths.
        var (w, ps) = Emitter(new ParticleSystem { EmissionRate = 50f, Looping = true, StartLifetime = 5f });
        w.Run(10, Dt);
        int before = ps.ParticleCount;
        Assert.True(before > 0);

        ps.Stop();
        w.Run(10, Dt);
        Assert.Equal(before, ps.ParticleCount);
        // Playing covers living particles as well as emission, so a plain Stop leaves it true
        // until the last one dies.
        Assert.True(ps.IsPlaying);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void SimulationSpaceDecidesWhetherParticlesRideWithTheEmitter(SimulationSpace space, float expectedX)
    {
        // With no start speed, moving the emitter is the only thing that can change a particle's
        // X.
        var (w, ps) = Emitter(new ParticleSystem { BurstCount = 5, EmissionRate = 0f, StartSpeed = 0f, StartLifetime = 5f, Space = space });
        // The burst must be emitted at the origin before the emitter moves; otherwise both spaces
        // would give 10.
        w.Step(Dt);
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        w.Step(Dt);
        foreach (var p in ps.Particles) Assert.Equal(expectedX, ps.WorldPosition(p).X, 3);
    }

    [Fact]
    public void ParticlesFallUnderGravityAndFadeAndGrowOverTheirLife()
    {
        var (w, ps) = Emitter(new ParticleSystem
        {
            BurstCount = 8, EmissionRate = 0f, StartSpeed = 0f, StartLifetime = 1f, StartSize = 1f, EndSizeMultiplier = 3f,
            StartColor = new Color(1f, 0.5f, 0.5f, 1f), EndColor = new Color(1f, 1f, 1f, 0f), GravityModifier = 1f,
        }, new Vector3(0, 10, 0));
        w.Run(25, Dt); // half a life
        foreach (var p in ps.Particles)
        {
            // The particles start at height 10, so they should be near 8.8. The range leaves room
            // for either order of updating speed and position within a step.
            Assert.InRange(p.Position.Y, 8.5f, 9f);          // ½ g t² ≈ 1.2 m, stepped explicitly
            Assert.InRange(p.Color.A, 0.45f, 0.55f);
            // EndColor multiplies the start colour: 0.5 × 1 stays 0.5. A plain blend towards
            // EndColor would give 0.75 here.
            Assert.Equal(0.5f, p.Color.G, 3);                // tint keeps the start colour
            // Size goes from 1 to 3 times the start size, so it is 2 at half life.
            Assert.InRange(p.Size, 1.9f, 2.1f);
        }
    }

    [Theory]
    [InlineData(EmitterShape.Cone, 20f)]
    [InlineData(EmitterShape.Sphere, 180f)]
    public void DirectionsStayInsideTheShape(EmitterShape shape, float maxAngle)
    {
        var (w, ps) = Emitter(new ParticleSystem
        {
            BurstCount = 200, EmissionRate = 0f, MaxParticles = 200, StartLifetime = 5f, StartSpeed = 1f,
            Shape = shape, ConeAngle = 20f, Direction = Vector3.UnitY,
        });
        w.Step(Dt);
        float widest = 0f;
        foreach (var p in ps.Particles)
        {
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN; the clamp prevents that. Normalize needs a non-zero velocity, hence the start
            // speed of 1.
            float a = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            widest = MathF.Max(widest, a);
        }
        Assert.True(widest <= maxAngle + 0.5f, $"widest {widest}");
        // The upper bound alone would pass if every particle flew straight up. With 200 particles
        // the widest must exceed 12° for the cone and 108° for the sphere.
        Assert.True(widest > maxAngle * 0.6f, $"directions hardly spread: {widest}");
    }

    [Fact]
    public void ParticlesDoNotDrawFromTheGamesRandomStream()
    {
        var quiet = new World(new WorldOptions { Seed = 9 });
        quiet.Run(10, Dt);
        var busy = new World(new WorldOptions { Seed = 9 });
        busy.Create("smoke").Add(new ParticleSystem { EmissionRate = 100f, Looping = true, BurstCount = 20 });
        busy.Run(10, Dt);
        // Both worlds have the same seed and frame count, so their next draws match only if the
        // particles left the world's stream where it was. One extra draw in the busy world would
        // shift it.
        Assert.Equal(quiet.Random.Range(0, 1_000_000), busy.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void SteadyStateAllocatesNothing()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var cam = w.Create("cam");
        cam.Tag = "MainCamera";
        cam.Add(new Camera());
        // The 1000 s times here and below keep these effects active through all 720 frames (14.4
        // s), so the measured loop runs their working paths and not an early exit.
        cam.Add(new CameraShake { Duration = 1000f });
        cam.Add(new DamageOverlay()).Flash();
        cam.Add(new ScreenFade()).FadeIn(1000f);
        cam.Add(new DistortionFilter());
        // Settles at 200 × 1 = 200 live particles, below the cap of 400, so births and deaths go
        // on during the measurement.
        w.Create("smoke").Add(new ParticleSystem { EmissionRate = 200f, Looping = true, StartLifetime = 1f, MaxParticles = 400 });
        w.Create("sparks").Add(new ParticleSystem { BurstCount = 30, Looping = true, Duration = 0.2f, Space = SimulationSpace.Local });
        var line = w.Create("tracer").Add(new TracerLine { FadeTime = 1000f });
        line.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2, 0, 2) });
        w.Create("bar").Add(new Billboard());
        // 2.4 s is longer than the smoke's lifetime, so its count has levelled off, and any
        // storage that grows with it has had time to do so.
        w.Run(120, Dt);

        var fx = w.GetSystem<EffectsSystem>()!;
        // A first pass lets the runtime finish compiling the loop (which can allocate on this thread).
        for (int i = 0; i < 300; i++)
        {
            fx.Update(Dt);
            fx.LateUpdate(Dt);
        }
        // The counter is per thread, so tests running in parallel do not disturb it. The effects
        // system is called directly to keep the rest of the world's frame out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            fx.Update(Dt);
            fx.LateUpdate(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("blood")]
    [InlineData("smoke")]
    [InlineData("dust")]
    [InlineData("explosion")]
    [InlineData("muzzle")]
    [InlineData("sparks")]
    public void PresetsPlayOnceAndRemoveThemselves(string name)
    {
        var w = new World(new WorldOptions { Seed = 1 });
        // Sparks is the fallback arm, so a new preset name needs its own arm or its row will test
        // sparks again.
        Func<World, SceneObject> build = name switch
        {
            "blood" => ParticlePresets.Blood,
            "smoke" => ParticlePresets.Smoke,
            "dust" => ParticlePresets.Dust,
            "explosion" => ParticlePresets.Explosion,
            "muzzle" => ParticlePresets.MuzzleFlash,
            _ => ParticlePresets.Sparks,
        };
        var fx = w.Spawn(new Template(name, build), new Vector3(1, 2, 3), Quaternion.Identity);
        w.Step(Dt);
        Assert.True(fx.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
        // 600 frames of 0.02 s are the 12 s in the message. A preset that loops, or has no Destroy
        // at its end, runs into this limit.
        Assert.True(w.RunUntil(() => !fx.IsAlive, maxFrames: 600, dt: Dt), $"{name} still alive after 12 s");
    }
}
