namespace Unpark.Desktop.Audio;

/// <summary>PLACEHOLDER: the desktop sound backend; the audio work replaces this file (keep Start/Stop).</summary>
internal static class RaylibAudio
{
    /// <summary>After the window is open: open the sound device and hand the engine a backend (silent without a device).</summary>
    public static void Start() { }

    /// <summary>Before the window closes.</summary>
    public static void Stop() { }
}
