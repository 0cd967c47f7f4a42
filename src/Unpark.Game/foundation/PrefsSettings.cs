using System.Globalization;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>The preference keys; each is stored under "settings_" + its name.</summary>
public enum Key
{
    Vibration = 0,
    Volume = 1,
    CurrentLevelID = 2,
    ActualLevelID = 3,
    CarSkinID = 4,
    EnvironmentSkinID = 5,
    CoinsCountID = 6,
    KeysCountID = 7,
    LastKeyPickedLevelID = 8,
}

/// <summary>Value types of preference keys.</summary>
public enum FieldType
{
    Bool = 0,
    Float = 1,
    Int = 2,
    Long = 3,
    String = 4,
    DateTime = 5,
    Double = 6,
}

/// <summary>Which typed array holds a key's value, and where.</summary>
public sealed class SettingInfo(Key key, FieldType fieldType, int index)
{
    public readonly Key key = key;
    public readonly FieldType fieldType = fieldType;
    /// <summary>Position of the key's record in the array of its type.</summary>
    public readonly int index = index;
}

/// <summary>A key's authored default and its current value.</summary>
public abstract class GenericSetting<T>(T defaultValue)
{
    public readonly T defaultValue = defaultValue;
    public T value = defaultValue;
}

public sealed class BoolSetting(bool defaultValue) : GenericSetting<bool>(defaultValue);
public sealed class FloatSetting(float defaultValue) : GenericSetting<float>(defaultValue);
public sealed class IntSetting(int defaultValue) : GenericSetting<int>(defaultValue);
public sealed class LongSetting(long defaultValue) : GenericSetting<long>(defaultValue);
public sealed class StringSetting(string defaultValue) : GenericSetting<string>(defaultValue);
/// <summary>A date and time held as its text.</summary>
public sealed class DateTimeSetting(string defaultValue) : GenericSetting<string>(defaultValue);
public sealed class DoubleSetting(double defaultValue) : GenericSetting<double>(defaultValue);

/// <summary>
/// The authored settings: entry i of <see cref="settingInfos"/> describes the key of value i,
/// and its index points into the array of its type.
/// </summary>
public sealed class SettingsContainer
{
    public SettingInfo[] settingInfos = [];
    public BoolSetting[] boolSettings = [];
    public FloatSetting[] floatSettings = [];
    public IntSetting[] intSettings = [];
    public LongSetting[] longSettings = [];
    public StringSetting[] stringSettings = [];
    public DateTimeSetting[] dateTimeSettings = [];
    public DoubleSetting[] doubleSettings = [];
}

/// <summary>
/// Typed preferences over the key/value store. Every value lives in memory: reads never touch the
/// store, writes update memory and the store at once. Reading or writing a key with the accessor of
/// another type throws "Incorrect settings type" and changes nothing.
/// </summary>
public sealed class PrefsSettings(SettingsContainer settings)
{
    public const string PREFS_PREFIX = "settings_";
    public const string INCORRECT_TYPE_ERROR_MESSAGE = "Incorrect settings type";

    static readonly string[] storeKeys = BuildStoreKeys();
    static PrefsSettings? prefsSettings;

    static PrefsSettings() => ProcessState.OnReset(Reset);

    public readonly SettingsContainer settings = settings;

    /// <summary>The active instance (set by <see cref="Init"/>).</summary>
    public static PrefsSettings? Active => prefsSettings;

    /// <summary>Makes this the active instance and loads every key.</summary>
    public void Init()
    {
        prefsSettings = this;
        Load();
    }

