using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// The guided first swipes. A level with a script leads the player through its steps: only the
/// step's car can be touched (the others grey out), a pointer on an overlay canvas keeps sliding
/// along that car the way it must go, and only a swipe that way is carried out. Its state is
/// class-wide; the component on the game scene holds the overlay and runs the pointer. The hint
/// shows the same pointer.
/// </summary>
public sealed class TutorialController : Behaviour
{
    /// <summary>Seconds of each fade of the pointer.</summary>
    public const float FADE_DURATION = 0.5f;
    /// <summary>Seconds the pointer takes to slide from one end of the car to the other.</summary>
    public const float SLIDE_DURATION = 1.5f;
    /// <summary>Seconds the pointer stays hidden before it slides again.</summary>
    public const float HIDDEN_PAUSE = 2.0f;

    // Settings of the component.
    public TutorialDatabase? database;
    public Canvas? tutorialCanvas;
    public RectTransform? tutorialCanvasRect;
    public Image? pointerImage;

    /// <summary>A resolved step: the car on the board and the way it must be swiped.</summary>
    public readonly record struct TutorialStep(MovableController Movable, SwipeDirection Direction);

    static TutorialController? instance;
    static TutorialInfo? tutorial;
    static readonly List<TutorialStep> steps = [];
    static Tween pointerCase;
    static MovableController? hintCar;
    static readonly WaitForSeconds fadeWait = new(FADE_DURATION), slideWait = new(SLIDE_DURATION), hiddenWait = new(HIDDEN_PAUSE);

    static readonly Action nextStepShown = static () => SetInteractables();
    static readonly Action tutorialEnded = static () =>
    {
        if (instance?.tutorialCanvas is { } canvas && hintCar is null) canvas.Enabled = false;
        LevelObjectsSpawner.ResetInteractables();
    };
    static readonly Action hintHidden = static () =>
    {
        if (instance?.tutorialCanvas is { } canvas && !Active && hintCar is null) canvas.Enabled = false;
    };

    public static TutorialDatabase? Database => instance?.database;
    public static Canvas? TutorialCanvas => instance?.tutorialCanvas;
    public static RectTransform? TutorialCanvasRect => instance?.tutorialCanvasRect;
    public static Image? PointerImage => instance?.pointerImage;

    /// <summary>A tutorial is running: swipes must be approved by it.</summary>
    public static bool Active { get; private set; }

    static TutorialController() => ProcessState.OnReset(ResetState);

    /// <summary>Index of the current step; −1 when none.</summary>
    public static int CurrentStepId { get; private set; } = -1;

    /// <summary>The resolved steps of the running tutorial.</summary>
    public static IReadOnlyList<TutorialStep> Steps => steps;

    /// <summary>The current step, when a tutorial is running.</summary>
    public static TutorialStep? CurrentStep => Active && CurrentStepId >= 0 && CurrentStepId < steps.Count ? steps[CurrentStepId] : null;

