using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// Start-up piece that brings up the audio service. Runs after the preferences are loaded:
/// the controller reads the stored volume and vibration switch when it starts.
/// </summary>
public sealed class AudioControllerInitModule : InitModule
{
    public AudioSettings? audioSettings;
    public bool playRandomMusic = true;

    public AudioControllerInitModule() => moduleName = "Audio Controller";

    /// <summary>Creates the audio controller with its sources on the initialiser's object; then starts a random tune when asked.</summary>
    public override void CreateComponent(Initialiser initialiser)
    {
        new AudioController().Init(audioSettings, initialiser.GameObject);
        if (playRandomMusic) AudioController.PlayRandomMusic();
    }
}
