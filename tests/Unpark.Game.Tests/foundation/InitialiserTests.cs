/*
 * Checks what start-up leaves behind for a given list of modules: which services exist, what
 * values they begin with and which object carries them. InitialiserScene writes a preference file,
 * registers a scene with a lone Initialiser, loads it and steps one frame, after which a test
 * reads the static state of the services. Because that state and the module list are static, only
 * one such scene can be in use at a time. The last two tests run the whole game through
 * GameFixture instead, for the shipped list and for a scene reload.
 */
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Foundation;
using Unpark.Game.Scenes;
using Unpark.Game.Store;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Tests.Foundation;

/// <summary>
/// An initialiser alone in a scene, on a data folder whose preferences were stored earlier
/// (volume 0.3, vibration on, unlike the audio controller's own defaults).
/// </summary>
sealed class InitialiserScene : IDisposable
{
    public const string SCENE = "initialiser only";
    /// <summary>
    /// Static because the scene factory is a static lambda and can capture nothing. The constructor
    /// must set it before the scene loads, and each new scene overwrites it.
    /// </summary>
    static Func<ProjectInitSettings> settings = static () => new();

    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-init-").FullName;
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();

    public InitialiserScene(Func<ProjectInitSettings> moduleList, Action? beforeLoad = null)
    {
        Runtime.Reset();
        // Written before the host is created on this folder, so the stored values are in place
        // when the preference module loads them. They differ from the audio defaults of volume 1
        // and vibration off, so a test can tell which were used.
        File.WriteAllText(Path.Combine(dataDir, KeyValueStore.FileName),
            """{ "settings_Volume": { "float": 0.3 }, "settings_Vibration": { "string": "True" } }""");
        settings = moduleList;
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions { DataDir = dataDir }, static () =>
        {
            GameSetup.Register();
            SceneManager.Register(SCENE, static () =>
                new GameObject("Initialiser").AddComponent<Initialiser>().initSettings = settings());
        });
        // Runs between building the host and loading the scene, so a test can replace
        // Platform.Current before a module reads it.
        beforeLoad?.Invoke();
        Host.Load(SCENE);
        Host.Step();
    }

    /// <summary>The module list of <paramref name="json"/> (the array's entries), bound to the shipped assets.</summary>
    public static Func<ProjectInitSettings> FromJson(string json)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("unpark-init-content-").FullName, GameContent.INIT_MODULES_FILE);
        // With two dollar signs only doubled braces are filled in, so the single ones stay plain
        // JSON.
        File.WriteAllText(file, $$"""{ "initModules": [ {{json}} ] }""");
        var list = InitContent.ReadInitModules(file);
        // The list is parsed at once, but the modules are created only when the scene is built,
        // after GameSetup.Register has run.
        return () => list.Create(GameContent.Shipped);
    }

    public int LinesWith(string text) => Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Host.Dispose();
        // Deleted after the host is disposed. A file still in use leaves the folder behind instead
        // of failing the test.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}

public class InitialiserTests
{
    const string Prefs = """{ "module": "PrefsInitModule" }""";
    const string Audio = """{ "module": "AudioControllerInitModule", "playRandomMusic": false }""";

