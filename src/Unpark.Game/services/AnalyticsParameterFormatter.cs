using System.Globalization;
using System.Text.RegularExpressions;

namespace Unpark.Game.Services;

/// <summary>Turns camel-case parameter names into the lower-case underscore form (levelIndex → level_index).</summary>
public static partial class AnalyticsParameterFormatter
{
    [GeneratedRegex("(?<=[a-z])([A-Z])")]
    private static partial Regex WordStart();

    /// <summary>"_" before each ASCII capital that follows an ASCII small letter, then all in lower case.</summary>
    public static string FormatParameter(string text) =>
        WordStart().Replace(text, "_$1").ToLower(CultureInfo.CurrentCulture);

    /// <summary>An example of a report a game would send; it sends nothing.</summary>
    public static void ReportExampleEvent(int levelIndex, string levelName) { }
}
