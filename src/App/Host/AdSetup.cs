using System.Globalization;
using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>Points the ad, web and analytics stand-ins at the data folder and the promotion server.</summary>
internal static class AdSetup
{
    public static void Configure(World world, Uri? promoServer, string dataDir, bool dev)
    {
        var p = world.Platform;
        p.Analytics.UseFolder(dataDir);
        p.PromoServer = promoServer;
        if (promoServer != null) world.Log.Info("Cross-promotion server: " + promoServer);
        if (!dev) return;
        // Development settings: how often the stand-in networks fill and how long they take,
        // to see the fallbacks (SCOPEFALL_AD_FILL=0 sends every request to the cross-promotion).
        if (Read("SCOPEFALL_AD_FILL") is float fill) p.AdSettings.FillRate = Math.Clamp(fill, 0f, 1f);
        if (Read("SCOPEFALL_AD_LATENCY") is float latency) p.AdSettings.LatencySeconds = Math.Clamp(latency, 0f, 60f);
        if (Read("SCOPEFALL_AD_VIDEO_SECONDS") is float length) p.AdSettings.RewardedLength = Math.Clamp(length, 1f, 120f);
        world.Log.Info($"Ad stand-ins: fill {p.AdSettings.FillRate:0.##}, latency {p.AdSettings.LatencySeconds:0.##} s, video {p.AdSettings.RewardedLength:0.#} s");
    }

    private static float? Read(string name) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;
}
