/*
 * Exercises enemy_controller, a soldier driven by legacy animation clips, through parachute
 * descent, ground fire, launcher hits, blast, death and pause; the last test covers the Parachute
 * component on a tower soldier instead. Spawn runs the factory from LegacyTemplate, which leaves
 * the created parts in a Legacy object for the assertions. Tests then step the AttackFixture
 * world, send messages or call LauncherHit, and read back health, clips, body state and heard
 * messages. GameManager.soldier_killed is static and compared with absolute counts, so a test
 * relies on it being zero when it starts.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;
using static Scopefall.Game.Tests.enemies.AttackFixture;

namespace Scopefall.Game.Tests.enemies;

public class ControllerTests
{
    /// <summary>
    /// The order matters, because the controller picks clip names by index: die is at 4, fire at 5,
    /// thrown at 6 and stand at 7. The first four names have no clip in the template's animation.
    /// </summary>
    private static readonly string[] Clips = { "c0", "c1", "c2", "c3", "die", "fire", "thrown", "stand" };

    private sealed class Legacy
    {
        public SceneObject Root = null!;
        public enemy_controller C = null!;
        public LegacyAnimation Anim = null!;
        public Rigidbody Body = null!;
        public Ears Bar = null!;
        public SceneObject Parachute = null!, Arrow = null!;
    }

    /// <summary>
    /// The factory body runs once per spawn and adds one entry to made. When a blood list is
    /// passed, it gains an object each time the controller spawns the blood template, so its count
    /// is the number of splashes.
    /// </summary>
    private static Template LegacyTemplate(AttackFixture f, bool paratrooper, List<Legacy> made, List<SceneObject>? blood = null)
    {
        var bloodTemplate = new Template("blood", w =>
        {
            var o = w.Create("blood");
            blood?.Add(o);
            return o;
        });
        return new Template("legacy_soldier", w =>
        {
            var l = new Legacy();
            var root = l.Root = w.Create("legacy_soldier");
            root.Tag = "enemy_soldier";
            // Centred 0.9 up with a height of 1.8, the box stands on the root, so root positions
            // in the tests are foot positions.
            root.Add(new BoxCollider { Size = new Vector3(0.8f, 1.8f, 0.8f), Center = new Vector3(0, 0.9f, 0) });
            // The body starts kinematic and without gravity, so a later change of either flag
            // shows that the controller handed the soldier to physics.
            l.Body = root.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
            l.Anim = root.Add(new LegacyAnimation { PlayAutomatically = false });
            l.Anim.AddClip(new AnimationClip("die", 1f, WrapMode.Once));
            l.Anim.AddClip(new AnimationClip("fire", 0.25f, WrapMode.Once));
            l.Anim.AddClip(new AnimationClip("thrown", 1f, WrapMode.Once));
            l.Anim.AddClip(new AnimationClip("stand", 1f, WrapMode.Once));
            var bar = w.Create("bar", root);
            l.Bar = bar.Add(new Ears());
            l.Parachute = w.Create("parachute", root);
            l.Arrow = w.Create("arrow", root);
            // Starts hidden, so a visible arrow can only come from the controller switching it on.
            l.Arrow.SetActive(false);
            var firePos = w.Create("fire_pos", root);
            firePos.Transform.LocalPosition = new Vector3(0, 1.4f, 0.4f);
            l.C = root.Add(new enemy_controller
            {
                is_paratrooper = paratrooper,
                animations = Clips,
                anim = l.Anim,
                bullet = f.Bullet,
                blood = bloodTemplate,
                bullet_fire_pos = firePos.Transform,
                health_dis_contrl = bar,
                parachute_obj = l.Parachute,
                arrow_ptr = l.Arrow,
            });
            made.Add(l);
            return root;
        });
    }

    private static Legacy Spawn(AttackFixture f, bool paratrooper, Vector3 at, List<SceneObject>? blood = null)
    {
        var made = new List<Legacy>();
        f.World.Spawn(LegacyTemplate(f, paratrooper, made, blood), at, Quaternion.Identity);
        // The factory has already run inside World.Spawn, so the entry exists before any frame is
        // stepped.
        return made[0];
    }

    /// <summary>
    /// Puts a trigger sphere at the middle of the soldier's box, given the foot position, and steps
    /// twice so the contact is delivered. It is then destroyed so that it cannot count towards a
    /// later hit. A null amount leaves projectile_damage off, which selects the controller's
    /// default. The returned Ears hold what the projectile itself was told.
    /// </summary>
    private static Ears LauncherHit(AttackFixture f, Vector3 at, int? amount)
    {
        var p = f.World.Create("launcher_rocket");
        p.Tag = "Bullet";
        p.Transform.Position = at + new Vector3(0, 0.9f, 0);
        p.Add(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        if (amount is int a) p.Add(new projectile_damage { damage_amount = a });
        var ears = p.Add(new Ears());
        f.Step(2);
        f.World.Destroy(p);
        f.Step();
        return ears;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(7.5f)]
    public void A_paratrooper_comes_down_fifty_units_lands_three_tenths_below_and_then_fires(float height)
    {
        var f = Build();
        var l = Spawn(f, paratrooper: true, new Vector3(2, height, 3));
        // Read before the first step, so the lift of 50 units has to happen during the spawn.
        Assert.Equal(height + 50f, l.Root.Transform.Position.Y, 4);
        f.Step();
        Assert.True(l.Parachute.ActiveSelf);

        double t0 = f.World.Time.Time;
        Assert.True(f.World.RunUntil(() => !l.C.is_running, 2000, Dt));
        Assert.Equal(0, l.C.bullet_count);
        // 50.3 units, a step on every fifth frame worth one frame at 45 units a second, then half a second on the ground.
        Assert.InRange(f.World.Time.Time - t0, 50.3 / 9.0 + 0.4, 50.3 / 9.0 + 0.75);
        // From a height of 7.5 the soldier starts at 57.5 and ends at 7.2, which is where the 50.3
        // units of travel come from.
        Assert.Equal(height - 0.3f, l.Root.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(2, 3), new Vector2(l.Root.Transform.Position.X, l.Root.Transform.Position.Z));
        Assert.False(l.Parachute.ActiveSelf);
        Assert.Equal("fire", l.C.current_animation);

        f.Seconds(1.5f);
        // A 0.25 s clip allows about six plays in 1.5 s, so four leaves room for the start.
        Assert.True(l.C.bullet_count >= 4);
        Assert.Equal(height - 0.3f, l.Root.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_paratrooper_killed_in_the_air_drops_its_parachute_and_falls()
    {
        var f = Build();
        var l = Spawn(f, paratrooper: true, new Vector3(0, 0, 0));
        f.Seconds(1f);
        // 150 exceeds the starting health of 100, so a single message kills it while it is still
        // high up.
        l.Root.SendMessage("damage_is", 150f);
        Assert.True(l.C.is_dead);
        Assert.Equal("dead_soldier", l.Root.Tag);
        Assert.Equal(1, GameManager.soldier_killed);

        // Death, tag and kill count change within the message itself, while the parachute and the
        // body are checked after the next frame.
        f.Step();
        Assert.False(l.Parachute.ActiveSelf);
        Assert.True(l.Body.UseGravity);
        Assert.False(l.Body.IsKinematic);
        float y0 = l.Root.Transform.Position.Y;
        f.Seconds(1f);
        Assert.True(y0 - l.Root.Transform.Position.Y > 2f, "falls under gravity");
        Assert.Equal(0, l.C.bullet_count);
        f.Seconds(3.1f);
        // A little over four seconds have passed since death, and the body must be gone by then.
        Assert.False(l.Root.IsAlive);
    }

    [Fact]
    public void A_ground_soldier_stands_until_alarmed_then_fires_once_per_firing_clip()
    {
        var f = Build();
        var l = Spawn(f, paratrooper: false, new Vector3(0, 0, 0));
        f.Seconds(3f);
        Assert.Equal(0, l.C.bullet_count);
        Assert.Equal(Vector3.Zero, l.C.target_point);
        Assert.Equal("stand", l.C.current_animation);

        l.Root.SendMessage("start_shooting");
        f.Seconds(2.6f);
        // A 0.25 s firing clip, replayed as soon as it ends: about ten plays in 2.6 s.
        Assert.InRange(l.C.bullet_count, 8, 11);
        for (int i = 0; i < f.Shots.Count; i++)
        {
            // Shots at index 4, 9 and so on go exactly at the player; the others scatter around
            // the camera.
            if ((i + 1) % 5 == 0) Assert.Equal(PlayerAt, f.Shots[i].target);
            else
            {
                var off = f.Shots[i].target - f.CameraPosition;
                Assert.InRange(off.X, -2f, 1f);
                // The sideways offset is a whole number, so x is -2, -1, 0 or 1, while the height
                // is only held to its range.
                Assert.Equal(MathF.Round(off.X), off.X, 4);
                Assert.InRange(off.Y, -1.5f, 0.5f);
            }
        }
        // It turned to face the player.
        var toPlayer = Vector3.Normalize(PlayerAt - l.Root.Transform.Position);
        // A dot product above 0.99 means facing within about eight degrees.
        Assert.True(Vector3.Dot(l.Root.Transform.Forward, toPlayer) > 0.99f);
    }

    /// <summary>
    /// Health starts at 100 and is not clamped: three hits of 30 leave 10, two of the default 50
    /// leave 0, which already counts as dead, and one of 120 leaves -20. An amount of -1 is passed
    /// on as null.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 50, false)] // no amount: 50 a hit
    [InlineData(-1, 2, 0, true)]
    [InlineData(30, 3, 10, false)]
    [InlineData(80, 1, 20, false)]
    [InlineData(120, 1, -20, true)]
    public void Launcher_projectiles_take_their_amount_or_fifty(int amount, int hits, int health, bool dead)
    {
        var f = Build();
        var blood = new List<SceneObject>();
        var l = Spawn(f, paratrooper: false, new Vector3(0, 0, 0), blood);
        f.Step();
        Ears? last = null;
        for (int i = 0; i < hits; i++) last = LauncherHit(f, Vector3.Zero, amount < 0 ? null : amount);

        Assert.Equal(health, l.C.health_value);
        Assert.Equal(dead, l.C.is_dead);
        Assert.Equal(hits, blood.Count);
        Assert.Equal(hits, l.Bar.Heard.Count(h => h.StartsWith("change_health")));
        Assert.Equal(dead ? 1 : 0, GameManager.soldier_killed);
        // The projectile hears "Active" when its hit was the killing one, so the last projectile
        // is the one to ask.
        Assert.Equal(dead, last!.Heard.Contains("Active"));
        if (dead) Assert.Equal("die", l.C.current_animation);
    }

    [Fact]
    public void A_heavy_launcher_hit_throws_legacy_soldiers_within_fifteen_units_and_no_other_kind()
    {
        // Level 3 gives the tower soldier the 60 health checked below.
        var f = Build(level: 3);
        var hit = Spawn(f, false, new Vector3(0, 0, 0));
        var near = Spawn(f, false, new Vector3(10, 0, 0));
        var nearDying = Spawn(f, false, new Vector3(0, 0, -12));
        var far = Spawn(f, false, new Vector3(16, 0, 0));
        var (other, _, _) = f.Soldier(Kind.Tower, new Vector3(3, 0, 0));
        f.Step();
        // The blast takes 100, so near drops from 250 to 150 and survives being thrown, while
        // nearDying goes from its starting 100 to 0 and dies.
        near.C.health_value = 250;
        var otherHealth = other.GetComponent<enemy_damage>()!;
        Assert.Equal(60, otherHealth.health_value);

        LauncherHit(f, Vector3.Zero, 81);

        // 100 - 81 = 19: the soldier that was struck takes the direct damage and not the blast as
        // well.
        Assert.Equal(19, hit.C.health_value);
        Assert.Equal(150, near.C.health_value);
        Assert.False(near.C.is_dead);
        Assert.False(near.Body.IsKinematic);
        Assert.True(near.Body.UseGravity);
        Assert.True(nearDying.C.is_dead);
        Assert.Equal("thrown", nearDying.C.current_animation);
        Assert.Equal(0.8f, nearDying.Anim["thrown"].Speed);
        Assert.Equal(100, far.C.health_value);
        Assert.True(far.Body.IsKinematic);
        Assert.Equal(60, otherHealth.health_value);
        // Checked before the second hit, which takes the struck soldier from 19 to -61.
        Assert.Equal(1, GameManager.soldier_killed);

        // A hit of exactly 80 blasts nobody.
        LauncherHit(f, Vector3.Zero, 80);
        Assert.Equal(150, near.C.health_value);
    }

    [Fact]
    public void After_death_damage_messages_are_ignored_but_launcher_hits_still_lower_the_bar()
    {
        var f = Build();
        var l = Spawn(f, false, Vector3.Zero);
        f.Step();
        l.Root.SendMessage("die_with_air_strike");
        Assert.True(l.C.is_soldier_dead);
        // The air strike takes 1000 from the starting 100.
        Assert.Equal(-900, l.C.health_value);
        l.Root.SendMessage("damage_is", 50f);
        l.Root.SendMessage("explode", Vector3.Zero);
        l.C.damage();
        Assert.Equal(-900, l.C.health_value);
        // The launcher path still subtracts its default 50, giving -950, but the kill count must
        // stay at 1, so death is not processed twice.
        LauncherHit(f, Vector3.Zero, null);
        Assert.Equal(-950, l.C.health_value);
        Assert.Equal(1, GameManager.soldier_killed);
    }

    [Fact]
    public void The_unsent_damage_operation_takes_200_and_logs_the_health()
    {
        var f = Build();
        var l = Spawn(f, false, Vector3.Zero);
        f.Step();
        // Raised so that the soldier outlives the 200; 500 - 200 gives the 300 expected in the
        // log.
        l.C.health_value = 500;
        l.C.damage();
        Assert.True(f.LogHas("damage is called 300"));
        Assert.False(l.C.is_dead);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void The_marker_arrow_shows_up_to_level_nine(int level, bool shown)
    {
        var f = Build(level: level);
        var l = Spawn(f, false, Vector3.Zero);
        f.Step();
        Assert.Equal(shown, l.Arrow.ActiveSelf);
    }

    [Fact]
    public void While_paused_the_soldier_neither_moves_nor_fires_nor_restarts_its_clip()
    {
        var f = Build();
        var para = Spawn(f, true, new Vector3(5, 0, 0));
        var ground = Spawn(f, false, Vector3.Zero);
        f.Step();
        ground.C.start_shooting();
        f.Seconds(1f);
        // Only the HUD mode is changed; the world goes on being stepped through the pause.
        f.Hud.Mode = HudMode.Paused;
        var paraAt = para.Root.Transform.Position;
        int fired = ground.C.bullet_count;
        f.Seconds(1f);
        Assert.Equal(paraAt, para.Root.Transform.Position);
        Assert.Equal(fired, ground.C.bullet_count);
        // The 0.25 s clip has run out within the paused second and was not started again.
        Assert.False(ground.Anim.IsPlaying("fire"));

        f.Hud.Mode = HudMode.Playing;
        f.Seconds(1f);
        Assert.True(ground.C.bullet_count > fired);
        Assert.True(para.Root.Transform.Position.Y < paraAt.Y);
    }

    [Fact]
    public void A_short_clip_list_is_reported_and_the_soldier_does_nothing_harmful()
    {
        var f = Build();
        var made = new List<Legacy>();
        f.World.Spawn(LegacyTemplate(f, false, made), Vector3.Zero, Quaternion.Identity);
        // Cut down after the spawn but before the first frame. Only index 0 is left, so looking up
        // the fire clip at 5 finds no name.
        made[0].C.animations = new[] { "c0" };
        f.Step();
        made[0].C.start_shooting();
        f.Seconds(1f);
        Assert.True(f.LogHas("no clip name at index"));
        Assert.Equal(0, made[0].C.bullet_count);
        // Dying must still work although the name of its clip, at index 4, is missing too.
        made[0].Root.SendMessage("damage_is", 200f);
        Assert.True(made[0].C.is_dead);
    }

    [Fact]
    public void A_parachute_soldier_falls_under_physics_and_fights_from_the_tower_four_seconds_later()
    {
        var f = Build();
        var (root, c, anim) = f.Soldier(Kind.Tower, new Vector3(0, 20, 0));
        // Switched off here so that the later Enabled check proves the Parachute component turned
        // it on.
        c.Enabled = false;
        root.Add(new BoxCollider { Size = new Vector3(0.8f, 1.8f, 0.8f) });
        var body = root.Add(new Rigidbody { IsKinematic = true, UseGravity = false });
        var chute = f.World.Create("chute", root);
        root.Add(new Parachute { parachute = chute });
        f.Step();
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        // 3.9 s and then 0.2 s more put one check on each side of the four-second mark.
        f.Seconds(3.9f);
        Assert.True(root.Transform.Position.Y < 15f);
        Assert.True(chute.ActiveSelf);
        Assert.False(c.Enabled);
        f.Seconds(0.2f);
        Assert.False(chute.ActiveSelf);
        Assert.True(c.Enabled);
        f.UntilFiring(c, anim);
    }
}
