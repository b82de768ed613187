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
