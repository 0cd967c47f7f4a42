using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Unpark.Engine;

/// <summary>
/// The persistent key/value store: ints, floats and strings under string keys, kept in
/// <see cref="FileName"/> in the persistent data folder. Each key holds one value of one type;
/// setting a key with another type replaces it, and reading it as another type gives the
/// default. Changes are held in memory and written about a second after the first unsaved
/// change, when the application loses focus, pauses or quits, and on <see cref="Save"/>.
/// </summary>
/// <remarks>
/// The file is read on first use from the data folder current at that moment, and every later
/// write goes back to that same file. A file that cannot be read or parsed is logged, kept as
/// <see cref="FileName"/> + <see cref="CorruptSuffix"/>, and the store starts empty. Meant for the
/// main thread; calls from other threads are serialised by a lock.
/// </remarks>
public static class KeyValueStore
{
    /// <summary>Name of the store's file in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Suffix of the copy kept of a file that could not be read.</summary>
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Real seconds between the first unsaved change and the delayed write.</summary>
    public const double FlushDelaySeconds = 1.0;

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? String;

        Entry(Kind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }

        public static Entry Of(int value) => new(Kind.Int, value, 0f, null);
        public static Entry Of(float value) => new(Kind.Float, 0, value, null);
        public static Entry Of(string value) => new(Kind.String, 0, 0f, value);

