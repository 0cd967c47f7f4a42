using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL 330 programs (the renderer looks their uniforms up by name) and which
/// of them draws each named shader.
/// </summary>
internal static class Shaders
{
    /// <summary>Shading modes of the surface program, each compiled as a program of its own.</summary>
    public const int ModeLit = 0, ModePattern = 1, ModeUnlit = 2;

    /// <summary>The colour alone, without the vertex colours, light or fog (outlines).</summary>
    public const int ModeFlat = 3;

    static readonly Dictionary<string, int> modeByName = new()
    {
        [Shader.Lit.Name] = ModeLit,
        [Shader.Unlit.Name] = ModeUnlit,
        [Shader.Transparent.Name] = ModeUnlit,
        [GameShaders.ParkingPattern.Name] = ModePattern,
    };

    // Resolved once per shader, so that drawing looks a shader up by reference, not by its name.
    static readonly Dictionary<Shader, int> modes = [];
    static readonly HashSet<string> unknown = [];

    /// <summary>The surface program's mode for <paramref name="shader"/>: lit, with one warning, for a name it has no program for.</summary>
    public static int ModeOf(Shader shader)
    {
        if (modes.TryGetValue(shader, out int mode)) return mode;
        if (!modeByName.TryGetValue(shader.Name, out mode))
        {
            mode = ModeLit;
            if (unknown.Add(shader.Name)) Log.Warning($"renderer: no program for the shader \"{shader.Name}\"; drawing it lit");
        }
        modes[shader] = mode;
        return mode;
    }

    /// <summary>Number of surface modes: one compiled program each.</summary>
    public const int MODE_COUNT = 4;

    /// <summary>The surface program's vertex source for <paramref name="mode"/>.</summary>
    public static string SurfaceVertexFor(int mode) => WithMode(SurfaceVertex, mode);

    /// <summary>The surface program's fragment source for <paramref name="mode"/>.</summary>
    public static string SurfaceFragmentFor(int mode) => WithMode(SurfaceFragment, mode);

    // Each mode is its own program, so no pixel pays for another mode's work or a branch on it.
    static string WithMode(string source, int mode)
    {
        int line = source.IndexOf('\n') + 1;
        return source[..line] + $"#define LIT {(mode is ModeLit or ModePattern ? 1 : 0)}\n#define PATTERN {(mode == ModePattern ? 1 : 0)}\n" +
               $"#define FLAT {(mode == ModeFlat ? 1 : 0)}\n" + $"#define FOG {(RenderParts.Skips(RenderPart.Fog) ? 0 : 1)}\n#define GROUND_PATTERN {(RenderParts.Skips(RenderPart.Pattern) ? 0 : 1)}\n" + source[line..];
    }

    // Lighting is a soft wrapped Lambert term plus a sky/ground hemisphere ambient: bright and
    // toy-like, with faces that never go black. Our meshes are flat-shaded (a face's corners share
    // its normal and colour), so everything but the fog and the parking pattern is worked out per
    // vertex: the same colours, for a fraction of the software renderer's per-pixel work.
    const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uColor;
        uniform vec4 uAlbedo;
        uniform float uGrey;
        uniform vec3 uToLight;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec2 uFog;
        out vec4 fragColor;
        out float fragFog;
        #if PATTERN
        out vec2 fragGround;
        out vec3 fragLight;
        #endif

        vec3 light(vec3 n)
        {
            float ndl = dot(n, uToLight);
            float diffuse = clamp(ndl, 0.0, 1.0);
            diffuse = diffuse * 0.85 + 0.15 * smoothstep(-0.4, 0.6, ndl);
            vec3 hemi = mix(uAmbient * 0.6, uAmbient, n.y * 0.5 + 0.5);
            return hemi + uLightColor * diffuse * 0.72;
        }

