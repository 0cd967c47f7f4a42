/*
 * Checks how the studio settings file is loaded, first with the copy in the game's content folder
 * and then with texts written to a temporary folder. Each test loads by path and compares three
 * values, then looks at the captured log for warnings. The log sink is added before a test and
 * removed after it, when the folder is deleted too.
 */
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class StudioSettingsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("unpark-studio-settings-").FullName;
    readonly MemoryLogSink log = new();

    public StudioSettingsTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_shipped_settings_log_every_event_and_configure_no_geolocation_address()
    {
        var shipped = StudioSettings.Load(Path.Combine(GameContent.Folder, StudioSettings.FILE_NAME));

        // Record equality on tuples checks all three values in one assertion, and a mismatch shows
        // them together.
        Assert.Equal((true, "", ""), (shipped.IsShowDebugLog, shipped.LocationServerUrl, shipped.LocationFunctionName));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("""{"analytics":{"isShowDebugLog":false},"location":{"serverURL":"https://geo.example/","functionName":"json/"}}""",
        false, "https://geo.example/", "json/", null)]
    [InlineData("{}", true, "", "", null)]
    [InlineData(null, true, "", "", "studio_settings.json: is missing")]
    [InlineData("{ not json", true, "", "", "studio_settings.json: is not valid JSON")]
    [InlineData("""{"location":{"serverURL":"file:///etc/hosts"}}""", true, "", "", "studio_settings.json: location: serverURL must be")]
    [InlineData("""{"location":"https://geo.example/"}""", true, "", "", "studio_settings.json: \"location\" must be an object")]
    [InlineData("""{"analytics":{"isShowDebugLog":"no"}}""", true, "", "", "studio_settings.json: analytics")]
    public void A_settings_file_is_read_and_one_that_cannot_be_used_gives_the_defaults_with_a_warning(
        string? text, bool debugLog, string url, string function, string? warning)
    {
        string file = Path.Combine(folder, StudioSettings.FILE_NAME);
        // A null text writes no file, which is how the missing-file case is made; an empty object
        // is a different case and loads without a warning.
        if (text is not null) File.WriteAllText(file, text);

        var settings = StudioSettings.Load(file);

        Assert.Equal((debugLog, url, function), (settings.IsShowDebugLog, settings.LocationServerUrl, settings.LocationFunctionName));
        // Only the start of the warning is compared, so the detail after it may vary. Usable files
        // must leave the log empty at every level.
        if (warning is null) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(warning, StringComparison.Ordinal));
    }
}
