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

    protected override void Update()
    {
        if (!World.DevelopmentBuild) return;
        if (Input.GetKeyDown(KillSoldierKey)) KillUnderCrosshair();
        if (Input.GetKeyDown(KillPlayerKey)) World.FindWithTag("Player")?.SendMessage("make_damage", 1000f);
        if (Input.GetKeyDown(KillAllKey))
            foreach (var s in World.FindAllWithTag("enemy_soldier")) s.SendMessage("damage_is", 1000f);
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
        if (soldier != null) soldier.Owner.SendMessage("damage_is", 1000f);
        else Log.Info($"dev: the crosshair is on {hit.Owner?.Name}, not a soldier");
    }
}
