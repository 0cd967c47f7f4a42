using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL 330 programs (the renderer looks their uniforms up by name) and which
/// of them draws each named shader.
/// </summary>
internal static class Shaders
{
    /// <summary>Shading modes of the surface program (uniform <c>uMode</c>).</summary>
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

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lighting is a soft wrapped Lambert term plus a sky/ground hemisphere ambient: bright and
    // toy-like, with faces that never go black. The parking pattern is drawn procedurally from
    // the world position: the lot's cells are whole world units from the origin, so white lines
    // on every whole x and z make one bay of every cell on every lot size, however the strips
    // under it are stretched or overlap (the pattern ignores "_Tiling"). The lines are
    // anti-aliased with screen-space derivatives so that distant ones do not shimmer.
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 uColor;
        uniform vec4 uAlbedo;
        uniform float uGrey;
        uniform int uMode;
        uniform float uBlend;
        uniform vec3 uToLight;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uEye;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 finalColor;

        float lineMask(float coord, float halfWidth)
        {
            float d = abs(coord - floor(coord + 0.5));
            float w = fwidth(coord);
            return 1.0 - smoothstep(halfWidth - w, halfWidth + w, d);
        }

        vec3 parking(vec2 p)
        {
            vec3 asphalt = vec3(0.29, 0.30, 0.34);
            // a faint grain so the asphalt is not flat
            float grain = fract(sin(dot(floor(p * 10.0), vec2(12.9898, 78.233))) * 43758.5453);
            asphalt += (grain - 0.5) * 0.025;
            float line = max(lineMask(p.x, 0.04), lineMask(p.y, 0.04));
            return mix(asphalt, vec3(0.93, 0.93, 0.9), line);
        }

        void main()
        {
            if (uMode == 3) { finalColor = uColor; return; }
            vec4 base = fragColor * uColor;
            if (uMode == 1) base.rgb = mix(parking(fragPosition.xz), base.rgb, clamp(uBlend, 0.0, 1.0));
            vec3 c = base.rgb;
            if (uMode != 2)
            {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, uToLight);
                float diffuse = clamp(ndl, 0.0, 1.0);
                diffuse = diffuse * 0.85 + 0.15 * smoothstep(-0.4, 0.6, ndl);
                vec3 hemi = mix(uAmbient * 0.6, uAmbient, n.y * 0.5 + 0.5);
                c = c * (hemi + uLightColor * diffuse * 0.72);
            }
            c += uAlbedo.rgb;
            float lum = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(c, vec3(lum), clamp(uGrey, 0.0, 1.0));
            float fog = clamp((distance(fragPosition, uEye) - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
            c = mix(c, uFogColor, fog * fog * 0.8);
            finalColor = vec4(c, base.a);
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

    // uShape.x is the exponent of a superellipse (2: a disc, 4 and more: a rounded rectangle);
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
            float d = pow(pow(a.x, uShape.x) + pow(a.y, uShape.x), 1.0 / uShape.x);
            float alpha = 1.0 - smoothstep(uShape.y, 1.0, d);
            if (alpha <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;
}
