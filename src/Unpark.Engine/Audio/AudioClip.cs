namespace Unpark.Engine;

/// <summary>
/// A sound held in memory as 16-bit PCM, mono or stereo (interleaved), at any sample rate.
/// Clips are immutable once made; make them at start-up and share them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    static int nextId;
    readonly short[] data;

    AudioClip(string name, short[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>1 (mono) or 2 (stereo, interleaved left/right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame is one sample per channel).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved PCM samples.</summary>
    public ReadOnlySpan<short> Data => data;

    /// <summary>Process-unique number; backends index their per-clip state by it.</summary>
    public int Id { get; }

    /// <summary>Makes a clip from interleaved 16-bit samples (the array is copied).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> samples, int channels, int frequency)
    {
        Validate(name, samples.Length, channels, frequency);
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>Makes a clip from interleaved float samples in −1…1; values outside are clamped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Validate(name, samples.Length, channels, frequency);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return new AudioClip(name, pcm, channels, frequency);
    }

    /// <summary>A float sample in −1…1 as 16-bit PCM; out-of-range and NaN values clamp instead of wrapping.</summary>
    internal static short ToPcm(float s)
    {
        if (!(s > -1f)) return s is float.NaN ? (short)0 : (short)-32767;
        if (s >= 1f) return 32767;
        return (short)MathF.Round(s * 32767f);
    }

    static void Validate(string name, int samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"audio clip {name}: channels must be 1 or 2");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"audio clip {name}: sample rate must be 1000–384000 Hz");
        if (samples == 0) throw new ArgumentException($"audio clip {name}: no samples", nameof(samples));
        if (samples % channels != 0) throw new ArgumentException($"audio clip {name}: {samples} samples do not make whole frames of {channels} channels", nameof(samples));
    }
}
