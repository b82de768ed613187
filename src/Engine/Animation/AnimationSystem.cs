namespace Scopefall.Engine;

/// <summary>Which clock an animated object follows.</summary>
public enum AnimationTimeMode
{
    /// <summary>Game time: slows with the time scale and stops at 0 (pause, kill-cam slow motion).</summary>
    GameTime,
    /// <summary>Real time: keeps running while the game is paused (menus, pause panels).</summary>
    UnscaledTime,
}

/// <summary>
/// Shared base of the two players (<see cref="Animator"/> and <see cref="LegacyAnimation"/>):
/// while enabled on an active object it is advanced by the world's <see cref="AnimationSystem"/>.
/// </summary>
public abstract class AnimationComponent : Component
{
    internal int SystemSlot = -1;
    private AnimationSystem? _system;

    /// <summary>Game time (the default) or unscaled real time.</summary>
    public AnimationTimeMode TimeMode { get; set; }

    /// <summary>
    /// Keep animating while off screen. The engine has no visibility culling yet, so every
    /// player animates; the flag is kept for the host, which may skip invisible ones later.
    /// </summary>
    public bool AlwaysAnimate { get; set; } = true;

    internal AnimationSystem AnimationSystem => _system ??= World.System<AnimationSystem>().AttachTo(World);

    protected internal sealed override void OnEnable()
    {
        AnimationSystem.Register(this);
        Enabling();
    }

    protected internal sealed override void OnDisable()
    {
        AnimationSystem.Unregister(this);
        // A disabled component only pauses; a deactivated object starts afresh when it comes back.
        Disabling(objectDeactivated: !Owner.ActiveInHierarchy);
    }

    private protected virtual void Enabling() { }
    private protected virtual void Disabling(bool objectDeactivated) { }

    /// <summary>One frame of playback: advance, sample, write the pose, collect events.</summary>
    internal abstract void Advance(float dt);

    internal void LogOnce(object scope, string name, string text) => AnimationSystem.LogOnce(scope, name, text);

    internal void QueueEvent(in AnimationEvent e) => AnimationSystem.QueueEvent(this, e);

    /// <summary>
    /// Collects the events of a clip whose playback time went from prev to cur (seconds, not
    /// wrapped). An event fires when the time passes it; one at 0 also fires on the first
    /// frame of a play; a looping clip fires it again each time round, at most once a frame.
    /// </summary>
    internal void CollectEvents(AnimationClip clip, float prev, float cur, bool loop)
    {
        var events = clip.Events;
        if (events.Count == 0 || prev == cur) return;
        float lo = MathF.Min(prev, cur), hi = MathF.Max(prev, cur);
        float len = clip.SafeLength;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            bool fire;
            if (e.Time == 0f && lo == 0f) fire = true;
            else if (loop) fire = MathF.Floor((hi - e.Time) / len) > MathF.Floor((lo - e.Time) / len);
            else fire = lo < e.Time && e.Time <= MathF.Min(hi, len) || e.Time >= len && lo < len && hi >= len;
            if (fire) QueueEvent(e);
        }
    }

    internal static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}

/// <summary>
/// Advances every enabled animated object once a frame, in the world's update phase: after
/// all components' <c>Update</c> and before delayed calls and <c>LateUpdate</c>. So a parameter
/// set or a clip started in <c>Update</c> (or earlier in the frame) shows in the state and the
/// pose when that same world step returns, and <c>LateUpdate</c> (a camera following a bone)
/// already sees the new pose; one set later (delayed calls, <c>LateUpdate</c>) shows a step later.
/// Animation events are delivered after every player has been advanced, so a handler that
/// disables or restarts a player never runs half-way through the pass.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<AnimationComponent> _players = new();
    private readonly List<(AnimationComponent Source, AnimationEvent Event)> _events = new();
    private readonly HashSet<(object, string)> _logged = new();
    private World? _world;

    /// <summary>After the gameplay systems, which may set parameters in their own update.</summary>
    public int Order => 100;

    /// <summary>Players currently advanced each frame.</summary>
    public int Count => _players.Count;

    internal AnimationSystem AttachTo(World world)
    {
        _world ??= world;
        return this;
    }

    internal void Register(AnimationComponent c)
    {
        if (c.SystemSlot >= 0) return;
        c.SystemSlot = _players.Count;
        _players.Add(c);
    }

    internal void Unregister(AnimationComponent c)
    {
        int i = c.SystemSlot;
        if (i < 0 || i >= _players.Count || _players[i] != c) return;
        int last = _players.Count - 1;
        if (i != last)
        {
            _players[i] = _players[last];
            _players[i].SystemSlot = i;
        }
        _players.RemoveAt(last);
        c.SystemSlot = -1;
    }

    public void Update(float dt)
    {
        if (_world == null) return;
        var time = _world.Time;
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            try { p.Advance(p.TimeMode == AnimationTimeMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { _world.ReportException(p, "Animate", e); }
        }
        DeliverEvents();
    }

    public void SceneChanged() => _events.Clear();

    internal void QueueEvent(AnimationComponent source, in AnimationEvent e) => _events.Add((source, e));

    private void DeliverEvents()
    {
        // A handler may start clips whose events come in the next frame, never in this loop.
        int n = _events.Count;
        for (int i = 0; i < n; i++)
        {
            var (source, e) = _events[i];
            var owner = source.Owner;
            if (owner == null || owner.IsDestroyed) continue;
            if (!owner.SendMessage(e.Function, e.Argument, SendOptions.DontRequireReceiver))
                LogOnce(source, "event:" + e.Function, $"Animation event '{e.Function}' on '{owner.Name}' has no receiver");
        }
        _events.RemoveRange(0, n);
    }

    /// <summary>Logs a line the first time a (scope, name) pair is met in this world.</summary>
    internal void LogOnce(object scope, string name, string text)
    {
        if (_logged.Add((scope, name))) (_world ?? World.Current)?.Log.Warning(text);
    }
}
