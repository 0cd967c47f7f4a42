/*
 * Drives one UI element's pose or number text from a curve. A play call stores its options,
 * records the start pose and hands over to Begin, which takes the offsets, cycle count and cycle
 * length. From then on Step, called by LateUpdate or by the Run routine, draws samples through
 * Apply. When a cycle's time is up, Step writes the end state and either starts another cycle or
 * settles the final pose; ForceEndAnim takes a similar ending from outside. Poses are computed
 * from the recorded start pose, not from the previous step, so InitPos has to run before Begin.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services.Dravik.GUI;

public enum GUIAnimType
{
    None = 0, MoveHorizontal = 1, MoveVertical = 2, MoveToWorldPos = 3, MoveToLocalPos = 4,
    RotateX = 5, RotateY = 6, RotateZ = 7, Zoom = 8, Blink = 9, Gradient = 10, ScrollInt = 11, ScrollFloat = 12,
}

public enum GUIAnimPlayType { Once = 0, Several = 1, Loop = 2 }

/// <summary>
/// Animates its UI element along <see cref="animCurve"/>: moves, turns, zooms or blinks it, or
/// counts a number in <see cref="textBox"/>, for one cycle, <see cref="loopCount"/> cycles or
/// endlessly. It steps after every frame, or every 0.02 s in a routine of its own with
/// <see cref="isPlayRoutine"/>. Begin and end events come with each cycle.
/// </summary>
public sealed class GUIAnimation : Behaviour
{
    static readonly WaitForSeconds routineStep = new(GUIHandlerBase.SCRIPT_STEP);

    /// <summary>
    /// GUIHandlerBase reads this when its screen shows and plays the active animations that have it
    /// set; nothing in this class starts a play by itself.
    /// </summary>
    public bool autoPlay;
    public GUIAnimType animType;
    public float moveDistance;
    public Vector3 moveTo;
    public float rotAngle;
    public float zoomScale = 1f;
    public float showingPercent = 0.5f;
    public int fromInt, toInt;
    public float fromFloat, toFloat;
    public Text? textBox;
    public Curve? animCurve;
    public GUIAnimPlayType playType;
    public int loopCount = 1;
    public bool isReverseAnim, isResetPos, isPlayRoutine;

    public event Action? AnimationBeginEvent, AnimationEndEvent;

    Vector3 startPosition, startAngles, startScale;
    Vector3 moveOffset, rotateOffset;
    int cyclesLeft;
    double startTime;
    float elapsed, cycleLength;
    /// <summary>
    /// Set only in per-frame mode. Routine mode leaves it false, so LateUpdate does not step an
    /// animation that Run is already stepping.
    /// </summary>
    bool running;
    Routine? routine;

    /// <summary>Running: a cycle is under way (in either mode).</summary>
    public bool IsPlaying => running || routine is { IsDone: false };

    /// <summary>Records the start pose: local position, Euler angles and scale.</summary>
    public void InitPos()
    {
        startPosition = Transform.LocalPosition;
        startAngles = Transform.LocalEulerAngles;
        startScale = Transform.LocalScale;
    }

    /// <summary>Plays from the current pose. Booleans at 0, 1 and 2 set reverse, reset-at-end and routine mode.</summary>
    public void PlayGUIAnimation(object[]? parameter)
    {
        // A missing or non-boolean entry leaves its field as it was, so options carry over from
        // earlier plays: a lone true sets reverse and keeps the other two.
        if (parameter is { Length: > 0 } && parameter[0] is bool reverse) isReverseAnim = reverse;
        if (parameter is { Length: > 1 } && parameter[1] is bool reset) isResetPos = reset;
        if (parameter is { Length: > 2 } && parameter[2] is bool inRoutine) isPlayRoutine = inRoutine;
        // A restart in mid-motion records the halfway pose as the new start, and a reset at the
        // end then returns there.
        InitPos();
        Begin();
    }

    /// <summary>
    /// Plays <paramref name="type"/> towards <paramref name="dest"/>: a number for moves, turns,
    /// zoom and blink, a vector for the move-to types, a text label for the scrolls. A
    /// <paramref name="dest"/> of another kind (or None, Gradient) plays nothing.
    /// </summary>
    public void PlayGUIAnimation(GUIAnimType type, object? dest, object[]? parameter)
    {
        animType = type;
        float? number = dest switch { float f => f, double d => (float)d, int i => i, _ => null };
        switch (type)
        {
            case GUIAnimType.MoveHorizontal or GUIAnimType.MoveVertical when number is { } n: moveDistance = n; break;
            case GUIAnimType.RotateX or GUIAnimType.RotateY or GUIAnimType.RotateZ when number is { } n: rotAngle = n; break;
            case GUIAnimType.Zoom when number is { } n: zoomScale = n; break;
            case GUIAnimType.Blink when number is { } n: showingPercent = n; break;
            case GUIAnimType.MoveToWorldPos or GUIAnimType.MoveToLocalPos when dest is Vector3 v: moveTo = v; break;
            // Only the label comes from the call; the number range is read from fromInt and toInt,
            // or fromFloat and toFloat.
            case GUIAnimType.ScrollInt or GUIAnimType.ScrollFloat when dest is Text t: textBox = t; break;
            default: return;
        }
        PlayGUIAnimation(parameter);
    }

    /// <summary>Ends a running animation at once, as its last cycle would end; an idle one is left alone.</summary>
    public void ForceEndAnim()
    {
        if (routine is { IsDone: false } r)
        {
            r.Stop();
            routine = null;
        }
        else if (running)
        {
            running = false;
        }
        else return;
        if (!Usable) return;
        // Listeners run while the element still has its last drawn pose; in Step they run after
        // the cycle's end state is applied.
        AnimationEndEvent?.Invoke();
        cyclesLeft = 0;
        ApplyCycleEnd();
        ApplyAfterLast();
    }

    /// <summary>
    /// Checked when a play begins; the steps use animCurve without a null test, so it must stay set
    /// until the play ends. Gradient passes, and then raises events without changing the element.
    /// </summary>
    bool Usable => animType != GUIAnimType.None && animCurve is { Length: >= 2 };

    void Begin()
    {
        // A play that is replaced stops here without an end event, even when the new one turns out
        // not to be usable.
        if (routine is not null) StopRoutine(routine);
        routine = null;
        running = false;
        if (!Usable) return;
        // Raised before the offsets, count and length are taken, so a listener's change to
        // moveDistance or loopCount still counts for this play.
        AnimationBeginEvent?.Invoke();
        moveOffset = animType switch
        {
            GUIAnimType.MoveHorizontal => new Vector3(moveDistance, 0, 0),
            GUIAnimType.MoveVertical => new Vector3(0, moveDistance, 0),
            GUIAnimType.MoveToWorldPos => Transform.InverseTransformPoint(moveTo),
            GUIAnimType.MoveToLocalPos => moveTo - Transform.LocalPosition,
            _ => Vector3.Zero,
        };
        rotateOffset = animType switch
        {
            GUIAnimType.RotateX => new Vector3(rotAngle, 0, 0),
            GUIAnimType.RotateY => new Vector3(0, rotAngle, 0),
            GUIAnimType.RotateZ => new Vector3(0, 0, rotAngle),
            _ => Vector3.Zero,
        };
        // The count is tested after a cycle has ended, so a loopCount of 0 still plays one cycle.
        cyclesLeft = playType == GUIAnimPlayType.Several ? loopCount : 1;
        var keys = animCurve!.Keys;
        // Step samples from time 0 in both modes, so the lengths agree only when the first key is
        // at 0: keys at 0.5 and 2 give 1.5 s in a routine and 2 s per frame.
        cycleLength = isPlayRoutine ? keys[^1].Time - keys[0].Time : keys[^1].Time;
        startTime = Time.TimeAsDouble;
        elapsed = 0;
        if (isPlayRoutine)
        {
            routine = StartRoutine(Run());
        }
        else
        {
            running = true;
            Step();
        }
    }

    protected override void LateUpdate()
    {
        if (running) Step();
    }

    IEnumerator Run()
    {
        while (Step()) yield return routineStep;
        routine = null;
    }

    /// <summary>One step; false once the last cycle has ended.</summary>
    bool Step()
    {
        if (elapsed < cycleLength)
        {
            float t = isReverseAnim ? cycleLength - elapsed : elapsed;
            Apply(animCurve!.Evaluate(t), elapsed);
            // Measured after drawing, so each pose shows the time taken one step earlier and the
            // first is drawn at 0. Subtracting as doubles keeps small steps exact late in a long
            // session.
            elapsed = (float)(Time.TimeAsDouble - startTime);
            return true;
        }
        ApplyCycleEnd();
        // Loop leaves the count at 1, so the test below keeps passing.
        if (playType != GUIAnimPlayType.Loop) cyclesLeft--;
        elapsed = 0;
        // The next cycle is timed from now and the overshoot is dropped: a 1 s cycle noticed at
        // 1.03 s restarts at 0, not 0.03.
        startTime = Time.TimeAsDouble;
        AnimationEndEvent?.Invoke();
        if (cyclesLeft > 0)
        {
            AnimationBeginEvent?.Invoke();
            return true;
        }
        running = false;
        ApplyAfterLast();
        return false;
    }

    void Apply(float c, float time)
    {
        switch (animType)
        {
            case GUIAnimType.MoveHorizontal or GUIAnimType.MoveVertical or GUIAnimType.MoveToWorldPos or GUIAnimType.MoveToLocalPos:
                Transform.LocalPosition = startPosition + moveOffset * c;
                break;
            case GUIAnimType.RotateX or GUIAnimType.RotateY or GUIAnimType.RotateZ:
                Transform.LocalEulerAngles = startAngles + rotateOffset * c;
                break;
            case GUIAnimType.Zoom:
                // With zoomScale 0.5, a curve value of 0 gives half the start scale and 1 gives
                // the full start scale.
                Transform.LocalScale = startScale * zoomScale * (1 + c);
                break;
            case GUIAnimType.Blink:
                // Uses elapsed time, not the curve. With a 2 s cycle and 0.3, the element shows
                // for 0.6 s and then has zero scale; reverse hides it first.
                float shown = time < cycleLength * showingPercent ? 1 : 0;
                Transform.LocalScale = startScale * (isReverseAnim ? 1 - shown : shown);
                break;
            case GUIAnimType.ScrollInt:
                if (textBox is not null) textBox.Content = Scrolled(c).ToString(CultureInfo.InvariantCulture);
                break;
            case GUIAnimType.ScrollFloat:
                if (textBox is not null) textBox.Content = (fromFloat + (toFloat - fromFloat) * c).ToString(CultureInfo.CurrentCulture);
                break;
        }
    }

    /// <summary>
    /// Halves go to the even number: 0 to 5 at 0.5 is 2.5, shown as 2.
    /// </summary>
    int Scrolled(float c) => (int)MathF.Round(fromInt + (toInt - fromInt) * c, MidpointRounding.ToEven);

    void ApplyCycleEnd()
    {
        switch (animType)
        {
            case GUIAnimType.Blink:
                Transform.LocalScale = isReverseAnim ? Vector3.Zero : startScale;
                break;
            case GUIAnimType.ScrollInt:
                if (textBox is not null) textBox.Content = (isReverseAnim ? fromInt : toInt).ToString(CultureInfo.InvariantCulture);
                break;
            case GUIAnimType.ScrollFloat:
                if (textBox is not null) textBox.Content = (isReverseAnim ? fromFloat : toFloat).ToString(CultureInfo.CurrentCulture);
                break;
            case GUIAnimType.Gradient or GUIAnimType.None:
                break;
            default:
                // The last step usually drew a moment short of the end, so the curve's end point
                // is applied explicitly.
                Apply(animCurve!.Evaluate(isReverseAnim ? 0 : cycleLength), cycleLength);
                break;
        }
    }

    void ApplyAfterLast()
    {
        switch (animType)
        {
            case GUIAnimType.MoveHorizontal or GUIAnimType.MoveVertical or GUIAnimType.MoveToWorldPos or GUIAnimType.MoveToLocalPos:
                // Without a reset, repeated plays add up: two moves of 100 on a curve ending at 1
                // leave the element 200 away.
                if (isResetPos) Transform.LocalPosition = startPosition;
                else startPosition = Transform.LocalPosition;
                break;
            case GUIAnimType.RotateX or GUIAnimType.RotateY or GUIAnimType.RotateZ:
                if (isResetPos) Transform.LocalEulerAngles = startAngles;
                else startAngles = Transform.LocalEulerAngles;
                break;
            case GUIAnimType.Zoom:
                if (isResetPos) Transform.LocalScale = startScale;
                else startScale = Transform.LocalScale;
                break;
            case GUIAnimType.Blink:
                // A reversed cycle ends at zero scale, so this makes the element visible again
                // whatever isResetPos says.
                Transform.LocalScale = startScale;
                break;
        }
    }
}
