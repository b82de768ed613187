using System.Numerics;
using Scopefall.Content.Ui;
using Scopefall.Engine;
using Scopefall.Engine.UI;
using Scopefall.Game;

namespace Scopefall.Content.Menu;

/// <summary>
/// The controls sub-panel of the settings: every action with its gamepad control and its two keys, each key a button that
/// waits for the next key or mouse button pressed and binds it (Escape or BACK cancels the
/// wait), the reason when a key is refused, a reset to the default keys, and the subtitles
/// switch. Everything is saved at once.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const string IdleNote = "Click a key to change it. Escape pauses; F11 switches fullscreen.";
    public const string WaitNote = "Press the new key or mouse button for {0}. Escape cancels.";
    public const string ResetNote = "Every key is back to its default.";

    public SceneObject? SettingsPanel;
    /// <summary>The slot buttons' labels, by action and slot.</summary>
    public UiText?[,] SlotLabels = new UiText?[key_bindings.Actions.Length, key_bindings.Slots];
    public UiText? Note, SubtitlesLabel;
    /// <summary>Each action's gamepad control, beside its name (fixed: not rebindable).</summary>
    public UiText?[] PadLabels = new UiText?[key_bindings.Actions.Length];

    private (ControlAction Action, int Slot)? _waiting;
    private int _waitStartFrame;

    /// <summary>The slot waiting for a key, if any.</summary>
    public (ControlAction Action, int Slot)? Waiting => _waiting;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    protected override void OnEnable()
    {
        key_bindings.Load(Prefs, World.Log);
        _waiting = null;
        Show(IdleNote, false);
    }

    /// <summary>Waits for the key of one slot.</summary>
    public void Choose(ControlAction action, int slot)
    {
        _waiting = (action, slot);
        _waitStartFrame = Time.FrameCount;
        Show(Language_Changer_Manager.Format(WaitNote, Language_Changer_Manager.Translate(key_bindings.Name(action))), false, translated: true);
    }

    public void ResetKeys()
    {
        _waiting = null;
        key_bindings.ResetDefaults(Prefs);
        Show(ResetNote, false);
    }

    public void ToggleSubtitles()
    {
        subtitles.Set(Prefs, !subtitles.On(Prefs));
        Show(null, false);
    }

    public void Back()
    {
        // BACK (and Escape, which presses it) first ends a wait for a key.
        if (_waiting != null)
        {
            _waiting = null;
            Show(IdleNote, false);
            return;
        }
        Owner.SetActive(false);
        SettingsPanel?.SetActive(true);
    }

    protected override void Update()
    {
        // The click that started the wait is not the key chosen.
        if (_waiting is not { } w || Time.FrameCount == _waitStartFrame) return;
        Binding? pressed = null;
        foreach (var b in new[] { MouseButton.Right, MouseButton.Middle, MouseButton.Left })
            if (Input.GetMouseButtonDown(b)) { pressed = Binding.Mouse(b); break; }
        if (pressed == null)
            foreach (var k in AllKeys)
                if (k != Key.Escape && Input.GetKeyDown(k)) { pressed = new Binding(k); break; }
        if (pressed is not { } chosen) return;
        _waiting = null;
        if (key_bindings.TrySet(Prefs, w.Action, w.Slot, chosen, out string why)) Show(IdleNote, false);
        else Show(Language_Changer_Manager.Translate(why), true, translated: true);
    }

    private void Show(string? note, bool refused, bool translated = false)
    {
        foreach (var a in key_bindings.Actions)
            for (int s = 0; s < key_bindings.Slots; s++)
            {
                var label = SlotLabels[(int)a, s];
                if (label == null) continue;
                bool waiting = _waiting is { } w && w.Action == a && w.Slot == s;
                label.Text = waiting ? "…" : key_bindings.Get(a, s).Label;
            }
        foreach (var a in key_bindings.Actions)
            if (PadLabels[(int)a] is { } pad) pad.Text = key_bindings.PadLabel(a);
        if (SubtitlesLabel != null) SubtitlesLabel.Text = Language_Changer_Manager.Translate(subtitles.On(Prefs) ? "SUBTITLES: ON" : "SUBTITLES: OFF");
        if (Note != null && note != null)
        {
            Note.Text = translated ? note : Language_Changer_Manager.Translate(note);
            Note.Color = refused ? Theme.Danger : Theme.InkDim;
            Note.RightToLeft = Language_Changer_Manager.instance is { Owner: not null } m && m.RightToLeft;
        }
    }

    public static readonly Vector2 Size = new(900, 700);

    /// <summary>Builds the panel under the canvas, hidden, and the button in the settings panel that opens it.</summary>
    public static ControlsPanel Build(SceneObject canvas, SceneObject settingsPanel, SceneObject settingsBody, Vector2 buttonAnchor, Vector2 buttonAt)
    {
        var (root, body) = UiKitMore.Dialog(canvas, settingsPanel.Name + "_controls", "CONTROLS", Size);
        root.SetActive(false);
        var panel = root.Add(new ControlsPanel { SettingsPanel = settingsPanel });
        var mid = new Vector2(0.5f, 0.5f);
        float y = 215f;
        foreach (var a in key_bindings.Actions)
        {
            var action = a;
            UiKit.Text(body, "action_" + (int)a, key_bindings.Name(a), 24, mid, new Vector2(-230, y), new Vector2(300, 48), TextAlign.MiddleLeft, bold: true);
            panel.PadLabels[(int)a] = UiKit.Text(body, "pad_" + (int)a, "", 20, mid, new Vector2(-40, y), new Vector2(60, 40), color: Theme.InkDim, bold: true);
            for (int s = 0; s < key_bindings.Slots; s++)
            {
                int slot = s;
                var b = UiKit.Button(body, $"key_{(int)a}_{s}", "", mid, new Vector2(100 + 196 * s, y), new Vector2(186, 50),
                    () => panel.Choose(action, slot), Theme.AccentDark, 20);
                panel.SlotLabels[(int)a, s] = b.Owner.Transform.Find("label")!.Owner.GetComponent<UiText>();
            }
            y -= 56f;
        }
        panel.Note = UiKit.Text(body, "note", IdleNote, 18, mid, new Vector2(0, -192), new Vector2(840, 50), color: Theme.InkDim);
        var subs = UiKit.Button(body, "subtitles_btn", "", new Vector2(0.5f, 0f), new Vector2(-300, 64), new Vector2(240, 64), panel.ToggleSubtitles, Theme.AccentDark, 22);
        panel.SubtitlesLabel = subs.Owner.Transform.Find("label")!.Owner.GetComponent<UiText>();
        UiKit.Button(body, "reset_keys_btn", "RESET KEYS", new Vector2(0.5f, 0f), new Vector2(300, 64), new Vector2(240, 64), panel.ResetKeys, Theme.AccentDark, 22);
        var back = UiKit.Button(body, root.Name + "_back", "BACK", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(230, 76), panel.Back, fontSize: 30);
        back.Owner.Add(new UiEscapeTarget());

        UiKit.Button(settingsBody, "controls", "CONTROLS", buttonAnchor, buttonAt, new Vector2(180, 64), () =>
        {
            settingsPanel.SetActive(false);
            root.SetActive(true);
        }, Theme.AccentDark, 24);
        return panel;
    }
}
