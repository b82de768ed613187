using System.Collections;
using System.Numerics;
using Scopefall.Content.Enemies;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Explosives;

/// <summary>
/// Plays the level's loudest moment once, in a scratch world of its own, when the level appears
/// (behind the start panel, in the frame after the first): a copy of each kind of the level's barrels and buildings blows up
/// with soldiers of every kind round it, others die in the air strike or take a wound, the
/// thrown parts land on a patch of ground and a block of scenery, lie there and are swept away.
/// Each of those is code the game runs for the first time in the middle of a fight otherwise:
/// the blasts' meshes and effects, the soldiers' deaths, the physics of resting and removed
/// bodies, all compiled on the spot, a stall of a tenth of a second when every barrel goes up
/// at once. Compiled code and built meshes last for the whole process, so each kind of charge is
/// rehearsed once, and the strike and the wounds with the first. The scratch world keeps the
/// level's own random numbers, and so every seeded replay, untouched; the kill counters it moves
/// are put back.
/// </summary>
public sealed class ExplosivesWarmup : Component
{
    /// <summary>Frames the scratch blast runs: the thrown parts land and come to rest within it.</summary>
    public const int BlastFrames = 75;

    // The kinds of charge already rehearsed in this process (several worlds may run at once in tests).
    private static readonly List<Kind> Rehearsed = new();
    private static bool _restRehearsed;

    protected override void Start() => StartSequence(AfterTheFirstFrame());

    /// <summary>
    /// The level's first frame is shown before any of this: the rehearsal and the sweep after it
    /// take the next frame, while the start panel still stands.
    /// </summary>
    private IEnumerator AfterTheFirstFrame()
    {
        yield return null;
        Rehearse();
    }

