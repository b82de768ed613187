using System.Collections;

namespace Scopefall.Engine;

public enum SequenceClock
{
    /// <summary>Waits count game time; the whole sequence stands still while the time scale is 0.</summary>
    GameTime,
    /// <summary>Waits count real time; runs whatever the time scale.</summary>
    RealTime,
    /// <summary>Runs every frame whatever the time scale; waits count real frame time.</summary>
    Frames,
}

/// <summary>What a sequence may yield besides null (one frame) or another IEnumerator (run it to its end first).</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(Scheduler s, Sequence q);
}

/// <summary>
/// Wait instructions. They are pooled: yield them straight away, never keep one.
/// </summary>
public static class Wait
{
    public static WaitInstruction Seconds(float seconds) => Scheduler.RentSeconds(seconds);
    public static WaitInstruction Frames(int frames) => Scheduler.RentFrames(frames);
    /// <summary>Waits until the condition holds (checked once a frame). Allocates if the lambda captures.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);
}

internal sealed class WaitSeconds : WaitInstruction
{
    public float Seconds;
    internal override void Begin(Scheduler s, Sequence q)
    {
        q.WaitKind = Sequence.Waiting.Seconds;
        q.WaitLeft = Seconds;
        s.ReturnSeconds(this);
    }
}

internal sealed class WaitFrames : WaitInstruction
{
    public int Frames;
    internal override void Begin(Scheduler s, Sequence q)
    {
        q.WaitKind = Sequence.Waiting.Frames;
        q.FramesLeft = Frames;
        s.ReturnFrames(this);
    }
}

internal sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _cond;
    public WaitUntil(Func<bool> c) => _cond = c;
    internal override void Begin(Scheduler s, Sequence q)
    {
        q.WaitKind = Sequence.Waiting.Condition;
        q.Condition = _cond;
    }
}

/// <summary>A running timed sequence.</summary>
public sealed class Sequence
{
    internal enum Waiting { Frame, Seconds, Frames, Condition }

    internal Component? Owner;
    internal string? Name;
    internal SequenceClock Clock;
    internal readonly Stack<IEnumerator> Stack = new();
    internal Waiting WaitKind;
    internal float WaitLeft;
    internal int FramesLeft;
    internal Func<bool>? Condition;
    internal int StartedFrame;
    internal int Generation;

    public bool IsRunning { get; internal set; }
    public string? SequenceName => Name;

    public void Stop()
    {
        IsRunning = false;
        Stack.Clear();
    }
}

/// <summary>
/// Delayed calls, timed sequences and delayed destruction of one world. Runs in the frame's
/// fifth stage; everything in game time stands still while the time scale is 0.
/// </summary>
public sealed class Scheduler
{
    private struct Delayed
    {
        public Component Owner;
        public string Name;
        public MessageHandler Handler;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private struct DelayedDestroy
    {
        public SceneObject Target;
        public double Due;
    }

    [ThreadStatic] private static Stack<WaitSeconds>? _secondsPool;
    [ThreadStatic] private static Stack<WaitFrames>? _framesPool;

    private readonly World _world;
    private readonly List<Delayed> _delayed = new();
    private readonly List<DelayedDestroy> _destroys = new();
    private readonly List<Sequence> _sequences = new();
    private readonly List<Sequence> _startedThisFrame = new();
    private readonly Stack<Sequence> _sequencePool = new();

    internal Scheduler(World world) => _world = world;

    public int PendingCalls => _delayed.Count;
    public int RunningSequences => _sequences.Count;

    internal static WaitInstruction RentSeconds(float s)
    {
        var pool = _secondsPool ??= new Stack<WaitSeconds>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitSeconds();
        w.Seconds = s;
        return w;
    }

    internal static WaitInstruction RentFrames(int n)
    {
        var pool = _framesPool ??= new Stack<WaitFrames>();
        var w = pool.Count > 0 ? pool.Pop() : new WaitFrames();
        w.Frames = n;
        return w;
    }

    internal void ReturnSeconds(WaitSeconds w) => (_secondsPool ??= new()).Push(w);
    internal void ReturnFrames(WaitFrames w) => (_framesPool ??= new()).Push(w);

    // ---- delayed calls ----

