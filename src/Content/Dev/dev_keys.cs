using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Dev;

/// <summary>
/// Development build only: K hits the soldier under the crosshair with "damage_is" 1000,
/// J kills the player through "make_damage", L hits every living soldier, so a level can be
/// played to its end by hand.
/// </summary>
public sealed class dev_keys : Component
{
    public const Key KillSoldierKey = Key.K;
    public const Key KillPlayerKey = Key.J;
    public const Key KillAllKey = Key.L;
    public const Key AimKey = Key.H;
    public const Key AimVehicleKey = Key.V;

    protected override void Update()
    {
        if (!World.DevelopmentBuild) return;
        if (Input.GetKeyDown(KillSoldierKey)) KillUnderCrosshair();
        if (Input.GetKeyDown(KillPlayerKey)) World.FindWithTag("Player")?.SendMessage("make_damage", 1000f);
        if (Input.GetKeyDown(AimKey)) AimAtNearestSoldier();
        if (Input.GetKeyDown(AimVehicleKey)) AimAtNearestVehicle();
        if (Input.GetKeyDown(KillAllKey))
            foreach (var s in World.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
    }

    /// <summary>Turns the view onto the nearest living soldier's head (to try the rifle by hand).</summary>
    private void AimAtNearestSoldier()
    {
        var cam = World.FindWithTag("MainCamera");
        var rig = World.FindWithTag("Player");
        if (cam == null || rig == null) return;
        var eye = cam.Transform.Position;
        Vector3? best = null;
        foreach (var s in World.FindAllWithTag("enemy_soldier"))
        {
            var head = s.Transform.Position + new Vector3(0, 1.6f, 0);
            foreach (var c in s.GetComponentsInChildren<SphereCollider>())
                if (c.Owner.CompareTag("head")) head = c.Transform.TransformPoint(c.Center);
            if (best == null || Vector3.Distance(eye, head) < Vector3.Distance(eye, best.Value)) best = head;
        }
        if (best != null) AimAt(best.Value);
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
        if (best != null) AimAt(best.Value);
    }

    private void AimAt(Vector3 point)
    {
        var cam = World.FindWithTag("MainCamera");
        var rig = World.FindWithTag("Player");
        if (cam == null || rig == null) return;
        var eye = cam.Transform.Position;
        Vector3? best = point;
        static (float Yaw, float PitchUp) Angles(Vector3 d) =>
            (MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI);
        var (yaw, pitchUp) = Angles(Vector3.Normalize(best.Value - eye));
        // The camera sits below the rig with its own small turn (kick, sway): correct for it in a few passes.
        for (int pass = 0; pass < 4; pass++)
        {
            rig.Transform.Rotation = EulerMath.FromEuler(-pitchUp, yaw, 0f);
            var (gotYaw, gotPitch) = Angles(cam.Transform.Forward);
            var (needYaw, needPitch) = Angles(Vector3.Normalize(best.Value - cam.Transform.Position));
            yaw += EulerMath.Wrap180(needYaw - gotYaw);
            pitchUp += needPitch - gotPitch;
        }
        var look = rig.GetComponent<MouseLook>();
        if (look != null)
        {
            look.rotationX = look.rotationXtemp = yaw;
            look.rotationY = look.rotationYtemp = pitchUp;
        }
        rig.Transform.Rotation = EulerMath.FromEuler(-pitchUp, yaw, 0f);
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
        if (hit.Owner != null && hit.Owner.CompareTag("Enemy")) hit.Owner.SendMessage("damage_is", 1000f);
        else if (soldier != null) soldier.Owner.SendMessage("damage_is", 1000f);
        else Log.Info($"dev: the crosshair is on {hit.Owner?.Name}, not a soldier");
    }
}
