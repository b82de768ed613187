using System.Numerics;

namespace Scopefall.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the game can ask about; the host maps its keyboard onto them.</summary>
public enum Key
{
    None, Escape, Enter, Space, Tab, Backspace,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>A gamepad's buttons by where they sit (A is the lower face button, as on most pads).</summary>
public enum GamepadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>A gamepad's axes: the sticks from -1 to 1 (y down is positive, as pads report it), the triggers from 0 to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// What the host fed in for this frame: the raw devices. The host writes into
/// <see cref="Feed"/>; the world turns it into this frame's snapshot at the start of its step.
/// </summary>
public sealed class InputFeed
{
    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[3];
    public float Scroll;
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Real touch points (id, position) currently down; the mouse's left button adds finger 0 when there are none.</summary>
    public readonly List<(int Id, Vector2 Position)> TouchPoints = new();
    public readonly List<char> Typed = new();
    /// <summary>
    /// Presses of each mouse button the host saw since the last frame, counted even when the
    /// button was already up again when the frame sampled it: a click shorter than one frame
    /// still reaches the game as one frame with the button down.
    /// </summary>
    public readonly int[] MousePresses = new int[3];
    /// <summary>Keys the host saw go down since the last frame, even if already up again: a tap shorter than a frame still counts.</summary>
    public readonly HashSet<Key> KeyPresses = new();
    /// <summary>The host has captured the pointer (hidden, unbounded motion): the mouse is no finger then.</summary>
    public bool PointerCaptured;
    /// <summary>Whether the window has the keyboard and mouse.</summary>
    public bool Focused = true;
    /// <summary>The first gamepad's buttons held and axes, when one is connected.</summary>
    public bool GamepadPresent;
    public readonly HashSet<GamepadButton> GamepadButtons = new();
    public readonly float[] GamepadAxes = new float[6];
}

/// <summary>
/// This frame's input: touches with phases (the mouse's left button is finger 0), mouse axes
/// "Mouse X" and "Mouse Y", keys, named buttons and the scroll wheel. Positions are screen
/// pixels with the origin at the bottom left, y up, as touch screens report them.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _keysPrev = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly Dictionary<string, Key[]> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<int> _seen = new();
    private readonly bool[] _shortClick = new bool[3];
    private Vector2 _mousePos, _mousePrevPos;
    private bool _hasPrevMouse;
    private bool _focusedPrev = true;
    private bool _repressed;

    public InputFeed Feed { get; } = new();

    /// <summary>How many pixels of mouse motion make one unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    public InputState()
    {
        _buttons["Aim"] = new[] { Key.LeftShift };
        _buttons["Fire1"] = new[] { Key.Space };
        _buttons["Cancel"] = new[] { Key.Escape };
    }

    public Vector2 MousePosition => _mousePos;
    public Vector2 MouseDelta => _hasPrevMouse ? _mousePos - _mousePrevPos : Vector2.Zero;
    public float ScrollDelta { get; private set; }
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public string TypedText { get; private set; } = "";

