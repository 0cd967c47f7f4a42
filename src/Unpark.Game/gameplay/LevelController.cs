using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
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

    static LevelController() => ProcessState.OnReset(ResetState);

    /// <summary>The level on the board (null when the stored index lies outside the database).</summary>
    public static Level? CurrentLevel { get; private set; }

    /// <summary>The current scenery instance.</summary>
    public static EnvironmentController? Environment { get; private set; }

    /// <summary>A replay is running.</summary>
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "Class-wide state the design names as a public static field.")]
    public static bool isReplaying;

    /// <summary>The reward of the last win, from the win until the next level after it starts; the scenery shows it.</summary>
    public static WinReward? Reward { get; private set; }

    /// <summary>Told of each car that has driven off the board, before it is removed.</summary>
    public static event Action<MovableController>? CarLeft;

    /// <summary>Told when the last car has left, with the reward the win pays.</summary>
    public static event Action<Level, int>? LevelWon;

    public static LevelController? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Puts the selected environment skin's scenery in the scene and builds the pools of the selected
    /// skins. A new game scene starts with no win: a reward left unpaid when the last one went is dropped.
    /// </summary>
    public static void Init()
    {
        Reward = null;
        Environment = InstantiateScenery();
        LevelPoolHandler.InitPools();
    }

    static EnvironmentController? InstantiateScenery()
    {
        var template = GameController.EnvironmentSkinProduct?.SkinTemplate;
        if (template is null)
        {
            Log.Warning("The selected environment skin has no scenery template");
            return null;
        }
        return Instantiate(template).GetComponent<EnvironmentController>();
    }

    /// <summary>Lays the lot out for <paramref name="level"/> behind the start panel; the board stays empty.</summary>
    public static void InitLevelWithLogo(Level? level)
    {
        CurrentLevel = level;
        if (level is not null) Environment?.Init(level, clear: true);
        LevelPoolHandler.ReturnEverythingToPool();
    }

    /// <summary>Builds <paramref name="level"/> with everything at full size at once.</summary>
    public static void InitLevel(Level? level)
    {
        CurrentLevel = level;
        if (level is not null) Environment?.Init(level, clear: false);
        LevelPoolHandler.ReturnEverythingToPool();
        if (level is null) return;
        LevelObjectsSpawner.SpawnObstacles(true);
        LevelObjectsSpawner.SpawnCars(true);
        TutorialController.Init(CurrentLevel);
    }

    /// <summary>Play starts from the start panel: the elements pop up and input follows a second later.</summary>
    public static void LoadObstaclesAndCars()
    {
        InputGate.Hold(InputHold.BoardAppearing);
        Environment?.FirstTap();
        StartBounceIn();
    }

    /// <summary>The next level after a win, with the animated change of scenery.</summary>
    public static void InitLevelWithTransition(Level? level)
    {
        InputGate.Hold(InputHold.BoardAppearing);
        CurrentLevel = level;
        Reward = null;
        Environment?.EnvironmentWinPanel?.HideWinCanvas();
        if (level is not null) Environment?.NewLevelTransition(level);
        StartBounceIn();
        UIController.SetSkipButtonVisibility(true);
        CameraController.ChangeAngleToGamePosition(CurrentLevel);
    }

    /// <summary>A car has reached the end of its route: it is taken off the board, and the level is won when none is left.</summary>
    public static void MovableFinished(MovableController car)
    {
        CarLeft?.Invoke(car);
        LevelObjectsSpawner.RemoveCar(car);
        if (!LevelObjectsSpawner.IsMovablesEmpty) return;
        GameController.FinishLevel();
        FinishLevel();
    }

    /// <summary>The level is won or skipped: input goes off, the obstacles shrink away, the reward is shown, the camera returns.</summary>
    public static void FinishLevel()
    {
        InputGate.Hold(InputHold.Win);
        // A replay must not bring the won level's cars back under the win panel.
        StopReplay();
        instance?.StartRoutine(LevelObjectsSpawner.HideBounceObstacles());
        Environment?.BlendToClear();
        var reward = BeginReward(WinReward(CurrentLevel?.movableObjects.Length ?? 0, GameController.CurrentLevelId));
        Environment?.ShowWinPanel(CurrentLevel, reward);
        UIController.SetReplayButtonVisibility(false);
        UIController.SetSkipButtonVisibility(false);
        UIController.SetHintButtonVisibility(false);
        HintController.Cancel();
        CameraController.ChangeAngleToMenuPosition(CurrentLevel);
        if (CurrentLevel is not null) LevelWon?.Invoke(CurrentLevel, reward.BaseAmount);
    }

    /// <summary>A win's reward of <paramref name="amount"/> coins begins; it replaces any earlier one.</summary>
    public static WinReward BeginReward(int amount) => Reward = new WinReward(amount);

    /// <summary>
    /// The win is left: its reward is paid and the next level follows. Only the first call of a
    /// win does this; a win left without the bonus counts one more turn since a rewarded video.
    /// </summary>
    public static void CollectReward()
    {
        if (Reward is not { } reward || !reward.Pay()) return;
        if (!reward.BonusRaining) GameController.TurnsAfterRewardVideo += 1;
        GameController.NextLevel(true);
    }

    /// <summary>
    /// Coins a win pays for a level of <paramref name="cars"/> cars at level counter <paramref name="counter"/>:
    /// two per car, but 14 or 15 below 15 and 24 or 25 above 25, alternating with the counter's parity.
    /// </summary>
    public static int WinReward(int cars, int counter)
    {
        int r = 2 * cars;
        int parity = ((counter % 2) + 2) % 2;
        if (r < 15) r = 14 + parity;
        else if (r > 25) r = 24 + parity;
        return r;
    }

    /// <summary>Shrinks the cars away and pops them up again on their authored cells; restarts a running replay.</summary>
    public static void ReplayLevel()
    {
        if (instance is null) return;
        HintController.Cancel();
        StopReplay();
        replayRoutine = instance.StartRoutine(Replay());
    }

    static void StopReplay()
    {
        if (replayRoutine is null || !isReplaying) return;
        replayRoutine.Stop();
        isReplaying = false;
    }

    /// <summary>Replaces the scenery with the selected environment skin's, keeping the layout and the panels; the reward stays here.</summary>
    public static void ResetEnvironment()
    {
        var old = Environment;
        var fresh = InstantiateScenery();
        if (fresh is null) return;
        if (old is not null && (GameController.WinStage || GameController.StartStage)) fresh.Init(old);
        else if (CurrentLevel is not null) fresh.Init(CurrentLevel, clear: false);
        if (old is not null) Destroy(old.GameObject);
        Environment = fresh;
    }

    /// <summary>Takes every element back to its pools and disables the listed cars.</summary>
    public static void DestroyLevel()
    {
        LevelPoolHandler.ReturnEverythingToPool();
        LevelObjectsSpawner.DisableMovables();
    }

    /// <summary>The end point of the finish route along <paramref name="road"/>.</summary>
    public static Vector3 GetFinishPosition(Transform? road) => Environment?.GetFinishPosition(road) ?? Vector3.Zero;

    /// <summary>The road a car leaving the lot along <paramref name="direction"/> (a unit world axis) drives onto.</summary>
    public static Transform? RoadTowards(Vector3 direction)
    {
        var env = Environment;
        if (env is null) return null;
        if (direction.Z > 0.5f) return env.topRoad;
        if (direction.X > 0.5f) return env.rightRoad;
        if (direction.Z < -0.5f) return env.bottomRoad;
        return env.leftOutRoadEndPoint?.Parent;
    }

    /// <summary>
    /// Whether <paramref name="current"/>, standing at the lot's edge, must wait: another car leaving by
    /// the same road, not itself waiting, is near it and not yet ahead by more than its own length.
    /// </summary>
    public static bool IsOtherFinishingMovableClose(MovableController current)
    {
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
        {
            var o = cars[i];
            if (o == current || !o.IsFinishing || o.IsWaitingForOtherCarToPass || o.Road != current.Road) continue;
            var f = GetFinishPosition(current.Road);
            float dc = Vector3.Distance(current.Position, f);
            float d0 = Vector3.Distance(o.Position, f);
            int lo = o.Data.element.Size.Y, lc = current.Data.element.Size.Y;
            if (dc > d0 + lo) continue;
            if (Vector3.Distance(o.Position, current.Position) < (lo + lc) / 2 + 10) return true;
        }
        return false;
    }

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
        TweenRunner.DelayedCall(INPUT_DELAY, enableInput).SetOwner(instance);
    }

    static readonly Action enableInput = static () =>
    {
        InputGate.Release(InputHold.BoardAppearing);
        TutorialController.Init(CurrentLevel);
    };

    static void ResetState()
    {
        instance = null;
        replayRoutine = null;
        CurrentLevel = null;
        Environment = null;
        isReplaying = false;
        Reward = null;
        CarLeft = null;
        LevelWon = null;
    }
}
