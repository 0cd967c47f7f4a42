using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Gameplay;

/// <summary>The guided first swipes. No level has tutorial steps yet, so the tutorial is never active.</summary>
public static class TutorialController
{
    /// <summary>A tutorial is running: swipes must be approved by it.</summary>
    public static bool Active { get; private set; }

    static TutorialController() => ProcessState.OnReset(ResetState);

    /// <summary>Starts the tutorial of <paramref name="level"/>, if it has one.</summary>
    public static void Init(Level? level) => Active = false;

    /// <summary>Whether the swipe <paramref name="delta"/> is the one the current step asks for.</summary>
    public static bool Approve(System.Numerics.Vector2 delta) => true;

    public static void NextStep() { }

    static void ResetState() => Active = false;
}
