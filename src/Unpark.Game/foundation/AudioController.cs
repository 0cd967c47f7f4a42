using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// The process-wide audio service. For now it holds the player's volume: the sources that play
/// sounds and music join it later.
/// </summary>
public sealed class AudioController
{
    static float volume = 1f;

    /// <summary>Receives the new volume after every <see cref="SetVolume"/>.</summary>
    public static event Action<float>? OnVolumeChanged;

    public static float GetVolume() => volume;

    /// <summary>
    /// Sets the player's volume (0..1) and stores it in the <see cref="Key.Volume"/> preference.
    /// The start-up calls this before the preferences are loaded; the value then goes straight
    /// to the preference's store entry, where the load picks it up, instead of being lost.
    /// </summary>
    public static void SetVolume(float newVolume)
    {
        volume = newVolume;
        if (PrefsSettings.Active is not null) PrefsSettings.SetFloat(Key.Volume, newVolume);
        else KeyValueStore.SetFloat(PrefsSettings.PREFS_PREFIX + nameof(Key.Volume), newVolume);
        OnVolumeChanged?.Invoke(newVolume);
    }

    internal static void Reset()
    {
        volume = 1f;
        OnVolumeChanged = null;
    }
}
