namespace Unpark.Engine;

/// <summary>
/// The audio backend and the bookkeeping of playing sources. Headless runs record every play
/// in <see cref="Recorder"/>; the desktop host installs its sound device as <see cref="Backend"/>.
/// </summary>
public static class AudioSystem
{
    static IAudioBackend backend = new AudioRecorder();
    static readonly List<AudioSource> playing = [];

    static AudioSystem() => ProcessState.OnReset(Reset);

    /// <summary>
    /// Where voices go. Replacing it stops every playing source (their voices belong to the old
    /// backend) and hands the listener's volume and pause to the new one.
    /// </summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            ForgetAll();
            backend.StopAll();
            backend = value;
            backend.SetMasterVolume(AudioListener.Volume);
            backend.SetPaused(AudioListener.Pause);
        }
    }

    /// <summary>The recording backend when it is the one in use (headless runs and tests), else null.</summary>
    public static AudioRecorder? Recorder => backend as AudioRecorder;

    /// <summary>Sources with a voice playing.</summary>
    public static int PlayingSourceCount => playing.Count;

    internal static void Track(AudioSource source)
    {
        if (source.playingSlot >= 0) return;
        source.playingSlot = playing.Count;
        playing.Add(source);
    }

    internal static void Untrack(AudioSource source)
    {
        int slot = source.playingSlot;
        if (slot < 0) return;
        int last = playing.Count - 1;
        if (slot != last)
        {
            playing[slot] = playing[last];
            playing[slot].playingSlot = slot;
        }
        playing.RemoveAt(last);
        source.playingSlot = -1;
    }

    /// <summary>Once a frame, after LateUpdate: ends voices whose clip has run out, then lets the backend work.</summary>
    internal static void Update()
    {
        double now = Time.UnscaledTimeAsDouble;
        bool paused = AudioListener.Pause;
        // Backwards: a finished source swaps the last one into its slot, which was already advanced.
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count) continue;
            var source = playing[i];
            if (!source.Advance(now, paused)) Untrack(source);
        }
        backend.Update();
    }

    static void Reset()
    {
        ForgetAll();
        backend.StopAll();
        backend = new AudioRecorder();
    }

    static void ForgetAll()
    {
        foreach (var s in playing) s.Forget();
        playing.Clear();
    }
}

/// <summary>What the player hears through: one global volume and a pause switch.</summary>
public static class AudioListener
{
    static float volume = 1f;
    static bool pause;

    static AudioListener() => ProcessState.OnReset(ResetState);

    /// <summary>Master volume 0…1 (clamped) over every source.</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "AudioListener.Volume must be finite");
            volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.Backend.SetMasterVolume(volume);
        }
    }

    /// <summary>While true every voice holds where it is and sources stay playing.</summary>
    public static bool Pause
    {
        get => pause;
        set
        {
            if (pause == value) return;
            pause = value;
            AudioSystem.Backend.SetPaused(value);
        }
    }

    static void ResetState() { volume = 1f; pause = false; }
}
