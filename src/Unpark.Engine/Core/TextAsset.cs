using System.Text;

namespace Unpark.Engine;

/// <summary>A file shipped with the application, kept as its raw bytes.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        this.bytes = (byte[])bytes.Clone();
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    /// <summary>The file's bytes (a copy).</summary>
    public byte[] GetBytes() => (byte[])bytes.Clone();

    /// <summary>The file's bytes read as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(bytes);
}
