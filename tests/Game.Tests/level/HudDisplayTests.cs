/*
 * Checks what the HUD shows: the health bar and number, the counts filled in on the first frame,
 * and when firing becomes allowed. The health and fire tests use a fixture already started, while
 * the first-frame test only builds it and steps that frame itself, to see the state on both sides
 * of it. Several values come from statics such as Gun.head_shot_count and
 * GameManager.soldier_killed, so they must be set at the right moment: before loading, or just
 * before the update that reads them.
 */
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Game.Tests.level;

public class HudDisplayTests
{
    [Theory]
    [InlineData(100, 0, 1f, "100")]
    [InlineData(100, 37, 0.63f, "63")]
    [InlineData(100, 130, 0f, "0")]   // more damage than health: an empty bar, never a negative number
    [InlineData(200, 50, 0.75f, "150")]
    [InlineData(0, 0, 0f, "0")]       // no health at all must not divide by zero
    public void Health_shows_what_is_left_of_the_players_maximum(int maximum, int damage, float fill, string text)
    {
        var f = new HudFixture().Start();
        // The maximum is changed after the start, so health_changes must read it from the player
        // on each call. With 200 and 50 damage the fill is 150 / 200 = 0.75.
        f.Player!.GetComponent<player_damage_controller>()!.health = maximum;
        f.Gui.health_changes(damage);
        Assert.Equal(fill, f.Gui.health_img!.FillAmount, 3);
        Assert.Equal(text, f.Gui.health_value_count!.Text);
        Assert.Equal(int.Parse(text), f.Gui.player_health);
        Assert.Equal(0, f.Gui.shield_value);
    }

    [Fact]
    public void The_first_frame_fills_the_panel_from_the_stored_counts_and_the_level()
    {
        var f = new HudFixture
        {
            Level = 3,
            BeforeLoad = () => { Gun.head_shot_count = 4; enemy_spawner.max_rockets = 6; },
            Ints = { ["rocket_count"] = 5, ["air_strike_count"] = 2, ["medic_pack_count"] = 7, ["saved_missiles"] = 2 },
        }.Build();
        Assert.Equal(0, Gun.head_shot_count); // reset when the HUD is created
        Assert.Equal(HudMode.Playing, f.Gui.Mode);
        // Both flags are raised first; otherwise the checks that the first frame lowers them would
        // prove nothing.
        f.Gui.can_fire = true;
        f.Gui.red_cross_hair = true;
        f.World.Step(1f / 60f);

        Assert.Equal(3, f.Gui.level_no);
        Assert.Equal(6, f.Gui.total_level_rockets);
        Assert.Equal(2, f.Gui.last_saved_missile_count);
        Assert.False(f.Gui.can_fire);
        Assert.False(f.Gui.red_cross_hair);
        Assert.Same(f.Items, f.Gui.store_controller);
        Assert.Equal(0, f.Pref("video_watched"));
        // A missing key could also read as 0, so this shows that the value was really written.
        Assert.True(f.World.Prefs.HasKey("video_watched"));
        // The rockets owned and the level's own rockets, together.
        Assert.Equal(6, f.Gui.rocket_remaining);
        // 5 owned plus 6 from the level; rocket_remaining above counts the level's 6 alone.
        Assert.Equal("11", f.Gui.rocket_count!.Text);
        Assert.Equal("2", f.Gui.air_strike_count!.Text);
        Assert.Equal("7", f.Gui.medi_kit_count!.Text);
        Assert.Equal("0", f.Gui.enemies_killed_count!.Text);
        Assert.Equal("100", f.Gui.health_value_count!.Text);
        Assert.Equal(ScreenInfo.NeverSleep, f.World.Screen.SleepTimeout);

        GameManager.soldier_killed = 12;
        f.Gui.update_soldier_killed();
        Assert.Equal("12", f.Gui.enemies_killed_count.Text);
        Assert.Equal("12", f.Gui.game_end_enimies_killed_count!.Text);
    }

    [Fact]
    public void Fire_is_permitted_three_tenths_of_a_game_second_after_start_and_not_while_frozen()
    {
        var f = new HudFixture().Start();
        f.World.Time.TimeScale = 0f;
        f.Gui.permit_to_fire();
        // Sixty frames pass without any game time, so the delay must not advance.
        f.World.Run(60);
        Assert.False(f.Gui.can_fire);
        f.World.Time.TimeScale = 1f;
        // 14 × 0.02 s = 0.28 s is still too early; two more frames reach 0.32 s.
        f.World.Run(14, 0.02f);
        Assert.False(f.Gui.can_fire);
        f.World.Run(2, 0.02f);
        Assert.True(f.Gui.can_fire);
    }
}
