using Scopefall.Engine;

namespace Scopefall.Content.Sound;

/// <summary>
/// The game's music, made at start from a tiny sequencer: a drum pattern, a bass line and a
/// melody over a chord loop. Each track is a whole number of bars long and every note's tail
/// wraps round to the start, so the clip loops without a click or a gap.
/// </summary>
public static class MusicSynth
{
    public const int Rate = 44100;

    public const string LevelTrack1 = "music_patrol";
    public const string LevelTrack2 = "music_firefight";
    public const string MenuTrack = "music_menu";

    private static readonly Lazy<AudioClip> Patrol = new(() => Render(PatrolSong()));
    private static readonly Lazy<AudioClip> Firefight = new(() => Render(FirefightSong()));
    private static readonly Lazy<AudioClip> Menu = new(() => Render(MenuSong()));

    /// <summary>The calm level music (the level's first track).</summary>
    public static AudioClip Level1 => Patrol.Value;
    /// <summary>The tense level music that takes over when vehicles arrive or barrels blow.</summary>
    public static AudioClip Level2 => Firefight.Value;

    /// <summary>
    /// Starts rendering <see cref="Level2"/> on the thread pool unless it is done; reading it
    /// before then waits for that render (the render is the same wherever it runs).
    /// </summary>
    public static void RenderLevel2Soon()
    {
        if (!Firefight.IsValueCreated) ThreadPool.QueueUserWorkItem(static _ => _ = Firefight.Value);
    }
    public static AudioClip MenuMusic => Menu.Value;

    /// <summary>
    /// One song. A step is a sixteenth note. Drum rows use 'x' for a hit, '-' for none; the bass
    /// and melody give a semitone offset from the root for each step (null: rest), and the root
    /// of each bar follows <see cref="Chords"/>.
    /// </summary>
    public sealed record Song(
        string Name, float Bpm, int Root, int[] Chords,
        string Kick, string Snare, string Hat,
        int?[] Bass, int?[] Melody, int?[]? Melody2 = null,
        float MelodyLevel = 0.16f, float BassLevel = 0.3f, float PadLevel = 0.06f, float HatLevel = 0.05f,
        bool SquareLead = true);

    private static Song PatrolSong() => new(
        LevelTrack1, 112f, 50, // D3
        Chords: new[] { 0, 0, -2, -4 }, // Dm Dm C Bb
        Kick: "x-----x-x-------",
        Snare: "----x-------x---",
        Hat: "x-x-x-x-x-x-x-xx",
        Bass: new int?[] { 0, null, 0, 12, null, 0, 10, null, 0, null, 0, 12, null, 7, 10, null },
        Melody: new int?[]
        {
            12, null, null, 15, null, 17, null, null, 15, null, 12, null, 10, null, null, null,
            12, null, null, 15, null, 17, null, 19, 17, null, 15, null, 12, null, null, null,
        },
        Melody2: new int?[]
        {
            19, null, 17, null, 15, null, 17, null, 12, null, null, null, 10, null, 12, null,
            15, null, null, 12, null, 10, null, null, 7, null, null, null, null, null, null, null,
        });

    private static Song FirefightSong() => new(
        LevelTrack2, 138f, 52, // E3
        Chords: new[] { 0, 0, 1, 0, 0, 0, -2, 1 }, // Em Em F Em Em Em D F: the flat second keeps it tense
        Kick: "x--x--x-x-x--x--",
        Snare: "----x--x----x-xx",
        Hat: "xxxxxxxxxxxxxxxx",
        Bass: new int?[] { 0, 0, 12, 0, 0, 12, 0, 10, 0, 0, 12, 0, 7, 0, 10, 12 },
        Melody: new int?[]
        {
            12, null, 13, null, 12, null, 10, null, 7, null, null, null, 12, null, null, null,
            15, null, 13, null, 12, null, 13, null, 15, null, 17, null, 15, null, null, null,
        },
        Melody2: new int?[]
        {
            19, null, null, 17, null, null, 15, null, 13, null, 12, null, 13, null, 15, null,
            12, null, null, null, 10, null, null, null, 7, null, null, null, null, null, null, null,
        },
        MelodyLevel: 0.14f, BassLevel: 0.32f, PadLevel: 0.04f, HatLevel: 0.045f);

    private static Song MenuSong() => new(
        MenuTrack, 92f, 45, // A2
        Chords: new[] { 0, -4, 3, -2 }, // Am F C G
        Kick: "x-------x-x-----",
        Snare: "----x-------x---",
        Hat: "--x---x---x---x-",
        Bass: new int?[] { 0, null, null, null, 0, null, 12, null, 0, null, null, 7, null, null, 12, null },
        Melody: new int?[]
        {
            24, null, null, null, 22, null, 19, null, 22, null, null, null, null, null, null, null,
            19, null, null, null, 17, null, 15, null, 17, null, 19, null, null, null, null, null,
        },
        MelodyLevel: 0.12f, BassLevel: 0.28f, PadLevel: 0.08f, HatLevel: 0.035f, SquareLead: false);

    public static IReadOnlyList<Song> Songs { get; } = new[] { PatrolSong(), FirefightSong(), MenuSong() };

