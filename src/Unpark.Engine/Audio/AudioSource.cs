namespace Unpark.Engine;

/// <summary>
/// Plays clips in 2D. <see cref="Play"/> plays <see cref="Clip"/> on the source's main voice
/// (restarting it); <see cref="PlayOneShot"/> adds voices that overlap it. Volume, pitch and
/// mute changes reach voices that are already playing. A source is playing from Play until
/// the clip's length divided by |pitch| has passed in unscaled time (audio goes on while the
/// time scale is 0), or until stopped when looping. Disabling the source, deactivating its
/// object or destroying it stops the sound.
/// </summary>
public sealed class AudioSource : Behaviour
{
    struct Voice
    {
        public int Handle;
        public AudioClip Clip;
        public float Scale;
        public double Position, LastTime;
        public bool Loop;
    }

    AudioClip? clip;
    float volume = 1f, pitch = 1f, spatialBlend;
    bool mute;
    Voice main;
    bool mainPlaying;
    List<Voice>? shots;
    internal int playingSlot = -1;

    /// <summary>What <see cref="Play"/> plays. Changing it stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (mainPlaying) StopMain();
            clip = value;
        }
    }

    /// <summary>Loudness 0…1 (clamped).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            CheckFinite(value, nameof(Volume));
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>
    /// Playback speed, −3…3 (clamped): 2 plays an octave higher in half the time. Negative
    /// values play at the same speed (the clip is not reversed); 0 holds the voice where it is.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            CheckFinite(value, nameof(Pitch));
            pitch = Math.Clamp(value, -3f, 3f);
            if (mainPlaying) AudioSystem.Backend.SetPitch(main.Handle, pitch);
            if (shots is not null)
                foreach (var s in shots) AudioSystem.Backend.SetPitch(s.Handle, pitch);
        }
    }

    /// <summary>Whether Play repeats the clip until stopped; takes effect at the next Play.</summary>
    public bool Loop { get; set; }

    /// <summary>0 = 2D, 1 = fully 3D. Stored only: every source plays in 2D.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set { CheckFinite(value, nameof(SpatialBlend)); spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>A muted source plays on silently: its time runs and <see cref="IsPlaying"/> stays true.</summary>
    public bool Mute
    {
        get => mute;
        set { if (mute == value) return; mute = value; ApplyVolume(); }
    }

    /// <summary>Play the clip each time the source becomes enabled and active (default false).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The main voice or a one-shot is playing.</summary>
    public bool IsPlaying => mainPlaying || shots is { Count: > 0 };

    /// <summary>Seconds into the clip of the main voice (0 when stopped).</summary>
    public float PlaybackTime => mainPlaying ? (float)main.Position : 0f;

    /// <summary>Plays <see cref="Clip"/> from its start, restarting it if it was playing. Without a clip nothing happens.</summary>
    public void Play()
    {
        if (clip is null || !CanPlay()) return;
        if (mainPlaying) StopMain();
        main = Start(clip, 1f, Loop);
        mainPlaying = main.Handle != 0;
        if (mainPlaying) AudioSystem.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CheckFinite(volumeScale, nameof(volumeScale));
        if (!CanPlay()) return;
        var v = Start(clip, Math.Max(0f, volumeScale), false);
        if (v.Handle == 0) return;
        (shots ??= new List<Voice>(4)).Add(v);
        AudioSystem.Track(this);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        if (mainPlaying) StopMain();
        if (shots is not null)
        {
            foreach (var s in shots) AudioSystem.Backend.Stop(s.Handle);
            shots.Clear();
        }
        AudioSystem.Untrack(this);
    }

    Voice Start(AudioClip c, float scale, bool loop)
    {
        double now = Time.UnscaledTimeAsDouble;
        int handle = AudioSystem.Backend.Play(c, volume * scale, pitch, loop, mute);
        return new Voice { Handle = handle, Clip = c, Scale = scale, Position = 0, LastTime = now, Loop = loop };
    }

    bool CanPlay()
    {
        if (IsDestroyed || IsDestroyPending) return false;
        if (IsActiveAndEnabled) return true;
        Log.Warning($"cannot play audio source {Name}: it is disabled or its object is inactive");
        return false;
    }

    void StopMain()
    {
        mainPlaying = false;
        AudioSystem.Backend.Stop(main.Handle);
        main = default;
        if (shots is not { Count: > 0 }) AudioSystem.Untrack(this);
    }

    void ApplyVolume()
    {
        if (mainPlaying) AudioSystem.Backend.SetVolume(main.Handle, volume, mute);
        if (shots is not null)
            foreach (var s in shots) AudioSystem.Backend.SetVolume(s.Handle, volume * s.Scale, mute);
    }

    /// <summary>Moves the voices on to <paramref name="now"/> (unscaled seconds); false once nothing plays.</summary>
    internal bool Advance(double now, bool paused)
    {
        double speed = paused ? 0 : Math.Abs(pitch);
        if (mainPlaying && !Advance(ref main, now, speed))
        {
            AudioSystem.Backend.Stop(main.Handle);
            mainPlaying = false;
            main = default;
        }
        if (shots is not null)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shots);
            for (int i = span.Length - 1; i >= 0; i--)
            {
                if (Advance(ref span[i], now, speed)) continue;
                AudioSystem.Backend.Stop(span[i].Handle);
                shots.RemoveAt(i);
                span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shots);
            }
        }
        return IsPlaying;
    }

    static bool Advance(ref Voice v, double now, double speed)
    {
        v.Position += (now - v.LastTime) * speed;
        v.LastTime = now;
        double length = v.Clip.Length;
        if (!v.Loop) return v.Position < length - 1e-9;
        if (v.Position >= length) v.Position %= length;
        return true;
    }

    /// <summary>Drops the voices without telling the backend (it has been reset or replaced).</summary>
    internal void Forget()
    {
        mainPlaying = false;
        main = default;
        shots?.Clear();
        playingSlot = -1;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active) Stop();
    }

    internal override void OnDestroyedInternal() => Stop();

    static void CheckFinite(float value, string member)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(member, value, $"AudioSource.{member} must be finite");
    }
}
