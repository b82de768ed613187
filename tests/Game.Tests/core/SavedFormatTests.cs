/*
 * Tests how SavedFormat treats a preference store holding bad, good or unknown values, and how its
 * additions behave at their limits. The theory plants one bad value through Store, runs
 * SavedFormat.Check once on the world, then reads the result back from the same store and the
 * world's log. The second test runs the same check over acceptable values and expects no resets
 * and no log lines. The last needs no world, since the Add methods take the store directly.
 */
using Scopefall.Engine;

namespace Scopefall.Game.Tests.core;

/// <summary>A saved file is the player's and may hold anything; the game takes only what it can use.</summary>
public class SavedFormatTests
{
    /// <summary>
    /// Picks the setter Store uses, so a row can also save a key under the wrong type, such as
    /// "difficulty" as text.
    /// </summary>
    public enum Kind { Int, Float, Text }

    [Theory]
    // key, kind, saved, development build, what the game reads afterwards (null: the key is gone)
    [InlineData("total_coins", Kind.Int, "-5", false, "10")]
    [InlineData("total_coins", Kind.Int, "2147483647", false, "10")]
    [InlineData("total_coins", Kind.Int, "-1", true, "999999")]
    [InlineData("total_coins", Kind.Text, "lots", false, "10")]
    [InlineData("levels_unlocked", Kind.Int, "-7", false, "1")]
    [InlineData("levels_unlocked", Kind.Int, "2000000000", false, "1")]
    [InlineData("levels_unlocked", Kind.Int, "0", false, "1")]
    [InlineData("rocket_count", Kind.Int, "-3", false, "3")]
    [InlineData("weapon_sel_1", Kind.Int, "0", false, "1")]
    [InlineData("weapons_unlocked_1", Kind.Int, "7", false, "1")]
    [InlineData("weapons_unlocked_3", Kind.Int, "-1", false, "0")]
    [InlineData("weapon_2_damage", Kind.Int, "-4", false, "1")]
    [InlineData("level_no_3_fail_count", Kind.Int, "-2", false, "1")]
    [InlineData("tut", Kind.Int, "99", false, "0")]
    [InlineData("sound_value", Kind.Float, "NaN", false, "0.5")]
    [InlineData("music_value", Kind.Float, "Infinity", false, "0.5")]
    [InlineData("music_value", Kind.Float, "-Infinity", false, "0.5")]
    [InlineData("sen_value", Kind.Float, "1e400", false, "1")]
    // NaN means "not measured yet" for this key; infinity never does.
    [InlineData("level_end_total_fps", Kind.Float, "Infinity", false, "60.0")]
    [InlineData("level_end_total_fps", Kind.Float, "-Infinity", false, "60.0")]
    [InlineData("sen_value", Kind.Float, "0", false, "1")]
    [InlineData("sound_value", Kind.Int, "1", false, "0.5")]
    [InlineData("PlayerConsent", Kind.Int, "5", false, null)]
    [InlineData("Music", Kind.Text, "maybe", false, null)]
    [InlineData("difficulty", Kind.Int, "3", false, "1")]
    [InlineData("difficulty", Kind.Int, "-1", false, "1")]
    [InlineData("difficulty", Kind.Text, "hard", false, "1")]
    public void A_value_out_of_its_range_goes_back_to_its_first_run_value_with_a_line_naming_the_key(string key, Kind kind, string saved, bool dev, string? expected)
    {
        // The build flag changes the fallback: bad coins go back to 10 normally, but to 999999 in
        // a development build.
        var w = GameFixture.NewWorld(dev);
        var p = w.Prefs;
        // A bystander key: the check must neither count it nor change it.
        p.SetInt("untouched", 5);
        Store(p, key, kind, saved);
        Assert.Equal(1, SavedFormat.Check(w));
        // The getter must match the restored type. A dot or a "_value" key means float, so
        // level_end_total_fps needs "60.0"; a plain "60" would be read with GetInt.
        if (expected == null) Assert.False(p.HasKey(key));
        else if (expected.Contains('.') || key.EndsWith("_value")) Assert.Equal(float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), p.GetFloat(key));
        else Assert.Equal(int.Parse(expected), p.GetInt(key));
        // The closing quote in the prefix stops a longer key with the same beginning from
        // matching.
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Saved value \"{key}\""));
        Assert.Equal(5, p.GetInt("untouched"));
    }

    private static void Store(PreferenceStore p, string key, Kind kind, string saved)
    {
        // The invariant culture keeps parsing independent of the machine's locale. In modern .NET
        // "1e400" parses to infinity instead of throwing, so that row reaches the check as a
        // non-finite float.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (kind)
        {
            case Kind.Int: p.SetInt(key, int.Parse(saved, inv)); break;
            case Kind.Float: p.SetFloat(key, float.Parse(saved, inv)); break;
            default: p.SetString(key, saved); break;
        }
    }

    [Fact]
    public void Values_in_range_and_keys_the_game_does_not_know_are_left_alone()
    {
        var w = GameFixture.NewWorld();
        var p = w.Prefs;
        // The upper bound itself is allowed; only larger amounts are reset.
        p.SetInt("total_coins", SavedFormat.MaxCoins);
        p.SetInt("levels_unlocked", 5);
        // Zero is valid for sound_value, though the theory shows it reset for sen_value.
        p.SetFloat("sound_value", 0f);
        p.SetFloat("sen_value", 2f);
        // Written by the results before any frame rate was sampled.
        p.SetFloat("level_end_total_fps", float.NaN);
        p.SetString("Music", "yes");
        p.SetInt("HeliCutSceneDone", 1);
        // Infinity is rejected under known float keys, so a count of 0 shows that unknown keys are
        // not judged.
        p.SetFloat("someone_elses_key", float.PositiveInfinity);
        Assert.Equal(0, SavedFormat.Check(w));
        Assert.Equal(SavedFormat.MaxCoins, p.GetInt("total_coins"));
        Assert.True(float.IsNaN(p.GetFloat("level_end_total_fps")));
        Assert.Empty(w.Log.Lines);
    }

    [Fact]
    public void Coin_and_item_additions_stop_at_their_bounds()
    {
        var p = PreferenceStore.InMemory();
        // Ten below the limit plus 1000 would overshoot by 990; the result stops at MaxCoins.
        p.SetInt("total_coins", SavedFormat.MaxCoins - 10);
        Assert.Equal(SavedFormat.MaxCoins, SavedFormat.AddCoins(p, 1000));
        p.SetInt("rocket_count", SavedFormat.MaxItems);
        Assert.Equal(SavedFormat.MaxItems, SavedFormat.AddItems(p, "rocket_count", 5));
        // A plain int sum here would wrap to a negative number; the counter must stay at
        // int.MaxValue.
        p.SetInt("Admob_ad_count", int.MaxValue - 1);
        Assert.Equal(int.MaxValue, SavedFormat.AddCount(p, "Admob_ad_count", 10));
    }
}
