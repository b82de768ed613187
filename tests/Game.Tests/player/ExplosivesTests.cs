/*
 * Checks how shot or rocketed barrels and buildings, the rocket damage controller, falling debris
 * and scattered wreck parts affect what is around them. Each test builds a Yard, places listeners
 * and a charge or controller in it, triggers the blast and then steps the world. Spawned objects
 * appear during the triggering call, but damage, alarms and sound cues arrive on a later frame, so
 * the order of trigger, step and assert matters. Results are read from two lists: the messages
 * heard by BlastEar components and the labels of templates that were instantiated.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

/// <summary>Writes what an object hears into a shared journal, as "name:message[:argument]".</summary>
internal sealed class BlastEar : Component
{
    /// <summary>
    /// Yard.Ear replaces this list with the yard's own, so lines from different objects land in one
    /// journal in the order they were heard.
    /// </summary>
    public List<string> Lines = new();
    public void die_with_barrel_explosion() => Lines.Add($"{Name}:die_with_barrel_explosion");
    public void die_with_building() => Lines.Add($"{Name}:die_with_building");
    /// <summary>
    /// A whole number prints without decimals, so 50f becomes "damage_is:50"; the expected strings
    /// in the tests rely on that form.
    /// </summary>
    public void damage_is(float d) => Lines.Add($"{Name}:damage_is:{d}");
    public void start_shooting() => Lines.Add($"{Name}:start_shooting");
    public void barrel_shot_sound() => Lines.Add($"{Name}:barrel_shot_sound");
    public void building_blast_sound() => Lines.Add($"{Name}:building_blast_sound");
    public void change_music(int i) => Lines.Add($"{Name}:change_music:{i}");
}

public class ExplosivesTests
{
    /// <summary>
    /// One world per test with two journals: Lines for messages heard and Spawned for templates
    /// instantiated. Both keep order and duplicates, so a test can tell one blast check from two.
    /// </summary>
    private sealed class Yard
    {
        public readonly World World = GameFixture.NewWorld();
        public readonly List<string> Lines = new();
        public readonly List<string> Spawned = new();

        /// <summary>
        /// The label is recorded when the template is instantiated, not when it is made, so Spawned
        /// shows which effects really appeared and in what order.
        /// </summary>
        public Template Mark(string label) => new(label, w =>
        {
            Spawned.Add(label);
            return w.Create(label);
        });

        /// <summary>
        /// The tag decides which messages the object should get, while the name only identifies it
        /// in the journal. Without a position it stands at the world origin, where Charge also
        /// leaves an unparented barrel or building.
        /// </summary>
        public SceneObject Ear(string name, string tag, Vector3 at = default)
        {
            var o = World.Create(name);
            o.Tag = tag;
            o.Transform.Position = at;
            o.Add(new BlastEar { Lines = Lines });
            return o;
        }

        /// <summary>
        /// Two wreck templates are given on purpose: the blast check runs once for each, so a
        /// listener in range hears its messages twice. Tests that expect doubled lines depend on
        /// this array having two entries.
        /// </summary>
        public on_barrel_explode Charge(bool building, SceneObject? parent = null) =>
            World.Create(building ? "building" : "barrel", parent).Add(new on_barrel_explode
            {
                is_building = building,
                barrel_explosion = Mark("hit"),
                destroy_prefab = new Template?[] { Mark("wreck"), Mark("debris") },
            });

        /// <summary>
        /// Keeps one object's lines and strips its name and the colon, so "near:start_shooting"
        /// comes back as "start_shooting". The colon in the prefix stops "near" from also matching
        /// a longer name such as "nearby".
        /// </summary>
        public IEnumerable<string> Of(string name) => Lines.Where(l => l.StartsWith(name + ":")).Select(l => l[(name.Length + 1)..]);
    }

    /// <summary>
    /// The kill radius is exclusive: a soldier at 5.9 units dies, while one at exactly 6 only hears
    /// the alarm. The alarm has no such limit here, as the soldier 40 units away gets it too.
    /// </summary>
    [Fact]
    public void A_shot_barrel_kills_inside_6_units_alarms_everyone_and_runs_its_check_once_per_wreck()
    {
        var y = new Yard();
        y.Ear("near", "enemy_soldier", new Vector3(5.9f, 0, 0));
        y.Ear("edge", "enemy_soldier", new Vector3(0, 0, 6f));
        y.Ear("far", "enemy_soldier", new Vector3(40, 0, 0));
        y.Ear("voice", "interactive_sound");
        y.Ear("music", "ingame_music");
        var parent = y.World.Create("scenery");
        var barrel = y.Charge(building: false, parent);
        // The first frame lets the charge set itself up, which includes leaving its parent; the
        // assertion below would fail without this step.
        y.World.Step(1f / 60f);
        Assert.Null(barrel.Owner.Parent);

        barrel.explode_barrel();
        Assert.Equal(new[] { "hit", "wreck", "debris" }, y.Spawned);
        Assert.Empty(y.Lines); // the check waits a frame
        y.World.Step(1f / 60f);

        Assert.Equal(new[] { "die_with_barrel_explosion", "start_shooting", "die_with_barrel_explosion", "start_shooting" }, y.Of("near"));
        Assert.Equal(new[] { "start_shooting", "start_shooting" }, y.Of("edge"));
        Assert.Equal(new[] { "start_shooting", "start_shooting" }, y.Of("far"));
        Assert.Equal(new[] { "barrel_shot_sound", "barrel_shot_sound" }, y.Of("voice"));
        Assert.Equal(new[] { "change_music:2", "change_music:2" }, y.Of("music"));
        Assert.True(barrel.Owner.IsDestroyed);
        Assert.DoesNotContain(y.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// At 4 units the soldier is outside the kill radius of 3 but inside the damage radius of 6, so
    /// each of the two checks deals 50. The yard has no sound or music listener, and the log must
    /// still hold no error.
    /// </summary>
    [Fact]
    public void Between_the_kill_and_damage_radii_a_soldier_takes_50_and_without_voice_or_music_the_cues_are_skipped()
    {
        var y = new Yard();
        y.Ear("ring", "enemy_soldier", new Vector3(4f, 0, 0));
        var barrel = y.Charge(building: false);
        barrel.min_explode_distance = 3f;
        barrel.max_explode_distance = 6f;
        y.World.Step(1f / 60f);
        barrel.explode_barrel_rocket();
        y.World.Step(1f / 60f);
        Assert.Equal(new[] { "damage_is:50", "start_shooting", "damage_is:50", "start_shooting" }, y.Of("ring"));
        // A rocket shows no bullet-hit effect.
        Assert.Equal(new[] { "wreck", "debris" }, y.Spawned);
        Assert.DoesNotContain(y.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each bullet takes 100 from a building's 1500 health, so 14 hits leave 1500 - 1400 = 100 and
    /// the 15th reaches zero. Until then only the hit effect appears and nobody nearby hears
    /// anything.
    /// </summary>
    [Fact]
    public void A_building_shows_14_hits_and_comes_down_on_the_15th()
    {
        var y = new Yard();
        y.Ear("inside", "enemy_soldier", new Vector3(1, 0, 1));
        y.Ear("voice", "interactive_sound");
        var building = y.Charge(building: true);
        y.World.Step(1f / 60f);
        for (int i = 0; i < 14; i++)
        {
            building.explode_barrel();
            y.World.Step(1f / 60f);
        }
        Assert.Equal(Enumerable.Repeat("hit", 14), y.Spawned);
        Assert.Empty(y.Lines);
        Assert.Equal(100f, building.health);

        building.explode_barrel();
        y.World.Step(1f / 60f);
        // Skipping the first 14 labels leaves those of the last shot: its own hit effect comes
        // first, then both wreck templates.
        Assert.Equal(new[] { "hit", "wreck", "debris" }, y.Spawned.Skip(14));
        Assert.Equal(new[] { "die_with_building", "start_shooting", "die_with_building", "start_shooting" }, y.Of("inside"));
        Assert.Equal(new[] { "building_blast_sound", "building_blast_sound" }, y.Of("voice"));
        Assert.True(building.Owner.IsDestroyed);
    }

    [Fact]
    public void One_rocket_brings_a_building_down_at_once()
    {
        var y = new Yard();
        y.Ear("inside", "enemy_soldier", new Vector3(2, 0, 0));
        var building = y.Charge(building: true);
        y.World.Step(1f / 60f);
        building.explode_barrel_rocket();
        y.World.Step(1f / 60f);
        Assert.Equal(new[] { "wreck", "debris" }, y.Spawned);
        // Health is still the full 1500 after the collapse, so a rocket fells the building
        // directly rather than by wearing its health down.
        Assert.Equal(1500f, building.health);
        Assert.Contains("die_with_building", y.Of("inside"));
        Assert.True(building.Owner.IsDestroyed);
    }

    /// <summary>
    /// Both hits come before the world steps, while the charge still exists although it has already
    /// blown. The second one must add neither a hit effect nor a wreck.
    /// </summary>
    [Theory]
    [InlineData(false, "bullet")]
    [InlineData(true, "bullet")]
    [InlineData(true, "rocket")]
    public void A_second_hit_in_the_frame_it_blows_up_leaves_no_second_wreck(bool building, string second)
    {
        var y = new Yard();
        y.Ear("soldier", "enemy_soldier", new Vector3(1, 0, 0));
        var charge = y.Charge(building);
        // With 100 health left, the first bullet is already the fatal one for a building; a barrel
        // needs no such preparation.
        if (building) charge.health = 100f;
        y.World.Step(1f / 60f);
        charge.explode_barrel();
        if (second == "bullet") charge.explode_barrel();
        else charge.explode_barrel_rocket();
        y.World.Step(1f / 60f);
        Assert.Equal(new[] { "hit", "wreck", "debris" }, y.Spawned);
        // Two deaths are the normal count for one blast, one per wreck template; a second blast
        // would raise it to four.
        Assert.Equal(2, y.Of("soldier").Count(l => l.StartsWith("die_with")));
    }

    // ---- the rocket damage controller ----

    private static (Yard Y, rocket_damage_controller C) Controller(float min, float max = 15f)
    {
        var y = new Yard();
        var o = y.World.Create("rocket_damage_controller");
        o.Tag = "rocket_damage_controller";
        var c = o.Add(new rocket_damage_controller { explosion = y.Mark("blast"), min_explode_distance = min, max_explode_distance = max });
        return (y, c);
    }

    private static Transform Rocket(World w, Vector3 at)
    {
        var o = w.Create("rocket");
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// Below the inner radius the damage is 1500, from there up to the outer radius it is 50, and
    /// at exactly 15 units there is none. With an inner radius of 0 a soldier 10 units off falls in
    /// the outer band.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "damage_is:50")]   // sand 10 units off, the default radii
    [InlineData(0.5f, 1f, "damage_is:1500")]
    [InlineData(14.9f, 1f, "damage_is:50")]
    [InlineData(15f, 1f, "")]
    public void A_rocket_on_scenery_hurts_the_soldiers_round_it(float distance, float min, string expected)
    {
        var (y, c) = Controller(min);
        y.Ear("soldier", "enemy_soldier", new Vector3(distance, 0, 20));
        c.rocket_hit(Rocket(y.World, new Vector3(0, 0, 20)));
        // The controller moves itself to the rocket's position, and the later damage check
        // measures from there. The blast effect is immediate, but the soldier hears nothing until
        // the next step.
        Assert.Equal(new Vector3(0, 0, 20), c.Transform.Position);
        Assert.Equal(new[] { "blast" }, y.Spawned);
        Assert.Empty(y.Lines);
        y.World.Step(1f / 60f);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, y.Of("soldier"));
        // The controller's own field changes only for the 1500 case; a hit of 50 is delivered
        // while the field stays at 0.
        Assert.Equal(expected == "damage_is:1500" ? 1500f : 0f, c.damage_is);
    }

    [Theory]
    [InlineData(12f, "damage_is:50")]
    [InlineData(15.5f, "")]
    public void A_controller_left_at_its_default_radii_hurts_out_to_15_units(float distance, string expected)
    {
        var y = new Yard();
        var o = y.World.Create("rocket_damage_controller");
        var c = o.Add(new rocket_damage_controller { explosion = y.Mark("blast") });
        y.Ear("soldier", "enemy_soldier", new Vector3(distance, 0, 0));
        c.rocket_hit(Rocket(y.World, Vector3.Zero));
        y.World.Step(1f / 60f);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, y.Of("soldier"));
    }

    /// <summary>
    /// The controller has one position, and the second call overwrites it before either pending
    /// check runs. Both checks then measure from x = 100.2, which is 0.2 from the second soldier
    /// and so within the inner radius of 1, while the first soldier is far outside.
    /// </summary>
    [Fact]
    public void Two_rockets_in_one_frame_both_hurt_round_the_second()
    {
        var (y, c) = Controller(1f);
        y.Ear("first", "enemy_soldier", new Vector3(0, 0, 0));
        y.Ear("second", "enemy_soldier", new Vector3(100, 0, 0));
        c.rocket_hit(Rocket(y.World, Vector3.Zero));
        c.rocket_hit(Rocket(y.World, new Vector3(100.2f, 0, 0)));
        y.World.Step(1f / 60f);
        Assert.Empty(y.Of("first"));
        Assert.Equal(new[] { "damage_is:1500", "damage_is:1500" }, y.Of("second"));
    }

    // ---- debris and scattered parts ----

    [Theory]
    [InlineData("ground", true)]
    [InlineData("blocker", true)]
    [InlineData("water", false)]
    [InlineData("Untagged", false)]
    public void Debris_bursts_on_ground_and_blockers_and_keeps_falling_on_anything_else(string floorTag, bool bursts)
    {
        var y = new Yard();
        var floor = y.World.Create("floor");
        floor.Tag = floorTag;
        // The box is 1 high and centred at -0.5, so its top lies at y = 0 and the piece falls onto
        // it from 2 units up.
        floor.Add(new BoxCollider { Size = new Vector3(20, 1, 20), Center = new Vector3(0, -0.5f, 0) });
        var piece = y.World.Create("debris");
        piece.Transform.Position = new Vector3(0, 2, 0);
        piece.Add(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
        piece.Add(new Rigidbody());
        piece.Add(new eexxplode { explosion = y.Mark("burst") });

        y.World.Run(120);
        Assert.Equal(bursts, piece.IsDestroyed);
        Assert.Equal(bursts ? new[] { "burst" } : Array.Empty<string>(), y.Spawned);
    }

    [Fact]
    public void Scattered_parts_fly_out_from_the_wreck_and_one_without_a_body_is_logged_and_skipped()
    {
        var y = new Yard();
        var wreck = y.World.Create("wreck");
        // The wreck stands far from the world origin so that a push measured from the origin
        // instead of the wreck's centre would give clearly wrong velocities.
        wreck.Transform.Position = new Vector3(300, 0, -200);
        SceneObject Part(string name, Vector3 offset, bool body)
        {
            var o = y.World.Create(name, wreck);
            o.Transform.LocalPosition = offset;
            // Gravity is off so that the velocities read three frames later still show only the
            // scatter push.
            if (body) o.Add(new Rigidbody { UseGravity = false });
            return o;
        }
        var east = Part("east", new Vector3(1, 0, 0), true);
        var plain = Part("plain", new Vector3(0, 1, 0), false);
        var north = Part("north", new Vector3(0, 0.5f, 1), true);
        // The list also holds a null and a part without a body, both placed before "north", so
        // north's velocity proves that the loop carries on past them.
        wreck.Add(new ScatterParts { x = true, z = true, minimumForce = 4f, maximumForce = 8f, partsToScatter = new SceneObject?[] { east, null, plain, north } });
        y.World.Run(3);

        Assert.Contains(y.World.Log.Lines, l => l.Text == "Rigid Body is not found on plain");
        var ve = east.GetComponent<Rigidbody>()!.Velocity;
        var vn = north.GetComponent<Rigidbody>()!.Velocity;
        // The part's offset is scaled by a random force on the enabled axes: an offset of 1 on x
        // gives a speed between 4 and 8, and an offset of 0 on z stays 0.
        Assert.InRange(ve.X, 4f, 8f);
        Assert.Equal(0f, ve.Z, 3);
        Assert.InRange(vn.Z, 4f, 8f);
        // The y axis is not randomised: the part's own height above the centre is the push.
        Assert.Equal(0.5f, vn.Y, 2);
    }
}
