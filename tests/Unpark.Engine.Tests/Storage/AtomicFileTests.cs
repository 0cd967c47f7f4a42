/*
 * Checks that replacing a file is all or nothing: the target holds either the old contents or the
 * new, and the folder gains no stray files. The tests work on a save file prepared in a fresh data
 * folder and compare both its contents and the folder's full listing. The last test covers the
 * clean-up of abandoned temporary files, which happens when a host starts on the folder.
 */
using System.Text;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    readonly DataFolderFixture data = new();
    readonly string target;

    public AtomicFileTests()
    {
        target = Path.Combine(data.Folder, "save.dat");
        // Longer than the new contents used here, so writing over it without cutting it would
        // leave a visible tail.
        File.WriteAllText(target, "old contents, longer than the new ones");
    }

    public void Dispose() => data.Dispose();

    public static TheoryData<string> Writers => ["text", "bytes", "stream"];

    /// <summary>
    /// The three entry points must give the same bytes for the same text, so the text one may not
    /// add a byte-order mark.
    /// </summary>
    static void WriteWith(string writer, string path, string contents)
    {
        switch (writer)
        {
            case "text": AtomicFile.WriteAllText(path, contents); break;
            case "bytes": AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(contents)); break;
            default: AtomicFile.Write(path, s => s.Write(Encoding.UTF8.GetBytes(contents))); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_write_replaces_the_whole_file_and_leaves_nothing_else(string writer)
    {
        WriteWith(writer, target, "new ü");
        Assert.Equal(Encoding.UTF8.GetBytes("new ü"), File.ReadAllBytes(target)); // no byte-order mark, nothing left of the old file
        Assert.Equal(["save.dat"], data.FileNames());
    }

    [Fact]
    public void A_reader_of_the_old_file_keeps_seeing_it_whole()
    {
        if (OperatingSystem.IsWindows()) return; // replacing a file that is open for reading is a POSIX guarantee
        // Opened before the write. The handle stays with the old file even after the name leads to
        // the new one.
        using var reader = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        AtomicFile.WriteAllText(target, "new");
        Assert.Equal("old contents, longer than the new ones", new StreamReader(reader).ReadToEnd());
        Assert.Equal("new", File.ReadAllText(target));
    }

    [Fact]
    public void A_writer_that_fails_leaves_the_old_file_and_no_temporary_file()
    {
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(target, s =>
        {
            // Some bytes go out before the failure, so there is a half-written file to clean up.
            // The caller's own exception must come through unchanged.
            s.Write("half"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("disk full", e.Message);
        Assert.Equal("old contents, longer than the new ones", File.ReadAllText(target));
        Assert.Equal(["save.dat"], data.FileNames());
    }

    [Fact]
    public void A_missing_folder_is_an_error_and_is_not_created()
    {
        string missing = Path.Combine(data.Folder, "no such folder", "file.txt");
        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllText(missing, "x"));
        Assert.Equal(["save.dat"], data.FileNames());
    }

    [Fact]
    public void A_start_removes_what_interrupted_writes_left_and_nothing_else()
    {
        // One minute past the age at which a leftover counts as abandoned, so the test does not
        // sit on the limit.
        var old = DateTime.UtcNow - AtomicFile.OrphanAge - TimeSpan.FromMinutes(1);
        void Put(string name, DateTime written)
        {
            string path = Path.Combine(data.Folder, name);
            // Needed for the entry below "levels"; for the others the folder exists and the call
            // does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "half");
            File.SetLastWriteTimeUtc(path, written);
        }
        Put("prefs.json.0a1b2c3d.tmp", old);             // left by a write that was killed
        Put("save.dat.ffffffff.tmp", old);
        Put("save.dat.01234567.tmp", DateTime.UtcNow);   // another instance may be writing it now
        Put("notes.tmp", old);                           // not the writer's naming: someone else's
        // Near misses of eight lower-case hex digits: this one has upper case, the next only seven
        // digits, the third a "g".
        Put("save.dat.0A1B2C3D.tmp", old);
        Put("save.dat.0a1b2c3.tmp", old);
        Put("save.dat.0a1b2c3g.tmp", old);
        // The name fits, but the clean-up does not go into subfolders.
        Put(Path.Combine("levels", "x.json.0a1b2c3d.tmp"), old);
        // The name fits here too, but it is a folder, and only files are removed.
        Directory.CreateDirectory(Path.Combine(data.Folder, "folder.0a1b2c3d.tmp"));

        data.Start();

        // In ordinal order, as FileNames sorts: digits, then upper case, then lower case.
        Assert.Equal(["folder.0a1b2c3d.tmp", "levels", "notes.tmp", "save.dat", "save.dat.01234567.tmp",
            "save.dat.0A1B2C3D.tmp", "save.dat.0a1b2c3.tmp", "save.dat.0a1b2c3g.tmp"], data.FileNames());
        Assert.True(File.Exists(Path.Combine(data.Folder, "levels", "x.json.0a1b2c3d.tmp")));
        // The two are the old prefs.json and save.dat leftovers at the top.
        Assert.Contains(data.Logged.Lines, l => l is (LogLevel.Info, "removed 2 temporary files left by interrupted writes"));
    }
}
