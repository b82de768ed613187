/*
 * Builds a demo scene in stages, yielding between the outpost, the props and the interface, and
 * then keeps it busy with timed effects. Build puts the shake, lens filter, damage overlay and
 * fade on the camera object, and adds EffectsDemoDirector to that same object, because the
 * director looks up the shake and overlay on its own owner. The director's Update fires shots and
 * blasts by the clock, while the on-screen button calls its HeldFire; both paths end in Shoot,
 * which spawns the muzzle, tracer and impact effects. The muzzle, soldier and bar are made before
 * the director, which receives them as fields.
 */
using System.Collections;
using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Content.Scenes;

/// <summary>
/// A showcase of the engine's effects over the outpost: a smoking wreck, explosions, blood,
/// a rifle's muzzle flash and tracers, a floating health bar, the lens filter (strength on the
/// slider) and a hold-to-fire button that flashes the red damage wash while held.
/// </summary>
public static class EffectsDemo
{
    public const string Name = "effects_demo";

    public static IEnumerable Build(World world, Scene scene)
    {
        Backdrop.DaySky(scene);
        var cam = Backdrop.MainCamera(world, new Vector3(0, 3.2f, -2f), new Vector3(7f, 0f, 0), 55f);
        // Added switched off, so nothing shakes until the director's first blast enables it. The
        // director expects to find this component on the camera.
        cam.Add(new CameraShake { Enabled = false, Amplitude = 0.18f, Duration = 0.5f });
        var lens = cam.Add(new DistortionFilter { Strength = 0.35f, Vignette = 0.6f, Blur = 0.4f });
        cam.Add(new DamageOverlay());
        cam.Add(new ScreenFade()).FadeIn(0.8f);
        Backdrop.Sun(world, new Vector3(40f, 30f, 0));
        Backdrop.Outpost(world, 5);
        yield return null;

        // The ground height is sampled at the same x and z as the position, -7 and 16, so moving
        // the wreck means changing both pairs.
        var wreck = Backdrop.Prop(world, "wreck", Models.Scenery.Crate(), new Vector3(-7f, Models.Scenery.DesertHeight(-7f, 16f), 16f), 20f, scale: 2.2f);
        var smoke = world.Create("wreck_smoke", wreck);
        smoke.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var s = ParticlePresets.Smoke(world, looping: true).GetComponent<ParticleSystem>()!;
        s.Owner.SetParent(smoke, false);

        var rifle = world.Create("rifle");
        rifle.Transform.Position = new Vector3(1.3f, 2.3f, 0.2f);
        rifle.Transform.LookAt(new Vector3(-1.5f, 1.6f, 12f));
        rifle.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(new Vector3(0, 0, 0.6f), new Vector3(0.12f, 0.14f, 1.4f), Color.Hex("2e2b26")).Build("rifle"), Tint = Color.White });
        var muzzle = world.Create("muzzle", rifle);
        // The barrel box is centred at z 0.6 and 1.4 long, so it ends at 1.3; the muzzle sits 0.05
        // in front of it.
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1.35f);

        var soldier = world.Create("soldier");
        soldier.Transform.Position = new Vector3(-1.5f, Models.Scenery.DesertHeight(-1.5f, 12f), 12f);
        soldier.Add(new MeshRenderer { Mesh = new MeshBuilder().Box(new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.4f), Color.Hex("5d6b3a")).Build("soldier") });
        var barObj = world.Create("health_bar", soldier);
        // The soldier's box runs from 0 to 1.8 above its origin, which leaves the bar half a unit
        // over the head.
        barObj.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        barObj.Add(new Billboard());
        var bar = barObj.Add(new WorldBar { Size = new Vector2(1.1f, 0.14f), Fill = 0.7f });

        var director = cam.Add(new EffectsDemoDirector { Muzzle = muzzle, Target = soldier, Bar = bar });
        yield return null;

        var canvas = UiKit.Canvas(world, "Canvas");
        UiKit.Text(canvas, "title", "EFFECTS", 44, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 60), bold: true);
        var track = UiKit.Element(canvas, "lens_slider", new Vector2(0f, 0f), new Vector2(60, 80), new Vector2(360, 28), new Vector2(0f, 0f));
        UiKit.Image(track, Theme.BarBack, ImageShape.Rounded);
        var fillObj = UiKit.Stretch(track, "fill", 5f);
        var fill = fillObj.Add(new UiImage { Color = Theme.Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        var handle = world.Create("handle", track);
        var handleRect = handle.Add(new UiRect { SizeDelta = new Vector2(40, 40) });
        handle.Add(new UiImage { Color = Theme.Ink, Shape = ImageShape.Circle });
        var slider = track.Add(new UiSlider { Fill = fill, Handle = handleRect });
        // Shows the lens's starting 0.35 on the slider without raising a change.
        slider.SetValueWithoutNotify(lens.Strength);
        slider.OnValueChanged.Add(v =>
        {
            lens.Strength = v;
            // At 0.01 or below the whole filter goes off, its vignette and blur included; 0.02
            // brings it back.
            lens.Enabled = v > 0.01f;
        });
        UiKit.Text(canvas, "lens_label", "LENS", 26, new Vector2(0f, 0f), new Vector2(60, 120), new Vector2(360, 34), TextAlign.LowerLeft);

        var fireObj = UiKit.Element(canvas, "fire", new Vector2(1f, 0f), new Vector2(-130, 130), new Vector2(170, 170));
        var fireImg = UiKit.Image(fireObj, Theme.Danger, ImageShape.Circle);
        var fire = fireObj.Add(new UiHoldButton { TargetGraphic = fireImg });
        fire.OnHold.Add(director.HeldFire);
        var label = world.Create("label", fireObj);
        label.Add(new UiRect().Stretch());
        label.Add(new UiText { Text = "HOLD", FontSize = 32, Bold = true, Shadow = true, Color = Theme.Ink });
        yield return null;
    }
}

