/*
 * Checks the visual effects attached to a camera or an object: billboards, shake, damage overlay,
 * screen fade, filters, tracers and the fill of a bar. Most tests build a world with one camera
 * through WithCamera, add the component, run a counted number of 1/60 s frames and read its public
 * state; nothing is drawn. Two small components stand for game code that moves the camera, one in
 * Update and one in LateUpdate, since the effects have to work around such movement. A few tests
 * use a component without a world, where its setters alone decide the result.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Engine.Tests;

/// <summary>Turns its object by a fixed yaw every frame, as a look controller adding mouse motion does.</summary>
internal sealed class YawEveryFrame : Component
{
    public float Degrees = 1f;
    /// <summary>
    /// Builds on the rotation it finds, so an offset that a shake left in the transform would be
    /// carried into the following frames.
    /// </summary>
    protected internal override void Update() => Transform.LocalRotation *= EulerMath.FromEuler(0, Degrees, 0);
}

/// <summary>Moves a camera in its late update, as a follow camera would.</summary>
internal sealed class LateMover : Component
{
    public Vector3 Target;
    protected internal override void LateUpdate()
    {
        Transform.Position = Target;
        Transform.LookAt(Vector3.Zero);
    }
}

public sealed class EffectsCameraTests
{
    private const float Dt = 1f / 60f;

    private static (World World, SceneObject Camera) WithCamera(Vector3 pos, Vector3 euler)
    {
        // The fixed seed keeps a run repeatable where random numbers are drawn.
        var w = new World(new WorldOptions { Seed = 1 });
        var cam = w.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = pos;
        cam.Transform.EulerAngles = euler;
        cam.Add(new Camera());
        return (w, cam);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so a tolerance of 1e-4 allows about
    /// 1.6 degrees and 1e-5 about 0.5.
    /// </summary>
    private static void AssertSameRotation(Quaternion a, Quaternion b, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 1f - tol, $"{a} vs {b}");

    [Fact]
    public void ViewAlignedBillboardTakesTheCameraRotationAfterTheCameraHasMoved()
    {
        var (w, cam) = WithCamera(new Vector3(0, 5, -10), new Vector3(20, 30, 0));
        // The camera leaves its first pose only in the late update. A billboard aligned before
        // that would keep the old rotation and fail below.
        cam.Add(new LateMover { Target = new Vector3(12, 3, 4) });
        var soldier = w.Create("soldier");
        // The bar is a child of the turned soldier, so the billboard has to cancel the parent's
        // yaw of 140 degrees to match the camera in world space.
        soldier.Transform.EulerAngles = new Vector3(0, 140, 0);
        var bar = w.Create("bar", soldier);
        bar.Transform.LocalPosition = new Vector3(0, 2, 0);
        bar.Add(new Billboard());
        w.Step(Dt);
        AssertSameRotation(cam.Transform.Rotation, bar.Transform.Rotation);
        Assert.True(Vector3.Dot(bar.Transform.Forward, cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void UprightBillboardTurnsOnlyAboutTheVertical()
    {
        var (w, cam) = WithCamera(new Vector3(0, 20, -10), new Vector3(60, 0, 0));
        var sign = w.Create("sign");
        sign.Transform.Position = new Vector3(10, 0, 0);
        sign.Add(new Billboard { Mode = BillboardMode.Upright });
        w.Step(Dt);
        var f = sign.Transform.Forward;
        Assert.Equal(0f, f.Y, 4);
        // From the camera at (0, 20, -10) to the sign at (10, 0, 0) is (10, -20, 10). Dropping the
        // height leaves (10, 0, 10), so the sign's forward points away from the camera and its
        // pitch of 60 degrees plays no part.
        var away = Vector3.Normalize(new Vector3(10, 0, 10));
        Assert.True(Vector3.Dot(f, away) > 0.9999f, $"forward {f}");
    }

    [Fact]
    public void ShakeMovesTheCameraAndReturnsExactlyToItsPose()
    {
        var (w, cam) = WithCamera(new Vector3(1.25f, 2.5f, -3.75f), new Vector3(10, 20, 0));
        var pos = cam.Transform.LocalPosition;
        var rot = cam.Transform.LocalRotation;
        var shake = cam.Add(new CameraShake { ShakeOnEnable = false });
        // Half a second is 30 frames: the shake is still on after 10 and over after 50.
        shake.Shake(0.5f, 0.5f);
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            w.Step(Dt);
            moved |= cam.Transform.LocalPosition != pos;
        }
        Assert.True(moved);
        Assert.True(shake.IsShaking);
        w.Run(40, Dt);
        Assert.False(shake.IsShaking);
        // Compared without a tolerance, so the pose must come back exactly, with no rounding left
        // from adding and removing offsets.
        Assert.Equal(pos, cam.Transform.LocalPosition);
        Assert.Equal(rot, cam.Transform.LocalRotation);
    }

    [Fact]
    public void TurnsMadeDuringAShakeAreKeptWithoutDrift()
    {
        var (w, cam) = WithCamera(Vector3.Zero, Vector3.Zero);
        cam.Add(new YawEveryFrame { Degrees = 1f });
        cam.Add(new CameraShake { Amplitude = 0.3f, RotationAmplitude = 4f, Duration = 0.5f });
        // The shake covers the first 30 of 60 frames. All 60 turns of one degree must remain, and
        // nothing of the shake's own rotation or offset.
        w.Run(60, Dt);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
        AssertSameRotation(EulerMath.FromEuler(0, 60, 0), cam.Transform.LocalRotation, 1e-5f);
    }

    [Fact]
    public void SwitchingTheShakeOnStartsItAndItSwitchesItselfOffWhenDone()
    {
        var (w, cam) = WithCamera(new Vector3(0, 1, 0), Vector3.Zero);
        var shake = cam.Add(new CameraShake { Enabled = false, Duration = 0.2f });
        w.Step(Dt);
        Assert.False(shake.IsShaking);

        shake.Enabled = true;
        Assert.True(shake.IsShaking);
        // 0.2 s are 12 frames, so 20 are enough for the shake to end and clear its own Enabled
        // flag.
        w.Run(20, Dt);
        Assert.False(shake.Enabled);
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.LocalPosition);

        // Off and on again in one breath, as the game restarts it after a hit.
        shake.Enabled = true;
        w.Step(Dt);
        // Switching off in mid-shake must put the pose back at once, as no step runs before the
        // check. The next start would otherwise take a shaken pose as its rest pose.
        shake.Enabled = false;
        Assert.Equal(new Vector3(0, 1, 0), cam.Transform.LocalPosition);
        shake.Enabled = true;
        Assert.True(shake.IsShaking);
    }

    [Theory]
    [InlineData(1f, 60, false, 1f, 0.03f, 0.07f)]   // a second fades 95 %
    [InlineData(1f, 6, false, 1f, 0.7f, 0.8f)]      // a tenth of a second: 5 % a frame
    [InlineData(1f, 60, false, 0f, 1f, 1f)]         // paused game time holds it
    [InlineData(1f, 60, true, 0f, 0.03f, 0.07f)]    // unless it follows real time
    public void DamageOverlayFadesByItself(float flash, int frames, bool unscaled, float timeScale, float min, float max)
    {
        var (w, cam) = WithCamera(Vector3.Zero, Vector3.Zero);
        var overlay = cam.Add(new DamageOverlay { UseUnscaledTime = unscaled });
        overlay.Flash(flash);
        w.Time.TimeScale = timeScale;
        w.Run(frames, Dt);
        // Losing 5 % a frame leaves 0.95^6, about 0.74, after 6 frames and 0.95^60, about 0.05,
        // after 60, which is where the ranges come from.
        Assert.InRange(overlay.Intensity, min, max);
    }

    [Fact]
    public void WeakerFlashDoesNotDimAStrongerOne()
    {
        var o = new DamageOverlay();
        o.Flash(0.8f);
        // The stronger value wins and the two are not added, so a light hit after a heavy one
        // changes nothing.
        o.Flash(0.3f);
        Assert.Equal(0.8f, o.Intensity);
    }

    [Fact]
    public void ScreenFadeRunsFromCoveredToClearAndReportsItsProgress()
    {
        var (w, cam) = WithCamera(Vector3.Zero, Vector3.Zero);
        var fade = cam.Add(new ScreenFade());
        fade.FadeIn(0.5f);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(0f, fade.Progress);
        w.Run(15, Dt);
        // 15 of the fade's 30 frames have run. Progress is held close to one half, while the wider
        // range for Alpha leaves room for a curve that is not linear.
        Assert.InRange(fade.Alpha, 0.3f, 0.7f);
        Assert.InRange(fade.Progress, 0.45f, 0.55f);
        w.Run(20, Dt);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(1f, fade.Progress);
        Assert.False(fade.IsVisible);
    }

    [Fact]
    public void ZeroLengthFadeJumpsAndNonsenseIsClamped()
    {
        var f = new ScreenFade();
        // With no length the fade is at its end value at once, and the target of 2 is cut to 1.
        f.FadeFromTo(0f, 2f, 0f);
        Assert.Equal(1f, f.Alpha);
        // A target of NaN counts as 0, and an infinite length must not leave the fade stuck at its
        // old value: Alpha reads 0 with no frame run.
        f.FadeTo(float.NaN, float.PositiveInfinity);
        Assert.Equal(0f, f.Alpha);
    }

    [Fact]
    public void EnabledFiltersAreListedForTheHostAndDisabledOnesAreNot()
    {
        var (w, cam) = WithCamera(Vector3.Zero, Vector3.Zero);
        var lens = cam.Add(new DistortionFilter { Enabled = false });
        w.Step(Dt);
        var fx = w.System<EffectsSystem>();
        Assert.DoesNotContain(lens, fx.Filters);
        lens.Enabled = true;
        // No step runs after the switch, so the list has to reflect it at once.
        Assert.Contains(lens, fx.Filters);
        Assert.Same(cam.GetComponent<Camera>(), lens.Camera);
    }

    [Fact]
    public void TracerFadesAndRemovesItself()
    {
        var (w, _) = WithCamera(Vector3.Zero, Vector3.Zero);
        var o = w.Create("tracer");
        var line = o.Add(new TracerLine { FadeTime = 0.25f, DestroyWhenFaded = true });
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        // The fade takes 15 frames. After 6 of them 0.1 s of 0.25 s has gone, which leaves 0.6;
        // after 18 the line has faded and its whole object is destroyed.
        w.Run(6, Dt);
        Assert.InRange(line.Alpha, 0.55f, 0.65f);
        Assert.Equal(new Vector3(0, 0, 100), line.WorldPoint(1));
        w.Run(12, Dt);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void LocalTracerPointsFollowTheObjectAndBadIndicesAreLogged()
    {
        var (w, _) = WithCamera(Vector3.Zero, Vector3.Zero);
        var o = w.Create("aim");
        o.Transform.Position = new Vector3(5, 0, 0);
        var line = o.Add(new TracerLine { UseWorldSpace = false });
        line.SetPosition(1, new Vector3(0, 0, 2));
        // The line has two points here, so index 7 must be logged and ignored, without throwing or
        // making the line longer.
        line.SetPosition(7, Vector3.One);
        Assert.Equal(new Vector3(5, 0, 2), line.WorldPoint(1));
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("point 7 is outside its 2 points"));
    }

    /// <summary>
    /// NaN needs a rule of its own, since it fails every comparison and would pass through a plain
    /// clamp unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void WorldBarFillIsHeldInRange(float set, float expected) => Assert.Equal(expected, new WorldBar { Fill = set }.Fill);
}
