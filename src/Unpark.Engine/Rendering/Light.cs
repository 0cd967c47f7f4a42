using System.Numerics;

namespace Unpark.Engine;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// The scene's directional light: it shines along its transform's forward. The first enabled
/// light is the one that lights the scene.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);

    /// <summary>Brightness multiplier of <see cref="Color"/>.</summary>
    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>Darkness of the shadows, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>World direction the light travels (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light that lights the scene, or null.</summary>
    public static Light? Main => RenderSystem.lights.Count > 0 ? RenderSystem.lights[0] : null;

    /// <summary>Enabled lights on active objects.</summary>
    public static IReadOnlyList<Light> AllLights => RenderSystem.lights;

    protected internal override void OnEnable() { if (!RenderSystem.lights.Contains(this)) RenderSystem.lights.Add(this); }
    protected internal override void OnDisable() => RenderSystem.lights.Remove(this);
}

public enum SkinWeights { OneBone = 1, TwoBones = 2, FourBones = 4, Unlimited = 255 }

/// <summary>Process-wide quality choices: the level and what it sets.</summary>
public static class QualitySettings
{
    static int level = 1;
    static int antiAliasing;

    static QualitySettings() => ProcessState.OnReset(Reset);

    /// <summary>Names of the quality presets, lowest first.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Low", "High"];

    /// <summary>Index into <see cref="Names"/>.</summary>
    public static int Level => level;

    /// <summary>
    /// Selects a level (clamped to the known ones). With <paramref name="applyExpensiveChanges"/>
    /// false a host may defer what needs a new window or target.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(index, 0, Names.Count - 1);
        ExpensiveChangesApplied = applyExpensiveChanges;
    }

    public static bool ExpensiveChangesApplied { get; private set; } = true;

    /// <summary>Multisample count: 0 (off), 2, 4 or 8; other values round down to one of them.</summary>
    public static int AntiAliasing
    {
        get => antiAliasing;
        set => antiAliasing = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0;
    }

    public static SkinWeights SkinWeights { get; set; } = SkinWeights.TwoBones;

    /// <summary>Master switch for shadows (each light also has its own shadow type).</summary>
    public static bool ShadowsEnabled { get; set; } = true;

    static void Reset()
    {
        level = 1; antiAliasing = 0; SkinWeights = SkinWeights.TwoBones; ShadowsEnabled = true; ExpensiveChangesApplied = true;
    }
}

/// <summary>Settings of the render pipeline a scene uses; the game reads and tweens the shadow distance.</summary>
public sealed class RenderPipelineSettings
{
    /// <summary>The settings in use (one per process; scenes may keep a reference).</summary>
    public static RenderPipelineSettings Current { get; internal set; } = new();

    static RenderPipelineSettings() => ProcessState.OnReset(static () => Current = new RenderPipelineSettings());

    /// <summary>Casters farther than this from the camera draw no shadow (units).</summary>
    public float ShadowDistance { get; set; } = 50f;

    /// <summary>Multisample count the pipeline asks for (see <see cref="QualitySettings.AntiAliasing"/>).</summary>
    public int MsaaSampleCount { get; set; }
}

/// <summary>Scene-wide look: ambient light, sky colours, where blob shadows lie.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface, added to the directional light.</summary>
    public static Color AmbientColor { get; set; } = DefaultAmbient;

    /// <summary>Sky colour at the top of the screen and at the horizon (bottom).</summary>
    public static Color SkyTopColor { get; set; } = DefaultSkyTop;
    public static Color SkyHorizonColor { get; set; } = DefaultSkyHorizon;

    /// <summary>Height of the ground that blob shadows are drawn on (world y).</summary>
    public static float ShadowPlaneHeight { get; set; }

    static RenderSettings() => ProcessState.OnReset(Reset);

    static Color DefaultAmbient => new(0.5f, 0.53f, 0.62f);
    static Color DefaultSkyTop => Color.FromBytes(104, 170, 232);
    static Color DefaultSkyHorizon => Color.FromBytes(206, 230, 246);

    static void Reset()
    {
        AmbientColor = DefaultAmbient; SkyTopColor = DefaultSkyTop; SkyHorizonColor = DefaultSkyHorizon; ShadowPlaneHeight = 0;
    }
}
