using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>
/// Gamepads as keys of their own (<see cref="Key.PadUp"/> and the rest): the D-pad or the left
/// stick, the lower face button (A), the right one (B) and the shoulder buttons, of every
/// gamepad connected, queued to the engine like the keyboard's keys.
/// </summary>
internal static class GamepadInput
{
    /// <summary>How far the stick must lean to press a direction, and how far back to let it go.</summary>
    public const float StickPress = 0.6f, StickRelease = 0.35f;

    const int Pads = 4;

    static readonly (GamepadButton Button, Key Key)[] buttons =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.LeftTrigger1, Key.PadPrevious), (GamepadButton.RightTrigger1, Key.PadNext),
    ];
    static readonly bool[] held = new bool[buttons.Length];
    // The stick's four directions, in the order of the first four buttons.
    static readonly bool[] stick = new bool[4];

    static GamepadInput() => ProcessState.OnReset(static () => { Array.Clear(held); Array.Clear(stick); });

    public static void Poll()
    {
        bool any = false;
        float x = 0, y = 0;
        for (int pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            any = true;
            float px = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), py = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (MathF.Abs(px) + MathF.Abs(py) > MathF.Abs(x) + MathF.Abs(y)) (x, y) = (px, py);
        }
        if (!any && Array.IndexOf(held, true) < 0) return;
        // raylib's stick y grows downwards.
        Stick(x, -y, stick);
        for (int i = 0; i < buttons.Length; i++)
        {
            bool down = i < stick.Length && stick[i];
            for (int pad = 0; pad < Pads && !down; pad++)
                down = Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, buttons[i].Button);
            if (down == held[i]) continue;
            held[i] = down;
            Input.EnqueueKey(buttons[i].Key, down);
        }
    }

    /// <summary>
    /// The stick's directions (up, down, left, right) from its lean (<paramref name="x"/> right,
    /// <paramref name="y"/> up, −1..1), updated in place: only the axis it leans along most
    /// presses, a direction presses past <see cref="StickPress"/> and lets go under
    /// <see cref="StickRelease"/>, so a stick resting near the line does not flicker.
    /// </summary>
    internal static void Stick(float x, float y, bool[] directions)
    {
        bool vertical = MathF.Abs(y) >= MathF.Abs(x);
        Lean(directions, 0, vertical ? y : 0);
        Lean(directions, 2, vertical ? 0 : -x); // left first
    }

    /// <summary>The pair of directions from <paramref name="first"/>: the first of them where <paramref name="along"/> is positive.</summary>
    static void Lean(bool[] directions, int first, float along)
    {
        for (int side = 0; side < 2; side++)
        {
            float amount = side == 0 ? along : -along;
            directions[first + side] = directions[first + side] ? amount >= StickRelease : amount > StickPress;
        }
    }
}