    internal void Invoke(Component owner, string name, float delay, float interval)
    {
        owner.TypeInfo ??= ComponentTypeInfo.For(owner.GetType());
        var h = owner.TypeInfo.NoArg(name);
        if (h == null)
        {
            _world.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        _delayed.Add(new Delayed { Owner = owner, Name = name, Handler = h, Due = _world.Time.Time + Math.Max(0f, delay), Interval = interval });
    }

    internal void CancelInvoke(Component owner, string? name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_delayed);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (name == null || span[i].Name == name)) span[i].Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var d in _delayed) if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }

    internal void DestroyLater(SceneObject obj, float delay) =>
        _destroys.Add(new DelayedDestroy { Target = obj, Due = _world.Time.Time + delay });

    // ---- sequences ----

    internal Sequence Start(Component owner, string? name, IEnumerator routine, SequenceClock clock)
    {
        var q = _sequencePool.Count > 0 ? _sequencePool.Pop() : new Sequence();
        q.Owner = owner;
        q.Name = name;
        q.Clock = clock;
        q.Stack.Clear();
        q.Stack.Push(routine);
        q.IsRunning = true;
        q.WaitKind = Sequence.Waiting.Frame;
        q.StartedFrame = _world.Stepping ? _world.Time.FrameCount : -1;
        q.Generation++;
        if (!owner.Owner.ActiveInHierarchy || owner.Destroyed)
        {
            _world.Log.Warning($"Sequence couldn't be started because the game object '{owner.Owner.Name}' is inactive!");
            q.IsRunning = false;
            return q;
        }
        // Like a call: the sequence runs up to its first wait at once.
        Advance(q);
        if (q.IsRunning) _sequences.Add(q);
        return q;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var q in _sequences) if (q.Owner == owner && q.Name == name) q.Stop();
    }

    internal void StopAll(Component owner)
    {
        foreach (var q in _sequences) if (q.Owner == owner) q.Stop();
    }

    /// <summary>Stops the sequences of every component of an object that was deactivated.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (var q in _sequences) if (q.Owner?.Owner == obj) q.Stop();
    }

    internal void Run()
    {
        var time = _world.Time;
        bool frozen = time.TimeScale == 0f;

        // Delayed calls, in order of their due time as they were added.
        int count = _delayed.Count;
        for (int i = 0; i < count; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled || d.Owner.Destroyed) continue;
            if (d.Due > time.Time) continue;
            if (d.Interval >= 0f)
            {
                d.Due += Math.Max(d.Interval, 0.0001f);
                _delayed[i] = d;
            }
            else
            {
                d.Cancelled = true;
                _delayed[i] = d;
            }
            try { d.Handler.Invoke(d.Owner, default); }
            catch (Exception e) { _world.ReportException(d.Owner, d.Name, e); }
        }
        _delayed.RemoveAll(static d => d.Cancelled || d.Owner.Destroyed);

        // Delayed destruction.
        for (int i = _destroys.Count - 1; i >= 0; i--)
        {
            if (_destroys[i].Due <= time.Time)
            {
                var t = _destroys[i].Target;
                _destroys.RemoveAt(i);
                _world.Destroy(t);
            }
        }

        // Sequences.
        for (int i = 0; i < _sequences.Count; i++)
        {
            var q = _sequences[i];
            if (!q.IsRunning) continue;
            if (q.Owner == null || q.Owner.Destroyed) { q.Stop(); continue; }
            if (q.StartedFrame == time.FrameCount) continue; // started this frame: its first wait begins next frame
            if (q.Clock == SequenceClock.GameTime && frozen) continue;
            float dt = q.Clock == SequenceClock.GameTime ? time.DeltaTime : time.UnscaledDeltaTime;
            switch (q.WaitKind)
            {
                case Sequence.Waiting.Seconds:
                    q.WaitLeft -= dt;
                    if (q.WaitLeft > 1e-5f) continue;
                    break;
                case Sequence.Waiting.Frames:
                    if (--q.FramesLeft > 0) continue;
                    break;
                case Sequence.Waiting.Condition:
                    bool ok;
                    try { ok = q.Condition!(); }
                    catch (Exception e) { _world.ReportException(q.Owner, "sequence condition", e); q.Stop(); continue; }
                    if (!ok) continue;
                    q.Condition = null;
                    break;
            }
            Advance(q);
        }
        for (int i = _sequences.Count - 1; i >= 0; i--)
        {
            var q = _sequences[i];
            if (q.IsRunning) continue;
            _sequences.RemoveAt(i);
            q.Owner = null;
            q.Condition = null;
            _sequencePool.Push(q);
        }
    }

    // Kept apart from Advance: a lambda capturing inside its switch would allocate its closure on every call.
    private static void WaitFor(Sequence q, Sequence other)
    {
        var gen = other.Generation;
        q.WaitKind = Sequence.Waiting.Condition;
        q.Condition = () => !other.IsRunning || other.Generation != gen;
    }

    private void Advance(Sequence q)
    {
        while (q.IsRunning && q.Stack.Count > 0)
        {
            var top = q.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _world.ReportException(q.Owner!, "sequence " + (q.Name ?? ""), e);
                q.Stop();
                return;
            }
            if (!q.IsRunning) return; // stopped from inside
            if (!more)
            {
                q.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    q.WaitKind = Sequence.Waiting.Frame;
                    return;
                case WaitInstruction w:
                    w.Begin(this, q);
                    if (q.WaitKind == Sequence.Waiting.Seconds && q.WaitLeft <= 0f) { q.WaitKind = Sequence.Waiting.Frame; }
                    return;
                case IEnumerator nested:
                    q.Stack.Push(nested);
                    continue;
                case Sequence other:
                    WaitFor(q, other);
                    return;
                default:
                    q.WaitKind = Sequence.Waiting.Frame;
                    return;
            }
        }
        q.IsRunning = false;
    }
}
