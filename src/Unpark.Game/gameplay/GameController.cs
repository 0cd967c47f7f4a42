using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using Unpark.Game.Services.Dravik.GUI;
using Unpark.Game.Store;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Gameplay;

/// <summary>
/// The player's progress: which level is played and which comes next, coins, the selected skins
/// and the two stage flags. Its state is class-wide; the component on the game scene starts the
/// first level and anchors the timed routines. Persistent values live in the preference store.
/// </summary>
public sealed class GameController : Behaviour
{
    /// <summary>Wins left without a rewarded video at the start of every run.</summary>
    public const int INITIAL_TURNS_AFTER_REWARD_VIDEO = 5;

    // Settings of the component, set by the game scene; required (checked in Awake).
    internal LevelDatabase levelDatabase = null!;
    internal GameConfigurations gameConfigurations = null!;

    static GameController? instance;
    static CarSkinProduct? characterSkinProduct;
    static EnvironmentSkinProduct? environmentSkinProduct;

    static GameController() => ProcessState.OnReset(ResetState);

    static readonly Func<bool> extraInterstitialCondition = ExtraInterstitialCondition;
    static readonly StoreCallBack productSelected = OnProductSelected;
    static readonly InterstitialCallback nextLevelWithTransition = _ => CalculateNextLevel(true);
    static readonly InterstitialCallback nextLevelDirect = _ => CalculateNextLevel(false);

    public static GameController? Instance => instance;
    public static LevelDatabase LevelDatabase => instance!.levelDatabase;
    public static GameConfigurations GameConfigurations => instance!.gameConfigurations;
    public static CarSkinProduct? CharacterSkinProduct => characterSkinProduct;
    public static EnvironmentSkinProduct? EnvironmentSkinProduct => environmentSkinProduct;
    public static int LevelsCount => LevelDatabase.LevelsCount;

    /// <summary>The level is shown behind the start panel and play has not begun.</summary>
    public static bool StartStage { get; set; }

    /// <summary>The level is won and the win panel is up.</summary>
    public static bool WinStage { get; set; }

    /// <summary>Wins left without a rewarded video since the last rewarded video that paid out.</summary>
    public static int TurnsAfterRewardVideo { get; set; } = INITIAL_TURNS_AFTER_REWARD_VIDEO;

    /// <summary>Levels completed; the level number on display.</summary>
    public static int CurrentLevelId
    {
        get => PrefsSettings.GetInt(Key.CurrentLevelID);
        private set => PrefsSettings.SetInt(Key.CurrentLevelID, value);
    }

    /// <summary>Index in the database of the level being played.</summary>
    public static int ActualLevelId
    {
        get => PrefsSettings.GetInt(Key.ActualLevelID);
        private set => PrefsSettings.SetInt(Key.ActualLevelID, value);
    }

    public static int CarsSkinId
    {
        get => PrefsSettings.GetInt(Key.CarSkinID);
        private set => PrefsSettings.SetInt(Key.CarSkinID, value);
    }

    public static int EnvironmentSkinId
    {
        get => PrefsSettings.GetInt(Key.EnvironmentSkinID);
        private set => PrefsSettings.SetInt(Key.EnvironmentSkinID, value);
    }

    public static int CoinsCount
    {
        get => PrefsSettings.GetInt(Key.CoinsCountID);
        private set => PrefsSettings.SetInt(Key.CoinsCountID, value);
    }

    protected override void Awake()
    {
        Require(levelDatabase);
        Require(gameConfigurations);
    }

    protected override void OnEnable()
    {
        AdsManager.ExtraInterstitialReadyConditions.Add(extraInterstitialCondition);
        StoreController.OnProductSelected += productSelected;
    }

    protected override void OnDisable()
    {
        AdsManager.ExtraInterstitialReadyConditions.Remove(extraInterstitialCondition);
        StoreController.OnProductSelected -= productSelected;
    }

