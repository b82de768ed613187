using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The failure panel's advice, fitted to what the player has: a medic kit or an air strike in
/// hand is named first; a player who can afford a medic kit is sent to stock up; one who cannot
/// is offered the free-coins video (or, with no video to hand, told how to earn more) rather
/// than a store they cannot pay.
/// </summary>
public sealed class failure_advice : Component
{
    public const string UseKits = "You were taken down.\nUse your medic kits before your health runs out.";
    public const string UseStrike = "You were taken down.\nCall in your air strike when the soldiers close in.";
    public const string StockUp = "You were taken down.\nStock up on medic kits and try again.";
    public const string WatchForCoins = "You were taken down.\nWatch a video for free coins, then stock up.";
    public const string EarnCoins = "You were taken down.\nAim for the head: head shots pay extra coins.";

    /// <summary>How often the advice is looked at again while the panel shows (coins from the video change it), in frames.</summary>
    public const int RecheckFrames = 30;

    public UiText? advice;
    /// <summary>The free-coins video button, shown only with <see cref="WatchForCoins"/>.</summary>
    public SceneObject? free_coins_offer;
    /// <summary>The cheapest medic kit pack in the store.</summary>
    public int medic_kit_price = 100;
    /// <summary>The advice shown now (its English key).</summary>
    public string shown = "";

    private int _frames;

    /// <summary>The advice for a player with these coins and items.</summary>
    public static string AdviceFor(int coins, int medicKits, int airStrikes, int kitPrice, bool videoReady)
    {
        if (medicKits > 0) return UseKits;
        if (airStrikes > 0) return UseStrike;
        if (coins >= kitPrice) return StockUp;
        return videoReady ? WatchForCoins : EarnCoins;
    }

    protected override void OnEnable()
    {
        _frames = 0;
        Choose();
        free_coins_offer?.SetActive(shown == WatchForCoins);
    }

    protected override void Update()
    {
        if (++_frames < RecheckFrames) return;
        _frames = 0;
        Choose();
        // The offer goes once it is no longer the advice; a pressed one stays hidden.
        if (shown != WatchForCoins) free_coins_offer?.SetActive(false);
    }

    private void Choose()
    {
        bool ready = World.FindWithTag("ads_obj")?.GetComponent<AdManager>()?.IsRewardedVideiLoaded_NotEnoughCoins() == true;
        var text = AdviceFor(Prefs.GetInt(PrefKeys.TotalCoins), Prefs.GetInt(PrefKeys.MedicPackCount), Prefs.GetInt(PrefKeys.AirStrikeCount), medic_kit_price, ready);
        if (text == shown) return;
        shown = text;
        if (advice == null) return;
        LabelKey.Set(advice, text);
    }
}
