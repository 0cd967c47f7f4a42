using System.Globalization;
using System.Text;

namespace Unpark.Engine;

/// <summary>One custom event as the engine's analytics received it; <see cref="Data"/> is a copy.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Data);

/// <summary>
/// The engine's analytics service. Nothing leaves the machine: each custom event is written to
/// the log and kept for the rest of the run (tests read <see cref="Events"/>).
/// </summary>
public static class Analytics
{
    static readonly List<AnalyticsEvent> events = [];

    /// <summary>The custom events of this run, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>Records the custom event <paramref name="name"/> with its parameters, in their order.</summary>
    public static void CustomEvent(string name, IEnumerable<KeyValuePair<string, object?>>? data)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = data is null ? [] : data.ToList();
        events.Add(new AnalyticsEvent(name, copy));

        var line = new StringBuilder("[Analytics] custom event \"").Append(name).Append('"');
        foreach (var (key, value) in copy)
            line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        Log.Info(line.ToString());
    }

    static Analytics() => ProcessState.OnReset(Reset);

    static void Reset() => events.Clear();
}
