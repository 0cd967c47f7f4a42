using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Store;

namespace Unpark.Game.Content;

/// <summary>The authored data the game scene starts with.</summary>
/// <param name="initModules">The start-up module list; by default the shipped one.</param>
public sealed class GameContent(LevelDatabase levelDatabase, GameConfigurations gameConfigurations, SettingsContainer prefsSettings, StoreDatabase storeDatabase,
    InitModuleList? initModules = null, TutorialDatabase? tutorialDatabase = null)
{
    public const string LEVEL_DATABASE_FILE = "levels/database.json";
    public const string GAME_CONFIGURATIONS_FILE = "game_configurations.json";
    public const string PREFS_SETTINGS_FILE = "prefs_settings.json";
    public const string STORE_DATABASE_FILE = "store_database.json";
    public const string STORE_ANIMATION_CONFIG_FILE = "store_animation_config.json";
    public const string INIT_MODULES_FILE = "init_modules.json";
    public const string TUTORIAL_DATABASE_FILE = "tutorial_database.json";

    static readonly object shippedGate = new();
    static GameContent? shipped;
    static InitModuleList? shippedInitModules;

    public LevelDatabase LevelDatabase { get; } = levelDatabase;
    public GameConfigurations GameConfigurations { get; } = gameConfigurations;
    /// <summary>The preference asset's settings; each game scene gets a fresh copy of the values.</summary>
    public SettingsContainer PrefsSettings { get; } = prefsSettings;
    /// <summary>The skin catalogue, its skins laid out for <see cref="LevelDatabase"/>'s types.</summary>
    public StoreDatabase StoreDatabase { get; } = storeDatabase;
    public InitModuleList InitModules { get; } = initModules ?? ShippedInitModules;
    /// <summary>The tutorial scripts of <see cref="LevelDatabase"/>'s levels (none when not given).</summary>
    public TutorialDatabase TutorialDatabase { get; } = tutorialDatabase ?? new TutorialDatabase();

    /// <summary>Fresh start-up modules for one game scene, bound to these assets.</summary>
    public ProjectInitSettings CreateInitSettings() => InitModules.Create(this);

    StoreAnimationConfig? storeAnimationConfig;

    /// <summary>How the store screen opens and closes; the shipped file's unless one is given.</summary>
    public StoreAnimationConfig StoreAnimationConfig
    {
        get => storeAnimationConfig ??= StoreContent.ReadAnimationConfig(Path.Combine(Folder, STORE_ANIMATION_CONFIG_FILE));
        init => storeAnimationConfig = value;
    }

    /// <summary>The content folder: "content" next to the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The shipped content, read once per process (a worker may read it ahead of the scene that
    /// needs it; the other thread waits). A content error throws <see cref="ContentException"/>.
    /// </summary>
    public static GameContent Shipped
    {
        get
        {
            if (Volatile.Read(ref shipped) is { } content) return content;
            lock (shippedGate) return shipped ??= Load(Folder);
        }
    }

    static InitModuleList ShippedInitModules => shippedInitModules ??= InitContent.ReadInitModules(Path.Combine(Folder, INIT_MODULES_FILE));

    /// <summary>
    /// Reads and checks every asset under <paramref name="folder"/> (the level checks included, see
    /// <see cref="LevelContent.CheckLevel"/>); a folder without tutorial scripts has no tutorial.
    /// </summary>
    public static GameContent Load(string folder)
    {
        var levels = LevelContent.LoadDatabase(Path.Combine(folder, LEVEL_DATABASE_FILE));
        var prefs = SettingsContent.ReadPrefsSettings(Path.Combine(folder, PREFS_SETTINGS_FILE));
        SettingsContent.CheckDefaults(prefs, levels, PREFS_SETTINGS_FILE);
        return new(levels,
            SettingsContent.ReadGameConfigurations(Path.Combine(folder, GAME_CONFIGURATIONS_FILE)),
            prefs,
            StoreContent.ReadStoreDatabase(Path.Combine(folder, STORE_DATABASE_FILE), levels),
            InitContent.ReadInitModules(Path.Combine(folder, INIT_MODULES_FILE)),
            File.Exists(Path.Combine(folder, TUTORIAL_DATABASE_FILE))
                ? TutorialContent.ReadTutorialDatabase(Path.Combine(folder, TUTORIAL_DATABASE_FILE), levels)
                : new TutorialDatabase())
        {
            StoreAnimationConfig = StoreContent.ReadAnimationConfig(Path.Combine(folder, STORE_ANIMATION_CONFIG_FILE)),
        };
    }
}
