using System.Globalization;
using System.Numerics;
using Scopefall.App.Render;
using Scopefall.Engine;

namespace Scopefall.Bench;

/// <summary>
/// How the frame's cost grows, so later content can be judged before it lands: the fight's
/// update against the number of soldiers, and (in a window, bare raylib with the game's shader)
/// the drawing against the scenery's draw calls and triangles.
/// </summary>
public static class GrowthTable
{
    public static int Run(string[] args)
    {
        Console.WriteLine("| soldiers | update median ms | p95 ms | bytes/frame |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (int n in new[] { 10, 40, 100, 200 })
        {
            var b = new SoldierBattleBench(n);
            b.Setup();
            var (median, p95, bytes) = QuickRunner.Time(b, 600);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {n} | {median:F3} | {p95:F3} | {bytes:F1} |"));
        }
        if (args.Contains("--no-window")) return 0;
        if (!DrawListReplay.Open(1280, 720, multisampled: args.Contains("--msaa")))
        {
            Console.Error.WriteLine("No window for the scenery table (run under xvfb-run -a).");
            return 2;
        }
        Console.WriteLine();
        Console.WriteLine("| draw calls | triangles | frame median ms | CPU drawing ms | 1% slowest ms |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        foreach (int draws in new[] { 25, 50, 100, 200 })
            foreach (int cells in new[] { 10, 20, 40 })
            {
                var list = Scenery(draws, cells);
                var r = DrawListReplay.Measure(list, 300);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {draws} | {r.Triangles} | {r.MedianMs:F2} | {r.DrawMs:F2} | {r.SlowMs:F2} |"));
            }
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Patches of rolling ground in front of a raised post, as a level's scenery is, drawn with the game's shader.</summary>
    private static DrawListFile Scenery(int draws, int cells)
    {
        var list = new DrawListFile { Width = 1280, Height = 720, VertexShader = Shaders.LitVertex, FragmentShader = Shaders.LitFragment };
        int side = (int)MathF.Ceiling(MathF.Sqrt(draws));
        const float size = 60f;
        for (int i = 0; i < draws; i++)
        {
            float cx = (i % side - side / 2f + 0.5f) * size, cz = 40f + (i / side + 0.5f) * size;
            var mesh = new MeshBuilder().Terrain(size, size, cells, (x, z) => 2f * MathF.Sin((x + cx) * 0.07f) * MathF.Cos((z + cz) * 0.05f),
                (x, y, z) => new Color(0.75f + 0.02f * y, 0.62f, 0.42f)).Build("patch");
            list.Meshes.Add(Gpu(mesh, new Vector3(cx, 0, cz)));
        }
        var cam = new DrawListFile.CameraData
        {
            Position = new Vector3(0, 14, 0), Target = new Vector3(0, 9, -60), Up = Vector3.UnitY, FovY = 55, Near = 0.3f, Far = 2000,
            LightDir = Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f)), LightColor = new Vector3(1f, 0.92f, 0.8f), Ambient = new Vector3(0.45f),
            ViewPos = new Vector3(0, 14, 0), FogColor = new Vector3(0.8f, 0.7f, 0.55f), FogRange = new Vector2(120, 800), Clear = 0xFFC8B496,
        };
        for (int i = 0; i < draws; i++) cam.Draws.Add(new DrawListFile.Draw(i, Matrix4x4.Identity, 0xFFFFFFFF, 0f, false));
        list.Cameras.Add(cam);
        return list;
    }

    // As the game uploads a mesh: z mirrored and each triangle's corners reversed; flat-shaded
    // grids share no corners, so no indices.
    private static DrawListFile.MeshData Gpu(Mesh m, Vector3 at)
    {
        int n = m.Indices.Length;
        var v = new float[n * 3];
        var nr = new float[n * 3];
        var c = new byte[n * 4];
        for (int k = 0; k < n; k++)
        {
            int i = m.Indices[k / 3 * 3 + (3 - k % 3) % 3];
            var p = m.Vertices[i] + at;
            (v[k * 3], v[k * 3 + 1], v[k * 3 + 2]) = (p.X, p.Y, -p.Z);
            (nr[k * 3], nr[k * 3 + 1], nr[k * 3 + 2]) = (m.Normals[i].X, m.Normals[i].Y, -m.Normals[i].Z);
            var col = m.Colors[i];
            (c[k * 4], c[k * 4 + 1], c[k * 4 + 2], c[k * 4 + 3]) = ((byte)(col.R * 255), (byte)(col.G * 255), (byte)(col.B * 255), 255);
        }
        return new DrawListFile.MeshData { Vertices = v, Normals = nr, Colors = c, Indices = Array.Empty<ushort>() };
    }
}