    /// <summary>
    /// Set by the game every frame it wants the pointer captured for aiming; cleared at the
    /// start of each frame, so a scene or panel that stops asking gets the cursor back. The
    /// host reads it after the frame and reports what it did in <see cref="InputFeed.PointerCaptured"/>.
    /// </summary>
    public bool WantCursorCaptured { get; set; }
    /// <summary>The pointer is captured this frame: mouse motion is aim, and the mouse is no finger.</summary>
    public bool PointerCaptured { get; private set; }
    /// <summary>The first captured frame: the pointer's jump to the capture point is no motion.</summary>
    public bool CaptureBegan { get; private set; }
    public bool Focused { get; private set; } = true;
    /// <summary>The window lost the keyboard and mouse since the last frame.</summary>
    public bool FocusLost { get; private set; }

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];

    public bool GetKey(Key k) => _keys.Contains(k);
    public bool GetKeyDown(Key k) => _keys.Contains(k) && !_keysPrev.Contains(k);
    public bool GetKeyUp(Key k) => !_keys.Contains(k) && _keysPrev.Contains(k);

    public void BindButton(string name, params Key[] keys) => _buttons[name] = keys;

    private readonly HashSet<GamepadButton> _pad = new();
    private readonly HashSet<GamepadButton> _padPrev = new();
    private readonly float[] _padAxes = new float[6];
    private readonly float[] _padAxesPrev = new float[6];

    /// <summary>A gamepad is connected this frame.</summary>
    public bool GamepadPresent { get; private set; }
    /// <summary>The gamepad was the device last used (a button, a trigger or a stick moved since the keyboard or mouse last was).</summary>
    public bool GamepadLastUsed { get; private set; }

    public bool GetGamepadButton(GamepadButton b) => _pad.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => _pad.Contains(b) && !_padPrev.Contains(b);
    /// <summary>The axis as the pad reports it; 0 without a pad.</summary>
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];
    /// <summary>A trigger pressed past half way this frame.</summary>
    public bool GetGamepadTriggerDown(GamepadAxis a) => _padAxes[(int)a] > 0.5f && _padAxesPrev[(int)a] <= 0.5f;

    public bool GetButton(string name)
    {
        if (name == "Aim" && _mouse[(int)MouseButton.Right]) return true;
        if (!_buttons.TryGetValue(name, out var ks)) return false;
        foreach (var k in ks) if (_keys.Contains(k)) return true;
        return false;
    }

    public bool GetButtonDown(string name)
    {
        if (name == "Aim" && GetMouseButtonDown(MouseButton.Right)) return true;
        if (!_buttons.TryGetValue(name, out var ks)) return false;
        foreach (var k in ks) if (GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>"Mouse X", "Mouse Y" (mouse motion this frame), "Horizontal", "Vertical" (arrow keys and WASD).</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisScale,
        "Mouse Y" => MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => ScrollDelta,
        "Horizontal" => (GetKey(Key.Right) || GetKey(Key.D) ? 1f : 0f) - (GetKey(Key.Left) || GetKey(Key.A) ? 1f : 0f),
        "Vertical" => (GetKey(Key.Up) || GetKey(Key.W) ? 1f : 0f) - (GetKey(Key.Down) || GetKey(Key.S) ? 1f : 0f),
        _ => 0f,
    };

    /// <summary>Turns the host's feed into this frame's snapshot.</summary>
    internal void BeginFrame(float dt)
    {
        var f = Feed;
        Array.Copy(_mouse, _mousePrev, 3);
        for (int b = 0; b < 3; b++)
        {
            // A press released before this frame sampled it is held down for this one frame
            // (and only if the button was up last frame, or it would merge into the last press).
            bool shortClick = !f.MouseButtons[b] && f.MousePresses[b] > 0 && !_mousePrev[b] && !_shortClick[b];
            _shortClick[b] = shortClick;
            _mouse[b] = f.MouseButtons[b] || shortClick;
            // Released and pressed again between two frames: a new press, wherever it lands.
            if (b == 0) _repressed = f.MouseButtons[0] && f.MousePresses[0] > 0 && _mousePrev[0];
            f.MousePresses[b] = 0;
        }
        bool wasCaptured = PointerCaptured;
        PointerCaptured = f.PointerCaptured;
        CaptureBegan = PointerCaptured && !wasCaptured;
        WantCursorCaptured = false;
        Focused = f.Focused;
        FocusLost = _focusedPrev && !Focused;
        _focusedPrev = Focused;
        _keysPrev.Clear();
        foreach (var k in _keys) _keysPrev.Add(k);
        _keys.Clear();
        foreach (var k in f.KeysHeld) _keys.Add(k);
        // A tap released before this frame sampled the keys is held down for this one frame.
        foreach (var k in f.KeyPresses) if (!_keysPrev.Contains(k)) _keys.Add(k);
        f.KeyPresses.Clear();
        _mousePrevPos = _mousePos;
        _hasPrevMouse = f.MousePresent;
        _mousePos = f.MousePosition;
        ScrollDelta = f.Scroll;
        f.Scroll = 0;
        TypedText = f.Typed.Count == 0 ? "" : new string(f.Typed.ToArray());
        f.Typed.Clear();
        BuildTouches();
        ReadGamepad(f);
    }

    private void ReadGamepad(InputFeed f)
    {
        _padPrev.Clear();
        foreach (var b in _pad) _padPrev.Add(b);
        _pad.Clear();
        Array.Copy(_padAxes, _padAxesPrev, _padAxes.Length);
        GamepadPresent = f.GamepadPresent;
        bool moved = false;
        for (int a = 0; a < _padAxes.Length; a++)
        {
            float v = GamepadPresent && float.IsFinite(f.GamepadAxes[a]) ? f.GamepadAxes[a] : 0f;
            _padAxes[a] = a >= (int)GamepadAxis.LeftTrigger ? Math.Clamp(v, 0f, 1f) : Math.Clamp(v, -1f, 1f);
            moved |= MathF.Abs(_padAxes[a]) > 0.3f;
        }
        if (GamepadPresent) foreach (var b in f.GamepadButtons) _pad.Add(b);
        if (_pad.Count > 0 || moved) GamepadLastUsed = true;
        else if (_keys.Count > 0 || _mouse[0] || _mouse[1] || _mouse[2] || MouseDelta.LengthSquared() > 4f) GamepadLastUsed = false;
    }

    private void BuildTouches()
    {
        // Fingers that ended last frame are gone now.
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        _seen.Clear();

        var points = Feed.TouchPoints;
        // A captured pointer aims; its left button fires rather than touching the screen.
        if (points.Count == 0 && _mouse[0] && !PointerCaptured)
        {
            // The pointer's jump to where a new press starts is no drag.
            if (_repressed && _lastTouch.ContainsKey(0)) _lastTouch[0] = _mousePos;
            Track(0, _mousePos);
        }
        else foreach (var (id, pos) in points) Track(id, pos);

        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (_seen.Contains(t.FingerId)) continue;
            t.Phase = TouchPhase.Ended;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
            _lastTouch.Remove(t.FingerId);
        }
    }

    private void Track(int id, Vector2 pos)
    {
        _seen.Add(id);
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != id) continue;
            var t = _touches[i];
            var last = _lastTouch[id];
            t.DeltaPosition = pos - last;
            t.Position = pos;
            t.Phase = t.DeltaPosition.LengthSquared() > 0.0001f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[i] = t;
            _lastTouch[id] = pos;
            return;
        }
        _touches.Add(new Touch { FingerId = id, Position = pos, Phase = TouchPhase.Began });
        _lastTouch[id] = pos;
    }

    /// <summary>Ends every touch (the window lost focus).</summary>
    public void CancelTouches()
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            t.Phase = TouchPhase.Canceled;
            _touches[i] = t;
        }
        _lastTouch.Clear();
    }
}
