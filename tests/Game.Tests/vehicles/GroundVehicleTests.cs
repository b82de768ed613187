/*
 * Runs enemy ground vehicles and boats through simulated frames and checks their travel, health,
 * firing and the spinning part they use. The Humvee and Boat helpers assemble a vehicle in a
 * VehicleFixture world, and the tests then step time, send damage and read public state, recorded
 * sound cues and the static GameManager counters. Expected times and distances follow from speed
 * and a 60-frame second, so changing a speed or a start position shifts them. The last two tests
 * need no vehicle and drive the rotate component directly.
 */
using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game.Tests.vehicles;

public class GroundVehicleTests
{
    /// <summary>
    /// The id picks the matching entry of both position lists: 1 gives the leg from (20, 0, 100) to
    /// (20, 0, 60), 0 the one at x = 0. It is set before the first frame runs, so the vehicle
    /// starts out knowing its route.
    /// </summary>
    private static (VehicleFixture F, Humvee_Mover H, enemy_weapon_controller Gun) Humvee(int id = 1)
    {
        var f = new VehicleFixture();
        f.List("humvee_spawn_pos", new Vector3(0, 0, 100), new Vector3(20, 0, 100));
        f.List("humvee_end_pos", new Vector3(0, 0, 60), new Vector3(20, 0, 60));
        var h = f.Vehicle("humvee", new Vector3(20, 0, 100), new Humvee_Mover());
        var gunObj = f.World.Create("gun", h.Owner);
        var gun = gunObj.Add(new enemy_weapon_controller());
        var wheel = f.World.Create("wheel", h.Owner).Add(new rotate { rotate_along = "x", speed = 300f });
        h.weapon = gunObj;
        h.tires = new rotate?[] { wheel };
        h.set_spawn_id(id);
        return (f, h, gun);
    }

    /// <summary>
    /// Five seconds at 4 a second cover 20 of the 40 units, hence z = 80. The halt comes on the
    /// first frame with less than 2 units left; one frame moves 4 / 60, about 0.07, so the distance
    /// cannot have fallen below 1.9 by then.
    /// </summary>
    [Fact]
    public void A_humvee_drives_to_its_end_point_at_4_a_second_silent_and_halts_under_2_units_to_fire()
    {
        var (f, h, gun) = Humvee();
        f.Seconds(5f);
        Assert.Equal(4, h.speed);
        Assert.Equal(80f, h.Transform.Position.Z, 0.2f);
        Assert.True(h.canProceed);
        Assert.False(gun.can_fire);
        Assert.True(f.World.RunUntil(() => !h.canProceed, 60 * 10));
        float left = Vector3.Distance(h.Transform.Position, new Vector3(20, 0, 60));
        Assert.InRange(left, 1.9f, 2f);
        Assert.True(gun.can_fire);
        Assert.True(h.can_shoot);
        Assert.False(h.tires[0]!.Enabled);
    }

    /// <summary>
    /// Damage of exactly 2000 leaves the humvee standing, so it dies when health drops below zero,
    /// not at zero as the boat does. The oversized hit that follows must add neither a second kill
    /// nor a second sound.
    /// </summary>
    [Fact]
    public void Humvee_damage_2000_survives_then_one_more_destroys_once_with_its_wreck()
    {
        var (f, h, _) = Humvee();
        h.air_strike_explosion = new Template("boom", w => w.Create("boom"));
        h.Destroyed_Humvee = new Template("hwreck", w => w.Create("hwreck"));
        f.World.Step(1f / 60f);
        h.damage_is(2000);
        Assert.False(h.is_destroyed);
        h.Owner.SendMessage("damage_is", 1f);
        h.Owner.SendMessage("damage_is", 10000);
        Assert.Equal(1, GameManager.humvee_destroyed);
        Assert.Equal(new[] { "barrel_shot_sound" }, f.Cues);
        // One more frame runs before looking, so that a wreck spawned or an object removed at the
        // end of a frame is seen in its final state.
        f.World.Step(1f / 60f);
        Assert.NotNull(f.World.Find("hwreck"));
        Assert.Equal(0, f.World.CountWithTag("Enemy"));
    }

    /// <summary>
    /// AssignPosition starts the wait, and the checks at 4.9 and 5.1 seconds close in on the
    /// 5-second mark from both sides. The limits of 20 seconds allow 80 units at speed 4, ample for
    /// a leg of about 40.
    /// </summary>
    [Fact]
    public void The_back_and_forth_leg_waits_5_seconds_then_drives_to_the_spawn_point()
    {
        var (f, h, gun) = Humvee(0);
        Assert.True(f.World.RunUntil(() => !h.canProceed, 60 * 20));
        h.AssignPosition();
        f.Seconds(4.9f);
        Assert.False(h.canProceed);
        f.Seconds(0.2f);
        Assert.True(h.canProceed);
        Assert.True(f.World.RunUntil(() => !h.canProceed, 60 * 20));
        Assert.True(Vector3.Distance(h.Transform.Position, new Vector3(0, 0, 100)) < 2f);
    }

