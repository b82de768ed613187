using System.Numerics;

namespace Scopefall.Engine;

/// <summary>A box of <see cref="Size"/> (full edge lengths, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds => TransformedBox(Center, Size * 0.5f);
}

/// <summary>A ball of <see cref="Radius"/>; a scaled object scales it by its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var s = Vector3.Abs(Transform.LossyScale);
            var r = new Vector3(Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            return (c - r, c + r);
        }
    }
}

/// <summary>
/// A capsule standing along the local Y axis: <see cref="Height"/> is the whole length, caps
/// included, so a height below twice the radius gives a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            float r = Radius * MathF.Max(s.X, s.Z);
            float half = MathF.Max(0f, Height * s.Y * 0.5f - r);
            var c = Transform.TransformPoint(Center);
            var axis = Vector3.Abs(Transform.Up) * half;
            var e = axis + new Vector3(r);
            return (c - e, c + e);
        }
    }
}

/// <summary>
/// Static triangle scenery (terrain, buildings) from an engine mesh. Rays hit the faces from
/// their front side only, the side the mesh's normals face.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; ShapeChanged(); }
    }

    public override (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (_mesh == null || _mesh.TriangleCount == 0)
            {
                var p = Transform.Position;
                return (p, p);
            }
            var (min, max) = _mesh.Bounds;
            return TransformedBox(Center + (min + max) * 0.5f, (max - min) * 0.5f);
        }
    }
}
