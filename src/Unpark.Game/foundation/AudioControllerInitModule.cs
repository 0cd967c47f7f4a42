using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// Start-up piece that brings up the audio service. Runs after the preferences are loaded:
/// the controller reads the stored volume and vibration switch when it starts.
/// </summary>
public sealed class AudioControllerInitModule
{
    public string moduleName = "Audio Controller";
    public AudioSettings? audioSettings;
    public bool playRandomMusic = true;

    /// <summary>Creates the audio controller with its sources on <paramref name="initialiserObject"/>; then starts a random tune when asked.</summary>
    public void CreateComponent(GameObject initialiserObject)
    {
        new AudioController().Init(audioSettings, initialiserObject);
        if (playRandomMusic) AudioController.PlayRandomMusic();
    }
}
