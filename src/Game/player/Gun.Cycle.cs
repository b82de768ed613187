/*
 * Moves the weapon through its firing states each frame and poses its model each physics step.
 * Update refreshes the crosshair and scope first, then, for an active weapon, runs barrels, state
 * cycle, rig settings and field of view in that order. Shoot, in the firing half of the class,
 * starts a cycle by setting gunState and the shot time; the switch here carries it through
 * cooldown, bolt or reload back to Ready. Both halves share AmmoIn (rounds ready to fire), Clip
 * (bolt cycles left before a reload) and AmmoPack (the reserve). The camera rig is a two-way
 * partner: it receives sensitivity, breathing, tilt and recoil, and its measured speed and look
 * movement shape the bob and sway.
 */
using System.Numerics;
using System.Reflection;
using Scopefall.Engine;

namespace Scopefall.Game;

// The weapon's life between shots: cooldown, bolt and reload, the scope and its field of
// view, the settings handed to the camera rig, bob and sway, and the machine guns' barrels.
public sealed partial class Gun
{

    /// <summary>
    /// Set on the first frame of a reload request and cleared when the reload clip starts, so a
    /// request left waiting on an empty reserve handles the scope once.
    /// </summary>
    private bool _reloadScopeHandled;

    protected override void Update()
    {
        UpdateCrosshair();
        UpdateRocketCounters();

        // HideGun takes visibility, despite its name, hence the negated flag: the weapon model is
        // drawn while the scope is down.
        if (HideGunWhileZooming && FPSmotor != null && NormalCamera != null && NormalCamera.Enabled)
            FPSmotor.HideGun(!Zooming);

        if (ClipTime(ShootPose) > 0.9f) can_bolt = true;
        // A clip that has run out holds its last frame here, so only a bolt still playing counts.
        if (ClipTime(BoltPose) > 0.9f && weapon_animation?.IsPlaying(BoltPose) == true) ShowButtons(true);

        RaiseScope();

        // Everything above runs for an inactive weapon too; barrels, state changes and camera
        // settings below need an active weapon with an animation player.
        if (weapon_animation == null || !Active) return;

        SpinBarrels();
        RunStateCycle(weapon_animation);

        if (FPSmotor != null)
        {
            // UpdateFieldOfView recomputes the zoomed sensitivity further down, so the rig gets
            // the value worked out on an earlier frame.
            float mult = Zooming ? MouseSensitiveZoom : MouseSensitive;
            FPSmotor.sensitivityXMult = mult;
            FPSmotor.sensitivityYMult = mult;
            FPSmotor.Noise = Zooming;
        }

        UpdateFieldOfView();

        // Sound slows with the game but stops at half pitch: a time scale of 0.2 gives 0.5, not
        // 0.2.
        if (audiosource != null) audiosource.Pitch = MathF.Max(Time.TimeScale, 0.5f);
    }

    /// <summary>The scope's raise animation must play to its end before the dial drives the view.</summary>
    private void RaiseScope()
    {
        // Zoom() raises zoom_pressed; this consumes it once the raise has ended and sets
        // zoom_temp_bool, without which UpdateFieldOfView leaves the scoped view alone.
        if (!zoom_pressed) return;
        // Without a raise animation there is nothing to wait for; otherwise the scope would never zoom.
        if (anim_controller != null)
        {
            anim_controller.Enabled = true;
            var info = anim_controller.GetCurrentAnimatorStateInfo(0);
            if (!info.IsName("state1") || info.NormalizedTime < 1f || once) return;
        }
        else if (once) return;
        if (Prefs.GetInt(PrefKeys.Tut) == 2) World.FindWithTag("tutorial")?.SendMessage(nameof(tutorial.zoom_move_tut));
        once = true;
        zoom_temp_bool = true;
        zoom_pressed = false;
    }

