/*
 * Wraps one JSON object together with the file name and its path inside the document, so that each
 * failed read can say where it happened. Parse opens a file and returns the root; the typed
 * readers fetch a field through Get, check its kind and then convert it, and Objects returns
 * nested wrappers with longer paths. The fallback overloads ask Has first and then use the strict
 * reader, so a present value of the wrong type still throws. The wrappers are views into the
 * JsonDocument and work only until it is disposed.
 */
using System.Text.Json;

namespace Unpark.Game.Content;

/// <summary>Reads required and optional fields of a JSON object, failing with the file and the field's path.</summary>
internal readonly struct JsonFields(JsonElement element, string file, string path)
{
    /// <summary>Largest content file read; the shipped ones are far smaller.</summary>
    public const int MAX_FILE_BYTES = 4 << 20;

    public JsonElement Element => element;
    /// <summary>
    /// Empty for the root, otherwise like "initModules[2]". Within this struct the name hides
    /// System.IO.Path, which has to be written in full.
    /// </summary>
    public string Path => path;

    /// <summary>
    /// On return the caller owns the document and disposes it after the last read through the
    /// result or anything nested in it.
    /// </summary>
    public static JsonFields Parse(string file, string displayName, out JsonDocument document)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            // ContentException is not an IOException, so the two thrown in this block pass the
            // catch below unchanged and keep their own message.
            if (!info.Exists) throw new ContentException(displayName, "is missing");
            // Checked before the text is loaded, so an oversized file costs no memory. The limit
            // is 4 × 1,048,576 = 4,194,304 bytes, and a file of exactly that size passes.
            if (info.Length > MAX_FILE_BYTES) throw new ContentException(displayName, $"is {info.Length} bytes, more than the {MAX_FILE_BYTES} a content file may have");
            text = System.IO.File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(displayName, $"cannot be read: {e.Message}");
        }
        // Comments and trailing commas are allowed because people write these files by hand.
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(displayName, $"is not valid JSON: {e.Message}"); }
        var root = document.RootElement;
        // Looking up a property on anything but an object throws InvalidOperationException. This
        // check and the one in Objects make sure element is an object.
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(displayName, "the top level must be an object");
        return new JsonFields(root, displayName, "");
    }

    /// <summary>
    /// Prefixes the path of this object, not of a field, so the problem text has to name the field
    /// itself. The typed readers use Sub instead to point at the field.
    /// </summary>
    public ContentException Error(string problem) => new(file, path.Length == 0 ? problem : $"{path}: {problem}");

    string Sub(string name) => path.Length == 0 ? name : $"{path}.{name}";

    /// <summary>
    /// A field written as null is found here and then fails the caller's kind check. Names are
    /// matched with case, and of duplicate names the last one counts.
    /// </summary>
    JsonElement Get(string name)
    {
        if (!element.TryGetProperty(name, out var v)) throw Error($"missing field \"{name}\"");
        return v;
    }

    /// <summary>
    /// Null counts as absent, so an optional field set to null gets its fallback.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public int Int(string name)
    {
        var v = Get(name);
        // The kind is tested first because TryGetInt32 throws on a non-number. It returns false
        // for 2.5 and for 3000000000, which is beyond int.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new ContentException(file, $"{Sub(name)}: must be a whole number");
        return i;
    }

    public int Int(string name, int fallback) => Has(name) ? Int(name) : fallback;

    public float Float(string name)
    {
        var v = Get(name);
        // A number such as 1e39 is valid JSON but becomes infinity as a float, hence the finite
        // check.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ContentException(file, $"{Sub(name)}: must be a number");
        return f;
    }

    public float Float(string name, float fallback) => Has(name) ? Float(name) : fallback;

    public double Double(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new ContentException(file, $"{Sub(name)}: must be a number");
        return d;
    }

    public bool Bool(string name)
    {
        var v = Get(name);
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ContentException(file, $"{Sub(name)}: must be true or false"),
        };
    }

    public bool Bool(string name, bool fallback) => Has(name) ? Bool(name) : fallback;

    public string String(string name)
    {
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.String) throw new ContentException(file, $"{Sub(name)}: must be a string");
        // GetString gives null only for a JSON null, which the kind check has ruled out. An empty
        // string is returned as it is.
        return v.GetString()!;
    }

    public string String(string name, string fallback) => Has(name) ? String(name) : fallback;

    /// <summary>An enumerator given by name or by number.</summary>
    public T Enum<T>(string name) where T : struct, System.Enum
    {
        var v = Get(name);
        // TryParse also accepts digits in a string and yields values the enum doesn't have, so
        // IsDefined must confirm the result. Names are matched with case.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), false, out var byName) && System.Enum.IsDefined(byName)) return byName;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            // ToObject makes an enum value from an undefined number too; IsDefined does the actual
            // check.
            var byNumber = (T)System.Enum.ToObject(typeof(T), n);
            if (System.Enum.IsDefined(byNumber)) return byNumber;
        }
        throw new ContentException(file, $"{Sub(name)}: \"{v}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>A pair of whole numbers written as [x, y].</summary>
    public Core.Vector2Int Cell(string name)
    {
        var v = Get(name);
        // The length is tested before v[0] and v[1] are touched, as indexing past the end would
        // throw without the field's path.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2
            && v[0].ValueKind == JsonValueKind.Number && v[0].TryGetInt32(out int x)
            && v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out int y))
            return new Core.Vector2Int(x, y);
        throw new ContentException(file, $"{Sub(name)}: must be a pair of whole numbers [x, y]");
    }

    /// <summary>A vector of <paramref name="count"/> numbers written as [x, y, ...].</summary>
    public float[] Numbers(string name, int count)
    {
        var v = Get(name);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
        {
            var result = new float[count];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Stopping early leaves i below count: for [1, "a", 3] it ends at i = 1, and the
                // code falls through to the error.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i])) break;
                i++;
            }
            if (i == count) return result;
        }
        // The message takes its letters from a four-letter string, so count must be 0 to 4; 3
        // gives "[x, y, z]".
        throw new ContentException(file, $"{Sub(name)}: must be {count} numbers [{string.Join(", ", "xyzw"[..count].ToCharArray())}]");
    }

    /// <summary>The objects of an array field (an absent field is an empty array).</summary>
    public List<JsonFields> Objects(string name, bool required = true)
    {
        var result = new List<JsonFields>();
        // An absent field gives an empty list only when required is false. Has is not used, so an
        // explicit null is rejected as not being an array in both cases.
        if (!element.TryGetProperty(name, out var v))
        {
            if (required) throw Error($"missing field \"{name}\"");
            return result;
        }
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, $"{Sub(name)}: must be an array");
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The index goes into the child's path, so a later error reads like
            // "initModules[2].prefsSettings: must be a string".
            string p = $"{Sub(name)}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new ContentException(file, $"{p}: must be an object");
            result.Add(new JsonFields(item, file, p));
        }
        return result;
    }

    /// <summary>The strings of an array field.</summary>
    public List<string> Strings(string name)
    {
        // There is no optional form: callers test Has first when the field may be left out. Empty
        // strings are kept, and order and positions match the file.
        var v = Get(name);
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, $"{Sub(name)}: must be an array");
        var result = new List<string>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new ContentException(file, $"{Sub(name)}[{i}]: must be a string");
            result.Add(item.GetString()!);
            i++;
        }
        return result;
    }
}
