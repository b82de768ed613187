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
