/*
 * Holds a recorded frame in memory and moves it to and from a binary file. Write and Read are
 * mirror images: the file has no field names or offsets, so each value is known only by its place,
 * and a change to one method must be made in the other. Meshes come before cameras because each
 * draw refers to its mesh by index, which Read checks against the meshes already loaded. Lengths
 * pass through Count before they size anything.
 */
using System.Numerics;
using System.Text;

namespace Scopefall.App.Render;

/// <summary>
/// One frame's 3D draws as the GPU got them: the meshes (as uploaded), the shader's source,
/// each camera with its uniforms, and each draw with its mesh, matrix, tint and blending. The
/// bench replays it in a bare raylib program, so the game's frame can be set against the
/// cost of the same draws alone.
/// </summary>
public sealed class DrawListFile
{
    /// <summary>
    /// Stands first in the file and is compared by Read. If the layout changes and this does not,
    /// Read will take old files for new ones and misread them.
    /// </summary>
    private const string Magic = "SCOPEFALL-DRAWS-1";

    /// <summary>
    /// The arrays run in step: three floats per vertex in Vertices and in Normals, four bytes per
    /// vertex in Colors. Write stores only the length of Vertices, so the other two must match it;
    /// 4 vertices mean 12 floats, 12 floats and 16 bytes.
    /// </summary>
    public sealed class MeshData
    {
        public required float[] Vertices { get; init; }
        public required float[] Normals { get; init; }
        public required byte[] Colors { get; init; }
        /// <summary>Empty for a mesh drawn without indices.</summary>
        public required ushort[] Indices { get; init; }
        public int VertexCount => Vertices.Length / 3;
        /// <summary>
        /// With indices, three of them make a triangle: 4 vertices and 6 indices give 2. Without,
        /// three vertices in a row do, so 6 vertices also give 2.
        /// </summary>
        public int TriangleCount => Indices.Length > 0 ? Indices.Length / 3 : VertexCount / 3;
    }

    /// <summary>
    /// Mesh is a position in the Meshes list, so reordering that list breaks the draws that point
    /// into it.
    /// </summary>
    public readonly record struct Draw(int Mesh, Matrix4x4 Matrix, uint Tint, float Unlit, bool Blend);

    public sealed class CameraData
    {
        public Vector3 Position, Target, Up;
        public float FovY, Near, Far;
        public Vector3 LightDir, LightColor, Ambient, ViewPos, FogColor;
        public Vector2 FogRange;
        public uint Clear;
        public bool ClearDepthOnly;
        public List<Draw> Draws { get; } = new();
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public bool Multisampled { get; set; }
    public string VertexShader { get; set; } = "";
    public string FragmentShader { get; set; } = "";
    public List<MeshData> Meshes { get; } = new();
    public List<CameraData> Cameras { get; } = new();

    /// <summary>
    /// Summed over the cameras again at each access.
    /// </summary>
    public int DrawCount => Cameras.Sum(c => c.Draws.Count);

