using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// A hint's key: the key (or keys) the player has bound to an action, or its gamepad control
/// when the gamepad was used last, kept up to date while the hint shows.
/// </summary>
public sealed class key_hint : Component
{
    public ControlAction action;
    public UiText? label;

    private string? _shown;

    protected override void Awake() => label ??= GetComponent<UiText>();

    protected override void OnEnable() => _shown = null;

    protected override void Update()
    {
        if (label == null) return;
        string text = Input.GamepadLastUsed ? key_bindings.PadLabel(action) : key_bindings.Label(action);
        if (text == _shown) return;
        _shown = text;
        label.Text = text;
    }
}
