namespace Scopefall.Engine;

/// <summary>What an animator reports about a state it is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        Name = state.Name;
        Tag = state.Tag;
        NormalizedTime = normalizedTime;
        Length = state.Length;
        Loop = state.Loop;
        Speed = speed;
    }

    /// <summary>Null when there is no state (no controller, or no such layer).</summary>
    public string? Name { get; }
    public string? Tag { get; }
    /// <summary>Loops completed plus the fraction of the current one; keeps growing past 1, also for a state that does not loop.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass through the state at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>The state's own speed times its speed parameter (not the animator's <see cref="Animator.Speed"/>).</summary>
    public float Speed { get; }

    public bool IsValid => Name != null;
    public bool IsName(string name) => Name != null && Name == name;
    public bool IsTag(string tag) => Tag != null && Tag == tag;

    public override string ToString() => Name == null ? "(no state)" : $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> for one figure and poses the figure's parts.
/// <para>
/// Timing: parameters change at once (Get* reads back the new value), but transitions,
/// <see cref="Play"/> and <see cref="CrossFade"/> act only in the world's animation step
/// (<see cref="AnimationSystem"/>), which runs right after every component's Update. A state
/// asked for in Update is therefore current — in <see cref="GetCurrentAnimatorStateInfo"/> and
/// in the pose — from that step on, i.e. in LateUpdate and once <c>World.Step</c> returns;
/// asked for later in the frame, it is current after the next step. During a cross-fade the
/// source stays the current state and the destination is the next state until the blend ends.
/// </para>
/// <para>
/// Disabling the component pauses it where it is. Deactivating its object resets it to the
/// default state and parameter values (unless <see cref="KeepStateOnDisable"/>), so a weapon
/// put away mid-animation comes back at rest.
/// </para>
/// Mistakes (an unknown parameter or state, a wrong parameter type, a missing part) log one
/// line per name and leave the machine as it is; nothing throws.
/// </summary>
public sealed class Animator : AnimationComponent
{
    private enum RequestKind : byte { None, Play, CrossFade }

    private readonly PoseBuffer _pose = new();
    private AnimatorController? _controller;
    private AnimatorController? _bound;
    private int _boundVersion = -1;
    private float[] _params = Array.Empty<float>();
    private int[]?[] _stateMaps = Array.Empty<int[]?>();
    private int[] _speedParam = Array.Empty<int>();
    private int[] _clipVersions = Array.Empty<int>();

    private int _cur = -1, _next = -1;
    private float _curTime, _nextTime, _blendElapsed, _blendDuration;

