using Unpark.Engine;

namespace Unpark.Game;

/// <summary>Registers every scene and template of the game with the engine.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal run starts with.</summary>
    public static string FirstScene => SceneManager.Exists("Game") ? "Game" : "showcase";

    public static void Register()
    {
        Scenes.Showcase.Register();
        Scenes.UiShowcase.Register();
    }
}
