using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>What both ways of running the executable share once the engine is set up: platform, scenes, the game's options.</summary>
internal static class Startup
{
    /// <summary>Sets up the game for a run; returns the scene to start with, or null (error printed).</summary>
    public static string? Prepare(CommandLine options)
    {
        if (DataFolderProblem(options) is { } problem)
        {
            Console.Error.WriteLine("Unpark: " + problem);
            return null;
        }
        Platform.Current = new DesktopPlatform(options.Offline, windowed: !options.Headless);
        Game.GameSetup.Register();
        Game.GameSetup.Configure(options.ToGameRunOptions());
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
            using var host = new HeadlessHost(options.ToHostOptions(), () => scene = Startup.Prepare(options));
            if (scene is null) return CommandLine.BadOptionsExit;
            if (options.Screenshot is not null) Log.Warning("--screenshot is ignored with --headless (nothing is drawn)");
            host.Run(scene, static () => ShutdownSignals.Received);
            ShutdownSignals.Report();
            if (Application.FatalError is { } fatal)
            {
                Console.Error.WriteLine("Unpark: " + fatal);
                return CommandLine.FatalErrorExit;
            }
            return 0;
        }
        finally { ShutdownSignals.Stop(); }
    }
}
