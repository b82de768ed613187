namespace Scopefall.Engine.UI;

/// <summary>
/// Marks a button that the Escape key presses: a panel's back or close button, the pause
/// button and the resume button. When Escape goes down, the interface presses the target that
/// is drawn on top (the last one of the topmost canvas), so Escape always leaves the panel
/// the player is looking at, one panel at a time.
/// </summary>
public sealed class UiEscapeTarget : Component
{
    /// <summary>The button pressed; the one on the same object when not set.</summary>
    public UiButton? Button;

    internal UiButton? Target => Button ?? GetComponent<UiButton>();
}
