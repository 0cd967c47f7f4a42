using System.Collections;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// Builds and tears down the level on the board. Its state is class-wide; the component on the
/// game scene runs its timed routines.
/// </summary>
public sealed class LevelController : Behaviour
{
    /// <summary>Seconds from the start of the appearing animation to input being switched on.</summary>
    public const float INPUT_DELAY = 1.0f;

    static LevelController? instance;
    static Routine? replayRoutine;

    /// <summary>The level on the board (null when the stored index lies outside the database).</summary>
    public static Level? CurrentLevel { get; private set; }

    /// <summary>A replay is running.</summary>
    public static bool isReplaying;

    public static LevelController? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Builds the pools of the selected skins.</summary>
    public static void Init() => LevelPoolHandler.InitPools();

    /// <summary>Lays the lot out for <paramref name="level"/> behind the start panel; the board stays empty.</summary>
    public static void InitLevelWithLogo(Level? level)
    {
        CurrentLevel = level;
        LevelPoolHandler.ReturnEverythingToPool();
    }

    /// <summary>Builds <paramref name="level"/> with everything at full size at once.</summary>
    public static void InitLevel(Level? level)
    {
        CurrentLevel = level;
        LevelPoolHandler.ReturnEverythingToPool();
        if (level is null) return;
        LevelObjectsSpawner.SpawnObstacles(true);
        LevelObjectsSpawner.SpawnCars(true);
    }

    /// <summary>Play starts from the start panel: the elements pop up and input follows a second later.</summary>
    public static void LoadObstaclesAndCars()
    {
        UITouchHandler.Enabled = false;
        StartBounceIn();
    }

    /// <summary>The next level after a win, with the animated change of scenery.</summary>
    public static void InitLevelWithTransition(Level? level)
    {
        UITouchHandler.Enabled = false;
        CurrentLevel = level;
        StartBounceIn();
        UIController.SetSkipButtonVisibility(true);
        CameraController.ChangeAngleToGamePosition(CurrentLevel);
    }

    /// <summary>The level is won or skipped: input goes off, the obstacles shrink away, the camera returns.</summary>
    public static void FinishLevel()
    {
        UITouchHandler.Enabled = false;
        instance?.StartRoutine(LevelObjectsSpawner.HideBounceObstacles());
        UIController.SetReplayButtonVisibility(false);
        UIController.SetSkipButtonVisibility(false);
        CameraController.ChangeAngleToMenuPosition(CurrentLevel);
    }

    /// <summary>Shrinks the cars away and pops them up again on their authored cells; restarts a running replay.</summary>
    public static void ReplayLevel()
    {
        if (instance is null) return;
        if (replayRoutine is not null && isReplaying)
        {
            replayRoutine.Stop();
            isReplaying = false;
        }
        replayRoutine = instance.StartRoutine(Replay());
    }

    /// <summary>Replaces the scenery with the selected environment skin's.</summary>
    public static void ResetEnvironment() { }

    static IEnumerator Replay()
    {
        isReplaying = true;
        yield return LevelObjectsSpawner.HideBounceCars();
        yield return LevelObjectsSpawner.SpawnBounceCars();
        isReplaying = false;
    }

    static void StartBounceIn()
    {
        if (instance is null) return;
        instance.StartRoutine(LevelObjectsSpawner.SpawnBounceCars());
        instance.StartRoutine(LevelObjectsSpawner.SpawnBounceObstacles());
        instance.StartRoutine(EnableInputAfterDelay());
    }

    static IEnumerator EnableInputAfterDelay()
    {
        yield return new WaitForSeconds(INPUT_DELAY);
        UITouchHandler.Enabled = true;
    }

    internal static void ResetState()
    {
        instance = null;
        replayRoutine = null;
        CurrentLevel = null;
        isReplaying = false;
    }
}
