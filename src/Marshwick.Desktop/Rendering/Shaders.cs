namespace Marshwick.Desktop;

/// <summary>GLSL 330 sources of the scene renderer, kept in code so nothing has to ship beside the exe.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit vertex shader for a shadow filter. Where a vertex falls in the sun's map is worked
    /// out here, not per pixel: the sun's projection is orthographic, so the position in the map
    /// is an affine function of the world position and interpolates exactly across a triangle.
    /// </summary>
    public static string LitVertex(int shadows) => "#version 330\n#define SHADOWS " + shadows + "\n" + LitVertexBody;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;             // white unless a static batch gives each vertex its colour
        in vec2 vertexTexCoord2;         // a batch's smoothness and emission, else zero
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragColor;         // one colour and surface a shape: flat costs the rasteriser no interpolation
        flat out vec2 fragSurface;
        #if SHADOWS > 0
        uniform mat4 lightVP;
        uniform vec3 lightDir;           // the way the sunlight travels
        uniform vec3 shadowParams;       // texel size in uv, texel size in metres, depth per metre
        out vec3 fragShadow;             // where the point lies in the sun's map, and its biased depth
        #endif
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragSurface = vertexTexCoord2;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #if SHADOWS > 0
            float texelWorld = shadowParams.y;
            // Offset along the normal (more at grazing angles) plus a slope-scaled bias:
            // together they remove acne without lifting contact shadows off the ground.
            float c = clamp(dot(fragNormal, -lightDir), 0.05, 1.0);
            float slope = min(sqrt(1.0 - c * c) / c, 4.0);
            vec3 p = fragPosition + fragNormal * (texelWorld * (1.0 + slope * 0.5));
            fragShadow = (lightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5; // orthographic: w is one
            fragShadow.z -= texelWorld * (0.5 + slope * 0.75) * shadowParams.z;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit fragment shader for a shadow filter: 0 none, 1 one hardware-compared lookup (a 2x2
    /// filtered edge), 2 four of them (a soft 3x3 tent). Each is its own program: a software
    /// rasteriser runs both sides of a branch, so a filter chosen by a uniform costs every tap.
    /// </summary>
    public static string LitFragment(int shadows) => "#version 330\n#define SHADOWS " + shadows + "\n" + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        flat in vec2 fragSurface;
        uniform sampler2D texture0;      // albedo
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;           // the way the sunlight travels
        uniform vec3 lightColor;         // colour times intensity
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;          // start, end, on
        uniform float emission;
        uniform float smoothness;
        out vec4 finalColor;

        #if SHADOWS > 0
        in vec3 fragShadow;
        uniform sampler2DShadow texture1; // sun shadow depth, compared (and 2x2 filtered) by the sampler
        uniform float shadowStrength;
        uniform vec3 shadowParams;
        uniform float receiveShadows;

        float sunVisibility()
        {
            vec3 s = fragShadow;
            float depth = s.z;
        #if SHADOWS == 1
            float lit = texture(texture1, vec3(s.xy, depth));
        #else
            float t = shadowParams.x * 0.5;
            float lit = 0.25 * (texture(texture1, vec3(s.xy + vec2(-t, -t), depth)) + texture(texture1, vec3(s.xy + vec2(t, -t), depth))
                              + texture(texture1, vec3(s.xy + vec2(-t, t), depth)) + texture(texture1, vec3(s.xy + vec2(t, t), depth)));
        #endif
            // Fade out towards the edge of the shadowed area instead of cutting off; nothing past its far end.
            vec2 edge = abs(s.xy - 0.5) * 2.0;
            float keep = (1.0 - smoothstep(0.85, 1.0, max(edge.x, edge.y))) * step(s.z, 0.999) * receiveShadows;
            return 1.0 - (1.0 - lit) * shadowStrength * keep;
        }
        #endif

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float gloss = smoothness + fragSurface.x;
            float glow = emission + fragSurface.y;
            vec3 n = normalize(fragNormal);
            n = gl_FrontFacing ? n : -n;
            vec3 l = -lightDir;
            float ndl = dot(n, l);
        #if SHADOWS > 0
            float vis = sunVisibility();
        #else
            float vis = 1.0;
        #endif
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 96.0, gloss);
            float highlight = pow(max(dot(n, h), 0.0), shininess) * gloss * (shininess + 8.0) / 64.0 * step(0.0, ndl);
            // A soft rim keeps silhouettes readable against the ground.
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.12;

            vec3 colour = albedo.rgb * (hemi + lightColor * (max(ndl, 0.0) * vis) + rim * skyAmbient)
                        + lightColor * (highlight * vis)
                        + albedo.rgb * glow;
            float k = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(colour, fogColor, k), albedo.a);
        }
        """;

    /// <summary>
    /// Edge smoothing over the finished image (the FXAA idea, in its small form): where the
    /// corners' brightness says an edge runs through the pixel, blend along the edge.
    /// </summary>
    public const string SmoothEdgesFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;              // one pixel in uv
        out vec4 finalColor;
        void main()
        {
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            vec2 uv = fragTexCoord;
            vec3 centre = texture(texture0, uv).rgb;
            float nw = dot(texture(texture0, uv + vec2(-texel.x, -texel.y)).rgb, toLuma);
            float ne = dot(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb, toLuma);
            float sw = dot(texture(texture0, uv + vec2(-texel.x, texel.y)).rgb, toLuma);
            float se = dot(texture(texture0, uv + vec2(texel.x, texel.y)).rgb, toLuma);
            float m = dot(centre, toLuma);
            float lo = min(m, min(min(nw, ne), min(sw, se)));
            float hi = max(m, max(max(nw, ne), max(sw, se)));
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, toLuma);
            // The wider blend only where it stays within the neighbourhood, else it would bleed across a detail.
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A screen rectangle in pixels put on the far plane, so the depth test shades only the sky left uncovered.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform vec2 resolution;
        void main() { gl_Position = vec4(vertexPosition.xy / resolution * 2.0 - 1.0, 1.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform mat4 invViewProj;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBelow;
        uniform vec3 sunDir;             // towards the sun
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float y = dir.y;
            vec3 colour = y >= 0.0
                ? mix(skyHorizon, skyTop, 1.0 - exp(-y * 12.0)) // quick but smooth rise from the horizon
                : mix(skyHorizon, skyBelow, smoothstep(0.0, 0.25, -y));
            float sd = max(dot(dir, sunDir), 0.0);
            colour += sunColor * (pow(sd, 900.0) * 1.2 + pow(sd, 10.0) * 0.18);
            finalColor = vec4(colour, 1.0);
        }
        """;
}
