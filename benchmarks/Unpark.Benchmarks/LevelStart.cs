using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Benchmarks;

/// <summary>Brings the game scene into play on one shipped level, as a player would: past the start panel with a tap.</summary>
internal static class LevelStart
{
    /// <summary>
    /// Loads level <paramref name="index"/> (from 0) as the saved one and taps past its start
    /// panel; null once play runs, else what went wrong. Sounds go to a silent backend: the
    /// headless recorder's list of plays grows as the game plays, which is not the game's own
    /// allocation and would show as a frame of about 100 KB every couple of thousand plays.
    /// </summary>
    public static string? Play(HeadlessHost host, int index)
    {
        if (ToStartPanel(host, index) is { } failure) return failure;
        host.Tap(new Vector2(20, 20));
        if (!host.StepUntil(static () => !GameController.StartStage && UITouchHandler.Enabled, 600)) return "play never started";
        return null;
    }

    /// <summary>Loads level <paramref name="index"/> (from 0) as the saved one and waits until its start panel takes taps; null then, else what went wrong.</summary>
    public static string? ToStartPanel(HeadlessHost host, int index)
    {
        AudioSystem.Backend = new SilentAudioBackend();
        KeyValueStore.SetInt("settings_ActualLevelID", index);
        host.Load(Game.Scenes.GameScene.NAME);
        return host.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled, 600) ? null : "the start panel never took taps";
    }
}
