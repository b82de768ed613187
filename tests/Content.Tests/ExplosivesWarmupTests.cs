using Scopefall.Content.Enemies;
using Scopefall.Content.Explosives;
using Scopefall.Content.Scenes;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Tests;

/// <summary>The scratch blast that compiles the explosives' code paths before the first real one.</summary>
public class ExplosivesWarmupTests
{
    [Fact]
    public void The_rehearsal_kills_in_its_own_world_and_leaves_the_level_as_it_was()
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory(), 5);
        GameManager.level_no = 2;
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(5);
        var charges = w.FindAll<on_barrel_explode>();
        Assert.Contains(charges, c => c.is_building);
        Assert.Contains(charges, c => !c.is_building);
        var kinds = charges.DistinctBy(c => c.is_building).ToList();
        int soldiers = w.CountWithTag("enemy_soldier");
        GameManager.soldier_killed = 3;
        Gun.flag_alarmed = false;

        var (scratch, killed) = ExplosivesWarmup.RehearseBeside(w, kinds, all: true);

        // Soldiers of every kind stand beside each charge; those on the ground there die (a
        // paratrooper still in the air does not), and more die from the air.
        Assert.True(killed > SoldierKinds.All.Count, $"{killed} soldiers died in the rehearsal");
        Assert.DoesNotContain(scratch.Log.Lines, l => l.Level == LogLevel.Error);

        Assert.Same(w, World.Current);
        Assert.Equal(3, GameManager.soldier_killed);
        Assert.False(Gun.flag_alarmed);
        Assert.All(w.FindAll<on_barrel_explode>(), c => Assert.False(c.HasBlown));
        Assert.Equal(charges.Count, w.FindAll<on_barrel_explode>().Count);
        Assert.Equal(soldiers, w.CountWithTag("enemy_soldier"));
    }
}

/// <summary>Blast effects are built once per kind and shown again once they have played.</summary>
public class BlastEffectReuseTests
{
    public static TheoryData<string> Kinds() => new()
    {
        ExplosiveEffects.BarrelHit.Name, ExplosiveEffects.BarrelBlast.Name, ExplosiveEffects.BuildingHit.Name,
        ExplosiveEffects.BuildingBlast.Name, ExplosiveEffects.DebrisBurst.Name, ExplosiveEffects.RocketGroundBlast.Name,
        ExplosiveEffects.VehicleStrike.Name, Scopefall.Content.Effects.EffectTemplates.Explosion.Name,
    };

    private static Template ByName(string name) => new[]
    {
        ExplosiveEffects.BarrelHit, ExplosiveEffects.BarrelBlast, ExplosiveEffects.BuildingHit, ExplosiveEffects.BuildingBlast,
        ExplosiveEffects.DebrisBurst, ExplosiveEffects.RocketGroundBlast, ExplosiveEffects.VehicleStrike, Scopefall.Content.Effects.EffectTemplates.Explosion,
    }.Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_played_blast_is_parked_whole_and_plays_again_where_it_is_shown_next(string name)
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory(), 3);
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(2);
        w.Time.TimeScale = 1f; // the level's start panel holds the clock
        var template = ByName(name);
        var first = w.Spawn(template, new System.Numerics.Vector3(5, 0, 5), System.Numerics.Quaternion.Identity);
        w.Run(2);
        // Counted once it has started: its first sound adds the source it plays from.
        int parts = first.GetComponentsInChildren<Component>(includeInactive: true).Count;
        Assert.Contains(first.GetComponentsInChildren<ParticleSystem>(), p => p.ParticleCount > 0);

        w.Run(300);
        Assert.True(first.IsAlive);
        Assert.False(first.ActiveSelf);

        var again = w.Spawn(template, new System.Numerics.Vector3(-20, 0, 8), System.Numerics.Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(new System.Numerics.Vector3(-20, 0, 8), again.Transform.Position);
        Assert.Equal(parts, again.GetComponentsInChildren<Component>(includeInactive: true).Count);
        w.Run(2);
        Assert.Contains(again.GetComponentsInChildren<ParticleSystem>(), p => p.ParticleCount > 0);
        // A second blast while the first still plays gets a copy of its own.
        var other = w.Spawn(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotSame(again, other);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>Wrecks and ruins are kept when their time is up and shown again whole, parts thrown anew.</summary>
public class WreckReuseTests
{
    public static TheoryData<string, float> Wrecks() => new()
    {
        { ExplosiveProps.BarrelWreck.Name, 14f },
        { ExplosiveProps.RubbleOf(ExplosiveProps.MudStore).Name, 30f },
        { ExplosiveProps.RubbleOf(ExplosiveProps.StoneShed).Name, 30f },
    };

    private static Template ByName(string name) => new[]
    {
        ExplosiveProps.BarrelWreck, ExplosiveProps.RubbleOf(ExplosiveProps.MudStore), ExplosiveProps.RubbleOf(ExplosiveProps.StoneShed),
    }.Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Wrecks))]
    public void A_wreck_whose_time_is_up_comes_back_whole_with_its_parts_thrown_again(string name, float life)
    {
        var w = GameplayWorld.New(PreferenceStore.InMemory(), 3);
        w.Scenes.LoadNow(AssaultScene.Name);
        w.Run(2);
        w.Time.TimeScale = 1f; // the level's start panel holds the clock
        var template = ByName(name);
        var first = w.Spawn(template, new System.Numerics.Vector3(5, 0, 5), System.Numerics.Quaternion.Identity);
        var parts = first.GetComponent<ScatterParts>()!.partsToScatter.Where(p => p != null).Select(p => p!).ToList();
        var built = parts.Select(p => p.Transform.LocalPosition).ToList();
        int components = first.GetComponentsInChildren<Component>(includeInactive: true).Count;
        w.Run(2);
        Assert.All(parts, p => Assert.True(p.GetComponent<Rigidbody>()!.Velocity.Length() > 0.5f, p.Name + " was not thrown"));

        // The parts hide once they have lain a while (the debris when it bursts), the wreck when its time is up.
        w.Run((int)(ExplosiveProps.PartLife * 60) + 300);
        Assert.All(parts, p => Assert.False(p.ActiveSelf, p.Name + " still shows"));
        w.Run((int)(life * 60));
        Assert.True(first.IsAlive);
        Assert.False(first.ActiveSelf);

        var again = w.Spawn(template, new System.Numerics.Vector3(-20, 0, 8), System.Numerics.Quaternion.Identity);
        Assert.Same(first, again);
        Assert.Equal(components, again.GetComponentsInChildren<Component>(includeInactive: true).Count);
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.True(parts[i].ActiveSelf, parts[i].Name + " did not come back");
            Assert.True(System.Numerics.Vector3.Distance(built[i], parts[i].Transform.LocalPosition) < 1e-3f, parts[i].Name + " came back where it fell");
        }
        w.Run(2);
        Assert.All(parts, p => Assert.True(p.GetComponent<Rigidbody>()!.Velocity.Length() > 0.5f, p.Name + " was not thrown again"));
        Assert.All(parts, p => Assert.True(System.Numerics.Vector3.Distance(p.Transform.Position, again.Transform.Position) < 6f, p.Name + " is far from the wreck"));
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