    /// <summary>
    /// One case runs per frame, so a new state acts on the next one. With clip_size_bullets at 1, a
    /// bolt rifle's shot takes AmmoIn to 0 and enters Cooldown; Ready then finds no round, lowers
    /// Clip from 5 to 4 and starts the bolt, whose end restores AmmoIn to 1.
    /// </summary>
    private void RunStateCycle(LegacyAnimation anim)
    {
        switch (gunState)
        {
            case GunState.Ready:
                SetDefaultClip(anim, ShootPose);
                if (AmmoIn >= 1) break;
                if (Clip < 1)
                {
                    gunState = GunState.ReloadRequested;
                    break;
                }
                SetDefaultClip(anim, BoltPose);
                anim.CrossFade(BoltPose, 0.5f);
                gunState = GunState.Bolt;
                if (FPSmotor != null && Zooming)
                {
                    // A kick, not a lasting pose: the rig eases this roll back to zero in its
                    // physics step and decays stunY every frame.
                    FPSmotor.localCameraRotationOffset = new Vector3(0f, 0f, 20f);
                    FPSmotor.stunY = 0.2f;
                }
                PlaySound(SoundBoltStart);
                // One unit of Clip pays for a whole bolt cycle, which loads clip_size_bullets
                // rounds into AmmoIn.
                Clip--;
                break;

            case GunState.Cooldown:
                if (Time.Time >= cooldowntime + CooldownTime) gunState = GunState.Ready;
                break;

            case GunState.Bolt:
                RunBolt(anim);
                break;

            case GunState.ReloadRequested:
                // Once per request: repeated every frame while the reserve is empty, the toggle
                // would flip the scope flag, the panels and the weapon view on alternate frames.
                if (!_reloadScopeHandled)
                {
                    _reloadScopeHandled = true;
                    Zooming = !Zooming;
                    if (!Zooming)
                    {
                        // Zoom() toggles, so the flag goes back to true first; the call then
                        // closes the scope and also resets its animator, panels and raise flags.
                        Zooming = true;
                        Zoom();
                    }
                }
                ShowButtons(is_rocket_launcher && AmmoPack == 0 && rocket != null && !rocket.ActiveSelf);
                if (anim.Contains(ReloadPose) && AmmoPack >= 1)
                {
                    SetDefaultClip(anim, ReloadPose);
                    anim.CrossFade(ReloadPose, 1f);
                    gunState = GunState.Reloading;
                    _reloadScopeHandled = false;
                    Zooming = false;
                    PlaySound(SoundReloadStart);
                }
                break;

            case GunState.Reloading:
                if (!anim.Contains(ReloadPose) || anim[ReloadPose].NormalizedTime < 0.9f) break;
                // A SemiAuto shot that finds Clip empty requests the reload without lowering
                // AmmoIn, so no bolt follows to bring the buttons back.
                if (SemiAuto && InfinityAmmo) ShowButtons(true);
                gunState = GunState.Ready;
                if (InfinityAmmo) Clip = ClipSize;
                else
                {
                    // With a ClipSize of 5 and 7 in reserve, the first reload gives 5 and leaves
                    // 2; the next gives 2 and leaves 0.
                    Clip = Math.Min(AmmoPack, ClipSize);
                    AmmoPack = Math.Max(0, AmmoPack - ClipSize);
                    if (is_rocket_launcher) in_game_gui?.SendMessage(nameof(InGameGUI.update_rocket_value), AmmoPack);
                }
                break;
        }
    }

    private void RunBolt(LegacyAnimation anim)
    {
        // A weapon without a bolt clip would wait for it for ever; it finishes the cycle at once.
        float t = anim.Contains(BoltPose) ? anim[BoltPose].NormalizedTime : 1f;
        // Shoot clears boltout, so one shot throws one case here. The test precedes the end test
        // because a weapon without a bolt clip arrives with t at 1 and returns below.
        if (t > BoltTime && !boltout && Shell != null && ShellSpawn != null && !is_rocket_launcher)
        {
            var right = ShellSpawn.Transform.Right;
            ThrowShell(double_muzzel_gun ? -2f * right : 2f * right, 10f);
            boltout = true;
            if (FPSmotor != null && Zooming)
            {
                FPSmotor.localCameraRotationOffset = new Vector3(0f, 0f, -5f);
                FPSmotor.stunY = 0.1f;
            }
        }
        if (t > 0.9f)
        {
            gunState = GunState.Ready;
            ShowButtons(true);
            AmmoIn = clip_size_bullets;
            bullet_fired();
            anim.CrossFade(IdlePose);
            PlaySound(SoundBoltEnd);
            return;
        }
        // Checked after the end test: replaying a clip that has just run out would start it over.
        if (anim.Contains(BoltPose) && !anim.IsPlaying(BoltPose)) anim.Play(BoltPose);
    }

