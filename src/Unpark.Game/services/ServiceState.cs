namespace Unpark.Game.Services;

/// <summary>
/// The service layer's process-wide state (singleton slots, the name cache of kept objects).
/// It lives as long as the process, which outlives an engine reset; test fixtures clear it.
/// </summary>
internal static class ServiceState
{
    static readonly List<Action> resets = [];

    /// <summary>Adds a way to clear one piece of state; static constructors register themselves here.</summary>
    public static void OnReset(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void Reset()
    {
        Action[] all;
        lock (resets) all = [.. resets];
        foreach (var reset in all) reset();
        Foundation.AudioController.Reset();
    }
}