    /// <summary>
    /// Both messages draw on one pool of 100: 60 and 40 use it up without destroying, and 1 more
    /// does. With separate pools, that last point would leave the humvee alive. Later hits through
    /// either message must not raise the counter again.
    /// </summary>
    [Fact]
    public void The_navigation_humvee_stops_5_to_14_short_and_the_vehicle_damage_message_destroys_it_once()
    {
        var f = new VehicleFixture();
        f.List("humvee_spawn_pos", new Vector3(0, 0, 100));
        f.List("humvee_end_pos", new Vector3(0, 0, 60));
        var gun = f.World.Create("gun").Add(new FiringRecorder());
        var h = f.Vehicle("humvee", new Vector3(0, 0, 100), new humvee_controller { weapon = gun.Owner });
        f.World.Step(1f / 60f);
        Assert.InRange(h.stopping_distance, 5, 14);
        // Its own damage message and the one every weapon sends vehicles take from the same health.
        h.damage(60);
        h.Owner.SendMessage("damage_is", 40);
        Assert.False(h.is_destroyed);
        h.Owner.SendMessage("damage_is", 1);
        Assert.True(h.is_destroyed);
        h.Owner.SendMessage("damage_is", 10000);
        h.damage(101);
        Assert.Equal(1, GameManager.humvee_destroyed);
    }

    /// <summary>
    /// The destination lies at the origin, so the distance argument is also the length of the trip.
    /// The gunner starts disabled: a test either lets the landing enable it or switches it on by
    /// hand to study firing alone.
    /// </summary>
    private static (VehicleFixture F, BoatMovement Boat, BoatHealth Health, enemy_boat_attacking Gunner) Boat(float distance = 60f)
    {
        var f = new VehicleFixture(playerAt: new Vector3(0, 5, -50));
        var cam = f.World.Create("cam", f.Player);
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        var end = f.World.Create("end");
        end.Transform.Position = new Vector3(0, 0, 0);
        var boat = f.Vehicle("boat", new Vector3(0, 0, distance), new BoatMovement());
        var health = boat.Owner.Add(new BoatHealth());
        var muzzle = f.World.Create("muzzle", boat.Owner);
        var gunner = boat.Owner.Add(new enemy_boat_attacking { Enabled = false, bullet_fire_pos = muzzle.Transform, bullet_prefab = ShotTemplate });
        boat.Owner.SendMessage("SetDestination", end.Transform);
        return (f, boat, health, gunner);
    }

    /// <summary>
    /// Each shot carries an enemy_bullet_mover, through which the tests find shots in the world and
    /// read their target.
    /// </summary>
    private static readonly Template ShotTemplate = new("test_shot", w =>
    {
        var o = w.Create("shot");
        o.Add(new enemy_bullet_mover());
        return o;
    });

    [Fact]
    public void A_boat_60_units_out_at_speed_3_lands_its_soldiers_after_20_seconds()
    {
        var (f, boat, _, gunner) = Boat();
        var soldier = f.World.Create("soldier", boat.Owner);
        soldier.Tag = "enemy_soldier";
        var attack = soldier.Add(new enemy_attacking_1 { Enabled = false });
        // At 3 a second, 19.5 seconds cover 58.5 of the 60 units, so the boat must still be moving
        // with the soldier as its child. Landing detaches him and enables his attack and the
        // gunner.
        f.Seconds(19.5f);
        Assert.True(boat.move);
        Assert.Same(boat.Owner, soldier.Parent);
        Assert.True(f.World.RunUntil(() => !boat.move, 60));
        Assert.Null(soldier.Parent);
        Assert.True(attack.Enabled);
        Assert.True(gunner.Enabled);
        Assert.InRange(f.World.Time.Time, 19.6, 20.2);
    }

    /// <summary>
    /// Health starts at 2000 and is not clamped: 2000 - 10000 stays at -8000. A remainder of
    /// exactly 0 already counts as destroyed, and a lost boat is added to the tank counter.
    /// </summary>
    [Theory]
    [InlineData(200f, 1800f, false)]
    [InlineData(2000f, 0f, true)]    // exactly nothing left is destroyed
    [InlineData(10000f, -8000f, true)]
    [InlineData(15010f, -13010f, true)]
    public void Boat_damage_is_taken_as_a_real_number(float damage, float left, bool destroyed)
    {
        var (f, _, health, _) = Boat();
        f.World.Step(1f / 60f);
        health.Owner.SendMessage("damage_is", damage);
        Assert.Equal(left, health.health);
        Assert.Equal(destroyed ? 1 : 0, GameManager.tank_destroyed);
    }

