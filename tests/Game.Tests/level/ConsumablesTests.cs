/*
 * Checks how the consumables controller and the HUD spend air strikes, medic kits and rockets, and
 * how the stored counts reach both. Each test configures its own HudFixture and calls Start, which
 * writes the chosen preferences, loads the scene and runs one frame, so the counts have been read
 * before the test acts. Some tests press the HUD's buttons, others call the controller directly;
 * the outcome is read from the preferences, the HUD and the objects left in the world.
 */
using System.Numerics;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class ConsumablesTests
{
    [Fact]
    public void An_air_strike_sends_the_jet_from_beside_the_player_and_spends_one_at_once()
    {
        var f = new HudFixture { Ints = { ["air_strike_count"] = 2 } }.Start();
        f.Gui.air_strike_pressed();

        // No frame is stepped after the press, so the jet must already exist when the call
        // returns.
        var jet = f.World.FindWithTag("jet")!;
        var p = f.PlayerAt;
        // With the player at (5, 12, -3) the jet belongs at (-5, 10, -3).
        Assert.Equal(new Vector3(p.X - 10, p.Y - 2, p.Z), jet.Transform.Position);
        var toPlayer = Vector3.Normalize(p - jet.Transform.Position);
        // Both vectors have unit length, so their dot product is the cosine of the angle between
        // them; 0.999 allows about 2.5 degrees off the player.
        Assert.True(Vector3.Dot(toPlayer, jet.Transform.Forward) > 0.999f);
        // One strike is taken from 2, and the stored count, the controller's field and the HUD's
        // label must agree on 1.
        Assert.Equal(1, f.Pref("air_strike_count"));
        Assert.Equal(1, f.Items.air_strike_count);
        Assert.Equal("1", f.Gui.air_strike_count!.Text);
        Assert.False(f.Gui.air_strike_btn!.Interactable); // until the strike ends
    }

    [Theory]
    [InlineData(true, true, "player")]
    [InlineData(false, true, "camera")]
    [InlineData(false, false, "origin")]
    public void The_jet_is_placed_from_the_player_else_the_camera_else_the_origin(bool player, bool camera, string from)
    {
        var f = new HudFixture { WithPlayer = player, WithCamera = camera, Ints = { ["air_strike_count"] = 1 } }.Start();
        f.Items.bombard_enemies();
        // The first row has both a player and a camera, which proves the player wins. The jet ends
        // up at (-5, 10, -3), (-9, 0, 3) or (-10, -2, 0).
        var basePoint = from switch { "player" => f.PlayerAt, "camera" => f.CameraAt, _ => Vector3.Zero };
        Assert.Equal(basePoint + new Vector3(-10, -2, 0), f.World.FindWithTag("jet")!.Transform.Position);
    }

    [Fact]
    public void A_strike_with_none_left_still_disables_the_button_but_sends_nothing()
    {
        // The zero is stored explicitly because a missing count would be given its first-run value
        // of 1.
        var f = new HudFixture { Ints = { ["air_strike_count"] = 0 } }.Start();
        f.Items.bombard_enemies();
        // Spending directly at zero must leave 0, not -1.
        f.Items.consume_air_strike();
        Assert.Equal(0, f.World.CountWithTag("jet"));
        Assert.False(f.Gui.air_strike_btn!.Interactable);
        Assert.Equal(0, f.Pref("air_strike_count"));
    }

    [Fact]
    public void Without_a_jet_the_strike_is_kept_and_the_button_given_back()
    {
        var f = new HudFixture { Jet = null, Ints = { ["air_strike_count"] = 2 } }.Start();
        f.Items.bombard_enemies();
        // A strike is paid for only when a jet can be sent, so both strikes remain.
        Assert.Equal(2, f.Pref("air_strike_count"));
        Assert.True(f.Gui.air_strike_btn!.Interactable);
        Assert.Contains(f.World.Log.Lines, l => l.Text.Contains("no air-strike jet is set"));
    }

    [Theory]
    [InlineData(0, true)]  // no kit: nothing reaches the player
    [InlineData(2, false)] // no player: nothing is spent
    public void A_medic_kit_needs_both_a_kit_and_a_player(int kits, bool withPlayer)
    {
        // Each row takes away just one of the two requirements, so the stored count must stay at
        // its starting value, 0 or 2.
        var f = new HudFixture { WithPlayer = withPlayer, Ints = { ["medic_pack_count"] = kits } }.Start();
        f.Items.use_medic_kit();
        Assert.Equal(kits, f.Pref("medic_pack_count"));
        // PlayerHeard is null when the scene has no player, so it can be checked in the first row
        // only.
        if (withPlayer) Assert.Empty(f.PlayerHeard!.Calls);
    }

    [Fact]
    public void Rockets_are_spent_only_with_a_player_and_stock()
    {
        var f = new HudFixture { WithPlayer = false, Ints = { ["rocket_count"] = 2 } }.Start();
        f.Items.consume_rocket();
        Assert.Equal(2, f.Pref("rocket_count"));
        // Handing the controller a player by hand lifts the only obstacle; the three calls then
        // take the stock from 2 to 1 to 0, and the third finds nothing to spend.
        f.Items.player = f.World.Create("late_player");
        f.Items.consume_rocket();
        f.Items.consume_rocket();
        f.Items.consume_rocket();
        Assert.Equal(0, f.Pref("rocket_count"));
        Assert.Equal(0, f.Gui.total_rocket_pack);
    }

    [Fact]
    public void Missing_counts_get_their_first_run_values_and_stored_ones_are_kept()
    {
        // Only the medic count is stored beforehand, so the other three show the defaults: 1 air
        // strike, 0 shields and 1 rocket.
        var f = new HudFixture { Ints = { ["medic_pack_count"] = 9 } }.Start();
        Assert.Equal((1, 9, 0, 1), (f.Pref("air_strike_count"), f.Pref("medic_pack_count"), f.Pref("shield_count"), f.Pref("rocket_count")));
        Assert.Equal((1, 9, 0, 1), (f.Gui.total_air_strikes, f.Gui.total_medic_packs, f.Gui.total_shields, f.Gui.total_rocket_pack));
    }

    [Fact]
    public void A_store_refresh_reads_the_counts_again_and_pushes_them()
    {
        var f = new HudFixture().Start();
        // These writes bypass the controller and the HUD, which both still hold the counts of the
        // first frame until refresh_values has them read again.
        f.World.Prefs.SetInt("air_strike_count", 6);
        f.World.Prefs.SetInt("medic_pack_count", 4);
        f.Gui.refresh_values();
        Assert.Equal("6", f.Gui.air_strike_count!.Text);
        Assert.Equal("4", f.Gui.medi_kit_count!.Text);
        Assert.Equal(6, f.Items.air_strike_count);
    }
}