    /// <summary>Renders a song to a mono clip of <c>Chords.Length</c> bars.</summary>
    public static AudioClip Render(Song song)
    {
        int bars = Math.Max(1, song.Chords.Length);
        double stepSeconds = 60.0 / song.Bpm / 4.0;
        int stepFrames = (int)Math.Round(stepSeconds * Rate);
        int steps = bars * 16;
        int length = steps * stepFrames;
        var buf = new float[length];
        var noise = new Noise(Seed(song.Name));

        for (int s = 0; s < steps; s++)
        {
            int bar = s / 16, inBar = s % 16;
            int at = s * stepFrames;
            int root = song.Root + song.Chords[bar];
            if (Hit(song.Kick, inBar)) Kick(buf, at);
            if (Hit(song.Snare, inBar)) Snare(buf, at, noise);
            if (Hit(song.Hat, inBar)) Hat(buf, at, noise, song.HatLevel * (inBar % 4 == 0 ? 1.3f : 1f));
            if (At(song.Bass, inBar) is int b) Bass(buf, at, Freq(root + b - 12), stepFrames * 2, song.BassLevel);
            var melody = song.Melody2 != null && bar % 4 >= 2 ? song.Melody2 : song.Melody;
            int melodyStep = (bar % 2) * 16 + inBar;
            if (At(melody, melodyStep) is int m)
            {
                int len = NoteLength(melody, melodyStep) * stepFrames;
                Lead(buf, at, Freq(song.Root + m), len, song.MelodyLevel, song.SquareLead);
            }
            if (inBar == 0) Pad(buf, at, root, song.Chords[bar], 16 * stepFrames, song.PadLevel);
        }

        Normalise(buf, 0.7f);
        return AudioClip.FromSamples(song.Name, buf, 1, Rate);
    }

    /// <summary>FNV-1a of the name: string hashes change from run to run, this does not.</summary>
    private static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return h;
    }

    private static bool Hit(string row, int step) => row.Length > 0 && row[step % row.Length] == 'x';

    private static int? At(int?[] row, int step) => row.Length == 0 ? null : row[step % row.Length];

    /// <summary>A note lasts until the next note of its row, at most a half bar.</summary>
    private static int NoteLength(int?[] row, int step)
    {
        int n = 1;
        while (n < 8 && row[(step + n) % row.Length] == null) n++;
        return n;
    }

    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // Every voice adds into the buffer modulo its length: tails that run past the end land at
    // the start, which is where they would sound when the clip loops.
    private static void Add(float[] buf, int i, float v) => buf[i % buf.Length] += v;

    private static void Kick(float[] buf, int at)
    {
        int n = (int)(0.32f * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 45f + 95f * MathF.Exp(-t * 28f);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-t * 11f);
            float click = i < 60 ? (1f - i / 60f) * 0.3f : 0f;
            Add(buf, at + i, (MathF.Sin((float)phase) * env + click) * 0.55f);
        }
    }

    private static void Snare(float[] buf, int at, Noise noise)
    {
        int n = (int)(0.2f * Rate);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = noise.Next();
            lp += (w - lp) * 0.45f;
            float body = MathF.Sin(2 * MathF.PI * 185f * t) * MathF.Exp(-t * 30f) * 0.5f;
            Add(buf, at + i, ((w - lp * 0.6f) * MathF.Exp(-t * 18f) * 0.32f + body * 0.3f));
        }
    }

    private static void Hat(float[] buf, int at, Noise noise, float level)
    {
        int n = (int)(0.05f * Rate);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = noise.Next();
            float hp = w - prev; // a first difference keeps only the hiss
            prev = w;
            Add(buf, at + i, hp * MathF.Exp(-t * 70f) * level);
        }
    }

    private static void Bass(float[] buf, int at, float freq, int length, float level)
    {
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < length; i++)
        {
            phase += freq / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            lp += (saw - lp) * 0.08f;
            Add(buf, at + i, lp * Envelope(i, length, 0.004f, 0.03f) * level);
        }
    }

    private static void Lead(float[] buf, int at, float freq, int length, float level, bool square)
    {
        double phase = 0;
        float lp = 0;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)Rate;
            // A slow vibrato once the note has settled.
            float vib = 1f + 0.004f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Min(1f, t * 4f);
            phase += freq * vib / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float wave = square ? (p < 0.5f ? 1f : -1f) : 1f - 4f * MathF.Abs(p - 0.5f);
            lp += (wave - lp) * (square ? 0.18f : 0.5f);
            Add(buf, at + i, lp * Envelope(i, length, 0.01f, 0.06f) * level);
        }
    }

    /// <summary>A soft triad held for the bar: minor on the key's first, fourth and fifth, major on the others of a minor key.</summary>
    private static void Pad(float[] buf, int at, int root, int offset, int length, float level)
    {
        if (level <= 0f) return;
        bool minor = offset is 0 or 5 or 7 or -5 or -7;
        int[] triad = { 0, minor ? 3 : 4, 7 };
        foreach (int iv in triad)
        {
            float f = Freq(root + 12 + iv);
            for (int i = 0; i < length; i++)
            {
                float t = i / (float)Rate;
                float v = MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.003f * t);
                Add(buf, at + i, v * Envelope(i, length, 0.25f, 0.3f) * level / triad.Length);
            }
        }
    }

    /// <summary>Attack and release ramps in seconds, so no note starts or stops with a click.</summary>
    private static float Envelope(int i, int length, float attack, float release)
    {
        float a = attack * Rate, r = release * Rate;
        float e = 1f;
        if (i < a) e = i / a;
        int left = length - i;
        if (left < r) e = MathF.Min(e, left / r);
        return e;
    }

    private static void Normalise(float[] buf, float peak)
    {
        double mean = 0;
        foreach (float s in buf) mean += s;
        mean /= Math.Max(1, buf.Length);
        float max = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(buf[i]));
        }
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>A small deterministic noise source, so every run makes the same music.</summary>
    private sealed class Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed == 0 ? 1u : seed;
        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) / 8388608f - 1f;
        }
    }
}
