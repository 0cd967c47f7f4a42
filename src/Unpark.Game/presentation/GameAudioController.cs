using Unpark.Engine;
using Unpark.Game.Foundation;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Presentation;

/// <summary>
/// The game's single place for its sounds and vibrations, class-wide. Sound is on while the
/// <see cref="Key.Volume"/> preference is not 0. Sounds play through the audio service
/// (<see cref="AudioController.PlaySound"/>) with the clips of its settings; while no audio service
/// is up they play on a source of this component's object with the shared <see cref="SoundBank"/>
/// clips. Repeats of the coin and bounce sounds and of the short vibration closer than
/// <see cref="MIN_INTERVAL"/> seconds of game time are dropped.
/// </summary>
public sealed class GameAudioController : Behaviour
{
    /// <summary>Seconds of game time below which a repeated coin or bounce sound, or a short vibration, is dropped.</summary>
    public const float MIN_INTERVAL = 0.07f;

    static GameAudioController? instance;
    static float lastVibrationTime, lastCoinCollectedSound, lastBounceSpawnSound, lastBounceHideSound;

    static GameAudioController() => ProcessState.OnReset(ResetState);

    readonly List<AudioSource> fallback = new(4);

    /// <summary>The controller of the scene, if one is up.</summary>
    public static GameAudioController? Instance => instance;

    /// <summary>True while the player's volume is not 0 (on while there are no preferences).</summary>
    public static bool SoundEnabled => PrefsSettings.Active is null || PrefsSettings.GetFloat(Key.Volume) != 0;

    protected override void Awake()
    {
        instance = this;
        AudioController.ReleaseMusic();
        AudioController.PlayRandomMusic();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void PlayButtonAudio()
    {
        if (SoundEnabled) Play(Sounds?.buttonSound ?? SoundBank.ButtonClick, 1);
    }

    /// <summary>A coin gathered; <paramref name="pitch"/> rises through the rain.</summary>
    public static void PlayFinalCoinCollect(float pitch)
    {
        if (SoundEnabled && Passed(ref lastCoinCollectedSound)) Play(Sounds?.finalCoinCollectClip ?? SoundBank.CoinCollect, pitch);
    }

    /// <summary>The spawner's pop as an element appears; <paramref name="pitch"/> rises through a level's elements.</summary>
    public static void PlayBounceSpawn(float pitch)
    {
        if (SoundEnabled && Passed(ref lastBounceSpawnSound)) Play(Sounds?.bounceSpawnAudioClip ?? SoundBank.BounceSpawn, pitch);
    }

    /// <summary>The spawner's pop as an element shrinks away.</summary>
    public static void PlayBounceHide(float pitch)
    {
        if (SoundEnabled && Passed(ref lastBounceHideSound)) Play(Sounds?.bounceHideAudioClip ?? SoundBank.BounceHide, pitch);
    }

    /// <summary>A car has left the screen at the end of its route.</summary>
    public static void PlayFinishAudio()
    {
        if (SoundEnabled) Play(Sounds?.finishAudioClip ?? SoundBank.Finish, 1);
    }

    /// <summary>A car drove into an obstacle.</summary>
    public static void PlayObstacleHitAudio()
    {
        if (SoundEnabled) Play(Sounds?.obstacleHit ?? SoundBank.ObstacleHit, 1);
    }

    /// <summary>A car's own contact sound; nothing when <paramref name="clip"/> is null.</summary>
    public static void PlayHitAudio(AudioClip? clip)
    {
        if (SoundEnabled && clip is not null) Play(clip, 1);
    }

    /// <summary>A car has reached its road and starts to leave.</summary>
    public static void PlayDrivingAwayAudio()
    {
        if (SoundEnabled) Play(Sounds?.drivingAwayAudioClip ?? SoundBank.DrivingAway, 1);
    }

    /// <summary>A short buzz of feedback; its time stamp is taken before the vibration switch is read.</summary>
    public static void VibrateShort()
    {
        if (!Passed(ref lastVibrationTime)) return;
        if (AudioController.IsVibrationEnabled())
            Vibration.Vibrate(AudioController.Vibrations?.shortVibration ?? SoundBank.SHORT_VIBRATION_MILLISECONDS);
    }

    /// <summary>The longer vibration at the end of a level.</summary>
    public static void VibrateLevelFinish()
    {
        if (AudioController.IsVibrationEnabled())
            Vibration.Vibrate(AudioController.Vibrations?.longVibration ?? SoundBank.LONG_VIBRATION_MILLISECONDS);
    }

    static AudioSettings.Sounds? Sounds => AudioController.Sounds;

    static bool Passed(ref float stamp)
    {
        float now = Time.TimeSinceStart;
        if (now - stamp < MIN_INTERVAL) return false;
        stamp = now;
        return true;
    }

    static void Play(AudioClip clip, float pitch)
    {
        if (AudioController.Instance is not null)
        {
            AudioController.PlaySound(clip, 1, pitch);
            return;
        }
        if (instance is null) return;
        // Without the audio service: a few sources of this object, the first free one plays.
        var sources = instance.fallback;
        AudioSource? s = null;
        foreach (var candidate in sources)
            if (!candidate.IsPlaying) { s = candidate; break; }
        if (s is null) sources.Add(s = instance.GameObject.AddComponent<AudioSource>());
        s.Pitch = pitch;
        s.Clip = clip;
        s.Play();
    }

    static void ResetState()
    {
        instance = null;
        lastVibrationTime = lastCoinCollectedSound = lastBounceSpawnSound = lastBounceHideSound = 0;
    }
}
