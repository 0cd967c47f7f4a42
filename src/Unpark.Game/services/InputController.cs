using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// Relays the primary pointer as began, moved and ended events, in screen pixels or, with
/// <see cref="convertToWorldPoint"/>, in world points seen through <see cref="mainCamera"/>.
/// One per process; it survives scene loads.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the live relay instance and the pointer events OnTouch…, like events.")]
public sealed class InputController : Behaviour
{
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "The design names the live relay as a public static field.")]
    public static InputController? instance;
    public static event Action<Vector3>? OnTouchBegan;
    public static event Action<Vector3>? OnTouchMoved;
    public static event Action<Vector3>? OnTouchEnded;

    static InputController() => ProcessState.OnReset(static () =>
    {
        instance = null;
        OnTouchBegan = OnTouchMoved = OnTouchEnded = null;
    });

    public Camera? mainCamera;
    public bool convertToWorldPoint;
    Vector3 _lastPosition;
    bool _enable = true;
    bool pressed;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Warning("InputController should have only 1 instance! " + instance.GameObject.Name);
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetEnable(bool active) => _enable = active;

    protected override void Update()
    {
        if (!_enable) return;
        if (mainCamera == null) mainCamera = Camera.Main;
        // Every pointer change of the frame in order, so a press and release within one frame
        // still reads as began then ended.
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var position = Position(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    pressed = true;
                    _lastPosition = position;
                    OnTouchBegan?.Invoke(position);
                    break;
                case PointerEventKind.Move when pressed:
                    if (Vector3.DistanceSquared(position, _lastPosition) < 1e-10f) break;
                    _lastPosition = position;
                    OnTouchMoved?.Invoke(position);
                    break;
                case PointerEventKind.Up:
                    pressed = false;
                    OnTouchEnded?.Invoke(position);
                    break;
            }
        }
    }

    Vector3 Position(Vector2 screen)
    {
        var point = new Vector3(screen, 0);
        return convertToWorldPoint && mainCamera != null ? mainCamera.ScreenToWorldPoint(point) : point;
    }

    /// <summary>Whether the pointer is over a raycast target of the UI.</summary>
    public static bool IsOnUI() => EventSystem.Raycast(Input.PointerPosition) is not null;

    /// <summary>The screen point in <paramref name="target"/>'s local space; (0, 0) without a camera.</summary>
    public Vector2 ScreenPointToLocalPointInRectangle(RectTransform target, Vector2 screenPoint)
    {
        if (!HasCamera()) return Vector2.Zero;
        target.ScreenPointToLocal(screenPoint, out var local);
        return local;
    }

    /// <summary>The world point on the screen; (0, 0) without a camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        if (!HasCamera()) return Vector2.Zero;
        var screen = mainCamera!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    bool HasCamera()
    {
        if (mainCamera == null) mainCamera = Camera.Main;
        if (mainCamera != null) return true;
        Log.Warning("mainCamera is null!");
        return false;
    }
}
