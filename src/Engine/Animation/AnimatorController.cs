namespace Scopefall.Engine;

public enum AnimatorParameterType { Bool, Float, Int, Trigger }

/// <summary>How a condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The value a fresh animator starts with (bools and triggers: 1 for true).</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// One state of a controller: a clip (or, for a state that only marks time, a length in
/// seconds), whether it loops, its playback speed and an optional float parameter the speed is
/// multiplied by, a tag for grouping, and the transitions out of it.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private string _tag = "";
    private AnimationClip? _clip;
    private float _length = 1f;
    private bool _loop;
    private float _speed = 1f;
    private string? _speedParameter;

    internal AnimatorState(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    internal int Index { get; }

    public string Tag { get => _tag; set { _tag = value ?? ""; Controller.Touch(); } }

    public AnimationClip? Clip { get => _clip; set { _clip = value; Controller.Touch(); } }

    /// <summary>Seconds: the clip's length, or the length given for a state without a clip.</summary>
    public float Length
    {
        get => _clip?.Length ?? _length;
        set { _length = float.IsFinite(value) && value >= 0f ? value : 1f; Controller.Touch(); }
    }

    internal float SafeLength => MathF.Max(Length, 1e-4f);

    public bool Loop { get => _loop; set { _loop = value; Controller.Touch(); } }

    public float Speed { get => _speed; set { _speed = float.IsFinite(value) ? value : 1f; Controller.Touch(); } }

    /// <summary>A float parameter the speed is multiplied by, or null.</summary>
    public string? SpeedParameter { get => _speedParameter; set { _speedParameter = string.IsNullOrEmpty(value) ? null : value; Controller.Touch(); } }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>A transition out of this state, tested in the order they were added.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(Controller, this, destination);
        _transitions.Add(t);
        Controller.Touch();
        return t;
    }

    public AnimatorState WithTag(string tag) { Tag = tag; return this; }
    public AnimatorState WithSpeed(float speed) { Speed = speed; return this; }
    public AnimatorState WithSpeedParameter(string floatParameter) { SpeedParameter = floatParameter; return this; }
    public AnimatorState Looping(bool loop = true) { Loop = loop; return this; }

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and,
/// with an exit time, once the source's normalised time reaches it. On a looping source an
/// exit time below 1 is met once per loop, as the time passes that fraction; otherwise it stays
/// met from then on. The blend duration is in seconds. Triggers among the conditions are
/// consumed when the transition is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly AnimatorController _controller;
    private float _duration = 0.1f, _exitTime = 1f, _offset;
    private bool _hasExitTime, _canTransitionToSelf;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        _controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get => _hasExitTime; set { _hasExitTime = value; _controller.Touch(); } }

    /// <summary>Normalised time of the source at which the transition may be taken.</summary>
    public float ExitTime { get => _exitTime; set { _exitTime = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; _controller.Touch(); } }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get => _duration; set { _duration = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; _controller.Touch(); } }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get => _offset; set { _offset = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; _controller.Touch(); } }

    /// <summary>
    /// For a transition from any state: whether it may restart the state it leads to. Off by
    /// default, since a bool condition that stays true would otherwise restart the state every frame.
    /// </summary>
    public bool CanTransitionToSelf { get => _canTransitionToSelf; set { _canTransitionToSelf = value; _controller.Touch(); } }

    internal CompiledCondition[] Compiled = Array.Empty<CompiledCondition>();
    internal bool Valid;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter ?? "", mode, threshold));
        _controller.Touch();
        return this;
    }

    public AnimatorTransition WhenTrue(string boolParameter) => When(boolParameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string boolParameter) => When(boolParameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    public AnimatorTransition WhenEquals(string intParameter, int value) => When(intParameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string intParameter, int value) => When(intParameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Requires the source to reach this normalised time (and sets the exit-time flag).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        HasExitTime = true;
        return this;
    }

    public AnimatorTransition Blend(float seconds) { Duration = seconds; return this; }
    public AnimatorTransition StartingAt(float normalizedOffset) { Offset = normalizedOffset; return this; }
    public AnimatorTransition AllowSelf(bool allow = true) { CanTransitionToSelf = allow; return this; }

    public override string ToString() => $"{Source?.Name ?? "any state"} -> {Destination.Name}";
}

