/*
 * Checks what a rifle shot does from the aim ray to its consequences: damage, head shots, the
 * alarm, miss penalties, the golden bullet, the crosshair and the gun's sound. Each test builds a
 * GunFixture, places targets on or off the aim line and fires, either with ShootAndLand or with
 * Shoot followed by frames run by hand. UntilReady must come between two shots, since the gun
 * needs time before it can fire again. Most results are read from message lines of the form
 * "name:message:argument". The head shot count, the alarm flag and the sound volume are static, so
 * they do not belong to a single gun.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

public class GunFiringTests
{
    /// <summary>
    /// At levels 1 and 3 the damage is 150 whatever the stat; at levels 4 and 9 it is 40 times the
    /// stat, so stat 3 gives 120. A head adds 100, making that 220, while a vehicle gets the plain
    /// amount.
    /// </summary>
    [Theory]
    // level, damage stat, what is hit, damage delivered
    [InlineData(1, 1, "body", 150f)]
    [InlineData(3, 5, "head", 250f)]
    [InlineData(3, 5, "vehicle", 150f)]
    [InlineData(4, 1, "body", 40f)]
    [InlineData(4, 1, "head", 140f)]
    [InlineData(9, 3, "body", 120f)]
    [InlineData(9, 3, "head", 220f)]
    [InlineData(9, 3, "vehicle", 120f)]
    public void Damage_follows_the_level_and_the_rifle_stat(int level, int damageStat, string part, float expected)
    {
        var f = new GunFixture(level, damageStat);
        f.Soldier("other", 30f, x: 50f); // a second soldier keeps the shot ordinary
        string receiver;
        if (part == "vehicle") { f.Target("truck", "Enemy", 20f); receiver = "truck"; }
        else { f.Soldier("soldier", 20f, withHead: part == "head"); receiver = "soldier"; }

        f.ShootAndLand();

        Assert.Equal(new[] { $"{receiver}:damage_is:{expected}" }, f.Lines.Where(l => l.Contains("damage_is")));
    }

    /// <summary>
    /// Both soldiers stand on the aim line, at 20 and 30 units. Having two alive also keeps the
    /// golden bullet out of the test.
    /// </summary>
    [Fact]
    public void A_shot_reaches_only_the_first_collider_on_the_ray()
    {
        var f = new GunFixture();
        f.Soldier("front", 20f);
        f.Soldier("behind", 30f);
        f.ShootAndLand();
        // This form of Single asks for exactly one matching element and allows others, so the
        // alarm line may be present too. Of keeps the object's name in the lines here.
        Assert.Single(f.Of("front"), "front:damage_is:40");
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("behind:damage_is"));
    }

    /// <summary>
    /// Without a badge object the head shot must still count and be voiced, with one log line
    /// noting the missing badge. With one, the inactive badge is switched on and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_head_counts_once_however_often_it_is_hit(bool withBadge)
    {
        SceneObject? badge = null;
        var f = new GunFixture();
        if (withBadge)
        {
            badge = f.World.Create("badge");
            badge.SetActive(false);
            f.Gun.head_shot_obj = badge;
        }
        f.Soldier("other", 30f, x: 50f);
        f.Soldier("soldier", 20f, withHead: true);

        f.ShootAndLand();
        f.UntilReady();
        f.ShootAndLand();

        Assert.Equal(1, Gun.head_shot_count);
        Assert.Single(f.Of("voice"), "voice:play_head_shot");
        // A null badge reads as not active, so one assertion serves both cases.
        Assert.Equal(withBadge, badge?.ActiveSelf ?? false);
        Assert.Equal(withBadge ? 0 : 1, f.World.Log.Count("head shot blip is missing"));
        // The second shot struck the spent head: a miss carrying nothing.
        Assert.Equal(new[] { "soldier:damage_is:140" }, f.Lines.Where(l => l.Contains("damage_is")));
    }

    /// <summary>
    /// The rock takes the shot, yet both soldiers are alarmed, so the alarm depends on striking
    /// something and not on hitting an enemy. The second shot finds the static flag already set and
    /// sends nothing more.
    /// </summary>
    [Fact]
    public void The_first_hit_of_the_level_alarms_every_soldier_once_even_on_scenery()
    {
        var f = new GunFixture();
        f.Soldier("a", 30f, x: 50f);
        f.Soldier("b", 30f, x: -50f);
        f.Target("rock", "blocker", 20f);
        Assert.False(Gun.flag_alarmed);

        f.ShootAndLand();
        f.UntilReady();
        f.ShootAndLand();

        Assert.True(Gun.flag_alarmed);
        Assert.Equal(new[] { "a:start_shooting" }, f.Of("a"));
        Assert.Equal(new[] { "b:start_shooting" }, f.Of("b"));
    }

    /// <summary>
    /// With no collider on the ray the shot shows a tracer but no bullet. It adds to the total of
    /// misses and leaves the consecutive count at 0, so it cannot lead to a health penalty.
    /// </summary>
    [Fact]
    public void A_shot_that_hits_nothing_spawns_no_bullet_raises_no_alarm_and_is_not_a_consecutive_miss()
    {
        var tracer = new Template("tracer", w => w.Create("tracer"));
        var f = new GunFixture(configure: g => g.Bullets = tracer);
        f.Soldier("far", 30f, x: 50f);

        f.Gun.Shoot();
        Assert.Equal(0, f.Bullets());
        Assert.NotNull(f.World.Find("tracer"));
        f.World.Run(10);

        Assert.False(Gun.flag_alarmed);
        Assert.Empty(f.Of("far"));
        Assert.Equal(0, f.Gun.cons_bullet_miss);
        Assert.Equal(1, f.Gun.bullet_missed);
        // Runs five seconds at 60 frames each plus a small margin, by which time the tracer must
        // have removed itself.
        f.World.Run(5 * 60 + 5);
        Assert.Null(f.World.Find("tracer"));
    }

    /// <summary>
    /// The penalty applies only with infinite ammo and none of the semi-automatic or machine gun
    /// flags set. It is 12 at levels 5 and 7 and 6 at level 8.
    /// </summary>
    [Theory]
    // bolt-action flags, level, penalty per two misses (0 = none)
    [InlineData("plain", 5, 12f)]
    [InlineData("plain", 7, 12f)]
    [InlineData("plain", 8, 6f)]
    [InlineData("semi", 5, 0f)]
    [InlineData("machine", 5, 0f)]
    [InlineData("machine_else", 5, 0f)]
    [InlineData("finite_ammo", 5, 0f)]
    public void Two_misses_in_a_row_cost_health_only_with_the_plain_bolt_action_rifle(string kind, int level, float penalty)
    {
        var f = new GunFixture(level, configure: g =>
        {
            g.SemiAuto = kind == "semi";
            g.is_machine_gun = kind == "machine";
            g.is_machine_gun_else = kind == "machine_else";
            g.InfinityAmmo = kind != "finite_ammo";
        });
        f.Target("rock", "blocker", 20f);

        f.ShootAndLand();
        f.UntilReady();
        // A single miss costs nothing; the check sits between the shots to show that the penalty
        // belongs to the second one.
        Assert.Empty(f.Of("player"));
        f.ShootAndLand();

        var expected = penalty > 0f ? new[] { $"player:make_damage:{penalty}" } : Array.Empty<string>();
        Assert.Equal(expected, f.Of("player"));
        // The count is back at 0 after the pair, so a third miss would start a new pair. It is
        // also 0 for the rifles that pay no penalty.
        Assert.Equal(0, f.Gun.cons_bullet_miss);
    }

    /// <summary>
    /// Striking a charge clears the miss count, so "rock,barrel,rock" never reaches two, while
    /// "barrel,rock,rock" does and costs 12. The decoy has the charge's tag but no charge
    /// component, which makes it an ordinary miss.
    /// </summary>
    [Theory]
    // what the shots strike in turn, from near to far (each earlier one is put away after its shot), and the penalty
    [InlineData("barrel,barrel", 0f)]
    [InlineData("building,building", 0f)]
    [InlineData("rock,barrel,rock", 0f)]
    [InlineData("rock,building,rock", 0f)]
    [InlineData("barrel,rock,rock", 12f)]
    // Tagged like a charge but nothing to set off: the shot is lost like any other.
    [InlineData("decoy,decoy", 12f)]
    public void A_shot_that_sets_off_or_weakens_a_charge_is_a_hit_and_real_misses_still_pair(string shots, float penalty)
    {
        var f = new GunFixture(5);
        // Targets stand 4 units apart at 20, 24 and 28, so each hides the next until it is
        // deactivated. ToList creates them once, here; a lazy query would build new objects at
        // every enumeration.
        var targets = shots.Split(',').Select((kind, i) => Struck(f, kind, 20f + 4f * i)).ToList();
        for (int i = 0; i < targets.Count; i++)
        {
            if (i > 0)
            {
                targets[i - 1].SetActive(false);
                f.UntilReady();
            }
            f.ShootAndLand();
        }

        var expected = penalty > 0f ? new[] { $"player:make_damage:{penalty}" } : Array.Empty<string>();
        Assert.Equal(expected, f.Of("player"));
        var charges = targets.Select(t => t.GetComponent<on_barrel_explode>()).Where(c => c != null).ToList();
        // Guards against a pass where the bullet never arrived: a barrel must have blown, and a
        // building hit once must be down from 1500 to 1400.
        Assert.All(charges, c => Assert.True(c!.HasBlown || c.health == 1400f, "the bullet reached the charge"));
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Builds one target on the aim line at depth z. Only barrels and buildings get the charge
    /// component; they share one tag and differ by the is_building flag.
    /// </summary>
    private static SceneObject Struck(GunFixture f, string kind, float z)
    {
        if (kind is "rock") return f.Target(kind, "blocker", z);
        if (kind is "decoy") return f.Target(kind, "explosion_barrel", z);
        var o = f.World.Create(kind);
        o.Tag = "explosion_barrel";
        o.Transform.Position = new Vector3(0f, 0f, z);
        o.Add(new BoxCollider { Size = new Vector3(1f) });
        o.Add(new on_barrel_explode { is_building = kind == "building" });
        return o;
    }

    /// <summary>
    /// The consecutive count runs 1 after the rock, 0 after the soldier, 1 after the rock again,
    /// still 1 after the sky, then 2 on the last rock, which brings the penalty of 12. Targets are
    /// switched on and off so that just the intended one is on the ray.
    /// </summary>
    [Fact]
    public void A_hit_between_misses_and_a_shot_into_the_sky_do_not_complete_the_pair()
    {
        var f = new GunFixture();
        f.Soldier("other", 30f, x: 50f);
        var rock = f.Target("rock", "blocker", 20f);
        var (soldier, _) = f.Soldier("soldier", 20f, x: 10f);

        f.ShootAndLand();                       // rock: miss 1
        rock.SetActive(false);
        soldier.Transform.Position = new Vector3(0f, 0f, 20f);
        f.UntilReady(); f.ShootAndLand();        // soldier: resets
        soldier.SetActive(false);
        rock.SetActive(true);
        f.UntilReady(); f.ShootAndLand();        // rock: miss 1 again
        rock.SetActive(false);
        f.UntilReady(); f.ShootAndLand();        // sky: not counted
        Assert.Empty(f.Of("player"));
        rock.SetActive(true);
        f.UntilReady(); f.ShootAndLand();        // rock: miss 2

        Assert.Equal(new[] { "player:make_damage:12" }, f.Of("player"));
    }

    /// <summary>
    /// The golden bullet needs exactly one soldier and no vehicle alive. It then replaces the
    /// ordinary bullet, freezes the soldier's animation and delivers no damage message; in the
    /// other cases the usual 40 arrives and the animation keeps its speed.
    /// </summary>
    [Theory]
    // soldiers alive, vehicles alive, golden bullet expected
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    public void The_golden_bullet_replaces_the_shot_on_the_last_soldier_with_no_vehicle_left(int soldiers, int vehicles, bool golden)
    {
        var f = new GunFixture();
        var (root, _) = f.Soldier("soldier", 20f);
        var health = root.Add(new enemy_damage());
        var figure = f.World.Create("figure", root);
        var animator = figure.Add(new Animator());
        for (int i = 1; i < soldiers; i++) f.Soldier("other" + i, 30f, x: 50f * i);
        for (int i = 0; i < vehicles; i++) f.Target("truck" + i, "Enemy", 30f).Transform.Position = new Vector3(-50f, 0f, 30f);
        // One frame lets the newly added components start before the shot looks for them.
        f.World.Run(1);

        f.Gun.Shoot();
        // Counted before any frame runs, because an ordinary bullet may already have landed and
        // gone ten frames later.
        int bulletsAtOnce = f.Bullets();
        f.World.Run(10);

        if (golden)
        {
            Assert.Equal(0, bulletsAtOnce);
            Assert.Equal(new[] { "golden:set_final_target", "golden:set_final_gb:soldier" }, f.Of("golden"));
            Assert.Equal(0f, animator.Speed);
            Assert.DoesNotContain(f.Lines, l => l.Contains("damage_is"));
        }
        else
        {
            Assert.Equal(1, bulletsAtOnce);
            Assert.Empty(f.Of("golden"));
            Assert.Equal(1f, animator.Speed);
            Assert.Equal(new[] { "soldier:damage_is:40" }, f.Of("soldier").Where(l => l.Contains("damage_is")));
        }
    }

    /// <summary>
    /// With the template missing, the last soldier must not become unkillable: the shot falls back
    /// to a normal bullet with its 40 damage, and the gap is logged once.
    /// </summary>
    [Fact]
    public void A_rifle_without_its_kill_cam_template_gives_the_last_soldier_an_ordinary_bullet()
    {
        var f = new GunFixture(configure: g => g.golden_bullet_obj = null);
        f.Soldier("soldier", 20f);
        f.ShootAndLand();
        Assert.Equal(new[] { "soldier:damage_is:40" }, f.Of("soldier").Where(l => l.Contains("damage_is")));
        Assert.Equal(1, f.World.Log.Lines.Count(l => l.Text.Contains("no golden bullet template")));
    }

    /// <summary>
    /// The head shot is counted and voiced although no ordinary bullet is fired, so this
    /// bookkeeping does not depend on a bullet landing.
    /// </summary>
    [Fact]
    public void A_head_shot_on_the_last_soldier_still_counts_before_the_golden_bullet()
    {
        var f = new GunFixture();
        f.Soldier("soldier", 20f, withHead: true);
        f.ShootAndLand();
        Assert.Equal(1, Gun.head_shot_count);
        Assert.Contains("voice:play_head_shot", f.Lines);
        Assert.Contains("golden:set_final_gb:soldier", f.Lines);
        Assert.Equal(0, f.Bullets());
    }

    /// <summary>
    /// Death is checked with no frame run after Shoot, so it comes from the shot itself and not
    /// from the rocket's impact. The rocket is still launched and reported to the HUD, and the
    /// golden bullet stays out.
    /// </summary>
    [Fact]
    public void The_rocket_launcher_on_the_last_soldier_kills_at_once_and_still_fires_its_rocket()
    {
        var f = new GunFixture(configure: g => { g.is_rocket_launcher = true; g.InfinityAmmo = false; });
        var (root, _) = f.Soldier("soldier", 20f);
        var health = root.Add(new enemy_damage());
        f.World.Run(1);

        f.Gun.Shoot();

        Assert.True(health.is_dead);
        Assert.Contains(f.World.Log.Lines, l => l.Text == "ff");
        Assert.Equal(1, f.Bullets());
        Assert.Empty(f.Of("golden"));
        Assert.Contains("hud:rocket_used", f.Lines);
    }

    /// <summary>
    /// Removing the camera's tag makes the main camera impossible to find. The recoil kick is
    /// applied before that lookup, but ammo, gun state and the soldier must stay as they were.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_a_shot_changes_nothing()
    {
        var f = new GunFixture();
        f.Camera.Owner.Tag = SceneObject.Untagged;
        f.Soldier("soldier", 20f);
        int before = f.Gun.AmmoIn;
        f.Gun.Shoot();
        Assert.Equal(10f, f.Motor.stunY); // the kick still happens, before the ray
        f.World.Run(10);
        Assert.Equal(before, f.Gun.AmmoIn);
        Assert.Equal(GunState.Ready, f.Gun.gunState);
        Assert.Empty(f.Of("soldier"));
    }

    /// <summary>
    /// No shot is fired; the gun updates the crosshair during a plain frame from whatever the aim
    /// ray meets.
    /// </summary>
    [Theory]
    // what sits on the aim line, crosshair colour ("" = unchanged)
    [InlineData("soldier_part", "red")]
    [InlineData("head", "red")]
    [InlineData("Enemy", "red")]
    [InlineData("wood", "red")]
    [InlineData("blocker", "white")]
    [InlineData("nothing", "")]
    public void The_crosshair_turns_red_over_anything_worth_shooting(string what, string colour)
    {
        var f = new GunFixture();
        // Starts green, a colour the gun sets in none of these cases, so an untouched crosshair
        // can be told from one set to white or red.
        var cross = f.World.Create("crosshair").Add(new Scopefall.Engine.UI.UiImage { Color = new Color(0f, 1f, 0f, 1f) });
        f.Gun.crosshair = cross;
        if (what == "soldier_part")
        {
            // The soldier itself stands 50 units aside and only its child arm is moved onto the
            // aim line, so the red colour must come from hitting a part tagged "body".
            var (root, _) = f.Soldier("soldier", 30f, x: 50f);
            var arm = f.World.Create("arm", root);
            arm.Tag = "body";
            arm.Transform.Position = new Vector3(0f, 0f, 20f);
            arm.Add(new BoxCollider());
        }
        else if (what == "head") f.Soldier("soldier", 20f, withHead: true);
        else if (what != "nothing") f.Target("thing", what, 20f);

        f.World.Run(1);

        var expected = colour switch
        {
            "red" => new Color(1f, 0f, 0f, 1f),
            "white" => new Color(1f, 1f, 1f, 1f),
            _ => new Color(0f, 1f, 0f, 1f),
        };
        Assert.Equal(expected, cross.Color);
    }

    /// <summary>
    /// The volume decides whether a voice starts at all: 0 gives none and 0.5 gives one. The pitch
    /// follows the time scale in both cases, reaching 0.5 after one frame at a scale of 0.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    public void The_gun_sounds_only_while_the_sound_volume_is_up(float volume, int voices)
    {
        var f = new GunFixture(configure: g => g.SoundGunFire = SoundSynth.Get(SoundSynth.Names.First()));
        // PlayOnAwake is off so that the voice count reflects the shot alone.
        var source = f.Gun.Owner.Add(new AudioSource { PlayOnAwake = false });
        f.Gun.audiosource = source;
        GameManager1.sound_volume = volume;
        f.Gun.Shoot();
        Assert.Equal(voices, source.VoiceCount);
        f.World.Time.TimeScale = 0.2f;
        f.World.Run(1);
        Assert.Equal(0.5f, source.Pitch);
    }
}
