namespace Scopefall.Engine;

/// <summary>The playback state of one clip in a <see cref="LegacyAnimation"/>.</summary>
public sealed class AnimationState
{
    private float _speed = 1f, _time, _weight;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.Wrap;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Playback speed of this clip; negative plays it backwards.</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? value : _speed; }

    /// <summary>Seconds into the clip. For a looping clip it keeps growing past the length.</summary>
    public float Time { get => _time; set => _time = float.IsFinite(value) ? value : _time; }

    /// <summary>Time over length: 1 at the end of a pass, beyond 1 for a looping clip on later passes.</summary>
    public float NormalizedTime
    {
        get => _time / Clip.SafeLength;
        set { if (float.IsFinite(value)) _time = value * Clip.SafeLength; }
    }

    public float Length => Clip.Length;
    public WrapMode WrapMode { get; set; }

    /// <summary>Blend weight, 0 to 1; cross-fades move it.</summary>
    public float Weight { get => _weight; set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _weight; }

    /// <summary>Whether it is playing (a clip fading out still is, until it has faded).</summary>
    public bool Enabled { get; internal set; }

    internal float FadeTarget, FadeRate;
    internal bool StopWhenFaded;
    internal int[]? Map;
    internal int MapVersion = -1;

    internal bool Loops => WrapMode == WrapMode.Loop;

    /// <summary>Whether a clip that does not loop has reached its end (or, played backwards, its start).</summary>
    internal bool AtEnd => WrapMode != WrapMode.Loop && (_speed >= 0f ? _time >= Clip.SafeLength : _time <= 0f);

    internal void Stop()
    {
        Enabled = false;
        _time = 0f;
        _weight = 0f;
        FadeRate = 0f;
        StopWhenFaded = false;
    }

    public override string ToString() => $"{Name} {(Enabled ? "playing" : "stopped")} @ {NormalizedTime:0.###}";
}

/// <summary>
/// The clip player: clips by name, played, cross-faded and stopped directly, without a state
/// machine. Play, CrossFade and Stop change the bookkeeping at once (IsPlaying and the times
/// read back the new values in the same frame, so "if not playing, play it" works); the pose is
/// sampled and written in the world's animation step (<see cref="AnimationSystem"/>), after
/// every component's Update.
/// A clip that does not loop stops at its end — IsPlaying turns false, its normalised time
/// stays at 1 and the parts hold the last pose — until it is played again, which starts it over.
/// Parts no playing clip touches are left as they are.
/// </summary>
public sealed class LegacyAnimation : AnimationComponent
{
    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<string, AnimationState> _byName = new();
    private readonly PoseBuffer _pose = new();
    private readonly object _clipScope = new();
    private AnimationClip? _defaultClip;
    private AnimationState? _missing;

    /// <summary>The clip <see cref="Play()"/> plays; setting one not yet added adds it.</summary>
    public AnimationClip? DefaultClip
    {
        get => _defaultClip;
        set
        {
            if (value != null && !_byName.TryGetValue(value.Name, out _)) AddClip(value);
            _defaultClip = value;
        }
    }

    /// <summary>Play the default clip when enabled with nothing playing.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public IReadOnlyList<AnimationState> States => _states;
    public int ClipCount => _states.Count;

