/*
 * Holds GLSL 3.30 source as string constants that form three vertex and fragment pairs: Vertex
 * with Fragment, VertexLitVertex with VertexLitFragment, and OverlayVertex with VignetteFragment.
 * Within a pair, the out names of the first stage must match the in names of the second. Names
 * such as vertexPosition, mvp, matModel, matNormal and colDiffuse are Raylib's defaults, which it
 * finds and fills itself; the light, flash, tint and vignette uniforms have to be set by the
 * caller.
 */
namespace Spireward.Desktop.Rendering;

/// <summary>
/// GLSL of the scene's shaders: one directional light plus ambient, lit per pixel with a specular
/// highlight (high quality) or per vertex without one (low quality: the fragment stage only passes
/// the colour on, which is what a software rasteriser spends most of a frame on), and the vignette overlay.
/// Both lit programs take the same uniforms.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>
    /// Passes position and normal on in world space, so lightDirection and viewPosition must be
    /// given in that same space. The normal uses w = 0, which drops any translation.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is normalised again because interpolation shortens it; lightDirection is not, so
    /// it must arrive at unit length, pointing away from the light. The step term removes the
    /// highlight from faces turned from the light. Flash is added before saturation and tint, so
    /// both affect it. Saturation 1 keeps the colour and 0 gives grey: pure red at 0.5 becomes
    /// about (0.65, 0.15, 0.15) before tint.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec4 flashColor;
        uniform vec3 tint;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDirection;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toView = normalize(viewPosition - fragPosition);
            vec3 halfway = normalize(toLight + toView);
            float specular = pow(max(dot(n, halfway), 0.0), 24.0) * 0.12 * step(0.0001, diffuse);
            vec3 lit = colDiffuse.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular;
            lit += flashColor.rgb * flashColor.a;
            float grey = dot(lit, vec3(0.299, 0.587, 0.114));
            lit = mix(vec3(grey), lit, saturation) * tint;
            finalColor = vec4(lit, colDiffuse.a);
        }
        """;

    /// <summary>
    /// Repeats the diffuse, flash, saturation and tint steps of Fragment, so a change to one must
    /// be made in both to keep the quality levels alike. Without a highlight it needs neither
    /// viewPosition nor matModel.
    /// </summary>
    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 flashColor;
        uniform vec3 tint;
        uniform float saturation;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = colDiffuse.rgb * (ambientColor + lightColor * diffuse);
            lit += flashColor.rgb * flashColor.a;
            float grey = dot(lit, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(mix(vec3(grey), lit, saturation) * tint, colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Passes no coordinates on, as the vignette works from gl_FragCoord.
    /// </summary>
    public const string OverlayVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Resolution must be in pixels of the surface drawn to. The distance d is 0 at the centre and
    /// 1 in the corners at any aspect ratio. At 1600 by 900 the middle of the right edge has d of
    /// about 0.87 and gets 0.86 of the strength, while the middle of the top edge has 0.49 and gets
    /// under 0.02. The output is black with varying alpha, so it needs alpha blending.
    /// </summary>
    public const string VignetteFragment = """
        #version 330
        uniform vec2 resolution;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution - 0.5;
            uv.x *= resolution.x / resolution.y;
            float d = length(uv) / length(vec2(0.5 * resolution.x / resolution.y, 0.5));
            finalColor = vec4(0.0, 0.0, 0.0, strength * smoothstep(0.45, 1.0, d));
        }
        """;
}
