namespace Scopefall.Engine.UI;

/// <summary>
/// A button that acts for as long as it is held: <see cref="OnHold"/> runs every frame from the
/// frame the finger goes down until the frame before it lifts (the fire button of an automatic
/// rifle), and <see cref="IsHeld"/> can be polled instead. The finger may slide off the button
/// without letting go of it, as on a touch screen.
/// </summary>
public sealed class UiHoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private int _finger = -1;

    public UiEvent OnPress { get; } = new();
    public UiEvent OnHold { get; } = new();
    public UiEvent OnRelease { get; } = new();
    public UiGraphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHeld => _finger >= 0;
    /// <summary>Frames the current hold has acted for.</summary>
    public int HeldFrames { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) Release();
            RefreshTint();
        }
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
        RefreshTint();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable || !IsActiveAndEnabled || _finger >= 0) return;
        _finger = e.PointerId;
        HeldFrames = 0;
        RefreshTint();
        OnPress.Invoke(World.Log);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _finger) Release();
    }

    protected internal override void Update()
    {
        if (_finger < 0) return;
        HeldFrames++;
        OnHold.Invoke(World.Log);
    }

    // A hidden or disabled button lets go, so it cannot keep firing from off screen.
    protected internal override void OnDisable() => Release();

    private void Release()
    {
        if (_finger < 0) return;
        _finger = -1;
        RefreshTint();
        if (Owner != null) OnRelease.Invoke(World.Log);
    }

    private void RefreshTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !_interactable ? DisabledTint : _finger >= 0 ? PressedTint : Color.White;
    }
}
