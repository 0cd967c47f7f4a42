namespace Unpark.Engine;

/// <summary>
/// Where sound goes: the desktop's sound device, or the headless recorder. The engine keeps the
/// playing state of its sources itself (from clip length and pitch) and tells the backend when
/// a voice starts, changes and ends; a backend only makes (or notes) the sound.
/// </summary>
public interface IAudioBackend
{
    /// <summary>
    /// Starts a voice of <paramref name="clip"/>. Volume is 0…1 before the master volume; a
    /// muted voice plays on silently. Returns a handle other than 0, or 0 when nothing plays.
    /// </summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, bool muted);

    /// <summary>Ends a voice. Unknown or finished handles are ignored.</summary>
    void Stop(int voice);

    void SetVolume(int voice, float volume, bool muted);

    void SetPitch(int voice, float pitch);

    /// <summary>The listener's volume, 0…1, applied over every voice.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Holds every voice where it is (true) or lets them go on (false).</summary>
    void SetPaused(bool paused);

    /// <summary>Once a frame, after the game's code ran.</summary>
    void Update();

    /// <summary>Ends every voice (engine reset, shutdown).</summary>
    void StopAll();
}

/// <summary>A backend that plays nothing: the desktop without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    int next;
    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool muted) => next = next == int.MaxValue ? 1 : next + 1;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume, bool muted) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetMasterVolume(float volume) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
    public void StopAll() { }
}

/// <summary>One play noted by the <see cref="AudioRecorder"/>.</summary>
/// <param name="Clip">The clip's name.</param>
/// <param name="Volume">The voice's volume when it started (source volume × one-shot scale), before the master volume.</param>
/// <param name="Time">Scaled game time when it started, seconds.</param>
/// <param name="UnscaledTime">Unscaled time when it started, seconds.</param>
/// <param name="Frame">The frame it started in.</param>
/// <param name="Voice">The voice handle, for <see cref="AudioRecorder.IsLive"/> and <see cref="AudioRecorder.Current"/>.</param>
public readonly record struct AudioPlay(string Clip, float Volume, float Pitch, bool Loop, bool Muted,
    double Time, double UnscaledTime, int Frame, int Voice);

/// <summary>A live voice as the recorder holds it.</summary>
public readonly record struct AudioVoiceState(float Volume, float Pitch, bool Muted);

/// <summary>
/// The headless backend: every play is noted with its clip, volume, pitch, loop flag, mute flag
/// and time, and the live voices' current volume and pitch are kept, so tests can assert on
/// what would have been heard. Muted plays are recorded with <see cref="AudioPlay.Muted"/> set.
/// Keeps the latest <see cref="Capacity"/> plays.
/// </summary>
public sealed class AudioRecorder : IAudioBackend
{
    readonly List<AudioPlay> plays = [];
    readonly Dictionary<int, AudioVoiceState> live = [];
    int next;

    /// <summary>Most plays kept; when full, the older half is dropped (long headless runs).</summary>
    public int Capacity { get; set; } = 4096;

    /// <summary>Every recorded play, oldest first.</summary>
    public IReadOnlyList<AudioPlay> Plays => plays;

    /// <summary>Voices started and neither stopped nor ended.</summary>
    public int LiveVoiceCount => live.Count;

    public float MasterVolume { get; private set; } = 1f;
    public bool Paused { get; private set; }

    public bool IsLive(int voice) => live.ContainsKey(voice);

    /// <summary>The live voice's volume, pitch and mute flag now; null once it stopped or ended.</summary>
    public AudioVoiceState? Current(int voice) => live.TryGetValue(voice, out var v) ? v : null;

    /// <summary>The plays of one clip, oldest first (allocates: for tests).</summary>
    public List<AudioPlay> PlaysOf(string clip) => plays.FindAll(p => p.Clip == clip);

    public void Clear() { plays.Clear(); live.Clear(); }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        next = next == int.MaxValue ? 1 : next + 1;
        if (plays.Count >= Capacity) plays.RemoveRange(0, Math.Max(1, plays.Count / 2));
        plays.Add(new AudioPlay(clip.Name, volume, pitch, loop, muted, Time.TimeAsDouble, Time.UnscaledTimeAsDouble, Time.FrameCount, next));
        live[next] = new AudioVoiceState(volume, pitch, muted);
        return next;
    }

    public void Stop(int voice) => live.Remove(voice);

    public void SetVolume(int voice, float volume, bool muted)
    {
        if (live.TryGetValue(voice, out var v)) live[voice] = v with { Volume = volume, Muted = muted };
    }

    public void SetPitch(int voice, float pitch)
    {
        if (live.TryGetValue(voice, out var v)) live[voice] = v with { Pitch = pitch };
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;
    public void SetPaused(bool paused) => Paused = paused;
    public void Update() { }
    public void StopAll() => live.Clear();
}