        // Floats compare by bits so that NaN == NaN and 0 != -0: "unchanged" means "same file".
        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => Int == other.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(String, other.String, StringComparison.Ordinal),
        };
    }

    const string IntTag = "int", FloatTag = "float", StringTag = "string";

    static readonly object gate = new();
    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static bool loaded;
    static string? filePath;          // null: the data folder was unusable, the store lives in memory only
    static volatile bool dirty;
    static double dirtySince;
    static bool lastWriteFailed;

    static KeyValueStore() => ProcessState.OnReset(Reset);

    public static void SetInt(string key, int value) => Set(key, Entry.Of(value));
    public static void SetFloat(string key, float value) => Set(key, Entry.Of(value));
    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    public static void SetString(string key, string value) => Set(key, Entry.Of(value ?? ""));

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not an int.</summary>
    public static int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not a float.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is missing or not a string.</summary>
    public static string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.String, out var e) ? e.String! : defaultValue;

    /// <summary>Names of the value types, as <see cref="TypeOf"/> gives them (and as the file tags its entries).</summary>
    public const string IntType = IntTag, FloatType = FloatTag, StringType = StringTag;

    /// <summary>The type of the value under <paramref name="key"/>: <see cref="IntType"/>, <see cref="FloatType"/> or <see cref="StringType"/>; null when there is none.</summary>
    public static string? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (!entries.TryGetValue(key, out var e)) return null;
            return e.Kind switch { Kind.Int => IntTag, Kind.Float => FloatTag, _ => StringTag };
        }
    }

    /// <summary>
    /// Sets aside a value its reader cannot use: the file as it stands is copied to
    /// <see cref="FileName"/> + <see cref="CorruptSuffix"/> (as a file with unreadable entries is),
    /// and <paramref name="key"/> is removed. False when there was no file to copy or the copy failed.
    /// </summary>
    public static bool KeepAside(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key)) MarkDirty();
            if (filePath is null) return false;
            try
            {
                if (!File.Exists(filePath)) return false;
                AtomicFile.WriteAllBytes(filePath + CorruptSuffix, File.ReadAllBytes(filePath));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"key/value store: could not keep a copy of {filePath} as {filePath + CorruptSuffix}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Whether <paramref name="key"/> holds a value of any type.</summary>
    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Remove(key)) MarkDirty();
        }
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (entries.Count == 0) return;
            entries.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes unsaved changes to the file now (nothing happens when there are none).</summary>
    public static void Save() => Flush();

    /// <summary>Called by the frame loop: writes once the first unsaved change is <see cref="FlushDelaySeconds"/> old.</summary>
    internal static void OnFrame()
    {
        if (!dirty) return;
        lock (gate)
        {
            if (dirty && Time.RealtimeAsDouble - dirtySince >= FlushDelaySeconds) WriteNow();
        }
    }

    /// <summary>Writes unsaved changes now (focus loss, pause, quit).</summary>
    internal static void Flush()
    {
        if (!dirty) return;
        lock (gate)
        {
            if (dirty) WriteNow();
        }
    }

    /// <summary>Forgets the loaded values and any unsaved change; the next use reads the file again.</summary>
    static void Reset()
    {
        lock (gate)
        {
            entries.Clear();
            loaded = false;
            filePath = null;
            dirty = false;
            dirtySince = 0;
            lastWriteFailed = false;
        }
    }

    static void Set(string key, in Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (entries.TryGetValue(key, out var old) && old.SameAs(value)) return;
            entries[key] = value;
            MarkDirty();
        }
    }

    static bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    // The delay counts from the first unsaved change, so a stream of changes cannot postpone the write forever.
    static void MarkDirty()
    {
        if (dirty) return;
        dirtySince = Time.RealtimeAsDouble;
        dirty = true;
    }

    static void WriteNow()
    {
        if (filePath is null)
        {
            dirty = false;
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(filePath, Serialize());
            dirty = false;
            if (lastWriteFailed) Log.Info($"key/value store: wrote {filePath} again");
            lastWriteFailed = false;
        }
        catch (Exception e)
        {
            // Keep the changes and try again after another delay; one warning per run of failures.
            dirtySince = Time.RealtimeAsDouble;
            if (!lastWriteFailed) Log.Warning($"key/value store: could not write {filePath}: {e.Message}; will retry");
            lastWriteFailed = true;
        }
    }

    // ---- file form: { "key": { "int": 3 }, "other": { "float": 0.5 }, "name": { "string": "x" } } ----

    // The file is never embedded in a web page, so text stays readable: only what JSON requires is escaped.
    static readonly JavaScriptEncoder ReadableEscaping = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    static byte[] Serialize()
    {
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = ReadableEscaping }))
        {
            json.WriteStartObject();
            foreach (var key in keys)
            {
                var e = entries[key];
                json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: json.WriteNumber(IntTag, e.Int); break;
                    // JSON has no NaN or infinities; those are written as their names.
                    case Kind.Float when float.IsFinite(e.Float): json.WriteNumber(FloatTag, e.Float); break;
                    case Kind.Float: json.WriteString(FloatTag, e.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: json.WriteString(StringTag, e.String); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        entries.Clear();
        try
        {
            filePath = Path.Combine(DataFolder.Path, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            filePath = null;
            Log.Warning($"key/value store: the data folder is not usable ({e.Message}); values will not be saved");
            return;
        }
        Load(filePath);
    }

    static void Load(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"key/value store: could not read {path}: {e.Message}; starting empty");
            KeepCorruptCopy(path, contents: null);
            return;
        }

        int skipped;
        try
        {
            skipped = Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            entries.Clear();
            Log.Warning($"key/value store: {path} is not a valid store file ({e.Message}); starting empty");
            KeepCorruptCopy(path, contents: null);
            return;
        }
        if (skipped > 0)
        {
            Log.Warning($"key/value store: skipped {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} in {path}");
            KeepCorruptCopy(path, bytes);
        }
    }

    /// <summary>Reads the file's entries; returns how many were malformed and skipped.</summary>
    static int Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object");

        int skipped = 0;
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(property.Value, out var entry)) entries[property.Name] = entry;
            else skipped++;
        }
        return skipped;
    }

    static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        int count = 0;
        foreach (var _ in element.EnumerateObject()) count++;
        if (count != 1) return false;

        if (element.TryGetProperty(IntTag, out var v))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return false;
            entry = Entry.Of(i);
            return true;
        }
        if (element.TryGetProperty(FloatTag, out v))
        {
            float f;
            if (v.ValueKind == JsonValueKind.Number) { if (!v.TryGetSingle(out f)) return false; }
            else if (v.ValueKind != JsonValueKind.String
                     || !float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
            entry = Entry.Of(f);
            return true;
        }
        if (element.TryGetProperty(StringTag, out v))
        {
            if (v.ValueKind != JsonValueKind.String) return false;
            entry = Entry.Of(v.GetString()!);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Moves a wholly unreadable file aside (<paramref name="contents"/> null), so the next start
    /// does not warn again; a partly readable one stays until the next write replaces it, and its
    /// <paramref name="contents"/> are copied.
    /// </summary>
    static void KeepCorruptCopy(string path, byte[]? contents)
    {
        string copy = path + CorruptSuffix;
        try
        {
            if (contents is null) File.Move(path, copy, overwrite: true);
            else AtomicFile.WriteAllBytes(copy, contents);
            Log.Warning($"key/value store: kept the unreadable file as {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"key/value store: could not keep a copy of {path} as {copy}: {e.Message}");
        }
    }
}
