using System.Numerics;

namespace Scopefall.Engine.UI;

/// <summary>
/// Routes the pointer (each touch, the mouse as finger 0) to interface elements: the topmost
/// raycast target under a finger receives down, drag and up, and a click when the finger
/// lifts over the element it went down on. Runs at the start of the world's frame.
/// </summary>
public sealed class UiSystem
{
    private readonly Dictionary<int, SceneObject?> _pressed = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<UiEscapeTarget> _escapeTargets = new();
    private SceneObject? _hover;

    /// <summary>True when the finger is on an interface element this frame (look input ignores it then).</summary>
    public bool IsPointerOverUi(int fingerId) => _pressed.TryGetValue(fingerId, out var o) && o != null;

    /// <summary>True when the mouse rests over any raycast target.</summary>
    public bool MouseOverUi { get; private set; }

    public void ProcessPointer(World world)
    {
        var input = world.Input;
        // A captured pointer sits at no place on the screen, so it hovers over nothing.
        var mouseHit = input.PointerCaptured ? null : HitTest(world, input.MousePosition, out _);
        MouseOverUi = mouseHit != null;
        if (mouseHit != _hover)
        {
            if (_hover != null && _hover.IsAlive) Send<IPointerExitHandler>(_hover, h => h.OnPointerExit(default));
            if (mouseHit != null) Send<IPointerEnterHandler>(mouseHit, h => h.OnPointerEnter(default));
            _hover = mouseHit;
        }

        foreach (var t in input.Touches)
        {
            var ev = new PointerEvent { PointerId = t.FingerId, ScreenPosition = t.Position, Delta = t.DeltaPosition };
            switch (t.Phase)
            {
                case TouchPhase.Began:
                {
                    var hit = HitTest(world, t.Position, out var canvas);
                    ev.CanvasPosition = canvas?.ScreenToCanvas(t.Position) ?? t.Position;
                    ev.Target = hit;
                    _pressed[t.FingerId] = hit;
                    if (hit != null) Send<IPointerDownHandler>(hit, h => h.OnPointerDown(ev));
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    if (_pressed.TryGetValue(t.FingerId, out var target) && target != null && target.IsAlive)
                    {
                        ev.Target = target;
                        ev.CanvasPosition = target.GetComponentInParent<Canvas>()?.ScreenToCanvas(t.Position) ?? t.Position;
                        if (t.Phase == TouchPhase.Moved) Send<IDragHandler>(target, h => h.OnDrag(ev));
                    }
                    break;
                }
                default:
                {
                    if (_pressed.TryGetValue(t.FingerId, out var target) && target != null && target.IsAlive)
                    {
                        ev.Target = target;
                        ev.CanvasPosition = target.GetComponentInParent<Canvas>()?.ScreenToCanvas(t.Position) ?? t.Position;
                        Send<IPointerUpHandler>(target, h => h.OnPointerUp(ev));
                        if (t.Phase == TouchPhase.Ended)
                        {
                            var over = HitTest(world, t.Position, out _);
                            if (over != null && IsSelfOrChild(target, over)) Send<IPointerClickHandler>(target, h => h.OnPointerClick(ev));
                        }
                    }
                    _pressed.Remove(t.FingerId);
                    break;
                }
            }
        }
        // A gamepad's Start (pause and resume) and B (back) do what Escape does.
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.Start) || input.GetGamepadButtonDown(GamepadButton.B)) PressEscape(world);
        Gamepad.Step(world, this);
    }

    /// <summary>The focus the gamepad's d-pad moves between the buttons, and its A.</summary>
    public UiGamepadNavigator Gamepad { get; } = new();

    /// <summary>Escape presses the topmost shown escape target; true when one was pressed.</summary>
    public bool PressEscape(World world)
    {
        var canvases = CollectCanvases(world);
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            _escapeTargets.Clear();
            CollectEscapeTargets(canvases[ci].Owner, _escapeTargets);
            for (int i = _escapeTargets.Count - 1; i >= 0; i--)
            {
                var b = _escapeTargets[i].Target;
                if (b == null || !b.IsActiveAndEnabled || !b.Interactable) continue;
                b.Click();
                return true;
            }
        }
        return false;
    }

    private static void CollectEscapeTargets(SceneObject o, List<UiEscapeTarget> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components) if (c is UiEscapeTarget t && t.IsActiveAndEnabled) into.Add(t);
        foreach (var child in o.Children) CollectEscapeTargets(child, into);
    }

    private static bool IsSelfOrChild(SceneObject parent, SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    /// <summary>Delivers to the nearest object, from the hit upwards, that has a handler of that kind.</summary>
    private static void Send<T>(SceneObject hit, Action<T> call) where T : class
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            bool any = false;
            foreach (var c in o.Components)
            {
                if (c is T h && c.IsActiveAndEnabled)
                {
                    any = true;
                    try { call(h); }
                    catch (Exception e) { o.World.Log.Error($"Exception in {c.GetType().Name} pointer handler: {e.Message}"); }
                }
            }
            if (any) return;
        }
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public SceneObject? HitTest(World world, Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        CollectCanvases(world);
        for (int ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var c = _canvases[ci];
            var p = c.ScreenToCanvas(screen);
            _graphics.Clear();
            CollectGraphics(c.Owner, _graphics);
            for (int i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                var r = g.GetComponent<UiRect>();
                if (r == null || !r.WorldRect.Contains(p)) continue;
                canvas = c;
                return g.Owner;
            }
        }
        return null;
    }

    /// <summary>Enabled canvases on active objects, lowest sort order first (draw order).</summary>
    public List<Canvas> CollectCanvases(World world)
    {
        _canvases.Clear();
        world.FindAll(false, _canvases);
        _canvases.RemoveAll(c => !c.IsActiveAndEnabled || c.Owner.Parent?.GetComponentInParent<Canvas>() != null);
        // Stable (equal sort orders keep scene order) and in place: this runs every frame and
        // there are only a few canvases, so an insertion sort allocates nothing and is quick.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        return _canvases;
    }

    /// <summary>Graphics under an object in draw order (parents before children, siblings in order).</summary>
    public static void CollectGraphics(SceneObject o, List<UiGraphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components) if (c is UiGraphic g && g.IsActiveAndEnabled) into.Add(g);
        foreach (var child in o.Children) CollectGraphics(child, into);
    }
}
