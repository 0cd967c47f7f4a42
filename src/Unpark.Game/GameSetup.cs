using Unpark.Engine;

namespace Unpark.Game;

/// <summary>Registers every scene and template of the game with the engine.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal run starts with: the start-up scene, which goes on to "Game".</summary>
    public static string FirstScene => SceneManager.Exists(Scenes.GameScene.Name) ? Scenes.InitScene.Name : Scenes.Dev.Showcase.Name;

    public static void Register()
    {
        Prefabs.ElementTemplates.Register();
        Scenes.InitScene.Register();
        Scenes.Dev.DevScenes.Register();
        Scenes.GameScene.Register();
    }
}
