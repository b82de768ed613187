using System.Collections;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A full-screen flash for the golden bullet: "fade_out" clears it from opaque, "fade_in"
/// brings it up. Both run on real time so the kill cam's slow motion does not stretch them.
/// </summary>
public sealed class fade_in_out : Component
{
    public UiImage? fade_image;
    public float fade_seconds = 0.4f;

    public void fade_out() => Run(from: 1f, to: 0f);

    public void fade_in() => Run(from: 0f, to: 1f);

    private void Run(float from, float to)
    {
        if (fade_image == null) return;
        StopSequence(nameof(fade_in_out));
        StartSequence(nameof(fade_in_out), Fade(fade_image, from, to), SequenceClock.RealTime);
    }

    private IEnumerator Fade(UiImage image, float from, float to)
    {
        image.Owner.SetActive(true);
        float span = MathF.Max(fade_seconds, 1e-3f), t = 0f;
        while (t < span)
        {
            SetAlpha(image, from + (to - from) * (t / span));
            yield return null;
            t += Time.UnscaledDeltaTime;
        }
        SetAlpha(image, to);
        if (to <= 0f) image.Owner.SetActive(false);
    }

    private static void SetAlpha(UiImage image, float a) => image.Color = image.Color with { A = Math.Clamp(a, 0f, 1f) };
}
