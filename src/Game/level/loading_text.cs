using System.Collections;
using System.Globalization;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The loading panel: loads a scene in the background with activation held, runs a bar and a
/// percentage to 99%, holds "99%" for a few frames, then shows "100%" and lets the scene in.
/// It counts frames, not game time, because the senders often freeze the game first.
/// </summary>
public sealed class loading_text : Component
{
    public UiText? loading_string;
    public SceneObject?[] objs = Array.Empty<SceneObject?>();
    public UiText? percentage_loaded;
    public UiImage? loading_bar, loading_bar_bg;
    public int changer;
    public int looper;
    public bool loaded;
    public bool next_pressed;
    /// <summary>Frames spent at "99%"; kept for the panel's life.</summary>
    public int counter;
    public SceneObject? ads_obj;

    /// <summary>Frames the finished load shows "99%" before it lets the scene in.</summary>
    public const int HoldFrames = 15;
    /// <summary>Frames between two steps of the dots.</summary>
    public const int DotFrames = 8;
    /// <summary>Where a held load's progress stops.</summary>
    public const float HeldProgress = 0.9f;

    protected override void OnEnable()
    {
        loaded = false;
        foreach (var o in objs) o?.SetActive(false);
    }

    protected override void Start() => ads_obj = World.FindWithTag("ads_obj");

    protected override void Update()
    {
        looper++;
        if (looper < DotFrames) return;
        changer++;
        looper = 0;
        if (loading_string == null) return;
        loading_string.Text = loaded ? " ..." : (changer % 3) switch
        {
            0 => " ...",
            1 => " .",
            _ => " ..",
        };
    }

    public void start_loading(string scene_name)
    {
        // A second press while loading asks for another scene; the later one wins.
        StopSequence(nameof(AsynchronousLoad));
        StartSequence(nameof(AsynchronousLoad), AsynchronousLoad(scene_name), SequenceClock.Frames);
    }

    public void start_loading_loaded() => start_loading(World.Scenes.Active.Name);

    public void onlick_next_pressed()
    {
        if (loaded) next_pressed = true;
    }

    public void Hide_Banner() => AdCalls.Hide_Banner(ads_obj);

    private IEnumerator AsynchronousLoad(string scene_name)
    {
        yield return null;
        var load = World.Scenes.LoadAsync(scene_name);
        // An unknown scene is already logged by the scene manager; there is nothing to wait for.
        if (load == null) yield break;
        load.AllowSceneActivation = false;
        while (!load.IsDone && !loaded)
        {
            float p = load.Progress;
            Fill(p);
            int n = Percent(p);
            if (p >= 0.75f)
            {
                // The cross-promotion banner watcher would bring a banner back over the panel.
                SendMessage(nameof(BannerHandlerScript.stop_banner_check), SendOptions.DontRequireReceiver);
                // The watcher lives on the ads object in these scenes.
                ads_obj?.SendMessage(nameof(BannerHandlerScript.stop_banner_check), SendOptions.DontRequireReceiver);
                Hide_Banner();
            }
            if (p != HeldProgress) SetPercent(n.ToString(CultureInfo.InvariantCulture) + "%");
            if (p == HeldProgress && counter >= HoldFrames)
            {
                loaded = true;
                SetPercent("100%");
                Fill(1f);
                load.AllowSceneActivation = true;
                yield break;
            }
            if (p == HeldProgress)
            {
                Fill(0.98f);
                counter++;
                SetPercent("99%");
            }
            yield return null;
        }
    }

    /// <summary>The whole percent of the way to the held point. A hair of slack keeps float noise from showing 49 for 50.</summary>
    public static int Percent(float progress)
    {
        double share = Math.Clamp(progress / (double)HeldProgress, 0.0, 1.0);
        return (int)Math.Floor(share * 100.0 + 1e-4);
    }

    private void Fill(float amount)
    {
        if (loading_bar != null) loading_bar.FillAmount = amount;
        if (loading_bar_bg != null) loading_bar_bg.FillAmount = amount;
    }

    private void SetPercent(string text)
    {
        if (percentage_loaded != null) percentage_loaded.Text = text;
    }
}
