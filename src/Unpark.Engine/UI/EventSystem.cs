using System.Numerics;

namespace Unpark.Engine;

/// <summary>Marks a component that receives UI events.</summary>
public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(EventData eventData); }

/// <summary>An event sent to UI handlers.</summary>
public class EventData
{
    /// <summary>A handler marked the event as dealt with.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

/// <summary>The primary pointer as the UI sees it. One instance is reused: copy what you keep.</summary>
public sealed class PointerEventData : EventData
{
    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The object that took the press (its down or click handler), null when none did.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object under the pointer when it went down (before looking for handlers).</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives this press's drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The topmost hit object under the pointer.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The pointer moved past the drag threshold during this press.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Releasing now over the pressed object would click it.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>The pointer is down.</summary>
    public bool IsPressed { get; internal set; }
}

/// <summary>
/// Routes the primary pointer to the UI: down, up and click go to the topmost raycast target
/// under the pointer (canvases by sorting order, then later siblings first) and bubble up to the
/// first object with a handler; drag events go to the object that took the down; a click needs
/// down and up on the same object. Screen-space canvases are tested before world-space ones
/// (those through the main camera's ray). Runs at the start of each frame.
/// </summary>
public static class EventSystem
{
    static readonly PointerEventData pointer = new();
    static readonly EventData submitData = new();
    static readonly List<Canvas> roots = [];
    static readonly Stack<UiDrawList> pool = new();
    static readonly List<UiDrawList> lists = [];
    static readonly List<GameObject> enterChain = [];
    static bool listsStale = true, hasPointer;

    static EventSystem() => ProcessState.OnReset(Reset);

