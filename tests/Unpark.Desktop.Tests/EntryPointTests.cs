/*
 * Starts Unpark.dll in a child process and judges it from outside, by exit code, output and the
 * files it leaves. Each test gets its own root folder with a plain file, a working folder, a data
 * folder and a symbolic link to the data folder. Start points the child's temporary and data
 * locations into that root, and Wait collects the result, so a stray write shows up in the folder
 * listings. The tests cover refused paths, an unusable home folder and a quit by signal, and
 * return early on systems other than Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Unpark.Engine;

namespace Unpark.Desktop.Tests;

/// <summary>
/// The executable started as a separate process, as a player or a script starts it: what it says
/// and how it exits for the files and folders it is given, and how it ends on a signal.
/// </summary>
public sealed partial class EntryPointTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("unpark-entry-").FullName;

    public EntryPointTests()
    {
        // A file where a folder is expected: paths that go through it cannot be created, which
        // several refused rows rely on.
        File.WriteAllText(Path.Combine(root, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(root, "cwd"));
        Directory.CreateDirectory(Path.Combine(root, "data"));
        // A second name for the data folder, so that rows can reach the same place by a path that
        // does not look alike.
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), Path.Combine(root, "data"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    sealed record Exited(int Code, string Output, string Errors);

    /// <summary>Starts the game with <paramref name="args"/> ("{root}" is this test's folder) in {root}/cwd, its temporary folder {root}/tmp.</summary>
    Process Start(string[] args, params (string Name, string? Value)[] environment)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = Path.Combine(root, "cwd"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Unpark.dll"));
        // ArgumentList passes each entry as one argument, so an empty string arrives as an empty
        // argument and is not lost.
        foreach (var a in args) start.ArgumentList.Add(a.Replace("{root}", root, StringComparison.Ordinal));
        start.Environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(root, "tmp")).FullName;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "xdg");
        // Comes last so that a test can override the two settings above. A null value leaves the
        // variable out of the child's environment.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return Process.Start(start)!;
    }

    static Exited Wait(Process process)
    {
        // Both reads start before the wait. A child that fills a pipe nobody reads would block on
        // its next write and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within a minute");
        }
        return new(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Lines are split at spaces, so the trailing space in the first row yields an empty folder
    /// name. The ".." row climbs from data/logs back to root and ends in data/run, inside the data
    /// folder again. The two link rows name the folder once directly and once through the link, in
    /// either order, so comparing the path texts would not catch them.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--headless --frames 1 --data-dir ", "option --data-dir needs a folder, not \"\""  },
        { "--headless --frames 1 --data-dir {root}/data --events {root}/data/prefs.json",
            "--events {root}/data/prefs.json: that is inside the data folder {root}/data, which holds the game's own files" },
        { "--headless --frames 1 --data-dir {root}/data --events {root}/data/logs/../../data/run/e.jsonl",
            "--events {root}/data/logs/../../data/run/e.jsonl: that is inside the data folder {root}/data" },
        { "--headless --frames 1 --data-dir {root}/data --events {root}/link/prefs.json",
            "--events {root}/link/prefs.json: that is inside the data folder {root}/data" },
        { "--headless --frames 1 --data-dir {root}/link --events {root}/data/prefs.json",
            "--events {root}/data/prefs.json: that is inside the data folder {root}/link" },
        { "--headless --frames 1 --data-dir {root}/file", "--data-dir {root}/file: the folder cannot be used (" },
        { "--headless --frames 1 --data-dir /proc/unpark", "--data-dir /proc/unpark: the folder cannot be used (" },
        { "--headless --frames 1 --data-dir {root}/data --events {root}/file/e.jsonl", "--events {root}/file/e.jsonl: {root}/file is a file, not a folder" },
        { "--frames 1 --screenshot {root}/file/shot.png", "--screenshot {root}/file/shot.png: {root}/file is a file, not a folder" },
        { "--frames 1 --screenshot {root}", "--screenshot {root}: that is a folder" },
        { "--frames 1 --screenshot /proc/shot.png", "--screenshot /proc/shot.png: cannot write in /proc (" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Files_and_folders_the_run_cannot_use_are_refused_with_a_message_before_anything_is_written(string line, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var exited = Wait(Start(line.Split(' ')));

        Assert.Equal(CommandLine.BadOptionsExit, exited.Code);
        Assert.Contains("Unpark: " + message.Replace("{root}", root, StringComparison.Ordinal), exited.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", exited.Errors, StringComparison.Ordinal); // no stack trace
        Assert.False(File.Exists(Path.Combine(root, "data", KeyValueStore.FileName)));
        // The root holds what the constructor made plus the tmp folder from Start. An "xdg" entry
        // would mean that the run had fallen back to the default data folder.
        Assert.Equal(["cwd", "data", "file", "link", "tmp"], Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "cwd")));
    }

    [Theory]
    [InlineData("{root}/gone", "HOME ({root}/gone) does not exist")]
    [InlineData("relative/home", "HOME (\"relative/home\") is not an absolute path")]
    public void An_unusable_home_gives_an_absolute_data_folder_in_the_temporary_folder_with_a_warning(string home, string problem)
    {
        if (!OperatingSystem.IsLinux()) return;
        home = home.Replace("{root}", root, StringComparison.Ordinal);
        // XDG_DATA_HOME is removed so that the choice of data folder depends on HOME.
        var exited = Wait(Start(["--headless", "--frames", "5"], ("HOME", home), ("XDG_DATA_HOME", null)));

        Assert.Equal(0, exited.Code);
        string folder = Path.Combine(root, "tmp", "unpark-" + Environment.UserName);
        Assert.Contains($"warning: data folder: {problem.Replace("{root}", root, StringComparison.Ordinal)}; using {folder}", exited.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(folder, "unpark.log")));
        // A relative home would resolve against the working folder, so a data folder made from it
        // would appear here.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(root, "cwd")));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so the catchable signals are sent
    /// through libc.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_signal_ends_the_run_through_the_quit_path_which_saves_what_was_won(int signal, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        string events = Path.Combine(root, "events.jsonl");
        using var game = Start(["--headless", "--autoplay", "--data-dir", "{root}/data", "--events", events]);

        // The signal comes as soon as the first reward is paid: well inside the store's delay before its write.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Waits by polling the event file. Each round also checks the deadline and that the game
        // is still running, so a crash fails the test at once instead of after a minute.
        while (!(File.Exists(events) && File.ReadAllText(events).Contains("\"coins_paid\"", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, "no reward was paid");
            Thread.Sleep(1);
        }
        Assert.Equal(0, Kill(game.Id, signal));
        var exited = Wait(game);

        Assert.Equal(0, exited.Code);
        Assert.Contains($"{name} received: saving and quitting", exited.Output, StringComparison.Ordinal);
        // More rewards may be paid between the poll and the exit, so the last event's balance is
        // the one the stored coins have to equal.
        var paid = File.ReadLines(events).Where(l => l.Contains("\"coins_paid\"", StringComparison.Ordinal)).ToList();
        int balance = JsonDocument.Parse(paid[^1]).RootElement.GetProperty("balance").GetInt32();
        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "data", KeyValueStore.FileName)));
        Assert.Equal(balance, stored.RootElement.GetProperty("settings_CoinsCountID").GetProperty("int").GetInt32());
    }
}
