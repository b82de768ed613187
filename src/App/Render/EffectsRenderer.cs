/*
 * Builds the see-through effects of a frame as quads in engine space and queues them in rlgl's
 * batch. Init must run once, with the window open, before DrawCamera, which gathers the systems
 * the camera can see into _order, sorts them, draws the alpha and then the additive ones, then the
 * lines and last the bars. Everything ends in Vertex, which mirrors each point into the GPU's
 * space. The batch is drawn later than it is filled, so a change of GPU state needs a flush before
 * it. The counters add up over cameras until ResetCounters.
 */
using System.Numerics;
using Raylib_cs;
using Scopefall.Engine;
using ECamera = Scopefall.Engine.Camera;
using EColor = Scopefall.Engine.Color;

namespace Scopefall.App.Render;

/// <summary>
/// Draws particles, tracer lines and world bars inside a camera's 3D pass, as camera-facing
/// quads built on the CPU and sent through raylib's batch: every alpha-blended system of a
/// camera shares one draw and every additive one another, rather than one draw per particle.
/// Particles test depth but do not write it, so they never hide each other or later effects.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    /// <summary>
    /// A larger system is split: 2500 particles go in as 1024, 1024 and 452 quads, so one request
    /// for batch room never exceeds 4096 vertices.
    /// </summary>
    private const int QuadsPerChunk = 1024;
    /// <summary>
    /// Its Id stays 0 until Init loads it, which is how Dispose knows whether there is a texture to
    /// free.
    /// </summary>
    private Texture2D _soft;
    /// <summary>
    /// Scratch list, refilled for each camera and kept between calls so its storage is reused.
    /// </summary>
    private readonly List<(float Dist, ParticleSystem System)> _order = new();
    /// <summary>
    /// Compares b with a, so the larger distance sorts first: 25 comes before 4.
    /// </summary>
    private static readonly Comparison<(float Dist, ParticleSystem System)> FarFirst = static (a, b) => b.Dist.CompareTo(a.Dist);

    public int DrawCalls { get; private set; }
    public int Quads { get; private set; }

    public void Init()
    {
        // A soft round spot: puffs of smoke and sparks read as round blobs, not squares.
        var img = Raylib.GenImageGradientRadial(32, 32, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
        // The sort of many systems at once (every barrel going up) runs code a handful never
        // reaches; compiled here, not on the frame of the blast.
        for (int i = 0; i < 40; i++) _order.Add(((i * 7919) % 40, null!));
        _order.Sort(FarFirst);
        _order.Clear();
    }

    public void ResetCounters()
    {
        DrawCalls = 0;
        Quads = 0;
    }

    /// <summary>Draws this camera's effects; called between BeginMode3D and EndMode3D, after the opaque meshes.</summary>
    public void DrawCamera(World world, ECamera cam, List<WorldBar> bars)
    {
        var effects = world.GetSystem<EffectsSystem>();
        bool anyParticles = effects != null && effects.ParticleSystems.Count > 0;
        bool anyLines = effects != null && effects.Lines.Count > 0;
        if (!anyParticles && !anyLines && bars.Count == 0) return;

        var ct = cam.Transform;
        var camPos = ct.Position;
        var right = ct.Right;
        var up = ct.Up;
        int mask = cam.CullingMask;

        // Vertices already queued are drawn now, under the state they were queued for. Culling
        // then goes off because line strips and camera-facing quads need not wind the same way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        if (anyParticles)
        {
            _order.Clear();
            var list = effects!.ParticleSystems;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                // Layer picks one bit of the camera's mask: layer 3 tests bit 8. The & 31 keeps
                // the shift within the 32 bits of an int.
                if (p.ParticleCount == 0 || (mask & (1 << (p.Owner.Layer & 31))) == 0) continue;
                // Squared distance sorts the same as distance and saves the square root. It is
                // measured to the system's transform, so particles within one system are not
                // sorted.
                _order.Add((Vector3.DistanceSquared(p.Transform.Position, camPos), p));
            }
            // Far systems first so nearer smoke covers farther smoke.
            _order.Sort(FarFirst);
            DrawParticles(ParticleBlend.Alpha, BlendMode.Alpha, right, up);
            DrawParticles(ParticleBlend.Additive, BlendMode.Additive, right, up);
        }
        if (anyLines) DrawLines(effects!, camPos, mask);

        Rlgl.EnableDepthMask();
        if (bars.Count > 0) DrawBars(bars, camPos, right, up, mask);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws the systems of one blend kind in the order _order holds them. The blend mode is begun
    /// only at the first match, so a kind with no systems costs neither a mode change nor a counted
    /// draw.
    /// </summary>
    private void DrawParticles(ParticleBlend which, BlendMode mode, Vector3 right, Vector3 up)
    {
        bool any = false;
        foreach (var (_, s) in _order)
        {
            if (s.Blend != which) continue;
            if (!any)
            {
                Raylib.BeginBlendMode(mode);
                any = true;
            }
            var ps = s.Particles;
            for (int start = 0; start < ps.Length; start += QuadsPerChunk)
            {
                int end = Math.Min(ps.Length, start + QuadsPerChunk);
                // Asks for room for four vertices per quad before Begin, so that a full batch is
                // flushed between chunks and not inside one.
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.Begin(DrawMode.Quads);
                // After Begin: starting a new kind of draw resets the batch's texture.
                Rlgl.SetTexture(_soft.Id);
                for (int i = start; i < end; i++)
                {
                    ref readonly var p = ref ps[i];
                    var c = Conv.Color(p.Color);
                    // Tests the colour after rounding to bytes, so an alpha below about 0.002 is
                    // skipped as well as an exact zero.
                    if (c.A == 0) continue;
                    var centre = s.WorldPosition(in p);
                    float h = p.Size * 0.5f;
                    Quad(centre, right * h, up * h, c, 0f, 1f);
                    Quads++;
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        if (any)
        {
            Raylib.EndBlendMode();
            DrawCalls++;
        }
    }

    /// <summary>
    /// Draws each line as a strip of quads, one per pair of neighbouring points. The blend mode
    /// changes only when a line differs from the one before, so runs of the same kind stay
    /// together.
    /// </summary>
    private void DrawLines(EffectsSystem effects, Vector3 camPos, int mask)
    {
        Raylib.BeginBlendMode(BlendMode.Additive);
        bool additive = true;
        var lines = effects.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            if (l.PositionCount < 2 || (mask & (1 << (l.Owner.Layer & 31))) == 0) continue;
            float a = l.Alpha;
            if (a <= 0f) continue;
            if (l.Additive != additive)
            {
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(l.Additive ? BlendMode.Additive : BlendMode.Alpha);
                additive = l.Additive;
                DrawCalls++;
            }
            int n = l.PositionCount;
            Rlgl.CheckRenderBatchLimit((n - 1) * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(_soft.Id);
            var prev = l.WorldPoint(0);
            for (int i = 1; i < n; i++)
            {
                var next = l.WorldPoint(i);
                // Fractions go by point number, not by length: with 5 points, the segment at i = 2
                // runs from 0.25 to 0.5 of the width and colour ramps.
                float t0 = (i - 1) / (float)(n - 1), t1 = i / (float)(n - 1);
                var seg = next - prev;
                // Points closer than about 0.00001 units give no usable direction, so their
                // segment is left out.
                if (seg.LengthSquared() > 1e-10f)
                {
                    // The strip turns about its own length to face the camera.
                    var side = Vector3.Cross(seg, camPos - (prev + next) * 0.5f);
                    // A segment pointing straight at the camera has a cross product of zero, which
                    // cannot be normalized; the up axis stands in.
                    side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
                    float w0 = Lerp(l.StartWidth, l.EndWidth, t0) * 0.5f, w1 = Lerp(l.StartWidth, l.EndWidth, t1) * 0.5f;
                    var c0 = Conv.Color(Fade(EColor.Lerp(l.StartColor, l.EndColor, t0), a));
                    var c1 = Conv.Color(Fade(EColor.Lerp(l.StartColor, l.EndColor, t1), a));
                    // The texture runs across the width with v held at 0.5, so the edges fade out
                    // softly while the length stays even.
                    Vertex(prev - side * w0, 0f, 0.5f, c0);
                    Vertex(prev + side * w0, 1f, 0.5f, c0);
                    Vertex(next + side * w1, 1f, 0.5f, c1);
                    Vertex(next - side * w1, 0f, 0.5f, c1);
                    Quads++;
                }
                prev = next;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    /// <summary>
    /// Draws a back quad and a fill quad for each visible bar, flushing whenever the depth test has
    /// to change. Bars that alternate between on-top and normal therefore cost a flush at each
    /// change.
    /// </summary>
    private void DrawBars(List<WorldBar> bars, Vector3 camPos, Vector3 camRight, Vector3 camUp, int mask)
    {
        bool depthOff = false;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var bar in bars)
        {
            if (!bar.IsActiveAndEnabled || (mask & (1 << (bar.Owner.Layer & 31))) == 0) continue;
            if (bar.AlwaysOnTop != depthOff)
            {
                Rlgl.DrawRenderBatchActive();
                if (bar.AlwaysOnTop) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
                depthOff = bar.AlwaysOnTop;
                DrawCalls++;
            }
            var centre = bar.Center;
            var right = bar.FaceCamera ? camRight : bar.Transform.Right;
            var up = bar.FaceCamera ? camUp : bar.Transform.Up;
            var toCam = camPos - centre;
            // Seen from behind, a fixed bar would fill from the viewer's right. With right +X and
            // up +Y, the cross product is +Z, so a camera on the +Z side flips right to -X, and
            // the fill still starts at the viewer's left.
            if (Vector3.Dot(Vector3.Cross(right, up), toCam) > 0f && !bar.FaceCamera) right = -right;
            var size = bar.Size;
            Rlgl.CheckRenderBatchLimit(8);
            Rlgl.Begin(DrawMode.Quads);
            Quad(centre, right * (size.X * 0.5f), up * (size.Y * 0.5f), Conv.Color(bar.BackColor), 0.5f, 0.5f);
            if (bar.Fill > 0f)
            {
                // The fill sits a hair nearer the camera, inset inside the back.
                var lift = toCam.LengthSquared() > 1e-8f ? Vector3.Normalize(toCam) * 0.01f : Vector3.Zero;
                // For a 2 by 0.5 bar the inset is 0.06, leaving 1.88 by 0.38. At half fill the
                // quad is 0.94 wide and centred 0.47 left of the middle, so it spans from the left
                // edge, -0.94, to 0.
                float inset = MathF.Min(size.X, size.Y) * 0.12f;
                float w = MathF.Max(0f, size.X - 2 * inset), hgt = MathF.Max(0f, size.Y - 2 * inset);
                var left = centre - right * (w * 0.5f);
                var fillCentre = left + right * (w * bar.Fill * 0.5f) + lift;
                Quad(fillCentre, right * (w * bar.Fill * 0.5f), up * (hgt * 0.5f), Conv.Color(bar.FillColor), 0.5f, 0.5f);
            }
            Rlgl.End();
            Quads += 2;
        }
        // The last bars must be drawn before the depth test is put back, or on-top bars would be
        // hidden by the scene.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (depthOff) Rlgl.EnableDepthTest();
        DrawCalls++;
    }

    private static EColor Fade(EColor c, float a) => c with { A = c.A * a };
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>One quad around a centre, with texture coordinates over the whole texture (or one texel when u0 = u1).</summary>
    private static void Quad(Vector3 c, Vector3 r, Vector3 u, Raylib_cs.Color color, float u0, float u1)
    {
        Vertex(c - r - u, u0, u1, color);
        Vertex(c + r - u, u1, u1, color);
        Vertex(c + r + u, u1, u0, color);
        Vertex(c - r + u, u0, u0, color);
    }

    private static void Vertex(Vector3 engine, float u, float v, Raylib_cs.Color c)
    {
        // rlgl attaches the current colour and texture coordinate to a vertex when it is added, so
        // both must be set before Vertex3f.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        var m = Conv.Mirror(engine);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    public void Dispose()
    {
        if (_soft.Id != 0) Raylib.UnloadTexture(_soft);
    }
}
