/*
 * Builds the GLSL source for the world's surfaces; one vertex stage serves every fragment variant,
 * so its outputs must keep matching the fragment stage's inputs in name, type and flat qualifier.
 * FragmentFor puts the version line first, as GLSL requires, then an optional SURFACE define, then
 * the shared body: for 4, IS(4) becomes (4 == 4) and IS(1) becomes (4 == 1). The body patterns the
 * vertex colour, multiplies it by the light, lets glow override that light, and blends in fog
 * last. A surface number without a pattern keeps its plain colour. The light formula stands in
 * both stages, so change both together or water will stop matching its surroundings.
 */
namespace RampRush.Backend.Raylib;

/// <summary>
/// The world shader: flat faces under a warm sun with a sky-tinted ambient, the surface
/// patterns drawn procedurally (no textures to load, no mipmaps to shimmer), exponential fog
/// into the horizon colour. Patterns are box-filtered with fwidth so they fade to their
/// average in the distance instead of flickering. Each surface kind is compiled as its own
/// variant: a software rasteriser pays for every branch of an if on every pixel.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Positions reach the fragment stage untransformed and are measured there against viewPos, so
    /// vertices must already be in the camera position's space; mvp only projects them. Flat
    /// outputs take one corner's value for the whole triangle, so its corners should agree on
    /// normal, colour and surface. sunDir points the way the light travels, hence the minus in
    /// diffuse, and must have unit length. With ambient 0.4, a wall whose normal follows the sun's
    /// horizontal travel gets diffuse 0 and back 0.18, adding 0.6 * 0.18 = 0.108 of sunColor to its
    /// ambient. hemi runs from 0 facing down, through 0.5 for walls, to 1 facing up.
    /// </summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 5) in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float ambient;
        uniform vec3 skyColor;
        out vec3 fragPos;
        flat out vec3 fragNormal;
        flat out vec3 fragLight;
        out vec2 fragUv;
        flat out vec4 fragColor;
        flat out float fragSurface;

        void main()
        {
            fragPos = vertexPosition;
            vec3 n = normalize(vertexNormal);
            fragNormal = n;
            // Faces are flat, so their light is the same at every pixel: it is worked out per
            // corner (the water, whose waves tilt it per pixel, works its own out again).
            // The sun, the light bounced off the ground on the far side, the sky-tinted ambient:
            float diffuse = max(dot(n, -sunDir), 0.0);
            float back = max(dot(n, normalize(vec3(sunDir.x, 0.0, sunDir.z))), 0.0) * 0.18;
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(vec3(0.62, 0.58, 0.54), mix(vec3(1.0), skyColor, 0.3) * 1.08, hemi);
            fragLight = amb + (1.0 - ambient) * (diffuse + back) * sunColor;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragSurface = vertexTexCoord2.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment shader for one surface kind, or for any (chosen per vertex) when null.</summary>
    public static string FragmentFor(int? surface) =>
        "#version 330\n" + (surface is { } k ? $"#define SURFACE {k}\n" : "") + FragmentBody;

    // IS(k) folds to a constant in a variant, so only its own pattern is compiled in; the
    // general variant (see-through shapes, few pixels) tests the vertex's surface at run time.
    private const string FragmentBody = """
        #ifdef SURFACE
        #define IS(k) (SURFACE == k)
        #else
        #define IS(k) (surface == k)
        #endif
        in vec3 fragPos;
        flat in vec3 fragNormal;
        flat in vec3 fragLight;
        in vec2 fragUv;
        flat in vec4 fragColor;
        flat in float fragSurface;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform float ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 skyColor;
        uniform float time;
        out vec4 finalColor;

        float hash12(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float vnoise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            float a = hash12(i);
            float b = hash12(i + vec2(1.0, 0.0));
            float c = hash12(i + vec2(0.0, 1.0));
            float d = hash12(i + vec2(1.0, 1.0));
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        // Square wave of period 2 (0 then 1), averaged over the pixel's footprint w.
        float squareWave(float x, float w)
        {
            w = max(w, 0.0001);
            float i = 2.0 * (abs(fract((x - 0.5 * w) * 0.5) - 0.5) - abs(fract((x + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i;
        }

        float checker(vec2 p, vec2 w)
        {
            w = max(w, vec2(0.0001));
            vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
            return 0.5 - 0.5 * i.x * i.y;
        }

        void main()
        {
            vec3 base = fragColor.rgb;
            vec2 uv = fragUv;
            vec2 w = fwidth(uv);
            int surface = int(fragSurface + 0.5);
            vec3 n = fragNormal;
            float emissive = 0.0;

            if (IS(1)) // checker: 1 m squares, a darker shade of the colour
            {
                base *= mix(1.0, 0.8, checker(uv, w));
            }
            if (IS(2)) // stripes: 1 m bands of the colour and white along the long side
            {
                base = mix(base, vec3(0.96, 0.96, 0.94), squareWave(uv.x, w.x));
            }
            if (IS(3)) // asphalt: fine grain and large worn patches
            {
                float fade = clamp(1.0 - 10.0 * max(w.x, w.y), 0.0, 1.0);
                float grain = hash12(floor(uv * 16.0)) - 0.5;
                float patches = vnoise(uv * 0.35);
                base *= 0.9 + 0.14 * patches + 0.18 * grain * fade;
            }
            if (IS(4)) // water: slow crossing swells and a glint of the sun
            {
                float a = sin(uv.x * 1.7 + time * 1.9);
                float b = sin(uv.y * 2.3 - time * 1.4);
                float c = sin((uv.x + uv.y) * 0.9 + time * 1.1);
                n = normalize(n + vec3(cos(uv.x * 1.7 + time * 1.9), 0.0, cos(uv.y * 2.3 - time * 1.4)) * 0.07);
                base *= 0.94 + 0.035 * (a + b + c);
            }
            if (IS(5)) // grass: soft patches and wide mown bands
            {
                float nz = vnoise(uv * 0.18) * 0.6 + vnoise(uv * 0.9) * 0.4;
                float band = squareWave(uv.x / 3.0, w.x / 3.0);
                base *= 0.84 + 0.26 * nz + 0.07 * band;
            }
            if (IS(6)) // finish: 0.5 m chequer of the colour and its contrast
            {
                vec3 other = dot(base, vec3(0.299, 0.587, 0.114)) > 0.5 ? vec3(0.07) : vec3(0.96);
                base = mix(base, other, checker(uv * 2.0, w * 2.0));
            }
            if (IS(7)) // glow: lit from within, gently pulsing
            {
                emissive = 1.0;
                base *= 1.08 + 0.08 * sin(time * 4.0);
            }

            vec3 light = fragLight;
            if (IS(4))
            {
                // the waves tilt the water's normal from pixel to pixel
                float diffuse = max(dot(n, -sunDir), 0.0);
                float back = max(dot(n, normalize(vec3(sunDir.x, 0.0, sunDir.z))), 0.0) * 0.18;
                float hemi = 0.5 + 0.5 * n.y;
                vec3 amb = ambient * mix(vec3(0.62, 0.58, 0.54), mix(vec3(1.0), skyColor, 0.3) * 1.08, hemi);
                light = amb + (1.0 - ambient) * (diffuse + back) * sunColor;
            }
            vec3 col = base * light;
            if (IS(4))
            {
                vec3 v = normalize(viewPos - fragPos);
                // the glint, x^48 by squaring
                float x = max(dot(reflect(sunDir, n), v), 0.0);
                float x3 = x * x * x;
                float x6 = x3 * x3;
                float x12 = x6 * x6;
                float x24 = x12 * x12;
                col += sunColor * (x24 * x24) * 0.55;
            }
            col = mix(col, base, emissive);

            float f = 1.0 - exp(-fogDensity * length(fragPos - viewPos));
            col = mix(col, fogColor, clamp(f * (1.0 - 0.5 * emissive), 0.0, 1.0));
            finalColor = vec4(col, fragColor.a);
        }
        """;
}
