using System.Diagnostics;
using System.Globalization;
using System.Text;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.App.Host;

/// <summary>
/// The measuring mode: plays the level by itself at its heaviest (start pressed, every soldier
/// alarmed and firing at a player who is healed before he can fall) and records each frame's
/// phases. Recording starts once the fight has settled; nothing is allocated while recording,
/// so the figures are the game's own.
/// </summary>
internal sealed class BenchMode
{
    public const int DefaultFrames = 900;
    /// <summary>Frames played before recording: the start panel, the soldiers' first moves, the JIT.</summary>
    public const int WarmupFrames = 240;

    public readonly struct Frame
    {
        public required double TotalMs { get; init; }
        public required double UpdateMs { get; init; }
        public required double DrawMs { get; init; }
        public required double SwapMs { get; init; }
        public required double UiMs { get; init; }
        public required long UpdateBytes { get; init; }
        public required long DrawBytes { get; init; }
        public required int DrawCalls { get; init; }
        public required int Triangles { get; init; }
    }

    private readonly string _path;
    private readonly Frame[] _frames;
    private readonly List<SceneObject> _soldiers = new();
    private int _count;
    private int _played;
    private bool _started;
    private double _firstFrameMs = -1;

    public BenchMode(string path, int frames)
    {
        _path = path;
        _frames = new Frame[frames];
    }

    public bool Done => _count >= _frames.Length;
    public bool Recording => _played >= WarmupFrames;
    public int Recorded => _count;
    /// <summary>This frame is the last one recorded (the one a screenshot shows).</summary>
    public bool RecordingLastFrame => Recording && _count == _frames.Length - 1;

    /// <summary>Plays the player's part, before the world's step.</summary>
    public void Drive(World world)
    {
        _played++;
        if (!_started)
        {
            foreach (var b in world.FindAll<UiButton>())
            {
                if (b.Owner.Name != "start_btn" || !b.IsActiveAndEnabled) continue;
                b.Click();
                _started = true;
                break;
            }
        }
        if (_played % 30 == 0)
        {
            // Soldiers of later waves join as they come.
            _soldiers.Clear();
            world.FindAllWithTag("enemy_soldier", _soldiers);
            foreach (var s in _soldiers) s.SendMessage("start_shooting", SendOptions.DontRequireReceiver);
        }
        var player = world.FindWithTag("Player")?.GetComponent<player_damage_controller>();
        if (player != null && player.overall_damage > 60f) player.use_medic_kit();
    }

    /// <summary>The first frame is on screen: how long since the process started.</summary>
    public void FirstFrameShown()
    {
        if (_firstFrameMs >= 0) return;
        _firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public void Record(in Frame f)
    {
        if (!Recording || Done) return;
        _frames[_count++] = f;
    }

    public sealed record Summary(double MedianFps, double LowFps, double UpdateMs, double DrawMs, double SwapMs, double UiMs,
        double UpdateBytes, double DrawBytes, double DrawCalls, double Triangles, double FirstFrameMs, double PeakMb);

    public static Summary Summarise(Frame[] frames, double firstFrameMs, double peakMb)
    {
        double Median(Func<Frame, double> f)
        {
            var a = new double[frames.Length];
            for (int i = 0; i < a.Length; i++) a[i] = f(frames[i]);
            Array.Sort(a);
            return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
        }
        var totals = new double[frames.Length];
        double updBytes = 0, drawBytes = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            totals[i] = frames[i].TotalMs;
            updBytes += frames[i].UpdateBytes;
            drawBytes += frames[i].DrawBytes;
        }
        Array.Sort(totals);
        double medianMs = Median(f => f.TotalMs);
        // The 1% low is the frame rate of the slowest 1% of frames, averaged.
        int worst = Math.Max(1, frames.Length / 100);
        double worstMs = 0;
        for (int i = 0; i < worst && i < totals.Length; i++) worstMs += totals[totals.Length - 1 - i];
        worstMs /= worst;
        int n = Math.Max(1, frames.Length);
        return new Summary(
            medianMs > 0 ? 1000 / medianMs : 0, worstMs > 0 ? 1000 / worstMs : 0,
            Median(f => f.UpdateMs), Median(f => f.DrawMs), Median(f => f.SwapMs), Median(f => f.UiMs),
            updBytes / n, drawBytes / n, Median(f => f.DrawCalls), Median(f => f.Triangles), firstFrameMs, peakMb);
    }

    public static string SummaryText(Summary s, string what) => string.Create(CultureInfo.InvariantCulture,
        $"# {what}: median {s.MedianFps:F1} fps, 1% low {s.LowFps:F1} fps; update {s.UpdateMs:F3} ms, draw {s.DrawMs:F3} ms (ui {s.UiMs:F3} ms), swap {s.SwapMs:F3} ms; " +
        $"bytes per frame: update {s.UpdateBytes:F0}, draw {s.DrawBytes:F0}; {s.DrawCalls:F0} draws, {s.Triangles:F0} triangles; " +
        $"first frame {s.FirstFrameMs:F0} ms after start; peak memory {s.PeakMb:F0} MB");

    /// <summary>Writes every frame and the summary; returns the summary line.</summary>
    public string Write(string what)
    {
        var s = Summarise(_frames[.._count], _firstFrameMs, PeakResidentMb());
        var sb = new StringBuilder();
        sb.AppendLine("# frame total_ms update_ms draw_ms swap_ms ui_ms update_bytes draw_bytes draw_calls triangles");
        for (int i = 0; i < _count; i++)
        {
            var f = _frames[i];
            sb.Append(CultureInfo.InvariantCulture, $"{i} {f.TotalMs:F3} {f.UpdateMs:F3} {f.DrawMs:F3} {f.SwapMs:F3} {f.UiMs:F3} {f.UpdateBytes} {f.DrawBytes} {f.DrawCalls} {f.Triangles}\n");
        }
        string line = SummaryText(s, what);
        sb.AppendLine(line);
        var full = Path.GetFullPath(_path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SafeFile.Replace(full, System.Text.Encoding.UTF8.GetBytes(sb.ToString()));
        return line;
    }

    /// <summary>The process's peak resident memory (Linux's high-water mark; the working set elsewhere).</summary>
    public static double PeakResidentMb()
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                if (!l.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = l.AsSpan(6).Trim().TrimEnd("kB").Trim();
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
