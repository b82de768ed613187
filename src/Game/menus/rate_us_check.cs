using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A button that asks for a rating, or, once the player has said no to rating, offers the
/// maker's other games instead.
/// </summary>
public sealed class rate_us_check : Component
{
    public const string RateUsText = "RATE US";
    public const string MoreGamesText = "MORE GAMES";

    public UiText? text;
    public UiImage? icon;
    public string? rate_us, more_Games;

    protected override void Start() => Do_Rate_Us_Things();

    protected override void OnEnable() => Do_Rate_Us_Things();

    public void Do_Rate_Us_Things()
    {
        text = Owner.FindChild("label")?.GetComponent<UiText>() ?? Owner.GetComponentInChildren<UiText>(includeInactive: true);
        var button = GetComponent<UiButton>();
        bool rate = Prefs.GetInt(PrefKeys.YesNoRateUs) != 0;
        if (text != null) text.Text = Label(rate ? RateUsText : MoreGamesText);
        if (button != null)
        {
            button.OnClick.RemoveAll();
            button.OnClick.Add(call_listner);
        }
        if (!rate && icon != null) icon.Sprite = more_Games;
    }

    private static string Label(string key)
    {
        var m = Language_Changer_Manager.instance;
        return m != null && m.Owner != null ? m.GetText(key) : key;
    }

    /// <summary>The click; the answer is read now, so a "no" given since the set-up counts.</summary>
    public void call_listner()
    {
        World.Platform.OpenUrl(Prefs.GetInt(PrefKeys.YesNoRateUs) != 0 ? link_holder.rate_us_link : link_holder.more_games_link);
    }
}
