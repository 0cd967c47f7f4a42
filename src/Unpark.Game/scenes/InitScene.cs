using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Scenes;

/// <summary>
/// The first scene "Init": the screen manager with the loading screen, the main-thread queue, the
/// file store (with its deployment settings) and the start-up service, which loads "Game" when it
/// is done. The manager and the screens' root survive that load, so the game flow can hide the
/// loading screen once its scene has started.
/// </summary>
public static class InitScene
{
    public const string NAME = "Init";

    public static void Register()
    {
        GUIScreens.Register();
        SceneManager.Register(NAME, Build);
    }

    static void Build()
    {
        // The loading screen waits two seconds: time for workers to read and check the content
        // (the start-up service takes it) and to get the Game scene's sounds, pictures and code ready.
        GameScene.BeginLoadingContent();
        GamePreload.Start();

        // The manager comes first: the start-up service shows the loading screen in its Awake.
        GUIScreens.Create();

        new GameObject("DoOnMainThread").AddComponent<DoOnMainThread>();

        var fileStore = FileStoreSettings.Load(Content.GameContent.Folder);
        var loader = new GameObject("XLoader").AddComponent<XLoader>();
        loader.VCL = fileStore.passPhrase;
        loader.embedItems = fileStore.embedItems;

        var service = new GameObject("GameService").AddComponent<GameService>();
        service.fpsMonitorObject = FrameRateOverlay.Build(service.Transform);
    }
}
