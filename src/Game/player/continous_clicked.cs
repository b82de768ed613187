using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>
/// The HUD's fire button: every frame it is held, one fire request goes to the player's input,
/// so a machine gun fires at its own rate for as long as the finger stays down. The press
/// itself is the hold button on the same object.
/// </summary>
public sealed class continous_clicked : Component
{
    public FPSInputController? input_controller_script;
    public UiHoldButton? button;

    protected override void Awake() => button ??= GetComponent<UiHoldButton>();

    protected override void Start()
    {
        var player = World.FindWithTag("Player");
        if (player == null) Log.Debug("Player object is not found");
        else input_controller_script = player.GetComponent<FPSInputController>();
        if (button == null) Log.Warning($"continous_clicked on '{Owner.Name}' has no UiHoldButton; it never fires");
    }

    protected override void Update()
    {
        if (button == null || !button.IsHeld) return;
        if (input_controller_script == null || input_controller_script.Owner.IsDestroyed)
        {
            Log.Debug("FPSInputController is not found on player");
            return;
        }
        input_controller_script.shoot_pressed();
    }
}
