using Unpark.Engine;

namespace Unpark.Game.Presentation;

/// <summary>The game's sounds and vibrations. Class-wide.</summary>
public sealed class GameAudioController : Behaviour
{
    /// <summary>The vibration at the end of a level (the desktop has no vibrator).</summary>
    public static void VibrateLevelFinish() { }
}
