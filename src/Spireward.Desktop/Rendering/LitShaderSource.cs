namespace Spireward.Desktop.Rendering;

/// <summary>
/// GLSL of the scene's shaders: one directional light plus ambient, lit per pixel with a specular
/// highlight (high quality) or per vertex without one (low quality: the fragment stage only passes
/// the colour on, which is what a software rasteriser spends most of a frame on), and the vignette overlay.
/// Both lit programs take the same uniforms, and draw many copies of a mesh in one call: each copy's
/// model matrix, colour and flash come from its instance attributes. The normal matrix is the model's
/// cofactor matrix, the inverse transpose up to a scale that normalising takes away.
/// </summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceFlash;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        flat out vec4 fragFlash;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            mat3 m = mat3(instanceModel);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragPosition = world.xyz;
            fragNormal = normalize(normalMatrix * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            fragColor = instanceColor;
            fragFlash = instanceFlash;
            gl_Position = viewProjection * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec4 fragFlash;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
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
            vec3 lit = fragColor.rgb * (ambientColor + lightColor * diffuse) + lightColor * specular;
            lit += fragFlash.rgb * fragFlash.a;
            float grey = dot(lit, vec3(0.299, 0.587, 0.114));
            lit = mix(vec3(grey), lit, saturation) * tint;
            finalColor = vec4(lit, fragColor.a);
        }
        """;

    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec4 instanceFlash;
        uniform mat4 viewProjection;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 tint;
        uniform float saturation;
        out vec4 fragColor;
        void main()
        {
            mat3 m = mat3(instanceModel);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(normalMatrix * vertexNormal) * sign(dot(m[0], cross(m[1], m[2])));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = instanceColor.rgb * (ambientColor + lightColor * diffuse);
            lit += instanceFlash.rgb * instanceFlash.a;
            float grey = dot(lit, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(mix(vec3(grey), lit, saturation) * tint, instanceColor.a);
            gl_Position = viewProjection * instanceModel * vec4(vertexPosition, 1.0);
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
