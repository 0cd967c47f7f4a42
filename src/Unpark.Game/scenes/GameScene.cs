using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes;

/// <summary>The scene "Game": the board, the game flow and the services it starts with.</summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the scene takes its authored data from; tests put their own content here.</summary>
    internal static Func<GameContent> ContentSource = static () => GameContent.Shipped;

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var content = ContentSource();

        // The preferences come first: everything below reads them when it starts.
        var initialiser = new GameObject("Initialiser");
        new PrefsSettings(SettingsContent.Copy(content.PrefsSettings)).Init();
        initialiser.AddComponent<AdEventExecutor>();

        new GameObject("Main Camera").AddComponent<CameraController>();

        var game = new GameObject("Game Controller");
        game.AddComponent<LevelController>();
        game.AddComponent<UITouchHandler>();
        var controller = game.AddComponent<GameController>();
        controller.levelDatabase = content.LevelDatabase;
        controller.gameConfigurations = content.GameConfigurations;

        var ui = new GameObject("Game UI");
        ui.AddComponent<UIController>();
        ui.AddComponent<GameAudioController>();
    }
}
