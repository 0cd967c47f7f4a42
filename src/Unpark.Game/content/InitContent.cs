/*
 * Turns the authored start-up list into factories and runs them again for each scene that asks.
 * ReadInitModules parses the file and hands each entry to ReadModule, which checks its settings at
 * once and returns a delegate holding only plain values. InitModuleList keeps those delegates in
 * file order, and Create calls them with a GameContent to get the modules. So a bad setting fails
 * while the content is read, whereas templates, ad settings and copies of the preferences are
 * resolved at each Create.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;

namespace Unpark.Game.Content;

/// <summary>
/// The game scene's start-up module list as read from its file. Each scene start makes fresh
/// modules from it (<see cref="Create"/>), bound to that scene's content.
/// </summary>
public sealed class InitModuleList(IReadOnlyList<Func<GameContent, InitModule>> modules)
{
    public int Count => modules.Count;

    /// <summary>
    /// The factories run here, in list order, which becomes the order of initModules. Nothing is
    /// cached between calls, so two scenes never share a module object; they can still share the
    /// assets that a module points to.
    /// </summary>
    public ProjectInitSettings Create(GameContent content)
    {
        var list = new InitModule[modules.Count];
        for (int i = 0; i < list.Length; i++) list[i] = modules[i](content);
        return new ProjectInitSettings { initModules = list };
    }
}

/// <summary>
/// Reads the start-up module list: "initModules" is an array of modules in the order they run,
/// each naming its kind in "module" ("PrefsInitModule", "AudioControllerInitModule", …) with its
/// settings beside it; a setting left out keeps the kind's default. Data assets are named by
/// their content file ("prefs_settings.json", "store_database.json", …), the sounds made in code
/// by "sound_bank", templates by their registered name (looked up when the scene starts).
/// </summary>
public static class InitContent
{
    /// <summary>
    /// Serves both as the default and as the one accepted value of "audioSettings"; it names sounds
    /// built in code, so no content file is looked for.
    /// </summary>
    public const string SOUND_BANK = "sound_bank";

    /// <summary>Largest capacity a tween list may be given (the lists are made at start-up).</summary>
    public const int MAX_TWEEN_CAPACITY = 100_000;

    /// <summary>
    /// Used only for the error text about an unknown module. The switch in ReadModule decides what
    /// is accepted, so a new kind must be added in both places. As the names come from nameof,
    /// renaming a module class also changes the word the file must use.
    /// </summary>
    static readonly string[] kinds =
    [
        nameof(PrefsInitModule), nameof(AudioControllerInitModule), nameof(AdsManagerInitModule), nameof(TweenInitModule),
        nameof(FrameRateInitModule), nameof(FloatingMessageInitModule), nameof(TemplateInitModule), nameof(DataAssetInitModule),
    ];

    /// <summary>
    /// The names that "initObjects" may hold. Each needs its own arm in DataAsset: a name listed
    /// here without one would pass the check and then become a null entry.
    /// </summary>
    static readonly string[] dataAssets =
    [
        GameContent.PREFS_SETTINGS_FILE, GameContent.STORE_DATABASE_FILE, GameContent.LEVEL_DATABASE_FILE, GameContent.GAME_CONFIGURATIONS_FILE,
    ];

    public static InitModuleList ReadInitModules(string file)
    {
        // Errors show the bare file name, while the full path is used for reading.
        var root = JsonFields.Parse(file, Path.GetFileName(file), out var doc);
        // The factories outlive the document, so ReadModule must copy every value out of the JSON
        // before this block ends; an element read after disposal throws.
        using (doc)
        {
            var entries = root.Objects("initModules");
            var modules = new List<Func<GameContent, InitModule>>(entries.Count);
            foreach (var entry in entries) modules.Add(ReadModule(entry));
            return new InitModuleList(modules);
        }
    }

    /// <summary>
    /// Reads the fields now and defers the construction. Keep reads of e outside the lambdas, since
    /// they run after the document is gone.
    /// </summary>
    static Func<GameContent, InitModule> ReadModule(JsonFields e)
    {
        string kind = e.String("module");
        // An absent or null name stays null here and leaves the module with the name its class
        // gives it.
        string? name = e.Has("moduleName") ? e.String("moduleName") : null;
        Func<GameContent, InitModule> make;
        switch (kind)
        {
            case nameof(PrefsInitModule):
                {
                    string asset = e.String("prefsSettings", GameContent.PREFS_SETTINGS_FILE);
                    if (asset != GameContent.PREFS_SETTINGS_FILE) throw e.Error($"prefsSettings: \"{asset}\" is not a preference settings asset (only \"{GameContent.PREFS_SETTINGS_FILE}\" is)");
                    // The settings are copied on each call, so values changed in one scene don't
                    // reach the shared content or the next scene.
                    make = static c => new PrefsInitModule { prefsSettings = new PrefsSettings(SettingsContent.Copy(c.PrefsSettings)) };
                    break;
                }
            case nameof(AudioControllerInitModule):
                {
                    string asset = e.String("audioSettings", SOUND_BANK);
                    if (asset != SOUND_BANK) throw e.Error($"audioSettings: \"{asset}\" is not an audio settings asset (only \"{SOUND_BANK}\" is)");
                    bool music = e.Bool("playRandomMusic", true);
                    make = _ => new AudioControllerInitModule { audioSettings = SoundBank.CreateSettings(), playRandomMusic = music };
                    break;
                }
            case nameof(AdsManagerInitModule):
                {
                    string? canvas = e.Has("dummyCanvasTemplate") ? e.String("dummyCanvasTemplate") : null;
                    string? consent = e.Has("consentPanelTemplate") ? e.String("consentPanelTemplate") : null;
                    bool load = e.Bool("loadAdOnStart", true);
                    // The run's options may put every ad type on one module; the settings asset stays as authored.
                    make = _ => new AdsManagerInitModule
                    {
                        settings = GameSetup.Options.AdsSettings(Scenes.GameScene.adsSettingsSource()),
                        dummyCanvasTemplate = TemplateNamed(canvas),
                        consentPanelTemplate = TemplateNamed(consent),
                        loadAdOnStart = load,
                    };
                    break;
                }
            case nameof(TweenInitModule):
                {
                    // The three capacities are read and range-checked separately, each with its
                    // own default from TweenRunner.
                    int frame = Capacity(e, "tweensUpdateCount", TweenRunner.DefaultFrameCapacity);
                    int fixedStep = Capacity(e, "tweensFixedUpdateCount", TweenRunner.DefaultFixedCapacity);
                    int late = Capacity(e, "tweensLateUpdateCount", TweenRunner.DefaultLateCapacity);
                    bool logs = e.Bool("enableSystemLogs", false);
                    make = _ => new TweenInitModule { tweensUpdateCount = frame, tweensFixedUpdateCount = fixedStep, tweensLateUpdateCount = late, enableSystemLogs = logs };
                    break;
                }
            case nameof(FrameRateInitModule):
                {
                    bool automatic = e.Bool("setFrameRateAutomatically", false);
                    var rate = e.Has("defaultFrameRate") ? e.Enum<AllowedFrameRates>("defaultFrameRate") : AllowedFrameRates.Rate60;
                    var batterySave = e.Has("batterySaveFrameRate") ? e.Enum<AllowedFrameRates>("batterySaveFrameRate") : AllowedFrameRates.Rate30;
                    make = _ => new FrameRateInitModule { setFrameRateAutomatically = automatic, defaultFrameRate = rate, batterySaveFrameRate = batterySave };
                    break;
                }
            case nameof(FloatingMessageInitModule):
                {
                    string? canvas = e.Has("canvas") ? e.String("canvas") : null;
                    make = _ => new FloatingMessageInitModule { canvas = TemplateNamed(canvas) };
                    break;
                }
            case nameof(TemplateInitModule):
                {
                    var names = e.Has("templates") ? e.Strings("templates") : [];
                    // ConvertAll keeps positions: an empty or unregistered name becomes a null
                    // entry, so the array is as long as the authored list.
                    make = _ => new TemplateInitModule { templates = names.ConvertAll(TemplateNamed).ToArray() };
                    break;
                }
            case nameof(DataAssetInitModule):
                {
                    var names = e.Has("initObjects") ? e.Strings("initObjects") : [];
                    // Unknown names fail while reading, with both positions in the message, such
                    // as "initModules[2]: initObjects[1]: no data asset named …". An empty name is
                    // let through and becomes a null entry.
                    for (int i = 0; i < names.Count; i++)
                        if (names[i].Length > 0 && Array.IndexOf(dataAssets, names[i]) < 0)
                            throw e.Error($"initObjects[{i}]: no data asset named \"{names[i]}\"; known: {string.Join(", ", dataAssets)}");
                    make = c => new DataAssetInitModule { initObjects = names.ConvertAll(n => DataAsset(c, n)).ToArray() };
                    break;
                }
            default:
                throw e.Error($"unknown module \"{kind}\"; known: {string.Join(", ", kinds)}");
        }
        // A given name is set after construction, over whatever the module set for itself. The
        // wrapper works for every kind, so the cases above needn't handle names.
        if (name is null) return make;
        return c =>
        {
            var module = make(c);
            module.moduleName = name;
            return module;
        };
    }

    /// <summary>
    /// Accepts 0 to MAX_TWEEN_CAPACITY inclusive: 100000 passes, 100001 throws. The fallback goes
    /// through the same checks as an authored value.
    /// </summary>
    static int Capacity(JsonFields e, string field, int fallback)
    {
        int n = e.Int(field, fallback);
        if (n < 0) throw e.Error($"{field} must not be negative");
        return n <= MAX_TWEEN_CAPACITY ? n : throw e.Error($"{field} {n} is more than the {MAX_TWEEN_CAPACITY} tweens a list is made for");
    }

    // An empty name is an empty entry (the module says so when it runs).
    static Template? TemplateNamed(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Templates.TryGet(name, out var template)) return template;
        // Logged rather than thrown, so a missing template leaves a null and the remaining modules
        // are still made.
        Log.Error($"[Initialiser]: no template named \"{name}\" is registered");
        return null;
    }

    /// <summary>
    /// Preferences are wrapped in a new copy on each call, so this object is not the one a
    /// PrefsInitModule in the same list receives. The other assets are the content's own instances,
    /// shared by each scene using that content. With the names checked in ReadModule, the last arm
    /// is reached by an empty name.
    /// </summary>
    static object? DataAsset(GameContent c, string name) => name switch
    {
        GameContent.PREFS_SETTINGS_FILE => new PrefsSettings(SettingsContent.Copy(c.PrefsSettings)),
        GameContent.STORE_DATABASE_FILE => c.StoreDatabase,
        GameContent.LEVEL_DATABASE_FILE => c.LevelDatabase,
        GameContent.GAME_CONFIGURATIONS_FILE => c.GameConfigurations,
        _ => null,
    };
}
