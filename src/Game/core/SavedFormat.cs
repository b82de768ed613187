using System.Globalization;
using System.Text.RegularExpressions;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// What each saved key may hold. A saved file is the player's, and so can hold anything: a
/// balance of -5 coins, two billion levels unlocked, a volume of NaN. <see cref="Check"/> runs
/// once when the game starts and puts every key that is out of its range (or of the wrong kind)
/// back to its first-run value, with one log line naming the key. Additions to coins and item
/// counts go through <see cref="AddCoins"/> and <see cref="AddItems"/>, which stop at the
/// range's ends instead of wrapping round.
/// </summary>
public static partial class SavedFormat
{
    public const int MaxCoins = 999_999_999;
    public const int MaxItems = 99_999;
    public const int MaxLevels = 10_000;
    public const int MaxRifles = 100;
    public const int MaxUpgradeLevel = 100;

    /// <summary>
    /// One key or family of keys: its kind, its range and its first-run value (null: the key has
    /// none and is removed, so whoever writes it first decides).
    /// </summary>
    private sealed record Rule(PreferenceKind Kind, double Min, double Max, Func<World, string, object?> FirstRun, bool NaNAllowed = false, string[]? Words = null);

    private static Rule Int(int min, int max, int? firstRun) => new(PreferenceKind.Int, min, max, (_, _) => firstRun);
    private static Rule Float(float min, float max, float firstRun, bool nanAllowed = false) => new(PreferenceKind.Float, min, max, (_, _) => firstRun, nanAllowed);
    private static Rule Words(params string[] words) => new(PreferenceKind.String, 0, 0, (_, _) => null, Words: words);

    private static readonly Dictionary<string, Rule> Keys = new(StringComparer.Ordinal)
    {
        [PrefKeys.TotalCoins] = new(PreferenceKind.Int, 0, MaxCoins, (w, _) => w.DevelopmentBuild ? preloadingscene.TestModeCoins : preloadingscene.ReleaseCoins),
        [PrefKeys.LevelsUnlocked] = Int(1, MaxLevels, 1),
        [PrefKeys.AirStrikeCount] = Int(0, MaxItems, 2),
        [PrefKeys.MedicPackCount] = Int(0, MaxItems, 3),
        [PrefKeys.RocketCount] = Int(0, MaxItems, 3),
        [PrefKeys.GrenadeCount] = Int(0, MaxItems, 2),
        [PrefKeys.ShieldCount] = Int(0, MaxItems, 0),
        [PrefKeys.SavedMissiles] = Int(0, MaxItems, 0),
        [PrefKeys.WeaponSel1] = Int(1, MaxRifles, 1),
        [PrefKeys.CurrentWeapon] = Int(0, MaxRifles, null),
        [PrefKeys.GunGift] = Int(1, 2, 1),
        [PrefKeys.SoundValue] = Float(0f, 1f, 0.5f),
        [PrefKeys.MusicValue] = Float(0f, 1f, 0.5f),
        [PrefKeys.SenValue] = Float(0.1f, 2f, 1f),
        [PrefKeys.Music] = Words("yes", "no"),
        [PrefKeys.Sound] = Words("yes", "no"),
        [PrefKeys.MusicPref] = Int(0, 100, 2),
        [PrefKeys.SoundPref] = Int(0, 100, 2),
        [PrefKeys.LangInt] = Int(0, 1000, 1),
        [PrefKeys.LanguageSelected] = Int(0, 1000, 1),
        [PrefKeys.Tut] = Int(0, tutorial.Completed, 0),
        [PrefKeys.YesNoRateUs] = Int(-1, 1, 1),
        [PrefKeys.RateUsPressed] = Int(0, 1, 0),
        [PrefKeys.ShareUsPropmt] = Int(0, 1, null),
        [PrefKeys.VideoWatched] = Int(0, 1, 0),
        // Without a valid answer the consent question is asked again.
        [PrefKeys.PlayerConsent] = Int(0, 1, null),
        [PrefKeys.Consent] = Int(-1, 1, -1),
        // NaN is what the results write when no frame rate was sampled yet.
        [PrefKeys.LevelEndTotalFps] = Float(0f, 100_000f, 60f, nanAllowed: true),
        [PrefKeys.LevelStartCount] = Int(1, int.MaxValue, 1),
        [PrefKeys.AdmobAdCount] = Int(0, int.MaxValue, 1),
        [PrefKeys.VistarAdCount] = Int(0, int.MaxValue, 1),
        [PrefKeys.HomeAdCount] = Int(0, int.MaxValue, 1),
        [PrefKeys.RewardAdCount] = Int(0, int.MaxValue, 1),
        [PrefKeys.DevRel] = Int(0, 1, 0),
        [PrefKeys.FakeLoadingTimeFactor] = Float(0f, 1000f, 6f),
        [PrefKeys.Difficulty] = Int((int)Difficulty.Easy, (int)Difficulty.Hard, (int)Difficulty.Normal),
    };

