using Unpark.Engine;

namespace Unpark.Engine.Tests.Storage;

/// <summary>
/// A fresh data folder for one test, a host on it, and the warnings logged meanwhile. The
/// folder is deleted afterwards.
/// </summary>
public sealed class DataFolderFixture : IDisposable
{
    readonly bool consoleWas = Log.ConsoleEnabled;

    public DataFolderFixture()
    {
        Folder = Directory.CreateTempSubdirectory("unpark-storage-").FullName;
        Log.ConsoleEnabled = false;
        Log.AddSink(Logged);
    }

    public string Folder { get; }
    public MemoryLogSink Logged { get; } = new();
    public HeadlessHost? Host { get; private set; }

    public string StoreFile => Path.Combine(Folder, KeyValueStore.FileName);
    public string CorruptCopy => StoreFile + KeyValueStore.CorruptSuffix;

    /// <summary>Starts a host on the folder, quitting the previous one first (a restart).</summary>
    public HeadlessHost Start()
    {
        Host?.Dispose();
        Host = new HeadlessHost(new HostOptions { DataDir = Folder });
        return Host;
    }

    public string[] FileNames()
    {
        var names = Array.ConvertAll(Directory.GetFileSystemEntries(Folder), p => Path.GetFileName(p));
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public List<string> Warnings()
    {
        lock (Logged.Lines) return Logged.Lines.FindAll(l => l.Level == LogLevel.Warning).ConvertAll(l => l.Message);
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime.Reset();
        Log.RemoveSink(Logged);
        Log.ConsoleEnabled = consoleWas;
        Directory.Delete(Folder, recursive: true);
    }
}
