using Scopefall.Engine;

namespace Scopefall.Content.Sound;

/// <summary>Short tunes for moments of the game, made at start like the music.</summary>
public static class Jingles
{
    public const int Rate = 44100;

    private static readonly Lazy<AudioClip> VictoryClip = new(() => AudioClip.FromSamples("victory_fanfare", MakeVictory(), 1, Rate));

    /// <summary>The victory fanfare: a rising brass arpeggio that lands on a held chord, about two seconds.</summary>
    public static AudioClip Victory => VictoryClip.Value;

    private static float[] MakeVictory()
    {
        // (start in seconds, semitones above C5, length in seconds)
        var notes = new (float At, int Note, float Len)[]
        {
            (0.00f, 0, 0.16f), (0.14f, 4, 0.16f), (0.28f, 7, 0.16f), (0.42f, 12, 0.30f),
            (0.70f, 7, 0.12f), (0.82f, 12, 1.10f), (0.82f, 16, 1.10f), (0.82f, 19, 1.10f),
        };
        float total = 2.1f;
        var s = new float[(int)(total * Rate)];
        foreach (var (at, note, len) in notes)
        {
            float f = 523.25f * MathF.Pow(2f, note / 12f);
            int start = (int)(at * Rate), n = (int)((len + 0.18f) * Rate);
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                // A quick swell, a held body and a soft tail, so repeated notes do not click.
                float env = MathF.Min(1f, t / 0.015f) * (t < len ? 1f - 0.25f * t / len : 0.75f * MathF.Exp(-(t - len) * 14f));
                float ph = MathF.Tau * f * t;
                // A few odd and even harmonics read as brass at this size; a slow vibrato on the long notes.
                float vib = 1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t / 0.3f);
                float v = MathF.Sin(ph * vib) + 0.5f * MathF.Sin(2f * ph * vib) + 0.3f * MathF.Sin(3f * ph * vib) + 0.12f * MathF.Sin(4f * ph * vib);
                s[start + i] += 0.13f * env * v;
            }
        }
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }
}
