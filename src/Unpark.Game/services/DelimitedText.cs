using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>Which of the two table readers is reading: the annotation it honours and how much it logs.</summary>
internal enum TableDialect
{
    /// <summary><see cref="XReader"/>: <see cref="XName"/> annotations, quiet about cells it cannot use.</summary>
    X,
    /// <summary><see cref="NuboReader"/>: <see cref="NuboName"/> annotations, each line logged, unsupported types warned about.</summary>
    Nubo,
}

/// <summary>
/// The work behind <see cref="XReader"/> and <see cref="NuboReader"/>: delimited text (a header
/// line of column names, then one record per line) into records whose public fields are the
/// columns, key/value lines, and single cells into typed values.
/// </summary>
internal static class DelimitedText
{
    public const string OUT_OF_RANGE_WARNING = "Songthing wrong, value out of attribute range";

    /// <summary>A record type's fields by their own (trimmed) names and by their annotations' names.</summary>
    internal readonly record struct FieldMaps(Dictionary<string, FieldInfo> ByName, Dictionary<string, FieldInfo> ByAnnotation)
    {
        public FieldInfo? Find(string column) =>
            ByName.TryGetValue(column, out var field) || ByAnnotation.TryGetValue(column, out field) ? field : null;
    }

    internal static FieldMaps InitField<T>(TableDialect dialect)
    {
        var byName = new Dictionary<string, FieldInfo>();
        var byAnnotation = new Dictionary<string, FieldInfo>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // A later duplicate replaces an earlier one.
            byName[field.Name.Trim()] = field;
            var annotation = dialect == TableDialect.X ? typeof(XName) : typeof(NuboName);
            foreach (ColumnNameAttribute alias in field.GetCustomAttributes(annotation, inherit: false))
                byAnnotation[(alias.Name ?? "").Trim()] = field;
        }
        return new FieldMaps(byName, byAnnotation);
    }

    public static List<T> Load<T>(string? content, char separateChar, TableDialect dialect) where T : class, new()
    {
        var result = new List<T>();
        if (string.IsNullOrEmpty(content)) return result;

        var fields = InitField<T>(dialect);
        var columns = new List<string>();
        var cell = new StringBuilder();
        var lineLog = dialect == TableDialect.Nubo ? new StringBuilder() : null;
        var record = new T();
        int line = 0, column = 0;

        for (int i = 0; i < content.Length; i++)
        {
            char c = content[i];
            bool last = i == content.Length - 1;
            bool endsCell = c == separateChar || c == '\n';
            if (!endsCell)
            {
                cell.Append(c);
                endsCell = last;
            }

            if (endsCell)
            {
                string text = cell.ToString().Trim();
                cell.Clear();
                if (line == 0)
                {
                    if (text.Length > 0) columns.Add(text);
                }
                else if (column >= columns.Count)
                {
                    Log.Warning(OUT_OF_RANGE_WARNING);
                }
                else
                {
                    lineLog?.Append(columns[column]).Append(": ").Append(text).Append(" - ");
                    if (fields.Find(columns[column]) is { } field) ParseField(record, field, text, dialect);
                }
                column++;
            }

            if (c == '\n' || last)
            {
                if (line > 0)
                {
                    result.Add(record);
                    record = new T();
                }
                if (lineLog is not null)
                {
                    Log.Info("line[" + line + "]: " + lineLog);
                    lineLog.Clear();
                }
                line++;
                column = 0;
            }
        }
        return result;
    }

    public static T? LoadVerticalData<T>(string? content, char separateChar) where T : class, new()
    {
        if (string.IsNullOrEmpty(content)) return default;

        var fields = InitField<T>(TableDialect.X);
        var record = new T();
        var name = new StringBuilder();
        var value = new StringBuilder();
        bool inValue = false;
        foreach (char c in content)
        {
            if (c == '\n')
            {
                // Names and values are taken as they stand, blanks included.
                if (fields.Find(name.ToString()) is { } field) ParseField(record, field, value.ToString(), TableDialect.X);
                name.Clear();
                value.Clear();
                inValue = false;
            }
            else if (c == separateChar)
            {
                inValue = true;
            }
            else
            {
                (inValue ? value : name).Append(c);
            }
        }
        return record;
    }

    public static IEnumerable<(string Key, string Value)> GetHorizontalData(string? csv, char delimiter)
    {
        if (string.IsNullOrEmpty(csv)) yield break;

        var key = new StringBuilder();
        var value = new StringBuilder();
        bool inValue = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char c = csv[i];
            bool last = i == csv.Length - 1;
            if (c == '\n' || last)
            {
                if (c != '\n' && c != delimiter) (inValue ? value : key).Append(c);
                yield return (key.ToString().Trim(), value.ToString().Trim());
                key.Clear();
                value.Clear();
                inValue = false;
            }
            else if (c == delimiter)
            {
                inValue = true;
            }
            else
            {
                (inValue ? value : key).Append(c);
            }
        }
    }

    /// <summary>Parses <paramref name="text"/> into <paramref name="field"/> of <paramref name="record"/> by the field's type.</summary>
    internal static void ParseField<T>(T record, FieldInfo field, string text, TableDialect dialect) where T : class
    {
        var type = field.FieldType;
        if (type == typeof(string))
        {
            field.SetValue(record, text);
            return;
        }
        if (text.Length == 0) return;  // an empty cell keeps the default

        if (type == typeof(int))
        {
            if (TryInt(text, out int number)) field.SetValue(record, number);
            else Log.Warning("Parse int fail: val " + Log.Cut(text));
        }
        else if (type == typeof(float) && TryFloat(text, out float real))
        {
            field.SetValue(record, real);
        }
        else if (type == typeof(bool) && text.Length == 1)
        {
            field.SetValue(record, text == "1");
        }
        else if (type == typeof(Vector3))
        {
            VectorParse(record, field, text);
        }
        else if (type.IsEnum)
        {
            if (TryEnum(type, text, out var member)) field.SetValue(record, member);
        }
        else if (type == typeof(List<int>))
        {
            field.SetValue(record, IntList(text));
        }
        else if (type == typeof(List<string>))
        {
            field.SetValue(record, StringList(text));
        }
        else if (dialect == TableDialect.Nubo)
        {
            Log.Warning("Unsupported type: " + type.FullName);
        }
    }

    /// <summary>Sets a 3-vector field from three numbers separated by ","; other texts leave it as it was.</summary>
    internal static void VectorParse<T>(T record, FieldInfo field, string text) where T : class
    {
        if (TryVector3(text, out var vector)) field.SetValue(record, vector);
    }

    public static object? GetValue(Type t, string? value)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == typeof(string)) return value;
        if (string.IsNullOrEmpty(value)) return false;

        if (t == typeof(int))
        {
            if (TryInt(value, out int number)) return number;
            Log.Warning("Parse int fail: val " + Log.Cut(value));
            return 0;
        }
        if (t == typeof(float))
        {
            if (TryFloat(value, out float real)) return real;
            Log.Warning("Parse float fail: val " + Log.Cut(value));
            return 0f;
        }
        if (t == typeof(bool)) return value.Length == 1 ? value == "1" : null;
        if (t == typeof(Vector3)) return GetVector3(value);
        if (t.IsEnum) return TryEnum(t, value, out var member) ? member : null;
        return null;
    }

    /// <summary>Three numbers separated by "," (a part that does not parse is 0); any other text gives (0, 0, 0).</summary>
    public static Vector3 GetVector3(string? val) => TryVector3(val, out var vector) ? vector : Vector3.Zero;

    static bool TryVector3(string? text, out Vector3 vector)
    {
        vector = Vector3.Zero;
        if (text is null) return false;
        var parts = text.Split(',');
        if (parts.Length != 3) return false;
        vector = new Vector3(FloatOrZero(parts[0]), FloatOrZero(parts[1]), FloatOrZero(parts[2]));
        return true;
    }

    static float FloatOrZero(string text) => TryFloat(text, out float f) ? f : 0f;

    // Numbers are read in the device's locale, as its player would write them.
    static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value);

    static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out value);

    // A member's name exactly as declared: no numbers, no other case, no lists of flags.
    static bool TryEnum(Type type, string text, out object? member)
    {
        member = Array.IndexOf(Enum.GetNames(type), text) >= 0 ? Enum.Parse(type, text) : null;
        return member is not null;
    }

    static List<int> IntList(string text)
    {
        var numbers = new List<int>();
        foreach (var part in text.Split(','))
            if (TryInt(part, out int n)) numbers.Add(n);
        return numbers;
    }

    static List<string> StringList(string text) => [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries)];
}
