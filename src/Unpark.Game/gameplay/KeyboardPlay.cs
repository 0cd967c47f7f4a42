using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// Play with the keyboard or a gamepad, through the touch handler's own paths (so the input
/// gate, the tutorial and the covering UI refuse a key exactly where they refuse a touch).
/// <list type="bullet">
/// <item>Tab and Shift+Tab, or a gamepad's shoulder buttons, choose the next or previous car in
/// reading order: by the top row of its cells, then its left column. With no car chosen, the
/// arrow keys, W A S D and the D-pad choose the first.</item>
/// <item>With a car chosen, those swipe it: up, down, left or right on the screen.</item>
/// <item>Enter, Space or a gamepad's A tap: the start panel, past the win, or the focused button.</item>
/// <item>During the win's offer the choice keys focus the offer button (up, Tab) and let it go
/// (down, Tab again).</item>
/// <item>While a screen lies over the board (settings, store, a placeholder ad) the choice and
/// direction keys move the focus through its buttons and a tap key presses the focused one.</item>
/// </list>
/// The chosen car is outlined (<see cref="Renderer.Highlight"/>); a car that leaves, is put away or
/// can no longer be touched is no longer chosen.
/// </summary>
public sealed class KeyboardPlay : Behaviour
{
    /// <summary>The outline of the chosen car.</summary>
    public static readonly Color HIGHLIGHT = new(0.2f, 0.95f, 1f, 1f);

    /// <summary>The handler every key goes through; set by whoever builds this.</summary>
    public UITouchHandler touchHandler = null!;

    static KeyboardPlay? instance;

    static KeyboardPlay() => ProcessState.OnReset(static () => instance = null);

    MovableController? chosen;
    Button? focused;
    readonly List<Renderer> outlined = [];
    readonly List<MovableController> order = [];

    /// <summary>The car the keys swipe, if any.</summary>
    public static MovableController? Chosen => instance?.chosen;

    /// <summary>The button Enter presses, if any.</summary>
    public static Button? Focused => instance?.focused;

    protected override void Awake()
    {
        Require(touchHandler);
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (chosen is not null && !Choosable(chosen)) Choose(null);
        if (focused is not null && !focused.IsInteractable()) Focus(null);

        // A shift pressed in this frame counts even when it is let go again: a chord tapped
        // between two polls arrives key by key.
        bool shift = Input.GetKey(Key.Shift) || Input.GetKeyDown(Key.Shift);
        bool back = Input.GetKeyDown(Key.PadPrevious) || Input.GetKeyDown(Key.Tab) && shift;
        bool next = Input.GetKeyDown(Key.PadNext) || Input.GetKeyDown(Key.Tab) && !shift;
        var direction = Direction();
        bool tap = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA);
        if (!back && !next && direction == Vector2.Zero && !tap) return;