    protected override void Start()
    {
        instance = this;
        TurnsAfterRewardVideo = INITIAL_TURNS_AFTER_REWARD_VIDEO;
        characterSkinProduct = StoreController.GetSelectedProduct(StoreProductType.CharacterSkin) as CarSkinProduct;
        environmentSkinProduct = StoreController.GetSelectedProduct(StoreProductType.EnvironmentSkin) as EnvironmentSkinProduct;

        LevelController.Init();
        KeepProgressInRange();
        StartLevel(ActualLevelId, withLogo: true);
        StartStage = true;
        WinStage = false;

        Application.VSyncCount = 1;
        GUIManagerBase.Instance?.HideGUI(GUIName.GUI_LoadingHandler, null);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Stored progress edited or damaged outside the game is brought back in range, each change with
    /// a warning: the level played is one of the database, the counter and the coins are not negative.
    /// </summary>
    static void KeepProgressInRange()
    {
        int count = LevelsCount, level = ActualLevelId;
        if (count > 0 && (level < 0 || level >= count))
        {
            int kept = Math.Clamp(level, 0, count - 1);
            Log.Warning($"stored progress: {Key.ActualLevelID} {level} is not a level of the {count}; playing level {kept}");
            ActualLevelId = kept;
        }
        if (CurrentLevelId < 0)
        {
            Log.Warning($"stored progress: {Key.CurrentLevelID} {CurrentLevelId} is negative; counting from 0");
            CurrentLevelId = 0;
        }
        if (CoinsCount < 0)
        {
            Log.Warning($"stored progress: {Key.CoinsCountID} {CoinsCount} is negative; counting from 0");
            CoinsCount = 0;
        }
    }

    /// <summary>A counter plus <paramref name="amount"/>, held between 0 and <see cref="int.MaxValue"/> rather than wrapping.</summary>
    static int Saturated(int counter, long amount) => (int)Math.Clamp(counter + amount, 0, int.MaxValue);

    /// <summary>Builds the level with database index <paramref name="levelId"/>, behind the start panel when <paramref name="withLogo"/>.</summary>
    public static void StartLevel(int levelId, bool withLogo)
    {
        PublisherAnalytics.GameStarted(levelId);
        var level = LevelDatabase.GetLevel(levelId);
        if (withLogo) LevelController.InitLevelWithLogo(level);
        else LevelController.InitLevel(level);
        CameraController.Init(level);
        UIController.SetLevel(CurrentLevelId);
    }

    /// <summary>The player's first tap on the start panel.</summary>
    public static void StartGame()
    {
        StartStage = false;
        LevelController.LoadObstaclesAndCars();
        UIController.SetSkipButtonVisibility(true);
        CameraController.ChangeAngleToGamePosition(LevelController.CurrentLevel);
    }

    /// <summary>Asks for an interstitial, then moves on to the next level whatever its answer.</summary>
    public static void NextLevel(bool withTransition) =>
        AdsManager.ShowInterstitial(withTransition ? nextLevelWithTransition : nextLevelDirect);

    /// <summary>
    /// Counts the level as completed and picks the next one: the database in order once, then a
    /// random level other than the one just played. A database of one level replays it.
    /// </summary>
    public static void CalculateNextLevel(bool withTransition)
    {
        CurrentLevelId = Saturated(CurrentLevelId, 1);
        int count = LevelsCount;
        if (CurrentLevelId < count)
        {
            ActualLevelId = CurrentLevelId;
        }
        else if (count == 1)
        {
            ActualLevelId = 0;
        }
        else if (count > 1)
        {
            int old = ActualLevelId;
            int next;
            do next = Engine.Random.Range(0, count);
            while (next == old);
            ActualLevelId = next;
        }

        UITouchHandler.CanReplay = false;
        if (withTransition) StartLevelWithTransition(ActualLevelId);
        else StartLevel(ActualLevelId, withLogo: StartStage);
    }

    /// <summary>Builds the next level after a win with the animated change of scenery (no game-started report).</summary>
    public static void StartLevelWithTransition(int levelId)
    {
        var level = LevelDatabase.GetLevel(levelId);
        LevelController.InitLevelWithTransition(level);
        UIController.SetLevel(CurrentLevelId);
        WinStage = false;
    }

    public static void PreviousLevel()
    {
        if (ActualLevelId >= 1)
        {
            ActualLevelId = ActualLevelId - 1;
            CurrentLevelId = ActualLevelId;
        }
        StartLevel(ActualLevelId, withLogo: StartStage);
    }

    public static void FirstLevel()
    {
        ActualLevelId = 0;
        CurrentLevelId = 0;
        StartLevel(0, withLogo: StartStage);
    }

    /// <summary>Developer shortcut: clears the board, then <see cref="PreviousLevel"/>.</summary>
    public static void PrevLevelDev()
    {
        LevelController.DestroyLevel();
        PreviousLevel();
    }

    /// <summary>Developer shortcut: clears the board, then <see cref="FirstLevel"/>.</summary>
    public static void FirstLevelDev()
    {
        LevelController.DestroyLevel();
        FirstLevel();
    }

    /// <summary>The level is won: win stage, the game-finished report, the finish vibration.</summary>
    public static void FinishLevel()
    {
        WinStage = true;
        PublisherAnalytics.GameFinished(true, 0);
        GameAudioController.VibrateLevelFinish();
    }

    /// <summary>Skips the level; it is paid and reported like a won one.</summary>
    public static void SkipLevel()
    {
        instance?.StartRoutine(LevelObjectsSpawner.HideBounceCars());
        LevelController.FinishLevel();
        FinishLevel();
    }

    public static void ReplayLevel()
    {
        if (!LevelController.isReplaying) LevelController.ReplayLevel();
    }

    /// <summary>Adds <paramref name="amount"/> coins; a full balance stays full.</summary>
    public static void CollectCoins(int amount) => CoinsCount = Saturated(CoinsCount, amount);

    /// <summary>Takes <paramref name="amount"/> coins without a check (the caller checks the balance first); the balance never goes below 0.</summary>
    public static void SpendCoins(int amount) => CoinsCount = Saturated(CoinsCount, -(long)amount);

    /// <summary>Applies a car skin: stores its id, rebuilds the car pools and, during play, re-creates the cars.</summary>
    public static void SetCarSkin(CarSkinProduct product)
    {
        characterSkinProduct = product;
        CarsSkinId = product.id;
        LevelPoolHandler.DeleteMovablesPools();
        LevelPoolHandler.InitMovablePools();
        if (!StartStage && !LevelObjectsSpawner.IsMovablesEmpty) LevelObjectsSpawner.SpawnCars(true);
    }

    /// <summary>Applies an environment skin: stores its id, swaps the scenery, rebuilds the obstacle pools.</summary>
    public static void SetEnvironmentSkin(EnvironmentSkinProduct product)
    {
        environmentSkinProduct = product;
        EnvironmentSkinId = product.id;
        LevelController.ResetEnvironment();
        LevelPoolHandler.DeleteObstaclePools();
        LevelPoolHandler.InitObstaclePools();
        if (!StartStage && !LevelObjectsSpawner.IsMovablesEmpty) LevelObjectsSpawner.SpawnObstacles(true);
    }

    public static void OnProductSelected(StoreProduct product)
    {
        switch (product.type)
        {
            case StoreProductType.CharacterSkin when product is CarSkinProduct car:
                SetCarSkin(car);
                break;
            case StoreProductType.EnvironmentSkin when product is EnvironmentSkinProduct environment:
                SetEnvironmentSkin(environment);
                break;
        }
    }

    /// <summary>Holds interstitials back while four or fewer wins have passed since a paid-out rewarded video.</summary>
    public static bool ExtraInterstitialCondition()
    {
        int n = TurnsAfterRewardVideo;
        if (n <= 4) Log.Info("[AdsManager]: Custom condition - TurnsAfterRewardVideo <= 4");
        return n > 4;
    }

    static void ResetState()
    {
        instance = null;
        characterSkinProduct = null;
        environmentSkinProduct = null;
        StartStage = false;
        WinStage = false;
        TurnsAfterRewardVideo = INITIAL_TURNS_AFTER_REWARD_VIDEO;
    }
}
