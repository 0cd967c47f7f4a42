using System.Reflection;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>
/// The process-wide audio service: a small set of 2D sources on one carrier object that only
/// grows, one-shot sounds and looping music played on them, the player's volume and the
/// vibration switch. One instance is registered by <see cref="Init"/>; the static calls act on it.
/// Without a registered instance nothing plays, but volume and vibration changes are still stored.
/// </summary>
public sealed class AudioController
{
    /// <summary>Sources created by <see cref="Init"/>.</summary>
    public const int AUDIO_SOURCES_AMOUNT = 4;

    const string ALREADY_EXISTS = "[Audio Controller]: Module already exists!";
    const string SETTINGS_MISSING = "[AudioController]: Audio Settings is NULL! Please assign audio settings scriptable on Audio Controller script.";
    const string CLIP_MISSING = "[AudioController]: Audio clip is null";

    static AudioController? audioController;
    static bool vibrationState;
    static float volume = 1f;
    static AudioClip?[] musicAudioClips = [];
    static AudioSettings.Sounds? sounds;
    static AudioSettings.Music? music;
    static AudioSettings.Vibrations? vibrations;

    static AudioController() => ProcessState.OnReset(Reset);

    GameObject? targetObject;
    readonly List<AudioSource> audioSources = new(8);
    readonly List<AudioSource> activeSounds = new(8);
    readonly List<AudioSource> activeMusic = new(2);
    readonly List<FieldInfo> fields = [];

    /// <summary>Receives the new volume after every <see cref="SetVolume"/>.</summary>
    public static event Action<float>? OnVolumeChanged;

    /// <summary>Receives the new state after every <see cref="SetVibrationState"/>.</summary>
    public static event Action<bool>? OnVibrationChanged;

    /// <summary>The registered instance, or null before a successful <see cref="Init"/>.</summary>
    internal static AudioController? Instance => audioController;

    /// <summary>Every source of the instance, in creation order (tests).</summary>
    internal IReadOnlyList<AudioSource> AudioSources => audioSources;

    internal IReadOnlyList<AudioSource> ActiveSounds => activeSounds;
    internal IReadOnlyList<AudioSource> ActiveMusic => activeMusic;

    /// <summary>The clip fields of the settings' music, in order; entries may be null.</summary>
    public static IReadOnlyList<AudioClip?> MusicAudioClips => musicAudioClips;

    public static AudioSettings.Sounds? Sounds => sounds;
    public static AudioSettings.Music? Music => music;
    public static AudioSettings.Vibrations? Vibrations => vibrations;

    /// <summary>
    /// Registers this instance with <paramref name="settings"/> and creates its first sources on
    /// <paramref name="targetObject"/>, which should live as long as the process. Reads the
    /// volume and vibration preferences, so the preference store must be loaded first.
    /// </summary>
    public void Init(AudioSettings? settings, GameObject targetObject)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        if (audioController is not null)
        {
            // A carrier that is gone (its scene was unloaded) leaves an instance that can never
            // play again; let the new one take over instead of keeping the game silent.
            if (audioController.targetObject != null)
            {
                Log.Info(ALREADY_EXISTS);
                return;
            }
            Log.Info("[Audio Controller]: the sources' object is gone; starting again on " + targetObject.Name);
        }
        if (settings is null)
        {
            Log.Error(SETTINGS_MISSING);
            return;
        }

        this.targetObject = targetObject;
        audioController = this;

        fields.Clear();
        CollectClipFields(settings.music.GetType(), fields);
        musicAudioClips = new AudioClip?[fields.Count];
        for (int i = 0; i < fields.Count; i++) musicAudioClips[i] = fields[i].GetValue(settings.music) as AudioClip;

        music = settings.music;
        sounds = settings.sounds;
        vibrations = settings.vibrations;

        audioSources.Clear();
        for (int i = 0; i < AUDIO_SOURCES_AMOUNT; i++) audioSources.Add(CreateSource());

        vibrationState = ReadVibration();
        volume = StoredVolume();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at the stored volume × <paramref name="volumePercentage"/>
    /// and at <paramref name="pitch"/> (1 = as recorded, 2 = an octave up). A missing clip logs an
    /// error and plays nothing.
    /// </summary>
    public static void PlaySound(AudioClip? clip, float volumePercentage = 1f, float pitch = 1f)
    {
        if (clip is null)
        {
            Log.Error(CLIP_MISSING);
            return;
        }
        if (audioController is not { } controller) return;
        var source = controller.GetAudioSource();
        SetSourceDefaults(source, AudioType.Sound);
        source.Clip = clip;
        source.Volume *= volumePercentage;
        source.Pitch = pitch;
        source.Play();
        if (!controller.activeSounds.Contains(source)) controller.activeSounds.Add(source);
    }

