using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// Triangles with per-vertex normals and colours. Models are flat-shaded: every triangle owns
/// its three vertices. Meshes are plain data; the host uploads each one once.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Set by the host once it has uploaded the mesh.</summary>
    public object? HostHandle { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0];
        var max = v[0];
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>
/// Builds a flat-shaded, vertex-coloured mesh from primitives, each placed by its own matrix,
/// so a whole model becomes one mesh and one draw call.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int TriangleCount => _i.Count / 3;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        // Clockwise seen from the front, matching the engine's left-handed axes.
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int baseIndex = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(baseIndex); _i.Add(baseIndex + 1); _i.Add(baseIndex + 2);
    }

    /// <summary>A triangle of a convex solid, wound so its normal faces away from the solid's centre.</summary>
    public void TriangleOutward(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 solidCenter)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - solidCenter) < 0f) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A box of the given size centred at the matrix's origin.</summary>
    public MeshBuilder Box(Matrix4x4 m, Vector3 size, Color color, Color? topColor = null)
    {
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        var top = topColor ?? color;
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top);        // +Y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color * 0.8f); // -Y
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);       // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color);   // -Z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);       // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color);   // -X
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Color? topColor = null) =>
        Box(Matrix4x4.CreateTranslation(center), size, color, topColor);

    /// <summary>A cylinder along the matrix's Y axis, of the given radius and height, centred at its origin.</summary>
    public MeshBuilder Cylinder(Matrix4x4 m, float radius, float height, int sides, Color color, float topRadius = -1f)
    {
        if (topRadius < 0f) topRadius = radius;
        float y0 = -height / 2f, y1 = height / 2f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
            var b0 = new Vector3(MathF.Sin(a0) * radius, y0, MathF.Cos(a0) * radius);
            var b1 = new Vector3(MathF.Sin(a1) * radius, y0, MathF.Cos(a1) * radius);
            var t0 = new Vector3(MathF.Sin(a0) * topRadius, y1, MathF.Cos(a0) * topRadius);
            var t1 = new Vector3(MathF.Sin(a1) * topRadius, y1, MathF.Cos(a1) * topRadius);
            Vector3 T(Vector3 p) => Vector3.Transform(p, m);
            var centre = T(Vector3.Zero);
            TriangleOutward(T(b0), T(t0), T(t1), color, centre);
            TriangleOutward(T(b0), T(t1), T(b1), color, centre);
            if (topRadius > 0f) TriangleOutward(T(new Vector3(0, y1, 0)), T(t1), T(t0), color, centre);
            if (radius > 0f) TriangleOutward(T(new Vector3(0, y0, 0)), T(b0), T(b1), color * 0.8f, centre);
        }
        return this;
    }

    /// <summary>A low-poly sphere (latitude/longitude bands).</summary>
    public MeshBuilder Sphere(Matrix4x4 m, float radius, int bands, Color color)
    {
        int rings = Math.Max(2, bands / 2);
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings - MathF.PI / 2f, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2f;
            for (int s = 0; s < bands; s++)
            {
                float a0 = MathF.Tau * s / bands, a1 = MathF.Tau * (s + 1) / bands;
                Vector3 P(float p, float a) => Vector3.Transform(new Vector3(MathF.Cos(p) * MathF.Sin(a), MathF.Sin(p), MathF.Cos(p) * MathF.Cos(a)) * radius, m);
                var v00 = P(p0, a0); var v01 = P(p0, a1); var v10 = P(p1, a0); var v11 = P(p1, a1);
                var centre = Vector3.Transform(Vector3.Zero, m);
                if (r > 0) TriangleOutward(v00, v10, v01, color, centre);
                if (r < rings - 1) TriangleOutward(v01, v10, v11, color, centre);
            }
        }
        return this;
    }

    /// <summary>A flat grid on the matrix's XZ plane with heights from a function, coloured by another.</summary>
    public MeshBuilder Terrain(float sizeX, float sizeZ, int cells, Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        float dx = sizeX / cells, dz = sizeZ / cells;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float x0 = -sizeX / 2 + i * dx, z0 = -sizeZ / 2 + j * dz, x1 = x0 + dx, z1 = z0 + dz;
                var a = new Vector3(x0, height(x0, z0), z0);
                var b = new Vector3(x0, height(x0, z1), z1);
                var c = new Vector3(x1, height(x1, z1), z1);
                var d = new Vector3(x1, height(x1, z0), z0);
                float cy = (a.Y + b.Y + c.Y + d.Y) / 4f;
                var col = color((x0 + x1) / 2, cy, (z0 + z1) / 2);
                Triangle(a, b, c, col);
                Triangle(a, c, d, col * 0.97f);
            }
        return this;
    }

    /// <summary>
    /// Like <see cref="Terrain"/>, but coloured at every corner rather than once a cell, so the
    /// colour blends smoothly across the faces: for large flat surfaces such as water, where a
    /// colour a cell shows each cell as a flat facet and splits the view along the cell edges.
    /// </summary>
    public MeshBuilder SmoothTerrain(float sizeX, float sizeZ, int cells, Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        float dx = sizeX / cells, dz = sizeZ / cells;
        Vector3 P(float x, float z) => new(x, height(x, z), z);
        Color C(Vector3 p) => color(p.X, p.Y, p.Z);
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float x0 = -sizeX / 2 + i * dx, z0 = -sizeZ / 2 + j * dz, x1 = x0 + dx, z1 = z0 + dz;
                var a = P(x0, z0); var b = P(x0, z1); var c = P(x1, z1); var d = P(x1, z0);
                var ca = C(a); var cc = C(c);
                Triangle(a, b, c, ca, C(b), cc);
                Triangle(a, c, d, ca, cc, C(d));
            }
        return this;
    }

    /// <summary>A triangle whose colour blends between its corners.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        Triangle(a, b, c, ca);
        _c[^2] = cb;
        _c[^1] = cc;
    }

    /// <summary>Adds another mesh placed by a matrix.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 m, Color? tint = null)
    {
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            var c = mesh.Colors[mesh.Indices[i]];
            if (tint.HasValue) c *= tint.Value;
            Triangle(Vector3.Transform(mesh.Vertices[mesh.Indices[i]], m), Vector3.Transform(mesh.Vertices[mesh.Indices[i + 1]], m),
                Vector3.Transform(mesh.Vertices[mesh.Indices[i + 2]], m), c);
        }
        return this;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _c.ToArray(), _i.ToArray());
}

