namespace Unpark.Engine;

/// <summary>
/// A list of listeners invoked together (a button's click). Listeners added or removed while
/// it runs take effect from the next invocation.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = [];
    Action[] snapshot = [];
    bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) { snapshot = [.. listeners]; changed = false; }
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"click listener failed: {e}"); }
        }
    }
}

/// <summary>Tints of a button's target graphic in each state (multiplied with its own colour).</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White, new Color(0.93f, 0.93f, 0.93f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A clickable UI element: a click (down and up on it) or a submit event invokes
/// <see cref="OnClick"/> while it is interactable. It needs a raycast target on its object or
/// below it. While pressed it tints its target graphic and, with <see cref="PressedScale"/>, shrinks with its content.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, ISubmitHandler
{
    Graphic? targetGraphic;
    bool down, inside;

    public UiEvent OnClick { get; } = new();

    /// <summary>Whether the button reacts (also false under a non-interactable canvas group).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state (by default the graphic on the button's object).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>
    /// Drawn scale of the button and its content while held down (1 = no change, the default:
    /// the game's own press effect scales the transform instead).
    /// </summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>
    /// Chosen by the keyboard or a gamepad (Enter presses it): drawn with its highlighted tint
    /// and enlarged by <see cref="FocusedScale"/>. Losing its object's activity drops the focus.
    /// </summary>
    public bool Focused { get; set; }

    /// <summary>Drawn scale of the button and its content while it has the focus.</summary>
    public float FocusedScale { get; set; } = 1.15f;

    /// <summary>The scale the button is drawn at now: pressed, focused or neither.</summary>
    public float DrawnScale => IsPressed ? PressedScale : Focused && IsInteractable() ? FocusedScale : 1f;

    /// <summary>Interactable, enabled, active and not under a non-interactable group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(Transform);

    /// <summary>Held down with the pointer still on it.</summary>
    public bool IsPressed => down && inside && IsInteractable();

    /// <summary>The pointer is over it.</summary>
    public bool IsHighlighted => (inside || Focused) && IsInteractable();

    public void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) down = true; }
    public void OnPointerUp(PointerEventData eventData) => down = false;
    public void OnPointerEnter(PointerEventData eventData) => inside = true;
    public void OnPointerExit(PointerEventData eventData) => inside = false;

    public void OnPointerClick(PointerEventData eventData) { if (IsInteractable()) OnClick.Invoke(); }
    public void OnSubmit(EventData eventData) { if (IsInteractable()) OnClick.Invoke(); }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic is not { } g) return;
        var c = Colors;
        g.StateTint = !IsInteractable() ? c.Disabled : IsPressed ? c.Pressed : IsHighlighted ? c.Highlighted : c.Normal;
    }

    protected internal override void OnDisable()
    {
        down = inside = Focused = false;
        if (TargetGraphic is { IsDestroyed: false } g) g.StateTint = Colors.Normal;
    }
}

/// <summary>
/// Two looks of one UI element, selected by index 0 or 1: objects shown only in one state, and
/// optionally a sprite and colour of an image per state.
/// </summary>
public sealed class VisualStateSwitch : Behaviour
{
    int state;

    /// <summary>Shown in state 0, hidden in state 1.</summary>
    public List<GameObject> State0Objects { get; } = [];
    /// <summary>Shown in state 1, hidden in state 0.</summary>
    public List<GameObject> State1Objects { get; } = [];

    public Image? TargetImage { get; set; }
    public Sprite? State0Sprite { get; set; }
    public Sprite? State1Sprite { get; set; }
    public Color? State0Color { get; set; }
    public Color? State1Color { get; set; }

    /// <summary>The current look, 0 or 1 (other values are clamped).</summary>
    public int State
    {
        get => state;
        set => SetState(value);
    }

    public void SetState(int index)
    {
        state = Math.Clamp(index, 0, 1);
        Apply();
    }

    void Apply()
    {
        foreach (var go in State0Objects) if (go is not null) go.SetActive(state == 0);
        foreach (var go in State1Objects) if (go is not null) go.SetActive(state == 1);
        if (TargetImage is { } image)
        {
            var sprite = state == 0 ? State0Sprite : State1Sprite;
            if (sprite is not null) image.Sprite = sprite;
            if ((state == 0 ? State0Color : State1Color) is { } color) image.Color = color;
        }
    }

    protected internal override void Awake() => Apply();
}
