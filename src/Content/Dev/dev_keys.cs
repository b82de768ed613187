using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Dev;

/// <summary>
/// Development build only: K hits the soldier under the crosshair with "damage_is" 1000,
/// J kills the player through "make_damage", L hits every living soldier, so a level can be
/// played to its end by hand; H and B turn the view onto the nearest soldier's head or onto the
/// barrel or building with most soldiers beside it, C onto the nearest drum in sight.
/// </summary>
public sealed class dev_keys : Component
{
    public const Key KillSoldierKey = Key.K;
    public const Key KillPlayerKey = Key.J;
    public const Key KillAllKey = Key.L;
    public const Key AimKey = Key.H;
    public const Key AimChestKey = Key.N;
    public const Key AimExplosiveKey = Key.B;
    public const Key AimVehicleKey = Key.V;
    public const Key AimDrumKey = Key.C;

    protected override void Update()
    {
        if (!World.DevelopmentBuild) return;
        if (Input.GetKeyDown(KillSoldierKey)) KillUnderCrosshair();
        if (Input.GetKeyDown(KillPlayerKey)) World.FindWithTag("Player")?.SendMessage(nameof(player_damage_controller.make_damage), 1000f);
        if (Input.GetKeyDown(AimKey)) AimAtNearestSoldier(chest: false);
        if (Input.GetKeyDown(AimChestKey)) AimAtNearestSoldier(chest: true);
        if (Input.GetKeyDown(AimExplosiveKey)) AimAtExplosiveNearSoldiers();
        if (Input.GetKeyDown(AimVehicleKey)) AimAtNearestVehicle();
        if (Input.GetKeyDown(AimDrumKey)) AimAtNearestDrum();
        if (Input.GetKeyDown(KillAllKey))
            foreach (var s in World.FindAllWithTag("enemy_soldier")) s.SendMessage(nameof(BoatHealth.damage_is), 1000f);
    }

    /// <summary>
    /// Turns the view onto the head (or chest) of the nearest living soldier in sight, else the
    /// nearest one at all, to try the rifle by hand.
    /// </summary>
    private void AimAtNearestSoldier(bool chest)
    {
        var cam = World.FindWithTag("MainCamera");
        var rig = World.FindWithTag("Player");
        if (cam == null || rig == null) return;
        var eye = cam.Transform.Position;
        Vector3? best = null;
        bool bestSeen = false;
        foreach (var s in World.FindAllWithTag("enemy_soldier"))
        {
            var point = s.Transform.Position + new Vector3(0, chest ? 1.2f : 1.6f, 0);
            if (chest)
            {
                foreach (var c in s.GetComponentsInChildren<BoxCollider>())
                    if (c.Owner.Name == "torso" || c.Owner == s) point = c.Transform.TransformPoint(c.Center);
            }
            else
            {
                foreach (var c in s.GetComponentsInChildren<SphereCollider>())
                    if (c.Owner.CompareTag("head")) point = c.Transform.TransformPoint(c.Center);
            }
            var dir = Vector3.Normalize(point - eye);
            bool seen = World.Physics().Raycast((eye, dir), out var hit, 1500f, LayerMask.AllExcept(8))
                && hit.Owner != null && IsPartOf(hit.Owner, s);
            bool better = best == null || (seen && !bestSeen)
                || (seen == bestSeen && Vector3.Distance(eye, point) < Vector3.Distance(eye, best.Value));
            if (better)
            {
                best = point;
                bestSeen = seen;
            }
        }
        if (best != null) AimAt(World, best.Value);
    }

    /// <summary>Turns the view onto the barrel or building with the most living soldiers within 6 units of it.</summary>
    private void AimAtExplosiveNearSoldiers()
    {
        var soldiers = World.FindAllWithTag("enemy_soldier");
        SceneObject? best = null;
        int most = -1;
        foreach (var x in World.FindAllWithTag("explosion_barrel"))
        {
            int near = 0;
            foreach (var s in soldiers)
                if (Vector3.Distance(s.Transform.Position, x.Transform.Position) < 6f) near++;
            if (near > most) (best, most) = (x, near);
        }
        if (best == null) return;
        var box = best.GetComponent<BoxCollider>();
        AimAt(World, box != null ? best.Transform.TransformPoint(box.Center) : best.Transform.Position);
    }

