namespace Unpark.Engine;

/// <summary>Facts about the running application and the device it runs on.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; −1 (or 0) leaves it to the host (the desktop caps at 60).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Wait for the display's refresh (0 off, 1 every refresh).</summary>
    public static int VSyncCount { get; set; }

    /// <summary>The folder where the game keeps its files (see <see cref="DataFolder"/>).</summary>
    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>True from the host's start of the run until it shuts the engine down.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>Set when someone asked the host to close.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// Why the run cannot go on (set by <see cref="Fail"/>); null while all is well. Hosts stop
    /// running frames once it is set: the headless host ends the run, the window shows the message
    /// until the player closes it; both exit with a failure code.
    /// </summary>
    public static string? FatalError { get; private set; }

    /// <summary>The application version shown to players.</summary>
    public static string Version { get; set; } = "1.0.0";

    static Application() => ProcessState.OnReset(Reset);

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Ends the run with <paramref name="message"/> shown to the player; the first failure of a run is the one kept.</summary>
    public static void Fail(string message)
    {
        Log.Error(message);
        FatalError ??= message;
    }

    static void Reset()
    {
        FatalError = null;
        TargetFrameRate = -1;
        VSyncCount = 0;
        IsPlaying = false;
        QuitRequested = false;
    }
}
