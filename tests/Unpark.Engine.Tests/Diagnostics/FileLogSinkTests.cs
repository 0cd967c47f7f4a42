/*
 * Checks the log file on disk: line format, appending, rotation by size, the log switch, message
 * cutting and failure to open. Some tests use FileLogSink directly, others go through LogFile,
 * which attaches a sink to the static log. A fixture supplies a data folder for each test, and the
 * assertions read the resulting file back from there.
 */
using System.Text.RegularExpressions;
using Unpark.Engine;
using Unpark.Engine.Tests.Storage;

namespace Unpark.Engine.Tests.Diagnostics;

public sealed class FileLogSinkTests : IDisposable
{
    readonly DataFolderFixture data = new();
    readonly string logPath;

    /// <summary>
    /// The fixture's field initializer has already run here, so its folder is known.
    /// </summary>
    public FileLogSinkTests() => logPath = Path.Combine(data.Folder, LogFile.FileName);

    public void Dispose()
    {
        // The log file lies in the fixture's folder, so it is closed before the fixture is
        // disposed.
        LogFile.Close();
        data.Dispose();
    }

    /// <summary>
    /// Some tests call this while the sink is still open, so they also rely on each written line
    /// having reached the file.
    /// </summary>
    string[] LogLines() => File.ReadAllLines(logPath);

    [Fact]
    public void Lines_carry_time_and_level_and_later_runs_append()
    {
        using (var first = new FileLogSink(logPath))
        {
            Log.AddSink(first);
            Log.Info("starting");
            Log.Debug("[Singleton] made one");
            Log.Warning("[Store Module]: no catalogue");
            Log.RemoveSink(first);
        }
        using (var second = new FileLogSink(logPath))
        {
            Log.AddSink(second);
            Log.Error("second run");
            Log.RemoveSink(second);
        }

        var lines = LogLines();
        Assert.Equal(4, lines.Length);
        // The level is padded to five characters and followed by a space. The first group keeps
        // the padding, hence "INFO |starting" in the expected values.
        var shape = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |DEBUG|WARN |ERROR) (.*)$");
        string[] expected = ["INFO |starting", "DEBUG|[Singleton] made one", "WARN |[Store Module]: no catalogue", "ERROR|second run"];
        for (int i = 0; i < lines.Length; i++)
        {
            var m = shape.Match(lines[i]);
            Assert.True(m.Success, lines[i]);
            Assert.Equal(expected[i], m.Groups[1].Value + "|" + m.Groups[2].Value);
        }
    }

    [Theory]
    [InlineData(FileLogSink.MaxBytes, false)]
    [InlineData(FileLogSink.MaxBytes + 1, true)]
    public void A_log_over_the_limit_is_moved_aside_when_opened(long size, bool rotated)
    {
        // The letter takes one byte in UTF-8, so the character count equals the file size.
        File.WriteAllText(logPath, new string('o', (int)size));
        using (var sink = new FileLogSink(logPath)) sink.Write(LogLevel.Info, "new run");

        Assert.Equal(rotated, File.Exists(logPath + FileLogSink.RotatedSuffix));
        if (rotated)
        {
            Assert.Equal(size, new FileInfo(logPath + FileLogSink.RotatedSuffix).Length);
            Assert.EndsWith("new run", Assert.Single(LogLines()));
        }
        else
        {
            // The old text has no line ending, so the new entry continues on the same line; the
            // prefix is compared to show that nothing was lost.
            var text = File.ReadAllText(logPath);
            Assert.Equal(new string('o', (int)size), text[..(int)size]);
            Assert.EndsWith("new run", text.TrimEnd());
        }
    }

    [Fact]
    public void A_log_that_grows_past_the_limit_during_a_run_is_rotated()
    {
        using var sink = new FileLogSink(logPath);
        string message = new('x', 1000);
        // Writes over 1.1 million bytes in all, which must exceed MaxBytes for a rotation to
        // happen; raising that limit means raising this count.
        for (int i = 0; i < 1100; i++) sink.Write(LogLevel.Info, message);
        sink.Write(LogLevel.Info, "last");

        Assert.True(File.Exists(logPath + FileLogSink.RotatedSuffix));
        // The bound leaves room for two messages, so it does not depend on whether the size is
        // checked before or after a line is written.
        Assert.InRange(new FileInfo(logPath).Length, 1, FileLogSink.MaxBytes + 2 * message.Length);
        Assert.EndsWith("last", LogLines()[^1]);
    }

    [Fact]
    public void The_switch_silences_information_but_warnings_and_errors_still_reach_the_file()
    {
        Assert.NotNull(LogFile.Open(logPath));
        Log.Enabled = false;
        Log.Debug("hidden debug");
        Log.Info("hidden info");
        Log.Warning("kept warning");
        Log.Exception(new InvalidOperationException("kept error"));
        Log.Enabled = true;
        Log.Info("shown");
        // Closing detaches the file from the log, so "after close" is not among the three lines.
        LogFile.Close();
        Log.Info("after close");

        var lines = LogLines();
        Assert.Equal(3, lines.Length);
        // Two spaces follow the level: one pads it to five characters, the other separates it from
        // the message.
        Assert.Matches(" WARN  kept warning$", lines[0]);
        Assert.Matches(" ERROR System.InvalidOperationException: kept error$", lines[1]);
        Assert.EndsWith("shown", lines[2]);
    }

    [Fact]
    public void A_huge_message_is_cut_before_it_reaches_the_file()
    {
        Assert.NotNull(LogFile.Open(logPath));
        Log.Info("record: " + new string('x', 5_000_000));
        LogFile.Close();

        string line = Assert.Single(LogLines());
        // The 60 spare characters hold what is added around the cut text: 30 for time and level,
        // and 17 for the ending "… (5000008 chars)".
        Assert.InRange(line.Length, Log.MAX_MESSAGE_CHARS, Log.MAX_MESSAGE_CHARS + 60);
        // The count covers the whole message: 8 characters of "record: " plus 5,000,000.
        Assert.EndsWith($"x… ({5_000_008} chars)", line);
    }

    [Fact]
    public void The_default_log_file_is_in_the_data_folder()
    {
        // Open without a path looks in the engine's data folder, so the fixture has to be started
        // first.
        data.Start();
        var sink = LogFile.Open();
        Assert.Equal(logPath, sink?.Path);
        Log.Warning("hello");
        Assert.EndsWith("hello", Assert.Single(LogLines()));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_never_throws()
    {
        string missing = Path.Combine(data.Folder, "no such folder", "unpark.log");
        // Construction does not throw on the missing folder; the failure is kept in OpenError, and
        // later writes do nothing.
        using var sink = new FileLogSink(missing);
        Assert.False(sink.IsOpen);
        Assert.NotNull(sink.OpenError);
        sink.Write(LogLevel.Error, "goes nowhere");

        // The static way in reports the same failure as null plus a warning that names the path,
        // and does not create the missing folder.
        Assert.Null(LogFile.Open(missing));
        Assert.Contains(data.Warnings(), w => w.Contains(missing));
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
    }
}
