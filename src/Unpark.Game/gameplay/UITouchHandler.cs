using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// The player's touches on the board, received from a screen-covering target: taps past the win,
/// the first tap of the start panel, and swipes on cars. Its switches are class-wide.
/// </summary>
public sealed class UITouchHandler : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Pixels a drag must exceed before it moves the pressed car.</summary>
    public const float SWIPE_THRESHOLD = 50f;
    /// <summary>Units a touch's ray reaches into the scene for cars and props.</summary>
    public const float RAY_DISTANCE = 200f;

    /// <summary>Gates every touch: false while any reason holds the <see cref="InputGate"/>.</summary>
    public static new bool Enabled => InputGate.IsOpen;

    /// <summary>A swipe has been made on the current level, so replaying it may be offered.</summary>
    public static bool CanReplay { get; set; }

    static UITouchHandler() => ProcessState.OnReset(ResetState);

    /// <summary>The pressed car and where the press began.</summary>
    public struct DragData
    {
        public MovableController? movable;
        public Vector2 pressPosition;
        /// <summary>The pressed car's place on the board at the press.</summary>
        public Core.MovableObjectData? data;
    }

    bool isMouseDown;
    DragData dragData;

    protected override void Awake()
    {
        InputGate.Restart(InputHold.StartPanel);
        CanReplay = false;
    }

    public void OnPointerDown(PointerEventData eventData) => PointerDown(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Drag(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => PointerUp(eventData.Position);

    void PointerDown(Vector2 p)
    {
        if (!Enabled) return;
        var camera = CameraController.MainCamera;
        GameObject? worldButton = null;
        if (GameController.WinStage && camera is not null
            && Physics.Raycast(camera.ScreenPointToRay(p), out var button, float.PositiveInfinity, 1 << Layers.WORLD_BUTTONS)
            && button.Collider.GameObject.CompareTag(Tags.WORLD_BUTTON))
            worldButton = button.Collider.GameObject;
        if (!Tap(worldButton) || camera is null) return;
        if (Physics.Raycast(camera.ScreenPointToRay(p), out var hit, RAY_DISTANCE, 1 << Layers.CARS)
            && hit.Collider.GameObject.GetComponentInParent<MovableController>() is { } car && CanSwipe(car))
        {
            isMouseDown = true;
            dragData.movable = car;
            dragData.pressPosition = p;
            dragData.data = car.Data;
        }
    }

    /// <summary>
    /// What a touch does before it looks for a car: during the win it presses the world button it
    /// landed on (and goes no further: false) or taps past the win; on the start panel it begins play.
    /// </summary>
    static bool Tap(GameObject? worldButton)
    {
        if (GameController.WinStage)
        {
            if (worldButton is not null)
            {
                EventSystem.ExecuteSubmit(worldButton);
                return false;
            }
            LevelController.CollectReward();
        }
        if (GameController.StartStage) GameController.StartGame();
        return true;
    }

    static bool CanSwipe(MovableController car) => car is { IsInteractable: true, IsFinishing: false };

    void Drag(Vector2 p)
    {
        if (!isMouseDown || dragData.movable is not { } car) return;
        // The pressed car was put away or taken for another board since the press (the pool hands
        // the same object out again): the press is over.
        if (car.Data != dragData.data || !car.GameObject.ActiveInHierarchy)
        {
            isMouseDown = false;
            return;
        }
        var delta = dragData.pressPosition - p;
        if (delta.Length() <= SWIPE_THRESHOLD) return;
        Swipe(car, delta);
    }

    /// <summary>A swipe of <paramref name="delta"/> (press minus current, past the threshold) on <paramref name="car"/>; false when the tutorial refuses it.</summary>
    bool Swipe(MovableController car, Vector2 delta)
    {
        if (TutorialController.Active)
        {
            if (!TutorialController.Approve(delta)) return false;
            car.TryMove(delta);
            isMouseDown = false;
            TutorialController.NextStep();
            return true;
        }
        car.TryMove(delta);
        HintController.Cancel();
        CanReplay = true;
        UIController.SetReplayButtonVisibility(true);
        isMouseDown = false;
        return true;
    }

    /// <summary>
    /// Whether a press at <paramref name="p"/> (screen pixels) would come to this handler now:
    /// touches are on and no other UI covers that point.
    /// </summary>
    public bool Reaches(Vector2 p) => Enabled && EventSystem.Enabled && EventSystem.Raycast(p) == GameObject;

    /// <summary>
    /// A key's tap at <paramref name="p"/>, as a touch there makes it: on the start panel, past
    /// the win, or on the win's <paramref name="worldButton"/> (the focused one). False when a
    /// touch there would not reach the board.
    /// </summary>
    public bool KeyTap(Vector2 p, GameObject? worldButton)
    {
        if (!Reaches(p)) return false;
        Tap(GameController.WinStage ? worldButton : null);
        return true;
    }

    /// <summary>
    /// A key's swipe of <paramref name="car"/> towards <paramref name="direction"/> (a unit step
    /// on the screen: right, left, up or down), made as a touch pressed on the car and dragged
    /// twice the threshold that way. Refused (false) where that touch would be: touches off, UI
    /// over the car, a car that cannot be swiped, a tutorial step the other way; and a direction
    /// across the car's axis, which a drag that far could only mean by its small part.
    /// </summary>
    public bool KeySwipe(MovableController car, Vector2 direction)
    {
        var camera = CameraController.MainCamera;
        if (camera is null) return false;
        var at = camera.WorldToScreenPoint(car.Position + new Vector3(0, 0.5f, 0));
        var p = new Vector2(at.X, at.Y);
        if (!Reaches(p) || !Tap(null) || !CanSwipe(car)) return false;
        if ((car.AlongX ? direction.X : direction.Y) == 0) return false;
        return Swipe(car, -direction * (2 * SWIPE_THRESHOLD));
    }

    void PointerUp(Vector2 p)
    {
        isMouseDown = false;
        var camera = CameraController.MainCamera;
        if (camera is null) return;
        if (Physics.Raycast(camera.ScreenPointToRay(p), out var hit, RAY_DISTANCE, 1 << Layers.PROPS)
            && hit.Collider.GameObject.GetComponentInParent<EnvironmentProp>() is { } prop)
            prop.Tap();
    }

    /// <summary>A screen-covering target under the game's own UI that hands every touch to a new handler.</summary>
    public static UITouchHandler Create(Transform? parent = null)
    {
        var root = new GameObject("Touch Canvas", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = -100;
        var target = new GameObject("Touch Area", root.Transform);
        target.Rect().Stretch();
        target.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        return target.AddComponent<UITouchHandler>();
    }

    static void ResetState() => CanReplay = false;
}

/// <summary>A road-side prop that reacts when the finger is lifted over it.</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the prop interface EnvironmentProp, without the usual prefix.")]
[SuppressMessage("Naming", "CA1715:Identifiers should have correct prefix", Justification = "The design names the prop interface EnvironmentProp, without the usual prefix.")]
public interface EnvironmentProp
{
    void Tap();
}
