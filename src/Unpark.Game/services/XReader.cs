using System.Numerics;

namespace Unpark.Game.Services;

/// <summary>
/// Reads delimited text (tab- or comma-separated) into records: a table of one record per line
/// under a header of column names, a single record written as name/value lines, or key/value
/// pairs. Columns match a record's public fields by name or by an <see cref="XName"/>.
/// </summary>
public static class XReader
{
    /// <summary>The records of a table whose first line names the columns; empty for empty text.</summary>
    public static List<T> Load<T>(string? content, char separateChar) where T : class, new() =>
        DelimitedText.Load<T>(content, separateChar, TableDialect.X);

    /// <summary>One record from lines of name, separator, value; null for empty text.</summary>
    public static T? LoadVerticalData<T>(string? content, char separateChar) where T : class, new() =>
        DelimitedText.LoadVerticalData<T>(content, separateChar);

    /// <summary>Each line as (key, value), split at the first delimiter, read lazily.</summary>
    public static IEnumerable<(string Key, string Value)> GetHorizontalData(string? csv, char delimiter) =>
        DelimitedText.GetHorizontalData(csv, delimiter);

    /// <summary>One cell as a value of <paramref name="t"/>, or null when it cannot be one.</summary>
    public static object? GetValue(Type t, string? value) => DelimitedText.GetValue(t, value);

    public static Vector3 GetVector3(string? val) => DelimitedText.GetVector3(val);
}
