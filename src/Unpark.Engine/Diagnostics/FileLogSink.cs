using System.Globalization;
using System.Text;

namespace Unpark.Engine;

/// <summary>
/// Appends log lines to a text file, one line per message:
/// <c>2026-12-22 20:08:02.123 WARN  message</c> (local time, level, message). A file larger than
/// <see cref="MaxBytes"/> is moved to <c>path.1</c> (replacing the older one) when the sink opens
/// it, and again before a line once it has grown past the limit during a run. No I/O failure
/// throws: a file that cannot be opened or written leaves the sink closed (<see cref="IsOpen"/>
/// false, <see cref="OpenError"/> says why).
/// </summary>
/// <remarks>
/// The log file is the one file that is appended to instead of replaced: a crash must not lose
/// the lines written before it, so every line is handed to the operating system at once.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size in bytes past which the file is rotated.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>Suffix of the previous log file.</summary>
    public const string RotatedSuffix = ".1";

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly StringBuilder line = new(256);
    FileStream? stream;
    StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        lock (gate) Open();
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <summary>Whether lines are being written.</summary>
    public bool IsOpen { get { lock (gate) return writer is not null; } }

    /// <summary>Why the file could not be opened or written, or null.</summary>
    public string? OpenError { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (writer is null || stream is null) return;
            try
            {
                // Checked before the line so that a file is never left empty after a rotation.
                if (stream.Position > MaxBytes)
                {
                    Close();
                    Open();
                    if (writer is null || stream is null) return;
                }
                line.Clear();
                line.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                line.Append(level switch { LogLevel.Debug => " DEBUG ", LogLevel.Warning => " WARN  ", LogLevel.Error => " ERROR ", _ => " INFO  " });
                line.Append(message);
                writer.WriteLine(line);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                OpenError = e.Message;
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    void Open()
    {
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > MaxBytes) File.Move(Path, Path + RotatedSuffix, overwrite: true);
            // Others may read (or tail) the file while the game writes it.
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, Utf8NoBom) { AutoFlush = false };
            OpenError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            OpenError = e.Message;
            Close();
        }
    }

    void Close()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        writer = null;
        stream = null;
    }
}

/// <summary>The application's log file: <see cref="FileName"/> in the data folder, fed by <see cref="Log"/>.</summary>
public static class LogFile
{
    /// <summary>The application's name in lower case with ".log".</summary>
    public static string FileName => DataFolder.AppName.ToLowerInvariant() + ".log";

    static FileLogSink? current;

    /// <summary>The open log file's sink, or null.</summary>
    public static FileLogSink? Current => current;

    /// <summary>
    /// Starts writing every log line to <paramref name="path"/> (the data folder's
    /// <see cref="FileName"/> by default), closing a log file opened before. Returns the sink, or
    /// null when the file cannot be opened (a warning says why on the other sinks).
    /// </summary>
    public static FileLogSink? Open(string? path = null)
    {
        Close();
        try
        {
            path ??= System.IO.Path.Combine(DataFolder.Path, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"no log file: the data folder is not usable ({e.Message})");
            return null;
        }
        var sink = new FileLogSink(path);
        if (!sink.IsOpen)
        {
            Log.Warning($"no log file: could not open {sink.Path}: {sink.OpenError}");
            sink.Dispose();
            return null;
        }
        current = sink;
        Log.AddSink(sink);
        return sink;
    }

    /// <summary>Stops writing to the log file opened by <see cref="Open"/>.</summary>
    public static void Close()
    {
        if (current is null) return;
        Log.RemoveSink(current);
        current.Dispose();
        current = null;
    }
}
