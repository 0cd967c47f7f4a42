/*
 * Runs the headless start-up path in process, from command line parsing to HeadlessRun, then
 * inspects what it left in static state, on the console and on disk. The constructor swaps the
 * console writers for captured ones, each test instance has its own temporary folder, and Dispose
 * puts the process back. Results such as Time.FrameCount and GameSetup.Options are read after the
 * run has returned, so the engine is reset only in Dispose.
 */
using Unpark.Engine;
using Unpark.Game;
using Unpark.Game.Services;

namespace Unpark.Desktop.Tests;

/// <summary>What a run of the executable without a window does to the engine, the game and the player's data folder.</summary>
public sealed class StartupTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-startup-").FullName;
    readonly TextWriter consoleOut = Console.Out, consoleError = Console.Error;
    readonly StringWriter output = new(), errors = new();
    /// <summary>
    /// Null when the variable wasn't set; handing null back in Dispose removes it again.
    /// </summary>
    readonly string? xdgWas = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public StartupTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetOut(consoleOut);
        Console.SetError(consoleError);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgWas);
        // The log is closed before its folder goes, since an open file can block the deletion on
        // some systems.
        LogFile.Close();
        Runtime.Reset();
        Directory.Delete(dataDir, recursive: true);
    }

    static int Run(params string[] args)
    {
        var options = CommandLine.Parse(args);
        // Stops on arguments that don't parse, so the exit code a test compares comes from the run
        // itself.
        Assert.Null(options.Error);
        return HeadlessRun.Run(options);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_keeps_the_log_on_for_its_own_run_without_touching_the_stored_flag(bool autoplay)
    {
        string[] bot = autoplay ? ["--autoplay"] : [];
        Assert.Equal(0, Run(["--headless", "--frames", "1", "--data-dir", dataDir, .. bot]));

        Assert.Equal(autoplay, GameSetup.Options.KeepLog);
        Assert.Equal(autoplay, GameSetup.Options.Autoplay);
        var stored = Path.Combine(dataDir, KeyValueStore.FileName);
        // A missing file passes too: a run that stored nothing can't have stored the flag.
        Assert.False(File.Exists(stored) && File.ReadAllText(stored).Contains(DevTool.SHOW_REPORTER_ON_START_KEY, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_verbose_run_shows_debug_lines_on_the_console(bool verbose)
    {
        string[] extra = verbose ? ["--verbose"] : [];
        Assert.Equal(0, Run(["--headless", "--frames", "2", "--data-dir", dataDir, .. extra]));
        Assert.Equal(verbose, output.ToString().Contains("debug: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_keeps_its_data_and_its_log_in_the_given_folder_and_closes_the_log_at_the_end()
    {
        Assert.Equal(0, Run("--headless", "--frames", "3", "--data-dir", dataDir));

        Assert.Null(LogFile.Current);
        Assert.False(Application.IsPlaying);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(Path.GetFullPath(dataDir), DataFolder.Path);
        Assert.Contains(" DEBUG ", File.ReadAllText(Path.Combine(dataDir, LogFile.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_without_a_data_folder_uses_the_players_own_not_a_scratch_one()
    {
        // The variable is a convention of Linux desktops, so the test returns early elsewhere.
        if (!OperatingSystem.IsLinux()) return;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataDir);
        Assert.Equal(0, Run("--headless", "--frames", "1"));

        var own = Path.Combine(dataDir, DataFolder.AppName.ToLowerInvariant());
        Assert.Equal(own, DataFolder.Path);
        Assert.True(File.Exists(Path.Combine(own, LogFile.FileName)));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_known_ones()
    {
        Assert.Equal(CommandLine.BadOptionsExit, Run("--headless", "--frames", "1", "--data-dir", dataDir, "--scene", "nowhere"));
        Assert.Contains("no scene named \"nowhere\"; known scenes: ", errors.ToString(), StringComparison.Ordinal);
        // The name is refused before any frame has run.
        Assert.Equal(0, Time.FrameCount);
    }
}