    [Fact]
    public void Damage_after_the_boat_is_gone_does_not_count_a_second_tank()
    {
        var (f, _, health, _) = Boat();
        f.World.Step(1f / 60f);
        health.damage_is(10000f);
        health.damage_is(15010f);
        Assert.Equal(1, GameManager.tank_destroyed);
        // This form of Single counts the elements equal to the given cue and tolerates other cues
        // beside it.
        Assert.Single(f.Cues, "barrel_shot_sound");
    }

    [Fact]
    public void Every_fifth_shot_aims_at_the_player_the_others_scatter_round_the_camera()
    {
        var (f, _, _, gunner) = Boat();
        gunner.Enabled = true;
        var targets = new List<Vector3>();
        // A shot lives for many frames, so the set makes sure its target is recorded once, on the
        // frame it is first found. That keeps the list in firing order, which the every-fifth
        // check below relies on.
        var seen = new HashSet<enemy_bullet_mover>();
        f.World.RunUntil(() =>
        {
            foreach (var m in f.World.FindAll<enemy_bullet_mover>())
                if (seen.Add(m)) targets.Add(m.target);
            return targets.Count >= 10;
        }, 60 * 120);
        Assert.True(targets.Count >= 10, $"{targets.Count} shots");
        var player = f.Player.Transform.Position;
        var cam = player + new Vector3(0, 1.6f, 0);
        for (int i = 0; i < 10; i++)
        {
            // Indexes 4 and 9, the fifth and tenth shots, must hit the player's position exactly.
            // The rest scatter unevenly round the camera, 1.6 above it, and keep its depth.
            if ((i + 1) % 5 == 0) Assert.Equal(player, targets[i]);
            else
            {
                Assert.InRange(targets[i].X - cam.X, -2f, 1f);
                Assert.InRange(targets[i].Y - cam.Y, -1.5f, 0.5f);
                Assert.Equal(cam.Z, targets[i].Z);
            }
        }
    }

    [Fact]
    public void No_shot_leaves_during_the_kill_cam_but_the_gunner_keeps_trying()
    {
        var (f, _, _, gunner) = Boat();
        gunner.Enabled = true;
        golden_effect_controller.is_golden_bullet = true;
        f.Seconds(20f);
        Assert.Equal(0, gunner.bullet_count);
        Assert.Empty(f.World.FindAll<enemy_bullet_mover>());
        // Clearing the flag is enough for firing to resume within 6 seconds; the gunner is not
        // enabled again, so blocked attempts must not have ended its firing cycle.
        golden_effect_controller.is_golden_bullet = false;
        f.Seconds(6f);
        Assert.True(gunner.bullet_count >= 1);
    }

    /// <summary>
    /// The unit depends on the axis: "y" and "z" turn by speed degrees every frame, so 10 gives 10
    /// degrees after one frame, while "x", "-x" and "-z" turn by speed degrees a second, so 60
    /// needs 60 frames to reach 60 degrees.
    /// </summary>
    [Theory]
    [InlineData("y", 10f, 1, 10f)]
    [InlineData("Y", 10f, 1, 10f)]
    [InlineData("x", 60f, 60, 60f)]
    [InlineData("-x", 60f, 60, -60f)]
    [InlineData("z", 10f, 1, 10f)]
    [InlineData("-z", 60f, 60, -60f)]
    public void Rotate_turns_per_frame_or_per_second_by_axis(string axis, float speed, int frames, float degrees)
    {
        var w = GameFixture.NewWorld();
        var r = w.Create("spinner").Add(new rotate { rotate_along = axis, speed = speed });
        w.Run(frames);
        var e = r.Transform.LocalRotation;
        // The last character drops a leading minus, since the direction is already in the sign of
        // the expected degrees.
        var about = axis.ToLowerInvariant()[^1] switch { 'y' => Vector3.UnitY, 'z' => Vector3.UnitZ, _ => Vector3.UnitX };
        var expected = Quaternion.CreateFromAxisAngle(about, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // threshold lets through an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(e, expected)) > 0.9999f, $"{e} vs {expected}");
    }

    [Fact]
    public void Rotate_with_an_unknown_axis_logs_every_frame_and_stays_put()
    {
        var w = GameFixture.NewWorld();
        var r = w.Create("wheel").Add(new rotate { rotate_along = "up" });
        w.Run(3);
        Assert.Equal(Quaternion.Identity, r.Transform.LocalRotation);
        Assert.Equal(3, w.Log.Lines.Count(l => l.Text == "please! check your cordinate for rotating for wheel"));
    }
}
