using System.Numerics;
using Raylib_cs;
using Scopefall.Engine;

namespace Scopefall.App.Host;

/// <summary>Feeds raylib's mouse, keyboard and touch screen into the engine once a frame.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raw)[] Map = BuildMap();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    private static readonly (Scopefall.Engine.GamepadButton Button, Raylib_cs.GamepadButton Raw)[] PadMap =
    {
        (Scopefall.Engine.GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (Scopefall.Engine.GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (Scopefall.Engine.GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft), (Scopefall.Engine.GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (Scopefall.Engine.GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (Scopefall.Engine.GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (Scopefall.Engine.GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (Scopefall.Engine.GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (Scopefall.Engine.GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (Scopefall.Engine.GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (Scopefall.Engine.GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (Scopefall.Engine.GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (Scopefall.Engine.GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (Scopefall.Engine.GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    /// <summary>The first gamepad: its buttons, sticks and triggers (raylib's triggers rest at -1; the engine's at 0).</summary>
    private static void FeedGamepad(InputFeed f)
    {
        f.GamepadButtons.Clear();
        f.GamepadPresent = Raylib.IsWindowFocused() && Raylib.IsGamepadAvailable(0);
        if (!f.GamepadPresent)
        {
            Array.Clear(f.GamepadAxes);
            return;
        }
        foreach (var (button, raw) in PadMap) if (Raylib.IsGamepadButtonDown(0, raw)) f.GamepadButtons.Add(button);
        f.GamepadAxes[0] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
        f.GamepadAxes[1] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
        f.GamepadAxes[2] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX);
        f.GamepadAxes[3] = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY);
        f.GamepadAxes[4] = Trigger(Raylib_cs.GamepadAxis.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2);
        f.GamepadAxes[5] = Trigger(Raylib_cs.GamepadAxis.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2);
    }

    private static float Trigger(Raylib_cs.GamepadAxis axis, Raylib_cs.GamepadButton digital) =>
        Raylib.IsGamepadButtonDown(0, digital) ? 1f : Math.Clamp((Raylib.GetGamepadAxisMovement(0, axis) + 1f) * 0.5f, 0f, 1f);

    private static readonly bool[] SampledDown = new bool[3];
    private static readonly Dictionary<KeyboardKey, Key> ByRaw = Map.ToDictionary(m => m.Raw, m => m.Key);

    private static bool _sampledSincePoll;

    /// <summary>
    /// Says that raylib has just polled the window's events (every poll starts the wheel, the
    /// pressed keys and the typed characters afresh), so what it gathered must be read before
    /// the next one.
    /// </summary>
    public static void Polled() => _sampledSincePoll = false;

    /// <summary>
    /// Reads what the last poll of the window's events gathered: mouse presses (counted by the
    /// hook as they happen, else seen down between polls), pressed keys, the wheel and typed
    /// characters. Reading twice after one poll would count the wheel twice, so a second read
    /// before the next poll does nothing.
    /// </summary>
    public static void Sample(World world)
    {
        if (_sampledSincePoll) return;
        _sampledSincePoll = true;
        var f = world.Input.Feed;
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (MouseButtonHook.Installed) f.MousePresses[b] += MouseButtonHook.TakePresses(b);
            else if (down && !SampledDown[b]) f.MousePresses[b]++;
            SampledDown[b] = down;
        }
        // Each poll starts the wheel, the pressed keys and the typed characters afresh: keep what this one saw.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaw.TryGetValue((KeyboardKey)k, out var key)) f.KeyPresses.Add(key);
        f.Scroll += Raylib.GetMouseWheelMove();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) if (c < 0x10000) f.Typed.Add((char)c);
    }

    public static void Feed(World world, int height)
    {
        var f = world.Input.Feed;
        Sample(world);
        f.Focused = Raylib.IsWindowFocused();
        var m = Raylib.GetMousePosition();
        // The engine counts screen y from the bottom, as touch screens report it.
        f.MousePosition = new Vector2(m.X, height - m.Y);
        f.MousePresent = Raylib.IsWindowFocused();
        f.MouseButtons[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        f.MouseButtons[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        f.MouseButtons[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        f.KeysHeld.Clear();
        foreach (var (key, raw) in Map) if (Raylib.IsKeyDown(raw)) f.KeysHeld.Add(key);

        FeedGamepad(f);

        f.TouchPoints.Clear();
        int touches = Raylib.GetTouchPointCount();
        // With a mouse, raylib reports the pointer as one touch point; real touch screens give several.
        if (touches > 1 || (touches == 1 && !Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left)))
        {
            for (int i = 0; i < touches; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                f.TouchPoints.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
        }
    }
}
