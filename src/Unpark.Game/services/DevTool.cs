using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// Developer switches kept as integers in the key/value store. Every setter writes 1 or 0 and
/// saves the store at once, so a flag set before a crash is still set on the next start.
/// </summary>
public static class DevTool
{
    public const string DEBUG_MODE_KEY = "gm_debug_mode";
    public const string ENABLE_FPS_KEY = "gm_enable_fps";
    public const string UNLOCK_ALL_ITEMS_KEY = "gm_unlock_all_items";
    public const string SHOW_REPORTER_ON_START_KEY = "show_reporter_onstart";

    public static bool DebugMode
    {
        get => KeyValueStore.GetInt(DEBUG_MODE_KEY, 0) == 1;
        set => Write(DEBUG_MODE_KEY, value);
    }

    /// <summary>Shows the frame-rate monitor after start-up.</summary>
    public static bool EnableFPS
    {
        get => KeyValueStore.GetInt(ENABLE_FPS_KEY, 0) == 1;
        set => Write(ENABLE_FPS_KEY, value);
    }

    public static bool UnlockAllItems
    {
        get => KeyValueStore.GetInt(UNLOCK_ALL_ITEMS_KEY, 0) == 1;
        set => Write(UNLOCK_ALL_ITEMS_KEY, value);
    }

    /// <summary>Keeps the log on after start-up; any stored value above 0 counts.</summary>
    public static bool ShowReporterOnStart
    {
        get => KeyValueStore.GetInt(SHOW_REPORTER_ON_START_KEY, 0) > 0;
        set => Write(SHOW_REPORTER_ON_START_KEY, value);
    }

    /// <summary>Switches the engine's information and debug lines on or off for the whole process (warnings and errors are always written).</summary>
    public static void SetEnableLog(bool enable) => Log.Enabled = enable;

    static void Write(string key, bool value)
    {
        KeyValueStore.SetInt(key, value ? 1 : 0);
        KeyValueStore.Save();
    }
}