/// <summary>Sets effects off on a timetable, so a screenshot at any moment shows several at once.</summary>
public sealed class EffectsDemoDirector : Component
{
    private static readonly Template Explosion = new("demo_explosion", ParticlePresets.Explosion);
    private static readonly Template Blood = new("demo_blood", ParticlePresets.Blood);
    private static readonly Template Flash = new("demo_muzzle", ParticlePresets.MuzzleFlash);
    private static readonly Template Sparks = new("demo_sparks", ParticlePresets.Sparks);
    private static readonly Template Dust = new("demo_dust", ParticlePresets.Dust);

    public SceneObject? Muzzle;
    public SceneObject? Target;
    public WorldBar? Bar;
    /// <summary>
    /// Points on the Time.Time clock, not delays counted from the scene's opening: if the clock is
    /// already past them, both go off in the first Update.
    /// </summary>
    private float _nextShot = 0.3f, _nextBlast = 1.5f;
    /// <summary>
    /// Counts HeldFire calls across separate presses. Releasing the button does not reset it, so a
    /// new press carries on from the old count.
    /// </summary>
    private int _holdFrames;

    protected override void Update()
    {
        float t = (float)Time.Time;
        if (t >= _nextShot)
        {
            // Counted from now and not from the missed due time, so a long frame gives one shot,
            // not a burst to catch up.
            _nextShot = t + 0.6f;
            Shoot(hit: true);
        }
        if (t >= _nextBlast)
        {
            _nextBlast = t + 3f;
            var at = new Vector3(6f, Models.Scenery.DesertHeight(6f, 20f) + 0.5f, 20f);
            Spawn(Explosion, at, Quaternion.Identity);
            Spawn(Sparks, at, Quaternion.Identity);
            GetComponent<CameraShake>()!.Enabled = true;
            GetComponent<DamageOverlay>()?.Flash(0.5f);
        }
    }

    /// <summary>While the fire button is held: a shot every few frames and the red wash.</summary>
    public void HeldFire()
    {
        // The old count is tested before it goes up, so calls 0, 6, 12 and so on fire, and the
        // very first call shoots at once. These shots miss on purpose and leave the bar alone.
        if (_holdFrames++ % 6 == 0) Shoot(hit: false);
        GetComponent<DamageOverlay>()?.Flash(0.6f);
    }

    /// <summary>
    /// Sends one shot from the muzzle towards a slightly random point on the target. A hit adds
    /// blood and drains the bar; a miss raises dust behind the soldier. Without a muzzle or target
    /// nothing happens, while a missing bar only skips the drain.
    /// </summary>
    private void Shoot(bool hit)
    {
        if (Muzzle == null || Target == null) return;
        var from = Muzzle.Transform.Position;
        Spawn(Flash, from, Muzzle.Transform.Rotation, Muzzle);
        // The target's origin is at its feet, so the aim lands 0.9 to 1.5 up a body 1.8 tall, and
        // at most 0.2 off centre where the half width is 0.3.
        var aim = Target.Transform.Position + new Vector3(Random.Range(-0.2f, 0.2f), 1.2f + Random.Range(-0.3f, 0.3f), 0);
        // Pushes the aim at least 0.8 to the side, even with the worst jitter, and 6 units beyond
        // the soldier.
        if (!hit) aim += new Vector3(Random.Range(1f, 3f), 0, 6f);
        var tracer = World.Create("tracer");
        // Each shot gets its own tracer object; removal after the fade keeps held fire from piling
        // them up.
        var line = tracer.Add(new TracerLine { StartWidth = 0.03f, EndWidth = 0.015f, StartColor = Color.Hex("fff2b0"), EndColor = new Color(1f, 0.7f, 0.3f, 0.4f), FadeTime = 0.35f, DestroyWhenFaded = true });
        line.SetPositions(new[] { from, aim });
        if (hit)
        {
            Spawn(Blood, aim, Quaternion.Identity);
            // From 0.7 the bar steps down to 0.2, then 0.1, and the next hit refills it to 1.
            // Testing against 0.15 keeps float rounding in the repeated subtraction from shifting
            // the refill by a step.
            if (Bar != null) Bar.Fill = Bar.Fill <= 0.15f ? 1f : Bar.Fill - 0.1f;
        }
        else Spawn(Dust, new Vector3(aim.X, Models.Scenery.DesertHeight(aim.X, aim.Z), aim.Z), Quaternion.Identity);
    }
}
