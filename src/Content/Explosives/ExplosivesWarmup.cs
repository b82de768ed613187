using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Explosives;

/// <summary>
/// Builds each explosion effect, wreck and rubble heap of the level once, in a scratch world of
/// its own, when the level appears (behind the start panel): the first blast of each kind
/// otherwise pays for building its meshes and effects and for compiling their code, a hitch of
/// a tenth of a second in the middle of a fight. The scratch world keeps the level's own random
/// numbers, and so every seeded replay, untouched.
/// </summary>
public sealed class ExplosivesWarmup : Component
{
    protected override void Start()
    {
        var templates = new List<Template>();
        void Add(Template? t)
        {
            if (t != null && !templates.Contains(t)) templates.Add(t);
        }
        foreach (var c in World.FindAll<on_barrel_explode>())
            foreach (var t in c.destroy_prefab) Add(t);
        if (templates.Count == 0) return;
        Add(ExplosiveEffects.BarrelHit);
        Add(ExplosiveEffects.BuildingHit);
        Add(ExplosiveEffects.DebrisBurst);
        Add(ExplosiveEffects.RocketGroundBlast);
        Add(ExplosiveEffects.VehicleStrike);
        Add(StrikeJet.Template);

        var game = World;
        var scratch = new World(new WorldOptions { Seed = 1, Prefs = PreferenceStore.InMemory() });
        try
        {
            foreach (var t in templates) scratch.Spawn(t, Vector3.Zero, Quaternion.Identity);
            scratch.Run(3);
        }
        catch (Exception e)
        {
            // A warm-up that fails costs the first blast its hitch, nothing more.
            Log.Warning("explosives warm-up skipped: " + e.Message);
        }
        finally
        {
            game.MakeCurrent();
        }
    }
}
