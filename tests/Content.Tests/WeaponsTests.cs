/*
 * Checks the player's weapons from their assembled parts up to a won level. Range builds the rig,
 * the HUD and the arsenal alone and puts the HUD in play mode by hand, while LaunchLevel loads the
 * whole assault scene; both go through NewWorld, which wipes the game's static state and so has to
 * run before a level number is set. Time passes in frames through Run, Step or RunUntil, and
 * behaviour is checked once enough of them have gone by. AimAt and HeadOf also serve the
 * voice-over tests.
 */
using Scopefall.Content.Scenes;
using System.Numerics;
using Scopefall.Content.Hud;
using Scopefall.Content.Player;
using Scopefall.Content.Weapons;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The player's weapons as content: what they are built with, their clips, the scope, and a level won with them.</summary>
public class WeaponsTests
{
    /// <summary>
    /// Call it once per test: the reset clears statics such as GameManager.level_no for the whole
    /// process, including those an earlier world still reads. The fixed seed keeps random choices
    /// the same from run to run.
    /// </summary>
    private static World NewWorld(PreferenceStore? prefs = null)
    {
        StaticState.ResetAll(typeof(game_data).Assembly);
        var w = new World(new WorldOptions { Seed = 3, Prefs = prefs ?? PreferenceStore.InMemory() });
        w.Ui = new UiSystem();
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        return w;
    }

