using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EColor = Scopefall.Engine.Color;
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
        var m = new Mesh { TriangleCount = tris };
        if (tris == 0) return m;
        // Corners that agree in position, normal and colour become one vertex, shaded once
        // (a flat-shaded quad's two triangles share four corners, not six). The GPU's indices
        // are 16-bit; a mesh with more distinct corners is drawn unindexed.
        var unique = new Dictionary<(Vector3, Vector3, EColor), ushort>();
        var order = new List<int>();
        var map = new ushort[src.Indices.Length];
        bool indexed = true;
        for (int t = 0; t < tris && indexed; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                // The engine winds front faces clockwise; after mirroring z they would still read
                // clockwise to the GPU, whose front faces are counter-clockwise, so each triangle
                // is written in reverse order.
                int i = src.Indices[t * 3 + (3 - k) % 3];
                var key = (src.Vertices[i], src.Normals[i], src.Colors[i]);
                if (!unique.TryGetValue(key, out var j))
                {
                    if (order.Count > ushort.MaxValue) { indexed = false; break; }
                    j = (ushort)order.Count;
                    unique[key] = j;
                    order.Add(i);
                }
                map[t * 3 + k] = j;
            }
        }
        int count = indexed ? order.Count : tris * 3;
        m.VertexCount = count;
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int v = 0; v < count; v++)
        {
            int i = indexed ? order[v] : src.Indices[v / 3 * 3 + (3 - v % 3) % 3];
            var p = src.Vertices[i];
            var n = src.Normals[i];
            var c = src.Colors[i];
            m.Vertices[v * 3] = p.X; m.Vertices[v * 3 + 1] = p.Y; m.Vertices[v * 3 + 2] = -p.Z;
            m.Normals[v * 3] = n.X; m.Normals[v * 3 + 1] = n.Y; m.Normals[v * 3 + 2] = -n.Z;
            m.Colors[v * 4] = ToByte(c.R); m.Colors[v * 4 + 1] = ToByte(c.G); m.Colors[v * 4 + 2] = ToByte(c.B); m.Colors[v * 4 + 3] = ToByte(c.A);
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(map.Length * sizeof(ushort)));
            for (int k = 0; k < map.Length; k++) m.Indices[k] = map[k];
        }
        Raylib.UploadMesh(ref m, false);
        Uploads++;
        Vertices += count;
        return m;
    }

    /// <summary>Vertices uploaded so far (after sharing).</summary>
    public long Vertices { get; private set; }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var b in _all) if (b.Mesh.VertexCount > 0) Raylib.UnloadMesh(b.Mesh);
        _all.Clear();
    }
}
