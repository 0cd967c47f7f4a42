namespace Unpark.Engine;

/// <summary>Severity of a log line, lowest first. Debug lines are for developers: the log file keeps them, the console shows them only when asked.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A destination for log lines (console, file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log: debug, information, warning and error lines go to every sink (the console
/// by default; hosts add the log file). The console leaves out lines below
/// <see cref="ConsoleLevel"/>. <see cref="Enabled"/> is the process-wide switch that silences
/// the information and debug lines; warnings and errors are always written. A message longer
/// than <see cref="MAX_MESSAGE_CHARS"/> is cut; values that may be long (stored records,
/// downloaded texts) go through <see cref="Cut"/> where they are put into a message.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = [ConsoleSink.Instance];
    static readonly object gate = new();

    /// <summary>When false, only warnings and errors are written: what went wrong is never silenced.</summary>
    public static bool Enabled { get; set; } = true;

    // The sinks and the console switch belong to whoever added them; a reset leaves them be.
    static Log() => ProcessState.OnReset(static () => { Enabled = true; ConsoleLevel = LogLevel.Info; });

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    /// <summary>Characters of a value <see cref="Cut"/> keeps by default.</summary>
    public const int MAX_VALUE_CHARS = 200;

    /// <summary>Characters of a message kept whole (enough for a deep stack trace).</summary>
    public const int MAX_MESSAGE_CHARS = 20_000;

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled && level < LogLevel.Warning) return;
        if (message.Length > MAX_MESSAGE_CHARS) message = Cut(message, MAX_MESSAGE_CHARS);
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                try { sink.Write(level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }

    /// <summary>
    /// <paramref name="value"/> as it is when it has at most <paramref name="max"/> characters,
    /// else its start followed by "… (N chars)", N being its whole length. A character made of
    /// two code units is never split.
    /// </summary>
    public static string Cut(string value, int max = MAX_VALUE_CHARS)
    {
        if (value.Length <= max) return value;
        int keep = max > 0 && char.IsHighSurrogate(value[max - 1]) ? max - 1 : Math.Max(max, 0);
        return string.Concat(value.AsSpan(0, keep), "… (", value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars)");
    }

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>Turns the console sink on or off (tests keep their output quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The lowest level the console shows (information by default; debug for a verbose run).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    sealed class ConsoleSink : ILogSink
    {
        public static readonly ConsoleSink Instance = new();
        public void Write(LogLevel level, string message)
        {
            if (!ConsoleEnabled || level < ConsoleLevel) return;
            var prefix = level switch { LogLevel.Debug => "debug: ", LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            (level <= LogLevel.Info ? Console.Out : Console.Error).WriteLine(prefix + message);
        }
    }
}

/// <summary>Collects log lines in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = [];
    public void Write(LogLevel level, string message) { lock (Lines) Lines.Add((level, message)); }
    public bool Contains(string fragment)
    {
        lock (Lines) return Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }
}
