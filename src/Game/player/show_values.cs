/*
 * Reads the count chosen by type from the preference store, keeps it in a public field and writes
 * it to the text. It refreshes on Awake, OnEnable and Start only, so code that changes a stored
 * count while the text is on screen must call show() itself. Stars have no single stored count and
 * are added up from three strings.
 */
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

public enum value_type { coins = 0, stars = 1, medic = 2, airstrike = 3, rocket = 4 }

/// <summary>Shows one stored count (coins, medic kits, air strikes, rockets or stars) in a text.</summary>
public sealed class show_values : Component
{
    public value_type type;
    public int coins_count, medic, airstrike, rocket;
    public UiText? text;
    public int total_str;

    protected override void Awake() => show();
    protected override void OnEnable() => show();
    protected override void Start() => show();

    public void show()
    {
        switch (type)
        {
            case value_type.coins: coins_count = Prefs.GetInt(PrefKeys.TotalCoins); Write(coins_count); break;
            case value_type.medic: medic = Prefs.GetInt(PrefKeys.MedicPackCount); Write(medic); break;
            case value_type.airstrike: airstrike = Prefs.GetInt(PrefKeys.AirStrikeCount); Write(airstrike); break;
            case value_type.rocket: rocket = Prefs.GetInt(PrefKeys.RocketCount); Write(rocket); break;
            case value_type.stars: total_str = StarTotal(); Write(total_str); break;
            default: Log.Info("select your type"); break;
        }
    }

    /// <summary>Digits 1 to 30 of each star string, added up; a short or missing string adds what it has.</summary>
    private int StarTotal()
    {
        int sum = 0;
        foreach (var key in new[] { "stars_value1", "stars_value2", "stars_value3" })
        {
            var s = Prefs.GetString(key);
            // Index 0 is skipped and the length check ends short strings early: "0123" gives 1 + 2
            // + 3 = 6.
            for (int i = 1; i <= 30 && i < s.Length; i++)
                if (char.IsAsciiDigit(s[i])) sum += s[i] - '0';
        }
        return sum;
    }

    private void Write(int n)
    {
        // Without a text the count field is still updated.
        if (text != null) text.Text = NumberText.Of(n);
    }
}
