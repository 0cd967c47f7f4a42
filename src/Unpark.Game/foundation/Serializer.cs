using System.Diagnostics.CodeAnalysis;
using System.Xml;
using System.Xml.Serialization;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>The form a file is written in.</summary>
public enum SerializeType
{
    /// <summary>Self-describing binary records (<see cref="BinaryRecords"/>).</summary>
    Binary = 0,
    /// <summary>XML: a root element named after the class, one child element per public field.</summary>
    Xml = 1,
}

/// <summary>
/// Writes one object graph to a named file in the persistent data folder and reads it back.
/// Writes are atomic (the previous file survives a failed or interrupted write) and their
/// failures reach the caller. Reading a missing file gives a new default object; so does an
/// unreadable binary file, with its error logged. XML read failures reach the caller.
/// </summary>
public static class Serializer
{
    public const string TYPE_NOT_FOUND_ERROR = "Serialization type is not found.";

    static string? dataPath;

    static Serializer() => ProcessState.OnReset(Reset);

    /// <summary>The persistent data folder followed by "/", taken on first use; file names are appended unchanged.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names this value persistentDataPath; it reads like the field it stands for.")]
    public static string persistentDataPath => dataPath ??= DataFolder.Path + "/";

    /// <summary>Writes <paramref name="objectToSerialize"/> to <see cref="persistentDataPath"/> + <paramref name="fileName"/>. <paramref name="secureKey"/> has no effect.</summary>
    public static void SerializeToPDP<T>(T objectToSerialize, string fileName, SerializeType serializationType, string secureKey)
    {
        string path = persistentDataPath + fileName;
        if (IsXml(serializationType)) XmlSerializeToPath(objectToSerialize, path);
        else BinarySerializeToPath(objectToSerialize, path);
    }

    /// <summary>Reads a <typeparamref name="T"/> from <see cref="persistentDataPath"/> + <paramref name="fileName"/>. <paramref name="secureKey"/> has no effect.</summary>
    public static T DeserializeFromPDP<T>(string fileName, SerializeType serializationType, string secureKey, bool logIfFileNotExists) where T : class, new()
    {
        string path = persistentDataPath + fileName;
        return IsXml(serializationType)
            ? XmlDeserializeFromPath<T>(path, logIfFileNotExists)
            : BinaryDeserializeFromPath<T>(path, logIfFileNotExists);
    }

    public static bool FileExistsAtPath(string absolutePath) => File.Exists(absolutePath);

    public static void BinarySerializeToPath<T>(T objectToSerialize, string absolutePath)
    {
        ArgumentNullException.ThrowIfNull(objectToSerialize);
        AtomicFile.Write(absolutePath, stream => BinaryRecords.Write(stream, objectToSerialize));
    }

    public static T BinaryDeserializeFromPath<T>(string absolutePath, bool logIfFileNotExists) where T : class, new()
    {
        if (!FileExistsAtPath(absolutePath))
        {
            if (logIfFileNotExists) Log.Warning(MissingFileText(absolutePath));
            return new T();
        }
        try
        {
            using var stream = new FileStream(absolutePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return BinaryRecords.Read<T>(stream);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return new T();
        }
    }

    public static void XmlSerializeToPath<T>(T objectToSerialize, string absolutePath)
    {
        var xml = new XmlSerializer(typeof(T));
        AtomicFile.Write(absolutePath, stream => xml.Serialize(stream, objectToSerialize));
    }

    public static T XmlDeserializeFromPath<T>(string absolutePath, bool logIfFileNotExists) where T : class, new()
    {
        if (!FileExistsAtPath(absolutePath))
        {
            if (logIfFileNotExists) Log.Error(MissingFileText(absolutePath));
            return new T();
        }
        using var stream = new FileStream(absolutePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // No document type processing: a file cannot pull in other files or expand entities.
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        return (T?)new XmlSerializer(typeof(T)).Deserialize(reader) ?? new T();
    }

    static bool IsXml(SerializeType serializationType)
    {
        if (serializationType is SerializeType.Xml) return true;
        if (serializationType is not SerializeType.Binary) Log.Error(TYPE_NOT_FOUND_ERROR);
        return false;
    }

    static string MissingFileText(string absolutePath) => $"File at path : \"{absolutePath}\" does not exist.";

    static void Reset() => dataPath = null;
}
