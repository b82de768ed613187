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
/// fifth stage; everything in game time stands still while the time scale is 0. Sequences
/// that sleep for seconds wait in a queue ordered by wake-up time, so a thousand sleeping
/// sequences cost nothing until they wake.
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
    // Every live sequence (for stopping by owner and name), the ones that look at every frame,
    // and the ones asleep until a time.
    private readonly List<Sequence> _all = new();
    private readonly List<Sequence> _awake = new();
    private readonly PriorityQueue<(Sequence Seq, int Gen), double> _sleepGame = new();
    private readonly PriorityQueue<(Sequence Seq, int Gen), double> _sleepReal = new();
    private readonly Stack<Sequence> _sequencePool = new();
    private bool _allDirty;

    internal Scheduler(World world) => _world = world;

    public int PendingCalls => _delayed.Count;
    public int RunningSequences { get { int n = 0; foreach (var q in _all) if (q.IsRunning) n++; return n; } }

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
        var h = owner.TypeInfo.NoArg(MessageIds.Get(name), name);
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
        _all.Add(q);
        // Like a call: the sequence runs up to its first wait at once.
        Advance(q);
        File(q);
        return q;
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var q in _all) if (q.Owner == owner && q.Name == name) StopOne(q);
    }

    internal void StopAll(Component owner)
    {
        foreach (var q in _all) if (q.Owner == owner) StopOne(q);
    }

    /// <summary>Stops the sequences of every component of an object that was deactivated.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (var q in _all) if (q.Owner?.Owner == obj) StopOne(q);
    }

    private void StopOne(Sequence q)
    {
        if (!q.IsRunning) return;
        q.Stop();
        _allDirty = true;
    }

    /// <summary>Puts a sequence where its current wait will be noticed.</summary>
    private void File(Sequence q)
    {
        if (!q.IsRunning) { _allDirty = true; return; }
        if (q.WaitKind == Sequence.Waiting.Seconds)
        {
            if (q.Clock == SequenceClock.GameTime) _sleepGame.Enqueue((q, q.Generation), _world.Time.Time + q.WaitLeft);
            else _sleepReal.Enqueue((q, q.Generation), _world.Time.RealTime + q.WaitLeft);
        }
        else _awake.Add(q);
    }

    internal void Run()
    {
        var time = _world.Time;
        bool frozen = time.TimeScale == 0f;
        RunDelayedCalls(time);

        for (int i = _destroys.Count - 1; i >= 0; i--)
        {
            if (_destroys[i].Due <= time.Time)
            {
                var t = _destroys[i].Target;
                _destroys.RemoveAt(i);
                _world.Destroy(t);
            }
        }

        // Sleepers whose time has come. Game time does not move while frozen, so its queue waits by itself.
        if (!frozen) WakeDue(_sleepGame, time.Time);
        WakeDue(_sleepReal, time.RealTime);

        // Sequences waiting for a frame, some frames or a condition.
        int n = _awake.Count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var q = _awake[i];
            if (!q.IsRunning || q.Owner == null || q.Owner.Destroyed) { q.Stop(); _allDirty = true; continue; }
            if (q.StartedFrame == time.FrameCount || (q.Clock == SequenceClock.GameTime && frozen)) { _awake[write++] = q; continue; }
            bool resume;
            switch (q.WaitKind)
            {
                case Sequence.Waiting.Frames:
                    resume = --q.FramesLeft <= 0;
                    break;
                case Sequence.Waiting.Condition:
                    try { resume = q.Condition!(); }
                    catch (Exception e) { _world.ReportException(q.Owner, "sequence condition", e); q.Stop(); _allDirty = true; continue; }
                    if (resume) q.Condition = null;
                    break;
                default:
                    resume = true;
                    break;
            }
            if (!resume) { _awake[write++] = q; continue; }
            Advance(q);
            if (!q.IsRunning) { _allDirty = true; continue; }
            if (q.WaitKind == Sequence.Waiting.Seconds) File(q);
            else _awake[write++] = q;
        }
        // Sequences started during this pass were appended after n; keep them.
        for (int i = n; i < _awake.Count; i++) _awake[write++] = _awake[i];
        _awake.RemoveRange(write, _awake.Count - write);

        if (_allDirty) Recycle();
    }

    private void WakeDue(PriorityQueue<(Sequence Seq, int Gen), double> queue, double now)
    {
        while (queue.TryPeek(out var entry, out var due) && due <= now + 1e-6)
        {
            queue.Dequeue();
            var q = entry.Seq;
            if (q.Generation != entry.Gen || !q.IsRunning) continue;
            if (q.Owner == null || q.Owner.Destroyed) { q.Stop(); _allDirty = true; continue; }
            // Woken now: a frame wait it reaches next must not also pass in this frame.
            q.StartedFrame = _world.Time.FrameCount;
            Advance(q);
            File(q);
        }
    }

    private void RunDelayedCalls(GameTime time)
    {
        int count = _delayed.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var d = _delayed[i];
            if (d.Cancelled || d.Owner.Destroyed) { any = true; continue; }
            if (d.Due > time.Time) continue;
            if (d.Interval >= 0f) d.Due += Math.Max(d.Interval, 0.0001f);
            else { d.Cancelled = true; any = true; }
            _delayed[i] = d;
            try { d.Handler.Invoke(d.Owner, default); }
            catch (Exception e) { _world.ReportException(d.Owner, d.Name, e); }
        }
        if (any) _delayed.RemoveAll(static d => d.Cancelled || d.Owner.Destroyed);
    }

    private void Recycle()
    {
        _allDirty = false;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var q = _all[i];
            if (q.IsRunning && q.Owner != null && !q.Owner.Destroyed) continue;
            _all.RemoveAt(i);
            q.Stop();
            // A stale entry for it may still wait in a queue; the generation tells them apart.
            q.Generation++;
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
                    if (q.WaitKind == Sequence.Waiting.Seconds && q.WaitLeft <= 0f) q.WaitKind = Sequence.Waiting.Frame;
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
