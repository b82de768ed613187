using System.Globalization;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// Samples the frame rate once per interval. The process-wide sum and count outlive scenes so
/// the results can store the run's average for the level optimiser.
/// </summary>
public sealed class HUDFPS : Component
{
    public static double frame_rates;
    public static double frame_counter;

    [StaticReset]
    private static void ResetStatics()
    {
        frame_rates = 0;
        frame_counter = 0;
    }

    public double updateInterval = 1.0;
    public double accum;
    public double frames;
    public double timeleft;
    /// <summary>The rate as text, shown only in development builds.</summary>
    public UiText? text;

    public static readonly Color Good = new(0.2f, 0.9f, 0.3f);
    public static readonly Color Slow = new(1f, 0.85f, 0.1f);
    public static readonly Color Bad = new(1f, 0.2f, 0.15f);

    protected override void Start()
    {
        text ??= GetComponent<UiText>();
        if (!World.DevelopmentBuild && text != null) text.Enabled = false;
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        float scale = Time.TimeScale;
        float dt = Time.DeltaTime;
        // A frame that took no time has no rate; counting it would add an infinity to the sum.
        if (scale <= 0f || dt <= 0f) return;
        timeleft -= dt;
        accum += scale / dt;
        frames++;
        if (timeleft > 0) return;

        double fps = frames > 0 ? accum / frames : 0;
        if (World.DevelopmentBuild && text != null)
        {
            text.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
            text.Color = fps < 10 ? Bad : fps < 30 ? Slow : Good;
        }
        if (fps != 0)
        {
            frame_rates += fps;
            frame_counter += 1;
        }
        timeleft = updateInterval;
        accum = 0;
        frames = 0;
    }
}
