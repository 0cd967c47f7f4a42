using Unpark.Engine;

namespace Unpark.Game.Services.Utils;

/// <summary>The two graphics presets and the screen resolution that goes with each.</summary>
public static class XSettings
{
    /// <summary>Graphics quality, as kept in the user data record's graphicOption.</summary>
    public enum STATE { low = 0, high = 1 }

    const int HIGH_WIDTH = 1080, HIGH_HEIGHT = 1920;
    const int LOW_WIDTH = 720, LOW_HEIGHT = 1280;

    /// <summary>
    /// Applies a preset: quality level, anti-aliasing, skin weights and the shadows of every
    /// light; vertical sync off; then the preset's resolution. A value outside the enum keeps
    /// the current level and only sets hard shadows.
    /// </summary>
    public static void SetQualitySettings(STATE state)
    {
        var shadows = LightShadows.Hard;
        switch (state)
        {
            case STATE.high:
                QualitySettings.SetQualityLevel(1, true);
                QualitySettings.AntiAliasing = 2;
                QualitySettings.SkinWeights = SkinWeights.TwoBones;
                shadows = LightShadows.Soft;
                break;
            case STATE.low:
                QualitySettings.SetQualityLevel(0, true);
                QualitySettings.AntiAliasing = 0;
                QualitySettings.SkinWeights = SkinWeights.OneBone;
                break;
        }
        Application.VSyncCount = 0;
        foreach (var light in EngineObject.FindObjectsOfType<Light>()) light.Shadows = shadows;
        RefreshResolution(state, true);
    }

    public static void RefreshResolution(STATE state, bool force)
    {
        if (state != STATE.low) UpdateScreenResolution(HIGH_WIDTH, HIGH_HEIGHT, force);
        else UpdateScreenResolution(LOW_WIDTH, LOW_HEIGHT, force);
    }

    /// <summary>
    /// Sets the resolution to <paramref name="maxWidth"/> wide with the screen's aspect; a height
    /// within 3 pixels of <paramref name="defautHeight"/> snaps to it. Without
    /// <paramref name="force"/> a screen no wider than <paramref name="maxWidth"/> is left alone.
    /// </summary>
    public static void UpdateScreenResolution(int maxWidth, int defautHeight, bool force)
    {
        int width = Screen.Width, height = Screen.Height;
        if (width <= maxWidth && !force) return;
        int h = (int)MathF.Round((float)maxWidth * height / width, MidpointRounding.ToEven);
        if (Math.Abs(h - defautHeight) < 4) h = defautHeight;
        Screen.SetResolution(maxWidth, h, true);
    }
}