/// <summary>Cuts a mesh into pieces on a square grid, so the renderer can skip the pieces out of view.</summary>
public static class MeshSplit
{
    /// <summary>
    /// The mesh's triangles grouped by the grid cell their centre falls in; each piece is
    /// given relative to its cell's centre, which is returned with it. Together the pieces
    /// hold every triangle once.
    /// </summary>
    public static List<(Vector3 Centre, Mesh Piece)> ByGrid(Mesh mesh, float cell)
    {
        var cells = new Dictionary<(int, int), List<int>>();
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(t);
        }
        var pieces = new List<(Vector3, Mesh)>(cells.Count);
        foreach (var ((cx, cz), tris) in cells.OrderBy(k => k.Key))
        {
            var centre = new Vector3((cx + 0.5f) * cell, 0f, (cz + 0.5f) * cell);
            var remap = new Dictionary<int, int>();
            var pv = new List<Vector3>();
            var pn = new List<Vector3>();
            var pc = new List<Color>();
            var pi = new List<int>(tris.Count * 3);
            foreach (int t in tris)
            {
                for (int k = 0; k < 3; k++)
                {
                    int i = idx[t + k];
                    if (!remap.TryGetValue(i, out int j))
                    {
                        j = pv.Count;
                        remap[i] = j;
                        pv.Add(v[i] - centre);
                        pn.Add(mesh.Normals[i]);
                        pc.Add(mesh.Colors[i]);
                    }
                    pi.Add(j);
                }
            }
            pieces.Add((centre, new Mesh($"{mesh.Name}_{cx}_{cz}", pv.ToArray(), pn.ToArray(), pc.ToArray(), pi.ToArray())));
        }
        return pieces;
    }
}
