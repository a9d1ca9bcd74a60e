namespace Marshwick.Desktop;

/// <summary>GLSL 330 sources of the scene renderer, kept in code so nothing has to ship beside the exe.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;      // albedo
        uniform sampler2D texture1;      // sun shadow depth
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;           // the way the sunlight travels
        uniform vec3 lightColor;         // colour times intensity
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;          // start, end, on
        uniform mat4 lightVP;
        uniform int shadowMode;          // 0 off, 1 hard, 2 soft
        uniform float shadowStrength;
        uniform vec3 shadowParams;       // texel size in uv, texel size in metres, depth per metre
        uniform float emission;
        uniform float smoothness;
        uniform float receiveShadows;
        out vec4 finalColor;

        float occluded(vec2 uv, float depth)
        {
            return depth > texture(texture1, uv).r ? 1.0 : 0.0;
        }

        float sunVisibility(vec3 n, float ndl)
        {
            float texelWorld = shadowParams.y;
            // Offset along the normal (more at grazing angles) plus a slope-scaled bias:
            // together they remove acne without lifting contact shadows off the ground.
            float c = clamp(ndl, 0.05, 1.0);
            float slope = min(sqrt(1.0 - c * c) / c, 4.0);
            vec3 p = fragPosition + n * texelWorld * (1.0 + slope * 0.5);
            vec4 lp = lightVP * vec4(p, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float depth = s.z - texelWorld * (0.5 + slope * 0.75) * shadowParams.z;
            float texel = shadowParams.x;
            vec2 st = s.xy / texel - 0.5;
            vec2 f = fract(st);
            vec2 base = (floor(st) + 0.5) * texel;
            float occ;
            if (shadowMode == 1)
            {
                // Bilinear 2x2: crisp edges without stair steps.
                float a = occluded(base, depth);
                float b = occluded(base + vec2(texel, 0.0), depth);
                float d = occluded(base + vec2(0.0, texel), depth);
                float e = occluded(base + vec2(texel, texel), depth);
                occ = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
            }
            else
            {
                // 3x3 bilinear taps folded into a weighted 4x4 footprint: a soft tent filter.
                occ = 0.0;
                for (int j = -1; j <= 2; j++)
                {
                    float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
                    for (int i = -1; i <= 2; i++)
                    {
                        float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
                        occ += wx * wy * occluded(base + vec2(float(i), float(j)) * texel, depth);
                    }
                }
                occ /= 9.0;
            }
            // Fade out towards the edge of the shadowed area instead of cutting off.
            vec2 edge = abs(s.xy - 0.5) * 2.0;
            float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
            return 1.0 - occ * shadowStrength * (1.0 - fade);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float diffuse = max(ndl, 0.0);
            float vis = 1.0;
            if (shadowMode > 0 && receiveShadows > 0.5 && ndl > 0.0) vis = sunVisibility(n, ndl);
            float lit = diffuse * vis;

            vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 96.0, smoothness);
            float highlight = ndl > 0.0 ? pow(max(dot(n, h), 0.0), shininess) * smoothness * (shininess + 8.0) / 64.0 : 0.0;
            // A soft rim keeps silhouettes readable against the ground.
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;

            vec3 colour = albedo.rgb * (hemi + lightColor * lit + rim * skyAmbient)
                        + lightColor * highlight * vis
                        + albedo.rgb * emission;

            if (fogParams.z > 0.5)
            {
                float dist = length(viewPos - fragPosition);
                float k = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                colour = mix(colour, fogColor, k);
            }
            finalColor = vec4(colour, albedo.a);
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

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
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
