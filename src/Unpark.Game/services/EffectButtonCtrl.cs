using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>The press effect of UI buttons; every press also calls the shared click hook.</summary>
public sealed class EffectButtonCtrl : Behaviour
{
    /// <summary>Called on every pointer-down of any effect button (the start-up sets it to do nothing).</summary>
    public static Action? OnClicked;

    static EffectButtonCtrl()
    {
        ServiceState.OnReset(static () => OnClicked = null);
    }
}
