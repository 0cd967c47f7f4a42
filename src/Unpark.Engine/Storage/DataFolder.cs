using System.Reflection;

namespace Unpark.Engine;

/// <summary>
/// The persistent data folder, named after <see cref="AppName"/>: $XDG_DATA_HOME/name (else
/// ~/.local/share/name) in lower case on Linux, %APPDATA%\Name on Windows,
/// ~/Library/Application Support/Name on macOS. Hosts may override it (<c>--data-dir</c>); it is
/// created on first use.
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

    public static string DefaultPath() => DefaultPath(AppName, Environment.GetEnvironmentVariable);

    /// <summary>The platform's folder for <paramref name="name"/>, reading the environment through <paramref name="env"/>.</summary>
    internal static string DefaultPath(string name, Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), name);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", name);
        var xdg = env("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg)
            ? System.IO.Path.Combine(home, ".local", "share")
            : xdg;
        return System.IO.Path.Combine(baseDir, name.ToLowerInvariant());
    }
}
