/*
 * Checks the air strike from the jet's arrival to its removal by timing the messages its targets
 * receive. Range builds a world with an optional player and a disabled strike button, Target adds
 * tagged listeners, and CallJet places the jet with its movement component. Targets must exist
 * before the strike at about 1.5 seconds to be included. From there the vehicles are hit together,
 * the soldiers one by one, and the jet is removed at about 8 seconds. Times are compared within a
 * few frames, as events fall on frame boundaries.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Game.Tests.player;

/// <summary>Notes the game time of each strike message it hears.</summary>
internal sealed class StrikeLog : Component
{
    /// <summary>
    /// The methods below bear the names of the messages they record, so renaming one would leave
    /// that message unheard.
    /// </summary>
    public readonly List<(string What, double At)> Heard = new();
    public void damage_is(int d) => Heard.Add(("damage_is:" + d, World.Time.Time));
    public void die_with_air_strike() => Heard.Add(("die_with_air_strike", World.Time.Time));
    public void play_request_air_support() => Heard.Add(("play_request_air_support", World.Time.Time));
}

public class AirStrikeTests
{
    private const float Dt = 1f / 60f;

    private sealed class Range
    {
        public readonly World World = GameFixture.NewWorld();
        public readonly UiButton Button;
        public readonly Vector3 PlayerAt;

        /// <summary>
        /// PlayerAt is set even when no player object is made, so CallJet can still place a jet in
        /// the test without a player.
        /// </summary>
        public Range(bool player = true, Vector3? at = null)
        {
            PlayerAt = at ?? new Vector3(5, 12, -3);
            if (player)
            {
                var p = World.Create("player");
                p.Tag = "Player";
                p.Transform.Position = PlayerAt;
            }
            var hud = World.Create("hud");
            hud.Tag = "ingamegui";
            // Starts disabled, so finding it enabled later proves that the strike gave it back.
            Button = World.Create("air_strike_btn").Add(new UiButton { Interactable = false });
            hud.Add(new InGameGUI { air_strike_btn = Button });
        }

        public StrikeLog Target(string tag, string name = "target")
        {
            var o = World.Create(name);
            o.Tag = tag;
            return o.Add(new StrikeLog());
        }

        /// <summary>The jet as the consumables controller spawns it: beside and below the player, looking at it.</summary>
        public air_strike_movement CallJet()
        {
            var jet = World.Create("jet");
            // Position and heading are set before the component is added, so it starts from the
            // pose a spawned jet would have.
            jet.Transform.Position = PlayerAt + store_item_controller.JetOffset;
            jet.Transform.LookAt(PlayerAt);
            var strike = jet.Add(new air_strike_movement());
            return strike;
        }
    }

    [Theory]
    [InlineData(5f, 12f, -3f)]
    [InlineData(-80f, 3f, 140f)]
    public void The_jet_lines_up_from_50_units_before_the_player_to_150_beyond_along_minus_x(float x, float y, float z)
    {
        var r = new Range(at: new Vector3(x, y, z));
        var voice = r.Target("interactive_sound", "voice");
        var strike = r.CallJet();
        r.World.Step(Dt);

        var p = r.PlayerAt;
        // For a player at (5, 12, -3) the run goes from (55, 12, -3) to (-145, 12, -3), 200 units
        // at the player's own height. The spawn position from CallJet is therefore replaced on the
        // first frame.
        Assert.True(Vector3.Distance(p + new Vector3(50, 0, 0), strike.start_pos) < 1e-3f, $"start {strike.start_pos}");
        Assert.True(Vector3.Distance(p - new Vector3(150, 0, 0), strike.final_pos) < 1e-3f, $"end {strike.final_pos}");
        Assert.Equal(strike.start_pos, strike.Transform.Position);
        Assert.True(Vector3.Dot(strike.Transform.Forward, Vector3.Normalize(p - strike.start_pos)) > 0.9999f);
        Assert.Equal("play_request_air_support", Assert.Single(voice.Heard).What);

        // It flies at 120 units a second once it may move.
        r.World.RunUntil(() => strike.can_move, 200, Dt);
        var before = strike.Transform.Position;
        r.World.Step(Dt);
        r.World.Step(Dt);
        // At 60 frames a second, 120 units a second is 2 units a frame, so 4 units over the two
        // steps.
        Assert.Equal(2 * 120f * Dt, Vector3.Distance(before, strike.Transform.Position), 3);
    }

    [Fact]
    public void Vehicles_fall_at_once_at_one_and_a_half_seconds_and_the_soldiers_follow_a_tenth_apart()
    {
        var r = new Range();
        var vehicles = Enumerable.Range(0, 3).Select(i => r.Target("Enemy", "vehicle" + i)).ToList();
        var soldiers = Enumerable.Range(0, 4).Select(i => r.Target("enemy_soldier", "soldier" + i)).ToList();
        var strike = r.CallJet();
        r.World.Step(Dt);
        // Taken after the first step, when the jet has started; the delays below are measured from
        // here.
        double spawned = r.World.Time.Time;
        bool buttonBackAtStrike = false;
        r.World.RunUntil(() =>
        {
            // Sampled while the world runs, because the order could not be told afterwards: the
            // button must be enabled while the last soldier is still unhurt.
            if (vehicles[0].Heard.Count > 0 && !buttonBackAtStrike) buttonBackAtStrike = r.Button.Interactable && soldiers[3].Heard.Count == 0;
            return soldiers[3].Heard.Count > 0;
        }, 300, Dt);

        var hits = vehicles.Select(v => Assert.Single(v.Heard)).ToList();
        Assert.All(hits, h => Assert.Equal("damage_is:10000", h.What));
        // One distinct time for three vehicles means that they were struck in the same frame.
        Assert.Single(hits.Select(h => h.At).Distinct());
        Assert.InRange(hits[0].At - spawned, 1.5 - 1e-6, 1.5 + 2 * Dt);
        // The first soldier falls together with the vehicles; the spacing starts with the second.
        Assert.Equal(hits[0].At, soldiers[0].Heard[0].At);
        // A wait ends on the first frame at or past 0.1 seconds, so a gap may be up to one frame
        // longer but not shorter. The 1e-6 absorbs rounding.
        for (int i = 1; i < 4; i++)
            Assert.InRange(soldiers[i].Heard[0].At - soldiers[i - 1].Heard[0].At, 0.1 - 1e-6, 0.1 + Dt + 1e-6);
        Assert.All(soldiers, s => Assert.Equal("die_with_air_strike", Assert.Single(s.Heard).What));
        Assert.True(buttonBackAtStrike, "the button is given back by the vehicle strike, before the soldiers are done");
        Assert.True(strike.call_destruction);
    }

    /// <summary>
    /// Strikes run from 1.5 to 8 seconds, which is 6.5 seconds at one soldier per 0.1, or about 65.
    /// The range of 63 to 67 allows for frame rounding.
    /// </summary>
    [Fact]
    public void Of_80_soldiers_about_65_are_struck_before_the_jet_goes_at_8_seconds_and_late_arrivals_are_spared()
    {
        var r = new Range();
        var soldiers = Enumerable.Range(0, 80).Select(i => r.Target("enemy_soldier", "soldier" + i)).ToList();
        var strike = r.CallJet();
        r.World.Step(Dt);
        double spawned = r.World.Time.Time;
        r.World.RunUntil(() => strike.call_destruction, 200, Dt);
        // Created once the strike has begun, when the soldiers to hit are already chosen, so it
        // must be left out although there is time to reach it.
        var late = r.Target("enemy_soldier", "late");
        r.World.RunUntil(() => strike.Owner.IsDestroyed, 800, Dt);

        Assert.InRange(r.World.Time.Time - spawned, 8 - Dt, 8 + 2 * Dt);
        int struck = soldiers.Count(s => s.Heard.Count > 0);
        Assert.InRange(struck, 63, 67);
        // In list order: the struck ones are the first ones.
        Assert.All(soldiers.Take(struck), s => Assert.Single(s.Heard));
        Assert.Empty(late.Heard);
        // Another second without new hits shows that the sequence ends with the jet.
        r.World.Run(60, Dt);
        Assert.Equal(struck, soldiers.Count(s => s.Heard.Count > 0));
    }

    [Fact]
    public void Soldiers_that_died_or_went_meanwhile_are_passed_over_without_shortening_the_wait()
    {
        var r = new Range();
        var a = r.Target("enemy_soldier", "a");
        var dead = r.Target("enemy_soldier", "dead");
        var gone = r.Target("enemy_soldier", "gone");
        var b = r.Target("enemy_soldier", "b");
        var strike = r.CallJet();
        r.World.Step(Dt);
        r.World.RunUntil(() => a.Heard.Count > 0, 200, Dt);
        // Two ways to drop out between hits: one soldier stays in the world but loses its tag, the
        // other is destroyed outright.
        dead.Owner.Tag = "dead_soldier";
        r.World.Destroy(gone.Owner);
        r.World.RunUntil(() => b.Heard.Count > 0, 200, Dt);

        Assert.Empty(dead.Heard);
        // The two skipped soldiers still use up their 0.1 seconds, so b follows a by three waits,
        // 0.3 seconds, with up to a frame of rounding for each.
        Assert.InRange(b.Heard[0].At - a.Heard[0].At, 0.3 - 1e-6, 0.3 + 3 * Dt);
    }

    [Fact]
    public void With_no_soldier_only_the_vehicles_are_struck_and_the_button_comes_back()
    {
        var r = new Range();
        var vehicle = r.Target("Enemy", "vehicle");
        r.CallJet();
        // Two seconds, enough to pass the strike at 1.5.
        r.World.Run(120, Dt);
        Assert.Single(vehicle.Heard);
        Assert.True(r.Button.Interactable);
        Assert.DoesNotContain(r.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_player_the_jet_only_waits_for_its_removal()
    {
        var r = new Range(player: false);
        var vehicle = r.Target("Enemy", "vehicle");
        var soldier = r.Target("enemy_soldier", "soldier");
        var strike = r.CallJet();
        var at = strike.Transform.Position;
        r.World.Step(Dt);
        Assert.Contains(r.World.Log.Lines, l => l.Text == "Player not found");
        // About 7 seconds in the jet must still exist; the 70 frames after that carry it past 8.
        // Removal thus does not depend on finding a player.
        r.World.Run(60 * 7, Dt);
        Assert.False(strike.Owner.IsDestroyed);
        Assert.Equal(at, strike.Transform.Position);
        r.World.Run(70, Dt);
        Assert.True(strike.Owner.IsDestroyed);
        Assert.Empty(vehicle.Heard);
        Assert.Empty(soldier.Heard);
        // The button is given back by the strike, which does not take place here.
        Assert.False(r.Button.Interactable);
    }
}
