using System.Numerics;

namespace Scopefall.Engine.UI;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageShape { Rectangle, Rounded, Circle }

/// <summary>Something visible on a canvas that may catch the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer stops here (and reaches the handlers on this object and its parents).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A multiplier the button applies for its pressed and disabled looks.</summary>
    public Color StateTint { get; set; } = Color.White;
    public Color DrawColor => Color * StateTint;
}

/// <summary>A coloured or textured rectangle; filled images show a fraction held in [0, 1].</summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    /// <summary>Name of a picture in the content's sprite set, or null for a plain colour.</summary>
    public string? Sprite { get; set; }
    /// <summary>Raw texture bytes (PNG or JPG, for example downloaded); the host decodes them once.</summary>
    public byte[]? TextureBytes { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>For radial fills, where the fill starts (0 bottom, 1 right, 2 top, 3 left); for linear fills 0 = left/bottom.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Drawn as an outline of this width instead of filled, when above 0.</summary>
    public float OutlineWidth { get; set; }
    public bool PreserveAspect { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Text in the bundled font.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Draws a dark shadow under the text for readability over the 3D view.</summary>
    public bool Shadow { get; set; }
    public bool RightToLeft { get; set; }
    /// <summary>Words wrap onto further lines when a line is wider than the rectangle.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>The size comes down (to a floor) until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;

    internal TextLayout.Result? LayoutCache;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

public struct PointerEvent
{
    public int PointerId;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 ScreenPosition;
    public Vector2 Delta;
    /// <summary>The same point in the canvas's units.</summary>
    public Vector2 CanvasPosition;
    public SceneObject? Target;
}

/// <summary>A list of operations a widget calls, in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _calls = new();
    public int Count => _calls.Count;
    public void Add(Action a) => _calls.Add(a);
    public void RemoveAll() => _calls.Clear();
    public void Invoke(EngineLog log)
    {
        foreach (var c in _calls.ToArray())
        {
            try { c(); }
            catch (Exception e) { log.Error($"Exception in a widget's event: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _calls = new();
    public int Count => _calls.Count;
    public void Add(Action<T> a) => _calls.Add(a);
    public void RemoveAll() => _calls.Clear();
    public void Invoke(T value, EngineLog log)
    {
        foreach (var c in _calls.ToArray())
        {
            try { c(value); }
            catch (Exception e) { log.Error($"Exception in a widget's event: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>A button: a press and release over it calls its operations, while interactable.</summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private bool _pressed, _hover;

    public UiEvent OnClick { get; } = new();
    public UiGraphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    public bool IsPressed => _pressed;

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<UiGraphic>();
        RefreshTint();
    }

    /// <summary>Presses the button as a click would (tests and keyboard shortcuts).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke(World.Log);
    }

    public void OnPointerDown(PointerEvent e) { _pressed = true; RefreshTint(); }
    public void OnPointerUp(PointerEvent e) { _pressed = false; RefreshTint(); }
    public void OnPointerClick(PointerEvent e) => Click();
    public void OnPointerEnter(PointerEvent e) { _hover = true; RefreshTint(); }
    public void OnPointerExit(PointerEvent e) { _hover = false; RefreshTint(); }

    private void RefreshTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : _hover ? HoverTint : Color.White;
    }
}
