using System.Numerics;
using Raylib_cs;

namespace Scopefall.App.Render;

/// <summary>The one lighting-and-fog shader every model is drawn with.</summary>
internal static class Shaders
{
    // Every model is flat-shaded (a face's corners share its normal), so lighting at the
    // corners is exact and the per-pixel work is only the fog's blend. A software renderer
    // pays for each pixel's instructions, so as much as possible is done per vertex.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 fragColor;
        out float fragDist;
        void main()
        {
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            vec3 base = vertexColor.rgb * colDiffuse.rgb;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A little light from the sky side keeps shadowed faces readable at scope distances.
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = unlit > 0.5 ? base : base * (ambient * (0.75 + 0.35 * sky) + lightColor * diffuse);
            fragColor = vec4(lit, vertexColor.a * colDiffuse.a);
            fragDist = length(vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in float fragDist;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float f = clamp((fragDist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fragColor.rgb, fogColor, f * f * (3.0 - 2.0 * f)), fragColor.a);
        }
        """;
}

/// <summary>The lit shader loaded once, with its uniforms' locations and a material that uses it.</summary>
internal sealed class LitShader : IDisposable
{
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locUnlit;

    public Shader Shader { get; private set; }
    public Material Material;

    public void Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel"); }
        Shader = shader;
        _locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        _locUnlit = Raylib.GetShaderLocation(shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
    }

    /// <summary>The light, the fog and the eye for the draws that follow (directions and positions already in the GPU's axes).</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, _locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locViewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locFogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetUnlit(float unlit) => Raylib.SetShaderValue(Shader, _locUnlit, unlit, ShaderUniformDataType.Float);

    public void Dispose()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
