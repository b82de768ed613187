/*
 * Checks what a player bullet or rocket does on arrival, by surface tag, and when it does it. Lane
 * gathers messages and spawned effects into one shared list, so tests can compare their order as
 * well as their content. Fire launches a mover straight at a chosen object and point, and stepping
 * the world carries it there. The last test goes through GunFixture instead, to cover the path
 * from the trigger to the soldier.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class BulletImpactTests
{
    private sealed class Lane
    {
        public readonly World World = GameFixture.NewWorld();
        public readonly List<string> Lines = new();
        public readonly Template Explosion, Dust;

        /// <summary>
        /// The two probes stand in the world as receivers for the sound and area damage messages,
        /// found by tag. Both write to Lines, like the templates below, which log a line when an
        /// effect is spawned.
        /// </summary>
        public Lane()
        {
            Probe("voice", "interactive_sound");
            Probe("area", "rocket_damage_controller");
            Explosion = new Template("explosion", w => { var o = w.Create("explosion"); o.Add(new SpawnMark { Lines = Lines, Label = "explosion" }); return o; });
            Dust = new Template("dust", w => { var o = w.Create("dust"); o.Add(new SpawnMark { Lines = Lines, Label = "dust" }); return o; });
        }

        public SceneObject Probe(string name, string tag, SceneObject? parent = null)
        {
            var o = World.Create(name, parent);
            o.Tag = tag;
            o.Add(new Journal { Lines = Lines });
            return o;
        }

        /// <summary>
        /// The aim point and the object struck are given separately: the bullet flies to target,
        /// and target_object is what receives the impact.
        /// </summary>
        public player_bullet_mover Fire(SceneObject? target, Vector3 aim, float damage = 57f, bool rocket = false)
        {
            var o = World.Create("bullet");
            return o.Add(new player_bullet_mover
            {
                target = aim, target_object = target, damage_is = damage, is_rocket = rocket,
                explosion = Explosion, sand_effect_prefab = Dust,
            });
        }
    }

    /// <summary>
    /// A plain bullet passes on its own 57 to enemies but deals a fixed 100 to a helicopter part.
    /// For rockets the surface also decides whether area damage is added: on blocker, barrel, wood
    /// and sand it is, on Enemy and metal it is not.
    /// </summary>
    [Theory]
    // target tag, rocket, helicopter part, what follows (in order)
    [InlineData("Enemy", false, false, "target:damage_is:57")]
    [InlineData("enemy_soldier", false, false, "target:damage_is:57")]
    [InlineData("wall", false, false, "")]
    [InlineData("water", false, false, "")]
    [InlineData("Untagged", false, false, "")]
    [InlineData("explosion_barrel", false, false, "target:explode_barrel|voice:wood_hit_sound")]
    [InlineData("sand", false, false, "voice:wood_hit_sound|dust")]
    [InlineData("blocker", false, false, "voice:wood_hit_sound|dust")]
    [InlineData("wood", false, false, "voice:wood_hit_sound")]
    [InlineData("wood", false, true, "voice:wood_hit_sound|target:damage_is:100")]
    [InlineData("metal", false, true, "target:damage_is:100")]
    [InlineData("metal", false, false, "")]
    [InlineData("blocker", true, false, "explosion|area:rocket_hit")]
    [InlineData("explosion_barrel", true, false, "explosion|area:rocket_hit|target:explode_barrel_rocket")]
    [InlineData("Enemy", true, false, "explosion|target:damage_is:15010")]
    [InlineData("wood", true, true, "explosion|area:rocket_hit|target:damage_is:15010")]
    [InlineData("metal", true, true, "explosion|target:damage_is:15010")]
    [InlineData("sand", true, true, "explosion|area:rocket_hit|target:damage_is:5010")]
    [InlineData("water", true, false, "")]
    [InlineData("Untagged", true, false, "")]
    public void The_impact_depends_on_the_surface_struck(string tag, bool rocket, bool heli, string expected)
    {
        var r = new Lane();
        var target = r.Probe("target", tag);
        if (heli) target.Add(new heli_controller());
        var mover = r.Fire(target, new Vector3(0f, 0f, 5f), rocket: rocket);

        // Enough for a target 5 units away: the bullet lands in the first frame, delivers in the
        // second and is gone by the end of the third.
        r.World.Run(3);

        // Compares the whole list in order, so an extra, missing or swapped line fails the row.
        Assert.Equal(expected == "" ? Array.Empty<string>() : expected.Split('|'), r.Lines);
        Assert.True(mover.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(false, 57f)]
    [InlineData(true, 15000f)]
    public void A_hit_on_a_soldier_part_reaches_the_soldier_health(bool rocket, float expected)
    {
        var r = new Lane();
        GameManager.level_no = 1000; // health far above any hit
        var soldier = r.World.Create("soldier");
        soldier.Tag = "enemy_soldier";
        var health = soldier.Add(new enemy_damage());
        var arm = r.World.Create("arm", soldier);
        // The part struck has no health of its own; the damage has to reach the enemy_damage on
        // its parent.
        arm.Tag = "body";
        // Lets the health component start up, so the value read next is its settled one.
        r.World.Run(1);
        int before = health.health_value;

        r.Fire(arm, new Vector3(0f, 0f, 5f), rocket: rocket);
        r.World.Run(3);

        Assert.Equal(before - (int)expected, health.health_value);
    }

    [Fact]
    public void A_rocket_hands_off_its_area_damage_once()
    {
        var r = new Lane();
        var barrel = r.Probe("target", "explosion_barrel");
        var mover = r.Fire(barrel, new Vector3(0f, 0f, 5f), rocket: true);
        r.World.Run(3);
        Assert.True(mover.is_call);
        // Passes only if exactly one entry equals this text; the explosion and barrel lines in the
        // same list do not matter.
        Assert.Single(r.Lines, "area:rocket_hit");
    }

    [Fact]
    public void The_damage_arrives_on_the_frame_after_the_bullet_lands()
    {
        var r = new Lane();
        var target = r.Probe("target", "Enemy");
        var mover = r.Fire(target, new Vector3(0f, 0f, 5f)); // 8.3 units per frame at 60 fps

        r.World.Step(1f / 60f);
        // A full step of 8.3 would overshoot a target 5 units away, so this also shows that the
        // bullet stops on its aim point.
        Assert.Equal(new Vector3(0f, 0f, 5f), mover.Transform.Position);
        Assert.Empty(r.Lines);
        r.World.Step(1f / 60f);
        Assert.Equal(new[] { "target:damage_is:57" }, r.Lines);
    }

    /// <summary>
    /// At about 500 units a second, 900 units take 1.8 seconds and 1200 would take 2.4. The bullet
    /// expires in between, so the farther target is left alone.
    /// </summary>
    [Theory]
    [InlineData(900f, true)]
    [InlineData(1200f, false)]
    public void A_target_beyond_reach_is_never_damaged(float distance, bool reached)
    {
        var r = new Lane();
        var target = r.Probe("target", "Enemy");
        var mover = r.Fire(target, new Vector3(0f, 0f, distance));

        r.World.Run(4 * 60);

        Assert.Equal(reached ? new[] { "target:damage_is:57" } : Array.Empty<string>(), r.Lines);
        Assert.True(mover.Owner.IsDestroyed);
    }

    [Fact]
    public void A_target_removed_during_the_flight_receives_nothing_and_the_bullet_expires()
    {
        var r = new Lane();
        var target = r.Probe("target", "Enemy");
        var mover = r.Fire(target, new Vector3(0f, 0f, 100f));
        r.World.Run(2);
        // After two frames the bullet has covered about 17 of its 100 units, so the target goes
        // while it is still in flight.
        r.World.Destroy(target);
        r.World.Run(60);
        Assert.Empty(r.Lines);
        // By now it has had time to arrive, yet it is not removed at once; with nothing to strike
        // it lasts until its lifetime runs out, within the next 70 frames.
        Assert.False(mover.Owner.IsDestroyed);
        r.World.Run(70);
        Assert.True(mover.Owner.IsDestroyed);
    }

    [Fact]
    public void A_bullet_aimed_at_the_origin_is_removed_at_once()
    {
        var r = new Lane();
        var target = r.Probe("target", "Enemy");
        // A zero aim point is treated as no target, so the bullet goes without dealing damage even
        // though a target object is set.
        var mover = r.Fire(target, Vector3.Zero);
        r.World.Run(2);
        Assert.True(mover.Owner.IsDestroyed);
        Assert.Empty(r.Lines);
    }

    [Fact]
    public void A_head_shot_bullet_delivers_the_head_damage_to_the_soldier_root()
    {
        var f = new GunFixture(level: 4);
        // A second soldier off to the side, so the shot has to pick the right one by name.
        f.Soldier("other", 30f, x: 50f);
        f.Soldier("soldier", 20f, withHead: true);
        f.Gun.Shoot();
        var mover = f.World.FindAll<player_bullet_mover>().Single();
        Assert.Equal("soldier", mover.target_object!.Name);
        Assert.Equal(140f, mover.damage_is);
        // The aim point may be off by up to 0.35 on each axis, so the greatest distance is 0.35 ×
        // √3, about 0.61, plus a small margin.
        Assert.InRange(Vector3.Distance(mover.target, new Vector3(0f, 0f, 18.7f)), 0f, 0.35f * MathF.Sqrt(3f) + 0.01f);
        f.World.Run(10);
        // The line carries the name of the soldier's root, so the message went there and not to
        // the head that was hit.
        Assert.Contains("soldier:damage_is:140", f.Lines);
    }
}
