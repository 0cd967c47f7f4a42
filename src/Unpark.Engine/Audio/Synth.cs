namespace Unpark.Engine;

/// <summary>
/// The shape of a tone. <see cref="Noise"/> is white noise, low-passed at the tone's frequency
/// (and sweep) when it is above 0; filtered noise is quieter, so normalise the mix.
/// </summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Attack / decay / sustain / release of a note, in seconds, sustain as a level 0…1. A note of
/// any length starts and ends at exactly 0; when the stages are longer than the note they are
/// shortened in proportion. Decay and release fall along a quadratic curve, which sounds more
/// natural than a straight line.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level with 2 ms ramps at both ends (no clicks).</summary>
    public static Envelope Gate => new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A struck sound: 2 ms attack, then a fall to silence over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float decay) => new(0.002f, decay, 0f, 0f);

    /// <summary>Level at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float At(float t, float duration)
    {
        if (!(t > 0f) || t >= duration) return 0f;
        float a = Math.Max(Attack, 0f), d = Math.Max(Decay, 0f), r = Math.Max(Release, 0f);
        float total = a + d + r;
        if (total > duration) { float k = duration / total; a *= k; d *= k; r *= k; }
        float releaseStart = duration - r;
        if (t < releaseStart) return Held(t, a, d);
        float u = (duration - t) / r; // 1 at the start of the release, 0 at the end
        return Held(releaseStart, a, d) * u * u;
    }

    float Held(float t, float a, float d)
    {
        float s = Math.Clamp(Sustain, 0f, 1f);
        if (t < a) return t / a;
        if (t < a + d) { float u = 1f - (t - a) / d; return s + (1f - s) * u * u; }
        return s;
    }
}

/// <summary>
/// One voice for <see cref="Synth.Add"/>: a waveform at a frequency (Hz) that may sweep
/// exponentially to <see cref="EndFrequency"/> over the note, with a volume, an envelope and an
/// optional vibrato.
/// </summary>
public readonly record struct Tone
{
    public Tone(Waveform wave, float frequency)
    {
        Wave = wave;
        Frequency = frequency;
    }

    public Waveform Wave { get; init; }
    public float Frequency { get; init; }

    /// <summary>Frequency at the end of the note; 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }

    public float Volume { get; init; } = 1f;
    public Envelope Envelope { get; init; } = Envelope.Gate;

    /// <summary>Share of the period the square wave is high, 0…1.</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Vibrato depth in semitones (0 = none) and its rate in Hz.</summary>
    public float VibratoDepth { get; init; }
    public float VibratoRate { get; init; } = 5f;
}

/// <summary>A note of a sequence: start and length in seconds, MIDI note number (69 = A 440 Hz, negative = rest) and volume.</summary>
public readonly record struct Note(float Time, float Duration, int Midi, float Volume = 1f);

