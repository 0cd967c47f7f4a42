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
        if (GameController.WinStage)
        {
            if (camera is not null && Physics.Raycast(camera.ScreenPointToRay(p), out var button, float.PositiveInfinity, 1 << Layers.WORLD_BUTTONS)
                && button.Collider.GameObject.CompareTag(Tags.WORLD_BUTTON))
            {
                EventSystem.ExecuteSubmit(button.Collider.GameObject);
                return;
            }
            LevelController.CollectReward();
        }
        if (GameController.StartStage) GameController.StartGame();
        if (camera is null) return;
        if (Physics.Raycast(camera.ScreenPointToRay(p), out var hit, RAY_DISTANCE, 1 << Layers.CARS)
            && hit.Collider.GameObject.GetComponentInParent<MovableController>() is { IsInteractable: true, IsFinishing: false } car)
        {
            isMouseDown = true;
            dragData.movable = car;
            dragData.pressPosition = p;
        }
    }

    void Drag(Vector2 p)
    {
        if (!isMouseDown || dragData.movable is not { } car) return;
        var delta = dragData.pressPosition - p;
        if (delta.Length() <= SWIPE_THRESHOLD) return;
        if (TutorialController.Active)
        {
            if (!TutorialController.Approve(delta)) return;
            car.TryMove(delta);
            isMouseDown = false;
            TutorialController.NextStep();
            return;
        }
        car.TryMove(delta);
        HintController.Cancel();
        CanReplay = true;
        UIController.SetReplayButtonVisibility(true);
        isMouseDown = false;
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
