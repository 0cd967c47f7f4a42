using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// Frames the lot of the current level: the menu framing behind the panels and the game framing in
/// play. For now both framings are one view looking down on the whole lot with its roads; the start
/// panel is shown when the opening view has settled.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Seconds from a level build behind the start panel to the start panel being shown.</summary>
    public const float OPENING_DURATION = 1.5f;
    /// <summary>Degrees the camera looks down.</summary>
    public const float PITCH = 60f;

    static CameraController? instance;
    static Camera? mainCamera;

    public static CameraController? Instance => instance;

    /// <summary>The camera the player looks through; rays of touches start here.</summary>
    public static Camera? MainCamera => mainCamera;

    protected override void Awake()
    {
        instance = this;
        mainCamera = GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        mainCamera = null;
    }

    /// <summary>Menu framing of <paramref name="level"/> at level build; the start panel follows the opening view.</summary>
    public static void Init(Level? level)
    {
        Frame(level);
        if (instance is not null) TweenRunner.DelayedCall(OPENING_DURATION, ShowStartPanel).SetOwner(instance);
    }

    static void ShowStartPanel()
    {
        if (GameController.StartStage) LevelController.Environment?.ShowStartPanel();
    }

    /// <summary>Turns to the game framing of <paramref name="level"/> when play starts.</summary>
    public static void ChangeAngleToGamePosition(Level? level) => Frame(level);

    /// <summary>Returns to the menu framing of <paramref name="level"/> after a win.</summary>
    public static void ChangeAngleToMenuPosition(Level? level) => Frame(level);

    /// <summary>Places the camera so that the lot and a lane of road around it fill the view's width or height.</summary>
    static void Frame(Level? level)
    {
        if (instance is null || mainCamera is null || level is null) return;
        float w = level.size.X, h = level.size.Y;
        float margin = 3f;
        float vertical = mainCamera.FieldOfView * MathF.PI / 180f;
        float horizontal = 2 * MathF.Atan(MathF.Tan(vertical / 2) * mainCamera.Aspect);
        // The lot seen at a slant looks shorter by the sine of the pitch.
        float pitch = PITCH * MathF.PI / 180f;
        float fitWidth = (w + margin) / 2 / MathF.Tan(horizontal / 2);
        float fitDepth = (h + margin) * MathF.Sin(pitch) / 2 / MathF.Tan(vertical / 2);
        float distance = MathF.Max(fitWidth, fitDepth);
        var centre = new Vector3(w / 2, 0, h / 2);
        var rotation = Rotation.Euler(PITCH, 0, 0);
        var t = instance.Transform;
        t.Rotation = rotation;
        t.Position = centre - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
    }

    internal static void ResetState()
    {
        instance = null;
        mainCamera = null;
    }
}
