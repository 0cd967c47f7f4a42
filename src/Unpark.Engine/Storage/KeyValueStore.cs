namespace Unpark.Engine;

/// <summary>
/// The persistent key/value store (ints, floats, strings). PLACEHOLDER: in memory only until
/// the storage work makes it persistent; the public API below is fixed. The frame loop calls
/// <see cref="OnFrame"/> and <see cref="Flush"/>.
/// </summary>
public static class KeyValueStore
{
    static readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public static void SetInt(string key, int value) => values[key] = value;
    public static int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetFloat(string key, float value) => values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetString(string key, string value) => values[key] = value;
    public static string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static bool HasKey(string key) => values.ContainsKey(key);
    public static void DeleteKey(string key) => values.Remove(key);
    public static void DeleteAll() => values.Clear();
    /// <summary>Writes the store to its file now.</summary>
    public static void Save() { }

    internal static void OnFrame() { }
    internal static void Flush() { }
    internal static void Reset() => values.Clear();
}
