namespace Unpark.Engine;

/// <summary>STUB: audio sources' playing state and the backend; the audio work replaces this file.</summary>
internal static class AudioSystem
{
    internal static void Update() { }
    internal static void Reset() { }
}
