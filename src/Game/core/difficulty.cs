using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>How hard the enemy fights: chosen in the settings and on the level brief.</summary>
public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>
/// What a difficulty changes, each as a share of the full-strength figure or an added delay.
/// </summary>
/// <param name="IncomingDamage">every enemy hit's damage is multiplied by this</param>
/// <param name="EnemyAccuracy">the share of enemy shots that keep their aim; the rest are thrown wide of the player</param>
/// <param name="ReactionSeconds">how long a soldier holds fire each time it rises from cover</param>
/// <param name="HitSpacing">the protection after a counted hit is this many times the level's</param>
/// <param name="MissPenalty">the health two misses in a row cost is multiplied by this (0: none)</param>
public readonly record struct DifficultyRules(float IncomingDamage, float EnemyAccuracy, float ReactionSeconds, float HitSpacing, float MissPenalty);

/// <summary>
/// The stored difficulty and its rules. Hard is the game at full strength, every figure as it
/// always was; Normal (the first-run choice) and Easy take the enemy's damage, aim and
/// reaction down and soften the miss penalty, Easy dropping it.
/// </summary>
public static class difficulty
{
    public const string Key = PrefKeys.Difficulty;
    public const Difficulty Default = Difficulty.Normal;

    public static readonly DifficultyRules Hard = new(1f, 1f, 0f, 1f, 1f);
    public static readonly DifficultyRules Normal = new(0.5f, 0.6f, 0.4f, 1.5f, 0.5f);
    public static readonly DifficultyRules Easy = new(0.4f, 0.4f, 0.8f, 2f, 0f);

    public static DifficultyRules Rules(Difficulty d) => d switch
    {
        Difficulty.Easy => Easy,
        Difficulty.Hard => Hard,
        _ => Normal,
    };

    /// <summary>The stored choice; a missing, foreign or out-of-range value reads as Normal.</summary>
    public static Difficulty Of(PreferenceStore prefs)
    {
        if (prefs.KindOf(Key) != PreferenceKind.Int) return Default;
        int v = prefs.GetInt(Key);
        return v is >= (int)Difficulty.Easy and <= (int)Difficulty.Hard ? (Difficulty)v : Default;
    }

    public static DifficultyRules Current(PreferenceStore prefs) => Rules(Of(prefs));

    /// <summary>An enemy hit's damage at the stored difficulty.</summary>
    public static float Incoming(PreferenceStore prefs, float damage) => damage * Current(prefs).IncomingDamage;

    public static void Set(PreferenceStore prefs, Difficulty d) => prefs.SetInt(Key, (int)d);

    /// <summary>Easy, Normal, Hard, and round again.</summary>
    public static Difficulty Next(Difficulty d) => d == Difficulty.Hard ? Difficulty.Easy : d + 1;

    /// <summary>The label's key in the language files.</summary>
    public static string Name(Difficulty d) => d switch
    {
        Difficulty.Easy => "EASY",
        Difficulty.Hard => "HARD",
        _ => "NORMAL",
    };

    /// <summary>"DIFFICULTY: NORMAL", in the chosen language.</summary>
    public static string Label(Difficulty d) => Language_Changer_Manager.Format(LabelPattern, Language_Changer_Manager.Translate(Name(d)));

    public const string LabelPattern = "DIFFICULTY: {0}";
}
