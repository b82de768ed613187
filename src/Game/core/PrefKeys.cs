namespace Scopefall.Game;

/// <summary>
/// Every key of the saved format in one place: the fixed keys as constants and the numbered
/// families as builders. The strings are what players' save files hold, so they never change;
/// the checks of what each may hold are in <see cref="SavedFormat"/>.
/// </summary>
public static class PrefKeys
{
    public const string TotalCoins = "total_coins";
    public const string LevelsUnlocked = "levels_unlocked";
    public const string AirStrikeCount = "air_strike_count";
    public const string MedicPackCount = "medic_pack_count";
    public const string RocketCount = "rocket_count";
    public const string GrenadeCount = "grenade_count";
    public const string ShieldCount = "shield_count";
    public const string SavedMissiles = "saved_missiles";
    public const string WeaponSel1 = "weapon_sel_1";
    public const string CurrentWeapon = "current_weapon";
    public const string GunGift = "GunGift";
    public const string SoundValue = "sound_value";
    public const string MusicValue = "music_value";
    public const string SenValue = "sen_value";
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string MusicPref = "MusicPref";
    public const string SoundPref = "SoundPref";
    public const string LangInt = "lang_int";
    public const string LanguageSelected = "language_selected";
    public const string Tut = "tut";
    public const string YesNoRateUs = "yes_no_rate_us";
    public const string RateUsPressed = "rate_us_pressed";
    public const string ShareUsPropmt = "share_us_propmt";
    public const string VideoWatched = "video_watched";
    public const string PlayerConsent = "PlayerConsent";
    public const string Consent = "consent";
    public const string LevelEndTotalFps = "level_end_total_fps";
    public const string LevelStartCount = "level_start_count";
    public const string AdmobAdCount = "Admob_ad_count";
    public const string VistarAdCount = "Vistar_ad_count";
    public const string HomeAdCount = "Home_ad_count";
    public const string RewardAdCount = "Reward_ad_count";
    public const string DevRel = "dev_rel";
    public const string FakeLoadingTimeFactor = "fake_loading_time_factor";
    public const string WhichCountry = "which_country";
    public const string HeliCutSceneDone = "HeliCutSceneDone";
    public const string HumveeCutSceneDone = "HumveeCutSceneDone";

    // Settings kept by the desktop and graphics screens.
    public const string ScopeSensitivity = "scope_sen_value";
    public const string InvertY = "invert_y";
    public const string LookMode = "look_mode";
    /// <summary>1: on a moving platform the view keeps its world heading while the hull turns.</summary>
    public const string WorldFixedLook = "world_fixed_look";
    public const string Fullscreen = "fullscreen";
    /// <summary>The player's own key bindings (absent: the defaults).</summary>
    public const string KeyBindings = "key_bindings";
    /// <summary>Subtitles of the radio lines: 0 off; absent or 1 on.</summary>
    public const string Subtitles = "subtitles";
    /// <summary>0 easy, 1 normal, 2 hard.</summary>
    public const string Difficulty = "difficulty";
    public const string GraphicsQuality = Engine.GraphicsSettings.QualityKey;
    public const string GraphicsFpsCap = Engine.GraphicsSettings.FpsCapKey;
    public const string GraphicsVsync = Engine.GraphicsSettings.VsyncKey;

    /// <summary>"weapons_unlocked_N": rifle N is owned (1).</summary>
    public static string WeaponUnlocked(int rifle) => WeaponUnlockedPrefix + rifle;
    public static string WeaponUnlocked(string rifle) => WeaponUnlockedPrefix + rifle;
    public const string WeaponUnlockedPrefix = "weapons_unlocked_";

    /// <summary>"weapon_N_STAT": the upgrade level of rifle N's damage, clipsize or stability.</summary>
    public static string WeaponStat(int rifle, string stat) => "weapon_" + rifle + "_" + stat;

    /// <summary>"level_no_N_fail_count": how often level N was failed (counted from 1).</summary>
    public static string LevelFailCount(int level) => LevelFailPrefix + level + "_fail_count";
    public const string LevelFailPrefix = "level_no_";
}
