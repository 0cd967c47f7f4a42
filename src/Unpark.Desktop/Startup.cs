using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>What both ways of running the executable share once the engine is set up: platform, scenes, the game's options.</summary>
internal static class Startup
{
    /// <summary>Sets up the game for a run; returns the scene to start with, or null (error printed).</summary>
    public static string? Prepare(CommandLine options)
    {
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
}

/// <summary>A run with no window and no sound (<c>--headless</c>): the engine's headless host.</summary>
internal static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        string? scene = null;
        using var host = new HeadlessHost(options.ToHostOptions(), () => scene = Startup.Prepare(options));
        if (scene is null) return CommandLine.BadOptionsExit;
        if (options.Screenshot is not null) Log.Warning("--screenshot is ignored with --headless (nothing is drawn)");
        host.Run(scene);
        if (Application.FatalError is { } fatal)
        {
            Console.Error.WriteLine("Unpark: " + fatal);
            return CommandLine.FatalErrorExit;
        }
        return 0;
    }
}