    /// <summary>
    /// Creates the folder if needed and replaces a file already at the path.
    /// </summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var w = new BinaryWriter(File.Create(full), Encoding.UTF8);
        w.Write(Magic);
        w.Write(Width); w.Write(Height); w.Write(Multisampled);
        w.Write(VertexShader); w.Write(FragmentShader);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Vertices.Length);
            foreach (var f in m.Vertices) w.Write(f);
            foreach (var f in m.Normals) w.Write(f);
            w.Write(m.Colors);
            w.Write(m.Indices.Length);
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Cameras.Count);
        foreach (var c in Cameras)
        {
            Vec(w, c.Position); Vec(w, c.Target); Vec(w, c.Up);
            w.Write(c.FovY); w.Write(c.Near); w.Write(c.Far);
            Vec(w, c.LightDir); Vec(w, c.LightColor); Vec(w, c.Ambient); Vec(w, c.ViewPos); Vec(w, c.FogColor);
            w.Write(c.FogRange.X); w.Write(c.FogRange.Y);
            w.Write(c.Clear); w.Write(c.ClearDepthOnly);
            w.Write(c.Draws.Count);
            foreach (var d in c.Draws)
            {
                w.Write(d.Mesh);
                var m = d.Matrix;
                // Row by row, the same order as the Matrix4x4 constructor's arguments in Read.
                foreach (var f in new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }) w.Write(f);
                w.Write(d.Tint); w.Write(d.Unlit); w.Write(d.Blend);
            }
        }
    }

    /// <summary>Reads a file written by <see cref="Write"/>; an <see cref="InvalidDataException"/> for anything else.</summary>
    public static DrawListFile Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        try
        {
            if (r.ReadString() != Magic) throw new InvalidDataException($"{path} is not a draw list written by the game's --bench-dump");
            // C# runs an initializer's entries in the order written, so these reads follow the
            // file. Reordering them would swap values without an error.
            var f = new DrawListFile { Width = r.ReadInt32(), Height = r.ReadInt32(), Multisampled = r.ReadBoolean(), VertexShader = r.ReadString(), FragmentShader = r.ReadString() };
            int meshes = Count(r.ReadInt32());
            for (int k = 0; k < meshes; k++)
            {
                int n = Count(r.ReadInt32());
                var v = Floats(r, n);
                var normals = Floats(r, n);
                // ReadBytes returns a short array at the end of the file instead of throwing; the
                // index count read next then throws, so a cut-off mesh is never added.
                var colors = r.ReadBytes(n / 3 * 4);
                int ni = Count(r.ReadInt32());
                var idx = new ushort[ni];
                for (int i = 0; i < ni; i++) idx[i] = r.ReadUInt16();
                f.Meshes.Add(new MeshData { Vertices = v, Normals = normals, Colors = colors, Indices = idx });
            }
            int cams = Count(r.ReadInt32());
            for (int k = 0; k < cams; k++)
            {
                // Here too the order of the entries is the order of the fields in the file.
                var c = new CameraData
                {
                    Position = Vec(r), Target = Vec(r), Up = Vec(r), FovY = r.ReadSingle(), Near = r.ReadSingle(), Far = r.ReadSingle(),
                    LightDir = Vec(r), LightColor = Vec(r), Ambient = Vec(r), ViewPos = Vec(r), FogColor = Vec(r),
                    FogRange = new Vector2(r.ReadSingle(), r.ReadSingle()), Clear = r.ReadUInt32(), ClearDepthOnly = r.ReadBoolean(),
                };
                int draws = Count(r.ReadInt32());
                for (int i = 0; i < draws; i++)
                {
                    int mesh = r.ReadInt32();
                    // The cast folds two checks into one: -1 becomes 4294967295, which is beyond
                    // the mesh count like any index too large.
                    if ((uint)mesh >= (uint)f.Meshes.Count) throw new InvalidDataException($"{path}: a draw names mesh {mesh} of {f.Meshes.Count}");
                    var m = Floats(r, 16);
                    var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                    // Arguments are evaluated left to right, so tint, unlit and blend are read in
                    // the order Write put them.
                    c.Draws.Add(new Draw(mesh, matrix, r.ReadUInt32(), r.ReadSingle(), r.ReadBoolean()));
                }
                f.Cameras.Add(c);
            }
            return f;
        }
        catch (EndOfStreamException)
        {
            // A file cut short is reported the same way as one with a wrong header.
            throw new InvalidDataException($"{path} ends before its draw list does");
        }
    }

    /// <summary>
    /// Passes a count through or throws, so a negative or absurd length stops here and not at an
    /// array allocation.
    /// </summary>
    private static int Count(int n) => n is >= 0 and <= 50_000_000 ? n : throw new InvalidDataException($"a count of {n} in a draw list");

    private static float[] Floats(BinaryReader r, int n)
    {
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = r.ReadSingle();
        return a;
    }

    private static void Vec(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static Vector3 Vec(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