    static readonly Action<IPointerDownHandler, PointerEventData> down = static (h, e) => h.OnPointerDown(e);
    static readonly Action<IPointerUpHandler, PointerEventData> up = static (h, e) => h.OnPointerUp(e);
    static readonly Action<IPointerClickHandler, PointerEventData> click = static (h, e) => h.OnPointerClick(e);
    static readonly Action<IPointerEnterHandler, PointerEventData> enter = static (h, e) => h.OnPointerEnter(e);
    static readonly Action<IPointerExitHandler, PointerEventData> exit = static (h, e) => h.OnPointerExit(e);
    static readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, e) => h.OnBeginDrag(e);
    static readonly Action<IDragHandler, PointerEventData> drag = static (h, e) => h.OnDrag(e);
    static readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, e) => h.OnEndDrag(e);
    static readonly Action<ISubmitHandler, EventData> submit = static (h, e) => h.OnSubmit(e);

    /// <summary>When false, pointer events do not reach the UI (a press in progress is let go).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before dragging begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer as the UI last saw it.</summary>
    public static PointerEventData Pointer => pointer;

    /// <summary>Whether the pointer is over a raycast target of some canvas.</summary>
    public static bool IsPointerOverUi => pointer.PointerEnter is not null;

    /// <summary>The phone's back key (Escape on the desktop, or a gamepad's B) went down this frame.</summary>
    public static bool BackKeyPressed => Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB);

    /// <summary>
    /// Sends a submit event to <paramref name="target"/> (bubbling up to the first object that
    /// handles it): what a world-space button's click goes through. Returns the handling object.
    /// </summary>
    public static GameObject? ExecuteSubmit(GameObject? target)
    {
        submitData.ResetUsed();
        var handled = ExecuteHierarchy(target, submitData, submit);
        if (handled is not null) listsStale = true;
        return handled;
    }

    /// <summary>The topmost raycast target under a screen point (pixels, bottom-left origin), or null.</summary>
    public static GameObject? Raycast(Vector2 screen)
    {
        if (listsStale) BuildLists();
        return RaycastLists(screen);
    }

    /// <summary>Start of the frame, after input: route this frame's pointer events.</summary>
    internal static void ProcessInput()
    {
        CanvasUpdate.Run();
        listsStale = true;
        if (!Enabled)
        {
            if (pointer.IsPressed) CancelPress();
            return;
        }
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            pointer.Delta = hasPointer ? e.Position - pointer.Position : Vector2.Zero;
            pointer.Position = e.Position;
            hasPointer = true;
            var hit = Raycast(e.Position);
            UpdateHover(hit);
            switch (e.Kind)
            {
                case PointerEventKind.Down: Press(hit); break;
                case PointerEventKind.Move: if (pointer.IsPressed) Move(); break;
                case PointerEventKind.Up: if (pointer.IsPressed) Release(hit); break;
            }
        }
        // The UI may have moved under a still pointer.
        if (events.Count == 0 && hasPointer) UpdateHover(Raycast(pointer.Position));
    }

    static void Press(GameObject? hit)
    {
        pointer.ResetUsed();
        pointer.IsPressed = true;
        pointer.PressPosition = pointer.Position;
        pointer.Delta = Vector2.Zero;
        pointer.Dragging = false;
        pointer.EligibleForClick = true;
        pointer.RawPointerPress = hit;
        var taker = ExecuteHierarchy(hit, pointer, down);
        pointer.PointerPress = taker ?? FindHandler<IPointerClickHandler>(hit);
        pointer.PointerDrag = FindHandler<IDragHandler>(hit);
        listsStale = true;
    }

    static void Move()
    {
        var target = pointer.PointerDrag;
        if (target is null || target.IsDestroyed) return;
        if (!pointer.Dragging)
        {
            if (Vector2.DistanceSquared(pointer.Position, pointer.PressPosition) < DragThreshold * DragThreshold) return;
            Execute(target, pointer, beginDrag);
            pointer.Dragging = true;
            // Dragging something other than what was pressed lets go of the press: no click.
            if (pointer.PointerPress is { } press && press != target)
            {
                Execute(press, pointer, up);
                pointer.PointerPress = null;
                pointer.EligibleForClick = false;
            }
        }
        Execute(target, pointer, drag);
        listsStale = true;
    }

    static void Release(GameObject? hit)
    {
        var press = pointer.PointerPress;
        if (press is not null && !press.IsDestroyed)
        {
            Execute(press, pointer, up);
            if (pointer.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == press) Execute(press, pointer, click);
        }
        if (pointer.Dragging && pointer.PointerDrag is { IsDestroyed: false } dragged) Execute(dragged, pointer, endDrag);
        EndPress();
    }

    static void CancelPress()
    {
        if (pointer.PointerPress is { IsDestroyed: false } press) Execute(press, pointer, up);
        if (pointer.Dragging && pointer.PointerDrag is { IsDestroyed: false } dragged) Execute(dragged, pointer, endDrag);
        EndPress();
    }

    static void EndPress()
    {
        pointer.IsPressed = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.RawPointerPress = null;
        pointer.Dragging = false;
        pointer.EligibleForClick = false;
        listsStale = true;
    }

    /// <summary>Exit events up the old object's chain and enter events down the new one's, below their common ancestor.</summary>
    static void UpdateHover(GameObject? hit)
    {
        var old = pointer.PointerEnter;
        if (old is not null && old.IsDestroyed) old = null;
        if (hit == old) return;
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t is not null && t != common; t = t.Parent) Execute(t.GameObject, pointer, exit);
        pointer.PointerEnter = hit;
        enterChain.Clear();
        for (var t = hit?.Transform; t is not null && t != common; t = t.Parent) enterChain.Add(t.GameObject);
        for (int i = enterChain.Count - 1; i >= 0; i--) Execute(enterChain[i], pointer, enter);
        enterChain.Clear();
    }

    static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    static void BuildLists()
    {
        foreach (var l in lists) pool.Push(l);
        lists.Clear();
        CanvasOrder.Collect(roots);
        foreach (var c in roots)
        {
            var l = pool.Count > 0 ? pool.Pop() : new UiDrawList();
            l.Build(c);
            lists.Add(l);
        }
        listsStale = false;
    }

    static GameObject? RaycastLists(Vector2 screen)
    {
        for (int i = lists.Count - 1; i >= 0; i--)
        {
            var l = lists[i];
            if (l.Root!.RenderMode == RenderMode.WorldSpace) continue;
            int hit = l.HitTest(l.ScreenToLocal(screen));
            if (hit >= 0) return l.Items[hit].Graphic.GameObject;
        }
        var camera = Camera.Main;
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(screen);
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = lists.Count - 1; i >= 0; i--)
        {
            var l = lists[i];
            if (l.Root!.RenderMode != RenderMode.WorldSpace || !l.RayToLocal(ray, out var local, out var distance)) continue;
            if (distance >= bestDistance) continue;
            int hit = l.HitTest(local);
            if (hit < 0) continue;
            best = l.Items[hit].Graphic.GameObject;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && IsLive(list[i])) return true;
        return false;
    }

    static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Runs the handlers of type T on <paramref name="go"/> itself.</summary>
    static bool Execute<T, TData>(GameObject go, TData data, Action<T, TData> call) where T : class
    {
        bool any = false;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T handler || !IsLive(list[i])) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Error($"UI handler on {go.Name} failed: {e}"); }
        }
        return any;
    }

    /// <summary>Runs the handlers of the first object from <paramref name="start"/> upwards that has any; returns it.</summary>
    static GameObject? ExecuteHierarchy<T, TData>(GameObject? start, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    static void Reset()
    {
        pointer.Position = pointer.PressPosition = pointer.Delta = Vector2.Zero;
        pointer.PointerEnter = null;
        EndPress();
        hasPointer = false;
        Enabled = true;
        DragThreshold = 10f;
        roots.Clear();
        lists.Clear();
        pool.Clear();
        listsStale = true;
    }
}
