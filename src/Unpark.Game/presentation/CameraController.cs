using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Presentation;

/// <summary>Frames the lot of the current level: the menu framing behind the panels and the game framing in play.</summary>
public sealed class CameraController : Behaviour
{
    static CameraController? instance;

    public static CameraController? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Menu framing of <paramref name="level"/> at level build.</summary>
    public static void Init(Level? level) { }

    /// <summary>Turns to the game framing of <paramref name="level"/> when play starts.</summary>
    public static void ChangeAngleToGamePosition(Level? level) { }

    /// <summary>Returns to the menu framing of <paramref name="level"/> after a win.</summary>
    public static void ChangeAngleToMenuPosition(Level? level) { }

    internal static void ResetState() => instance = null;
}