    [GeneratedRegex(@"^(?:level_no_(?<n>[1-9][0-9]*)_fail_count|weapons_unlocked_(?<n>[1-9][0-9]*)|weapon_(?<n>[1-9][0-9]*)_(?:damage|clipsize|stability))$", RegexOptions.CultureInvariant)]
    private static partial Regex FamilyKey();

    private static readonly Rule FailCount = Int(0, int.MaxValue, 1);
    private static readonly Rule Upgrade = Int(0, MaxUpgradeLevel, 1);
    private static readonly Rule Owned = new(PreferenceKind.Int, 0, 1, (_, key) => key == PrefKeys.WeaponUnlocked(1) ? 1 : 0);

    private static Rule? RuleFor(string key)
    {
        if (Keys.TryGetValue(key, out var r)) return r;
        var m = FamilyKey().Match(key);
        if (!m.Success) return null;
        if (key.StartsWith(PrefKeys.LevelFailPrefix, StringComparison.Ordinal)) return FailCount;
        return key.StartsWith(PrefKeys.WeaponUnlockedPrefix, StringComparison.Ordinal) ? Owned : Upgrade;
    }

    /// <summary>Puts every saved key that is out of its range back to its first-run value; returns how many were.</summary>
    public static int Check(World world)
    {
        var prefs = world.Prefs;
        int repaired = 0;
        foreach (var key in prefs.Keys.ToArray())
        {
            var rule = RuleFor(key);
            if (rule == null || Valid(prefs, key, rule, out string shown)) continue;
            repaired++;
            var firstRun = rule.FirstRun(world, key);
            switch (firstRun)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
                default: prefs.DeleteKey(key); break;
            }
            string now = firstRun == null ? "removed" : "put back to its first-run value " + Show(firstRun);
            world.Log.Warning($"Saved value \"{key}\" ({shown}) is not one the game can use; it was {now}.");
        }
        return repaired;
    }

    private static bool Valid(PreferenceStore prefs, string key, Rule rule, out string shown)
    {
        var kind = prefs.KindOf(key);
        switch (kind)
        {
            case PreferenceKind.Int:
                int i = prefs.GetInt(key);
                shown = i.ToString(CultureInfo.InvariantCulture);
                return rule.Kind == PreferenceKind.Int && i >= rule.Min && i <= rule.Max;
            case PreferenceKind.Float:
                float f = prefs.GetFloat(key);
                shown = Show(f);
                if (rule.Kind != PreferenceKind.Float) return false;
                if (float.IsNaN(f)) return rule.NaNAllowed;
                return float.IsFinite(f) && f >= rule.Min && f <= rule.Max;
            default:
                string s = prefs.GetString(key);
                shown = "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"";
                return rule.Kind == PreferenceKind.String && (rule.Words == null || Array.IndexOf(rule.Words, s) >= 0);
        }
    }

    private static string Show(object value) => value switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Adds coins (or takes them, with a negative amount), staying within 0 and <see cref="MaxCoins"/>.</summary>
    public static int AddCoins(PreferenceStore prefs, int amount) => prefs.AddInt("total_coins", amount, 0, MaxCoins);

    /// <summary>Adds to an item count, staying within 0 and <see cref="MaxItems"/>.</summary>
    public static int AddItems(PreferenceStore prefs, string key, int amount) => prefs.AddInt(key, amount, 0, MaxItems);

    /// <summary>Adds to a counter (analytics, failures), stopping at the largest int instead of turning negative.</summary>
    public static int AddCount(PreferenceStore prefs, string key, int amount) => prefs.AddInt(key, amount, 0, int.MaxValue);
}
