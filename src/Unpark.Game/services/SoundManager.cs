using System.Diagnostics.CodeAnalysis;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// Plays named clips on numbered channels (one audio source each), while the sound-enabled
/// query allows it. Survives scene loads.
/// </summary>
public sealed class SoundManager : Nubo.Singleton<SoundManager>
{
    public const int SFX_CHANNEL = 0;
    public const int BG_MUSIC_CHANNEL = 1;

    /// <summary>A clip the player knows by name, with its default volume.</summary>
    public sealed class AudioClipInfo
    {
        public string name = "";
        public AudioClip? clip;
        public float volume = 1f;
    }

    public List<AudioClipInfo>? audioClips = [];
    public List<AudioSource?> audioSourceChannels = [];
    readonly Dictionary<string, AudioClipInfo> clips = new(StringComparer.Ordinal);

    /// <summary>Asked before every play; null means sound is allowed.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names this hook IsSoundEnable, like the question it asks.")]
    public Func<bool>? IsSoundEnable;

    bool SoundAllowed => IsSoundEnable is null || IsSoundEnable();

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>Nothing to prepare; kept as the start-up's hook.</summary>
    public void Init() { }

    /// <summary>Plays the clip once over what the channel plays; <paramref name="volume"/> ≤ 0 takes the clip's own volume.</summary>
    public void Play(string name, float volume = 0f, int channel = SFX_CHANNEL)
    {
        if (!SoundAllowed || audioClips is null) return;
        if (Find(name) is not { clip: { } clip } info || Source(channel) is not { } source) return;
        source.Volume = volume > 0 ? volume : info.volume;
        source.PlayOneShot(clip);
    }

    /// <summary>Replaces what the channel plays with the clip, looping when asked.</summary>
    public void Play(string name, bool loop, int channel = BG_MUSIC_CHANNEL)
    {
        if (!SoundAllowed || audioClips is null) return;
        if (Find(name) is not { clip: { } clip } info || Source(channel) is not { } source) return;
        source.Volume = info.volume;
        source.Clip = clip;
        source.Loop = loop;
        source.Play();
        Log.Info("Play: " + name);
    }

    public bool IsPlaying(int channel) => SoundAllowed && Source(channel) is { IsPlaying: true };

    public bool IsPlaying(string clipName, int channel) =>
        IsPlaying(channel) && Source(channel)!.Clip is { } clip && clip.Name == clipName;

    /// <summary>Stops the channel. Unlike playing, this works while sound is disabled, so a sound turned off mid-play can still be stopped.</summary>
    public void Stop(int channel)
    {
        if (Source(channel) is { IsPlaying: true } source) source.Stop();
    }

    public void StopAll()
    {
        foreach (var source in audioSourceChannels)
            if (source != null) source.Stop();
    }

    AudioSource? Source(int channel) =>
        channel >= 0 && channel < audioSourceChannels.Count && audioSourceChannels[channel] is { } s && s != null ? s : null;

    AudioClipInfo? Find(string name)
    {
        if (clips.TryGetValue(name, out var cached)) return cached;
        if (audioClips is null) return null;
        foreach (var info in audioClips)
        {
            if (info.name == name || (info.clip != null && info.clip.Name == name))
            {
                clips[name] = info;
                return info;
            }
        }
        return null;
    }
}
