using System.Collections;
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

// Firing and hit resolution: the shot is decided at once along the ray through the screen's
// centre; the visible bullet spawned here carries the damage to the target.
public sealed partial class Gun
{
    /// <summary>Spread of the visible bullet's aim point around the hit point, each axis.</summary>
    public const float AimJitter = 0.35f;

    private static readonly Color CrosshairOnTarget = new(1f, 0f, 0f, 1f);
    private static readonly Color CrosshairIdle = new(1f, 1f, 1f, 1f);

    public void Shoot()
    {
        if (!Active || !(Time.Time > timefire + FireRate) || gunState != GunState.Ready || AmmoIn <= 0) return;

        if (FPSmotor != null) FPSmotor.stunY = KickPower;
        PlaySound(SoundGunFire);
        if (is_rocket_launcher)
        {
            rocket?.SetActive(false);
            in_game_gui?.SendMessage(nameof(InGameGUI.rocket_used));
        }
        if (SemiAuto && Owner.ActiveInHierarchy) flash_the_muzzel();

        var cam = MainCamera();
        if (cam == null) return;

        int missedBefore = bullet_missed;
        if (CastAim(cam, out var hit)) ResolveHit(hit.Point, hit.Owner!, cam);
        else
        {
            SpawnTracer();
            bullet_missed++;
        }
        // The radio keeps count of a miss streak.
        sound_player?.SendMessage(nameof(RadioChatter.ShotTaken), bullet_missed > missedBefore, SendOptions.DontRequireReceiver);

        SpinUpOnShot();

        boltout = false;
        if (weapon_animation != null)
        {
            weapon_animation.Stop();
            weapon_animation.Play(ShootPose);
        }
        timefire = cooldowntime = (float)Time.Time;
        can_bolt = false;

        if (SemiAuto)
        {
            ThrowShellOnFire();
            if (Clip < 1) gunState = GunState.ReloadRequested;
            else
            {
                AmmoIn = clip_size_bullets;
                bullet_fired();
                Clip--;
            }
        }
        else
        {
            gunState = GunState.Cooldown;
            AmmoIn--;
        }
        bullet_fired();
    }

    private Camera? MainCamera() => World.FindWithTag("MainCamera")?.GetComponent<Camera>();

    private bool CastAim(Camera cam, out RaycastHit hit)
    {
        var size = new Vector2(World.Screen.Width, World.Screen.Height);
        var ray = cam.ScreenPointToRay(new Vector2(screen_width_mid, screen_height_mid), size);
        return World.Physics().Raycast(ray, out hit, AimRange, LayerMask.AllExcept(IgnoredLayer)) && hit.Owner != null;
    }

    /// <summary>A shot into the sky still shows a tracer, from the corner of the view along the view.</summary>
    private void SpawnTracer()
    {
        if (Bullets == null || NormalCamera == null) return;
        var size = new Vector2(World.Screen.Width, World.Screen.Height);
        var (origin, dir) = NormalCamera.ScreenPointToRay(Vector2.Zero, size);
        var forward = NormalCamera.Transform.Forward;
        float along = Vector3.Dot(dir, forward);
        var corner = origin + dir * (NormalCamera.NearClip / MathF.Max(along, 1e-4f));
        var tracer = Spawn(Bullets, corner, NormalCamera.Transform.Rotation);
        tracer.Transform.Rotation = EulerMath.LookRotation(forward, Vector3.UnitY);
        Destroy(tracer, LifeTimeBullet);
    }

    private void ResolveHit(Vector3 point, SceneObject h, Camera cam)
    {
        float u = 0f;
        if (Prefs.GetInt(PrefKeys.Tut) == 4) World.FindWithTag("tutorial")?.SendMessage(nameof(tutorial.complete_tut));
        if (!flag_alarmed)
        {
            flag_alarmed = true;
            alarm_enemies();
        }

        if (h.CompareTag("head"))
        {
            // The head stops counting once it has been hit, whatever the badge shows.
            h.Tag = SceneObject.Untagged;
            head_shot_count++;
            if (head_shot_obj != null) head_shot_obj.SetActive(true);
            else Log.Info("head shot blip is missing");
            sound_player?.SendMessage(nameof(interactive_sound_player.play_head_shot));
            h = SoldierRoot(h);
            cons_bullet_miss = 0;
            u = 100f;
        }
        else if (h.CompareTag("body"))
        {
            // Chest, hips and limbs are hit boxes of their own, tagged "body" so that the tag
            // index of living soldiers holds roots only; a hit on one lands on its soldier.
            var soldier = SoldierRoot(h);
            if (soldier.CompareTag("enemy_soldier")) h = soldier;
        }

        SceneObject target = h;
        bool golden = false;
        if (h.CompareTag("blocker")) Missed();
        else if (h.CompareTag("enemy_soldier") && ShouldGoldenBullet() && GoldenShotPossible())
        {
            golden = true;
            target = h;
            GoldenShot(point, h);
        }
        else if (h.CompareTag("Enemy") || h.CompareTag("enemy_soldier"))
        {
            target = h.CompareTag("Enemy") ? h : SoldierRoot(h);
            cons_bullet_miss = 0;
            u += gun_damage;
        }
        // A drum or building the bullet will set off or weaken is a hit, not a miss: the bullet
        // delivers the blast itself, so it carries no damage of its own.
        else if (IsCharge(h)) cons_bullet_miss = 0;
        else Missed();

        if (!golden || is_rocket_launcher) SpawnBullet(point, target, u, cam);

        if (cons_bullet_miss == 2 && flag_alarmed)
        {
            cons_bullet_miss = 0;
            // Softer below Hard, and none on Easy.
            float penalty = (GameManager.level_no <= 7 ? 12f : 6f) * difficulty.Current(World.Prefs).MissPenalty;
            if (PlainBoltAction && penalty > 0f)
                World.FindWithTag("Player")?.SendMessage(nameof(player_damage_controller.make_damage), penalty);
        }
    }

