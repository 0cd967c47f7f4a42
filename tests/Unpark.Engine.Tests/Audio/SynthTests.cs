/*
 * Checks the synthesizer and audio clips by measuring the samples themselves. The synth tests
 * render tones, notes or mixes into a buffer of fixed length and read it back for pitch, peak
 * level and silence, with pitch taken from counted sign changes. The clip tests build clips
 * straight from arrays and check clamping, frame counts, rejected layouts and the bytes of a WAV
 * file. Calls that add to a synth are chained, and each test makes its own buffers.
 */
using System.Buffers.Binary;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Audio;

public sealed class SynthTests
{
    const int Rate = Synth.SampleRate;

    /// <summary>Sign changes: two per period of a plain tone.</summary>
    static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Zero counts as positive, so silence adds nothing and a sample of exactly 0 between two
        // signs is counted once. Spans of fewer than two samples give 0.
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// 880 sign changes in one second make 440 Hz. The span must not be empty, or this divides 0 by
    /// 0.
    /// </summary>
    static float Frequency(ReadOnlySpan<float> s) => ZeroCrossings(s) / 2f / ((float)s.Length / Rate);

    [Theory]
    [InlineData(Waveform.Sine, 220f)]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Sine, 1000f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Triangle, 330f)]
    [InlineData(Waveform.Saw, 550f)]
    public void A_tone_has_its_frequency_and_stays_in_range(Waveform wave, float hz)
    {
        var synth = new Synth(1f).Add(new Tone(wave, hz) { Volume = 0.8f }, 0f, 1f);
        Assert.InRange(Frequency(synth.Samples), hz * 0.99f, hz * 1.01f);
        // Samples needn't land on a wave's crest, so the peak may fall short of the volume of 0.8,
        // but it may exceed it only by rounding.
        Assert.InRange(synth.Peak(), 0.7f, 0.8f + 1e-4f);
    }

    [Fact]
    public void A_sweep_moves_exponentially_from_its_start_to_its_end_frequency()
    {
        var s = new Synth(1f).Add(new Tone(Waveform.Sine, 200f) { EndFrequency = 800f }, 0f, 1f).Samples;
        int tenth = Rate / 10;
        // Average frequency over a tenth of an exponential sweep from 200 Hz to 800 Hz.
        static float Mean(float from) => 200f * (MathF.Pow(4f, from + 0.1f) - MathF.Pow(4f, from)) / (0.1f * MathF.Log(4f));
        // The frequency at time t is 200 × 4^t, which averages about 215 Hz over the first tenth,
        // 429 Hz from 0.5 s and 747 Hz over the last. A linear sweep would average 530 Hz in the
        // middle slice and fail.
        Assert.InRange(Frequency(s[..tenth]), Mean(0f) * 0.97f, Mean(0f) * 1.03f);
        Assert.InRange(Frequency(s.Slice(tenth * 5, tenth)), Mean(0.5f) * 0.97f, Mean(0.5f) * 1.03f);
        Assert.InRange(Frequency(s[^tenth..]), Mean(0.9f) * 0.97f, Mean(0.9f) * 1.03f);
    }

    public static TheoryData<string, Envelope, float> Envelopes => new()
    {
        // name, envelope, note length (s)
        { "gate", Envelope.Gate, 0.3f },
        { "percussive", Envelope.Percussive(0.1f), 0.3f },
        { "adsr", new Envelope(0.05f, 0.05f, 0.6f, 0.1f), 0.5f },
        { "stages longer than the note", new Envelope(0.2f, 0.2f, 0.5f, 0.4f), 0.1f },
    };

    [Theory, MemberData(nameof(Envelopes))]
    public void A_note_starts_and_ends_at_silence_and_never_exceeds_full_level(string name, Envelope env, float length)
    {
        _ = name;
        Assert.Equal(0f, env.At(0f, length));
        Assert.Equal(0f, env.At(length, length));
        for (float t = 0; t <= length; t += length / 500f) Assert.InRange(env.At(t, length), 0f, 1f);

        var s = new Synth(1f).Add(new Tone(Waveform.Square, 300f) { Envelope = env }, 0.1f, length).Samples;
        // At 44100 samples a second, the 0.3 s note covers samples 4410 to 17639, both included.
        int first = (int)(0.1f * Rate), last = first + (int)MathF.Round(length * Rate) - 1;
        Assert.Equal(0f, s[first]);
        Assert.Equal(0f, s[last]);
        // Without this check a buffer left wholly silent would pass the others.
        Assert.True(s.Slice(first, last - first).ContainsAnyExcept(0f));
        Assert.False(s[(last + 1)..].ContainsAnyExcept(0f));
    }

    [Fact]
    public void An_adsr_envelope_holds_its_sustain_level()
    {
        // In a 1 s note the attack ends at 0.1 s, the decay at 0.2 s, and the release runs from
        // 0.8 s to the end.
        var env = new Envelope(0.1f, 0.1f, 0.6f, 0.2f);
        Assert.Equal(1f, env.At(0.1f, 1f), 4);
        Assert.Equal(0.6f, env.At(0.5f, 1f), 4);
        Assert.Equal(0.6f * 0.25f, env.At(0.9f, 1f), 4); // halfway through a quadratic release
    }

    [Fact]
    public void Notes_play_in_sequence_at_their_pitches_and_rests_stay_silent()
    {
        // Note numbers follow MIDI: 69 is 440 Hz and 81, an octave higher, 880 Hz. They replace
        // the tone's own frequency of 0, and -1 is a rest.
        var s = new Synth(1.5f).AddNotes(new Tone(Waveform.Sine, 0f),
            [new Note(0f, 0.5f, 69), new Note(0.5f, 0.5f, -1), new Note(1f, 0.5f, 81, 0.5f)]).Samples;
        int half = Rate / 2;
        Assert.InRange(Frequency(s[..half]), 435f, 445f);
        Assert.False(s.Slice(half + 1, half - 1).ContainsAnyExcept(0f));
        Assert.InRange(Frequency(s[(2 * half)..]), 870f, 890f);
        // The note's level scales the tone's volume: 0.8 × 0.5 = 0.4.
        Assert.InRange(new Synth(0.5f).AddNotes(new Tone(Waveform.Sine, 0f) { Volume = 0.8f }, [new Note(0f, 0.5f, 81, 0.5f)]).Peak(), 0.39f, 0.4f);
    }

    [Fact]
    public void Mixing_adds_a_buffer_at_its_offset_and_gain()
    {
        var part = new Synth(0.5f).Add(new Tone(Waveform.Square, 200f), 0f, 0.5f);
        // The first copy fills 0.5 s to 1 s; the second starts at 0.75 s and runs past the end of
        // the buffer.
        var s = new Synth(1f).Mix(part, 0.5f, 0.25f).Mix(part, 0.75f, 0.25f).Samples;
        Assert.False(s[..(Rate / 2)].ContainsAnyExcept(0f));
        // At 0.6 s only the first copy sounds, a square wave at gain 0.25.
        Assert.InRange(Math.Abs(s[Rate * 6 / 10]), 0.24f, 0.26f);
        // The copies lie 0.25 s apart, exactly 50 periods of 200 Hz, so they add up to 0.5 instead
        // of cancelling.
        Assert.InRange(Math.Abs(s[Rate * 9 / 10]), 0.49f, 0.51f); // both copies, in phase
    }

    [Fact]
    public void A_looping_buffer_wraps_what_runs_past_its_end_to_its_start()
    {
        var tone = new Tone(Waveform.Sine, 440f);
        // The tone lasts from 0.9 s to 1.1 s, so its second half has to land in the first tenth of
        // the looped buffer.
        var looped = new Synth(1f, loop: true).Add(tone, 0.9f, 0.2f).Samples;
        var plain = new Synth(1f).Add(tone, 0.9f, 0.2f).Samples;
        int tenth = Rate / 10;
        Assert.True(looped[..tenth].ContainsAnyExcept(0f));
        Assert.False(plain[..tenth].ContainsAnyExcept(0f));
        // Wrapping must leave the part that fits unchanged.
        Assert.Equal(plain[^tenth..].ToArray(), looped[^tenth..].ToArray());
    }

    [Fact]
    public void Soft_clipping_keeps_a_loud_mix_inside_full_scale()
    {
        var synth = new Synth(0.5f);
        for (int i = 0; i < 4; i++) synth.Add(new Tone(Waveform.Saw, 110f * (i + 1)), 0f, 0.5f);
        // Makes sure the mix really is too loud, so that the clipping below has work to do.
        Assert.True(synth.Peak() > 1.5f);
        Assert.InRange(synth.SoftClip().Peak(), 0.9f, 1f);
    }

    [Fact]
    public void Low_passed_noise_is_darker_than_white_noise()
    {
        var white = new Synth(1f).Add(new Tone(Waveform.Noise, 0f), 0f, 1f).Samples;
        // For noise the frequency sets the low-pass filter, and 0 leaves the noise white.
        var dark = new Synth(1f).Add(new Tone(Waveform.Noise, 400f), 0f, 1f).Samples;
        Assert.InRange(ZeroCrossings(white), Rate * 0.4f, Rate * 0.6f); // about every other sample
        Assert.True(ZeroCrossings(dark) < ZeroCrossings(white) / 10);
        Assert.InRange(new Synth(1f).Add(new Tone(Waveform.Noise, 0f), 0f, 1f).Peak(), 0.9f, 1f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void A_rendered_clip_is_mono_at_44100_hz_with_the_buffers_length(float seconds)
    {
        var clip = new Synth(seconds).Add(new Tone(Waveform.Sine, 440f), 0f, seconds).ToClip("tone");
        // 0.25 s comes to 11025 samples and 2.5 s to 110250.
        Assert.Equal(("tone", 1, 44100, (int)MathF.Round(seconds * 44100)), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(seconds, clip.Length, 4);
    }
}

public sealed class AudioClipTests
{
    [Fact]
    public void Float_samples_outside_full_scale_clamp_instead_of_wrapping()
    {
        // Full scale is 32767 on both sides, so -1 gives -32767, and 0.5 gives 16383.5, rounded to
        // 16384. NaN becomes silence.
        var clip = AudioClip.Create("loud", [1.5f, -1.5f, float.NaN, 0.5f, 1f, -1f], 1, 8000);
        Assert.Equal(new short[] { 32767, -32767, 0, 16384, 32767, -32767 }, clip.Data.ToArray());
    }

    [Fact]
    public void A_stereo_clip_counts_frames_per_channel()
    {
        // 44100 values in two channels are 22050 frames, which last 1 s at this rate.
        var clip = AudioClip.Create("stereo", new short[2 * 22050], 2, 22050);
        Assert.Equal((22050, 1f), (clip.Samples, clip.Length));
    }

    /// <summary>
    /// The rows are no channels, three channels, a zero rate, five samples that don't divide
    /// between two channels, and no samples at all.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 44100)]
    [InlineData(6, 3, 44100)]
    [InlineData(6, 1, 0)]
    [InlineData(5, 2, 44100)]
    [InlineData(0, 1, 44100)]
    public void Bad_layouts_are_rejected(int length, int channels, int frequency)
    {
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.Create("bad", new short[length], channels, frequency));
    }

    [Fact]
    public void A_clip_encodes_as_a_wav_file_of_its_layout()
    {
        short[] pcm = [1, -2, 300, -32768, 32767, 0];
        var wav = Wav.Encode(AudioClip.Create("stereo", pcm, 2, 22050));
        // A 44-byte header, then six samples of two bytes.
        Assert.Equal(44 + 12, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        // WAV numbers are little-endian. Here a block is 2 channels × 2 bytes = 4, a second takes
        // 22050 × 4 = 88200 bytes, and the size field holds 56 − 8 = 48.
        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at));
        short I16(int at) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at));
        // file size − 8, format, channels, rate, bytes per second, block, bits, data size
        Assert.Equal((48, 1, 2, 22050, 88200, 4, 16, 12), (I32(4), I16(20), I16(22), I32(24), I32(28), I16(32), I16(34), I32(40)));
        Assert.Equal(pcm, Enumerable.Range(0, 6).Select(i => I16(44 + 2 * i)).ToArray());
    }
}
