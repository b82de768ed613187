using System.Numerics;

namespace Scopefall.Engine.UI;

/// <summary>
/// The menus by gamepad: the d-pad (or the left stick) moves a focus between the buttons a
/// player could click now (shown and not covered by another panel), to the nearest one in
/// that direction, and A clicks the focused one. The focused button stands out a little larger
/// and brighter. The focus appears with the first d-pad press and goes when the mouse is used
/// or its button goes; with the pointer captured for aiming (a level in play) it stays away.
/// </summary>
public sealed class UiGamepadNavigator
{
    public const float FocusScale = 1.1f;
    public static readonly Color FocusTint = new(1.25f, 1.25f, 1.25f);

    private readonly List<UiButton> _all = new();
    private readonly List<(UiButton Button, Vector2 At)> _shown = new();
    private UiButton? _focus;
    private Vector3 _focusScale;

    /// <summary>The focused button, if any.</summary>
    public UiButton? Focus => _focus is { IsActiveAndEnabled: true } f ? f : null;

    internal void Step(World world, UiSystem ui)
    {
        var input = world.Input;
        if (input.PointerCaptured || !input.GamepadLastUsed)
        {
            SetFocus(null);
            return;
        }
        var dir = Direction(input);
        bool press = input.GetGamepadButtonDown(GamepadButton.A);
        if (_focus != null && (!_focus.IsActiveAndEnabled || !_focus.Interactable)) SetFocus(null);
        if (dir == Vector2.Zero && !press) return;

        CollectShown(world, ui);
        if (_shown.Count == 0) { SetFocus(null); return; }
        int at = _shown.FindIndex(s => ReferenceEquals(s.Button, _focus));
        if (at < 0)
        {
            // The first press shows the focus, on the button highest up (then leftmost).
            SetFocus(_shown.OrderByDescending(s => s.At.Y).ThenBy(s => s.At.X).First().Button);
            return;
        }
        if (press)
        {
            _focus!.Click();
            return;
        }
        var from = _shown[at].At;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, p) in _shown)
        {
            if (ReferenceEquals(b, _focus)) continue;
            var d = p - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Within 60 degrees of the direction, nearest first, straying sideways costs double.
            if (across > along * 1.8f) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) SetFocus(best);
    }

    private static Vector2 Direction(InputState input)
    {
        if (input.GetGamepadButtonDown(GamepadButton.DpadUp)) return new Vector2(0, 1);
        if (input.GetGamepadButtonDown(GamepadButton.DpadDown)) return new Vector2(0, -1);
        if (input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (input.GetGamepadButtonDown(GamepadButton.DpadRight)) return new Vector2(1, 0);
        return Vector2.Zero;
    }

    private void CollectShown(World world, UiSystem ui)
    {
        _shown.Clear();
        _all.Clear();
        world.FindAll(false, _all);
        foreach (var b in _all)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var rect = b.GetComponent<UiRect>();
            var canvas = b.Owner.GetComponentInParent<Canvas>();
            if (rect == null || canvas == null) continue;
            var screen = canvas.CanvasToScreen(rect.WorldRect.Center);
            // Under another panel or its dimmer: not a button the player could click now.
            var hit = ui.HitTest(world, screen, out _);
            if (hit == null || !IsSelfOrChild(b.Owner, hit)) continue;
            _shown.Add((b, screen));
        }
    }

    private static bool IsSelfOrChild(SceneObject parent, SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent) if (x == parent) return true;
        return false;
    }

    private void SetFocus(UiButton? b)
    {
        if (ReferenceEquals(b, _focus)) return;
        if (_focus != null && !_focus.Owner.IsDestroyed)
        {
            _focus.Transform.LocalScale = _focusScale;
            if (_focus.TargetGraphic != null) _focus.TargetGraphic.StateTint = Color.White;
        }
        _focus = b;
        if (b == null) return;
        _focusScale = b.Transform.LocalScale;
        b.Transform.LocalScale = _focusScale * FocusScale;
        if (b.TargetGraphic != null) b.TargetGraphic.StateTint = FocusTint;
    }
}
