using Unpark.Engine;

namespace Unpark.Game;

/// <summary>Registers every scene and template of the game with the engine and takes the run's options.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal run starts with: the start-up scene, which goes on to "Game".</summary>
    public static string FirstScene => SceneManager.Exists(Scenes.GameScene.NAME) ? Scenes.InitScene.NAME : Scenes.Dev.Showcase.NAME;

    /// <summary>The options of this run (<see cref="GameRunOptions.Play"/> until a host configures others).</summary>
    public static GameRunOptions Options { get; private set; } = GameRunOptions.Play;

    static GameSetup() => ProcessState.OnReset(static () => Options = GameRunOptions.Play);

    public static void Register()
    {
        Prefabs.ElementTemplates.Register();
        Scenes.InitScene.Register();
        Scenes.Dev.DevScenes.Register();
        Scenes.GameScene.Register();
    }

    /// <summary>Sets the options of this run; hosts call it before the first scene.</summary>
    public static void Configure(GameRunOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        // The monkey hears every error line from start-up on.
        if (options.Monkey is not null) Autoplay.MonkeyLog.Listen();
    }
}
