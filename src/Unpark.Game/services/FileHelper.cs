using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// Files in the persistent data folder by name relative to it, and whole objects kept there as
/// binary records (<see cref="BinaryRecords"/>: the caller's type decides what is read, never the file).
/// </summary>
public static class FileHelper
{
    static string? dataPath;

    static FileHelper() => ProcessState.OnReset(static () => dataPath = null);

    /// <summary>The persistent data folder, taken when first asked for.</summary>
    public static string DataPath => dataPath ??= Application.PersistentDataPath;

    public static string GetPersistentDataPath() => DataPath;

    public static bool ExistsDiretory(string dirName) => Directory.Exists(PathOf(dirName));

    public static bool ExistsFile(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>The extension with its dot ("" when there is none).</summary>
    public static string GetExtension(string fileName) => Path.GetExtension(fileName);

    /// <summary>Writes <paramref name="data"/> to the file, replacing it; a failure is logged.</summary>
    public static void SaveObjectToLocal<T>(T data, string fileName) where T : class
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            string path = InsideDataFolder(fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, stream => BinaryRecords.Write(stream, data));
        }
        catch (Exception e)
        {
            Log.Error(fileName + " can not be saved: " + e.Message);
        }
    }

    /// <summary>The <typeparamref name="T"/> in the file; null (with an error logged) when it is missing or holds anything else.</summary>
    public static T? LoadObjectFromLocal<T>(string fileName) where T : class
    {
        string path = PathOf(fileName);
        if (!File.Exists(path))
        {
            Log.Error(fileName + " can not be found: " + Path.GetFullPath(path));
            return null;
        }
        try
        {
            using var stream = new FileStream(InsideDataFolder(fileName), FileMode.Open, FileAccess.Read, FileShare.Read);
            return BinaryRecords.Read<T>(stream);
        }
        catch (Exception e)
        {
            Log.Error(fileName + " can not be read: " + e.Message);
            return null;
        }
    }

    static string PathOf(string name) => DataPath + Path.DirectorySeparatorChar + name;

    // Names may hold folders, but never lead out of the data folder.
    static string InsideDataFolder(string name)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataPath)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(PathOf(name));
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
            throw new ArgumentException($"\"{name}\" is not a file in the data folder");
        return full;
    }
}
