using System.Numerics;
using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>
/// On the HUD's big FIRE and SCOPE buttons: while the mouse aims (the pointer captured, no cursor
/// on the screen) they cannot be pointed at, and the mouse's own buttons fire and scope, so they
/// shrink out of sight and give the view back. They show, and work, whenever the pointer is free:
/// with the settings' drag aim, on a touch screen, or before the view has taken the mouse.
/// The button objects stay active, so the weapon's cycle keeps hiding and showing them as before.
/// </summary>
public sealed class hidden_while_mouse_aims : Component
{
    private Vector3 _scale = Vector3.One;
    private bool _hidden;

    protected override void Awake() => _scale = Transform.LocalScale;

    protected override void OnDisable() => Show(true);

    protected override void LateUpdate() => Show(!Input.PointerCaptured);

    private void Show(bool on)
    {
        if (_hidden == !on) return;
        _hidden = !on;
        Transform.LocalScale = on ? _scale : Vector3.Zero;
    }
}
