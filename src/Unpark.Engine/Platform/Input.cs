using System.Numerics;

namespace Unpark.Engine;

public enum PointerEventKind { Down, Move, Up }

/// <summary>One change of the primary pointer, in screen pixels with the origin at the bottom-left.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Keys the game reads. Escape is the phone's back key. Shift is either shift key. A gamepad's
/// buttons are keys of their own: its D-pad (or left stick), its lower (A) and right (B) face
/// buttons and its left and right shoulder buttons. R, Delete, Z, Y and Control (either control
/// key) are the level editor's.
/// </summary>
public enum Key
{
    Escape, Space, Enter, F11, Left, Right, Up, Down,
    Tab, Shift, W, A, S, D,
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadPrevious, PadNext,
    R, Delete, Z, Y, Control,
}

/// <summary>
/// The primary pointer and the few keys the game reads. Hosts queue what happened; at the start
/// of each frame the queue becomes that frame's events, in order.
/// </summary>
public static class Input
{
    static readonly List<PointerEvent> queued = [];
    static readonly List<PointerEvent> frameEvents = [];
    static readonly List<(Key Key, bool Down)> queuedKeys = [];
    static readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    static readonly bool[] downThisFrame = new bool[held.Length];
    static readonly bool[] upThisFrame = new bool[held.Length];

    static Input() => ProcessState.OnReset(Reset);
    static readonly object gate = new();

    /// <summary>Where the pointer is (last known position).</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer is pressed.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The pointer went down during this frame.</summary>
    public static bool PointerPressedThisFrame { get; private set; }

    /// <summary>The pointer went up during this frame.</summary>
    public static bool PointerReleasedThisFrame { get; private set; }

    /// <summary>This frame's pointer events, oldest first.</summary>
    public static IReadOnlyList<PointerEvent> FrameEvents => frameEvents;

    public static bool GetKey(Key key) => held[(int)key];
    public static bool GetKeyDown(Key key) => downThisFrame[(int)key];
    public static bool GetKeyUp(Key key) => upThisFrame[(int)key];

    /// <summary>Hosts: the pointer changed.</summary>
    public static void Enqueue(PointerEventKind kind, Vector2 position)
    {
        lock (gate) queued.Add(new PointerEvent(kind, position));
    }

    /// <summary>Hosts: a key went down or up.</summary>
    public static void EnqueueKey(Key key, bool down)
    {
        lock (gate) queuedKeys.Add((key, down));
    }

    /// <summary>Start of a frame: queued events become this frame's.</summary>
    internal static void BeginFrame()
    {
        frameEvents.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        Array.Clear(downThisFrame);
        Array.Clear(upThisFrame);
        lock (gate)
        {
            foreach (var e in queued)
            {
                // A press while held or a release while up is a host glitch: drop it.
                if (e.Kind == PointerEventKind.Down && PointerHeld) continue;
                if (e.Kind == PointerEventKind.Up && !PointerHeld) continue;
                frameEvents.Add(e);
                PointerPosition = e.Position;
                if (e.Kind == PointerEventKind.Down) { PointerHeld = true; PointerPressedThisFrame = true; }
                if (e.Kind == PointerEventKind.Up) { PointerHeld = false; PointerReleasedThisFrame = true; }
            }
            queued.Clear();
            foreach (var (key, down) in queuedKeys)
            {
                int k = (int)key;
                if (down && !held[k]) downThisFrame[k] = true;
                if (!down && held[k]) upThisFrame[k] = true;
                held[k] = down;
            }
            queuedKeys.Clear();
        }
    }

    static void Reset()
    {
        lock (gate) { queued.Clear(); queuedKeys.Clear(); }
        frameEvents.Clear();
        Array.Clear(held); Array.Clear(downThisFrame); Array.Clear(upThisFrame);
        PointerHeld = PointerPressedThisFrame = PointerReleasedThisFrame = false;
        PointerPosition = default;
    }
}