internal readonly record struct CompiledCondition(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// A state machine as data: parameters, states, transitions and a default state. One controller
/// is shared by every figure that uses it; each <see cref="Animator"/> keeps its own parameter
/// values and current state. Built once by content, then read-only in play.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _parameterByName = new();
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _stateByName = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _defaultState;
    private int _compiledVersion = -1;
    private readonly List<(string Key, string Text)> _problems = new();

    // Separate keys for "log once", so a parameter and a state of the same name each get their line.
    internal readonly object ParameterScope = new(), StateScope = new(), PartScope = new(), ProblemScope = new();

    public AnimatorController(string name = "controller") => Name = name ?? "";

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state a fresh animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && value.Controller != this) throw new ArgumentException("state belongs to another controller");
            _defaultState = value;
            Touch();
        }
    }

    /// <summary>Bumped on every edit; animators rebuild what they derived from an older version.</summary>
    internal int Version { get; private set; }
    internal void Touch() => Version++;

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name");
        if (_parameterByName.ContainsKey(name)) throw new ArgumentException($"parameter '{name}' already exists in '{Name}'");
        var p = new AnimatorParameter(name, type, float.IsFinite(value) ? value : 0f, _parameters.Count);
        _parameters.Add(p);
        _parameterByName[name] = p;
        Touch();
        return p;
    }

    /// <summary>A state playing a clip; it loops when the clip does unless told otherwise.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, bool? loop = null)
    {
        var s = NewState(name);
        s.Clip = clip;
        s.Loop = loop ?? clip.Wrap == WrapMode.Loop;
        return s;
    }

    /// <summary>A state without a pose of its own that only marks time (a timer in the machine).</summary>
    public AnimatorState AddState(string name, float length = 1f, bool loop = false)
    {
        var s = NewState(name);
        s.Length = length;
        s.Loop = loop;
        return s;
    }

    private AnimatorState NewState(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name");
        if (_stateByName.ContainsKey(name)) throw new ArgumentException($"state '{name}' already exists in '{Name}'");
        var s = new AnimatorState(this, name, _states.Count);
        _states.Add(s);
        _stateByName[name] = s;
        Touch();
        return s;
    }

    /// <summary>A transition tested from whatever state is current, before that state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.Controller != this) throw new ArgumentException("state belongs to another controller");
        var t = new AnimatorTransition(this, null, destination);
        _anyState.Add(t);
        Touch();
        return t;
    }

    public AnimatorState? GetState(string name) => name != null && _stateByName.TryGetValue(name, out var s) ? s : null;
    public AnimatorParameter? GetParameter(string name) => name != null && _parameterByName.TryGetValue(name, out var p) ? p : null;

    /// <summary>
    /// Resolves condition parameters to indices and collects content mistakes (an unknown
    /// parameter, a comparison that does not fit the parameter's type, a transition that could
    /// never be taken). A faulty condition never holds, so the machine stays where it is.
    /// </summary>
    internal IReadOnlyList<(string Key, string Text)> Compile()
    {
        if (_compiledVersion == Version) return _problems;
        _problems.Clear();
        foreach (var s in _states)
        {
            foreach (var t in s.Transitions) CompileTransition(t);
            if (s.SpeedParameter != null && GetParameter(s.SpeedParameter) is not { Type: AnimatorParameterType.Float })
                _problems.Add(("speed:" + s.Name, $"Animator controller '{Name}': state '{s.Name}' speed parameter '{s.SpeedParameter}' is not a float parameter; speed multiplier 1 used"));
        }
        foreach (var t in _anyState) CompileTransition(t);
        _compiledVersion = Version;
        return _problems;
    }

    private void CompileTransition(AnimatorTransition t)
    {
        var list = t.Conditions;
        var compiled = new CompiledCondition[list.Count];
        bool valid = list.Count > 0 || t.HasExitTime;
        if (!valid)
            _problems.Add(("never:" + t, $"Animator controller '{Name}': transition {t} has neither conditions nor an exit time and is never taken"));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var p = GetParameter(c.Parameter);
            if (p == null)
            {
                _problems.Add(("cond:" + c.Parameter, $"Animator controller '{Name}': transition {t} uses unknown parameter '{c.Parameter}'"));
                valid = false;
                compiled[i] = new CompiledCondition(-1, AnimatorParameterType.Bool, c.Mode, c.Threshold);
                continue;
            }
            bool fits = p.Type switch
            {
                AnimatorParameterType.Bool => c.Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
                AnimatorParameterType.Trigger => c.Mode is AnimatorConditionMode.If,
                AnimatorParameterType.Float => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
                _ => c.Mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
            };
            if (!fits)
            {
                _problems.Add(("mode:" + t + c.Parameter, $"Animator controller '{Name}': transition {t} tests {p.Type} parameter '{p.Name}' with {c.Mode}, which does not apply"));
                valid = false;
            }
            compiled[i] = new CompiledCondition(fits ? p.Index : -1, p.Type, c.Mode, c.Threshold);
        }
        t.Compiled = compiled;
        t.Valid = valid;
    }

    public override string ToString() => Name;
}
