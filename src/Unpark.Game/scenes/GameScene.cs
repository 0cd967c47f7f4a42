using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Prefabs;
using Unpark.Game.Store;

namespace Unpark.Game.Scenes;

/// <summary>The scene "Game": the board, the game flow and the services it starts with.</summary>
public static class GameScene
{
    public const string NAME = "Game";

    /// <summary>The system overlay (ad placeholders, the consent panel) draws above the game UI and its fade, below floating messages and the loading screen.</summary>
    public const int SYSTEM_CANVAS_ORDER = 95;

    /// <summary>Where the scene takes its authored data from; tests put their own content here.</summary>
    internal static Func<GameContent> contentSource = Configured;

    // This run's content once read; the read still running off the main thread; why it failed.
    static GameContent? loadedContent;
    static Task<GameContent>? loading;
    static string? contentError;

    /// <summary>The ads settings the scene's ads module starts the advertising service with; tests give their own.</summary>
    internal static Func<AdsData> adsSettingsSource = DefaultAds;

    static GameScene() => ProcessState.OnReset(static () =>
    {
        contentSource = Configured;
        loadedContent = null;
        loading = null;
        contentError = null;
        adsSettingsSource = DefaultAds;
    });

    static AdsData DefaultAds() => new();

    static GameContent Configured() => GameSetup.Options.ContentFolder is { } folder ? GameContent.Load(folder) : GameContent.Shipped;

    /// <summary>
    /// Starts reading and checking this run's content off the main thread (solving every level
    /// takes a moment), so that it happens while the loading screen shows; <see cref="LoadContent"/>
    /// takes the result.
    /// </summary>
    internal static void BeginLoadingContent()
    {
        if (loadedContent is not null || loading is not null || contentError is not null) return;
        loading = Task.Run(contentSource);
    }

    /// <summary>
    /// This run's content, read and checked on first use (waiting for a read begun by
    /// <see cref="BeginLoadingContent"/>). Content that cannot be used ends the run
    /// (<see cref="Application.Fail"/> with the file and the problem) and gives null.
    /// </summary>
    internal static GameContent? LoadContent()
    {
        if (loadedContent is not null || contentError is not null) return loadedContent;
        var task = loading;
        loading = null;
        try { return loadedContent = task is null ? contentSource() : task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            contentError = e is ContentException ? $"content error: {e.Message}" : $"content error: {e.GetType().Name}: {e.Message}";
            Application.Fail(contentError);
            return null;
        }
    }

    public static void Register()
    {
        Prefabs.LotTemplate.Register();
        GameUiTemplate.Register();
        StoreUiTemplate.Register();
        FloatingMessageTemplate.Register();
        AdsTemplates.Register();
        Services.GUIScreens.Register();
        SceneManager.Register(NAME, Build);
    }

    internal static void Build()
    {
        if (LoadContent() is not { } content) return;

        // First of the scene: it wakes first, so its modules bring the services up (preferences,
        // audio, ads, …) before anything below starts.
        var initialiserObject = new GameObject("Initialiser");
        var systemCanvas = new GameObject("System Canvas");
        systemCanvas.Transform.SetParent(initialiserObject.Transform, false);
        var initialiser = initialiserObject.AddComponent<Initialiser>();
        initialiser.initSettings = content.CreateInitSettings();
        initialiser.systemCanvas = systemCanvas.AddComponent<Canvas>();
        initialiser.systemCanvas.SortingOrder = SYSTEM_CANVAS_ORDER;

        new GameObject("Pool Manager").AddComponent<PoolManager>();

        // Before the game flow: its start takes the selected skins from the store, and the first
        // launch's selections come before it listens to the store.
        new GameObject("Store Controller").AddComponent<StoreController>().storeDatabase = content.StoreDatabase;

        var cameraObject = new GameObject("Main Camera") { Tag = Tags.MAIN_CAMERA };
        // The framings keep the pitch and roll the scene gives the camera.
        cameraObject.Transform.EulerAngles = new Vector3(60, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 45;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 300;
        camera.BackgroundColor = Color.FromBytes(150, 206, 235);
        cameraObject.AddComponent<CameraController>();

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55, 62, 0);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;

        var game = new GameObject("Game Controller");
        game.AddComponent<LevelController>();
        var touches = UITouchHandler.Create(game.Transform);
        game.AddComponent<KeyboardPlay>().touchHandler = touches;
        game.AddComponent<HintController>();
        var controller = game.AddComponent<GameController>();
        controller.levelDatabase = content.LevelDatabase;
        controller.gameConfigurations = content.GameConfigurations;

        // A run that starts here, without the first scene, still gets its screens (settings).
        if (Services.Dravik.GUI.GUIManagerBase.Instance == null) Services.GUIScreens.Create();

        var ui = EngineObject.Instantiate(Templates.Get(GameUiTemplate.TEMPLATE));
        ui.AddComponent<GameAudioController>();
        TutorialTemplate.Build(content.TutorialDatabase, ui.Transform);
        var store = EngineObject.Instantiate(Templates.Get(StoreUiTemplate.TEMPLATE), ui.Transform);
        store.GetComponent<StoreUIController>()!.animationConfig = content.StoreAnimationConfig;

        if (GameSetup.Options.EventsFile is not null || GameSetup.Options.Levels is not null) new GameObject("Run Recorder").AddComponent<Autoplay.RunRecorder>();
        if (GameSetup.Options.Autoplay) new GameObject("Autoplay").AddComponent<Autoplay.AutoplayBot>();
        if (GameSetup.Options.Monkey is not null) new GameObject("Monkey").AddComponent<Autoplay.Monkey>();
    }
}
