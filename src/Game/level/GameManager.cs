/*
 * Watches a level for its end and reports the outcome to the HUD once. Awake takes the vehicle
 * quotas from the spawner's tables, Start clears the static counters, and Update looks for a
 * victory only after enemy_spawner or Wave_manager has set waves_completed. Victory and defeat
 * both go through call_game_end, which asks for the fitting sound and lets send_msg_for_game_end
 * tell the HUD two seconds later.
 */
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// Decides when a level is won or lost and hands the result to the HUD on the same object;
/// holds the level number and the level's counters.
/// </summary>
public sealed class GameManager : Component
{
    public static int level_no;
    public static int humvee_destroyed;
    public static int heli_destroyed;
    public static int tank_destroyed;
    public static int soldier_killed;
    public static bool waves_completed;
    public static int level_start_count;

    [StaticReset]
    private static void ResetStatics()
    {
        level_no = 0;
        humvee_destroyed = heli_destroyed = tank_destroyed = soldier_killed = 0;
        waves_completed = false;
        level_start_count = 0;
    }

    public int counter;
    public bool is_game_end;
    public int max_humvee, max_heli;
    public bool game_end_called;
    public bool is_game_status;

    protected override void Awake()
    {
        var spawnerObj = World.FindWithTag("enemy_spawner");
        var spawner = spawnerObj?.GetComponent<enemy_spawner>();
        if (spawner == null) return;
        // Level 0 reads entry 1 of the tables, as enemy_spawner does; a level past the end of a
        // table gives a quota of 0.
        int level = level_no == 0 ? 1 : level_no;
        max_humvee = At(spawner.number_of_humvees, level);
        max_heli = At(spawner.number_of_helis, level);
    }

    private static int At(int[]? table, int i) => table != null && i >= 0 && i < table.Length ? table[i] : 0;

    protected override void Start()
    {
        humvee_destroyed = heli_destroyed = soldier_killed = tank_destroyed = 0;
        waves_completed = false;
        is_game_end = false;
    }

    protected override void Update()
    {
        if (is_game_end || !waves_completed) return;
        // From here the field is counted on every sixth frame only, since five frames leave the
        // counter below 6.
        counter++;
        if (counter < 6) return;
        counter = 0;
        int alive = World.CountWithTag("enemy_soldier") + World.CountWithTag("Enemy");
        if (alive > 0) return;
        // Both quotas must be met: with max_humvee 2 and max_heli 1, counts of 2 and 0 keep the
        // level open.
        if (humvee_destroyed >= max_humvee && heli_destroyed >= max_heli && waves_completed)
        {
            is_game_status = true;
            is_game_end = true;
            call_game_end();
        }
    }

    public void player_dead() => Defeat();

    public void game_lost_called() => Defeat();

    public bool is_game_ended() => game_end_called;

    private void Defeat()
    {
        if (game_end_called) return;
        is_game_status = false;
        call_game_end();
    }

    public void call_game_end()
    {
        // Several causes can try to end a level; only the first call gets to schedule the
        // messages.
        if (game_end_called) return;
        game_end_called = true;
        Invoke(nameof(send_msg_for_game_end), 2f);
        if (is_game_status) Invoke(nameof(Vic), 0.4f);
        else World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_generic_mission_fail), SendOptions.DontRequireReceiver);
    }

    public void Vic() => World.FindWithTag("interactive_sound")?.SendMessage(nameof(interactive_sound_player.play_mission_accomplished), SendOptions.DontRequireReceiver);

    public void send_msg_for_game_end() => GetComponent<InGameGUI>()?.game_is_ended(is_game_status);
}
