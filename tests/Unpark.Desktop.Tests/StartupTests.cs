using Unpark.Engine;
using Unpark.Game;
using Unpark.Game.Services;

namespace Unpark.Desktop.Tests;

/// <summary>What the executable's set-up does to a run and to the player's data folder.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-startup-").FullName;

    public void Dispose()
    {
        LogFile.Close();
        Runtime.Reset();
        GameOptions.KeepLog = GameOptions.Autoplay = false;
        Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_keeps_the_log_on_for_its_own_run_without_touching_the_stored_flag(bool autoplay)
    {
        string[] args = ["--headless", "--frames", "1", "--data-dir", dataDir, .. autoplay ? ["--autoplay"] : Array.Empty<string>()];
        Runtime.Reset();
        Assert.Equal(Game.Scenes.InitScene.Name, Startup.Prepare(CommandLine.Parse(args)));
        KeyValueStore.Save();

        Assert.Equal(autoplay, GameOptions.KeepLog);
        Assert.False(KeyValueStore.HasKey(DevTool.SHOW_REPORTER_ON_START_KEY));
        var stored = Path.Combine(dataDir, KeyValueStore.FileName);
        Assert.False(File.Exists(stored) && File.ReadAllText(stored).Contains(DevTool.SHOW_REPORTER_ON_START_KEY, StringComparison.Ordinal));
    }

    [Fact]
    public void A_verbose_run_shows_debug_lines_on_the_console()
    {
        Runtime.Reset();
        Startup.Prepare(CommandLine.Parse(["--headless", "--frames", "1", "--data-dir", dataDir]));
        Assert.Equal(LogLevel.Info, Log.ConsoleLevel);
        Startup.Prepare(CommandLine.Parse(["--headless", "--frames", "1", "--data-dir", dataDir, "--verbose"]));
        Assert.Equal(LogLevel.Debug, Log.ConsoleLevel);
    }
}