    /// <summary>
    /// Each row gives the modules, whether a preference store is active at the end, and the volume
    /// and vibration audio reports. The second row matters most: its store is active and the volume
    /// is still 1, because audio had started before it.
    /// </summary>
    public static TheoryData<string, bool, float, bool> Orders => new()
    {
        // The store is loaded first: audio starts with the stored values.
        { $"{Prefs}, {Audio}", true, 0.3f, true },
        // Audio first starts on its own defaults; the list order is not corrected.
        { $"{Audio}, {Prefs}", true, 1f, false },
        { Audio, false, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_list_order_decides_what_the_audio_controller_starts_with(string modules, bool prefsLoaded, float volume, bool vibration)
    {
        using var scene = new InitialiserScene(InitialiserScene.FromJson(modules));

        Assert.Equal(prefsLoaded, PrefsSettings.Active is not null);
        Assert.Equal(volume, AudioController.GetVolume());
        Assert.Equal(vibration, AudioController.IsVibrationEnabled());
        Assert.True(Initialiser.IsInititalized);
        Assert.True(Initialiser.IsStartInitialized);
    }

    [Fact]
    public void An_empty_list_starts_nothing()
    {
        using var scene = new InitialiserScene(static () => new ProjectInitSettings());

        Assert.Null(PrefsSettings.Active);
        Assert.Null(AudioController.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<AdEventExecutor>());
        // -1 is the value found when no frame rate module has run.
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.True(Initialiser.IsStartInitialized);
        // Holds with an empty list, so no module is needed for it.
        Assert.Equal(Platform.NeverSleep, Platform.SleepTimeout);
    }

    /// <summary>
    /// The refresh rate of 90 matches neither fixed rate, so the result shows its source: 60 or 30
    /// from the setting, 90 from the display.
    /// </summary>
    public static TheoryData<bool, AllowedFrameRates, int, int> FrameRates => new()
    {
        { false, AllowedFrameRates.Rate60, 90, 60 },
        { false, AllowedFrameRates.Rate30, 90, 30 },
        { true, AllowedFrameRates.Rate60, 90, 90 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void The_frame_rate_module_sets_the_fixed_rate_or_the_displays(bool automatic, AllowedFrameRates rate, int refreshRate, int expected)
    {
        using var scene = new InitialiserScene(() => new ProjectInitSettings
        {
            initModules = [new FrameRateInitModule { setFrameRateAutomatically = automatic, defaultFrameRate = rate }],
        }, () => Platform.Current = new HeadlessPlatform { RefreshRate = refreshRate });

        Assert.Equal(expected, Application.TargetFrameRate);
    }

    /// <summary>
    /// Counts calls instead of noting one, so an object started twice would show as 2.
    /// </summary>
    sealed class Counted : IInitialized
    {
        public int calls;
        public void Init() => calls++;
    }

    /// <summary>
    /// Leaves out IInitialized on purpose, to trigger the error that names the type.
    /// </summary>
    sealed class PlainAsset;

    [Fact]
    public void Empty_entries_and_assets_without_a_start_up_call_are_logged_and_skipped()
    {
        var first = new Counted();
        var last = new Counted();
        using var scene = new InitialiserScene(() => new ProjectInitSettings
        {
            initModules =
            [
                new DataAssetInitModule { initObjects = [first, null, new PlainAsset(), last] },
                new TemplateInitModule { templates = [null, Templates.Get(Prefabs.FloatingMessageTemplate.TEMPLATE)] },
            ],
        });

        Assert.Equal(1, first.calls);
        Assert.Equal(1, last.calls);
        var errors = scene.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // One error each for the null object, the PlainAsset and the null template. The entries
        // behind them still start, as last.calls and the floating message show.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("[Initialiser]: ", e));
        Assert.Contains("[Initialiser]: Object PlainAsset should implement IInitialized interface!", errors);
        // Inactive objects are included so that a message not on display is found too. Exactly one
        // shows that the null template produced nothing.
        var made = Assert.Single(EngineObject.FindObjectsOfType<FloatingMessage>(includeInactive: true));
        Assert.Same(Initialiser.InitialiserObject!.Transform, made.Transform.Parent);
    }

    [Fact]
    public void The_shipped_list_brings_up_every_service_before_the_game_starts()
    {
        using var game = new GameFixture();
        var carrier = Initialiser.InitialiserObject!;

        Assert.True(Initialiser.IsInititalized && Initialiser.IsStartInitialized);
        Assert.NotNull(PrefsSettings.Active);
        Assert.Same(carrier, AudioController.Instance!.AudioSources[0].GameObject);
        Assert.NotNull(carrier.GetComponent<AdEventExecutor>());
        Assert.Equal(60, Application.TargetFrameRate);
        var message = Assert.Single(EngineObject.FindObjectsOfType<FloatingMessage>(includeInactive: true));
        Assert.Same(carrier.Transform, message.Transform.Parent);
        Assert.Same(Initialiser.SystemCanvas!.GameObject.Transform.Parent, carrier.Transform);
        Assert.Contains(game.Log.Lines, l => l.Message == "[Store Database]: Initialized!");
        // The routines of the framework live on the start-up object rather than on one of their own.
        TweenRunner.StartRoutine(Idle());
        // The routine started above is what needs a host; the component is then found by its type
        // name among the carrier's behaviours.
        var behaviours = new List<Behaviour>();
        carrier.GetComponents(behaviours);
        Assert.Contains(behaviours, b => b.GetType().Name == "RoutineHost");
        // The order is part of the check: the preferences must come before the audio controller,
        // or audio would start on its own defaults.
        Assert.Equal(
            ["Prefs Settings", "Tween", "Audio Controller", "Ads Manager", "Frame Rate Manager", "Floating Message", "Store Database"],
            GameContent.Shipped.CreateInitSettings().initModules.Select(m => m.moduleName));

        // One yield is enough, since the routine only has to be started.
        static IEnumerator<object?> Idle() { yield return null; }
    }

    [Fact]
    public void A_reloaded_game_scene_keeps_the_first_initialiser_and_its_services()
    {
        using var game = new GameFixture();
        var carrier = Initialiser.InitialiserObject!;
        var prefs = PrefsSettings.Active;
        var audio = AudioController.Instance;

        // Loading the scene again creates a second Initialiser; the three frames give it time to
        // find the first, log the message once and be removed.
        SceneManager.LoadScene(GameScene.NAME);
        game.Step(3);

        Assert.Equal(1, game.Log.Lines.Count(l => l.Message == Initialiser.ALREADY_INITIALIZED));
        Assert.Single(EngineObject.FindObjectsOfType<Initialiser>());
        Assert.Same(carrier, Initialiser.InitialiserObject);
        Assert.True(carrier != null);
        Assert.Same(prefs, PrefsSettings.Active);
        Assert.Same(audio, AudioController.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AdEventExecutor>());
        // Removing the second one cleared the flag: the next one starts the services again.
        Assert.False(Initialiser.IsInititalized);
        // Play has to start from the reloaded scene even with the flag cleared.
        game.StartPlay();
    }
}