    private void Rehearse()
    {
        var charges = NewKinds(World);
        if (charges.Count > 0)
        {
            try
            {
                RehearseBeside(World, charges, all: TakeFirstRehearsal());
            }
            catch (Exception e)
            {
                // A warm-up that fails costs the first blast its hitch, nothing more.
                Log.Warning("explosives warm-up skipped: " + e.Message);
            }
        }
        // Building the level (and the rehearsal) leaves the young generations full of garbage:
        // swept now, behind the start panel, the next collection waits for far more than the
        // first blast allocates instead of falling in the frame of it.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>One charge of each kind of the level's that this process has not rehearsed yet.</summary>
    private static List<on_barrel_explode> NewKinds(World world)
    {
        var charges = new List<on_barrel_explode>();
        lock (Rehearsed)
        {
            foreach (var c in world.FindAll<on_barrel_explode>())
            {
                var kind = Kind.Of(c);
                if (Rehearsed.Exists(kind.Matches)) continue;
                Rehearsed.Add(kind);
                charges.Add(c);
            }
        }
        return charges;
    }

    /// <summary>True once per process: the strike and the wounds are rehearsed with the first charges.</summary>
    private static bool TakeFirstRehearsal()
    {
        lock (Rehearsed)
        {
            bool first = !_restRehearsed;
            _restRehearsed = true;
            return first;
        }
    }

    /// <summary>What a rehearsal did: its spent world and how many soldiers died in it.</summary>
    public readonly record struct Rehearsal(World Scratch, int Killed);

    /// <summary>
    /// Blows up a copy of each given charge in a scratch world (and, with <paramref name="all"/>,
    /// the strike and the wounds too), leaving the game's world current and its counters as they
    /// were.
    /// </summary>
    public static Rehearsal RehearseBeside(World game, IReadOnlyList<on_barrel_explode> charges, bool all)
    {
        var counters = KillCounters.Take();
        var scratch = new World(new WorldOptions { Seed = 1, Prefs = PreferenceStore.InMemory() });
        try
        {
            Rehearse(scratch, charges, all);
            return new Rehearsal(scratch, GameManager.soldier_killed - counters.Soldiers);
        }
        finally
        {
            counters.Restore();
            game.MakeCurrent();
        }
    }

    /// <summary>What makes two charges blow up alike: the same hit effect, wreck and debris.</summary>
    private sealed record Kind(bool Building, Template? Hit, Template?[] Prefabs)
    {
        public static Kind Of(on_barrel_explode c) => new(c.is_building, c.barrel_explosion, c.destroy_prefab.ToArray());
        public bool Matches(Kind k) => Building == k.Building && Hit == k.Hit && Prefabs.SequenceEqual(k.Prefabs);
    }

    private static void Rehearse(World w, IReadOnlyList<on_barrel_explode> kinds, bool all)
    {
        Ground(w);
        // Blasts shake the camera that sees them.
        var cam = w.Create("camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2f, -20f);
        cam.Add(new CameraShake { ShakeOnEnable = false });
        var copies = new List<on_barrel_explode>();
        var struck = new List<SceneObject>();
        var wounded = new List<SceneObject>();
        for (int i = 0; i < kinds.Count; i++)
        {
            var at = new Vector3(i * 30f - 15f * (kinds.Count - 1), 0f, 0f);
            copies.Add(Copy(w, kinds[i], at));
            // Beside the charge (killed by it), in its outer ring (wounded) and further off
            // (struck from the air, or shot): every kind of soldier dies each way once.
            int k = 0;
            foreach (var kind in SoldierKinds.All)
            {
                float a = k++ * MathF.Tau / SoldierKinds.All.Count;
                var round = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                w.Spawn(kind, at + round * 2.5f, Quaternion.Identity);
                if (i > 0 || !all) continue;
                w.Spawn(kind, at + round * 8f, Quaternion.Identity);
                struck.Add(w.Spawn(kind, at + round * 11f + new Vector3(0, 0, 20f), Quaternion.Identity));
                wounded.Add(w.Spawn(kind, at + round * 11f - new Vector3(0, 0, 20f), Quaternion.Identity));
            }
        }
        if (all) w.Spawn(StrikeJet.Template, new Vector3(0, 12f, -60f), Quaternion.Identity);
        w.Run(2);

        foreach (var c in copies)
        {
            // A bullet first: a building shows its hit; a barrel goes up at once.
            c.explode_barrel();
            c.explode_barrel_rocket();
        }
        foreach (var s in struck)
            s.SendMessage(nameof(enemy_controller.die_with_air_strike), SendOptions.DontRequireReceiver);
        foreach (var s in wounded)
        {
            s.SendMessage(nameof(enemy_damage.damage_is), 1f, SendOptions.DontRequireReceiver);
            s.SendMessage(nameof(enemy_damage.start_shooting), SendOptions.DontRequireReceiver);
        }
        if (all)
            foreach (var t in new[] { ExplosiveEffects.RocketGroundBlast, ExplosiveEffects.VehicleStrike, ExplosiveEffects.DebrisBurst })
                w.Spawn(t, new Vector3(0, 0, 30f), Quaternion.Identity);
        w.Run(BlastFrames);

        // Removal has first-time paths of its own: bodies leaving the physics world mid-contact.
        foreach (var o in w.Scenes.Active.Roots.ToList()) w.Destroy(o);
        w.Run(2);
    }

    /// <summary>A stretch of triangle ground and a block of solid scenery on it, for the parts to land on.</summary>
    private static void Ground(World w)
    {
        var ground = w.Create("ground");
        ground.Tag = "ground";
        var mesh = new MeshBuilder();
        for (int x = -4; x < 4; x++)
            for (int z = -4; z < 4; z++)
                mesh.Box(new Vector3(x * 20f + 10f, -0.5f, z * 20f + 10f), new Vector3(20f, 1f, 20f), Color.White);
        ground.Add(new MeshCollider { Mesh = mesh.Build("warmup_ground") });
        var block = w.Create("block");
        block.Tag = "blocker";
        block.Transform.Position = new Vector3(4f, 1f, 0f);
        block.Add(new BoxCollider { Size = new Vector3(2f, 2f, 2f) });
    }

    private static on_barrel_explode Copy(World w, on_barrel_explode kind, Vector3 at)
    {
        var o = w.Create(kind.Name);
        o.Tag = kind.Owner.Tag;
        o.Transform.Position = at;
        var box = kind.GetComponent<BoxCollider>();
        o.Add(new BoxCollider { Size = box?.Size ?? Vector3.One, Center = box?.Center ?? Vector3.Zero });
        return o.Add(new on_barrel_explode
        {
            is_building = kind.is_building,
            barrel_explosion = kind.barrel_explosion,
            destroy_prefab = kind.destroy_prefab,
            min_explode_distance = kind.min_explode_distance,
            max_explode_distance = kind.max_explode_distance,
        });
    }

    /// <summary>The level's counters that the scratch deaths move.</summary>
    private readonly record struct KillCounters(int Soldiers, int Humvees, int Helicopters, int Tanks, bool Alarmed, int HeadShots)
    {
        public static KillCounters Take() => new(GameManager.soldier_killed, GameManager.humvee_destroyed, GameManager.heli_destroyed,
            GameManager.tank_destroyed, Gun.flag_alarmed, Gun.head_shot_count);

        public void Restore()
        {
            GameManager.soldier_killed = Soldiers;
            GameManager.humvee_destroyed = Humvees;
            GameManager.heli_destroyed = Helicopters;
            GameManager.tank_destroyed = Tanks;
            Gun.flag_alarmed = Alarmed;
            Gun.head_shot_count = HeadShots;
        }
    }
}