        if (Covered())
        {
            bool earlier = back || direction.X < 0 || direction.Y > 0;
            ScreenKeys(earlier ? -1 : next || direction != Vector2.Zero ? 1 : 0, tap);
            return;
        }
        if (focused is not null && focused != OfferButton()) Focus(null);
        if (back || next) Cycle(next ? 1 : -1);
        if (direction != Vector2.Zero) Move(direction);
        if (tap) touchHandler.KeyTap(ScreenCentre, focused?.GameObject);
    }

    /// <summary>Some UI over the board takes a touch at the screen's centre (a screen, a placeholder ad).</summary>
    bool Covered() => EventSystem.Enabled && EventSystem.Raycast(ScreenCentre) is { } hit && hit != touchHandler.GameObject;

    /// <summary>
    /// Keys on a screen over the board: the choice and direction keys move the focus through the
    /// buttons a touch could press there, in reading order (<paramref name="step"/>: back up
    /// or left, on down or right); a tap key presses the focused one as a touch would.
    /// </summary>
    void ScreenKeys(int step, bool tap)
    {
        if (tap)
        {
            if (focused is { } button && Reachable(button)) EventSystem.ExecuteSubmit(button.GameObject);
            return;
        }
        if (step == 0) return;
        var buttons = EngineObject.FindObjectsOfType<Button>();
        buttons.RemoveAll(static b => !Reachable(b));
        if (buttons.Count == 0) { Focus(null); return; }
        buttons.Sort(ScreenOrder);
        int at = focused is null ? -1 : buttons.IndexOf(focused);
        Focus(buttons[at < 0 ? (step > 0 ? 0 : buttons.Count - 1) : (at + step + buttons.Count) % buttons.Count]);
    }

    /// <summary>
    /// A touch at the button's centre would press it: it is interactable, on the screen and
    /// nothing lies over it. A button whose own graphic is clear (a hidden tap area) is not offered.
    /// </summary>
    static bool Reachable(Button button)
    {
        if (!button.IsInteractable() || button.RectTransform() is not { } rect) return false;
        if (button.TargetGraphic is { Enabled: true } graphic && graphic.Color.A <= 0) return false;
        var centre = rect.ScreenRect.Center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > Screen.Width || centre.Y > Screen.Height) return false;
        var hit = EventSystem.Raycast(centre);
        return EventSystem.FindHandler<IPointerClickHandler>(hit) == button.GameObject;
    }

    static readonly Comparison<Button> ScreenOrder = static (a, b) =>
    {
        Vector2 x = a.RectTransform()!.ScreenRect.Center, y = b.RectTransform()!.ScreenRect.Center;
        // Rows within a few pixels read as one row.
        return MathF.Abs(x.Y - y.Y) > 4 ? y.Y.CompareTo(x.Y) : x.X.CompareTo(y.X);
    };

    static Vector2 ScreenCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>The screen direction of an arrow, W A S D or D-pad key that went down this frame (the first of them).</summary>
    static Vector2 Direction()
    {
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.PadUp)) return Vector2.UnitY;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.PadDown)) return -Vector2.UnitY;
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.PadLeft)) return -Vector2.UnitX;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetKeyDown(Key.PadRight)) return Vector2.UnitX;
        return Vector2.Zero;
    }

    void Cycle(int step)
    {
        if (OfferButton() is { } offer)
        {
            Focus(focused is null ? offer : null);
            return;
        }
        Order();
        if (order.Count == 0) return;
        int at = chosen is null ? -1 : order.IndexOf(chosen);
        int i = at < 0 ? (step > 0 ? 0 : order.Count - 1) : (at + step + order.Count) % order.Count;
        Choose(order[i]);
    }

    void Move(Vector2 direction)
    {
        if (OfferButton() is { } offer)
        {
            if (direction.Y != 0) Focus(direction.Y > 0 ? offer : null);
            return;
        }
        if (chosen is null)
        {
            Order();
            if (order.Count > 0) Choose(order[0]);
            return;
        }
        touchHandler.KeySwipe(chosen, direction);
    }

    /// <summary>The cars that may be chosen, in reading order: top row of their cells first (rows run towards −z), then left column.</summary>
    void Order()
    {
        order.Clear();
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
            if (Choosable(cars[i])) order.Add(cars[i]);
        order.Sort(ReadingOrder);
    }

    static readonly Comparison<MovableController> ReadingOrder = static (a, b) =>
    {
        CellRect x = a.Cells, y = b.Cells;
        return x.MaxZ != y.MaxZ ? y.MaxZ.CompareTo(x.MaxZ) : x.MinX.CompareTo(y.MinX);
    };

    static bool Choosable(MovableController car) =>
        car is { IsDestroyed: false, IsInteractable: true, IsFinishing: false } && car.GameObject.ActiveInHierarchy && Contains(car);

    static bool Contains(MovableController car)
    {
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i] == car) return true;
        return false;
    }

    /// <summary>The win's offer button while it takes presses, else null.</summary>
    static Button? OfferButton() =>
        GameController.WinStage && EnvironmentWinPanel.Current?.getX3Button is { } button && button.IsInteractable() ? button : null;

    void Choose(MovableController? car)
    {
        foreach (var r in outlined)
            if (!r.IsDestroyed) r.Highlight = default;
        outlined.Clear();
        chosen = car;
        if (car is null) return;
        car.GetComponentsInChildren(outlined);
        foreach (var r in outlined) r.Highlight = HIGHLIGHT;
    }

    void Focus(Button? button)
    {
        if (focused is { IsDestroyed: false } old) old.Focused = false;
        focused = button;
        if (button is not null) button.Focused = true;
    }
}
