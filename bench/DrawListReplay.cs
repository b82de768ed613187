/*
 * Replays a recorded draw list in a raylib window and times it. Run reads the file, opens the
 * window, measures and prints one line; other code can call Open and Measure itself with a list
 * built in memory. Open has to succeed before Measure, which creates GPU resources, and the caller
 * closes the window afterwards. Measure uploads the meshes once, then repeats the whole list for
 * every frame and frees the meshes and shader before it returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Scopefall.App.Render;

namespace Scopefall.Bench;

/// <summary>
/// A bare raylib program that draws a frame's draw list, dumped by the game's measuring mode,
/// over and over: the same meshes, shader, uniforms, cameras and multisampling, and nothing of
/// the engine. Its frame time is what those draws cost on this machine by themselves.
/// </summary>
public static unsafe class DrawListReplay
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: replay DRAWS.bin [FRAMES]");
            return 2;
        }
        var list = DrawListFile.Read(args[0]);
        // NumberStyles.None takes digits only, so "300" gives 300 frames, while "-5", "+10", "0"
        // or a missing argument gives 900. Measure needs at least one frame, because it indexes
        // into the sorted times.
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 900;
        if (!Open(list.Width, list.Height, list.Multisampled)) return 2;
        var r = Measure(list, frames);
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# bare replay: {list.DrawCount} draws, {r.Triangles} triangles, multisampling {(list.Multisampled ? "4x" : "off")}, {list.Width}x{list.Height}, {frames} frames: median {r.MedianMs:F3} ms ({1000 / r.MedianMs:F1} fps), 1% slowest {r.SlowMs:F3} ms; drawing {r.DrawMs:F3} ms before the swap"));
        return 0;
    }

    public readonly record struct Result(double MedianMs, double SlowMs, double DrawMs, int Triangles);

    public static bool Open(int width, int height, bool multisampled)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The multisampling flag is read when the window is created, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(multisampled ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "draw-list replay");
        if (!Raylib.IsWindowReady()) return false;
        // Zero removes raylib's frame cap; with a cap, EndDrawing would wait and the wait would
        // count as frame time.
        Raylib.SetTargetFPS(0);
        return true;
    }

    /// <summary>Draws the list for a warm-up and then the given frames in the open window.</summary>
    public static Result Measure(DrawListFile list, int frames)
    {
        var shader = Raylib.LoadShaderFromMemory(list.VertexShader, list.FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        int locLightDir = Raylib.GetShaderLocation(shader, "lightDir"), locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        int locAmbient = Raylib.GetShaderLocation(shader, "ambient"), locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        int locFogColor = Raylib.GetShaderLocation(shader, "fogColor"), locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        int locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = list.Meshes.Select(Upload).ToArray();

        const int warmup = 60;
        var times = new double[frames];
        var drawTimes = new double[frames];
        long last = Stopwatch.GetTimestamp();
        // Negative frame numbers are the warm-up: frames -60 to -1 draw in full but are not
        // recorded, so f can index the arrays directly from 0.
        for (int f = -warmup; f < frames; f++)
        {
            Raylib.BeginDrawing();
            // Only the first camera may clear to its colour. A later one draws over the picture so
            // far, and starts with fresh depth only if it asks for that.
            bool first = true;
            foreach (var c in list.Cameras)
            {
                if (c.ClearDepthOnly)
                {
                    // Pending batched geometry is flushed before the mask changes.
                    // ClearScreenBuffers clears colour and depth together, so colour writes are
                    // masked off around it to keep what earlier cameras drew.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.ClearScreenBuffers();
                    Rlgl.ColorMask(true, true, true, true);
                }
                else if (first) Raylib.ClearBackground(Rgba(c.Clear));
                first = false;
                // BeginMode3D builds the projection from these planes, so they must be set first.
                Rlgl.SetClipPlanes(c.Near, c.Far);
                Raylib.SetShaderValue(shader, locLightDir, c.LightDir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locLightColor, c.LightColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locAmbient, c.Ambient, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locViewPos, c.ViewPos, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locFogColor, c.FogColor, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(shader, locFogRange, c.FogRange, ShaderUniformDataType.Vec2);
                Raylib.BeginMode3D(new Camera3D { Position = c.Position, Target = c.Target, Up = c.Up, FovY = c.FovY, Projection = CameraProjection.Perspective });
                // Blend state and the unlit uniform are sent only when they change. Blending is on
                // when a pass starts, which the restore after the draws keeps true for the next
                // one; -1 makes the first draw send its value.
                bool blending = true;
                float unlit = -1f;
                foreach (var d in c.Draws)
                {
                    if (d.Blend != blending)
                    {
                        blending = d.Blend;
                        if (blending) Rlgl.EnableColorBlend();
                        else Rlgl.DisableColorBlend();
                    }
                    if (d.Unlit != unlit)
                    {
                        unlit = d.Unlit;
                        Raylib.SetShaderValue(shader, locUnlit, unlit, ShaderUniformDataType.Float);
                    }
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = Rgba(d.Tint);
                    Raylib.DrawMesh(meshes[d.Mesh], material, d.Matrix);
                }
                if (!blending) Rlgl.EnableColorBlend();
                Raylib.EndMode3D();
            }
            // Taken before EndDrawing, which swaps the buffers, so the drawing time covers issuing
            // the draws and the frame time also includes the swap.
            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f >= 0)
            {
                times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                drawTimes[f] = Stopwatch.GetElapsedTime(last, drawn).TotalMilliseconds;
            }
            last = now;
        }
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);

        Array.Sort(times);
        Array.Sort(drawTimes);
        int tris = list.Cameras.Sum(c => c.Draws.Sum(d => list.Meshes[d.Mesh].TriangleCount));
        // With 900 frames the median is index 450 and the slow figure index 890, which leaves nine
        // slower frames above it. The arrays are sorted separately, so the two medians may come
        // from different frames.
        return new Result(times[frames / 2], times[frames - 1 - frames / 100], drawTimes[frames / 2], tris);
    }

    /// <summary>
    /// Red is the lowest byte and alpha the highest: 0xFFC8B496 becomes red 150, green 180, blue
    /// 200, alpha 255.
    /// </summary>
    private static Color Rgba(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    private static Mesh Upload(DrawListFile.MeshData d)
    {
        int n = d.VertexCount;
        var m = new Mesh { VertexCount = n, TriangleCount = d.TriangleCount };
        // These arrays come from raylib's allocator because UnloadMesh frees them with it;
        // pointers into managed arrays would break there.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        d.Vertices.AsSpan().CopyTo(new Span<float>(m.Vertices, n * 3));
        d.Normals.AsSpan().CopyTo(new Span<float>(m.Normals, n * 3));
        d.Colors.AsSpan().CopyTo(new Span<byte>(m.Colors, n * 4));
        // Without indices the pointer stays null, and DrawMesh takes the vertices in order, three
        // to a triangle.
        if (d.Indices.Length > 0)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(d.Indices.Length * sizeof(ushort)));
            d.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, d.Indices.Length));
        }
        // Uploading writes the buffer ids into m, so the struct is returned only afterwards; false
        // asks for static buffers, as the vertices do not change.
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
