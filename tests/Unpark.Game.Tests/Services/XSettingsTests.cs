/*
 * Checks the screen resolution asked for by the settings helper and the quality values of its
 * presets. The tests set the engine's screen and quality state, call the helper, and read the same
 * shared state back. A new headless host is made for each test and disposed after it.
 */
using Unpark.Engine;
using Unpark.Game.Services.Utils;

namespace Unpark.Game.Tests.Services;

public sealed class XSettingsTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The height is the screen height times the preset width over the screen width: 3120 * 1080 /
    /// 1440 = 2340. A result within 3 pixels of the default height becomes that height, so 1918
    /// gives 1920 but 1916 stays.
    /// </summary>
    [Theory]
    [InlineData(1440, 3120, 1080, 1920, false, 1080, 2340)] // wider than the preset: scaled down
    [InlineData(1080, 1918, 1080, 1920, true, 1080, 1920)]  // within 3 pixels of 16:9: snapped
    [InlineData(1080, 1916, 1080, 1920, true, 1080, 1916)]  // 4 pixels off: kept
    [InlineData(720, 1000, 1080, 1920, true, 1080, 1500)]   // forced on a narrow screen: scaled up
    [InlineData(540, 960, 720, 1280, true, 720, 1280)]
    [InlineData(16, 3, 1080, 1920, true, 1080, 202)]        // 202.5 rounds to the even neighbour
    [InlineData(16, 1, 1080, 1920, true, 1080, 68)]         // 67.5 as well
    public void The_resolution_keeps_the_screens_aspect_at_the_preset_width(
        int screenWidth, int screenHeight, int maxWidth, int defaultHeight, bool force, int width, int height)
    {
        Screen.SetSize(screenWidth, screenHeight);
        XSettings.UpdateScreenResolution(maxWidth, defaultHeight, force);
        Assert.Equal((width, height), Screen.RequestedResolution);
        Assert.True(Screen.FullScreenRequested);
        // The request takes effect at once here, so the screen already reports the new size
        // without a frame being stepped.
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_screen_no_wider_than_the_preset_is_left_alone_unless_forced()
    {
        Screen.SetSize(720, 1280);
        XSettings.UpdateScreenResolution(1080, 1920, false);
        // A 720 pixel screen is below the 1080 preset, so no request may be made at all, not even
        // one for the current size.
        Assert.Null(Screen.RequestedResolution);
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
    }

    /// <summary>
    /// The last row casts 7, which is neither preset: level, anti-aliasing and skin weights keep
    /// their starting values, while shadows become hard and the 1080 by 1920 resolution is still
    /// requested.
    /// </summary>
    [Theory]
    [InlineData(XSettings.STATE.high, 1, 2, SkinWeights.TwoBones, LightShadows.Soft, 1080, 1920)]
    [InlineData(XSettings.STATE.low, 0, 0, SkinWeights.OneBone, LightShadows.Hard, 720, 1280)]
    [InlineData((XSettings.STATE)7, 1, 8, SkinWeights.FourBones, LightShadows.Hard, 1080, 1920)]
    public void Each_preset_sets_quality_shadows_of_every_light_vsync_and_resolution(
        XSettings.STATE state, int level, int antiAliasing, SkinWeights skin, LightShadows shadows, int width, int height)
    {
        // A starting point unlike both presets, so that "unchanged" is visible.
        QualitySettings.SetQualityLevel(1);
        QualitySettings.AntiAliasing = 8;
        QualitySettings.SkinWeights = SkinWeights.FourBones;
        Application.VSyncCount = 1;
        // Two lights show that the change reaches every light in the scene and not just the first
        // one found.
        var lights = new[] { new GameObject("sun").AddComponent<Light>(), new GameObject("fill").AddComponent<Light>() };
        foreach (var l in lights) l.Shadows = LightShadows.None;

        XSettings.SetQualitySettings(state);

        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(antiAliasing, QualitySettings.AntiAliasing);
        Assert.Equal(skin, QualitySettings.SkinWeights);
        Assert.All(lights, l => Assert.Equal(shadows, l.Shadows));
        // VSync started at 1, so this shows that it is switched off for both presets and for the
        // unknown state.
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal((width, height), Screen.RequestedResolution);
    }
}