    /// <summary>Adds a clip under its own name or the given one, replacing a clip of the same name.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var state = new AnimationState(name, clip);
        if (_byName.TryGetValue(name, out var old))
        {
            int i = _states.IndexOf(old);
            _states[i] = state;
        }
        else _states.Add(state);
        _byName[name] = state;
        return state;
    }

    public bool Contains(string name) => name != null && _byName.ContainsKey(name);

    /// <summary>The clip's state. An unknown name logs once and gives a detached state that affects nothing.</summary>
    public AnimationState this[string name] => Find(name) ?? Missing();

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying()
    {
        foreach (var s in _states) if (s.Enabled) return true;
        return false;
    }

    public bool IsPlaying(string name) => name != null && _byName.TryGetValue(name, out var s) && s.Enabled;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (_defaultClip == null)
        {
            LogOnce(_clipScope, "\0default", $"LegacyAnimation on '{Owner?.Name}' has no default clip to play");
            return false;
        }
        return Play(NameOf(_defaultClip));
    }

    /// <summary>Plays the clip at full weight and stops every other one. A clip already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) return false;
        foreach (var o in _states) if (o != s) o.Stop();
        Start(s);
        s.Weight = 1f;
        s.FadeRate = 0f;
        s.StopWhenFaded = false;
        return true;
    }

    /// <summary>
    /// Fades the clip in over fadeLength seconds while every other playing clip fades out and
    /// then stops. A clip already playing goes on from where it is.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!float.IsFinite(fadeLength) || fadeLength <= 0f) return Play(name);
        var s = Find(name);
        if (s == null) return false;
        float rate = 1f / fadeLength;
        foreach (var o in _states)
        {
            if (o == s || !o.Enabled) continue;
            o.FadeTarget = 0f;
            o.FadeRate = rate;
            o.StopWhenFaded = true;
        }
        if (!s.Enabled) s.Weight = 0f;
        Start(s);
        s.FadeTarget = 1f;
        s.FadeRate = rate;
        s.StopWhenFaded = false;
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the parts keep their pose.</summary>
    public void Stop()
    {
        foreach (var s in _states) s.Stop();
    }

    public void Stop(string name) => Find(name)?.Stop();

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    public void Rewind(string name)
    {
        var s = Find(name);
        if (s != null) s.Time = 0f;
    }

    private static void Start(AnimationState s)
    {
        if (s.Enabled) return;
        // A clip that ran to its end starts over; one stopped part-way (or positioned by the caller) goes on from there.
        if (s.AtEnd) s.Time = s.Speed >= 0f ? 0f : s.Clip.SafeLength;
        s.Enabled = true;
    }

    private string NameOf(AnimationClip clip)
    {
        foreach (var s in _states) if (s.Clip == clip) return s.Name;
        return clip.Name;
    }

    private AnimationState? Find(string name)
    {
        if (name != null && _byName.TryGetValue(name, out var s)) return s;
        LogOnce(_clipScope, name ?? "", $"LegacyAnimation on '{Owner?.Name}': no clip '{name}'");
        return null;
    }

    private AnimationState Missing() => _missing ??= new AnimationState("", new AnimationClip("", 0f));

    private protected override void Enabling()
    {
        if (PlayAutomatically && _defaultClip != null && !IsPlaying()) Play();
    }

    // ---- the step ----

    internal override void Advance(float dt)
    {
        bool anyPlaying = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            anyPlaying = true;
            if (s.MapVersion != s.Clip.Version)
            {
                s.Map = _pose.Map(s.Clip);
                s.MapVersion = s.Clip.Version;
            }
        }
        if (!anyPlaying) return;
        if (_pose.Unresolved) _pose.Resolve(Transform, MissingPart);

        _pose.Begin();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            float prev = s.Time;
            float len = s.Clip.SafeLength;
            float t = prev + dt * s.Speed;
            bool ended = false;
            if (s.WrapMode != WrapMode.Loop)
            {
                if (t >= len && s.Speed >= 0f) { t = len; ended = s.WrapMode == WrapMode.Once; }
                else if (t <= 0f && s.Speed < 0f) { t = 0f; ended = s.WrapMode == WrapMode.Once; }
            }
            s.Time = t;
            CollectEvents(s.Clip, prev, t, s.Loops);

            if (s.FadeRate > 0f)
            {
                float step = s.FadeRate * MathF.Abs(dt);
                s.Weight = s.Weight < s.FadeTarget ? MathF.Min(s.FadeTarget, s.Weight + step) : MathF.Max(s.FadeTarget, s.Weight - step);
                if (s.Weight == s.FadeTarget) s.FadeRate = 0f;
            }
            if (s.StopWhenFaded && s.Weight <= 0f) { s.Stop(); continue; }

            if (s.Map != null) _pose.Add(s.Clip, s.Map, s.Clip.SampleTime(t, s.Loops), s.Weight);
            // Ends after its last pose is written; the time stays at the end so the normalised time reads 1.
            if (ended)
            {
                s.Enabled = false;
                s.FadeRate = 0f;
            }
        }
        _pose.Write(restToDefaults: false);
    }

    private void MissingPart(string path) =>
        LogOnce(_clipScope, "\0part:" + path, $"LegacyAnimation on '{Owner.Name}': no part '{path}'");
}
