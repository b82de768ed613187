using System.Numerics;

namespace Scopefall.Engine;

public enum BillboardMode
{
    /// <summary>Turns with the camera, so the object lies flat in the view (labels, health bars).</summary>
    ViewAligned,
    /// <summary>Turns about the vertical only, keeping upright (trees, standing signs).</summary>
    Upright,
}

/// <summary>
/// Turns its object to face the camera after every late update, so a bar or label floating
/// over a soldier reads square-on whichever way the soldier or the camera turns. The object's
/// forward (+Z) points away from the camera, as the camera's own forward does.
/// </summary>
public sealed class Billboard : Component
{
    internal int SystemSlot = -1;

    public BillboardMode Mode { get; set; } = BillboardMode.ViewAligned;
    /// <summary>The camera to face; the player's camera when unset or disabled.</summary>
    public Camera? Camera { get; set; }

    protected internal override void OnEnable() => EffectsSystem.For(World).Add(this);
    protected internal override void OnDisable() => EffectsSystem.For(World).Remove(this);

    internal void Face(Camera cam)
    {
        var ct = cam.Transform;
        if (Mode == BillboardMode.ViewAligned)
        {
            Transform.Rotation = ct.Rotation;
            return;
        }
        var d = Transform.Position - ct.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) return;
        Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}

/// <summary>
/// A bar drawn in the 3D view over its object, facing the camera: a back colour and a fill
/// from the left. Soldiers' health bars use it; the host draws it, after the scene, in depth.
/// </summary>
public sealed class WorldBar : Component
{
    private float _fill = 1f;

    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color FillColor { get; set; } = new(0.85f, 0.15f, 0.12f);
    public Color BackColor { get; set; } = new(0.05f, 0.05f, 0.05f, 0.75f);
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = new(1f, 0.12f);
    /// <summary>Where the bar's centre sits, in world units from the object's position.</summary>
    public Vector3 Offset { get; set; }
    /// <summary>Face the camera; when off, the bar lies in the object's own right/up plane (for a <see cref="Billboard"/> or a fixed sign).</summary>
    public bool FaceCamera { get; set; } = true;
    /// <summary>Drawn over the scenery, so a bar behind a wall still shows.</summary>
    public bool AlwaysOnTop { get; set; }

    public Vector3 Center => Transform.Position + Offset;
}
