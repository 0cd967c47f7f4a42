using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// The component on the scene's camera. Frames the lot so that it fills the screen's width: the
/// straight-on menu framing behind the start and win panels, and the game framing in play, turned
/// 15° and pulled back to fit the lot's diagonal. Plays the opening zoom, at whose end the start
/// panel appears, and gives class-wide access to the camera. Pitch and roll are scene data: every
/// framing keeps the ones the camera has.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Seconds of the opening zoom.</summary>
    public const float OPENING_DURATION = 1.5f;
    /// <summary>Field of view (degrees) at the start and at the end of the opening zoom.</summary>
    public const float OPENING_FOV_FROM = 45f, OPENING_FOV_TO = 50f;
    /// <summary>Seconds of every framing's move and turn.</summary>
    public const float FRAMING_DURATION = 0.5f;
    /// <summary>Yaw (degrees) of the game framing.</summary>
    public const float GAME_YAW = -15f;

    static CameraController? instance;
    static Camera? mainCamera;
    static float hfov;

    static CameraController() => ProcessState.OnReset(ResetState);

    /// <summary>Render-pipeline settings; only the shadow distance is used.</summary>
    public RenderPipelineSettings? pipelineSettings;

    public static CameraController? Instance => instance;

    /// <summary>The camera the player looks through; rays of touches start here.</summary>
    public static Camera? MainCamera => mainCamera;

    /// <summary>Horizontal field of view in radians, taken once from the scene's camera before it was set to 45°.</summary>
    public static float Hfov => hfov;

    /// <summary>World position of the camera.</summary>
    public static Vector3 Position
    {
        get => instance?.Transform.Position ?? Vector3.Zero;
        set { if (instance is not null) instance.Transform.Position = value; }
    }

    public static Quaternion Rotation
    {
        get => instance?.Transform.Rotation ?? Quaternion.Identity;
        set { if (instance is not null) instance.Transform.Rotation = value; }
    }

    /// <summary>Euler angles of the camera in degrees, each read in [0, 360).</summary>
    public static Vector3 Euler
    {
        get => instance?.Transform.EulerAngles ?? Vector3.Zero;
        set { if (instance is not null) instance.Transform.EulerAngles = value; }
    }

    public static Vector3 Forward => instance?.Transform.Forward ?? Vector3.UnitZ;

    public static RenderPipelineSettings? PipelineSettings => instance?.pipelineSettings;

    protected override void Awake()
    {
        instance = this;
        pipelineSettings ??= RenderPipelineSettings.Current;
        mainCamera = GetComponent<Camera>();
        if (mainCamera is null)
        {
            Log.Error("CameraController needs a camera on its own object");
            return;
        }
        // Framings use the horizontal view of the camera as the scene configured it.
        hfov = 2 * MathF.Atan(MathF.Tan(mainCamera.FieldOfView * MathF.PI / 180f * 0.5f) * mainCamera.Aspect);
        mainCamera.FieldOfView = OPENING_FOV_FROM;
    }

    protected override void Start() => StartRoutine(Opening());

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        mainCamera = null;
    }

    static IEnumerator Opening()
    {
        yield return null;
        yield return Zoom(OPENING_DURATION, OPENING_FOV_FROM, OPENING_FOV_TO, showStartPanel);
    }

    static readonly Action showStartPanel = static () => LevelController.Environment?.ShowStartPanel();

    static IEnumerator Zoom(float duration, float from, float to, Action? onComplete)
    {
        var clock = new EaseClock(duration, EaseType.BackOut);
        yield return null;
        while (true)
        {
            clock.Step(Time.DeltaTime);
            if (mainCamera is not null) mainCamera.FieldOfView = clock.Value(from, to);
            if (!clock.IsRunning)
            {
                onComplete?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Menu framing of <paramref name="level"/> at once, with the yaw snapped to 0.</summary>
    public static void Init(Level? level)
    {
        if (instance is null || level is null) return;
        var t = instance.Transform;
        t.Position = GetCameraPosition(Centre(level), level.size.X + 5, FramingForward(0));
        t.EulerAngles = t.EulerAngles with { Y = 0 };
    }

    /// <summary>Moves and turns to the game framing of <paramref name="level"/> (yaw −15°) over 0.5 s.</summary>
    public static void ChangeAngleToGamePosition(Level? level)
    {
        if (level is null) return;
        Animate(level, DiagonalWidth(level), GAME_YAW);
    }

    /// <summary>Moves and turns back to the menu framing of <paramref name="level"/> (yaw 0) over 0.5 s.</summary>
    public static void ChangeAngleToMenuPosition(Level? level)
    {
        if (level is null) return;
        Animate(level, level.size.X + 5, 0);
    }

    /// <summary>Moves to the game framing's distance along the camera's current forward, without turning.</summary>
    public static void Move(Level? level)
    {
        if (instance is null || level is null) return;
        var target = GetCameraPosition(Centre(level), DiagonalWidth(level), instance.Transform.Forward);
        TweenRunner.Move(instance.Transform, target, FRAMING_DURATION).SetEase(EaseType.SineInOut).SetOwner(instance);
    }

    static void Animate(Level level, float width, float yaw)
    {
        if (instance is null) return;
        var target = GetCameraPosition(Centre(level), width, FramingForward(yaw));
        TweenRunner.Move(instance.Transform, target, FRAMING_DURATION).SetEase(EaseType.SineInOut).SetOwner(instance);
        var e = instance.Transform.EulerAngles;
        instance.StartRoutine(instance.DoRotate(new Vector3(e.X, yaw, e.Z), FRAMING_DURATION, EaseType.SineInOut));
    }

    /// <summary>
    /// The point from which a camera looking along <paramref name="forward"/> sees exactly
    /// <paramref name="width"/> world units across at <paramref name="centre"/>.
    /// </summary>
    public static Vector3 GetCameraPosition(Vector3 centre, float width, Vector3 forward)
    {
        float t = MathF.Tan(hfov * 0.5f);
        float h = MathF.Abs(forward.Y * width / (2 * t));
        return new Vector3(centre.X + forward.X * h / forward.Y, centre.Y + h, centre.Z + forward.Z * h / forward.Y);
    }

    static Vector3 Centre(Level level) => new(level.size.X * 0.5f, 0, level.size.Y * 0.5f);

    static float DiagonalWidth(Level level) => MathF.Sqrt(level.size.X * level.size.X + level.size.Y * level.size.Y) + 1;

    /// <summary>The camera's forward with its pitch and roll and the framing's yaw.</summary>
    static Vector3 FramingForward(float yaw)
    {
        var e = instance?.Transform.EulerAngles ?? Vector3.Zero;
        return Vector3.Transform(Vector3.UnitZ, Engine.Rotation.Euler(e.X, yaw, e.Z));
    }

    /// <summary>
    /// Turns the camera's Euler angles to <paramref name="finalRotation"/> component by component.
    /// A yaw read above 180° counts from −180°, so that the turn to 0 or −15 goes the short way.
    /// </summary>
    public IEnumerator DoRotate(Vector3 finalRotation, float duration, EaseType ease)
    {
        var initial = Transform.EulerAngles;
        if (initial.Y > 180) initial.Y -= 360;
        var clock = new EaseClock(duration, ease);
        yield return null;
        while (true)
        {
            clock.Step(Time.DeltaTime);
            Transform.EulerAngles = clock.Value(initial, finalRotation);
            if (!clock.IsRunning) yield break;
            yield return null;
        }
    }

    /// <summary>Eases the shadow distance of the pipeline settings to <paramref name="finalDistance"/>.</summary>
    public Routine? DoShadowDistance(float finalDistance, float duration, EaseType ease) =>
        pipelineSettings is null ? null : StartRoutine(ShadowDistance(pipelineSettings, finalDistance, duration, ease));

    static IEnumerator ShadowDistance(RenderPipelineSettings settings, float finalDistance, float duration, EaseType ease)
    {
        float initial = settings.ShadowDistance;
        var clock = new EaseClock(duration, ease);
        yield return null;
        while (true)
        {
            clock.Step(Time.DeltaTime);
            settings.ShadowDistance = clock.Value(initial, finalDistance);
            if (!clock.IsRunning) yield break;
            yield return null;
        }
    }

    static void ResetState()
    {
        instance = null;
        mainCamera = null;
        hfov = 0;
    }
}
