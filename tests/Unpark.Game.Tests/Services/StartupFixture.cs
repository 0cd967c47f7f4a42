using Unpark.Engine;
using Unpark.Game.Scenes;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>
/// A headless run of the start-up scene with a stand-in "Game" scene that notes when it was
/// built. The platform is a <see cref="HeadlessPlatform"/> the test can take offline, and every
/// log line is kept. Frames are 1/50 s so that seconds count in whole frames.
/// </summary>
public sealed class StartupFixture : IDisposable
{
    public const double FrameDelta = 0.02;

    public readonly HeadlessHost Host;
    public readonly HeadlessPlatform Platform = new();
    public readonly MemoryLogSink Log = new();

    /// <summary>Game time at which "Game" was built, or null.</summary>
    public double? GameLoadedAt { get; private set; }

    public StartupFixture(Action? beforeStart = null, string? dataDir = null)
    {
        Host = new HeadlessHost(new HostOptions { FrameDelta = FrameDelta, DataDir = dataDir }, () =>
        {
            InitScene.Register();
            SceneManager.Register(GameService.GAME_SCENE, () => GameLoadedAt = Time.TimeAsDouble);
        });
        Engine.Platform.Current = Platform;
        Engine.Log.AddSink(Log);
        beforeStart?.Invoke();
    }

    /// <summary>Builds the start-up scene (its Awake work runs here).</summary>
    public StartupFixture Start()
    {
        Host.Load(InitScene.NAME);
        return this;
    }

    public bool GameLoaded => GameLoadedAt is not null;

    public GameService Service => Engine.EngineObject.FindObjectOfType<GameService>()!;

    public LoadingHandler Loading => Engine.EngineObject.FindObjectOfType<LoadingHandler>()!;

    /// <summary>Runs frames until "Game" was built; false when it was not within <paramref name="seconds"/>.</summary>
    public bool StepUntilGameLoaded(double seconds) => Host.StepUntil(() => GameLoaded, (int)Math.Ceiling(seconds / FrameDelta));

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Host.Dispose();
        Runtime.Reset();
    }
}
