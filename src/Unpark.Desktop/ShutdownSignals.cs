using System.Runtime.InteropServices;
using Unpark.Engine;

namespace Unpark.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C; on Windows, Ctrl+C and the system's shut-down) end the
/// run as closing the window does: the main loop stops after its frame and the normal quit path
/// saves. A second signal before that has happened ends the process at once, as it would have
/// without this.
/// </summary>
internal static class ShutdownSignals
{
    static readonly List<PosixSignalRegistration> registrations = [];
    static int received;

    static ShutdownSignals() => ProcessState.OnReset(static () => received = 0);

    /// <summary>True once a signal asked the run to end.</summary>
    public static bool Received => Volatile.Read(ref received) != 0;

    /// <summary>Starts catching the signals (for the rest of the run).</summary>
    public static void Start()
    {
        Volatile.Write(ref received, 0);
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Leaves the signals to their default action again.</summary>
    public static void Stop()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }

    /// <summary>Says on the main thread why the run ends, once the loop has seen <see cref="Received"/>.</summary>
    public static void Report()
    {
        if (Received) Log.Info($"{(PosixSignal)Volatile.Read(ref received)} received: saving and quitting");
    }

    // Runs on a thread of its own: only the flag is touched here.
    static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0) return;
        context.Cancel = true;
    }
}