    /// <summary>Turns the view onto the nearest explosive drum (not a building) whose middle the post sees.</summary>
    private void AimAtNearestDrum()
    {
        var eye = World.FindWithTag("MainCamera")?.Transform.Position ?? Vector3.Zero;
        Vector3? best = null;
        foreach (var x in World.FindAllWithTag("explosion_barrel"))
        {
            var charge = x.GetComponent<on_barrel_explode>();
            if (charge == null || charge.is_building) continue;
            var box = x.GetComponent<BoxCollider>();
            var p = box != null ? x.Transform.TransformPoint(box.Center) : x.Transform.Position;
            var dir = Vector3.Normalize(p - eye);
            bool seen = World.Physics().Raycast((eye, dir), out var hit, 1500f, LayerMask.AllExcept(8)) && hit.Owner == x;
            if (seen && (best == null || Vector3.Distance(eye, p) < Vector3.Distance(eye, best.Value))) best = p;
        }
        if (best != null) AimAt(World, best.Value);
        else Log.Info("dev: no drum in sight");
    }

    /// <summary>Turns the view onto the middle of the nearest enemy vehicle.</summary>
    private void AimAtNearestVehicle()
    {
        var eye = World.FindWithTag("MainCamera")?.Transform.Position ?? Vector3.Zero;
        Vector3? best = null;
        foreach (var v in World.FindAllWithTag("Enemy"))
        {
            var c = v.GetComponent<Collider>();
            var p = c is BoxCollider box ? v.Transform.TransformPoint(box.Center) : v.Transform.Position;
            if (best == null || Vector3.Distance(eye, p) < Vector3.Distance(eye, best.Value)) best = p;
        }
        if (best != null) AimAt(World, best.Value);
    }

    /// <summary>Turns the player's rig (and its look input) so the main camera's centre ray passes through the point.</summary>
    public static void AimAt(World world, Vector3 target)
    {
        var cam = world.FindWithTag("MainCamera");
        var rig = world.FindWithTag("Player");
        if (cam == null || rig == null) return;
        var eye = cam.Transform.Position;
        static (float Yaw, float PitchUp) Angles(Vector3 d) =>
            (MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI);
        var (yaw, pitchUp) = Angles(Vector3.Normalize(target - eye));
        // The camera sits below the rig with its own small turn (kick, sway): correct for it in a few passes.
        for (int pass = 0; pass < 4; pass++)
        {
            rig.Transform.Rotation = EulerMath.FromEuler(-pitchUp, yaw, 0f);
            var (gotYaw, gotPitch) = Angles(cam.Transform.Forward);
            var (needYaw, needPitch) = Angles(Vector3.Normalize(target - cam.Transform.Position));
            yaw += EulerMath.Wrap180(needYaw - gotYaw);
            pitchUp += needPitch - gotPitch;
        }
        var look = rig.GetComponent<MouseLook>();
        if (look != null) look.SetWorldLook(yaw, pitchUp);
        else rig.Transform.Rotation = EulerMath.FromEuler(-pitchUp, yaw, 0f);
    }

    private static bool IsPartOf(SceneObject part, SceneObject soldier)
    {
        for (var o = part; o != null; o = o.Parent)
            if (o == soldier) return true;
        return false;
    }

    private void KillUnderCrosshair()
    {
        var camObj = World.FindWithTag("MainCamera");
        var cam = camObj?.GetComponent<Camera>();
        if (cam == null) return;
        var size = new Vector2(World.Screen.Width, World.Screen.Height);
        var (origin, dir) = cam.ScreenPointToRay(size / 2f, size);
        if (!World.Physics().Raycast(origin, dir, out var hit, 2000f, ~(1 << 8))) return;
        var soldier = hit.Owner?.GetComponentInParent<enemy_damage>();
        if (hit.Owner != null && hit.Owner.CompareTag("Enemy")) hit.Owner.SendMessage(nameof(BoatHealth.damage_is), 1000f);
        else if (soldier != null) soldier.Owner.SendMessage(nameof(BoatHealth.damage_is), 1000f);
        else Log.Info($"dev: the crosshair is on {hit.Owner?.Name}, not a soldier");
    }
}
