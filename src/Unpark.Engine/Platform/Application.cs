namespace Unpark.Engine;

/// <summary>Facts about the running application and the device it runs on.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; −1 lets it run free.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Wait for the display's refresh (0 off, 1 every refresh).</summary>
    public static int VSyncCount { get; set; }

    /// <summary>The folder where the game keeps its files (see <see cref="DataFolder"/>).</summary>
    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>True between the host's start and <see cref="Quit"/>.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Set when someone asked the host to close.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The application version shown to players.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 0;
        IsPlaying = false;
        QuitRequested = false;
    }
}
