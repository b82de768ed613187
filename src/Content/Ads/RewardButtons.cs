using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Game;

namespace Scopefall.Content.Ads;

/// <summary>The buttons that offer a rewarded video.</summary>
public static class RewardButtons
{
    /// <summary>The victory panel's "double the coins" button.</summary>
    public static reward_video_interface DoubleCoins(SceneObject panel, Vector2 position)
    {
        var button = UiKit.Button(panel, "double_coins_btn", "WATCH AD: 2x COINS", new Vector2(0.5f, 0.5f), position, new Vector2(320, 54), null, Theme.Safe, 22);
        var reward = button.Owner.Add(new reward_video_interface { is_double_coins = true });
        button.OnClick.Add(reward.double_coins_pressed);
        return reward;
    }
}
