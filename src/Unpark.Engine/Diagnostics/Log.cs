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
/// everything.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> sinks = [ConsoleSink.Instance];
    static readonly object gate = new();

    /// <summary>When false, nothing is written anywhere.</summary>
    public static bool Enabled { get; set; } = true;

    // The sinks and the console switch belong to whoever added them; a reset leaves them be.
    static Log() => ProcessState.OnReset(static () => { Enabled = true; ConsoleLevel = LogLevel.Info; });

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                try { sink.Write(level, message); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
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
