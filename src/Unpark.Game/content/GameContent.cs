using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Store;

namespace Unpark.Game.Content;

/// <summary>The authored data the game scene starts with.</summary>
public sealed class GameContent(LevelDatabase levelDatabase, GameConfigurations gameConfigurations, SettingsContainer prefsSettings, StoreDatabase storeDatabase)
{
    public const string LevelDatabaseFile = "levels/database.json";
    public const string GameConfigurationsFile = "game_configurations.json";
    public const string PrefsSettingsFile = "prefs_settings.json";
    public const string StoreDatabaseFile = "store_database.json";
    public const string StoreAnimationConfigFile = "store_animation_config.json";

    static GameContent? shipped;

    public LevelDatabase LevelDatabase { get; } = levelDatabase;
    public GameConfigurations GameConfigurations { get; } = gameConfigurations;
    /// <summary>The preference asset's settings; each game scene gets a fresh copy of the values.</summary>
    public SettingsContainer PrefsSettings { get; } = prefsSettings;
    /// <summary>The skin catalogue, its skins laid out for <see cref="LevelDatabase"/>'s types.</summary>
    public StoreDatabase StoreDatabase { get; } = storeDatabase;

    StoreAnimationConfig? storeAnimationConfig;

    /// <summary>How the store screen opens and closes; the shipped file's unless one is given.</summary>
    public StoreAnimationConfig StoreAnimationConfig
    {
        get => storeAnimationConfig ??= StoreContent.ReadAnimationConfig(Path.Combine(Folder, StoreAnimationConfigFile));
        init => storeAnimationConfig = value;
    }

    /// <summary>The content folder: "content" next to the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The shipped content, read once per process. A content error throws <see cref="ContentException"/>.</summary>
    public static GameContent Shipped => shipped ??= Load(Folder);

    /// <summary>Reads every asset under <paramref name="folder"/>.</summary>
    public static GameContent Load(string folder)
    {
        var levels = LevelContent.LoadDatabase(Path.Combine(folder, LevelDatabaseFile));
        return new(levels,
            SettingsContent.ReadGameConfigurations(Path.Combine(folder, GameConfigurationsFile)),
            SettingsContent.ReadPrefsSettings(Path.Combine(folder, PrefsSettingsFile)),
            StoreContent.ReadStoreDatabase(Path.Combine(folder, StoreDatabaseFile), levels))
        {
            StoreAnimationConfig = StoreContent.ReadAnimationConfig(Path.Combine(folder, StoreAnimationConfigFile)),
        };
    }
}