    /// <summary>The rig, the HUD and the arsenal alone, in play mode, with nothing to shoot at.</summary>
    private static (World W, ArsenalParts A, HudParts Hud) Range(int rockets = 2)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("rocket_count", rockets);
        var w = NewWorld(prefs);
        GameManager.level_no = 1;
        // The arsenal is fitted to the rig and the HUD, so it is built last. A few frames then let
        // the components start before the mode is forced.
        var rig = PlayerRig.Build(w);
        var hud = HudCanvas.Build(w);
        var arsenal = Arsenal.Build(w, rig, hud);
        w.Run(3);
        // Does by hand what leaving the start panel would do, as no start button is pressed here;
        // the 20 frames after it let the parts react to the new mode.
        hud.Gui.Mode = HudMode.Playing;
        hud.InGamePanel.SetActive(true);
        hud.StartPanel.SetActive(false);
        w.Run(20);
        return (w, arsenal, hud);
    }

    [Fact]
    public void The_scope_fade_answers_fade_in_with_a_blink_of_its_lids()
    {
        var (w, a, _) = Range();
        var blink = a.Fade.GetComponent<fade>()!;
        Assert.Equal(Arsenal.BlinkClipName, blink.anim_name);
        var top = a.Fade.FindChild("lid_top")!.Transform;
        var bottom = a.Fade.FindChild("lid_bottom")!.Transform;
        Assert.Equal(0f, top.LocalScale.Y);
        a.Fade.SendMessage("fade_in");
        // Holds the largest value, over the frames, of the less closed lid. Both lids must be near
        // 1 in the same frame: top at 1 with bottom at 0.4 counts as 0.4.
        float shut = 0f;
        for (int i = 0; i < 30; i++)
        {
            w.Step(1f / 60f);
            shut = MathF.Max(shut, MathF.Min(top.LocalScale.Y, bottom.LocalScale.Y));
        }
        // Shut over the whole view for a moment, then open again.
        Assert.True(shut > 0.9f, $"the lids closed only to {shut}");
        Assert.Equal(0f, top.LocalScale.Y, 3);
        Assert.Equal(0f, bottom.LocalScale.Y, 3);
    }

    [Fact]
    public void The_arsenal_gives_the_scene_every_object_the_weapons_and_their_input_look_for()
    {
        var (w, a, hud) = Range();

        Assert.Same(a.Holder, a.Input.gunHanddle);
        Assert.Same(a.Holder, a.Keys.holder);
        Assert.Same(a.Controls.Dial, a.Keys.zoom_dial);
        Assert.Equal("MainCamera", a.Holder.FPScamera!.Owner.Tag);
        Assert.NotNull(a.Motor.GunView);
        // Two cameras share the view: GunView for the weapon and FPScamera for the world. The mask
        // test below proves the latter skips the weapon layer, so switching GunView off is enough
        // to hide the model behind the scope.
        Assert.NotSame(a.Motor.GunView, a.Holder.FPScamera);
        Assert.Equal(0, a.Holder.FPScamera.CullingMask & (1 << Arsenal.WeaponLayer));

        Assert.NotNull(w.FindFirst<bullet_manager>());
        Assert.Same(a.GoldenSetter, w.FindFirst<golden_bullet_setter>());
        Assert.Same(a.ZoomPanel, w.FindWithTag("zoom_panel") ?? a.ZoomPanel);
        Assert.Equal("zoom_panel", a.ZoomPanel.Tag);
        Assert.Same(a.Fade, w.FindWithTag("fade"));
        Assert.True(a.Fade.SendMessage("fade_in", SendOptions.DontRequireReceiver), "the fade overlay must answer fade_in");

        var fire = a.Controls.FireButton;
        Assert.NotNull(fire.GetComponent<UiRect>());
        Assert.NotNull(fire.GetComponent<UiImage>());
        Assert.Same(fire.GetComponent<UiHoldButton>(), a.Controls.FireClicker.button);
        Assert.Same(a.Input, a.Controls.FireClicker.input_controller_script);
        Assert.NotNull(a.Controls.Dial._bar);
        Assert.NotNull(a.Controls.Dial.button);
        // Slot 0 is empty and the bullet pictures begin at 1, so the null check on the rest skips
        // one.
        Assert.Null(a.Controls.Clip.bullets[0]);
        Assert.All(a.Controls.Clip.bullets.Skip(1), b => Assert.NotNull(b));
        Assert.NotNull(a.Controls.Clip.fired_bullet_anim);
        Assert.NotNull(a.Controls.Crosshair);
        Assert.False(a.Controls.HeadShot.ActiveSelf);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The index is the gun's slot in Holder.Guns, and the launcher sits in slot 0. Reordering the
    /// arsenal breaks these pairs and the tests that name a slot by number.
    /// </summary>
    [Theory]
    [InlineData(0, WeaponKind.Launcher)]
    [InlineData(1, WeaponKind.BoltAction)]
    [InlineData(2, WeaponKind.SemiAuto)]
    [InlineData(3, WeaponKind.MachineGun)]
    [InlineData(4, WeaponKind.DoubleBarrel)]
    public void Each_weapon_is_set_up_for_its_kind_with_no_missing_template_or_object(int index, WeaponKind kind)
    {
        var (_, a, hud) = Range();
        var gun = a.Holder.Guns[index]!;
        Assert.Equal("gun", gun.Owner.Tag);
        Assert.Equal(kind == WeaponKind.Launcher, gun.is_rocket_launcher);
        Assert.Equal(kind is WeaponKind.SemiAuto or WeaponKind.MachineGun, gun.SemiAuto);
        Assert.Equal(kind == WeaponKind.MachineGun, gun.is_machine_gun);
        Assert.Equal(kind == WeaponKind.DoubleBarrel, gun.double_muzzel_gun);
        Assert.True(gun.ZoomFOVLists.Length >= 4);
        Assert.All(gun.ZoomFOVLists, f => Assert.InRange(f, Gun.MinZoomFieldOfView, 60f));

        Assert.NotNull(gun.player_bullet);
        Assert.NotNull(gun.Bullets);
        Assert.NotNull(gun.golden_bullet_obj);
        foreach (var o in new[] { gun.golden_bullet_pos, gun.MissileOuter, gun.muzzle, gun.zoom_btn, gun.shoot_btn, gun.switch_btn,
                     gun.zoom_panel, gun.non_zoom_panel, gun.clip_size_panel, gun.head_shot_obj })
            Assert.NotNull(o);
        // The HUD's cross doubles as the gun's non-zoom panel, so hiding that panel for the scope
        // hides the cross as well.
        Assert.Same(hud.Gui.cross, gun.non_zoom_panel);
        Assert.NotNull(gun.crosshair);
        Assert.NotNull(gun.SoundGunFire);
        Assert.NotNull(gun.SoundBoltStart);
        Assert.NotNull(gun.SoundReloadStart);
        Assert.NotNull(gun.Owner.GetComponent<AudioSource>());
        Assert.Same(gun.Owner.GetComponent<LegacyAnimation>(), gun.weapon_animation);
        var scope = gun.Owner.GetComponent<Animator>()!;
        Assert.True(scope.HasParameter("zooming"));
        Assert.True(scope.HasState("state1"));

        if (kind == WeaponKind.Launcher)
        {
            Assert.NotNull(gun.rocket);
            Assert.False(gun.InfinityAmmo);
        }
        else
        {
            Assert.NotNull(gun.Shell);
            Assert.NotNull(gun.ShellSpawn);
        }
        if (kind == WeaponKind.DoubleBarrel) Assert.NotNull(gun.Muzzle_double);
        if (kind == WeaponKind.MachineGun)
        {
            Assert.NotNull(gun.mag_rotate);
            Assert.Contains(gun.Owner.GetComponentsInChildren<Component>(includeInactive: true), c => c.GetType().Name == "rotate");
        }

        var w = gun.World;
        // A live copy of the gun's bullet shows what a shot carries; spawning it 50 up keeps it
        // away from the rig. Its is_rocket has to agree with the gun's kind.
        var mover = w.Spawn(gun.player_bullet!, new Vector3(0, 50, 0), Quaternion.Identity).GetComponent<player_bullet_mover>()!;
        Assert.Equal(kind == WeaponKind.Launcher, mover.is_rocket);
        Assert.NotNull(mover.sand_effect_prefab);
        Assert.NotNull(mover.explosion);
    }

    [Fact]
    public void The_golden_bullet_carries_its_companions_and_a_camera_clip_that_circles_it()
    {
        var w = NewWorld();
        var golden = w.Spawn(WeaponTemplates.GoldenBullet, new Vector3(0, 5, 0), Quaternion.Identity);
        var controller = golden.GetComponent<golden_effect_controller>()!;
        var cam = controller.cam_object!;
        // The camera is a child of the bullet, so positions in the clip are relative to it and the
        // bullet sits at the origin. The path checks below rest on this.
        Assert.Same(golden, cam.Parent);
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(cam.GetComponent<goBack_to_player>());
        var anim = cam.GetComponent<LegacyAnimation>()!;
        Assert.True(anim.Contains(golden_effect_controller.CameraClip));

        var starter = golden.GetComponent<golden_bullet_starter>()!;
        Assert.NotNull(starter.barrel);
        Assert.NotNull(starter.muzzle);
        Assert.Equal(0.1f, starter.muzzle_time);
        Assert.Equal(5f, starter.barrel_time);
        var sounds = golden.GetComponent<golden_bullet_sounds>()!;
        Assert.NotNull(sounds.fire_sound);
        Assert.NotNull(sounds.moving_sound);
        Assert.NotNull(sounds.hit_sound);
        Assert.NotNull(sounds.audio_source);
        var fade = golden.GetComponent<fade_in_out>()!;
        Assert.NotNull(fade.fade_image);
        Assert.Equal(0.4f, fade.fade_seconds);

        // During the flight the clip covers its first length / 14.5 * 2.5 seconds: the camera
        // must go from behind the bullet to ahead of it there, looking at it all the way.
        var clip = WeaponTemplates.KillCamClip();
        // A clip 14.5 s long would be seen for its first 2.5 s; the span grows with the length.
        float flightSpan = clip.Length / golden_effect_controller.ClipLengthPerFlightSecond * golden_effect_controller.CameraClipSpeed;
        var first = clip.SamplePosition("", 0f)!.Value;
        var last = clip.SamplePosition("", flightSpan)!.Value;
        Assert.True(first.Z < 0f, "starts behind the bullet");
        Assert.True(last.Z > 0f, "ends ahead of it");
        Assert.True(MathF.Sign(first.X) != MathF.Sign(last.X), "and sweeps round to the other side");
        for (float t = 0f; t <= flightSpan; t += flightSpan / 10f)
        {
            var p = clip.SamplePosition("", t)!.Value;
            var fwd = Vector3.Transform(Vector3.UnitZ, clip.SampleRotation("", t)!.Value);
            // -p points from the camera to the bullet at the origin. A dot product above 0.9
            // allows about 26 degrees off centre, and a camera exactly on the bullet fails, since
            // normalising zero gives NaN.
            Assert.True(Vector3.Dot(fwd, Vector3.Normalize(-p)) > 0.9f, $"at {t:0.0} s the camera looks away from the bullet");
        }
    }

    [Fact]
    public void Every_clip_of_every_weapon_exists_and_names_only_parts_the_model_has()
    {
        var (_, a, _) = Range();
        foreach (var gun in a.Guns)
        {
            var anim = gun.weapon_animation!;
            foreach (var name in RifleClips.Names)
            {
                Assert.True(anim.Contains(name), $"{gun.Name} lacks {name}");
                var clip = anim[name].Clip;
                // Without a path the loop below would check nothing and an empty clip would pass.
                Assert.NotEmpty(clip.Paths);
                foreach (var path in clip.Paths)
                    Assert.True(gun.Transform.Find(path) != null, $"{gun.Name}/{name} keys a missing part '{path}'");
            }
        }
    }

    [Theory]
    [InlineData(1, "Shoot", "mount/model")]
    [InlineData(1, "Bolt", "mount/model/bolt")]
    [InlineData(1, "Reload", "mount/model/magazine")]
    [InlineData(1, "Idle", "mount/model")]
    [InlineData(2, "Shoot", "mount/model/bolt")]
    [InlineData(2, "Reload", "mount/model/magazine")]
    [InlineData(3, "Shoot", "mount/model")]
    [InlineData(4, "Bolt", "mount/model/barrels")]
    [InlineData(4, "Reload", "mount/model/magazine")]
    [InlineData(0, "Reload", "mount/model/rocket")]
    public void Playing_a_clip_on_the_weapon_visibly_moves_its_part(int index, string clip, string part)
    {
        var (w, a, _) = Range();
        a.Holder.SwitchGun(index);
        w.Run(2);
        var gun = a.Holder.Guns[index]!;
        var t = gun.Transform.Find(part)!;
        var anim = gun.weapon_animation!;
        // Clears any clip left running by the switch and lets a frame pass, so the rest pose is
        // read from a still weapon; otherwise leftover motion would be credited to the clip under
        // test.
        anim.Stop();
        anim.Play(RifleClips.Idle);
        anim.Stop();
        w.Run(1);
        var (restPos, restRot) = (t.LocalPosition, t.LocalRotation);

        anim.Play(clip);
        float moved = 0f;
        // Lasts up to two seconds, or until the clip ends. The first two frames run whatever
        // IsPlaying says, so there is something to measure.
        for (int i = 0; i < 120 && (anim.IsPlaying(clip) || i < 2); i++)
        {
            w.Run(1);
            // Angle between two rotations, 2 * acos(|dot|), in degrees: a dot of 0.9999 is about
            // 1.6. The absolute value is there because q and -q are the same rotation, and the
            // clamp because rounding can push the dot past 1, where acos gives NaN.
            float turn = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(restRot, t.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
            // Metres become centimetres and are added to the degrees, so 0.6 cm with a turn of 0.5
            // degrees scores 1.1 and passes.
            moved = MathF.Max(moved, (t.LocalPosition - restPos).Length() * 100f + turn);
        }
        // A centimetre or a degree at the least, or the player would not see it.
        Assert.True(moved >= 1f, $"{clip} moved {part} by only {moved:0.00} (cm + degrees)");
    }

    [Fact]
    public void The_scope_rises_shows_its_reticle_zooms_with_the_dial_and_closes_back_to_rest()
    {
        var (w, a, hud) = Range();
        var gun = a.Holder.CurrentGun!;
        var cam = a.Holder.FPScamera!;
        var scope = gun.Owner.GetComponent<Animator>()!;
        Assert.Equal(1, a.Holder.GunIndex);
        float rest = cam.FieldOfView;

        // The second round starts from what the first left behind, so a flag, panel or animator
        // state that does not reset shows up there.
        for (int round = 0; round < 2; round++)
        {
            a.Input.zoom_pressed();
            w.Run(1);
            Assert.True(Gun.Zooming);
            Assert.False(a.Motor.GunView!.Enabled, "the weapon model hides behind the scope");
            Assert.True(w.RunUntil(() => a.ZoomPanel.ActiveSelf, 120), "the scope picture shows once the raise is done");
            Assert.True(scope.GetCurrentAnimatorStateInfo(0).IsName("state1"));
            Assert.Same(Arsenal.Eyepiece, a.ZoomPanel.GetComponent<UiImage>()?.TextureBytes);
            Assert.NotEmpty(a.ZoomPanel.GetComponent<scope_reticle>()!.images);
            Assert.False(hud.Gui.cross!.ActiveSelf, "the HUD's cross gives way to the reticle");
            float open = cam.FieldOfView;
            Assert.True(open < rest);

            a.Controls.Dial.set_dial_value(80f);
            w.Run(2);
            Assert.True(cam.FieldOfView < open - 10f, $"the dial zooms in: {cam.FieldOfView}");

            a.Controls.Dial.set_dial_value(0f);
            Assert.True(w.RunUntil(() => !Gun.Zooming, 10), "turning the dial back closes the scope");
            w.Run(30);
            Assert.False(a.ZoomPanel.ActiveSelf);
            Assert.True(a.Motor.GunView.Enabled);
            Assert.True(hud.Gui.cross.ActiveSelf);
            Assert.False(scope.GetCurrentAnimatorStateInfo(0).IsName("state1"), "the raise must reset so the next zoom raises again");
            // The view may still be easing out, so up to one degree short of rest is accepted,
            // with almost nothing allowed beyond it.
            Assert.InRange(cam.FieldOfView, rest - 1f, rest + 0.01f);
        }
    }

    [Fact]
    public void The_fire_key_fires_the_bolt_rifle_which_chambers_and_throws_a_case_before_it_fires_again()
    {
        var (w, a, _) = Range();
        var gun = a.Holder.CurrentGun!;
        var anim = gun.weapon_animation!;
        // The key is held for a single frame, which makes one press. The rifle's one loaded round
        // goes with it, hence the 0 checked next.
        w.Input.Feed.KeysHeld.Add(desktop_weapon_keys.FireKey);
        w.Run(1);
        w.Input.Feed.KeysHeld.Remove(desktop_weapon_keys.FireKey);
        Assert.Equal(0, gun.AmmoIn);
        Assert.True(anim.IsPlaying(RifleClips.Shoot));
        // Each wait starts where the last one stopped, so together they follow the cycle: shot,
        // bolt, case, round chambered, reload sign off.
        Assert.True(w.RunUntil(() => anim.IsPlaying(RifleClips.Bolt), 120), "the bolt cycles after the cooldown");
        Assert.True(w.RunUntil(() => w.FindAll<shell_toss>().Count > 0, 120), "a case flies out during the bolt");
        Assert.True(a.Controls.ReloadState.ActiveSelf, "the reload state shows the chambering");
        Assert.True(w.RunUntil(() => gun.AmmoIn == 1, 120));
        Assert.True(w.RunUntil(() => !a.Controls.ReloadState.ActiveSelf, 30));
    }

    // ---- a level played with the rifle ----

    private static World LaunchLevel(int level, PreferenceStore prefs)
    {
        var w = NewWorld(prefs);
        // Register comes before LoadNow, which asks for the scene by name, and level_no is set
        // after NewWorld, whose reset would clear it.
        GameContent.Register(w);
        GameManager.level_no = level;
        w.Scenes.LoadNow(AssaultScene.Name);
        return w;
    }

    /// <summary>Turns the rig so the main camera's centre ray passes through the point.</summary>
    internal static void AimAt(SceneObject rig, Camera cam, Vector3 point)
    {
        // Turning the rig can shift the camera, which changes the direction to the point, so the
        // aim is worked out again from the new position, three times in all. The point must not be
        // at the camera itself, where the direction has no length.
        for (int i = 0; i < 3; i++)
        {
            var dir = Vector3.Normalize(point - cam.Transform.Position);
            var wanted = EulerMath.LookRotation(dir, Vector3.UnitY);
            // The camera's world rotation is its rotation below the rig followed by the rig's.
            var below = cam.Transform.Rotation * Quaternion.Inverse(rig.Transform.Rotation);
            rig.Transform.Rotation = Quaternion.Normalize(Quaternion.Inverse(below) * wanted);
        }
    }

    internal static Vector3? HeadOf(SceneObject soldier)
    {
        // The head is the sphere collider on an object tagged head; its centre is local and is
        // converted to a world position. A soldier with none gives null, which callers filter out.
        foreach (var s in soldier.GetComponentsInChildren<SphereCollider>())
            if (s.Owner.CompareTag("head")) return s.Transform.TransformPoint(s.Center);
        return null;
    }

    [Fact]
    public void Level_one_is_won_with_head_shots_from_the_sniper_rifle_and_ends_on_the_kill_cam()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("levels_unlocked", 1);
        var w = LaunchLevel(1, prefs);
        w.Run(5);
        Pointer.Click(w, Pointer.Button(w, "start_btn"));
        var hud = w.FindAll<InGameGUI>().Single();
        var rig = w.FindWithTag("Player")!;
        var input = rig.GetComponent<FPSInputController>()!;
        var holder = rig.GetComponent<GunHanddle>()!;
        var cam = holder.FPScamera!;
        Assert.Equal(1, holder.GunIndex);
        Assert.False(holder.CurrentGun!.SemiAuto);

        int bullets = 0, shots = 0;
        bool sawKillCam = false;
        // The condition passed to RunUntil also plays the game: it aims and fires as it is
        // evaluated, and ends on the success panel. The limit of 60 * 240 frames is four minutes,
        // after which won is false.
        bool won = w.RunUntil(() =>
        {
            // Remembered in a flag because the golden bullet is over, and is_golden_bullet false
            // again, by the time the panel shows.
            if (golden_effect_controller.is_golden_bullet) sawKillCam = true;
            bullets = Math.Max(bullets, w.FindAll<player_bullet_mover>().Count);
            if (!golden_effect_controller.is_golden_bullet)
            {
                var target = w.FindAllWithTag("enemy_soldier").Select(HeadOf).FirstOrDefault(h => h != null);
                if (target != null)
                {
                    AimAt(rig, cam, target.Value);
                    int before = holder.CurrentGun!.AmmoIn;
                    input.shoot_pressed();
                    // The trigger is pulled again and again while the rifle chambers, so a press
                    // counts as a shot if it used up ammunition.
                    if (holder.CurrentGun.AmmoIn < before) shots++;
                }
            }
            // In the real scene the HUD's field names the gift panel, which passes on to this one.
            return w.Find("level_success_panel") != null;
        }, 60 * 240);

        Assert.True(won, $"the success panel should show; {GameManager.soldier_killed} killed in {shots} shots");
        Assert.True(GameManager.soldier_killed >= 4);
        // Leaves room for one kill that was not a head shot: 5 killed needs at least 4.
        Assert.True(Gun.head_shot_count >= GameManager.soldier_killed - 1, $"{Gun.head_shot_count} head shots");
        Assert.True(bullets > 0, "the kills were carried by visible bullets");
        Assert.True(sawKillCam, "the last soldier fell to the golden bullet");
        Assert.False(golden_effect_controller.is_golden_bullet);
        Assert.Equal(2, prefs.GetInt("levels_unlocked"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
