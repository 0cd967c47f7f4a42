using Unpark.Engine;

namespace Unpark.Game.Gameplay;

/// <summary>The player's touches on the board. Its switches are class-wide.</summary>
public sealed class UITouchHandler : Behaviour
{
    /// <summary>Gates every touch; animations turn it off while they run.</summary>
    public static new bool Enabled { get; set; }

    /// <summary>A swipe has been made on the current level, so replaying it may be offered.</summary>
    public static bool CanReplay { get; set; }

    protected override void Awake()
    {
        Enabled = false;
        CanReplay = false;
    }

    internal static void ResetState()
    {
        Enabled = false;
        CanReplay = false;
    }
}
