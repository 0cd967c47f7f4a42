using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Foundation;

/// <summary>
/// A bare headless host on a fresh data folder, with the game's class-wide state reset and the
/// log collected. <see cref="Restart"/> starts a new process-like run on the same folder.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    public string DataDir { get; } = Directory.CreateTempSubdirectory("unpark-save-").FullName;
    public MemoryLogSink Log { get; } = new();
    public HeadlessHost Host { get; private set; }

    public SaveFixture()
    {
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.AddSink(Log);
        Host = Start();
    }

    HeadlessHost Start()
    {
        return new HeadlessHost(new HostOptions { DataDir = DataDir });
    }

    public void Restart()
    {
        Host.Dispose();
        Host = Start();
        lock (Log.Lines) Log.Lines.Clear();
    }

    public string PathOf(string fileName) => Path.Combine(DataDir, fileName);

    /// <summary>The lines logged at <paramref name="level"/>, in order.</summary>
    public string[] Lines(LogLevel level)
    {
        lock (Log.Lines) return [.. Log.Lines.Where(l => l.Level == level).Select(l => l.Message)];
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Log.RemoveSink(Log);
        Runtime.Reset();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