    /// <summary>
    /// Fills every key's value from the store, or from its default when the store lacks it. A stored
    /// value of another type than the key's (or text that does not parse as it) gives the default
    /// with a warning, and is kept aside with the store's file (<see cref="KeyValueStore.KeepAside"/>).
    /// </summary>
    public static void Load()
    {
        var s = Instance.settings;
        for (int k = 0; k < storeKeys.Length; k++)
        {
            var info = s.settingInfos[k];
            string storeKey = storeKeys[k];
            switch (info.fieldType)
            {
                case FieldType.Bool:
                    {
                        var r = s.boolSettings[info.index];
                        r.value = r.defaultValue;
                        if (Stored(info, KeyValueStore.StringType, r.defaultValue) && !bool.TryParse(KeyValueStore.GetString(storeKey), out r.value))
                            Unreadable(info, r.value = r.defaultValue);
                        break;
                    }
                case FieldType.Float:
                    {
                        var r = s.floatSettings[info.index];
                        r.value = Stored(info, KeyValueStore.FloatType, r.defaultValue) ? KeyValueStore.GetFloat(storeKey, r.defaultValue) : r.defaultValue;
                        break;
                    }
                case FieldType.Int:
                    {
                        var r = s.intSettings[info.index];
                        r.value = Stored(info, KeyValueStore.IntType, r.defaultValue) ? KeyValueStore.GetInt(storeKey, r.defaultValue) : r.defaultValue;
                        break;
                    }
                case FieldType.Long:
                    {
                        var r = s.longSettings[info.index];
                        r.value = r.defaultValue;
                        if (Stored(info, KeyValueStore.StringType, r.defaultValue)
                            && !long.TryParse(KeyValueStore.GetString(storeKey), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out r.value))
                            Unreadable(info, r.value = r.defaultValue);
                        break;
                    }
                case FieldType.String:
                    {
                        var r = s.stringSettings[info.index];
                        r.value = Stored(info, KeyValueStore.StringType, r.defaultValue) ? KeyValueStore.GetString(storeKey, r.defaultValue) : r.defaultValue;
                        break;
                    }
                case FieldType.DateTime:
                    {
                        var r = s.dateTimeSettings[info.index];
                        r.value = Stored(info, KeyValueStore.StringType, r.defaultValue) ? KeyValueStore.GetString(storeKey, r.defaultValue) : r.defaultValue;
                        break;
                    }
                case FieldType.Double:
                    {
                        var r = s.doubleSettings[info.index];
                        r.value = r.defaultValue;
                        if (Stored(info, KeyValueStore.StringType, r.defaultValue)
                            && !double.TryParse(KeyValueStore.GetString(storeKey), NumberStyles.Float, CultureInfo.InvariantCulture, out r.value))
                            Unreadable(info, r.value = r.defaultValue);
                        break;
                    }
            }
        }
    }

    /// <summary>Writes every key's value to the store.</summary>
    public static void Save()
    {
        var s = Instance.settings;
        for (int k = 0; k < storeKeys.Length; k++)
        {
            var info = s.settingInfos[k];
            switch (info.fieldType)
            {
                case FieldType.Bool: SetBool(info.key, s.boolSettings[info.index].value); break;
                case FieldType.Float: SetFloat(info.key, s.floatSettings[info.index].value); break;
                case FieldType.Int: SetInt(info.key, s.intSettings[info.index].value); break;
                case FieldType.Long: SetLong(info.key, s.longSettings[info.index].value); break;
                case FieldType.String: SetString(info.key, s.stringSettings[info.index].value); break;
                case FieldType.DateTime: SetDateTime(info.key, s.dateTimeSettings[info.index].value); break;
                case FieldType.Double: SetDouble(info.key, s.doubleSettings[info.index].value); break;
            }
        }
    }

    public static SettingInfo GetSettingInfo(Key key) => Instance.settings.settingInfos[(int)key];

    public static bool GetBool(Key key) => Instance.settings.boolSettings[Index(key, FieldType.Bool)].value;
    public static float GetFloat(Key key) => Instance.settings.floatSettings[Index(key, FieldType.Float)].value;
    public static int GetInt(Key key) => Instance.settings.intSettings[Index(key, FieldType.Int)].value;
    public static long GetLong(Key key) => Instance.settings.longSettings[Index(key, FieldType.Long)].value;
    public static string GetString(Key key) => Instance.settings.stringSettings[Index(key, FieldType.String)].value;
    public static double GetDouble(Key key) => Instance.settings.doubleSettings[Index(key, FieldType.Double)].value;