/// <summary>
/// Makes sounds in code: a mono buffer at 44100 Hz that tones, noise and other buffers are added
/// into, then shaped (gain, soft clipping, normalising) and turned into an <see cref="AudioClip"/>.
/// A looping buffer wraps what runs past its end round to its start, so a tune loops seamlessly.
/// Meant for start-up: each buffer allocates once; adding into it allocates nothing.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    readonly float[] buffer;
    uint noise = 0x9E3779B9u; // own noise source: making sounds must not move the game's seeded random

    /// <param name="seconds">Length of the buffer.</param>
    /// <param name="loop">Whether sound past the end wraps round to the start.</param>
    public Synth(float seconds, bool loop = false)
    {
        if (!(seconds > 0f) || seconds > 600f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a synth buffer is 0–600 s long");
        buffer = new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];
        Loop = loop;
    }

    public bool Loop { get; }

    /// <summary>Length in samples.</summary>
    public int Length => buffer.Length;

    public float Seconds => (float)buffer.Length / SampleRate;

    /// <summary>The mix so far, −1…1 when it is not too loud.</summary>
    public Span<float> Samples => buffer;

    /// <summary>The frequency of a MIDI note number in Hz (69 = 440 Hz, 60 = middle C).</summary>
    public static float NoteFrequency(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Adds <paramref name="tone"/> from <paramref name="start"/> for <paramref name="duration"/> seconds.</summary>
    public Synth Add(in Tone tone, float start, float duration)
    {
        if (!(duration > 0f) || !float.IsFinite(start)) return this;
        int first = (int)MathF.Round(start * SampleRate);
        int n = Math.Max(2, (int)MathF.Round(duration * SampleRate));
        double f0 = Math.Max(tone.Frequency, 0f), f1 = tone.EndFrequency > 0f ? tone.EndFrequency : f0;
        // Exponential sweep: the frequency is multiplied by the same step every sample.
        double step = f0 > 0 ? Math.Pow(f1 / f0, 1.0 / (n - 1)) : 1.0;
        double f = f0, phase = 0;
        float low1 = 0f, low2 = 0f, alpha = tone.Wave == Waveform.Noise && f0 > 0 ? 1f - MathF.Exp(-2f * MathF.PI * (float)f0 / SampleRate) : 1f;
        double alphaStep = tone.Wave == Waveform.Noise && f0 > 0 ? step : 1.0;
        float vibrato = tone.VibratoDepth / 12f, rate = 2f * MathF.PI * tone.VibratoRate / SampleRate;
        for (int i = 0; i < n; i++)
        {
            int at = first + i;
            if (Loop) { at %= buffer.Length; if (at < 0) at += buffer.Length; }
            else if (at >= buffer.Length) break;
            float t = duration * i / (n - 1);
            float s;
            if (tone.Wave == Waveform.Noise)
            {
                // Two one-pole stages: a 12 dB per octave fall above the cutoff.
                low1 += alpha * (NextNoise() - low1);
                low2 += alpha * (low1 - low2);
                s = alpha < 1f ? low2 : low1;
                if (alphaStep != 1.0) alpha = 1f - MathF.Exp(-2f * MathF.PI * (float)(f *= alphaStep) / SampleRate);
            }
            else
            {
                s = Shape(tone.Wave, (float)phase, tone.Duty);
                double fi = vibrato != 0f ? f * MathF.Pow(2f, vibrato * MathF.Sin(rate * i)) : f;
                phase += fi / SampleRate;
                phase -= Math.Floor(phase);
                f *= step;
            }
            if (at < 0) continue;
            buffer[at] += s * tone.Volume * tone.Envelope.At(t, duration);
        }
        return this;
    }

    /// <summary>Plays a sequence of notes on one instrument; its sweep, if any, is kept as a ratio per note.</summary>
    public Synth AddNotes(in Tone instrument, ReadOnlySpan<Note> notes, float offset = 0f)
    {
        float ratio = instrument.EndFrequency > 0f && instrument.Frequency > 0f ? instrument.EndFrequency / instrument.Frequency : 0f;
        foreach (var note in notes)
        {
            if (note.Midi < 0) continue;
            float f = NoteFrequency(note.Midi);
            var tone = instrument with { Frequency = f, EndFrequency = f * ratio, Volume = instrument.Volume * note.Volume };
            Add(tone, offset + note.Time, note.Duration);
        }
        return this;
    }

    /// <summary>Adds another buffer into this one from <paramref name="start"/> seconds.</summary>
    public Synth Mix(Synth other, float start = 0f, float gain = 1f)
    {
        int first = (int)MathF.Round(start * SampleRate);
        for (int i = 0; i < other.buffer.Length; i++)
        {
            int at = first + i;
            if (Loop) { at %= buffer.Length; if (at < 0) at += buffer.Length; }
            else if (at >= buffer.Length) break;
            if (at >= 0) buffer[at] += other.buffer[i] * gain;
        }
        return this;
    }

    public Synth Gain(float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return this;
    }

    /// <summary>Rounds off peaks with tanh: the result stays inside −1…1; <paramref name="drive"/> above 1 saturates more.</summary>
    public Synth SoftClip(float drive = 1f)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive);
        return this;
    }

    /// <summary>Scales the mix so that its loudest sample is <paramref name="peak"/> (a silent mix stays silent).</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float p = Peak();
        return p > 0f ? Gain(peak / p) : this;
    }

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in buffer) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    /// <summary>The mix as a mono clip at 44100 Hz (samples beyond −1…1 are clamped).</summary>
    public AudioClip ToClip(string name) => AudioClip.Create(name, (ReadOnlySpan<float>)buffer, 1, SampleRate);

    static float Shape(Waveform wave, float phase, float duty) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Square => phase < duty ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => 2f * phase - 1f,
        _ => 0f,
    };

    /// <summary>White noise in −1…1 (xorshift).</summary>
    float NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise * (2f / uint.MaxValue) - 1f;
    }
}
