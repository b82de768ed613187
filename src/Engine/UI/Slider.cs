using System.Numerics;

namespace Scopefall.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum that the player sets by pressing or dragging along
/// the slider's own rectangle (its track; the handle is a child, so presses on it arrive here
/// too). Changing the value by hand or by code calls <see cref="OnValueChanged"/>;
/// <see cref="SetValueWithoutNotify"/> does not, for loading a stored setting.
/// </summary>
public sealed class UiSlider : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole, _interactable = true;
    private int _finger = -1;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>Filled to the slider's position (a horizontal or vertical filled image).</summary>
    public UiImage? Fill { get; set; }
    /// <summary>Moved along the track to the slider's position by its anchors.</summary>
    public UiRect? Handle { get; set; }
    /// <summary>Tinted grey while not interactable.</summary>
    public UiGraphic? TargetGraphic { get; set; }
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public float MinValue { get => _min; set { _min = Finite(value, 0f); Reclamp(); } }
    public float MaxValue { get => _max; set { _max = Finite(value, 1f); Reclamp(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Reclamp(); } }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _finger = -1;
            RefreshTint();
        }
    }

    /// <summary>True while a finger drags it.</summary>
    public bool IsDragging => _finger >= 0;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the way from minimum to maximum.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(Finite(value, 0f), 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
        RefreshTint();
        RefreshVisuals();
    }

    protected internal override void OnDisable() => _finger = -1;

    public void OnPointerDown(PointerEvent e)
    {
        if (!_interactable || !IsActiveAndEnabled || _finger >= 0) return;
        _finger = e.PointerId;
        SetFromPointer(e.CanvasPosition);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_interactable || e.PointerId != _finger) return;
        SetFromPointer(e.CanvasPosition);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _finger) _finger = -1;
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var r = rect.WorldRect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float span = vertical ? r.Height : r.Width;
        if (span <= 0f) return;
        float t = vertical ? (canvasPoint.Y - r.Y) / span : (canvasPoint.X - r.X) / span;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        float v = Constrain(Finite(value, _min));
        if (v == _value) return;
        _value = v;
        RefreshVisuals();
        if (notify && Owner != null) OnValueChanged.Invoke(v, World.Log);
    }

    private void Reclamp() => Set(_value, notify: true);

    private float Constrain(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
            // Rounding can step past a fractional bound; the nearest whole number inside wins.
            if (v > hi) v = MathF.Floor(hi);
            if (v < lo) v = MathF.Ceiling(lo);
        }
        return v;
    }

    private void RefreshVisuals()
    {
        float t = NormalizedValue;
        if (Fill != null) Fill.FillAmount = t;
        if (Handle != null)
        {
            var a = Direction switch
            {
                SliderDirection.LeftToRight => new Vector2(t, 0.5f),
                SliderDirection.RightToLeft => new Vector2(1f - t, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, t),
                _ => new Vector2(0.5f, 1f - t),
            };
            Handle.AnchorMin = Handle.AnchorMax = a;
            Handle.AnchoredPosition = Vector2.Zero;
        }
    }

    private void RefreshTint()
    {
        if (TargetGraphic != null) TargetGraphic.StateTint = _interactable ? Color.White : DisabledTint;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
