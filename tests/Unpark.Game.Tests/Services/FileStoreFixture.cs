using System.Diagnostics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>
/// A headless run whose scene holds only the file store, on a fresh data folder inside a
/// scratch folder of its own (so a test can see whether anything landed beside the data
/// folder). Every log line is kept.
/// </summary>
public sealed class FileStoreFixture : IDisposable
{
    public const string PASS_PHRASE = "Fixture4Tables2Key77";

    readonly string scratch;

    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public string DataDir { get; }

    public FileStoreFixture(Action<XLoader>? setUp = null)
    {
        Runtime.Reset();
        scratch = Directory.CreateTempSubdirectory("unpark-files-").FullName;
        DataDir = Path.Combine(scratch, "data");
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir }, () => SceneManager.Register("files", () =>
        {
            var loader = new GameObject("XLoader").AddComponent<XLoader>();
            loader.VCL = PASS_PHRASE;
            setUp?.Invoke(loader);
        }));
        Engine.Log.AddSink(Log);
        Host.Load("files");
        Host.Step();
    }

    public XLoader Loader => XLoader.Instance!;

    /// <summary>Files and folders beside the data folder.</summary>
    public IEnumerable<string> BesideDataFolder =>
        Directory.EnumerateFileSystemEntries(scratch).Where(p => Path.GetFileName(p) != "data").Select(Path.GetFileName)!;

    public string LocalFile(string name) => Path.Combine(DataDir, name);

    public bool Logged(LogLevel level, string fragment)
    {
        lock (Log.Lines) return Log.Lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Runs frames, in real time, until <paramref name="condition"/> holds; false after <paramref name="seconds"/>.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Host.Dispose();
        Runtime.Reset();
        try { Directory.Delete(scratch, recursive: true); }
        catch (IOException) { }
    }
}
