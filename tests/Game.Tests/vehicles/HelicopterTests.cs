/*
 * Follows helicopters from spawn to destination, through damage and wreck, and along wandering
 * routes, by running a VehicleFixture world until a condition holds or a frame limit is reached.
 * The Heli helper builds an armed heli_controller whose gun is a FiringRecorder, so opening fire
 * shows as a count of starts. The wandering and approach tests use other movers, which find their
 * waypoints as children of a tagged container.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game.Tests.vehicles;

public class HelicopterTests
{
    /// <summary>
    /// The helper puts the first entries of this array in the world and the tests compare against
    /// the same array, so its order ties a spawn id to a place.
    /// </summary>
    private static readonly Vector3[] Dests = { new(-40, 30, 0), new(0, 30, 20), new(40, 30, 0) };

    /// <summary>
    /// Asking for fewer destinations than the id needs leaves that id without an entry. The id is
    /// handed over before the first frame, when the target has not yet been checked.
    /// </summary>
    private static (VehicleFixture F, heli_controller Heli, FiringRecorder Gun) Heli(int spawnId, int destinations = 3, int seed = 1)
    {
        var f = new VehicleFixture(seed: seed);
        f.List("heli_dest_pos", Dests.Take(destinations).ToArray());
        var gun = f.World.Create("gun").Add(new FiringRecorder());
        var heli = f.Vehicle("heli", new Vector3(0, 40, 200), new heli_controller { weapon = gun.Owner });
        gun.Owner.SetParent(heli.Owner);
        heli.my_spawn_id(spawnId);
        return (f, heli, gun);
    }

    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    public void A_helicopter_flies_to_the_destination_of_its_spawn_point_then_faces_the_player_and_fires(int id, int count, int expected)
    {
        var (f, heli, gun) = Heli(id, count);
        // Arrival, turning and firing are waited for in that order. The search for fire stops at
        // the first start, and the nose must by then be within FacingAngle of the player.
        Assert.True(f.World.RunUntil(() => heli.counter > 0 && !heli.flying, 60 * 60), "arrives within a minute");
        Assert.True(Vector3.Distance(heli.Transform.Position, Dests[expected]) < 3f);
        Assert.True(f.World.RunUntil(() => gun.Starts > 0, 60 * 10), "turns to the player and opens fire");
        Assert.Equal(1, gun.Starts);
        Assert.True(VehicleMath.AngleTo(heli.Transform, f.Player.Transform.Position) <= heli_controller.FacingAngle);
    }

    [Fact]
    public void An_id_beyond_the_destination_list_draws_a_random_destination()
    {
        var seen = new HashSet<Transform?>();
        for (int seed = 0; seed < 12; seed++)
        {
            // Two destinations have indexes 0 and 1, so id 2 has no entry and one must be drawn.
            var (f, heli, _) = Heli(2, destinations: 2, seed: seed);
            f.World.Step(1f / 60f);
            Assert.NotNull(heli.temp_target);
            seen.Add(heli.temp_target);
            Assert.Contains(heli.temp_target!.Position, Dests.Take(2));
        }
        // Each seed builds its own world with its own transforms, so positions are compared to
        // tell whether both destinations came up over the twelve seeds.
        Assert.Equal(2, seen.Select(t => t!.Position).Distinct().Count());
    }

    [Fact]
    public void Exactly_2000_survives_one_more_destroys_and_a_second_kill_the_same_frame_counts_once()
    {
        var (f, heli, _) = Heli(0);
        f.World.Step(1f / 60f);
        // Health of 2000 drops to 0 and the helicopter lives; only going below zero destroys it.
        // The next two hits share a frame, so the kill must count and sound once. The object
        // itself is gone one frame later.
        heli.Owner.SendMessage("damage_is", 2000f);
        Assert.Equal(0, heli.total_health);
        Assert.False(heli.is_destroyed);
        heli.Owner.SendMessage("damage_is", 1);
        heli.Owner.SendMessage("damage_is", 10000);
        Assert.True(heli.is_destroyed);
        Assert.Equal(1, GameManager.heli_destroyed);
        Assert.Equal(new[] { "barrel_shot_sound" }, f.Cues);
        f.World.Step(1f / 60f);
        Assert.False(heli.Owner.IsAlive);
    }

    [Fact]
    public void The_air_strike_destroys_a_fresh_helicopter_and_leaves_its_wreck_and_explosion()
    {
        var (f, heli, _) = Heli(0);
        var wreck = new Template("wreck", w => w.Create("heli_wreck"));
        var boom = new Template("boom", w => w.Create("boom"));
        heli.destroyed_heli = wreck;
        heli.air_strike_explosion = boom;
        f.World.Step(1f / 60f);
        // A single hit of 10000 far exceeds the 2000 health. Wreck and explosion are looked for
        // after a further frame, when nothing tagged Enemy may remain.
        heli.Owner.SendMessage("damage_is", 10000);
        f.World.Step(1f / 60f);
        Assert.NotNull(f.World.Find("heli_wreck"));
        Assert.NotNull(f.World.Find("boom"));
        Assert.Equal(0, f.World.CountWithTag("Enemy"));
    }

    [Fact]
    public void Without_a_voice_over_player_the_destruction_still_counts()
    {
        var f = new VehicleFixture(voice: false);
        // Weapon, wreck and explosion are left unset as well, so the count must not depend on any
        // of them.
        var heli = f.Vehicle("heli", Vector3.Zero, new heli_controller());
        f.World.Step(1f / 60f);
        heli.damage_is(5000);
        Assert.Equal(1, GameManager.heli_destroyed);
    }

    [Fact]
    public void The_wandering_helicopter_never_repeats_a_waypoint_and_never_takes_the_container()
    {
        var f = new VehicleFixture();
        var container = f.World.Create("container");
        container.Tag = "heli_moving_container";
        for (int i = 0; i < 3; i++)
        {
            var p = f.World.Create("wp" + i, container);
            p.Transform.Position = new Vector3(i * 20, 30, 0);
        }
        var heli = f.World.Create("heli").Add(new heli_moving { speed = 40f });
        var picks = new List<int>();
        // Starting at -1, which is no waypoint index, makes the first current_pt count as a pick.
        // After that a pick is noted when the value changes, until there are eight or an hour's
        // worth of seconds, 60 frames × 60, runs out.
        int last = -1;
        f.World.RunUntil(() =>
        {
            if (heli.current_pt != last) { last = heli.current_pt; picks.Add(last); }
            return picks.Count >= 8;
        }, 60 * 60);
        Assert.True(picks.Count >= 8);
        // Index 0 is the container itself; the waypoints under it are numbered from 1.
        Assert.DoesNotContain(0, picks);
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void A_wandering_container_with_a_single_waypoint_keeps_the_helicopter_there()
    {
        var f = new VehicleFixture();
        var container = f.World.Create("container");
        container.Tag = "heli_moving_container";
        f.World.Create("wp", container).Transform.Position = new Vector3(10, 30, 0);
        var heli = f.World.Create("heli").Add(new heli_moving { speed = 40f });
        f.Seconds(4f);
        // With one waypoint there is no other to move on to, so index 1 must stay chosen and the
        // helicopter must remain near it.
        Assert.Equal(1, heli.current_pt);
        Assert.True(Vector3.Distance(heli.Transform.Position, new Vector3(10, 30, 0)) < 3.3f);
    }

    [Fact]
    public void The_approach_flight_hands_over_to_the_circuit_at_the_first_waypoint()
    {
        var f = new VehicleFixture();
        var container = f.World.Create("circuit");
        container.Tag = "heli_wandering_pos";
        f.World.Create("a", container).Transform.Position = new Vector3(0, 0, 5);
        var ship = f.World.Create("ship");
        // The circuit starts disabled, since both movers sit on the same ship. On reaching the
        // waypoint the approach must switch itself off and the circuit on, leaving one of them in
        // control.
        var circuit = ship.Add(new bird_movement_1 { Enabled = false });
        var approach = ship.Add(new heli_movement());
        f.Seconds(2.5f);
        Assert.True(approach.reached);
        Assert.False(approach.Enabled);
        Assert.True(circuit.Enabled);
    }
}
