using System.Numerics;

namespace Scopefall.Engine.UI;

/// <summary>
/// A 3D model shown inside an interface rectangle, in the interface's draw order (so a dialog
/// opened over it covers it), lit by a light of its own and turning about its upright axis.
/// The host draws the mesh into a small picture of the rectangle's size; it draws it again only
/// when the picture changes, so a still view costs nothing after its first frame.
/// </summary>
public sealed class UiModelView : UiGraphic
{
    /// <summary>The model, built along +Z (its front) with +Y up.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Turn about the upright axis, in degrees; 0 shows the model's right side with its front to the right.</summary>
    public float Yaw { get; set; }
    /// <summary>Degrees per real second at the fastest (the menus may run with the game's clock stopped); 0 keeps the view still.</summary>
    public float SpinSpeed { get; set; }
    /// <summary>How far the view looks down on the model, in degrees.</summary>
    public float Tilt { get; set; } = 14f;
    public float FieldOfView { get; set; } = 24f;
    /// <summary>Share of the view's width (or height, whichever is tighter) the model's bounding sphere spans.</summary>
    public float Fill { get; set; } = 0.96f;

    protected internal override void Update()
    {
        if (SpinSpeed == 0f) return;
        // Slower while the model shows a side, faster while it points at the viewer, so most of
        // a turn shows its silhouette; on average about four fifths of SpinSpeed.
        float pace = 0.4f + 0.6f * MathF.Abs(MathF.Sin(Yaw * MathF.PI / 180f));
        Yaw = (Yaw + SpinSpeed * pace * Time.UnscaledDeltaTime) % 360f;
    }

    /// <summary>
    /// Where the model stands in front of a view camera at the origin looking along +Z: centred on
    /// its bounds, turned, tipped towards the camera and pushed back until it fits the view of the
    /// given width-to-height ratio at every turn, so it keeps its size while it spins.
    /// </summary>
    public Matrix4x4 Placement(float aspect)
    {
        if (Mesh == null) return Matrix4x4.Identity;
        var (min, max) = Mesh.Bounds;
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // Turning sweeps the model's corners round a circle of this radius.
        float turn = MathF.Max(MathF.Sqrt(half.X * half.X + half.Z * half.Z), 1e-4f);
        float tilt = Tilt * MathF.PI / 180f;
        float fill = Math.Clamp(Fill, 0.05f, 1f);
        float tanV = MathF.Tan(FieldOfView * MathF.PI / 360f) * fill;
        float tanH = tanV * MathF.Max(aspect, 1e-3f);
        // Across: the nearest the circle may come while its edge stays inside the view's sides.
        float across = turn * MathF.Sqrt(1f + 1f / (tanH * tanH));
        // Up and down: the height, and the circle seen from above at the tilt.
        float tall = half.Y * MathF.Cos(tilt) + turn * MathF.Sin(tilt);
        float upright = tall / tanV + turn * MathF.Cos(tilt);
        float distance = MathF.Max(across, upright);
        // Yaw 0 turns the model's front (+Z) to the viewer's right and its right side (+X) to
        // the viewer; the tilt then brings its top towards the viewer.
        return Matrix4x4.CreateTranslation(-centre)
            * Matrix4x4.CreateRotationY((Yaw + 90f) * MathF.PI / 180f)
            * Matrix4x4.CreateRotationX(-tilt)
            * Matrix4x4.CreateTranslation(0f, 0f, distance);
    }
}
