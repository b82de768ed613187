using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Ads;

/// <summary>The buttons that offer a rewarded video.</summary>
public static class RewardButtons
{
    /// <summary>Coins a free-coins video pays.</summary>
    public const int FreeCoinsAmount = 100;
    /// <summary>Rockets a get-ammo video pays: as many as the smallest rocket pack.</summary>
    public const int AmmoAmount = 2;

    public const string UnlockLevelPattern = "WATCH AD: UNLOCK LEVEL {0}";

    /// <summary>The victory panel's "double the coins" button.</summary>
    public static reward_video_interface DoubleCoins(SceneObject panel, Vector2 position)
    {
        var button = UiKit.Button(panel, "double_coins_btn", "WATCH AD: 2x COINS", new Vector2(0.5f, 0.5f), position, new Vector2(320, 54), null, Theme.Safe, 22);
        var reward = button.Owner.Add(new reward_video_interface { is_double_coins = true });
        button.OnClick.Add(reward.double_coins_pressed);
        return reward;
    }

    /// <summary>
    /// The not-enough-coins panel's free coins: the coins panel shows what the video paid and
    /// covers the panel until its OK.
    /// </summary>
    public static reward_video_interface FreeCoins(SceneObject panel, Vector2 anchor, Vector2 position, Vector2 size, SceneObject coinsPanel, UiText coinsText)
    {
        var button = UiKit.Button(panel, "free_coins_btn", "WATCH AD: FREE COINS", anchor, position, size, null, Theme.Safe, 24);
        var reward = button.Owner.Add(new reward_video_interface
        {
            is_any_panel_to_enable = true,
            how_much_coins_to_give = FreeCoinsAmount,
            panel_to_enable_for_reward = coinsPanel,
            coins_text = coinsText,
        });
        button.OnClick.Add(reward.double_coins_pressed);
        Offer(panel, button.Owner);
        return reward;
    }

    /// <summary>
    /// The failure panel's free coins, offered to a player too short of coins for a medic kit:
    /// the coins go straight to the purse and the panel's advice moves on to the store.
    /// </summary>
    public static reward_video_interface FailureFreeCoins(SceneObject panel, Vector2 position)
    {
        var button = UiKit.Button(panel, "free_coins_btn", "WATCH AD: FREE COINS", new Vector2(0.5f, 0.5f), position, new Vector2(380, 56), null, Theme.Safe, 24);
        var reward = button.Owner.Add(new reward_video_interface { is_any_panel_to_enable = true, how_much_coins_to_give = FreeCoinsAmount });
        button.OnClick.Add(reward.double_coins_pressed);
        button.Owner.SetActive(false);
        return reward;
    }

    /// <summary>
    /// The level panel's unlock: the next locked level opens, the panel that says so covers the
    /// level panel, and the level panel shows the new level when it comes back.
    /// </summary>
    public static reward_video_interface UnlockLevel(SceneObject panel, Vector2 anchor, Vector2 position, Vector2 size, SceneObject levelSelection,
        SceneObject unlockedPanel, Func<int> levelsAvailable)
    {
        var button = UiKit.Button(panel, "unlock_level_btn", "", anchor, position, size, null, Theme.Safe, 24);
        var label = button.Owner.FindChild("label")!.GetComponent<UiText>()!;
        var reward = button.Owner.Add(new reward_video_interface
        {
            IsUnlockLevels = true,
            LevelSelection = levelSelection,
            panel_to_enable_for_reward = unlockedPanel,
        });
        button.OnClick.Add(reward.double_coins_pressed);
        Offer(panel, button.Owner, () =>
        {
            int next = panel.World.Prefs.GetInt(PrefKeys.LevelsUnlocked) + 1;
            label.Text = Language_Changer_Manager.Format(UnlockLevelPattern, next);
            return next <= levelsAvailable();
        });
        return reward;
    }

    /// <summary>A locked rifle's unlock: the rifle becomes owned and current.</summary>
    public static reward_video_interface UnlockRifle(SceneObject lockedView, Vector2 anchor, Vector2 position, Vector2 size, int rifle)
    {
        var button = UiKit.Button(lockedView, "unlock_rifle_btn", "WATCH AD: UNLOCK", anchor, position, size, null, Theme.Safe, 24);
        var reward = button.Owner.Add(new reward_video_interface { IsUnlockCarsOrWeapons = true, num = rifle });
        button.OnClick.Add(reward.double_coins_pressed);
        Offer(lockedView, button.Owner);
        return reward;
    }

    /// <summary>
    /// The out-of-rockets hint's strip with the get-ammo button; the strip goes when no video is
    /// ready and comes back each time the hint shows.
    /// </summary>
    public static reward_video_interface GetAmmo(SceneObject hint, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var strip = UiKit.Element(hint, "get_ammo_strip", anchor, position, size);
        var button = UiKit.Button(strip, "get_ammo_btn", "WATCH AD: +" + AmmoAmount + " ROCKETS", new Vector2(0.5f, 0.5f), Vector2.Zero, size, null, Theme.Safe, 22);
        var reward = button.Owner.Add(new reward_video_interface { IsGetAmmoButton = true, PanelToOffAfterAd_GetAmmo = strip, ammo_to_give = AmmoAmount });
        button.OnClick.Add(reward.double_coins_pressed);
        Offer(hint, strip);
        return reward;
    }

    /// <summary>Shows the offer again each time its panel opens (a button hides itself when pressed).</summary>
    private static void Offer(SceneObject panel, SceneObject offer, Func<bool>? when = null) =>
        panel.Add(new RewardOffer { offer = offer, when = when });
}

/// <summary>
/// On a panel that holds a rewarded-video button: each time the panel shows, the button shows
/// again when its reward is still to be had (a pressed button stays hidden until then).
/// </summary>
public sealed class RewardOffer : Component
{
    public SceneObject? offer;
    public Func<bool>? when;

    protected override void OnEnable() => offer?.SetActive(when?.Invoke() ?? true);
}
