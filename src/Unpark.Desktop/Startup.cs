using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>What both ways of running the executable share: data folder, log file, scenes.</summary>
internal static class Startup
{
    /// <summary>Sets up the engine for a run; returns the scene to start with, or null (error printed).</summary>
    public static string? Prepare(CommandLine options)
    {
        if (options.Verbose) Log.ConsoleLevel = LogLevel.Debug;
        DataFolder.Override(options.DataDir);
        LogFile.Open();
        if (options.Seed is { } seed) Engine.Random.InitState(seed);
        Platform.Current = new DesktopPlatform(options.Offline, windowed: !options.Headless);
        Game.GameSetup.Register();
        Game.GameOptions.Autoplay = options.Autoplay;
        Game.GameOptions.Levels = options.Levels;
        Game.GameOptions.EventsFile = options.EventsFile;
        // A bot's run is checked by its log: keep the log on after start-up, for this run only.
        Game.GameOptions.KeepLog = options.Autoplay;
        var scene = options.Scene ?? Game.GameSetup.FirstScene;
        if (!SceneManager.Exists(scene))
        {
            Console.Error.WriteLine($"Unpark: no scene named \"{scene}\"; known scenes: {string.Join(", ", SceneManager.Names.Order())}");
            return null;
        }
        return scene;
    }
}

/// <summary>A run with no window and no sound (<c>--headless</c>).</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        Runtime.Reset();
        var scene = Startup.Prepare(options);
        if (scene is null) return CommandLine.BadOptionsExit;
        if (options.Screenshot is not null) Log.Warning("--screenshot is ignored with --headless (nothing is drawn)");
        Runtime.Begin();
        Runtime.LoadFirstScene(scene);
        double dt = options.FrameDelta ?? 1.0 / 60.0;
        for (int frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            Runtime.RunFrame(dt);
            if (Application.QuitRequested) break;
        }
        Runtime.Shutdown();
        LogFile.Close();
        return 0;
    }
}
