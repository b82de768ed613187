using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// A frame in which three saved values change (a slider dragged, coins paid): the frame's writes
/// become one replacement of the file, synced with its folder. Mostly the disk's sync time;
/// the second case is a store at its key limit.
/// </summary>
public abstract class PrefsFrameBench : IQuickBench
{
    private World _world = null!;
    private PreferenceStore _store = null!;
    protected abstract int Keys { get; }

    public string Name => $"PrefsFrame{Keys}Keys";
    public BenchBudget Budget => BenchBudget.None("one file replacement a frame, whatever the number of writes; the disk decides the time");

    private sealed class Writer : Component
    {
        protected internal override void Update()
        {
            int f = World.Time.FrameCount;
            Prefs.SetFloat("music_value", f % 100 / 100f);
            Prefs.SetInt("total_coins", f);
            Prefs.SetInt("rocket_count", f % 7);
        }
    }

    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "scopefall-bench-prefs-" + Keys);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        _store = PreferenceStore.Open(dir);
        for (int i = 0; i < Keys; i++) _store.SetInt("k" + i, i);
        _world = new World(new WorldOptions { Prefs = _store });
        _world.Create("writer").Add(new Writer());
    }

    public void Frame()
    {
        _world.Step(1f / 60f);
    }
}

public sealed class PrefsFrameGameSize : PrefsFrameBench { protected override int Keys => 60; }
public sealed class PrefsFrameAtTheLimit : PrefsFrameBench { protected override int Keys => 9_990; }
