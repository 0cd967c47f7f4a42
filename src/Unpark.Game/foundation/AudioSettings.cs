using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>What a source is handed out for: music loops, sounds play once.</summary>
public enum AudioType
{
    Music = 0,
    Sound = 1,
}

/// <summary>The clips and vibration lengths the audio controller starts with.</summary>
public sealed class AudioSettings
{
    public Music music = new();
    public Sounds sounds = new();
    public Vibrations vibrations = new();

    /// <summary>
    /// The music clips. Every clip field is a candidate for random music, in declaration order
    /// (base class first), so another tune is added by declaring another field.
    /// </summary>
    public class Music
    {
        public AudioClip? gameMusic;
    }

    /// <summary>The game's one-shot sounds; the game audio decides which event plays which.</summary>
    public sealed class Sounds
    {
        public AudioClip? buttonSound;
        public AudioClip? finishAudioClip;
        public AudioClip? drivingAwayAudioClip;
        public AudioClip? finalCoinCollectClip;
        public AudioClip? bounceSpawnAudioClip;
        public AudioClip? bounceHideAudioClip;
        public AudioClip? obstacleHit;
    }

    /// <summary>Vibration lengths in milliseconds.</summary>
    public sealed class Vibrations
    {
        public int shortVibration;
        public int longVibration;
    }
}
