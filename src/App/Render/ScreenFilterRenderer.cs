using System.Numerics;
using Raylib_cs;
using Scopefall.Engine;
using ECamera = Scopefall.Engine.Camera;

namespace Scopefall.App.Render;

/// <summary>
/// The cameras' screen filters. A lens distortion needs the finished 3D picture, so while one
/// is on the cameras draw into a texture that one full-screen pass then bends, softens and
/// darkens at the corners; with none on, the picture goes straight to the screen at no cost.
/// Washes (damage) and fades are plain translucent rectangles over the result.
/// </summary>
internal sealed class ScreenFilterRenderer : IDisposable
{
    private Shader _lens;
    private int _locStrength, _locVignette, _locBlur, _locAspect;
    private RenderTexture2D _target;
    private Texture2D _rim;
    private bool _offscreen;
    private DistortionFilter? _distortion;
    private readonly List<ScreenFilter> _shown = new();

    public void Init()
    {
        _lens = Raylib.LoadShaderFromMemory(null, LensFragment);
        _locStrength = Raylib.GetShaderLocation(_lens, "strength");
        _locVignette = Raylib.GetShaderLocation(_lens, "vignette");
        _locBlur = Raylib.GetShaderLocation(_lens, "blur");
        _locAspect = Raylib.GetShaderLocation(_lens, "aspect");
        // Clear in the middle, full at the rim: the shape of a wash that gathers at the edges of sight.
        var img = Raylib.GenImageGradientRadial(256, 256, 0.25f, new Raylib_cs.Color(255, 255, 255, 0), new Raylib_cs.Color(255, 255, 255, 255));
        _rim = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_rim, TextureFilter.Bilinear);
    }

    /// <summary>Collects the filters of the cameras about to draw; starts drawing into a texture when a lens filter is on.</summary>
    public bool Begin(World world, List<ECamera> cameras, int width, int height)
    {
        _shown.Clear();
        _distortion = null;
        _offscreen = false;
        var effects = world.GetSystem<EffectsSystem>();
        if (effects == null) return false;
        var filters = effects.Filters;
        for (int i = 0; i < filters.Count; i++)
        {
            var f = filters[i];
            if (!f.IsVisible) continue;
            var cam = f.Camera;
            if (cam == null || !cameras.Contains(cam)) continue;
            if (f is DistortionFilter d) { _distortion ??= d; continue; }
            _shown.Add(f);
        }
        // Fades cover washes: draw the washes first.
        _shown.Sort(static (a, b) => (a is ScreenFade ? 1 : 0).CompareTo(b is ScreenFade ? 1 : 0));
        if (_distortion == null || width <= 0 || height <= 0) return false;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        _offscreen = true;
        return true;
    }

    /// <summary>Finishes the picture; returns the draws it took.</summary>
    public int End(int width, int height)
    {
        int draws = 0;
        if (_offscreen && _distortion is DistortionFilter d)
        {
            Raylib.EndTextureMode();
            float wobble = d.WobblePeriod > 0f ? 1f + 0.12f * MathF.Sin(d.Clock * MathF.Tau / d.WobblePeriod) : 1f;
            Raylib.SetShaderValue(_lens, _locStrength, d.Strength * wobble, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lens, _locVignette, d.Vignette, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lens, _locBlur, d.Blur, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lens, _locAspect, width / (float)Math.Max(1, height), ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_lens);
            // Render textures are stored bottom-up; a negative height flips the picture back.
            var tex = _target.Texture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            draws++;
        }
        _offscreen = false;
        foreach (var f in _shown)
        {
            switch (f)
            {
                case DamageOverlay o:
                {
                    var c = o.Color;
                    float a = c.A * o.Intensity;
                    if (o.EdgeWeighted)
                    {
                        Raylib.DrawRectangle(0, 0, width, height, Conv.Color(c with { A = a * 0.35f }));
                        Raylib.DrawTexturePro(_rim, new Rectangle(0, 0, _rim.Width, _rim.Height), new Rectangle(-width * 0.1f, -height * 0.1f, width * 1.2f, height * 1.2f), Vector2.Zero, 0f, Conv.Color(c with { A = a }));
                    }
                    else Raylib.DrawRectangle(0, 0, width, height, Conv.Color(c with { A = a }));
                    draws++;
                    break;
                }
                case ScreenFade fade:
                    Raylib.DrawRectangle(0, 0, width, height, Conv.Color(fade.Color with { A = fade.Color.A * fade.Alpha }));
                    draws++;
                    break;
            }
        }
        return draws;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_rim.Id != 0) Raylib.UnloadTexture(_rim);
        if (_lens.Id != 0) Raylib.UnloadShader(_lens);
    }

    // Five taps at most: cheap enough for a software renderer at full window size.
    private const string LensFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float strength;
        uniform float vignette;
        uniform float blur;
        uniform float aspect;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord - 0.5;
            float r2 = dot(vec2(d.x * aspect, d.y), vec2(d.x * aspect, d.y)) / (0.25 * (aspect * aspect + 1.0));
            // Pulls the edges in towards the middle: the centre stays put, the rim bulges.
            vec2 uv = 0.5 + d * (1.0 - 0.32 * strength * r2);
            vec2 s = d * blur * r2 * 0.018;
            vec3 c = texture(texture0, uv).rgb * 0.4;
            c += texture(texture0, uv + s).rgb * 0.15;
            c += texture(texture0, uv - s).rgb * 0.15;
            c += texture(texture0, uv + vec2(-s.y, s.x)).rgb * 0.15;
            c += texture(texture0, uv - vec2(-s.y, s.x)).rgb * 0.15;
            c *= 1.0 - vignette * smoothstep(0.25, 1.1, r2);
            finalColor = vec4(c, 1.0) * colDiffuse * fragColor;
        }
        """;
}
