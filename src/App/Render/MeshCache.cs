using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = Scopefall.Engine.Mesh;

namespace Scopefall.App.Render;

/// <summary>
/// Uploads engine meshes to the GPU once. The engine's axes are left-handed; the GPU's are
/// right-handed, so z is mirrored here, once, and every matrix is mirrored the same way.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly ConditionalWeakTable<EMesh, Box> _uploaded = new();
    private readonly List<Box> _all = new();

    private sealed class Box { public Mesh Mesh; }

    public int Uploads { get; private set; }

    public bool TryGet(EMesh mesh, out Mesh gpu)
    {
        if (_uploaded.TryGetValue(mesh, out var box)) { gpu = box.Mesh; return gpu.VertexCount > 0; }
        box = new Box { Mesh = Upload(mesh) };
        _uploaded.Add(mesh, box);
        _all.Add(box);
        gpu = box.Mesh;
        return gpu.VertexCount > 0;
    }

    /// <summary>Frees a mesh's GPU copy (a merged mesh that was rebuilt); it is uploaded again if drawn later.</summary>
    public void Release(EMesh mesh)
    {
        if (!_uploaded.TryGetValue(mesh, out var box)) return;
        _uploaded.Remove(mesh);
        _all.Remove(box);
        if (box.Mesh.VertexCount > 0) Raylib.UnloadMesh(box.Mesh);
    }

    private Mesh Upload(EMesh src)
    {
        int tris = src.Indices.Length / 3;
        var m = new Mesh { VertexCount = tris * 3, TriangleCount = tris };
        if (tris == 0) return m;
        m.Vertices = (float*)Raylib.MemAlloc((uint)(tris * 9 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(tris * 9 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(tris * 12));
        int v = 0;
        for (int t = 0; t < tris; t++)
        {
            // The engine winds front faces clockwise; after mirroring z they would still read
            // clockwise to the GPU, whose front faces are counter-clockwise, so each triangle
            // is written in reverse order.
            for (int k = 0; k < 3; k++)
            {
                int i = src.Indices[t * 3 + (3 - k) % 3];
                var p = src.Vertices[i];
                var n = src.Normals[i];
                var c = src.Colors[i];
                m.Vertices[v * 3] = p.X; m.Vertices[v * 3 + 1] = p.Y; m.Vertices[v * 3 + 2] = -p.Z;
                m.Normals[v * 3] = n.X; m.Normals[v * 3 + 1] = n.Y; m.Normals[v * 3 + 2] = -n.Z;
                m.Colors[v * 4] = ToByte(c.R); m.Colors[v * 4 + 1] = ToByte(c.G); m.Colors[v * 4 + 2] = ToByte(c.B); m.Colors[v * 4 + 3] = ToByte(c.A);
                v++;
            }
        }
        Raylib.UploadMesh(ref m, false);
        Uploads++;
        return m;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var b in _all) if (b.Mesh.VertexCount > 0) Raylib.UnloadMesh(b.Mesh);
        _all.Clear();
    }
}
