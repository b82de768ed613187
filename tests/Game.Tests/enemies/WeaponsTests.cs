/*
 * Fires projectiles at a listening player and checks the damage it hears, where the shots go and
 * when they are removed. FireThrough spawns a shot and gives it a target before its first frame,
 * the frame in which the shot works out its damage. Weapon builds a mounted gun whose templates
 * note the time and kind of each shot, so the firing pattern can be read from a list afterwards.
 * Time moves only through the fixture's Step and Seconds, and random draws follow the fixture's
 * seed.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.AttackFixture;

namespace Scopefall.Game.Tests.enemies;

public class WeaponsTests
{
    /// <summary>Fires one projectile from 30 units in front of the player straight through it, to a point behind.</summary>
    private static enemy_bullet_mover FireThrough(AttackFixture f, Template t)
    {
        var shot = f.World.Spawn(t, PlayerAt + new Vector3(0, 0, -30), Quaternion.Identity);
        var m = shot.GetComponent<enemy_bullet_mover>()!;
        // The target lies 40 units from the start with the player 30 units along, so the shot has
        // to pass through the player before it arrives. At 150 units a second the flight takes
        // about 0.27 s.
        m.target = PlayerAt + new Vector3(0, 0, 10);
        return m;
    }

    /// <summary>
    /// For ordinary bullets the rows sit on both sides of a step: 7 still deals 3 and 8 deals 4. A
    /// boat bullet deals 3 at level 1 and at level 13, although its damage field differs between
    /// those levels.
    /// </summary>
    [Theory]
    [InlineData(1, false, 3f)]
    [InlineData(7, false, 3f)]
    [InlineData(8, false, 4f)]
    [InlineData(11, false, 5f)]
    [InlineData(13, false, 6f)]
    [InlineData(40, false, 6f)]
    [InlineData(1, true, 3f)]
    [InlineData(13, true, 3f)]
    public void A_bullet_through_the_player_deals_the_damage_of_the_level(int level, bool onBoat, float dealt)
    {
        var f = Build(level: level);
        var m = FireThrough(f, onBoat ? f.BoatBullet() : f.Bullet);
        f.Seconds(0.6f);
        // The whole list is compared, so a bullet that hit the player again on its way through the
        // collider would fail here.
        Assert.Equal(new[] { dealt }, f.PlayerEars.Damage);
        Assert.False(m.Owner.IsAlive, "removed where it was going");
    }

    [Theory]
    [InlineData(1, false, 3f)]
    [InlineData(9, false, 4f)]
    [InlineData(1, true, 2f)]
    [InlineData(9, true, 4f)]
    [InlineData(13, true, 5f)]
    public void The_damage_is_worked_out_on_the_first_frame(int level, bool onBoat, float expected)
    {
        var f = Build(level: level);
        var shot = f.World.Spawn(onBoat ? f.BoatBullet() : f.Bullet, Vector3.Zero, Quaternion.Identity);
        var m = shot.GetComponent<enemy_bullet_mover>()!;
        // Until the first frame the field holds its starting value of 2. At level 1 on a boat the
        // worked-out value is 2 as well, so only the other rows show a change.
        Assert.Equal(2f, m.damage);
        f.Step();
        Assert.Equal(expected, m.damage);
    }

    [Fact]
    public void A_boat_bullet_flies_to_one_of_the_aim_points_around_the_player()
    {
        var f = Build(playerHealth: true);
        var points = Enumerable.Range(0, 3).Select(i =>
        {
            var p = f.World.Create("aim" + i);
            // The aim points are 100 units or more off to the side, so they cannot be confused
            // with the target that FireThrough sets behind the player.
            p.Transform.Position = new Vector3(100 + i, 0, 0);
            return p;
        }).ToArray();
        f.PlayerHealth!.pos_to_shoot_heli = points;
        var m = FireThrough(f, f.BoatBullet());
        // The first frame replaces the target given by FireThrough with one of the aim points.
        f.Step();
        Assert.Contains(m.target, points.Select(p => p.Transform.Position));
    }

    [Fact]
    public void A_bullet_without_a_target_stays_put_and_is_gone_after_five_seconds()
    {
        var f = Build();
        var shot = f.World.Spawn(f.Bullet, new Vector3(1, 2, 3), Quaternion.Identity);
        // 4.9 s and then 0.2 s more bracket the five-second lifetime: the bullet is there just
        // before it and gone just after.
        f.Seconds(4.9f);
        Assert.True(shot.IsAlive);
        Assert.Equal(new Vector3(1, 2, 3), shot.Transform.Position);
        f.Seconds(0.2f);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void A_bullet_flies_at_150_units_a_second_facing_its_target_without_passing_it()
    {
        var f = Build();
        var shot = f.World.Spawn(f.Bullet, Vector3.Zero, Quaternion.Identity);
        var m = shot.GetComponent<enemy_bullet_mover>()!;
        m.target = new Vector3(0, 0, 100);
        // Thirty frames are half a second, so the bullet has covered 150 * 0.5 = 75 units, or 2.5
        // a frame.
        f.Step(30);
        Assert.Equal(75f, shot.Transform.Position.Z, 2);
        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // Ten more frames add 25 units and bring the bullet exactly to its target at 100. It still
        // exists in that frame and is removed in the next one.
        f.Step(10);
        Assert.Equal(100f, shot.Transform.Position.Z, 4);
        f.Step();
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void A_rocket_through_the_player_deals_four_and_one_landing_in_four_adds_twelve()
    {
        var f = Build(seed: 5);
        var shake = f.Camera.Add(new CameraShake { Enabled = false });
        const int rockets = 400;
        var fired = new List<Ears>();
        for (int i = 0; i < rockets; i++)
        {
            // The listener is kept from the moment of firing, so what each rocket heard can be
            // read after the rocket itself is gone.
            fired.Add(FireThrough(f, f.Rocket).GetComponent<Ears>()!);
            f.Seconds(0.35f);
            if (i == 0) Assert.True(shake.IsShaking, "a rocket on the player shakes the camera");
        }
        f.Seconds(0.5f);

        Assert.Equal(rockets, f.PlayerEars.Damage.Count(d => d == 4f));
        int extra = f.PlayerEars.Damage.Count(d => d == 12f);
        // Taking away the twelves must leave 400 entries. Together with the 400 fours counted
        // above, this proves that no other amount was dealt.
        Assert.Equal(rockets, f.PlayerEars.Damage.Count - extra);
        // One in four of 400 is 100. The spread of such a draw is about 8.7, so the margin of 35
        // is roughly four times that and allows 65 to 135.
        Assert.InRange(extra, rockets / 4 - 35, rockets / 4 + 35);
        foreach (var r in fired)
        {
            var heard = r.Heard;
            // The contact sets off the blast, the landing shows it again.
            Assert.Equal(new[] { "show_explosion", "Active", "show_explosion" }, heard);
        }
    }

    [Fact]
    public void A_rocket_landing_with_no_player_hurts_nobody()
    {
        var f = Build();
        f.World.Destroy(f.Player);
        // A frame passes after the removal, so the rockets are spawned into a world where the
        // player is already gone.
        f.Step();
        // The extra landing damage is a one-in-four draw. Over 40 rockets the chance that none of
        // them takes that path is about 1 in 100,000.
        for (int i = 0; i < 40; i++)
        {
            var shot = f.World.Spawn(f.Rocket, Vector3.Zero, Quaternion.Identity);
            shot.GetComponent<enemy_bullet_mover>()!.target = new Vector3(0, 0, 5);
        }
        f.Seconds(0.5f);
        Assert.All(f.Shots, s => Assert.False(s.Owner.IsAlive));
    }

    [Fact]
    public void The_second_rocket_kind_hurts_on_contact_bursts_on_the_base_and_sometimes_on_landing()
    {
        var f = Build(playerHealth: true, seed: 3);
        var b = f.World.Create("base");
        b.Tag = "base";
        // The base stands at z = 20 on the line from the start to the target at z = 60, so the
        // rocket meets it long before it could land.
        b.Transform.Position = new Vector3(0, 0, 20);
        b.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });

        var rocket = f.World.Create("rocket2");
        rocket.Transform.Position = new Vector3(0, 0, 0);
        rocket.Add(ShotTrigger());
        var ears = rocket.Add(new Ears());
        var m = rocket.Add(new enemy_rocket_mover { is_rocket = true, target = new Vector3(0, 0, 60) });
        f.Seconds(0.6f);
        Assert.Equal(new[] { "show_explosion", "Active" }, ears.Heard);
        Assert.False(rocket.IsAlive);
        // Empties the list so that the last check counts only what the second projectile does.
        f.PlayerEars.Damage.Clear();

        var bulletKind = f.World.Create("rocket3");
        bulletKind.Transform.Position = PlayerAt + new Vector3(0, 0, -20);
        bulletKind.Add(ShotTrigger());
        // Here is_rocket is left unset, and the player stands 20 units along a flight of 25. The
        // only damage expected is the 10 from the contact.
        var m3 = bulletKind.Add(new enemy_rocket_mover { target = PlayerAt + new Vector3(0, 0, 5) });
        f.Step();
        Assert.Equal(10f, m3.damage);
        f.Seconds(0.5f);
        Assert.Equal(new[] { 10f }, f.PlayerEars.Damage);
    }

    // ---- the mounted weapon ----

    private static (enemy_weapon_controller w, List<(double t, bool rocket)> shots) Weapon(AttackFixture f, bool hasRocket, float minDistance = 0f, bool heli = false)
    {
        // Both templates add to this list from inside their factories, so an entry carries the
        // game time at which the shot was spawned and the order of firing is kept.
        var shots = new List<(double, bool)>();
        var vehicle = f.World.Create("vehicle");
        vehicle.Transform.Position = new Vector3(0, 0, 0);
        var gun = f.World.Create("gun", vehicle);
        gun.Transform.LocalPosition = new Vector3(0, 2, 0);
        var m1 = f.World.Create("m1", gun);
        var m2 = f.World.Create("m2", gun);
        // The second muzzle sits one unit beside the first, and both are children of the gun, so
        // they turn with it.
        m2.Transform.LocalPosition = new Vector3(1, 0, 0);
        var bullet = new Template("mounted_bullet", w => { var o = w.Create("b"); o.Add(new enemy_bullet_mover()); shots.Add((w.Time.Time, false)); return o; });
        var rocket = new Template("mounted_rocket", w => { var o = w.Create("r"); o.Add(new enemy_bullet_mover { is_rocket = true }); shots.Add((w.Time.Time, true)); return o; });
        var c = gun.Add(new enemy_weapon_controller
        {
            has_rocket = hasRocket,
            bullet = bullet,
            rocket = rocket,
            bullet_pos = new[] { m1.Transform, m2.Transform },
            min_distance = minDistance,
            heli = heli,
        });
        return (c, shots);
    }

    [Fact]
    public void A_weapon_with_rockets_fires_single_rockets_and_runs_of_fifty_bullets()
    {
        var f = Build(seed: 11);
        var (w, shots) = Weapon(f, hasRocket: true);
        f.Step();
        w.SendMessage("start_firing");
        f.Seconds(120f);

        // Split the shots into runs of one kind; only the last run may be unfinished.
        var runs = new List<(bool rocket, int length)>();
        foreach (var s in shots)
        {
            // Lengthens the current run while the kind stays the same. Tuples are values, so the
            // last entry is written back whole.
            if (runs.Count > 0 && runs[^1].rocket == s.rocket) runs[^1] = (s.rocket, runs[^1].length + 1);
            else runs.Add((s.rocket, 1));
        }
        Assert.Contains(runs, r => r.rocket);
        Assert.Contains(runs, r => !r.rocket);
        // A bullet run may be 100 or 150 long, because two bursts of fifty with no rocket between
        // them merge into one run. That is why the remainder is checked and not the length.
        foreach (var r in runs.Take(runs.Count - 1))
            if (!r.rocket) Assert.Equal(0, r.length % 50);
        // Rockets at least three seconds after the shot before them, bullets never twice in a frame.
        for (int i = 1; i < shots.Count; i++)
        {
            double gap = shots[i].t - shots[i - 1].t;
            // The small allowance covers rounding in the summed frame times, so a gap of just
            // under 3 s is still accepted.
            if (shots[i].rocket) Assert.True(gap > 3.0 - 1e-4, $"rocket after {gap} s");
            else Assert.True(gap > 1e-6, "two shots in one frame");
        }
        Assert.Contains("play_rocket_sound", f.Voice.Heard);
        Assert.Contains("play_fire_sound", f.Voice.Heard);
    }

    [Fact]
    public void A_bullet_weapon_aims_within_a_unit_below_and_left_of_the_player()
    {
        var f = Build();
        var (w, shots) = Weapon(f, hasRocket: false, heli: true);
        f.Step();
        w.start_firing();
        f.Seconds(2f);
        Assert.True(shots.Count > 20);
        // Taking the player's position away leaves the random offset of each shot, read from the
        // bullets still in the world.
        var targets = f.World.FindAll<enemy_bullet_mover>().Select(m => m.target - PlayerAt).ToList();
        Assert.All(targets, d =>
        {
            // The offset on X and on Y is either -1 or 0 and nothing in between, and Z is not
            // shifted at all.
            Assert.Contains(d.X, new[] { -1f, 0f });
            Assert.Contains(d.Y, new[] { -1f, 0f });
            Assert.Equal(0f, d.Z);
        });
        // The heli setting changes which sound the weapon asks for, and the ordinary one must not
        // be heard alongside it.
        Assert.Contains("play_fire_sound_heli", f.Voice.Heard);
        Assert.DoesNotContain("play_fire_sound", f.Voice.Heard);
        var toPlayer = Vector3.Normalize(PlayerAt - w.Transform.Position);
        // A dot product above 0.999 means that the gun points within about 2.6 degrees of the
        // player.
        Assert.True(Vector3.Dot(w.Transform.Forward, toPlayer) > 0.999f);
    }

    /// <summary>
    /// The player stands between 30 and 50 units from the gun, so only the larger range reaches. No
    /// start_firing is sent here, unlike in the other weapon tests.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(30f, false)]
    public void A_weapon_opens_fire_by_itself_once_the_player_is_in_range(float minDistance, bool fires)
    {
        var f = Build();
        var (w, shots) = Weapon(f, hasRocket: false, minDistance: minDistance);
        f.Step(5);
        Assert.Equal(fires, w.can_fire);
        f.Seconds(1f);
        Assert.Equal(fires, shots.Count > 0);
    }

    [Fact]
    public void A_paused_weapon_neither_turns_nor_fires_and_its_interval_runs_on_game_time()
    {
        var f = Build();
        var (w, shots) = Weapon(f, hasRocket: false);
        f.Step();
        f.Hud.Mode = HudMode.Paused;
        // The order to fire is given during the pause and not repeated. The shots counted after
        // the pause show that it was kept.
        w.start_firing();
        var rotation = w.Transform.Rotation;
        f.Seconds(1f);
        Assert.Empty(shots);
        // The rotation is compared exactly, so even a slight turn towards the player during the
        // pause would fail.
        Assert.Equal(rotation, w.Transform.Rotation);

        f.Hud.Mode = HudMode.Playing;
        f.World.Time.TimeScale = 0.1f;
        // At a time scale of 0.1 this second holds 0.1 s of game time, and 0.1 / 0.04 = 2.5
        // intervals allow at most three shots. On unscaled time there could be about 25.
        f.Seconds(1f);
        // 0.1 s of game time at one shot per 0.04 s at most.
        Assert.InRange(shots.Count, 1, 3);
    }
}
