using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>What both ways of running the executable share once the engine is set up: platform, scenes, the game's options.</summary>
internal static class Startup
{
    /// <summary>Sets up the game for a run; returns the scene to start with, or null (error printed).</summary>
    /// <param name="resizeWindow">The window's resize, for the monkey; null without a window.</param>
    public static string? Prepare(CommandLine options, Action<int, int>? resizeWindow = null)
    {
        if (DataFolderProblem(options) is { } problem)
        {
            Console.Error.WriteLine("Unpark: " + problem);
            return null;
        }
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

    /// <summary>
    /// Why the run cannot go on with its data folder (the one asked for cannot be used), or with
    /// an events file inside it: the appended lines would break the game's own files.
    /// </summary>
    internal static string? DataFolderProblem(CommandLine options)
    {
        string folder;
        try { folder = DataFolder.Path; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (options.DataDir is null ? "the data folder" : $"--data-dir {options.DataDir}: the folder") + $" cannot be used ({e.Message})";
        }
        if (options.DataDir is { } asked && WritableFolder.Problem(folder) is { } why)
            return $"--data-dir {asked}: the folder cannot be used ({why})";
        if (options.EventsFile is { } events && IsInside(FollowLinks(Path.GetFullPath(events)), FollowLinks(folder)))
            return $"--events {events}: that is inside the data folder {folder}, which holds the game's own files; name a file elsewhere";
        return null;
    }

    /// <summary><paramref name="full"/> with every link along its existing part followed, so a link cannot hide where a file is.</summary>
    static string FollowLinks(string full)
    {
        string current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            try
            {
                FileSystemInfo entry = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (entry.LinkTarget is not null && entry.ResolveLinkTarget(returnFinalTarget: true) is { } target) current = target.FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return current;
    }

    static bool IsInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        folder = Path.TrimEndingDirectorySeparator(folder);
        return path.Equals(folder, comparison)
            || path.StartsWith(folder, comparison) && path.Length > folder.Length && path[folder.Length] == Path.DirectorySeparatorChar;
    }
}

/// <summary>A run with no window and no sound (<c>--headless</c>): the engine's headless host.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        string? scene = null;
        // Caught until the host has shut down: a signal during the run ends it through the quit path, which saves.
        ShutdownSignals.Start();
        try
        {
            var hostOptions = options.ToHostOptions();
            // The monkey ends the run itself; a run that never gets to play ends a minute later.
            if (options.Monkey is { } seconds && hostOptions.Frames is null)
                hostOptions.Frames = (int)Math.Min(int.MaxValue, Math.Ceiling((seconds + 60) / (hostOptions.FrameDelta ?? HeadlessHost.DefaultFrameDelta)));
            using var host = new HeadlessHost(hostOptions, () => scene = Startup.Prepare(options));
            if (scene is null) return CommandLine.BadOptionsExit;
            if (options.Screenshot is not null) Log.Warning("--screenshot is ignored with --headless (nothing is drawn)");
            try { host.Run(scene, static () => ShutdownSignals.Received); }
            catch (Exception e) when (options.Monkey is not null)
            {
                Console.Error.WriteLine($"monkey: the run threw at frame {Time.FrameCount} (seed {options.Seed}): {e}");
                return CommandLine.MonkeyFailedExit;
            }
            ShutdownSignals.Report();
            if (Application.FatalError is { } fatal)
            {
                Console.Error.WriteLine("Unpark: " + fatal);
                return CommandLine.FatalErrorExit;
            }
            return options.Monkey is null ? 0 : MonkeyRun.Report(options);
        }
        finally { ShutdownSignals.Stop(); }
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
