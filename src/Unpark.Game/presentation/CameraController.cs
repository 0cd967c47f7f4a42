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
/// <remarks>
/// A framing spans a width across the lot's centre (W + 5 straight on, the diagonal + 1 in
/// play) and, on a screen of any shape, also a depth along the view: the lot's extent that way
/// plus the same margin (H + 5 straight on; the diagonal + 1 in play, since the diagonal bounds
/// the turned lot every way). The camera stands at the distance that fits the width, or at the
/// one that fits the depth, whichever is larger. On a portrait screen the width decides; on a
/// landscape one the depth keeps the lot's full height in view. The view used is the one the
/// scene configured (before the opening zoom), with the screen's current shape: when the shape
/// changes, the horizontal view follows and the camera takes the current framing again.
/// </remarks>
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
    // The vertical view the scene configured and the screen shape hfov was taken at.
    static float configuredFov;
    static float hfovAspect;
    // The framing the camera holds or is moving to, taken again when the screen changes shape.
    static Vector3 framingCentre;
    static float framingWidth, framingDepth, framingYaw;
    static bool framed, reframePending;
    static Tween framingMove;

    static CameraController() => ProcessState.OnReset(ResetState);

    /// <summary>Render-pipeline settings; only the shadow distance is used.</summary>
    public RenderPipelineSettings? pipelineSettings;

    public static CameraController? Instance => instance;

    /// <summary>The camera the player looks through; rays of touches start here.</summary>
    public static Camera? MainCamera => mainCamera;

    /// <summary>
    /// Horizontal field of view in radians, from the scene camera's vertical view before it was
    /// set to 45°, at the screen's shape (taken again only when the shape changes).
    /// </summary>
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
        // Framings use the view of the camera as the scene configured it.
        configuredFov = mainCamera.FieldOfView;
        FollowScreenShape();
        mainCamera.FieldOfView = OPENING_FOV_FROM;
    }

    protected override void Start() => StartRoutine(Opening());

    /// <summary>A screen that changed shape (a resized window) gets the current framing again, once a running move has ended.</summary>
    protected override void LateUpdate()
    {
        if (FollowScreenShape() && framed) reframePending = true;
        if (!reframePending || framingMove.IsActive) return;
        reframePending = false;
        Transform.Position = FramingPosition(framingCentre, framingWidth, framingDepth, FramingForward(framingYaw));
    }

    /// <summary>Takes the horizontal view again when the camera's shape changed; true when it did.</summary>
    static bool FollowScreenShape()
    {
        if (mainCamera is null || mainCamera.Aspect == hfovAspect) return false;
        hfovAspect = mainCamera.Aspect;
        hfov = 2 * MathF.Atan(MathF.Tan(configuredFov * MathF.PI / 180f * 0.5f) * hfovAspect);
        return true;
    }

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
        FollowScreenShape();
        Hold(level, MenuWidth(level), MenuDepth(level), 0);
        t.Position = FramingPosition(framingCentre, framingWidth, framingDepth, FramingForward(0));
        t.EulerAngles = t.EulerAngles with { Y = 0 };
    }

    /// <summary>Moves and turns to the game framing of <paramref name="level"/> (yaw −15°) over 0.5 s.</summary>
    public static void ChangeAngleToGamePosition(Level? level)
    {
        if (level is null) return;
        Animate(level, DiagonalWidth(level), DiagonalWidth(level), GAME_YAW);
    }

    /// <summary>Moves and turns back to the menu framing of <paramref name="level"/> (yaw 0) over 0.5 s.</summary>
    public static void ChangeAngleToMenuPosition(Level? level)
    {
        if (level is null) return;
        Animate(level, MenuWidth(level), MenuDepth(level), 0);
    }

    /// <summary>Moves to the game framing's distance along the camera's current forward, without turning.</summary>
    public static void Move(Level? level)
    {
        if (instance is null || level is null) return;
        FollowScreenShape();
        var forward = instance.Transform.Forward;
        Hold(level, DiagonalWidth(level), DiagonalWidth(level), Yaw(forward));
        var target = FramingPosition(framingCentre, framingWidth, framingDepth, forward);
        framingMove = TweenRunner.Move(instance.Transform, target, FRAMING_DURATION).SetEase(EaseType.SineInOut).SetOwner(instance);
    }

    static void Animate(Level level, float width, float depth, float yaw)
    {
        if (instance is null) return;
        FollowScreenShape();
        Hold(level, width, depth, yaw);
        var target = FramingPosition(framingCentre, width, depth, FramingForward(yaw));
        framingMove = TweenRunner.Move(instance.Transform, target, FRAMING_DURATION).SetEase(EaseType.SineInOut).SetOwner(instance);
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

    /// <summary>
    /// The point from which a camera looking along <paramref name="forward"/> at
    /// <paramref name="centre"/> sees <paramref name="width"/> across it and, at the same time,
    /// <paramref name="depth"/> of the ground along the view, centred on it: the nearer of the two
    /// distances that fit one each is too close for the other, so the farther one is taken. The
    /// depth's near end is the one that limits it, as it comes closest to the camera.
    /// </summary>
    public static Vector3 FramingPosition(Vector3 centre, float width, float depth, Vector3 forward)
    {
        var atWidth = GetCameraPosition(centre, width, forward);
        float distance = DepthDistance(depth, forward);
        return distance > Vector3.Distance(atWidth, centre) ? centre - Vector3.Normalize(forward) * distance : atWidth;
    }

    /// <summary>
    /// Distance from <paramref name="forward"/>'s look-at point on the ground at which a ground
    /// strip of <paramref name="depth"/> centred there fills the configured vertical view: with
    /// pitch p below the horizon and t = tan(half the view), the near end (depth / 2 towards the
    /// camera) sits on the view's lower edge at (depth / 2)(sin p / t + cos p).
    /// </summary>
    static float DepthDistance(float depth, Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        float sinPitch = -f.Y, cosPitch = MathF.Sqrt(MathF.Max(0, 1 - sinPitch * sinPitch));
        float t = MathF.Tan(configuredFov * MathF.PI / 180f * 0.5f);
        if (sinPitch <= 0 || t <= 0) return 0;
        return depth * 0.5f * (sinPitch / t + cosPitch);
    }

    static void Hold(Level level, float width, float depth, float yaw)
    {
        framingCentre = Centre(level);
        (framingWidth, framingDepth, framingYaw) = (width, depth, yaw);
        framed = true;
    }

    static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    static Vector3 Centre(Level level) => new(level.size.X * 0.5f, 0, level.size.Y * 0.5f);

    /// <summary>The straight-on framing's width (W + 5) and depth (H + 5).</summary>
    static float MenuWidth(Level level) => level.size.X + 5;
    static float MenuDepth(Level level) => level.size.Y + 5;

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
        configuredFov = 0;
        hfovAspect = 0;
        framingCentre = default;
        framingWidth = framingDepth = framingYaw = 0;
        framed = reframePending = false;
        framingMove = default;
    }
}
