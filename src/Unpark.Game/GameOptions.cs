namespace Unpark.Game;

/// <summary>Run options the host passes to the game from its command line before the first scene.</summary>
public static class GameOptions
{
    /// <summary>A bot plays through pointer events.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>Quit after this many levels have been won; null plays on.</summary>
    public static int? Levels { get; set; }

    /// <summary>File the game events are appended to, one JSON object a line; null writes none.</summary>
    public static string? EventsFile { get; set; }

    /// <summary>
    /// Keeps the log on after start-up whatever the stored developer flag says. A run option: it
    /// is never written to the player's data.
    /// </summary>
    public static bool KeepLog { get; set; }

    internal static void Reset()
    {
        Autoplay = false;
        KeepLog = false;
        Levels = null;
        EventsFile = null;
    }
}
