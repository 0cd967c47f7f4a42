using System.Reflection;
using System.Runtime.InteropServices;

namespace Unpark.Engine;

/// <summary>
/// The persistent data folder, named after <see cref="AppName"/>: $XDG_DATA_HOME/name (else
/// ~/.local/share/name) in lower case on Linux and the other Unix systems, the roaming
/// application data folder (%APPDATA%\Name) on Windows, ~/Library/Application Support/Name on
/// macOS. When that folder cannot be used (no home, a home that is not an existing absolute
/// folder, a folder that cannot be written) the data goes to an unpark-user folder in the
/// temporary folder, with a warning: the folder is always absolute, never relative to where the
/// game was started. Hosts may override it (<c>--data-dir</c>); it is created on first use.
/// </summary>
public static class DataFolder
{
    static string? path;
    static string appName = Assembly.GetEntryAssembly()?.GetName().Name ?? "app";

    /// <summary>
    /// The application's name as its player sees it; it names the data folder and the log file.
    /// The executable sets it once at start-up (until then it is the entry assembly's name).
    /// </summary>
    public static string AppName
    {
        get => appName;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
                throw new ArgumentException($"\"{value}\" cannot name a folder", nameof(value));
            appName = value;
        }
    }

    public static string Path
    {
        get
        {
            path ??= DefaultPath();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Uses <paramref name="folder"/> instead of the platform's folder (null restores the default).</summary>
    public static void Override(string? folder) => path = folder is null ? null : System.IO.Path.GetFullPath(folder);

    /// <summary>The platform's folder for this machine and user (a warning says why when it is the fallback).</summary>
    public static string DefaultPath()
    {
        var choice = Choose(AppName, DataFolderSystem.Current);
        if (choice.Warning is { } warning) Log.Warning(warning);
        return choice.Path;
    }

    /// <summary>
    /// The folder for <paramref name="name"/> on <paramref name="system"/>: the first of the
    /// platform's candidates that can be used, else the temporary folder's own folder for the
    /// user. The warning is null when the platform's first choice is taken.
    /// </summary>
    internal static (string Path, string? Warning) Choose(string name, DataFolderSystem system)
    {
        string? problem = null;
        foreach (var candidate in Candidates(name, system))
        {
            string? cannot = candidate.Problem ?? (system.TryUse(candidate.Path) is { } why ? $"cannot use {candidate.Path} ({why})" : null);
            if (cannot is null) return (candidate.Path, problem is null ? null : $"data folder: {problem}; using {candidate.Path}");
            problem ??= cannot;
        }
        string fallback = Fallback(name, system);
        string? unusable = system.TryUse(fallback);
        return (fallback, $"data folder: {problem}; using {fallback}" + (unusable is null ? "" : $", which cannot be used either ({unusable}): nothing will be saved"));
    }

    /// <summary>The platform's folders in order of preference, each with why it cannot be used (null if it may).</summary>
    static IEnumerable<(string Path, string? Problem)> Candidates(string name, DataFolderSystem system)
    {
        if (system.Os == OSPlatform.Windows)
        {
            string? appData = system.AppData;
            yield return IsAbsolute(appData, system)
                ? (Join(system, appData!, name), null)
                : ("", $"the application data folder (\"{appData}\") is not an absolute folder");
            yield break;
        }
        string lower = name.ToLowerInvariant();
        string? home = system.Home;
        string? homeProblem = string.IsNullOrEmpty(home) ? "HOME is not set"
            : !IsAbsolute(home, system) ? $"HOME (\"{home}\") is not an absolute path"
            : !system.FolderExists(home) ? $"HOME ({home}) does not exist"
            : null;
        if (system.Os == OSPlatform.OSX)
        {
            yield return (homeProblem is null ? Join(system, home!, "Library", "Application Support", name) : "", homeProblem);
            yield break;
        }
        // A relative XDG_DATA_HOME is to be ignored, as if it were not set.
        string? xdg = system.Environment("XDG_DATA_HOME");
        if (IsAbsolute(xdg, system)) yield return (Join(system, xdg!, lower), null);
        yield return (homeProblem is null ? Join(system, home!, ".local", "share", lower) : "", homeProblem);
    }

    static string Fallback(string name, DataFolderSystem system)
    {
        string temp = IsAbsolute(system.TempFolder, system) ? system.TempFolder
            : system.Os == OSPlatform.Windows ? @"C:\Windows\Temp" : "/tmp";
        var user = (system.UserName ?? "").ToCharArray();
        for (int i = 0; i < user.Length; i++)
            if (!char.IsAsciiLetterOrDigit(user[i]) && user[i] is not ('-' or '_' or '.')) user[i] = '_';
        string owner = user.Length == 0 || user.All(c => c == '.') ? "user" : new string(user);
        return Join(system, temp, $"{name.ToLowerInvariant()}-{owner}");
    }

    /// <summary>The parts joined with the system's separator (one between each two parts).</summary>
    static string Join(DataFolderSystem system, params string[] parts)
    {
        char separator = system.Os == OSPlatform.Windows ? '\\' : '/';
        for (int i = 0; i < parts.Length - 1; i++) parts[i] = parts[i].TrimEnd('/', separator);
        return string.Join(separator, parts);
    }

    // Judged by the system's own rules, not the machine running the choice (tests choose for any system).
    static bool IsAbsolute(string? folder, DataFolderSystem system) =>
        !string.IsNullOrEmpty(folder) && (system.Os == OSPlatform.Windows
            ? folder.Length >= 3 && char.IsAsciiLetter(folder[0]) && folder[1] == ':' && folder[2] is '\\' or '/' || folder.StartsWith(@"\\", StringComparison.Ordinal)
            : folder[0] == '/');
}

/// <summary>The facts about the machine and the user that choose the data folder; tests describe their own.</summary>
internal sealed record DataFolderSystem
{
    public required OSPlatform Os { get; init; }

    /// <summary>Reads an environment variable (null when unset).</summary>
    public required Func<string, string?> Environment { get; init; }

    /// <summary>The user's home folder as the system reports it, unchecked.</summary>
    public string? Home { get; init; }

    /// <summary>The roaming application data folder (Windows).</summary>
    public string? AppData { get; init; }

    public required string TempFolder { get; init; }
    public string? UserName { get; init; }
    public required Func<string, bool> FolderExists { get; init; }

    /// <summary>Creates the folder if needed and checks that a file can be written in it: null if so, else why not.</summary>
    public required Func<string, string?> TryUse { get; init; }

    /// <summary>This machine, its environment and its file system.</summary>
    public static DataFolderSystem Current => new()
    {
        Os = OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux,
        Environment = System.Environment.GetEnvironmentVariable,
        Home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile, System.Environment.SpecialFolderOption.DoNotVerify),
        AppData = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData, System.Environment.SpecialFolderOption.DoNotVerify),
        TempFolder = System.IO.Path.GetTempPath(),
        UserName = System.Environment.UserName,
        FolderExists = Directory.Exists,
        TryUse = WritableFolder.Problem,
    };
}

/// <summary>Whether a folder can hold the game's files.</summary>
public static class WritableFolder
{
    /// <summary>Creates <paramref name="folder"/> if needed and writes (then removes) a file in it: null if that worked, else why not.</summary>
    public static string? Problem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = System.IO.Path.Combine(folder, $".write-check-{System.Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
