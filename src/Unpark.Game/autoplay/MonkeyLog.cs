using Unpark.Engine;

namespace Unpark.Game.Autoplay;

/// <summary>
/// Hears every log line of a monkey run from start-up on, from any thread, and keeps the first
/// error line: an error (a failed handler, a caught exception) breaks the run's rules.
/// </summary>
public static class MonkeyLog
{
    static readonly object gate = new();
    static readonly Sink sink = new();
    static bool listening;
    static string? firstError;
    static int warnings;

    static MonkeyLog() => ProcessState.OnReset(Reset);

    /// <summary>The first error line since <see cref="Listen"/>; null while there is none.</summary>
    public static string? FirstError { get { lock (gate) return firstError; } }

    /// <summary>Warning lines since <see cref="Listen"/>.</summary>
    public static int Warnings { get { lock (gate) return warnings; } }

    /// <summary>Starts listening (once per run).</summary>
    public static void Listen()
    {
        lock (gate)
        {
            if (listening) return;
            listening = true;
        }
        Log.AddSink(sink);
    }

    sealed class Sink : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            lock (gate)
            {
                if (level == LogLevel.Warning) warnings++;
                if (level == LogLevel.Error) firstError ??= message;
            }
        }
    }

    static void Reset()
    {
        bool was;
        lock (gate)
        {
            was = listening;
            listening = false;
            firstError = null;
            warnings = 0;
        }
        if (was) Log.RemoveSink(sink);
    }
}
