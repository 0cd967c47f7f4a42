using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>What both ways of running the executable share once the engine is set up: platform, scenes, the game's options.</summary>
internal static class Startup
{
    /// <summary>Sets up the game for a run; returns the scene to start with, or null (error printed).</summary>
    /// <param name="resizeWindow">The window's resize, for the monkey; null without a window.</param>
    public static string? Prepare(CommandLine options, Action<int, int>? resizeWindow = null)
    {
        Platform.Current = new DesktopPlatform(options.Offline, windowed: !options.Headless, opensPages: options.Monkey is null);
        Game.GameSetup.Register();
        Game.GameSetup.Configure(options.ToGameRunOptions() with { ResizeWindow = resizeWindow });
        var scene = options.Scene ?? Game.GameSetup.FirstScene;
        if (!SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"Unpark: no scene named \"{scene}\"; known scenes: {string.Join(", ", SceneManager.Names.Order())}");
            return null;
        }
        return scene;
    }
}

/// <summary>A run with no window and no sound (<c>--headless</c>): the engine's headless host.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        string? scene = null;
        var hostOptions = options.ToHostOptions();
        // The monkey ends the run itself; a run that never gets to play ends a minute later.
        if (options.Monkey is { } seconds && hostOptions.Frames is null)
            hostOptions.Frames = (int)Math.Min(int.MaxValue, Math.Ceiling((seconds + 60) / (hostOptions.FrameDelta ?? HeadlessHost.DefaultFrameDelta)));
        using var host = new HeadlessHost(hostOptions, () => scene = Startup.Prepare(options));
        if (scene is null) return CommandLine.BadOptionsExit;
        if (options.Screenshot is not null) Log.Warning("--screenshot is ignored with --headless (nothing is drawn)");
        if (options.Monkey is null)
        {
            host.Run(scene);
            return 0;
        }
        try { host.Run(scene); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"monkey: the run threw at frame {Time.FrameCount} (seed {options.Seed}): {e}");
            return CommandLine.MonkeyFailedExit;
        }
        return MonkeyRun.Report(options);
    }
}

/// <summary>The end of a monkey run in either host: its report on the console and the exit code.</summary>
internal static class MonkeyRun
{
    public static int Report(CommandLine options)
    {
        if (Game.Autoplay.Monkey.Outcome is not { } outcome)
        {
            Console.Error.WriteLine($"monkey: the run ended at frame {Time.FrameCount} before the monkey had played its time (seed {options.Seed})");
            return CommandLine.MonkeyFailedExit;
        }
        (outcome.Failed ? Console.Error : Console.Out).WriteLine(outcome.Report);
        return outcome.Failed ? CommandLine.MonkeyFailedExit : 0;
    }
}