    /// <summary>Plays <paramref name="clip"/> as looping music at the stored volume × <paramref name="volumePercentage"/>.</summary>
    public static void PlayMusic(AudioClip? clip, float volumePercentage = 1f)
    {
        if (clip is null)
        {
            Log.Error(CLIP_MISSING);
            return;
        }
        if (audioController is not { } controller) return;
        var source = controller.GetAudioSource();
        SetSourceDefaults(source, AudioType.Music);
        source.Clip = clip;
        source.Volume *= volumePercentage;
        source.Play();
        if (!controller.activeMusic.Contains(source)) controller.activeMusic.Add(source);
    }

    /// <summary>
    /// Starts one of <see cref="MusicAudioClips"/>, chosen uniformly with the game's random, at
    /// full relative volume. Music already playing goes on: call <see cref="ReleaseMusic"/> first
    /// to replace it.
    /// </summary>
    public static void PlayRandomMusic()
    {
        if (musicAudioClips.Length == 0) return;
        // A single tune needs no draw, which keeps the seeded sequence of the game unchanged.
        int index = musicAudioClips.Length == 1 ? 0 : Engine.Random.Range(0, musicAudioClips.Length);
        PlayMusic(musicAudioClips[index], 1f);
    }

    /// <summary>Stops every music source and forgets it as music.</summary>
    public static void ReleaseMusic()
    {
        if (audioController is not { } controller) return;
        var list = controller.activeMusic;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var source = list[i];
            source.Stop();
            source.Clip = null;
            list.RemoveAt(i);
        }
    }

    public static float GetVolume() => volume;

    /// <summary>
    /// Sets the player's volume (0..1, 0 = muted) and stores it in the <see cref="Key.Volume"/>
    /// preference. Sounds and music that were given a source take exactly the new volume (a
    /// play's own factor is not applied again). The start-up calls this before the preferences
    /// are loaded; the value then goes straight to the preference's store entry, where the load
    /// picks it up, instead of being lost.
    /// </summary>
    public static void SetVolume(float newVolume)
    {
        volume = newVolume;
        if (PrefsSettings.Active is not null) PrefsSettings.SetFloat(Key.Volume, newVolume);
        else KeyValueStore.SetFloat(PrefsSettings.PREFS_PREFIX + nameof(Key.Volume), newVolume);
        if (audioController is { } controller)
        {
            foreach (var source in controller.activeSounds) source.Volume = newVolume;
            foreach (var source in controller.activeMusic) source.Volume = newVolume;
        }
        OnVolumeChanged?.Invoke(newVolume);
    }

    /// <summary>The vibration switch; callers check it before asking <see cref="Vibration"/> to vibrate.</summary>
    public static bool IsVibrationEnabled() => vibrationState;

    /// <summary>Switches vibration on or off and stores it in the <see cref="Key.Vibration"/> preference.</summary>
    public static void SetVibrationState(bool state)
    {
        vibrationState = state;
        if (PrefsSettings.Active is not null) PrefsSettings.SetBool(Key.Vibration, state);
        else KeyValueStore.SetString(PrefsSettings.PREFS_PREFIX + nameof(Key.Vibration), state ? "True" : "False");
        OnVibrationChanged?.Invoke(state);
    }

    /// <summary>The first source that is not playing; when every one is, a new one joins the set.</summary>
    AudioSource GetAudioSource()
    {
        foreach (var source in audioSources)
            if (!source.IsPlaying) return source;
        var added = CreateSource();
        audioSources.Add(added);
        return added;
    }

    AudioSource CreateSource()
    {
        var source = targetObject!.AddComponent<AudioSource>();
        SetSourceDefaults(source, AudioType.Sound);
        return source;
    }

    static void SetSourceDefaults(AudioSource source, AudioType type)
    {
        source.Stop();
        source.Clip = null;
        source.Volume = StoredVolume();
        source.Pitch = 1f;
        source.SpatialBlend = 0f;
        source.Mute = false;
        source.PlayOnAwake = false;
        source.Loop = type == AudioType.Music;
    }

    /// <summary>The clip fields of <paramref name="type"/> and its bases, base class first, each in declaration order.</summary>
    static void CollectClipFields(Type type, List<FieldInfo> into)
    {
        if (type.BaseType is { } baseType && baseType != typeof(object)) CollectClipFields(baseType, into);
        var declared = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        foreach (var field in declared)
            if (field.FieldType == typeof(AudioClip)) into.Add(field);
    }

    static float StoredVolume() => PrefsSettings.Active is not null ? PrefsSettings.GetFloat(Key.Volume) : volume;

    static bool ReadVibration() => PrefsSettings.Active is not null ? PrefsSettings.GetBool(Key.Vibration) : vibrationState;

    static void Reset()
    {
        audioController = null;
        vibrationState = false;
        volume = 1f;
        musicAudioClips = [];
        sounds = null;
        music = null;
        vibrations = null;
        OnVolumeChanged = null;
        OnVibrationChanged = null;
    }
}