        void main()
        {
            vec4 base = vertexColor * uColor;
        #if LIT
            vec3 l = light(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
        #endif
        #if FLAT
            fragColor = uColor;
        #elif PATTERN
            // The pattern is mixed in per pixel before the light, the flash and the grey.
            fragColor = base;
            fragLight = l;
            fragGround = (matModel * vec4(vertexPosition, 1.0)).xz;
        #else
        #if LIT
            vec3 c = base.rgb * l + uAlbedo.rgb;
        #else
            vec3 c = base.rgb + uAlbedo.rgb;
        #endif
            float lum = dot(c, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(mix(c, vec3(lum), clamp(uGrey, 0.0, 1.0)), base.a);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // The fog follows the depth in front of the eye (w of a perspective projection): it
            // is linear across a triangle, so worked out per vertex it is exact at every pixel.
            fragFog = (gl_Position.w - uFog.x) / max(uFog.y - uFog.x, 0.001);
        }
        """;

    // The parking pattern is drawn procedurally from the world position: the lot's cells are
    // whole world units from the origin, so white lines on every whole x and z make one bay of
    // every cell on every lot size, however the strips under it are stretched or overlap (the
    // pattern ignores "_Tiling"). The lines are anti-aliased with screen-space derivatives so
    // that distant ones do not shimmer.
    const string SurfaceFragment = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        #if PATTERN
        in vec2 fragGround;
        in vec3 fragLight;
        uniform vec4 uAlbedo;
        uniform float uGrey;
        uniform float uBlend;
        #endif
        uniform vec3 uFogColor;
        out vec4 finalColor;

        #if PATTERN
        float lineMask(float coord, float halfWidth)
        {
            float d = abs(coord - floor(coord + 0.5));
            float w = fwidth(coord);
            return 1.0 - smoothstep(halfWidth - w, halfWidth + w, d);
        }

        vec3 parking(vec2 p)
        {
            vec3 asphalt = vec3(0.29, 0.30, 0.34);
            // a faint grain so the asphalt is not flat: a hash of the tenth of a unit the pixel
            // is in, from products and fractions only (a sine costs the software renderer a series)
            vec3 h = fract(floor(p * 10.0).xyx * 0.1031);
            h += dot(h, h.yzx + 33.33);
            float grain = fract((h.x + h.y) * h.z);
            asphalt += (grain - 0.5) * 0.025;
            float line = max(lineMask(p.x, 0.04), lineMask(p.y, 0.04));
            return mix(asphalt, vec3(0.93, 0.93, 0.9), line);
        }
        #endif

        void main()
        {
        #if FLAT
            finalColor = fragColor;
            return;
        #endif
        #if PATTERN
        #if GROUND_PATTERN
            vec3 c = mix(parking(fragGround), fragColor.rgb, clamp(uBlend, 0.0, 1.0)) * fragLight + uAlbedo.rgb;
        #else
            vec3 c = fragColor.rgb * fragLight + uAlbedo.rgb;
        #endif
            float lum = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(c, vec3(lum), clamp(uGrey, 0.0, 1.0));
        #else
            vec3 c = fragColor.rgb;
        #endif
        #if FOG
            float fog = clamp(fragFog, 0.0, 1.0);
            c = mix(c, uFogColor, fog * fog * 0.8);
        #endif
            finalColor = vec4(c, fragColor.a);
        }
        """;

    /// <summary>Soft-edged quads (blob shadows, particles) drawn through raylib's batch.</summary>
    public const string SoftVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // uShape.x is the exponent of a superellipse, 2 (a disc) or 4 (a rounded rectangle), worked
    // out with square roots rather than pow, which the software renderer pays for per pixel;
    // uShape.y is where the edge starts to fade (0 = all soft, near 1 = hard).
    public const string SoftFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform vec2 uShape;
        out vec4 finalColor;
        void main()
        {
            vec2 a = abs(fragUv);
            vec2 a2 = a * a;
            float d = sqrt(mix(a2.x + a2.y, sqrt(dot(a2, a2)), step(3.0, uShape.x)));
            float alpha = 1.0 - smoothstep(uShape.y, 1.0, d);
            if (alpha <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;
}
