/*
 * Tests how the folder for saved data is chosen, using a described machine in place of the real
 * one. The choice takes the platform's usual folder if it can be used, otherwise one below the
 * temporary folder, and returns the path together with a warning or null. Since the system is
 * passed in as data, cases for other platforms run on any of them. The later tests touch a real
 * temporary folder to check the probe for writability, and the rule for application names.
 */
using System.Runtime.InteropServices;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// A machine as the choice sees it: its system, HOME (or the profile folder), XDG_DATA_HOME,
    /// the application data folder, the temporary folder and the user; "missing" lists folders
    /// that do not exist, "unwritable" ones that cannot be created or written.
    /// </summary>
    public sealed record Machine(string Os, string? Home, string? Xdg = null, string? AppData = null, string Temp = "/tmp/",
        string? User = "ann", string[]? Missing = null, string[]? Unwritable = null)
    {
        /// <summary>
        /// Turns the description into the questions the choice asks. Only XDG_DATA_HOME has an
        /// answer among the environment variables, folders exist unless listed as missing, and
        /// TryUse gives null for success or the reason that later shows up in the warning.
        /// </summary>
        internal DataFolderSystem System() => new()
        {
            Os = OSPlatform.Create(Os),
            Environment = v => v == "XDG_DATA_HOME" ? Xdg : null,
            Home = Home,
            AppData = AppData,
            TempFolder = Temp,
            UserName = User,
            FolderExists = f => !(Missing ?? []).Contains(f),
            TryUse = f => (Unwritable ?? []).Contains(f) ? "permission denied" : null,
        };
    }

    /// <summary>
    /// The order shows in the cases: an absolute XDG folder wins even when the home is gone, a
    /// relative or empty one is passed over silently, and an unusable one falls back to the home
    /// folder with a warning before the temporary folder is tried. macOS takes no notice of XDG.
    /// The folder name is lower case on Linux and BSD and as given on macOS and Windows. In the
    /// fallback the user name is made fit for a path: "a/b c" becomes "a_b_c" and ".." becomes
    /// "user".
    /// </summary>
    public static TheoryData<string, Machine, string, string?> Choices => new()
    {
        { "linux default", new("LINUX", "/home/ann"), "/home/ann/.local/share/unpark", null },
        { "xdg data home", new("LINUX", "/home/ann", Xdg: "/srv/data/"), "/srv/data/unpark", null },
        { "relative xdg is ignored", new("LINUX", "/home/ann", Xdg: "relative/data"), "/home/ann/.local/share/unpark", null },
        { "empty xdg is ignored", new("LINUX", "/home/ann", Xdg: ""), "/home/ann/.local/share/unpark", null },
        { "xdg without home", new("LINUX", "/home/gone", Xdg: "/srv/data", Missing: ["/home/gone"]), "/srv/data/unpark", null },
        { "unwritable xdg", new("LINUX", "/home/ann", Xdg: "/srv/data", Unwritable: ["/srv/data/unpark"]),
            "/home/ann/.local/share/unpark", "cannot use /srv/data/unpark (permission denied)" },
        { "missing home", new("LINUX", "/home/gone", Missing: ["/home/gone"]), "/tmp/unpark-ann", "HOME (/home/gone) does not exist" },
        { "relative home", new("LINUX", "ann"), "/tmp/unpark-ann", "HOME (\"ann\") is not an absolute path" },
        { "no home", new("LINUX", null), "/tmp/unpark-ann", "HOME is not set" },
        { "unwritable home", new("LINUX", "/home/ann", Unwritable: ["/home/ann/.local/share/unpark"]), "/tmp/unpark-ann",
            "cannot use /home/ann/.local/share/unpark (permission denied)" },
        { "relative temp folder", new("LINUX", "", Temp: "tmp"), "/tmp/unpark-ann", "HOME is not set" },
        { "odd user name", new("LINUX", "", User: "a/b c"), "/tmp/unpark-a_b_c", "HOME is not set" },
        { "no user name", new("LINUX", "", User: ".."), "/tmp/unpark-user", "HOME is not set" },
        { "bsd is like linux", new("FREEBSD", "/home/ann"), "/home/ann/.local/share/unpark", null },
        { "macos", new("OSX", "/Users/ann", Xdg: "/srv/data"), "/Users/ann/Library/Application Support/Unpark", null },
        { "macos without home", new("OSX", "/Users/gone", Temp: "/var/folders/x/T/", Missing: ["/Users/gone"]),
            "/var/folders/x/T/unpark-ann", "HOME (/Users/gone) does not exist" },
        { "windows", new("WINDOWS", @"C:\Users\ann", AppData: @"C:\Users\ann\AppData\Roaming", Temp: @"C:\Users\ann\AppData\Local\Temp\"),
            @"C:\Users\ann\AppData\Roaming\Unpark", null },
        { "windows without application data", new("WINDOWS", @"C:\Users\ann", AppData: "", Temp: @"C:\Users\ann\AppData\Local\Temp\"),
            @"C:\Users\ann\AppData\Local\Temp\unpark-ann", "the application data folder (\"\") is not an absolute folder" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_folder_is_the_platforms_and_an_absolute_fallback_with_a_warning_when_that_cannot_be_used(
        string situation, Machine machine, string expected, string? warned)
    {
        var (path, warning) = DataFolder.Choose("Unpark", machine.System());
        // Assert.True is used for its message, which names the situation and the path that came
        // out.
        Assert.True(expected == path, $"{situation}: {path}");
        // A warning has to give both the reason and the folder used in its place; a normal choice
        // must stay silent.
        if (warned is null) Assert.Null(warning);
        else Assert.Contains($"data folder: {warned}; using {expected}", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fallback_that_cannot_be_used_either_says_that_nothing_will_be_saved()
    {
        // No home leads to the temporary folder, and that one is refused as well.
        var machine = new Machine("LINUX", null, Unwritable: ["/tmp/unpark-ann"]);
        var (path, warning) = DataFolder.Choose("Unpark", machine.System());
        // The path is still returned, so a caller gets a folder name even when nothing can be
        // stored there.
        Assert.Equal("/tmp/unpark-ann", path);
        Assert.EndsWith("which cannot be used either (permission denied): nothing will be saved", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_told_apart_from_one_that_can()
    {
        var folder = Directory.CreateTempSubdirectory("unpark-writable-").FullName;
        try
        {
            // A plain file in the middle of the path stops any user, while permission bits would
            // not stop root.
            string blocked = Path.Combine(folder, "file");
            File.WriteAllText(blocked, "");
            // The probe creates the missing folders on its way, both "new" and "sub", and returns
            // null when there is no problem.
            Assert.Null(WritableFolder.Problem(Path.Combine(folder, "new", "sub")));
            Assert.NotNull(WritableFolder.Problem(Path.Combine(blocked, "sub")));
            Assert.Equal(["file", "new"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
            // Whatever the probe did to find out, it left no file behind.
            Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(folder, "new", "sub")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void A_name_that_cannot_name_a_folder_is_refused(string name)
    {
        // The name is static and shared with other tests, so a refused value must leave the old
        // one in place.
        var before = DataFolder.AppName;
        Assert.Throws<ArgumentException>(() => DataFolder.AppName = name);
        Assert.Equal(before, DataFolder.AppName);
    }
}
