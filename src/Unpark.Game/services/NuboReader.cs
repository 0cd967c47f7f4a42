using System.Numerics;

namespace Unpark.Game.Services;

/// <summary>
/// The table reader of <see cref="XReader"/> for records annotated with <see cref="NuboName"/>:
/// it logs every line it reads and warns about cells of a field type it cannot fill. It has no
/// single-record form.
/// </summary>
public static class NuboReader
{
    public static List<T> Load<T>(string? content, char separateChar) where T : class, new() =>
        DelimitedText.Load<T>(content, separateChar, TableDialect.Nubo);

    public static IEnumerable<(string Key, string Value)> GetHorizontalData(string? csv, char delimiter) =>
        DelimitedText.GetHorizontalData(csv, delimiter);

    public static object? GetValue(Type t, string? value) => DelimitedText.GetValue(t, value);

    public static Vector3 GetVector3(string? val) => DelimitedText.GetVector3(val);
}
