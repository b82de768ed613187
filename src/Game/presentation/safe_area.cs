using System.Numerics;
using Scopefall.Engine;
using Scopefall.Engine.UI;

namespace Scopefall.Game;

/// <summary>Watches the screen's safe area and tells every listener when it changes (a resize, a rotated screen).</summary>
public sealed class SafeAreaDetection : Component
{
    /// <summary>The listeners, process-wide as the fitters of every scene share them.</summary>
    public static readonly List<Action<Vector4>> OnSafeAreaChanged = new();

    private static void ResetStatics() => OnSafeAreaChanged.Clear();

    public Vector4 _safeArea;

    protected override void Awake() => _safeArea = World.Screen.SafeArea;

    protected override void Update()
    {
        var now = World.Screen.SafeArea;
        if (now == _safeArea) return;
        _safeArea = now;
        // A copy, so a listener that leaves while being told does not break the loop.
        foreach (var l in OnSafeAreaChanged.ToArray()) l(now);
    }
}

/// <summary>Fits its panel to the screen's safe area, and again whenever the safe area changes.</summary>
public sealed class safe_area_sfitter : Component
{
    private UiRect? _rectTransform;
    private Action<Vector4>? _listener;

    protected override void Awake()
    {
        _rectTransform = GetComponent<UiRect>();
        Fit(World.Screen.SafeArea);
    }

    protected override void OnEnable()
    {
        _listener ??= Fit;
        SafeAreaDetection.OnSafeAreaChanged.Add(_listener);
    }

    protected override void OnDisable()
    {
        if (_listener != null) SafeAreaDetection.OnSafeAreaChanged.Remove(_listener);
    }

    private void Fit(Vector4 safe)
    {
        if (_rectTransform == null) return;
        float w = MathF.Max(1f, World.Screen.Width), h = MathF.Max(1f, World.Screen.Height);
        _rectTransform.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
        _rectTransform.AnchorMax = new Vector2((safe.X + safe.Z) / w, (safe.Y + safe.W) / h);
    }
}
