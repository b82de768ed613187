/*
 * Draws one frame of the world through its cameras. Init loads the effects, filters and shader, so
 * it has to run before the first Draw. Draw refills the shared frame lists from the scene, sorts
 * the cameras by depth and lets the batcher merge static scenery; then each camera gets its
 * background and a DrawCamera pass, between the filters' Begin and End. DrawCamera culls in engine
 * space but hands mirrored positions and matrices to the GPU. When a dump is pending, the same
 * pass also records its mesh draws and writes them out after the last camera.
 */
using System.Numerics;
using Raylib_cs;
using Scopefall.Engine;
using ECamera = Scopefall.Engine.Camera;
using EColor = Scopefall.Engine.Color;

namespace Scopefall.App.Render;

/// <summary>
/// Draws the world's cameras in order of depth: sky, then every visible mesh, lit and fogged
/// (static scenery merged into few meshes), then the effects; then the cameras' screen filters.
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    private readonly MeshCache _meshes = new();
    private readonly EffectsRenderer _effects = new();
    private readonly ScreenFilterRenderer _filters = new();
    private readonly StaticBatcher _batcher;
    private readonly FrameLists _frame = new();
    /// <summary>
    /// These three are the very lists inside _frame, so removing or sorting here changes what the
    /// filters and DrawCamera see.
    /// </summary>
    private List<ECamera> _cameras => _frame.Cameras;
    private List<MeshRenderer> _renderers => _frame.Renderers;
    private List<Light> _lights => _frame.Lights;

    /// <summary>What a frame draws, gathered in one walk of the scene.</summary>
    private sealed class FrameLists : IComponentCollector
    {
        public readonly List<ECamera> Cameras = new();
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<Light> Lights = new();
        public readonly List<WorldBar> Bars = new();

        public void Clear()
        {
            Cameras.Clear();
            Renderers.Clear();
            Lights.Clear();
            Bars.Clear();
        }

        public void Collect(Component c)
        {
            // Components of other kinds fall through and are ignored; whether a collected one is
            // enabled is checked later, where it is used.
            switch (c)
            {
                case MeshRenderer r: Renderers.Add(r); break;
                case ECamera cam: Cameras.Add(cam); break;
                case Light l: Lights.Add(l); break;
                case WorldBar b: Bars.Add(b); break;
            }
        }
    }
    private readonly LitShader _lit = new();

    /// <summary>
    /// The callback lets the batcher drop the GPU copy of a merged mesh, which would otherwise stay
    /// in the cache's list until Dispose.
    /// </summary>
    public Renderer3D() => _batcher = new StaticBatcher(m => _meshes.Release(m));

    /// <summary>
    /// Starts from zero in each Draw and adds up over all cameras; the sky's shapes are not
    /// counted.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Low quality: the far scenery is drawn coarser.</summary>
    public bool ReducedFarDetail { get; set; }
    public int Triangles { get; private set; }

    /// <summary>Merging of static scenery; off draws every renderer on its own (for comparing).</summary>
    public bool MergeStatic
    {
        get => _batcher.Enabled;
        set => _batcher.Enabled = value;
    }

    public void Init()
    {
        _effects.Init();
        _filters.Init();
        _lit.Load();
    }

    public void Draw(World world, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        _frame.Clear();
        world.CollectActive(_frame);
        _cameras.RemoveAll(c => !c.IsActiveAndEnabled);
        // List.Sort is not stable, so cameras of equal depth have no guaranteed order between
        // them.
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        var settings = world.Scenes.Active.Render;
        // Leaves before the batcher, filters and recording are touched, so a pending dump waits
        // for a frame that has a camera.
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(Conv.Color(settings.BackgroundColor));
            return;
        }

        // Runs once, ahead of the cameras, because each of them reads the same patches and asks
        // which renderers were merged.
        _batcher.Update(_renderers, world.Time.FrameCount);
        _effects.ResetCounters();

        if (_dumpPath != null) StartRecording(width, height);
        // A lens filter needs the whole picture first, so the cameras draw into a texture.
        bool offscreen = _filters.Begin(world, _cameras, width, height);
        bool first = true;
        foreach (var cam in _cameras)
        {
            // The first camera clears whatever its mode, since the buffers still hold older
            // contents. A later one with neither a clearing nor a depth-only mode draws over the
            // picture with its depths kept.
            if (first || cam.Clear is CameraClear.Skybox or CameraClear.SolidColor)
            {
                if (cam.Clear == CameraClear.SolidColor || settings.Skybox == null) Raylib.ClearBackground(Conv.Color(cam.Clear == CameraClear.SolidColor ? cam.BackgroundColor : settings.BackgroundColor));
                else DrawSky(settings.Skybox, cam, width, height);
            }
            else if (cam.Clear == CameraClear.DepthOnly) ClearDepth();
            if (_recording != null)
            {
                // The sky's gradient is not recorded; its horizon colour stands in as one flat
                // clear colour.
                var bg = cam.Clear == CameraClear.SolidColor || settings.Skybox == null ? (cam.Clear == CameraClear.SolidColor ? cam.BackgroundColor : settings.BackgroundColor) : settings.Skybox.Horizon;
                var c = Conv.Color(bg);
                // The colour is packed with red in the lowest byte and alpha in the highest: (255,
                // 128, 0, 255) becomes 0xFF0080FF.
                _recCam = new DrawListFile.CameraData { Clear = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24), ClearDepthOnly = !first && cam.Clear == CameraClear.DepthOnly };
                _recording.Cameras.Add(_recCam);
            }
            first = false;
            DrawCamera(world, cam, settings, width, height);
        }
        if (_recording != null) FinishRecording();
        if (offscreen) DrawCalls++;
        DrawCalls += _filters.End(width, height);
        DrawCalls += _effects.DrawCalls;
    }

    /// <summary>Keeps the picture so far and forgets its depths, so this camera draws over everything (a weapon camera).</summary>
    private static void ClearDepth()
    {
        // Shapes still batched belong to the picture so far and must be sent before the depths go.
        Rlgl.DrawRenderBatchActive();
        // ClearScreenBuffers wipes colour and depth together; with colour writes masked off only
        // the depths are lost. The mask has to be opened again or nothing drawn afterwards would
        // show.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawSky(SkyMaterial sky, ECamera cam, int width, int height)
    {
        // Where the horizon falls on screen for this camera's pitch.
        var fwd = cam.Transform.Forward;
        // Rounding can leave a unit vector's Y slightly beyond 1, for which Asin gives NaN.
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        // The distance to the picture plane in pixels; PI / 360 turns the full angle in degrees
        // into half of it in radians. With height 720 and a 90 degree view it is 360, so a camera
        // pitched up 45 degrees has its horizon about 360 rows below the middle, at the bottom
        // edge.
        float focal = height / 2f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        int horizon = (int)(height / 2f + MathF.Tan(pitch) * focal);
        var top = Conv.Color(sky.Top);
        var hor = Conv.Color(sky.Horizon);
        var bottom = Conv.Color(sky.Bottom);
        // Below the horizon the ground covers nearly everything, so the gradient there is kept
        // to a band under the horizon and the rest is the clear's flat colour where the band
        // ends: on a software renderer every pixel drawn twice costs fill time.
        int below = Math.Max(horizon, 0);
        // A sixth of the height, but at least one row and no more than is left. With height 720
        // and the horizon at row 360 the band is 120 rows, a third of the ground, so it ends a
        // third of the way from horizon to bottom colour.
        int band = Math.Min(height - below, Math.Max(height / 6, 1));
        // With no ground on screen the division would be by zero or a negative number.
        float bandEnd = height - below <= 0 ? 1f : band / (float)(height - below);
        var bandColor = Conv.Color(EColor.Lerp(sky.Horizon, sky.Bottom, bandEnd));
        Raylib.ClearBackground(horizon < height ? bandColor : bottom);
        // The gradient starts a full screen height above the window, so only its lower part shows.
        // With height 720 and the horizon at 360 it runs from -720, and the top row is already two
        // thirds of the way to the horizon colour.
        int skyTop = Math.Min(horizon - 1, -height);
        // The sky is opaque: drawn without blending, its pixels are written, not mixed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (horizon > 0) Raylib.DrawRectangleGradientV(0, skyTop, width, horizon - skyTop, top, hor);
        if (horizon < height)
        {
            Raylib.DrawRectangleGradientV(0, below, width, band, hor, bandColor);
        }
        // The gradients are only batched until now; sent after blending is back on, they would be
        // mixed after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (sky.Sun is Vector2 sun)
        {
            // The sun as a soft disc where its direction projects.
            var dir = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(-sun.X, sun.Y + sky.Rotation, 0));
            // Measured from the camera's own position, so the sun does not shift as the camera
            // moves.
            var s = cam.WorldToScreenPoint(cam.Transform.Position + dir * 1000f, new Vector2(width, height));
            if (s.Z > 0)
            {
                // The engine's screen point counts rows from the bottom, raylib from the top.
                var p = new Vector2(s.X, height - s.Y);
                // Largest and faintest first, so the smaller, stronger discs lie on top and the
                // glow fades outwards.
                Raylib.DrawCircleV(p, 70, new Raylib_cs.Color(255, 230, 190, 40));
                Raylib.DrawCircleV(p, 34, new Raylib_cs.Color(255, 240, 210, 110));
                Raylib.DrawCircleV(p, 18, new Raylib_cs.Color(255, 250, 235, 255));
            }
        }
    }

    private void DrawCamera(World world, ECamera cam, RenderSettings settings, int width, int height)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var camera = new Camera3D
        {
            Position = Conv.Mirror(pos),
            Target = Conv.Mirror(pos + t.Forward),
            Up = Conv.Mirror(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes, so they are set before it. Near is
        // kept above zero and far at least one unit past near: near 0 and far 0.5 become 0.01 and
        // 1.
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.NearClip), Math.Max(cam.NearClip + 1, cam.FarClip));

        Light? sun = null;
        // The first active directional light wins; with none, a fixed direction and a light grey
        // are used.
        foreach (var l in _lights) if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional) { sun = l; break; }
        var lightDir = Conv.Mirror(sun?.Transform.Forward ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        var lightColor = sun != null ? Conv.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var ambient = Conv.Rgb(settings.AmbientLight);
        var viewPos = Conv.Mirror(pos);
        var fogColor = Conv.Rgb(settings.FogColor);
        // Without fog the range is moved a million units out, its two ends still one apart.
        var fogRange = settings.Fog ? new Vector2(settings.FogStartDistance, settings.FogEndDistance) : new Vector2(1e6f, 1e6f + 1);
        _lit.SetScene(lightDir, lightColor, ambient, viewPos, fogColor, fogRange);

        if (_recCam != null)
        {
            (_recCam.Position, _recCam.Target, _recCam.Up, _recCam.FovY) = (camera.Position, camera.Target, camera.Up, camera.FovY);
            (_recCam.Near, _recCam.Far) = ((float)Math.Max(0.01, cam.NearClip), (float)Math.Max(cam.NearClip + 1, cam.FarClip));
            (_recCam.LightDir, _recCam.LightColor, _recCam.Ambient, _recCam.ViewPos, _recCam.FogColor, _recCam.FogRange) = (lightDir, lightColor, ambient, viewPos, fogColor, fogRange);
        }
        var frustum = new Frustum(cam, width / (float)Math.Max(1, height));
        // Low quality lowers the far detail: what lies wholly in the fog's full thickness is
        // not drawn (the fog hides it anyway), nor is a separate object smaller than about two
        // pixels across.
        float farCut = ReducedFarDetail && settings.Fog ? settings.FogEndDistance : float.PositiveInfinity;
        float minPixels = ReducedFarDetail ? 2f : 0f;
        // Pixels covered by one unit at a distance of one unit; divide by the distance for
        // anything farther.
        float pixelsPerUnit = height / 2f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        Raylib.BeginMode3D(camera);
        _lit.SetUnlit(0f);
        // Remembers what the shader was last told, so the uniform is set only when it changes. It
        // carries over from the patches to the separate renderers.
        float unlitNow = 0f;
        // Opaque scenery is most of the picture's pixels; unblended, the renderer writes
        // them without reading what is behind.
        bool blending = true;
        foreach (var patch in _batcher.Patches)
        {
            // Each layer is one bit of the mask, so layer 3 is tested against 8; the & 31 keeps
            // the shift within the 32 bits.
            if (patch.Merged == null || (cam.CullingMask & (1 << (patch.Key.Layer & 31))) == 0) continue;
            if (!frustum.SphereVisible(patch.Centre, patch.Radius, farCut)) continue;
            // Comes after culling because TryGet uploads a mesh on first use; it returns false for
            // one without triangles.
            if (!_meshes.TryGet(patch.Merged, out var gpu)) continue;
            float unlit = patch.Key.Unlit ? 1f : 0f;
            if (unlit != unlitNow)
            {
                _lit.SetUnlit(unlit);
                unlitNow = unlit;
            }
            // True exactly when the blend state is the wrong one: an opaque patch with blending
            // on, or a translucent one with it off.
            if (patch.Opaque == blending)
            {
                blending = !patch.Opaque;
                if (blending) Rlgl.EnableColorBlend();
                else Rlgl.DisableColorBlend();
            }
            _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            Raylib.DrawMesh(gpu, _lit.Material, Matrix4x4.Identity);
            if (_recCam != null) Record(gpu, Matrix4x4.Identity, Raylib_cs.Color.White, unlit, blending);
            DrawCalls++;
            Triangles += gpu.TriangleCount;
        }
        // The separate renderers and effects below count on blending being on, and the last patch
        // may have left it off.
        if (!blending) Rlgl.EnableColorBlend();
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh == null) continue;
            // Already drawn as part of a patch.
            if (r.IsStatic && _batcher.IsMerged(r)) continue;
            if ((cam.CullingMask & (1 << (r.Owner.Layer & 31))) == 0) continue;
            var world4 = r.Transform.LocalToWorld;
            var (min, max) = r.Mesh.Bounds;
            var centre = Vector3.Transform((min + max) * 0.5f, world4);
            var s = r.Transform.LossyScale;
            // Half the box's diagonal times the largest scale, so the sphere holds the box however
            // it is turned. A box 2 on each side scaled by (1, 3, 1) gives about 1.73 * 3 = 5.2.
            float radius = ((max - min) * 0.5f).Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!frustum.SphereVisible(centre, radius, farCut)) continue;
            // Compares the sphere's width on screen with the limit, multiplied out so that a zero
            // distance needs no care. At 360 pixels per unit a radius of 0.1 covers 72 pixels at
            // distance 1 and is dropped beyond 36 units.
            if (minPixels > 0f && 2f * radius * pixelsPerUnit < minPixels * Vector3.Distance(centre, pos)) continue;
            if (!_meshes.TryGet(r.Mesh, out var gpu)) continue;
            float unlit = r.Unlit ? 1f : 0f;
            if (unlit != unlitNow)
            {
                _lit.SetUnlit(unlit);
                unlitNow = unlit;
            }
            _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = Conv.Color(r.Tint);
            var model = Conv.ModelMatrix(world4);
            Raylib.DrawMesh(gpu, _lit.Material, model);
            if (_recCam != null) Record(gpu, model, Conv.Color(r.Tint), unlit, true);
            DrawCalls++;
            Triangles += gpu.TriangleCount;
        }
        // Comes after the meshes so their depths are in place, and before EndMode3D so the
        // camera's matrices still apply.
        _effects.DrawCamera(world, cam, _frame.Bars);
        Raylib.EndMode3D();
    }

    /// <summary>Writes the next frame's draw list to a file, for the bare replay.</summary>
    public void DumpNextFrame(string path) => _dumpPath = path;

    /// <summary>
    /// Stays true until a frame with a camera has been recorded, and turns false even if the
    /// writing failed.
    /// </summary>
    public bool DumpPending => _dumpPath != null;

    private string? _dumpPath;
    private DrawListFile? _recording;
    private DrawListFile.CameraData? _recCam;
    /// <summary>
    /// From a mesh's vertex array id to its index in the recording's mesh list; good for one
    /// recording only.
    /// </summary>
    private readonly Dictionary<uint, int> _recordedMeshes = new();

    private void StartRecording(int width, int height)
    {
        _recording = new DrawListFile
        {
            Width = width, Height = height, Multisampled = GraphicsWindow.Multisampled,
            VertexShader = Shaders.LitVertex, FragmentShader = Shaders.LitFragment,
        };
        _recordedMeshes.Clear();
    }

    private void FinishRecording()
    {
        // A failed write is reported and the frame goes on. The state below is reset either way,
        // so the next frame does not try again.
        try { _recording!.Write(_dumpPath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the draw list to {_dumpPath}: {e.Message}");
        }
        _recording = null;
        _recCam = null;
        _dumpPath = null;
    }

    private void Record(Raylib_cs.Mesh gpu, Matrix4x4 matrix, Raylib_cs.Color tint, float unlit, bool blend)
    {
        // A mesh's data is stored at its first draw; later draws, from any camera, refer to it by
        // index.
        if (!_recordedMeshes.TryGetValue(gpu.VaoId, out int index))
        {
            // raylib keeps the CPU copy of what it uploaded; the replay uploads exactly that.
            int n = gpu.VertexCount;
            // ToArray copies out of raylib's unmanaged memory, so the recording does not depend on
            // the mesh staying loaded. An unindexed mesh gets an empty index array.
            var m = new DrawListFile.MeshData
            {
                Vertices = new ReadOnlySpan<float>(gpu.Vertices, n * 3).ToArray(),
                Normals = new ReadOnlySpan<float>(gpu.Normals, n * 3).ToArray(),
                Colors = new ReadOnlySpan<byte>(gpu.Colors, n * 4).ToArray(),
                Indices = gpu.Indices == null ? Array.Empty<ushort>() : new ReadOnlySpan<ushort>(gpu.Indices, gpu.TriangleCount * 3).ToArray(),
            };
            index = _recording!.Meshes.Count;
            _recording.Meshes.Add(m);
            _recordedMeshes[gpu.VaoId] = index;
        }
        _recCam!.Draws.Add(new DrawListFile.Draw(index, matrix, (uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24), unlit, blend));
    }

    public void Dispose()
    {
        // The batcher goes first because its callback calls Release on the mesh cache, which must
        // not happen once the cache has unloaded everything.
        _batcher.Clear();
        _effects.Dispose();
        _filters.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
    }

    /// <summary>A view frustum in the engine's own space, for skipping what the camera cannot see.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 _toView;
        private readonly float _tanV, _tanH, _near, _far;

        public Frustum(ECamera cam, float aspect)
        {
            _toView = cam.Transform.WorldToLocal;
            // Tangents of half the view angles: at depth z the view reaches z * _tanV up and down
            // and z * _tanH to each side.
            _tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            _tanH = _tanV * aspect;
            _near = cam.NearClip;
            _far = cam.FarClip;
        }

        /// <summary>
        /// Errs on the side of drawing: a sphere just outside a corner may pass, as each plane is
        /// tested on its own.
        /// </summary>
        public bool SphereVisible(Vector3 centre, float radius, float farCut = float.PositiveInfinity)
        {
            var p = Vector3.Transform(centre, _toView);
            if (p.Z + radius < _near || p.Z - radius > MathF.Min(_far, farCut)) return false;
            // The distance to a slanted side plane is (|x| - z * tan) / sqrt(1 + tan * tan); the
            // root is moved to the radius instead. With a tangent of 1, a centre at height 12 and
            // depth 10 gives 2, which hides a radius of 1 (limit 1.41) but not one of 2 (limit
            // 2.83). The absolute value covers both opposite planes at once.
            float kx = MathF.Sqrt(1 + _tanH * _tanH), ky = MathF.Sqrt(1 + _tanV * _tanV);
            if (MathF.Abs(p.X) - p.Z * _tanH > radius * kx) return false;
            if (MathF.Abs(p.Y) - p.Z * _tanV > radius * ky) return false;
            return true;
        }
    }
}
