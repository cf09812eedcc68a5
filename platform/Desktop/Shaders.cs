namespace Platform.Desktop;

/// <summary>GLSL 330 sources of the lit surface shader and the shadow depth pass.</summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float depthBias;    // pulls an overlay's depth nearer, in depth units of clip space
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        // Few outputs on purpose: a software rasteriser sets up every output of every triangle on one thread, while
        // the per-pixel work is spread over all cores (so the light-space position is made per pixel).
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            gl_Position = viewProj * wp;
            // An overlay drawing the same surface again (a decal layer) covers the same pixels a little nearer, so it
            // wins the depth test against its base whether that was baked into a batch or not. Done in clip space: moving
            // the world position instead loses more to rounding far from the origin than the bias gains.
            gl_Position.z -= depthBias * gl_Position.w;
        }
        """;

    /// <summary>The lit fragment shader for a filter size (0 = no shadows, 1 = hard, 4 = 2x2, 9 = 3x3) with or without alpha test.</summary>
    public static string LitFragment(int shadowTaps, bool alphaTest) =>
        "#version 330\n" +
        $"#define SHADOW_TAPS {shadowTaps}\n" +
        (alphaTest ? "#define ALPHA_TEST 1\n" : "") +
        LitFragmentBody;

    // No "discard" unless ALPHA_TEST: a shader that may discard loses the early depth test in a software rasteriser.
    const string LitFragmentBody = """
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform mat4 lightVP;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;        // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fogColor;      // a = 0 off, 1 linear, 2 exp, 3 exp2
        uniform vec3 fogParams;     // start, end, density
        uniform vec4 surface;       // gloss, opacity, cutoff (<0 off), twoSided
        uniform vec3 shadowParams;  // unused, texel size, strength
        uniform float receiveShadow;
        out vec4 finalColor;

        float shadowAt(vec3 n) {
        #if SHADOW_TAPS == 0
            return 1.0;
        #else
            if (receiveShadow < 0.5) return 1.0;
            vec3 p = (lightVP * vec4(fragPos, 1.0)).xyz * 0.5 + 0.5; // orthographic: w is 1
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float ndl = max(dot(n, -sunDir), 0.0);
            float bias = max(0.0025 * (1.0 - ndl), 0.0007);
            float t = shadowParams.y;
            float lit = 0.0;
            float count = 0.0;
        #if SHADOW_TAPS >= 9
            for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++) {
                float d = texture(shadowMap, p.xy + vec2(x, y) * t).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
                count += 1.0;
            }
        #elif SHADOW_TAPS >= 4
            for (int x = 0; x <= 1; x++)
            for (int y = 0; y <= 1; y++) {
                float d = texture(shadowMap, p.xy + (vec2(x, y) - 0.5) * t).r;
                lit += (p.z - bias > d) ? 0.0 : 1.0;
                count += 1.0;
            }
        #else
            lit = (p.z - bias > texture(shadowMap, p.xy).r) ? 0.0 : 1.0;
            count = 1.0;
        #endif
            // Fade out toward the edge of the shadow map so its border never shows.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 20.0, 0.0, 1.0);
            return mix(1.0, lit / count, edge);
        #endif
        }

        void main() {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = tex * colDiffuse * fragColor;
        #ifdef ALPHA_TEST
            if (base.a < surface.z) discard;
        #endif
            vec3 n = normalize(fragNormal);
            if (surface.w > 0.5 && gl_FrontFacing) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            float sh = shadowAt(n);
            float shade = mix(1.0, sh, shadowParams.z);
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(l + v);
            float gloss = surface.x;
            float spec = pow(max(dot(n, h), 0.0), mix(8.0, 160.0, gloss)) * gloss * (ndl > 0.0 ? 1.0 : 0.0);
            // The fourth power by hand: a software rasteriser's pow is an exp and a log per pixel.
            float rim1 = 1.0 - max(dot(n, v), 0.0), rim2 = rim1 * rim1;
            float rim = rim2 * rim2 * gloss * 0.35;
            vec3 col = base.rgb * (amb + sunColor * ndl * shade) + sunColor * spec * shade + ambientSky * rim + emission;
            // Highlights roll off instead of clipping, so a white car keeps its shape in full sun; below the knee
            // nothing changes.
            const float knee = 0.8;
            vec3 over = max(col - knee, 0.0);
            col = min(col, vec3(knee)) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
            float dist = length(viewPos - fragPos);
            float f = 0.0;
            if (fogColor.a > 2.5) { float k = fogParams.z * dist; f = 1.0 - exp(-k * k); }
            else if (fogColor.a > 1.5) f = 1.0 - exp(-fogParams.z * dist);
            else if (fogColor.a > 0.5) f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            col = mix(col, fogColor.rgb, f);
            finalColor = vec4(col, base.a * surface.y);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        void main() { gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0)); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
