using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The current-rifle record: which rifle is chosen and its upgrade levels.</summary>
public sealed class game_data : Singleton<game_data>
{
    public int ist_clip_size = 1;
    public int ist_damage = 1;
    public int zoom = 1;
    public int ist_stability = 1;

    /// <summary>Set from the moment the HUD receives the level's result until the player leaves it.</summary>
    public static bool is_game_end;

    [StaticReset]
    private static void ResetStatics() => is_game_end = false;

    public static game_data? Instance
    {
        get
        {
            var v = mInstance;
            // Another type stored under the accessor is a programming error, not a player's.
            return v == null ? null : v as game_data ?? throw new InvalidCastException($"the single instance is a {v.GetType().Name}, not a game_data");
        }
        set => mInstance = value;
    }

    private static PreferenceStore Store => (World.Current ?? throw new InvalidOperationException("no world is running")).Prefs;

    public int get_ist_weapon_no()
    {
        if (!Store.HasKey(PrefKeys.WeaponSel1)) Store.SetInt(PrefKeys.WeaponSel1, 1);
        return Store.GetInt(PrefKeys.WeaponSel1);
    }

    public void set_ist_weapon_no(int weapon_number) => Store.SetInt(PrefKeys.WeaponSel1, weapon_number);

    public int get_ist_clipsize() => Stat("clipsize");
    public int get_ist_damage() => Stat("damage");
    public int get_ist_stability() => Stat("stability");

    private int Stat(string stat)
    {
        string key = PrefKeys.WeaponStat(get_ist_weapon_no(), stat);
        return Store.HasKey(key) ? Store.GetInt(key) : 1;
    }
}
