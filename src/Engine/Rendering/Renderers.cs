using System.Numerics;

namespace Scopefall.Engine;

/// <summary>Draws a mesh at its object's transform, tinted by a colour.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Color Tint { get; set; } = Color.White;
    /// <summary>Lit and fogged unless told otherwise (sky props, glowing effects).</summary>
    public bool Unlit { get; set; }
    /// <summary>Static scenery may be merged by the host into few meshes.</summary>
    public bool IsStatic { get; set; }
    public bool Visible { get; set; } = true;
}

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A camera: the host draws the enabled ones in order of depth.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1500f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Skybox;
    public Color BackgroundColor { get; set; } = Color.Hex("304050");
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>The ray from this camera through a screen point (pixels, origin bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float ny = (screenPoint.Y / MathF.Max(1f, screenSize.Y)) * 2f - 1f;
        float nx = (screenPoint.X / MathF.Max(1f, screenSize.X)) * 2f - 1f;
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * t * aspect, ny * t, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return (Transform.Position, dir);
    }

    /// <summary>Where a world point falls on the screen (pixels, origin bottom left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Transform.InverseTransformPoint(world);
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        if (MathF.Abs(local.Z) < 1e-5f) local.Z = 1e-5f;
        float nx = local.X / (local.Z * t * aspect), ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1f) / 2f * screenSize.X, (ny + 1f) / 2f * screenSize.Y, local.Z);
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
}
