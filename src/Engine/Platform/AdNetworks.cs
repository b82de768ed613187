namespace Scopefall.Engine;

/// <summary>
/// How the stand-in ad networks behave. Neither network can be reached from the desktop, so
/// they fill their placements themselves, with the game's own house adverts, after a delay and
/// at a rate that a developer can change to see the fallbacks.
/// </summary>
public sealed class AdSimSettings
{
    /// <summary>Share of load requests that are filled, 0 to 1.</summary>
    public float FillRate { get; set; } = 1f;
    /// <summary>Real seconds from a load request to its loaded or failed report.</summary>
    public float LatencySeconds { get; set; } = 0.6f;
    /// <summary>Seconds an interstitial stays on screen before its close button appears.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;
    /// <summary>Length of a rewarded video in seconds.</summary>
    public float RewardedLength { get; set; } = 8f;
}

public enum AdFormat { Banner, Interstitial, Rewarded, Native }

/// <summary>One request as a network receives it: its extras and registered test devices.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public List<string> TestDevices { get; } = new();
}

/// <summary>
/// A placement object of the stand-in networks: a banner view, an interstitial, a rewarded
/// video or a native-ad loader. Its events are raised on the main thread, from the frame.
/// </summary>
public sealed class SimAd
{
    internal SimAd(AdFormat format, string unitId, string network)
    {
        Format = format;
        UnitId = unitId;
        Network = network;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public string Network { get; }
    public bool IsLoaded { get; internal set; }
    public bool IsLoading { get; internal set; }
    /// <summary>A banner on screen, or a full-screen ad being watched.</summary>
    public bool IsShowing { get; internal set; }
    public bool Destroyed { get; internal set; }
    public AdRequest? LastRequest { get; internal set; }
    /// <summary>Which of the house adverts this fill shows (the view picks its picture from it).</summary>
    public int Creative { get; internal set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeavingApplication;
    public event Action? FailedToShow;
    public event Action? RewardEarned;
    /// <summary>Native ads only: the ad that arrived.</summary>
    public event Action<NativeAdData>? NativeLoaded;

    internal void RaiseLoaded() => Loaded?.Invoke();
    internal void RaiseFailed(string why) => FailedToLoad?.Invoke(why);
    internal void RaiseOpened() => Opened?.Invoke();
    internal void RaiseClosed() => Closed?.Invoke();
    internal void RaiseLeaving() => LeavingApplication?.Invoke();
    internal void RaiseFailedToShow() => FailedToShow?.Invoke();
    internal void RaiseReward() => RewardEarned?.Invoke();
    internal void RaiseNative(NativeAdData d) => NativeLoaded?.Invoke(d);
}

/// <summary>A native ad's parts; either picture may be missing, which the game must check.</summary>
public sealed record NativeAdData(string Headline, string Advertiser, string CallToAction, string? IconImage, string? AdChoicesImage, string Link);

/// <summary>A full-screen ad on screen: an interstitial or a rewarded video, from either network.</summary>
public sealed class FullScreenAd
{
    private readonly Action<FullScreenAd, bool> _closed;

    internal FullScreenAd(string network, string placement, AdFormat format, int creative, float closeDelay, float length, Action<FullScreenAd, bool> closed)
    {
        Network = network;
        Placement = placement;
        Format = format;
        Creative = creative;
        CloseDelay = closeDelay;
        Length = length;
        _closed = closed;
    }

    public string Network { get; }
    public string Placement { get; }
    public AdFormat Format { get; }
    public int Creative { get; }
    public float CloseDelay { get; }
    /// <summary>Rewarded videos: seconds to watch to the end.</summary>
    public float Length { get; }
    public float Elapsed { get; internal set; }
    /// <summary>A rewarded video that has been watched to its end.</summary>
    public bool Completed { get; internal set; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>A rewarded video can be closed at any time (forfeiting the reward); an interstitial after its delay.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Elapsed >= CloseDelay;
    public float SecondsLeft => Format == AdFormat.Rewarded ? MathF.Max(0f, Length - Elapsed) : MathF.Max(0f, CloseDelay - Elapsed);

    /// <summary>The player's close button (or the viewer clicking through).</summary>
    public bool Close(bool clickedThrough = false)
    {
        if (!IsOpen || (!CanClose && !clickedThrough)) return false;
        IsOpen = false;
        _closed(this, clickedThrough);
        return true;
    }
}

/// <summary>What both stand-in networks share: the random fill, latency and the one full-screen slot.</summary>
public abstract class SimAdNetwork
{
    private readonly List<(SimAd Ad, float Left, bool Fill)> _pending = new();
    private readonly Random _fill = new(7);
    protected readonly EngineLog Log;

    protected SimAdNetwork(EngineLog log, AdSimSettings settings, string name)
    {
        Log = log;
        Settings = settings;
        Name = name;
    }

    public string Name { get; }
    public AdSimSettings Settings { get; }
    public bool Initialized { get; protected set; }
    /// <summary>The full-screen ad this network has on screen, if any.</summary>
    public FullScreenAd? Current { get; protected set; }
    public int Requests { get; private set; }
    public const int HouseCreatives = 4;

    protected void Request(SimAd ad)
    {
        Requests++;
        ad.IsLoading = true;
        ad.IsLoaded = false;
        bool fill = Settings.FillRate >= 1f || _fill.NextDouble() < Settings.FillRate;
        _pending.RemoveAll(p => p.Ad == ad);
        _pending.Add((ad, MathF.Max(0f, Settings.LatencySeconds), fill));
    }

    protected void CancelPending(SimAd ad) => _pending.RemoveAll(p => p.Ad == ad);

    /// <summary>Runs pending loads and the time of the ad on screen; called once per frame with real time.</summary>
    internal virtual void Tick(float realDt)
    {
        if (Current is { IsOpen: true } cur)
        {
            cur.Elapsed += realDt;
            if (cur.Format == AdFormat.Rewarded && !cur.Completed && cur.Elapsed >= cur.Length)
            {
                cur.Completed = true;
                OnRewardedCompleted(cur);
            }
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            p.Left -= realDt;
            _pending[i] = p;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Left > 0f) continue;
            _pending.RemoveAt(i--);
            p.Ad.IsLoading = false;
            if (p.Ad.Destroyed) continue;
            if (p.Fill)
            {
                p.Ad.IsLoaded = true;
                p.Ad.Creative = _fill.Next(HouseCreatives);
                OnFilled(p.Ad);
            }
            else
            {
                p.Ad.IsLoaded = false;
                OnNoFill(p.Ad);
            }
        }
    }

    protected abstract void OnFilled(SimAd ad);
    protected abstract void OnNoFill(SimAd ad);
    protected virtual void OnRewardedCompleted(FullScreenAd ad) { }

    protected FullScreenAd Open(string placement, AdFormat format, int creative, Action<FullScreenAd, bool> closed)
    {
        // A second full-screen ad never stacks on one already open: the open one is closed first.
        if (Current is { IsOpen: true } old) old.Close(clickedThrough: true);
        Current = new FullScreenAd(Name, placement, format, creative, Settings.InterstitialCloseDelay, Settings.RewardedLength, closed);
        return Current;
    }
}

/// <summary>
/// The AdMob client as the game sees it, served by a stand-in that fills from the game's house
/// adverts: banners at the bottom of the screen, interstitials, one rewarded video and native ads.
/// </summary>
public sealed class AdMobClient : SimAdNetwork
{
    private readonly List<SimAd> _banners = new();
    private SimAd? _current;

    public AdMobClient(EngineLog log, AdSimSettings settings) : base(log, settings, "AdMob") { }

    public IReadOnlyList<SimAd> Banners => _banners;
    /// <summary>The banner on screen, if any.</summary>
    public SimAd? ShowingBanner => _banners.LastOrDefault(b => b.IsShowing && !b.Destroyed);

    public void Initialize(Action? onComplete)
    {
        Initialized = true;
        Log.Info("AdMob stand-in initialised");
        onComplete?.Invoke();
    }

    public SimAd CreateBanner(string unitId)
    {
        _banners.RemoveAll(b => b.Destroyed || !b.IsShowing && !b.IsLoading);
        var b = new SimAd(AdFormat.Banner, unitId, Name);
        _banners.Add(b);
        return b;
    }

    public SimAd CreateInterstitial(string unitId) => new(AdFormat.Interstitial, unitId, Name);
    public SimAd CreateRewarded(string unitId) => new(AdFormat.Rewarded, unitId, Name);
    public SimAd CreateNativeLoader(string unitId) => new(AdFormat.Native, unitId, Name);

    public void Load(SimAd ad, AdRequest request)
    {
        ad.LastRequest = request;
        Request(ad);
    }

    public void HideBanner(SimAd banner)
    {
        banner.IsShowing = false;
        CancelPending(banner);
        banner.IsLoading = false;
    }

    /// <summary>Shows a loaded interstitial or rewarded video; a used ad must be loaded again.</summary>
    public bool Show(SimAd ad)
    {
        if (!ad.IsLoaded || ad.Format is not (AdFormat.Interstitial or AdFormat.Rewarded))
        {
            ad.RaiseFailedToShow();
            return false;
        }
        ad.IsLoaded = false;
        ad.IsShowing = true;
        var open = Open(ad.UnitId, ad.Format, ad.Creative, (shown, clicked) =>
        {
            ad.IsShowing = false;
            if (clicked) ad.RaiseLeaving();
            ad.RaiseClosed();
        });
        _current = ad;
        Log.Info($"AdMob stand-in shows {ad.Format} {ad.UnitId}");
        ad.RaiseOpened();
        return open.IsOpen;
    }

    protected override void OnRewardedCompleted(FullScreenAd ad)
    {
        if (_current is { Format: AdFormat.Rewarded } r) r.RaiseReward();
    }

    protected override void OnFilled(SimAd ad)
    {
        if (ad.Format == AdFormat.Banner) ad.IsShowing = true;
        if (ad.Format == AdFormat.Native)
        {
            ad.IsLoaded = false;
            ad.RaiseNative(HouseNative(ad.Creative));
            return;
        }
        ad.RaiseLoaded();
    }

    protected override void OnNoFill(SimAd ad)
    {
        if (ad.Format == AdFormat.Banner) ad.IsShowing = false;
        ad.RaiseFailed("No fill");
    }

    /// <summary>The house native ads; two of the four lack a picture, as real fills sometimes do.</summary>
    public static NativeAdData HouseNative(int creative) => creative switch
    {
        0 => new("Hold the ridge", "Scopefall", "PLAY NOW", "rifle1", "lock", "https://scopefall.games/?id=games.scopefall.desktop"),
        1 => new("Four rifles, one post", "Scopefall", "UPGRADE", "rifle3", "lock", "https://scopefall.games/?id=games.scopefall.desktop"),
        2 => new("Call in the air strike", "Scopefall", "PLAY", "airstrike", null, "https://scopefall.games/?id=games.scopefall.desktop"),
        _ => new("Medic kits in the store", "Scopefall", "OPEN", null, "lock", "https://scopefall.games/?id=games.scopefall.desktop"),
    };
}

public enum VideoResult { Failed, Skipped, Finished }

/// <summary>What the second network tells its listener.</summary>
public interface IVideoAdListener
{
    void OnReady(string placement) { }
    void OnError(string message) { }
    void OnStart(string placement) { }
    void OnFinish(string placement, VideoResult result);
}

/// <summary>
/// The second video-ad network's client as the game sees it: placements by name that become
/// ready after initialisation and again after each show, the finish result, and metadata
/// (consent among it). Served by the house-advert stand-in.
/// </summary>
public sealed class VideoAdNetworkClient : SimAdNetwork
{
    private readonly Dictionary<string, string> _meta = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SimAd> _placements = new(StringComparer.Ordinal);
    private readonly List<IVideoAdListener> _listeners = new();

    public VideoAdNetworkClient(EngineLog log, AdSimSettings settings) : base(log, settings, "Vistar") { }

    public IReadOnlyDictionary<string, string> MetaData => _meta;
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    /// <summary>Placements whose videos count as rewarded (the others are skippable interstitials).</summary>
    public HashSet<string> RewardedPlacements { get; } = new(StringComparer.Ordinal);

    /// <summary>Stores one metadata value under "category.key".</summary>
    public void SetMetaData(string category, string key, string value)
    {
        _meta[category + "." + key] = value;
        Log.Info($"Video network metadata {category}.{key} = {value}");
    }

    public string? GetMetaData(string category, string key) => _meta.TryGetValue(category + "." + key, out var v) ? v : null;

    public void AddListener(IVideoAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdListener listener) => _listeners.Remove(listener);

    /// <summary>Starts the network; every placement named is fetched at once.</summary>
    public void Initialize(string gameId, bool testMode, IEnumerable<string> placements)
    {
        GameId = gameId;
        TestMode = testMode;
        Initialized = true;
        Log.Info($"Video network stand-in initialised (game '{gameId}', test mode {testMode})");
        foreach (var p in placements) Fetch(p);
    }

    private void Fetch(string placement)
    {
        if (!_placements.TryGetValue(placement, out var ad))
            _placements[placement] = ad = new SimAd(RewardedPlacements.Contains(placement) ? AdFormat.Rewarded : AdFormat.Interstitial, placement, Name);
        Request(ad);
    }

    public bool IsReady(string placement) => Initialized && _placements.TryGetValue(placement, out var ad) && ad.IsLoaded;

    public bool Show(string placement)
    {
        if (!IsReady(placement))
        {
            foreach (var l in _listeners.ToArray()) l.OnError("placement " + placement + " is not ready");
            return false;
        }
        var ad = _placements[placement];
        ad.IsLoaded = false;
        ad.IsShowing = true;
        Open(placement, ad.Format, ad.Creative, (shown, clicked) =>
        {
            ad.IsShowing = false;
            // An interstitial watched until it may be closed counts as finished; a rewarded
            // video only when it ran to its end.
            var result = shown.Format == AdFormat.Rewarded
                ? (shown.Completed ? VideoResult.Finished : VideoResult.Skipped)
                : VideoResult.Finished;
            foreach (var l in _listeners.ToArray()) l.OnFinish(placement, result);
            Fetch(placement);
        });
        Log.Info($"Video network stand-in shows {placement}");
        foreach (var l in _listeners.ToArray()) l.OnStart(placement);
        return true;
    }

    protected override void OnFilled(SimAd ad)
    {
        foreach (var l in _listeners.ToArray()) l.OnReady(ad.UnitId);
    }

    protected override void OnNoFill(SimAd ad)
    {
        foreach (var l in _listeners.ToArray()) l.OnError("no fill for " + ad.UnitId);
        // The real network retries on its own; so does the stand-in, a little later.
        _retry.Add((ad.UnitId, 10f));
    }

    private readonly List<(string Placement, float Left)> _retry = new();

    internal override void Tick(float realDt)
    {
        base.Tick(realDt);
        for (int i = 0; i < _retry.Count; i++)
        {
            var r = _retry[i];
            r.Left -= realDt;
            if (r.Left > 0f) { _retry[i] = r; continue; }
            _retry.RemoveAt(i--);
            Fetch(r.Placement);
        }
    }
}
