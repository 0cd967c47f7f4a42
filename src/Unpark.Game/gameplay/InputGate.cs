namespace Unpark.Game.Gameplay;

/// <summary>Why the player's touches are off. Each holder of <see cref="InputGate"/> holds it for its own reason.</summary>
[Flags]
public enum InputHold
{
    None = 0,
    /// <summary>The start panel is on its way: from the touch handler's creation (or the panel's showing) until its title has appeared or play has begun.</summary>
    StartPanel = 1 << 0,
    /// <summary>The level's cars and obstacles pop up; released a second after they start.</summary>
    BoardAppearing = 1 << 1,
    /// <summary>The level is won: the reward rains and the offer fades in.</summary>
    Win = 1 << 2,
    /// <summary>The bonus coins bought by the rewarded video rain, until the last is gathered.</summary>
    BonusRain = 1 << 3,
}

/// <summary>
/// The one switch of the player's touches, read as <see cref="UITouchHandler.Enabled"/>. Touches are
/// on while no reason holds it. Holding or releasing one reason leaves the others alone, so an
/// animation that ends cannot turn touches back on under another that is still running.
/// </summary>
public static class InputGate
{
    static InputHold holds;

    static InputGate() => Engine.ProcessState.OnReset(ResetState);

    /// <summary>No reason holds the gate: touches are handled.</summary>
    public static bool IsOpen => holds == InputHold.None;

    /// <summary>The reasons holding the gate now.</summary>
    public static InputHold Holds => holds;

    public static void Hold(InputHold reason) => holds |= reason;

    public static void Release(InputHold reason) => holds &= ~reason;

    /// <summary>Drops every hold and holds for <paramref name="reason"/> alone (a new touch handler starts so).</summary>
    internal static void Restart(InputHold reason) => holds = reason;

    static void ResetState() => holds = InputHold.None;
}
