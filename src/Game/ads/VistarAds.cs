using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The second video network's side of the ad manager: readiness by placement and finished videos.</summary>
public sealed class VistarAds : Component, IVideoAdListener
{
    public bool TestingMode;
    public string GameId = "scopefall-desktop";
    public string InitPlacementId_MainMenu = "MainMenuInstAd";
    public string InitPlacementId_LevelStart = "LevelStartInstAd";
    public string InitPlacementId_GameEnd = "video";
    public string RewardVideoPlacementId_LevelEnd = "LevelEndRewardVideo";
    public string RewardVideoPlacementId_NotEnoughCoins = "AddCoinsRewardVideo";

    private VideoAdNetworkClient Client => World.Platform.VideoNetwork;

    public void InitializeVistarAds()
    {
        TestingMode = World.DevelopmentBuild;
        Client.RewardedPlacements.Add(RewardVideoPlacementId_LevelEnd);
        Client.RewardedPlacements.Add(RewardVideoPlacementId_NotEnoughCoins);
        Client.AddListener(this);
        Client.Initialize(GameId, TestingMode, new[]
        {
            InitPlacementId_MainMenu, InitPlacementId_LevelStart, InitPlacementId_GameEnd,
            RewardVideoPlacementId_LevelEnd, RewardVideoPlacementId_NotEnoughCoins,
        });
    }

    public bool IsPlacementReady(string placement) => Client.IsReady(placement);
    public void ShowPlacement(string placement) => Client.Show(placement);

    public void OnFinish(string placement, VideoResult result)
    {
        if (Owner.IsDestroyed) return;
        var m = GetComponent<AdManager>();
        if (m == null) return;
        // Only a rewarded placement pays out: an interstitial watched to its end while a button
        // still waited would otherwise grant that button's reward for free.
        if (!Client.RewardedPlacements.Contains(placement)) return;
        if (result == VideoResult.Finished) m.reward_earned();
        else m.reward_forfeited();
    }

    protected override void OnDestroy() => Client.RemoveListener(this);
}
