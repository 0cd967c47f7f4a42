using System.Text;

namespace Unpark.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the contents go to a
/// temporary file next to the target, are flushed to the disk, and the temporary file is then
/// renamed over the target. A reader sees either the old file or the new one.
/// </summary>
/// <remarks>
/// Every file the engine and the game write goes through here (the append-only log file is the
/// one exception). The target's folder must exist; it is not created. On failure the target is
/// left as it was, the temporary file is removed and the I/O exception is rethrown: callers
/// decide how to report it.
/// </remarks>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files (name.XXXXXXXX.tmp in the target's folder).</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Age past which a temporary file in the data folder belongs to no write still going on.</summary>
    public static readonly TimeSpan OrphanAge = TimeSpan.FromMinutes(1);

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/> in UTF-8 (no byte-order mark).</summary>
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteCore(path, bytes, static (stream, state) => stream.Write((byte[])state));
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is
    /// given (for serializers that write to a stream). If <paramref name="write"/> throws, the
    /// target is left as it was and the exception propagates.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        WriteCore(path, write, static (stream, state) => ((Action<Stream>)state)(stream));
    }

    static void WriteCore(string path, object state, Action<Stream, object> write)
    {
        string target = Path.GetFullPath(path);
        string temp = TempPathFor(target);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files that writes interrupted by a kill or a power cut left in
    /// <paramref name="folder"/> (not in its subfolders): files named as this class names them
    /// and last written at least <paramref name="minAge"/> ago, so that a write another process
    /// is making now is left alone. Returns how many were removed; a file that cannot be removed
    /// stays.
    /// </summary>
    public static int RemoveOrphans(string folder, TimeSpan minAge)
    {
        int removed = 0;
        var before = DateTime.UtcNow - minAge;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix))
        {
            if (!IsTempName(Path.GetFileName(file.AsSpan())) || File.GetLastWriteTimeUtc(file) > before) continue;
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    // name.XXXXXXXX.tmp: eight lower-case hex digits, as TempPathFor makes them.
    static bool IsTempName(ReadOnlySpan<char> name)
    {
        const int Random = 8;
        int end = name.Length - TempSuffix.Length;
        if (end < Random + 2 || name[end - Random - 1] != '.') return false;
        foreach (char c in name[(end - Random)..end])
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    // A fresh name per write, so two writers of the same file never share a temporary file.
    static string TempPathFor(string target)
    {
        Span<byte> random = stackalloc byte[4];
        System.Security.Cryptography.RandomNumberGenerator.Fill(random);
        return string.Concat(target, ".", Convert.ToHexStringLower(random), TempSuffix);
    }

    static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