    private static void SetDefaultClip(LegacyAnimation anim, string clip)
    {
        if (anim.Contains(clip)) anim.DefaultClip = anim[clip].Clip;
    }

    /// <summary>Normalised time of one of the weapon's clips; 0 when the clip or the player is missing.</summary>
    private float ClipTime(string clip) =>
        weapon_animation != null && weapon_animation.Contains(clip) ? weapon_animation[clip].NormalizedTime : 0f;

    private void ShowButtons(bool visible)
    {
        zoom_btn?.SetActive(visible);
        switch_btn?.SetActive(visible);
        shoot_btn?.SetActive(visible);
    }

    /// <summary>Toggles the scope.</summary>
    public void Zoom()
    {
        Zooming = !Zooming;
        if (Zooming)
        {
            if (anim_controller != null)
            {
                anim_controller.Enabled = true;
                anim_controller.SetBool("zooming", true);
            }
            zoom_pressed = true;
            if (!is_machine_gun) non_zoom_panel?.SetActive(false);
            return;
        }
        // All three raise flags are cleared together; a stale once would stop the next raise from
        // ever finishing.
        once = false;
        zoom_pressed = false;
        zoom_temp_bool = false;
        anim_controller?.SetBool("zooming", false);
        zoom_panel?.SetActive(false);
        non_zoom_panel?.SetActive(true);
    }

    private void UpdateFieldOfView()
    {
        if (NormalCamera == null) return;
        if (!Zooming)
        {
            // Closes a tenth of the gap per frame: from 30 towards 60 it goes to 33, then 35.7.
            NormalCamera.FieldOfView += (fovTemp - NormalCamera.FieldOfView) / 10f;
            return;
        }
        if (ZoomFOVLists.Length == 0 || !zoom_temp_bool) return;

        // The zoom-step buttons can push the index past a short list.
        float step = ZoomFOVLists[Math.Clamp(IndexZoom, 0, ZoomFOVLists.Length - 1)];
        // The factor is 0.016 per unit of step, so a step of 10 gives 0.16 of the normal
        // sensitivity.
        MouseSensitiveZoom = MouseSensitive * 0.16f / 10f * step;

        float l = value_radial_slider / 100f;
        if (l >= 0.05f && !called)
        {
            World.FindWithTag("fade")?.SendMessage(nameof(fade.fade_in));
            called = true;
        }
        else if (l <= 0.05f && called)
        {
            World.FindWithTag("fade")?.SendMessage(nameof(fade.fade_in));
            // The request travels up to FPSInputController, which passes it to the weapon holder,
            // instead of changing Zooming here.
            Owner.SendMessageUpwards(nameof(FPSInputController.zoom_pressed));
            World.FindWithTag("Player")?.SendMessage(nameof(MouseLook.now_move));
            called = false;
        }

        // A fuller dial narrows the view: at 50 with a zoom_threshold of 30, it is 40 - 0.5 * 30 =
        // 25 degrees. MinZoomFieldOfView is the floor.
        NormalCamera.FieldOfView = MathF.Max(40f - l * zoom_threshold, MinZoomFieldOfView);
        // Zoom() leaves a machine gun's normal panel up, so the panels are swapped here, after the
        // raise.
        if (is_machine_gun)
        {
            non_zoom_panel?.SetActive(false);
            zoom_panel?.SetActive(true);
        }
    }

