namespace Unpark.Engine;

/// <summary>
/// The persistent data folder: $XDG_DATA_HOME/unpark (else ~/.local/share/unpark) on Linux,
/// %APPDATA%\Unpark on Windows, ~/Library/Application Support/Unpark on macOS. Hosts may
/// override it (<c>--data-dir</c>); it is created on first use.
/// </summary>
public static class DataFolder
{
    static string? path;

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

    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Unpark");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", "Unpark");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg)
            ? System.IO.Path.Combine(home, ".local", "share")
            : xdg;
        return System.IO.Path.Combine(baseDir, "unpark");
    }
}