    protected override void Awake()
    {
        Require(database);
        Require(tutorialCanvas);
        Require(tutorialCanvasRect);
        Require(pointerImage);
        instance = this;
        CurrentStepId = -1;
        tutorialCanvas!.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts the tutorial of <paramref name="level"/> if it has one; otherwise every car becomes touchable.</summary>
    public static void Init(Level? level)
    {
        HintController.Cancel();
        hintCar = null;
        tutorial = Database?.GetTutorial(level);
        Active = tutorial is not null;
        steps.Clear();
        CurrentStepId = -1;
        StopPointer();
        if (instance?.tutorialCanvas is { } canvas) canvas.Enabled = Active;
        UIController.SetHintButtonVisibility(!Active && level is not null);
        if (tutorial is null)
        {
            LevelObjectsSpawner.ResetInteractables();
            return;
        }
        for (int i = 0; i < tutorial.StepsCount; i++)
        {
            var step = tutorial.GetStep(i);
            steps.Add(new TutorialStep(LevelObjectsSpawner.GetCar(step.CarId), step.Direction));
        }
        CurrentStepId = 0;
        SetInteractables();
        UIController.SetReplayButtonVisibility(false);
        UIController.SetSkipButtonVisibility(false);
    }

    /// <summary>Only the current step's car stays touchable, and the pointer starts sliding along it.</summary>
    public static void SetInteractables()
    {
        if (CurrentStep is not { } step) return;
        LevelObjectsSpawner.SetInteractables(step.Movable);
        instance?.StartRoutine(instance.Pointer(step.Movable, step.Direction));
    }

    /// <summary>
    /// The way a swipe of <paramref name="inputDelta"/> (press minus current) goes on the screen;
    /// equal extents count as vertical.
    /// </summary>
    public static SwipeDirection DirectionOf(Vector2 inputDelta)
    {
        if (MathF.Abs(inputDelta.X) > MathF.Abs(inputDelta.Y)) return inputDelta.X > 0 ? SwipeDirection.Left : SwipeDirection.Right;
        return inputDelta.Y > 0 ? SwipeDirection.Down : SwipeDirection.Top;
    }

    /// <summary>Whether the swipe <paramref name="inputDelta"/> goes the way the current step asks.</summary>
    public static bool Approve(Vector2 inputDelta) => CurrentStep is { } step && DirectionOf(inputDelta) == step.Direction;

    /// <summary>An approved swipe was made: on to the next step, or the tutorial ends and every car becomes touchable.</summary>
    public static void NextStep()
    {
        CurrentStepId += 1;
        if (CurrentStepId < steps.Count)
        {
            StopPointer();
            FadePointerOut(nextStepShown);
            return;
        }
        CurrentStepId = -1;
        StopPointer();
        Active = false;
        FadePointerOut(tutorialEnded);
    }

    /// <summary>Shows the pointer sliding along <paramref name="car"/> towards <paramref name="direction"/> until <see cref="HideHint"/>.</summary>
    public static void ShowHint(MovableController car, SwipeDirection direction)
    {
        if (instance is not { } self || Active) return;
        StopPointer();
        hintCar = car;
        self.tutorialCanvas!.Enabled = true;
        self.StartRoutine(self.Pointer(car, direction));
    }

    /// <summary>The hint's pointer fades away (nothing when none is shown).</summary>
    public static void HideHint()
    {
        if (hintCar is null || Active) return;
        hintCar = null;
        StopPointer();
        FadePointerOut(hintHidden);
    }

    /// <summary>The car the hint's pointer slides along; null when no hint is shown.</summary>
    public static MovableController? HintCar => hintCar;

    static void StopPointer()
    {
        instance?.StopAllRoutines();
        pointerCase.Kill();
    }

    static void FadePointerOut(Action then)
    {
        if (PointerImage is not { } pointer)
        {
            then();
            return;
        }
        pointerCase = pointer.TweenAlpha(0, FADE_DURATION).OnComplete(then);
    }

    /// <summary>A screen position in pixels as a position on the overlay canvas, whose (0, 0) is the screen's lower-left corner.</summary>
    public static Vector2 ScreenToCanvasPosition(Vector2 p)
    {
        var camera = CameraController.MainCamera;
        var size = TutorialCanvasRect?.Rect.Size ?? Vector2.Zero;
        if (camera is null) return p;
        return new Vector2(p.X / camera.PixelWidth * size.X, p.Y / camera.PixelHeight * size.Y);
    }

    /// <summary>Where the pointer slides for <paramref name="car"/>: back end to front end, turned round when that runs against <paramref name="direction"/>.</summary>
    public static (Vector2 Start, Vector2 End) PointerPath(MovableController car, SwipeDirection direction)
    {
        var camera = CameraController.MainCamera;
        if (camera is null) return default;
        var a = camera.WorldToScreenPoint(car.ForwardPosition + Vector3.UnitY);
        var b = camera.WorldToScreenPoint(car.BackPosition + Vector3.UnitY);
        var end = ScreenToCanvasPosition(new Vector2(a.X, a.Y));
        var start = ScreenToCanvasPosition(new Vector2(b.X, b.Y));
        bool against = direction switch
        {
            SwipeDirection.Left => end.X - start.X > 0,
            SwipeDirection.Right => end.X - start.X < 0,
            SwipeDirection.Top => end.Y - start.Y < 0,
            _ => end.Y - start.Y > 0,
        };
        return against ? (end, start) : (start, end);
    }

    IEnumerator Pointer(MovableController car, SwipeDirection direction)
    {
        var pointer = pointerImage!;
        var rect = pointer.RectTransform;
        var (start, end) = PointerPath(car, direction);
        while (true)
        {
            rect.AnchoredPosition = start;
            pointerCase = pointer.TweenAlpha(1, FADE_DURATION);
            yield return fadeWait;
            pointerCase = rect.TweenAnchoredPosition(end, SLIDE_DURATION).SetEase(EaseType.SineInOut);
            yield return slideWait;
            pointerCase = pointer.TweenAlpha(0, FADE_DURATION);
            yield return hiddenWait;
        }
    }

    static void ResetState()
    {
        instance = null;
        tutorial = null;
        steps.Clear();
        pointerCase = default;
        hintCar = null;
        Active = false;
        CurrentStepId = -1;
    }
}