    private static bool IsCharge(SceneObject h) => h.CompareTag("explosion_barrel") && h.GetComponent<on_barrel_explode>() != null;

    private void Missed()
    {
        bullet_missed++;
        cons_bullet_miss++;
    }

    /// <summary>
    /// A rifle without its kill-cam template fires an ordinary bullet at the last soldier:
    /// the kill cam is what delivers a golden shot's damage, so the shot would otherwise be lost.
    /// </summary>
    private bool GoldenShotPossible()
    {
        if (is_rocket_launcher || golden_bullet_obj != null) return true;
        if (!_warnedNoGolden)
        {
            _warnedNoGolden = true;
            Log.Warning($"'{Name}' has no golden bullet template; the last soldier gets an ordinary bullet");
        }
        return false;
    }

    private bool _warnedNoGolden;

    private static bool ShouldGoldenBullet() => (bullet_manager.mInstance as bullet_manager)?.should_golden_bullet() ?? false;

    private void SpawnBullet(Vector3 point, SceneObject target, float damage, Camera cam)
    {
        if (player_bullet == null) return;
        var from = MissileOuter?.Transform.Position ?? Transform.Position;
        var bullet = Spawn(player_bullet, from, Quaternion.Identity);
        var mover = bullet.GetComponentInChildren<player_bullet_mover>(includeInactive: true);
        if (mover == null)
        {
            Log.Warning($"bullet template '{player_bullet.Name}' has no player_bullet_mover");
            return;
        }
        mover.target_object = target;
        mover.damage_is = damage;
        mover.sound_player = sound_player;
        mover.target = point == Vector3.Zero
            ? cam.Transform.Position + Transform.Forward * 150f
            : point + new Vector3(
                Random.Range(-AimJitter, AimJitter),
                Random.Range(-AimJitter, AimJitter),
                Random.Range(-AimJitter, AimJitter));
    }

    private void GoldenShot(Vector3 point, SceneObject soldier)
    {
        var health = soldier.GetComponent<enemy_damage>();
        if (!is_rocket_launcher)
        {
            if (health?.animator != null) health.animator.Speed = 0f;
            var from = golden_bullet_pos?.Transform.Position ?? Transform.Position;
            var golden = Spawn(golden_bullet_obj!, from, Quaternion.Identity);
            golden.SendMessage(nameof(golden_effect_controller.set_final_target), point);
            golden.SendMessage(nameof(golden_effect_controller.set_final_gb), soldier);
            cons_bullet_miss = 0;
            return;
        }
        Log.Debug("ff");
        health?.damage_is(15000f);
    }

    /// <summary>The first hit of the level puts every soldier on alert.</summary>
    public void alarm_enemies()
    {
        foreach (var soldier in World.FindAllWithTag("enemy_soldier"))
            soldier.SendMessage(nameof(enemy_controller.start_shooting), SendOptions.DontRequireReceiver);
    }

    public void flash_the_muzzel() => StartSequence(MuzzleFlash());

    private IEnumerator MuzzleFlash()
    {
        if (double_muzzel_gun) Muzzle_double?.SetActive(true);
        muzzle?.SetActive(true);
        yield return Wait.Seconds(0.05f);
        muzzle?.SetActive(false);
        if (double_muzzel_gun) Muzzle_double?.SetActive(false);
    }

    private void ThrowShellOnFire()
    {
        if (Shell == null || ShellSpawn == null) return;
        var spawnAt = ShellSpawn.Transform;
        var push = double_muzzel_gun ? 2f * spawnAt.Up : 2f * spawnAt.Right;
        ThrowShell(push, double_muzzel_gun ? -10f : 10f);
    }

    private void ThrowShell(Vector3 push, float spin)
    {
        var spawnAt = ShellSpawn!.Transform;
        var shell = Spawn(Shell!, spawnAt.Position, spawnAt.Rotation);
        var body = shell.GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (body != null)
        {
            body.AddForce(push);
            body.AddTorque(RandomEuler() * spin);
        }
        Destroy(shell, 5f);
    }

    /// <summary>The Euler angles of a random rotation: each in [0, 360).</summary>
    private Vector3 RandomEuler() => new(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));

    /// <summary>Red over anything worth shooting; the colour stays when the ray meets nothing.</summary>
    private void UpdateCrosshair()
    {
        if (crosshair == null) return;
        var cam = MainCamera();
        if (cam == null || !CastAim(cam, out var hit)) return;
        var h = hit.Owner!;
        bool onTarget = SoldierRoot(h).CompareTag("enemy_soldier")
            || h.CompareTag("wood") || h.CompareTag("Enemy") || h.CompareTag("head");
        crosshair.Color = onTarget ? CrosshairOnTarget : CrosshairIdle;
    }

    /// <summary>Rocket launcher: tell the HUD when it is out of rockets, and show the next rocket part-way through the reload.</summary>
    private void UpdateRocketCounters()
    {
        if (!is_rocket_launcher) return;
        if (AmmoPack == 0 && rocket != null && !rocket.ActiveSelf) in_game_gui?.SendMessage(nameof(InGameGUI.rocket_finished));
        if (AmmoPack > 0 && ClipTime(ReloadPose) >= 0.4f) rocket?.SetActive(true);
    }
}
