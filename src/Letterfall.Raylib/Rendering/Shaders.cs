/*
 * Holds GLSL source as constant strings, so nothing here runs until a caller compiles them, and a
 * mistake in the GLSL shows up at run time, not in the C# build. The uniform and input names are
 * the contract with the C# side, which has to look them up by the same spelling. LitVertex feeds
 * LitFragment through four matching out/in variables, so a change to one needs the same change in
 * the other. SkyFragment takes no interpolated input and places everything from gl_FragCoord over
 * resolution, while FxaaFragment reads a finished picture from texture0 and writes it back with
 * alpha 1, dropping any transparency the source had.
 */
namespace Letterfall.Raylib.Rendering;

/// <summary>GLSL 330 sources of the renderer's own shaders.</summary>
static class Shaders
{
    /// <summary>
    /// Positions go out twice: through mvp, which must already include the model matrix, and
    /// through matModel alone, giving the space in which LitFragment compares against viewPos and
    /// the ground height. The 0.0 as fourth component keeps translation out of the normal, and
    /// LitFragment normalizes again because interpolation shortens it. fragBatch passes unchanged
    /// but is interpolated, so a triangle's three vertices need equal values; LitFragment therefore
    /// tests against 0.5 and 1.5, not for equality. For example, (1, 0.5) means lit with ground at
    /// 0.5, and a fragment at height 0.775 is halfway up the 0.55 fade, so its contact factor is
    /// 0.86.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragBatch;
        void main()
        {
            fragBatch = vertexTexCoord2;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft toy lighting (fragBatch: 0 for a mesh of its own, which takes unlit and groundY from
    // the uniforms; 1 lit or 2 unlit for a body drawn in a batch, with its ground height in y): wrapped diffuse, sky/ground ambient, a small highlight, a rim that
    // lifts silhouettes off the sky and a darkening near the ground that seats objects on it.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragBatch;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientGround;
        uniform vec3 ambientSky;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float specular;
        uniform float unlit;
        uniform float groundY;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            float isUnlit = unlit;
            float ground = groundY;
            if (fragBatch.x > 0.5)
            {
                isUnlit = fragBatch.x > 1.5 ? 1.0 : 0.0;
                ground = fragBatch.y;
            }
            if (isUnlit > 0.5)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            float ndl = dot(n, l);
            float diffuse = max((ndl + 0.35) / 1.35, 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, clamp(n.y * 0.5 + 0.5, 0.0, 1.0));
            vec3 h = normalize(l + v);
            float highlight = pow(max(dot(n, h), 0.0), 40.0) * 0.32 * specular * clamp(ndl * 3.0 + 0.3, 0.0, 1.0);
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            float rim = edge * edge * edge * 0.30;
            float contact = mix(0.72, 1.0, clamp((fragPosition.y - ground) / 0.55, 0.0, 1.0));
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + vec3(rim * 0.96, rim * 0.97, rim);
            finalColor = vec4(lit * contact + emission, base.a);
        }
        """;

    // Screen-space sky: gradient, a soft sun, pale hills and flat-bottomed clouds that drift.
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 cloudColor;
        uniform vec3 hillFar;
        uniform vec3 hillNear;
        uniform vec3 sunColor;
        uniform float stars;
        uniform float time;
        out vec4 finalColor;

        float cloud(vec2 p)
        {
            float d = length(p - vec2(-0.55, 0.10)) - 0.30;
            d = min(d, length(p - vec2(-0.15, 0.28)) - 0.40);
            d = min(d, length(p - vec2(0.30, 0.20)) - 0.34);
            d = min(d, length(p - vec2(0.62, 0.06)) - 0.24);
            return max(d, -p.y);
        }

        vec3 addCloud(vec3 col, vec2 uv, vec2 center, float size, float aspect)
        {
            vec2 p = (uv - center) * vec2(aspect, 1.0) / size;
            float d = cloud(p);
            float aa = fwidth(d) * 1.2;
            float a = 1.0 - smoothstep(-aa, aa, d);
            vec3 c = mix(cloudColor * vec3(0.86, 0.92, 1.0), cloudColor, smoothstep(0.0, 0.45, p.y));
            return mix(col, c, a * 0.96);
        }

        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            float aspect = resolution.x / resolution.y;
            vec3 col = mix(skyHorizon, skyTop, smoothstep(0.18, 1.0, uv.y));

            vec2 sd = (uv - vec2(0.2, 0.88)) * vec2(aspect, 1.0);
            float s2 = dot(sd, sd);
            if (stars > 0.0)
            {
                // One star in some cells of a grid, twinkle-free so the cached sky stays still.
                vec2 g = uv * vec2(aspect, 1.0) * 34.0;
                vec2 id = floor(g);
                float h = fract(sin(dot(id, vec2(127.1, 311.7))) * 43758.5453);
                vec2 o = vec2(fract(h * 7.13), fract(h * 3.71)) - 0.5;
                float d = length(fract(g) - 0.5 - o * 0.6);
                float star = step(0.8, h) * (1.0 - smoothstep(0.03, 0.09 + 0.05 * fract(h * 13.7), d));
                col = mix(col, vec3(1.0, 0.97, 0.86), star * stars * smoothstep(0.42, 0.7, uv.y));
            }
            col = mix(col, sunColor, clamp(exp(-s2 * 14.0) * 0.45 + exp(-s2 * 260.0) * 0.5, 0.0, 1.0));

            float drift = time * 0.006;
            col = addCloud(col, uv, vec2(fract(0.22 + drift) * 1.5 - 0.25, 0.655), 0.085, aspect);
            col = addCloud(col, uv, vec2(fract(0.78 + drift * 0.8) * 1.5 - 0.25, 0.77), 0.07, aspect);
            col = addCloud(col, uv, vec2(fract(0.55 + drift * 1.2) * 1.5 - 0.25, 0.43), 0.06, aspect);

            float far = 0.375 + 0.030 * sin(uv.x * 5.2 + 1.3) + 0.016 * sin(uv.x * 11.0 + 0.4);
            float aaf = fwidth(uv.y) * 1.5;
            col = mix(col, mix(hillFar, skyHorizon, 0.25), 1.0 - smoothstep(far - aaf, far + aaf, uv.y));
            float near = 0.33 + 0.040 * sin(uv.x * 3.6 + 4.0) + 0.012 * sin(uv.x * 9.0 + 2.0);
            col = mix(col, hillNear, 1.0 - smoothstep(near - aaf, near + aaf, uv.y));
            finalColor = vec4(col, 1.0);
        }
        """;

    // Fast approximate anti-aliasing on the 3D layer: blur only across strong edges. Edges are
    // measured on the colour channel that changes most around the pixel rather than on luma, since
    // candy colours against the sky are often nearly the same brightness.
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            vec2 px = 1.0 / vec2(size);
            vec2 uv = fragTexCoord;
            // The five taps fall on texel centres: fetched rather than filtered, a good part of
            // the pass under software GL. Clamped at the border (filtering wrapped around).
            ivec2 t = ivec2(uv * vec2(size)), last = size - 1;
            vec3 cM = texelFetch(texture0, clamp(t, ivec2(0), last), 0).rgb;
            vec3 cNW = texelFetch(texture0, clamp(t + ivec2(-1, -1), ivec2(0), last), 0).rgb;
            vec3 cNE = texelFetch(texture0, clamp(t + ivec2(1, -1), ivec2(0), last), 0).rgb;
            vec3 cSW = texelFetch(texture0, clamp(t + ivec2(-1, 1), ivec2(0), last), 0).rgb;
            vec3 cSE = texelFetch(texture0, clamp(t + ivec2(1, 1), ivec2(0), last), 0).rgb;
            vec3 lo = min(cM, min(min(cNW, cNE), min(cSW, cSE)));
            vec3 hi = max(cM, max(max(cNW, cNE), max(cSW, cSE)));
            vec3 range = hi - lo;
            float r = max(range.r, max(range.g, range.b));
            if (r < 0.06) { finalColor = vec4(cM, 1.0); return; }
            vec3 w = range.r >= r ? vec3(1.0, 0.0, 0.0) : (range.g >= r ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0));
            float lNW = dot(cNW, w), lNE = dot(cNE, w), lSW = dot(cSW, w), lSE = dot(cSE, w);
            float lMin = dot(lo, w), lMax = dot(hi, w);
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-6.0), vec2(6.0)) * px;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, w);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
