using Unpark.Engine;

namespace Unpark.Engine.Tests.Hosting;

/// <summary>Asks the application to quit in the given frame.</summary>
sealed class Quitter : Behaviour
{
    public int? QuitAt;
    protected internal override void Update() { if (Time.FrameCount == QuitAt) Application.Quit(); }
}

/// <summary>A whole run without a window: how it ends, and the log file it keeps.</summary>
public sealed class HeadlessHostTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-host-").FullName;

    public void Dispose()
    {
        LogFile.Close();
        Runtime.Reset();
        Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(5, null, 5)]
    [InlineData(0, null, 0)]
    [InlineData(null, 3, 3)]
    [InlineData(10, 3, 3)]
    [InlineData(2, 3, 2)]
    public void A_run_ends_after_its_frames_or_when_the_application_asks_to_quit(int? frames, int? quitAt, int ran)
    {
        using var host = new HeadlessHost(new HostOptions { Frames = frames }, () =>
            SceneManager.Register("run", () =>
                new GameObject("quitter").AddComponent<Quitter>().QuitAt = quitAt));

        host.Run("run");

        Assert.Equal(ran, Time.FrameCount);
        Assert.NotNull(EngineObject.FindObjectOfType<Quitter>());
    }

    [Fact]
    public void A_host_keeps_the_log_file_it_was_asked_for_and_closes_only_that()
    {
        var logPath = Path.Combine(dataDir, LogFile.FileName);
        using (new HeadlessHost(new HostOptions { DataDir = dataDir, LogFile = true }))
        {
            Assert.Equal(logPath, LogFile.Current?.Path);
            Log.Info("kept in the file");
        }
        Assert.Null(LogFile.Current);
        Assert.Contains("kept in the file", File.ReadAllText(logPath), StringComparison.Ordinal);

        // A log file opened by someone else outlives a host that was not asked for one.
        var other = Path.Combine(dataDir, "other.log");
        using (new HeadlessHost(new HostOptions { DataDir = dataDir })) LogFile.Open(other);
        Assert.Equal(other, LogFile.Current?.Path);
    }
}