    private RequestKind _request;
    private AnimatorState? _requestState;
    private float _requestTime, _requestDuration;
    private float _speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set => _controller = value;
    }

    /// <summary>Playback speed of the whole machine: states, blends and exit times. 0 freezes the figure.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) { LogOnce(this, "\0speed", $"Animator on '{Owner?.Name}': speed {value} ignored"); return; }
            _speed = value;
        }
    }

    /// <summary>Keep state and parameters when the object is deactivated (they are kept anyway when only the component is disabled).</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The number of parts found for the controller's clips (missing ones excluded).</summary>
    public int PartCount => _pose.Count;

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool, alsoTrigger: true);
        if (i >= 0) _params[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool, alsoTrigger: true);
        return i >= 0 && _params[i] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            LogOnce(_bound!.Parameters[i], "nan", $"Animator on '{Owner?.Name}': float '{name}' set to {value}; kept at {_params[i]}");
            return;
        }
        _params[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? _params[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int);
        if (i >= 0) _params[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int);
        return i >= 0 ? (int)_params[i] : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _params[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _params[i] = 0f;
    }

    /// <summary>Whether the controller has a parameter of that name (no log line when it has not).</summary>
    public bool HasParameter(string name) => _controller?.GetParameter(name) != null;

    private int Param(string name, AnimatorParameterType type, bool alsoTrigger = false)
    {
        if (!BindController()) return -1;
        var c = _bound!;
        var p = c.GetParameter(name);
        if (p == null)
        {
            LogOnce(c.ParameterScope, name ?? "", $"Animator on '{Owner?.Name}': no parameter '{name}' in controller '{c.Name}'");
            return -1;
        }
        if (p.Type != type && !(alsoTrigger && p.Type == AnimatorParameterType.Trigger))
        {
            LogOnce(p, "type", $"Animator on '{Owner?.Name}': parameter '{name}' is {p.Type}, not {type}");
            return -1;
        }
        return p.Index;
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!CheckLayer(layer) || !BindController() || _cur < 0) return default;
        return Info(_cur, _curTime);
    }

    /// <summary>The destination of the cross-fade in progress, or an invalid info when there is none.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!CheckLayer(layer) || !BindController() || _next < 0) return default;
        return Info(_next, _nextTime);
    }

    public bool IsInTransition(int layer) => CheckLayer(layer) && _next >= 0;

    public bool HasState(string name) => _controller?.GetState(name) != null;

    /// <summary>Switches to the state at the next animation step, without a blend.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindState(stateName);
        if (s == null) return;
        _request = RequestKind.Play;
        _requestState = s;
        _requestTime = Finite(MathF.Max(0f, normalizedTime), 0f);
    }

    /// <summary>Blends to the state over the duration in seconds, starting at the next animation step.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        var s = FindState(stateName);
        if (s == null) return;
        _request = RequestKind.CrossFade;
        _requestState = s;
        _requestTime = Finite(MathF.Max(0f, normalizedTime), 0f);
        _requestDuration = Finite(MathF.Max(0f, duration), 0f);
    }

    /// <summary>Looks the parts up again, for a model whose parts were replaced; their current pose becomes the rest pose.</summary>
    public void Rebind()
    {
        _boundVersion = -1;
        BindController();
    }

    private AnimatorState? FindState(string name)
    {
        if (!BindController()) return null;
        var s = _bound!.GetState(name);
        if (s == null) LogOnce(_bound.StateScope, name ?? "", $"Animator on '{Owner?.Name}': no state '{name}' in controller '{_bound.Name}'");
        return s;
    }

    private bool CheckLayer(int layer)
    {
        if (layer == 0) return true;
        LogOnce(this, "\0layer", $"Animator on '{Owner?.Name}': layer {layer} asked for; only layer 0 exists");
        return false;
    }

    private AnimatorStateInfo Info(int index, float time)
    {
        var s = _bound!.States[index];
        return new AnimatorStateInfo(s, time, s.Speed * SpeedFactor(index));
    }

    // ---- binding ----

    /// <summary>Brings the derived tables up to date with the controller; false when there is none.</summary>
    private bool BindController()
    {
        var c = _controller;
        if (c == null)
        {
            if (Owner != null) LogOnce(this, "\0controller", $"Animator on '{Owner.Name}' has no controller");
            return false;
        }
        if (c == _bound && c.Version == _boundVersion && ClipsUnchanged()) return true;

        foreach (var (key, text) in c.Compile()) LogOnce(c.ProblemScope, key, text);

        var states = c.States;
        var oldParams = _params;
        var oldBound = _bound;
        _params = new float[c.Parameters.Count];
        foreach (var p in c.Parameters)
        {
            var old = oldBound?.GetParameter(p.Name);
            _params[p.Index] = old != null && old.Type == p.Type && old.Index < oldParams.Length ? oldParams[old.Index] : p.DefaultValue;
        }

        _pose.Clear();
        _stateMaps = new int[]?[states.Count];
        _speedParam = new int[states.Count];
        _clipVersions = new int[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            _stateMaps[i] = s.Clip != null ? _pose.Map(s.Clip) : null;
            _clipVersions[i] = s.Clip?.Version ?? 0;
            _speedParam[i] = s.SpeedParameter != null && c.GetParameter(s.SpeedParameter) is { Type: AnimatorParameterType.Float } sp ? sp.Index : -1;
        }

        if (oldBound != c)
        {
            _cur = c.DefaultState?.Index ?? -1;
            _next = -1;
            _curTime = _nextTime = 0f;
        }
        else
        {
            if (_cur >= states.Count) _cur = c.DefaultState?.Index ?? -1;
            if (_next >= states.Count) _next = -1;
        }
        _bound = c;
        _boundVersion = c.Version;
        return true;
    }

    private bool ClipsUnchanged()
    {
        var states = _bound!.States;
        for (int i = 0; i < _clipVersions.Length; i++)
            if ((states[i].Clip?.Version ?? 0) != _clipVersions[i]) return false;
        return true;
    }

    private void ResolveParts()
    {
        // The lookup lives in its own method: a lambda here would allocate its closure on every call.
        if (_pose.Unresolved && Owner != null) ResolvePartsNow();
    }

    private void ResolvePartsNow()
    {
        var c = _bound!;
        _pose.Resolve(Transform, path =>
            LogOnce(c.PartScope, path, $"Animator on '{Owner.Name}': no part '{path}' for controller '{c.Name}'"));
    }

    private void ResetToDefaults()
    {
        _request = RequestKind.None;
        _requestState = null;
        if (_bound == null) return;
        foreach (var p in _bound.Parameters) _params[p.Index] = p.DefaultValue;
        _cur = _bound.DefaultState?.Index ?? -1;
        _next = -1;
        _curTime = _nextTime = 0f;
    }

    private protected override void Disabling(bool objectDeactivated)
    {
        if (objectDeactivated && !KeepStateOnDisable) ResetToDefaults();
    }

    // ---- the step ----

    internal override void Advance(float dt)
    {
        if (!BindController()) return;
        ResolveParts();
        var c = _bound!;
        if (_cur < 0) return;

        float sdt = dt * _speed;
        float prevCur = _curTime;
        if (ApplyRequest()) prevCur = _curTime;

        _curTime = MathF.Max(0f, _curTime + sdt * Rate(_cur));
        CollectStateEvents(_cur, prevCur, _curTime);
        if (_next >= 0)
        {
            float prevNext = _nextTime;
            _nextTime = MathF.Max(0f, _nextTime + sdt * Rate(_next));
            CollectStateEvents(_next, prevNext, _nextTime);
            _blendElapsed += MathF.Abs(sdt);
            if (_blendElapsed >= _blendDuration)
            {
                _cur = _next;
                _curTime = _nextTime;
                prevCur = prevNext;
                _next = -1;
            }
        }

        EvaluateTransitions(c, prevCur);
        WritePose(c);
    }

    private bool ApplyRequest()
    {
        if (_request == RequestKind.None) return false;
        var kind = _request;
        var s = _requestState;
        _request = RequestKind.None;
        _requestState = null;
        if (s == null || s.Controller != _bound) return false;
        if (kind == RequestKind.Play || _requestDuration <= 0f)
        {
            _cur = s.Index;
            _curTime = _requestTime;
            _next = -1;
            return true;
        }
        BeginBlend(s.Index, _requestTime, _requestDuration);
        return false;
    }

    private void EvaluateTransitions(AnimatorController c, float prevCur)
    {
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            int dest = t.Destination.Index;
            if (dest == _next) continue;
            if (dest == _cur && _next < 0 && !t.CanTransitionToSelf) continue;
            // From any state, the exit time is measured on whatever state is current.
            if (Holds(t, _cur, prevCur, _curTime)) { Take(t); return; }
        }
        if (_next >= 0) return; // a blend in progress is only cut short from any state
        var own = c.States[_cur].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Holds(t, _cur, prevCur, _curTime)) { Take(t); return; }
        }
    }

    private bool Holds(AnimatorTransition t, int state, float prev, float cur)
    {
        if (!t.Valid) return false;
        var conds = t.Compiled;
        for (int i = 0; i < conds.Length; i++)
        {
            var cond = conds[i];
            if (cond.Parameter < 0) return false;
            float v = _params[cond.Parameter];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.Equals => (int)v == (int)cond.Threshold,
                AnimatorConditionMode.NotEqual => (int)v != (int)cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        if (!t.HasExitTime) return true;
        float e = t.ExitTime;
        var s = _bound!.States[state];
        if (s.Loop && e < 1f) return MathF.Floor(cur - e) > MathF.Floor(prev - e);
        return cur >= e;
    }

    private void Take(AnimatorTransition t)
    {
        var conds = t.Compiled;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Type == AnimatorParameterType.Trigger && conds[i].Parameter >= 0) _params[conds[i].Parameter] = 0f;

        int dest = t.Destination.Index;
        if (t.Duration <= 0f)
        {
            _cur = dest;
            _curTime = t.Offset;
            _next = -1;
            return;
        }
        BeginBlend(dest, t.Offset, t.Duration);
    }

    private void BeginBlend(int dest, float startTime, float duration)
    {
        if (_next >= 0)
        {
            // Cut a blend short from whichever side shows most, so the figure does not jump back.
            if (_blendElapsed >= _blendDuration * 0.5f)
            {
                _cur = _next;
                _curTime = _nextTime;
            }
        }
        _next = dest;
        _nextTime = startTime;
        _blendElapsed = 0f;
        _blendDuration = duration;
    }

    private float SpeedFactor(int state)
    {
        int p = state < _speedParam.Length ? _speedParam[state] : -1;
        return p >= 0 ? _params[p] : 1f;
    }

    /// <summary>Normalised time per second at animator speed 1.</summary>
    private float Rate(int state)
    {
        var s = _bound!.States[state];
        return s.Speed * SpeedFactor(state) / s.SafeLength;
    }

    private void CollectStateEvents(int state, float prevNormalized, float curNormalized)
    {
        var clip = _bound!.States[state].Clip;
        if (clip == null || clip.Events.Count == 0) return;
        float len = clip.SafeLength;
        CollectEvents(clip, prevNormalized * len, curNormalized * len, _bound.States[state].Loop);
    }

    private void WritePose(AnimatorController c)
    {
        if (_pose.Count == 0) return;
        _pose.Begin();
        float w = _next >= 0 ? (_blendDuration > 0f ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 1f) : 0f;
        AddState(c, _cur, _curTime, 1f - w);
        if (_next >= 0) AddState(c, _next, _nextTime, w);
        _pose.Write(restToDefaults: true);
    }

    private void AddState(AnimatorController c, int index, float normalizedTime, float weight)
    {
        var s = c.States[index];
        var map = _stateMaps[index];
        if (s.Clip == null || map == null || weight <= 0f) return;
        float len = s.Clip.SafeLength;
        _pose.Add(s.Clip, map, s.Clip.SampleTime(normalizedTime * len, s.Loop), weight);
    }
}
