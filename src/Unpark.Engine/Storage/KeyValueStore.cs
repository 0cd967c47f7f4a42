namespace Unpark.Engine;

/// <summary>
/// The persistent key/value store (ints, floats, strings). STUB: the storage work replaces this
/// file; the frame loop calls <see cref="OnFrame"/> and <see cref="Flush"/>.
/// </summary>
public static class KeyValueStore
{
    internal static void OnFrame() { }
    internal static void Flush() { }
    internal static void Reset() { }
}
