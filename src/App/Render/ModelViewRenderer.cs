using System.Numerics;
using Raylib_cs;
using Scopefall.Engine.UI;

namespace Scopefall.App.Render;

/// <summary>
/// Draws the interface's model views in the interface's draw order. A turning view is drawn
/// straight into the window in its own rectangle (viewport and scissor set to it, its depths
/// cleared): drawing it into a picture of its own every frame would make a software renderer
/// finish the window's picture and read it back in at each switch, which cost several
/// milliseconds a frame. A still view is drawn once into a picture of its own and then only
/// shown, until it changes or has not been shown for a few seconds.
/// </summary>
internal sealed unsafe class ModelViewRenderer : IDisposable
{
    // Light from the upper left front, so the side turned to the viewer is the lit one.
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
    private static readonly Vector3 LightColor = new(0.95f, 0.92f, 0.86f);
    private static readonly Vector3 Ambient = new(0.5f, 0.52f, 0.56f);
    private const double Near = 0.01, Far = 100.0;
    /// <summary>Frames a still view's picture is kept after it was last shown.</summary>
    private const int KeepFrames = 300;

    private readonly MeshCache _meshes = new();
    private readonly LitShader _lit = new();
    private readonly Dictionary<UiModelView, Still> _stills = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiModelView> _stale = new();
    private bool _loaded;
    private int _frame;

    private sealed class Still
    {
        public RenderTexture2D Picture;
        public Engine.Mesh? Mesh;
        public float Yaw, Tilt, Fov, Fill;
        public Color Tint;
        public int LastShown;
    }

    /// <summary>Model drawings made since the start (a still view counts once).</summary>
    public int Renders { get; private set; }

    /// <param name="screen">The view's rectangle in window pixels, origin top left.</param>
    /// <param name="windowWidth">The window's size in pixels, to put the viewport back.</param>
    public void Draw(UiModelView view, Rectangle screen, int windowWidth, int windowHeight)
    {
        if (view.Mesh == null) return;
        int x = (int)MathF.Round(screen.X), w = (int)MathF.Round(screen.Width), h = (int)MathF.Round(screen.Height);
        if (w < 2 || h < 2) return;
        if (!_loaded)
        {
            _lit.Load();
            _loaded = true;
        }
        if (!_meshes.TryGet(view.Mesh, out var gpu)) return;
        var tint = Conv.Color(view.DrawColor);
        // The interface's shapes so far are still batched for the whole window: send them first.
        Rlgl.DrawRenderBatchActive();
        if (view.SpinSpeed == 0f)
        {
            DrawStill(view, gpu, tint, screen, w, h);
            return;
        }

        // The viewport counts rows from the bottom.
        int y = windowHeight - (int)MathF.Round(screen.Y) - h;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // The scene's depths are still in the buffer; inside this rectangle they must not hide the model.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        RenderModel(view, gpu, tint, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
    }

    private void DrawStill(UiModelView view, Mesh gpu, Color tint, Rectangle screen, int w, int h)
    {
        if (!_stills.TryGetValue(view, out var s)) _stills[view] = s = new Still();
        s.LastShown = _frame;
        if (s.Picture.Texture.Width != w || s.Picture.Texture.Height != h)
        {
            if (s.Picture.Id != 0) Raylib.UnloadRenderTexture(s.Picture);
            s.Picture = Raylib.LoadRenderTexture(w, h);
            s.Mesh = null;
        }
        if (s.Mesh != view.Mesh || s.Yaw != view.Yaw || s.Tilt != view.Tilt || s.Fov != view.FieldOfView || s.Fill != view.Fill || !s.Tint.Equals(tint))
        {
            Raylib.BeginTextureMode(s.Picture);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            RenderModel(view, gpu, tint, w, h);
            Raylib.EndTextureMode();
            (s.Mesh, s.Yaw, s.Tilt, s.Fov, s.Fill, s.Tint) = (view.Mesh, view.Yaw, view.Tilt, view.FieldOfView, view.Fill, tint);
        }
        // Pictures are stored bottom row first.
        Raylib.DrawTexturePro(s.Picture.Texture, new Rectangle(0, 0, w, -h), screen, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Draws the model into the current viewport of the given size, then puts the interface's matrices back (as raylib's own 3D mode does).</summary>
    private void RenderModel(UiModelView view, Mesh gpu, Color tint, int w, int h)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = Near * Math.Tan(view.FieldOfView * Math.PI / 360.0), right = top * w / h;
        Rlgl.Frustum(-right, right, -top, top, Near, Far);
        // The eye sits at the origin looking along the engine's +Z, which is the GPU's -Z: no view turn.
        // (Not pushed: rlgl's stack is shared by both matrices, so only the projection goes on it, as raylib's own 3D mode does.)
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();

        _lit.SetScene(Conv.Mirror(LightDir), LightColor, Ambient, Vector3.Zero, Vector3.Zero, new Vector2(1e6f, 1e6f + 1));
        _lit.SetUnlit(0f);
        _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        Raylib.DrawMesh(gpu, _lit.Material, Conv.ModelMatrix(view.Placement(w / (float)h)));
        Renders++;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        // The interface draws with no model-view turn.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>After the interface is drawn: frees the pictures of still views no longer shown (a menu left for a level).</summary>
    public void EndFrame()
    {
        _frame++;
        if (_stills.Count == 0) return;
        _stale.Clear();
        foreach (var (view, s) in _stills) if (_frame - s.LastShown > KeepFrames) _stale.Add(view);
        foreach (var view in _stale)
        {
            Raylib.UnloadRenderTexture(_stills[view].Picture);
            _stills.Remove(view);
        }
    }

    public void Dispose()
    {
        foreach (var s in _stills.Values) if (s.Picture.Id != 0) Raylib.UnloadRenderTexture(s.Picture);
        _stills.Clear();
        _meshes.Dispose();
        if (_loaded) _lit.Dispose();
    }
}
