using Unpark.Engine;

namespace Unpark.Game.Presentation;

/// <summary>The in-game interface: level number and the replay and skip buttons. Class-wide.</summary>
public sealed class UIController : Behaviour
{
    /// <summary>The level number on display.</summary>
    public static int DisplayedLevel { get; private set; }
    public static bool SkipButtonVisible { get; private set; }
    public static bool ReplayButtonVisible { get; private set; }

    public static void SetLevel(int number) => DisplayedLevel = number;
    public static void SetSkipButtonVisibility(bool visible) => SkipButtonVisible = visible;
    public static void SetReplayButtonVisibility(bool visible) => ReplayButtonVisible = visible;

    internal static void ResetState()
    {
        DisplayedLevel = 0;
        SkipButtonVisible = ReplayButtonVisible = false;
    }
}
