/*
 * Puts the game's static state back by calling one reset method per class in a fixed sequence; it
 * holds no state itself, so each class clears its own fields.
 */
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using Unpark.Game.Store;

namespace Unpark.Game;

/// <summary>The game's class-wide state, which outlives a host; tests reset it between runs.</summary>
internal static class GameState
{
    /// <summary>
    /// An exception in one call leaves the classes after it with their old state. GameSetup.Options
    /// is not covered here: it returns to GameRunOptions.Play through ProcessState.OnReset.
    /// </summary>
    public static void Reset()
    {
        GameController.ResetState();
        LevelController.ResetState();
        LevelObjectsSpawner.ResetState();
        LevelPoolHandler.ResetState();
        PoolManager.ResetState();
        CoinsRain.ResetState();
        TutorialController.ResetState();
        UITouchHandler.ResetState();
        CameraController.ResetState();
        UIController.ResetState();
        GameAudioController.ResetState();
        PrefsSettings.Reset();
        Serializer.Reset();
        SaveController.Reset();
        AudioController.Reset();
        AdsManager.Reset();
        StoreController.Reset();
        StoreUIController.ResetState();
        PublisherAnalytics.Reset();
        GUIManagerBase.ResetInstance();
    }
}