    /// <summary>The held text parsed as a date and time; text that does not parse gives <see cref="DateTime.MinValue"/> and a log line.</summary>
    public static DateTime GetDateTime(Key key)
    {
        var text = Instance.settings.dateTimeSettings[Index(key, FieldType.DateTime)].value;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var result)) return result;
        Log.Warning($"PrefsSettings: \"{text}\" under {key} is not a date and time");
        return DateTime.MinValue;
    }

    public static void SetBool(Key key, bool value)
    {
        Instance.settings.boolSettings[Index(key, FieldType.Bool)].value = value;
        KeyValueStore.SetString(storeKeys[(int)key], value ? "True" : "False");
    }

    public static void SetFloat(Key key, float value)
    {
        Instance.settings.floatSettings[Index(key, FieldType.Float)].value = value;
        KeyValueStore.SetFloat(storeKeys[(int)key], value);
    }

    public static void SetInt(Key key, int value)
    {
        Instance.settings.intSettings[Index(key, FieldType.Int)].value = value;
        KeyValueStore.SetInt(storeKeys[(int)key], value);
    }

    public static void SetLong(Key key, long value)
    {
        Instance.settings.longSettings[Index(key, FieldType.Long)].value = value;
        KeyValueStore.SetString(storeKeys[(int)key], value.ToString(CultureInfo.InvariantCulture));
    }

    public static void SetString(Key key, string value)
    {
        Instance.settings.stringSettings[Index(key, FieldType.String)].value = value;
        KeyValueStore.SetString(storeKeys[(int)key], value);
    }

    public static void SetDouble(Key key, double value)
    {
        Instance.settings.doubleSettings[Index(key, FieldType.Double)].value = value;
        KeyValueStore.SetString(storeKeys[(int)key], value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Holds and stores <paramref name="text"/> unchanged.</summary>
    public static void SetDateTime(Key key, string text)
    {
        Instance.settings.dateTimeSettings[Index(key, FieldType.DateTime)].value = text;
        KeyValueStore.SetString(storeKeys[(int)key], text);
    }

    /// <summary>Holds and stores the date and time as its text.</summary>
    public static void SetDateTime(Key key, DateTime value) => SetDateTime(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Whether the store holds an entry for <paramref name="key"/>.</summary>
    public static bool HasKey(Key key) => KeyValueStore.HasKey(storeKeys[(int)key]);

    /// <summary>Deletes the store's entry; the value in memory stays until the next <see cref="Load"/>.</summary>
    public static void RemoveKey(Key key) => KeyValueStore.DeleteKey(storeKeys[(int)key]);

    /// <summary>The store key of <paramref name="key"/>: "settings_" + its name.</summary>
    public static string StoreKey(Key key) => storeKeys[(int)key];

    static PrefsSettings Instance =>
        prefsSettings ?? throw new InvalidOperationException("PrefsSettings: no settings asset has been initialised");

    static int Index(Key key, FieldType type)
    {
        var info = Instance.settings.settingInfos[(int)key];
        if (info.fieldType != type) throw new InvalidOperationException(INCORRECT_TYPE_ERROR_MESSAGE);
        return info.index;
    }

    /// <summary>Whether the store holds a value for <paramref name="info"/>'s key of type <paramref name="type"/>; one of another type is set aside.</summary>
    static bool Stored<T>(SettingInfo info, string type, T fallback)
    {
        var stored = KeyValueStore.TypeOf(storeKeys[(int)info.key]);
        if (stored is null || stored == type) return stored is not null;
        SetAside(info, $"{Article(stored)} {stored}, not {Article(type)} {type}", fallback);
        return false;
    }

    static void Unreadable<T>(SettingInfo info, T fallback) =>
        SetAside(info, $"\"{KeyValueStore.GetString(storeKeys[(int)info.key])}\", not a {info.fieldType}", fallback);

    // Not read as 0 and overwritten later: the value stays in the copy of the file for whoever wants it back.
    static void SetAside<T>(SettingInfo info, string what, T fallback)
    {
        bool kept = KeyValueStore.KeepAside(storeKeys[(int)info.key]);
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"stored progress: {info.key} is stored as {what}; using {fallback}, {(kept ? $"the store's file is kept as {KeyValueStore.FileName}{KeyValueStore.CorruptSuffix}" : "no copy of it was kept")}"));
    }

    static string Article(string word) => word.Length > 0 && "aeiou".Contains(word[0], StringComparison.Ordinal) ? "an" : "a";

    static string[] BuildStoreKeys()
    {
        var keys = Enum.GetValues<Key>();
        var result = new string[keys.Length];
        foreach (var k in keys) result[(int)k] = PREFS_PREFIX + k;
        return result;
    }

    static void Reset() => prefsSettings = null;
}
