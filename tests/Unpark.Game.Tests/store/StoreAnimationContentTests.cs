/*
 * Feeds JSON texts to the reader of the store's animation settings and checks the stages or the
 * error that come back. Read writes each text to a temporary file, because the reader takes a path
 * and puts the file's name into its messages. One test covers order, defaults and the derived
 * closing time, and also looks at the shipped file; the other breaks one value per case and
 * expects the message to name its place.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Store;
using Unpark.Game.Tests.Content;

namespace Unpark.Game.Tests.Store;

/// <summary>The store screen's opening and closing stages as authored in JSON.</summary>
public class StoreAnimationContentTests
{
    static StoreAnimationConfig Read(string text)
    {
        using var folder = new ContentFolder();
        var file = Path.Combine(folder.Root, "animation.json");
        File.WriteAllText(file, text);
        // The settings are read before the folder is disposed on return, so nothing in the result
        // may depend on the file afterwards.
        return StoreContent.ReadAnimationConfig(file);
    }

    [Fact]
    public void Stages_read_in_order_and_the_closing_time_is_the_longest_closing_list_when_not_given()
    {
        var config = Read("""
            { "circleScale": [ { "duration": 0.3, "ease": "BackOut", "minValue": [0, 0, 1], "maxValue": [1, 1, 1] },
                               { "delay": 0.1, "duration": 0.2, "ease": 2, "minValue": [1, 1, 1], "maxValue": [1.1, 1.1, 1] } ],
              "circleColor": [ { "duration": 0.3, "minValue": "#FFFFFF", "maxValue": "#FF000080" } ],
              "panelPositionBack": [ { "delay": 0.05, "duration": 0.3, "minValue": [0, -60], "maxValue": [0, -1140] } ],
              "previewFadeBack": [ { "duration": 0.2, "minValue": 1, "maxValue": 0 }, { "duration": 0.2, "minValue": 0, "maxValue": 0 } ] }
            """);
        // An ease may be given by name or by number, here 2 for QuadOut, and a stage without a
        // delay starts at 0.
        Assert.Equal([(0f, 0.3f, EaseType.BackOut, new Vector3(0, 0, 1), Vector3.One), (0.1f, 0.2f, EaseType.QuadOut, Vector3.One, new Vector3(1.1f, 1.1f, 1))],
            config.circleScale.Select(s => (s.delay, s.duration, s.ease, s.minValue, s.maxValue)));
        // An ease left out means Linear, and a six-digit colour is opaque, as #FFFFFF equals
        // white.
        Assert.Equal((EaseType.Linear, Color.White, Color.FromHex("#FF000080")), (config.circleColor[0].ease, config.circleColor[0].minValue, config.circleColor[0].maxValue));
        // A list missing from the JSON reads as empty, not null.
        Assert.Empty(config.panelFade);
        // Delays and durations add up along a list: the panel's takes 0.05 + 0.3 = 0.35 s and the
        // preview's 0.2 + 0.2 = 0.4 s, so 0.4 wins. The sum is in floats, hence the rounding to 5
        // places.
        Assert.Equal(0.4f, config.backDuration, 5);
        var shipped = StoreContent.ReadAnimationConfig(Path.Combine(GameContent.Folder, GameContent.STORE_ANIMATION_CONFIG_FILE));
        Assert.Equal(shipped.LongestClosingList(), shipped.backDuration);
    }

    /// <summary>
    /// Messages give the list, the index and mostly the field, so an author can find the stage. The
    /// first case shows that a closing time may be given, but not shorter than the longest closing
    /// list.
    /// </summary>
    [Theory]
    [InlineData("""{ "backDuration": 0.2, "panelFadeBack": [ { "duration": 0.3, "minValue": 1, "maxValue": 0 } ] }""", "backDuration 0.2 is shorter than the longest closing list (0.3 s)")]
    [InlineData("""{ "circleScale": [ { "duration": 0.3, "minValue": [0, 0], "maxValue": [1, 1, 1] } ] }""", "circleScale[0].minValue: must be 3 numbers [x, y, z]")]
    [InlineData("""{ "panelFade": [ { "duration": -1, "minValue": 0, "maxValue": 1 } ] }""", "panelFade[0]: delay and duration must not be negative")]
    [InlineData("""{ "circleColor": [ { "duration": 1, "minValue": "white", "maxValue": "#FFFFFF" } ] }""", "circleColor[0]: minValue \"white\" must be #RRGGBB or #RRGGBBAA")]
    [InlineData("""{ "previewPosition": [ { "duration": 1, "ease": "Wobble", "minValue": [0, 0], "maxValue": [0, 1] } ] }""", "previewPosition[0].ease: \"Wobble\" is not one of")]
    public void A_broken_stage_fails_loading_with_its_file_and_place(string text, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Read(text));
        Assert.StartsWith("animation.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
