using System.Globalization;
using System.Text;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The desktop actions whose keys the player chooses in the settings.</summary>
public enum ControlAction { Fire, Scope, Reload, SwitchWeapon, MedicKit, AirStrike, HoldBreath }

/// <summary>One key or one mouse button; <see cref="None"/> for an empty slot.</summary>
public readonly record struct Binding(Key Key, MouseButton? Button = null)
{
    public static readonly Binding None = new(Key.None);

    public static Binding Mouse(MouseButton b) => new(Key.None, b);

    public bool IsNone => Key == Key.None && Button == null;

    public bool Held(InputState input) => Button is { } b ? input.GetMouseButton(b) : Key != Key.None && input.GetKey(Key);

    public bool Down(InputState input) => Button is { } b ? input.GetMouseButtonDown(b) : Key != Key.None && input.GetKeyDown(Key);

    /// <summary>How the store writes it: the key's name, "Mouse1" for a mouse button, "" for none.</summary>
    public string Code => Button is { } b ? "Mouse" + ((int)b).ToString(CultureInfo.InvariantCulture) : Key == Key.None ? "" : Key.ToString();

    public static bool TryParse(string code, out Binding binding)
    {
        binding = None;
        if (code.Length == 0) return true;
        if (code.StartsWith("Mouse", StringComparison.Ordinal))
        {
            if (!int.TryParse(code.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int b) || b < 0 || b > 2) return false;
            binding = Mouse((MouseButton)b);
            return true;
        }
        if (!Enum.TryParse(code, ignoreCase: false, out Key k) || !Enum.IsDefined(k) || k == Key.None || char.IsDigit(code[0])) return false;
        binding = new Binding(k);
        return true;
    }

    /// <summary>What the player reads: "SPACE", "LEFT SHIFT", "RIGHT MOUSE", "1".</summary>
    public string Label => Button switch
    {
        MouseButton.Left => "LEFT MOUSE",
        MouseButton.Right => "RIGHT MOUSE",
        MouseButton.Middle => "MIDDLE MOUSE",
        _ => Key switch
        {
            Key.None => "-",
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(Key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
            Key.LeftShift => "LEFT SHIFT", Key.RightShift => "RIGHT SHIFT",
            Key.LeftControl => "LEFT CTRL", Key.RightControl => "RIGHT CTRL",
            Key.LeftAlt => "LEFT ALT", Key.RightAlt => "RIGHT ALT",
            _ => Key.ToString().ToUpperInvariant(),
        },
    };
}

/// <summary>
/// The desktop's key bindings: two slots per action, chosen in the controls settings and kept
/// in one saved text ("fire=Space,F;scope=Mouse1,;..."). Only the player's changes are saved;
/// a missing or damaged entry is that action's defaults. Escape (pause and back), F11
/// (fullscreen) and the left mouse button (the screen's buttons, and the trigger while aiming)
/// are kept for what they do and cannot be bound, and no key or button serves two actions.
/// </summary>
public static class key_bindings
{
    public const string PrefKey = PrefKeys.KeyBindings;
    public const int Slots = 2;

    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    /// <summary>The keys the game shipped with, slot by slot.</summary>
    public static Binding Default(ControlAction action, int slot) => (action, slot) switch
    {
        (ControlAction.Fire, 0) => new(Key.Space),
        (ControlAction.Fire, 1) => new(Key.F),
        (ControlAction.Scope, 0) => Binding.Mouse(MouseButton.Right),
        (ControlAction.Reload, 0) => new(Key.R),
        (ControlAction.SwitchWeapon, 0) => new(Key.Q),
        (ControlAction.SwitchWeapon, 1) => new(Key.Tab),
        (ControlAction.MedicKit, 0) => new(Key.E),
        (ControlAction.AirStrike, 0) => new(Key.G),
        (ControlAction.HoldBreath, 0) => new(Key.LeftShift),
        (ControlAction.HoldBreath, 1) => new(Key.RightShift),
        _ => Binding.None,
    };

    /// <summary>The action's name as the settings and hints show it.</summary>
    public static string Name(ControlAction action) => action switch
    {
        ControlAction.Fire => "FIRE",
        ControlAction.Scope => "SCOPE",
        ControlAction.Reload => "RELOAD",
        ControlAction.SwitchWeapon => "SWITCH WEAPON",
        ControlAction.MedicKit => "MEDIC KIT",
        ControlAction.AirStrike => "AIR STRIKE",
        _ => "HOLD BREATH",
    };

    private static string Word(ControlAction action) => action switch
    {
        ControlAction.SwitchWeapon => "switch",
        ControlAction.MedicKit => "medic_kit",
        ControlAction.AirStrike => "air_strike",
        ControlAction.HoldBreath => "hold_breath",
        _ => action.ToString().ToLowerInvariant(),
    };

    private static readonly Binding[,] Current = Defaults();

    private static Binding[,] Defaults()
    {
        var b = new Binding[Actions.Length, Slots];
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++) b[(int)a, s] = Default(a, s);
        return b;
    }

    [StaticReset]
    private static void ResetStatics() => CopyDefaults();

    private static void CopyDefaults()
    {
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++) Current[(int)a, s] = Default(a, s);
    }

    public static Binding Get(ControlAction action, int slot) => Current[(int)action, slot];

    /// <summary>The action's keys or its gamepad control are held.</summary>
    public static bool Held(InputState input, ControlAction action)
    {
        for (int s = 0; s < Slots; s++) if (Current[(int)action, s].Held(input)) return true;
        return PadHeld(input, action);
    }

    /// <summary>One of the action's keys, or its gamepad control, went down this frame.</summary>
    public static bool Down(InputState input, ControlAction action)
    {
        for (int s = 0; s < Slots; s++) if (Current[(int)action, s].Down(input)) return true;
        return PadDown(input, action);
    }

    /// <summary>The gamepad's control of each action (fixed): the triggers scope and fire, the face buttons and bumpers the rest.</summary>
    public static (GamepadButton? Button, GamepadAxis? Trigger) Pad(ControlAction action) => action switch
    {
        ControlAction.Fire => (null, GamepadAxis.RightTrigger),
        ControlAction.Scope => (null, GamepadAxis.LeftTrigger),
        ControlAction.Reload => (GamepadButton.X, null),
        ControlAction.SwitchWeapon => (GamepadButton.Y, null),
        ControlAction.MedicKit => (GamepadButton.LeftBumper, null),
        ControlAction.AirStrike => (GamepadButton.RightBumper, null),
        _ => (GamepadButton.RightStick, null),
    };

    /// <summary>The gamepad's control as a hint shows it: "RT", "X", "R3".</summary>
    public static string PadLabel(ControlAction action) => Pad(action) switch
    {
        (_, GamepadAxis.RightTrigger) => "RT",
        (_, GamepadAxis.LeftTrigger) => "LT",
        (GamepadButton.LeftBumper, _) => "LB",
        (GamepadButton.RightBumper, _) => "RB",
        (GamepadButton.RightStick, _) => "R3",
        (var b, _) => b?.ToString() ?? "-",
    };

    private static bool PadHeld(InputState input, ControlAction action) => Pad(action) switch
    {
        (_, { } t) => input.GetGamepadAxis(t) > 0.5f,
        ({ } b, _) => input.GetGamepadButton(b),
        _ => false,
    };

    private static bool PadDown(InputState input, ControlAction action) => Pad(action) switch
    {
        (_, { } t) => input.GetGamepadTriggerDown(t),
        ({ } b, _) => input.GetGamepadButtonDown(b),
        _ => false,
    };

    /// <summary>The action's keys as a hint shows them: "SPACE / F".</summary>
    public static string Label(ControlAction action)
    {
        var parts = new List<string>(Slots);
        for (int s = 0; s < Slots; s++) if (!Current[(int)action, s].IsNone) parts.Add(Current[(int)action, s].Label);
        return parts.Count == 0 ? "-" : string.Join(" / ", parts);
    }

    /// <summary>Why a key or button cannot be bound at all, or null when it can.</summary>
    public static string? Reserved(Binding b)
    {
        if (b.Button == MouseButton.Left) return "The left mouse button clicks the screen's buttons and fires while aiming.";
        if (b.Key == Key.Escape) return "Escape is kept for pause and back.";
        if (b.Key == Key.F11) return "F11 is kept for fullscreen.";
        return null;
    }

    /// <summary>
    /// Binds one slot. Refused, with the message to show, when the key is kept for something
    /// else or another slot has it; choosing the key a slot already holds changes nothing.
    /// </summary>
    public static bool TrySet(PreferenceStore prefs, ControlAction action, int slot, Binding binding, out string message)
    {
        message = "";
        if (slot < 0 || slot >= Slots) { message = "No such slot."; return false; }
        if (!binding.IsNone)
        {
            if (Reserved(binding) is { } why) { message = why; return false; }
            foreach (var a in Actions)
                for (int s = 0; s < Slots; s++)
                {
                    if (Current[(int)a, s] != binding || (a == action && s == slot)) continue;
                    message = Language_Changer_Manager.Format("{0} is already used by {1}.", binding.Label, Language_Changer_Manager.Translate(Name(a)));
                    return false;
                }
        }
        Current[(int)action, slot] = binding;
        Save(prefs);
        return true;
    }

    /// <summary>Every action back to the keys the game shipped with; the saved choice goes.</summary>
    public static void ResetDefaults(PreferenceStore prefs)
    {
        CopyDefaults();
        prefs.DeleteKey(PrefKey);
    }

    /// <summary>Reads the saved bindings; an entry that cannot be used (unknown, kept, or a key another action has) falls back to the defaults.</summary>
    public static void Load(PreferenceStore prefs, EngineLog? log = null)
    {
        CopyDefaults();
        if (!prefs.HasKey(PrefKey)) return;
        string text = prefs.GetString(PrefKey);
        var read = new Dictionary<ControlAction, Binding[]>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            var action = eq < 0 ? (ControlAction?)null : Actions.Cast<ControlAction?>().FirstOrDefault(a => Word(a!.Value) == entry[..eq]);
            var codes = eq < 0 ? Array.Empty<string>() : entry[(eq + 1)..].Split(',');
            var slots = new Binding[Slots];
            bool ok = action != null && codes.Length == Slots;
            for (int s = 0; ok && s < Slots; s++) ok = Binding.TryParse(codes[s], out slots[s]) && Reserved(slots[s]) == null;
            if (!ok)
            {
                log?.Warning($"Saved key binding \"{(entry.Length > 40 ? entry[..40] : entry)}\" is not one the game can use; that action keeps its default keys.");
                continue;
            }
            read[action!.Value] = slots;
        }
        foreach (var (a, slots) in read)
            for (int s = 0; s < Slots; s++) Current[(int)a, s] = slots[s];
        // Two actions on one key would leave one of them dead: both go back to their defaults.
        var seen = new Dictionary<Binding, ControlAction>();
        var clash = new HashSet<ControlAction>();
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
            {
                var b = Current[(int)a, s];
                if (b.IsNone) continue;
                if (seen.TryGetValue(b, out var other) && other != a) { clash.Add(a); clash.Add(other); }
                else seen[b] = a;
            }
        if (clash.Count == 0) return;
        log?.Warning("Saved key bindings give one key to two actions; those actions keep their default keys.");
        CopyDefaults();
        foreach (var (a, slots) in read)
            if (!clash.Contains(a))
                for (int s = 0; s < Slots; s++) Current[(int)a, s] = slots[s];
    }

    private static void Save(PreferenceStore prefs)
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(Word(a)).Append('=');
            for (int s = 0; s < Slots; s++)
            {
                if (s > 0) sb.Append(',');
                sb.Append(Current[(int)a, s].Code);
            }
        }
        prefs.SetString(PrefKey, sb.ToString());
    }
}
