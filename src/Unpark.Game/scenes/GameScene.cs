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
    public const string Name = "Game";

    /// <summary>Where the scene takes its authored data from; tests put their own content here.</summary>
    internal static Func<GameContent> ContentSource = static () => GameContent.Shipped;

    public static void Register()
    {
        Prefabs.LotTemplate.Register();
        GameUiTemplate.Register();
        StoreUiTemplate.Register();
        SceneManager.Register(Name, Build);
    }

    static void Build()
    {
        var content = ContentSource();

        // The preferences come first: everything below reads them when it starts.
        var initialiser = new GameObject("Initialiser");
        new PrefsSettings(SettingsContent.Copy(content.PrefsSettings)).Init();
        new AudioControllerInitModule { audioSettings = SoundBank.CreateSettings() }.CreateComponent(initialiser);
        initialiser.AddComponent<AdEventExecutor>();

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
        UITouchHandler.Create(game.Transform);
        var controller = game.AddComponent<GameController>();
        controller.levelDatabase = content.LevelDatabase;
        controller.gameConfigurations = content.GameConfigurations;

        var ui = EngineObject.Instantiate(Templates.Get(GameUiTemplate.TEMPLATE));
        ui.AddComponent<GameAudioController>();
        var store = EngineObject.Instantiate(Templates.Get(StoreUiTemplate.TEMPLATE), ui.Transform);
        store.GetComponent<StoreUIController>()!.animationConfig = content.StoreAnimationConfig;

        if (GameSetup.Options.EventsFile is not null || GameSetup.Options.Levels is not null) new GameObject("Run Recorder").AddComponent<Autoplay.RunRecorder>();
        if (GameSetup.Options.Autoplay) new GameObject("Autoplay").AddComponent<Autoplay.AutoplayBot>();
    }
}