    /// <summary>Bob with the rig's speed and sway after its look movement.</summary>
    protected override void FixedUpdate()
    {
        if (FPSmotor == null || !Active) return;
        float dt = Time.FixedDeltaTime;
        float speed = Math.Clamp(FPSmotor.Velocity.Length() * 0.5f, 0f, 10f);
        float a, f;
        // Speed is already halved, so the fast bob starts above 4 units per second. Below 2, f is
        // 0: the sine is 0 and the cosine 1, which leaves a still weapon 0.05 * 0.3 = 0.015 above
        // its rest position.
        if (speed > 2f) (a, f) = (0.2f, 1.4f);
        else if (speed < 1f) (a, f) = (0.05f, 0f);
        else (a, f) = (0.1f, 1f);
        float t = (float)Time.Time;
        float c = MathF.Cos(10f * f * t), s = MathF.Sin(5f * f * t);

        // The offset is added to the fixed rest position, not the current one, so bobbing cannot
        // accumulate into drift.
        var bob = positionTemp + new Vector3(a * s * 0.2f, a * c * 0.3f, 0f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, bob, Math.Clamp(4f * dt, 0f, 1f));

        var dif = FPSmotor.rotationDif;
        var sway = EulerMath.FromEuler(rotationTemp.X + dif.X, rotationTemp.Y + dif.Y, rotationTemp.Z + 7f * FPSmotor.direction.X);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, sway, Math.Clamp(3f * dt, 0f, 1f));
    }

    // ---- barrels ----

    private void CollectBarrels()
    {
        // The order this search yields decides which barrel answers to index 0, 1 or 2 in
        // SetBarrelSpeed.
        rot.Clear();
        Owner.GetComponentsInChildren(includeInactive: true, rot);
    }

    private static bool FHeld(InputState input) => input.GetKey(Key.F);

    private void SpinBarrels()
    {
        float dt = Time.DeltaTime;
        if (is_machine_gun)
        {
            SetBarrelSpeed(0, gun_assign_speed * lerper);
            // gun_assign_speed is both top speed and wind-up rate: at 4, holding F reaches full
            // spin in a quarter of a second, while release takes a full second to stop.
            lerper = FHeld(Input) ? MoveTowards(lerper, 1f, gun_assign_speed * dt) : MoveTowards(lerper, 0f, dt);
            if (double_muzzel_gun)
            {
                SetBarrelSpeed(1, gun_assign_speed * lerper1);
                SetBarrelSpeed(2, gun_assign_speed * lerper1);
                lerper1 = FHeld(Input) ? MoveTowards(lerper1, 1f, gun_assign_speed * dt) : MoveTowards(lerper1, 0f, dt);
            }
        }
        else if (is_machine_gun_else && mag_rotate != null)
        {
            SetBarrelSpeed(0, gun_assign_speed * lerper);
            // F does not drive this barrel; SpinUpOnShot winds it up and it only runs down here.
            lerper = MoveTowards(lerper, 0f, dt);
            if (double_muzzel_gun)
            {
                SetBarrelSpeed(1, gun_assign_speed * lerper1);
                SetBarrelSpeed(2, gun_assign_speed * lerper1);
                lerper1 = MoveTowards(lerper1, FHeld(Input) ? 1f : 0f, dt);
            }
        }
    }

    /// <summary>Each shot winds the barrels up, so a touch device that has no F key still sees them spin.</summary>
    private void SpinUpOnShot()
    {
        // The step scales with frame time: a 0.02 second frame gives 1, full spin from a single
        // shot.
        float step = 50f * Time.DeltaTime;
        if (is_machine_gun)
        {
            SetBarrelSpeed(0, gun_assign_speed * lerper);
            lerper = MoveTowards(lerper, 1f, step);
            if (double_muzzel_gun)
            {
                SetBarrelSpeed(1, gun_assign_speed * lerper1);
                lerper1 = MoveTowards(lerper1, 1f, step);
            }
        }
        else if (is_machine_gun_else && mag_rotate != null) lerper = MoveTowards(lerper, 1f, step);
    }

    /// <summary>
    /// Lands exactly on the target when within one step, so the value neither overshoots nor
    /// jitters: 0.95 towards 1 with a step of 0.1 gives 1.
    /// </summary>
    private static float MoveTowards(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    /// <summary>Sets the spin speed of one barrel.</summary>
    private void SetBarrelSpeed(int index, float speed)
    {
        // A model with fewer barrels than its flags imply ignores the extra indices.
        if (index < rot.Count) rot[index].speed = speed;
    }
}
