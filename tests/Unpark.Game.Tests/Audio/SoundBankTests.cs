/*
 * Analyses the samples of the game's sound clips instead of listening to them. Clips are fetched
 * by name and turned into floats, and small helpers measure peak, loudness and frequency over a
 * stretch of samples. The tests then hold each sound to limits on length, level, fades and pitch,
 * check that the music loops and stays quieter than the effects compared with it, and check how
 * the settings object hands out the clips.
 */
using System.Reflection;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// An unknown name throws, so a misspelt entry in the test data fails at once.
    /// </summary>
    static AudioClip Get(string name) => name switch
    {
        "button click" => SoundBank.ButtonClick,
        "finish" => SoundBank.Finish,
        "driving away" => SoundBank.DrivingAway,
        "coin collect" => SoundBank.CoinCollect,
        "bounce spawn" => SoundBank.BounceSpawn,
        "bounce hide" => SoundBank.BounceHide,
        "obstacle hit" => SoundBank.ObstacleHit,
        "car hit" => SoundBank.CarHit,
        "game music" => SoundBank.GameMusic,
        _ => throw new ArgumentException(name),
    };

    static float[] Samples(AudioClip clip)
    {
        var data = clip.Data;
        var s = new float[data.Length];
        // Dividing by the largest 16-bit value makes full scale read as 1, so the limits below are
        // fractions of full scale.
        for (int i = 0; i < s.Length; i++) s[i] = data[i] / 32767f;
        return s;
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        // Sums in double, because adding many small squares in a float would lose precision. The
        // stretch must not be empty, or the division gives NaN.
        double e = 0;
        foreach (var v in s) e += v * v;
        return (float)Math.Sqrt(e / s.Length);
    }

    /// <summary>Frequency from the zero crossings between two times, Hz.</summary>
    static float Frequency(float[] s, float from, float to)
    {
        // A wave crosses zero twice per cycle, hence the halving below. Fifteen crossings in 0.06
        // s give 15 / 2 / 0.06 = 125 Hz. Both times must lie inside the clip.
        int a = (int)(from * Synth.SampleRate), b = (int)(to * Synth.SampleRate), crossings = 0;
        for (int i = a + 1; i < b; i++)
            if (s[i - 1] < 0 != s[i] < 0) crossings++;
        return crossings / 2f / (to - from);
    }

    [Theory]
    [InlineData("button click", 0.1f)]
    [InlineData("finish", 0.7f)]
    [InlineData("driving away", 1f)]
    [InlineData("coin collect", 0.5f)]
    [InlineData("bounce spawn", 0.15f)]
    [InlineData("bounce hide", 0.15f)]
    [InlineData("obstacle hit", 0.3f)]
    [InlineData("car hit", 0.35f)]
    public void Every_sound_is_short_loud_enough_and_fades_in_and_out_without_a_click(string name, float longest)
    {
        var clip = Get(name);
        var s = Samples(clip);

        Assert.Equal((name, 1, Synth.SampleRate), (clip.Name, clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, 0.05f, longest);
        Assert.InRange(Peak(s), 0.35f, 0.6f);
        // Starts from silence and has died away over its last 5 ms.
        Assert.Equal(0f, s[0]);
        Assert.InRange(Peak(s.AsSpan(s.Length - 220)), 0f, 0.02f);
        // Its loudest moment comes early: these are struck sounds, not swells.
        float peak = Peak(s);
        // Exact comparison works because the peak is itself one of these absolute values. The
        // first match is returned, which is the earliest loudest moment.
        int loudest = Array.FindIndex(s, v => Math.Abs(v) == peak);
        Assert.InRange(loudest, 0, (int)(0.7f * s.Length));
    }

    [Theory]
    [InlineData("coin collect", 0.01f, 0.05f, 987.8f)]   // B5
    [InlineData("coin collect", 0.12f, 0.3f, 1318.5f)]   // then E6
    [InlineData("finish", 0.02f, 0.08f, 784f)]           // G5
    [InlineData("finish", 0.15f, 0.35f, 1046.5f)]        // then C6
    [InlineData("bounce spawn", 0.005f, 0.03f, 300f)]    // sweeping up
    [InlineData("bounce spawn", 0.085f, 0.115f, 660f)]
    [InlineData("bounce hide", 0.005f, 0.03f, 610f)]     // sweeping down
    [InlineData("bounce hide", 0.085f, 0.115f, 290f)]
    [InlineData("obstacle hit", 0f, 0.06f, 130f)]        // a low thud
    public void Pitched_sounds_sit_at_their_notes(string name, float from, float to, float hz)
    {
        // Whole crossings limit the resolution: over 0.04 s each one is worth 12.5 Hz. The 10
        // percent margin absorbs that and the change of pitch during a sweep.
        Assert.InRange(Frequency(Samples(Get(name)), from, to), hz * 0.9f, hz * 1.1f);
    }

    [Fact]
    public void The_tune_loops_seamlessly_plays_throughout_and_sits_under_the_sounds()
    {
        var music = SoundBank.GameMusic;
        var s = Samples(music);

        Assert.InRange(music.Length, 8f, 16f);
        Assert.Equal(SoundBank.MUSIC_SECONDS, music.Length, 3);
        // A join without a jump: the step across the loop point is no larger than steps inside the tune.
        float largestStep = 0;
        // Measures the tune against itself, so the loop check needs no fixed threshold.
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0f, largestStep);
        // Takes half-second windows one after another; a remainder shorter than that is not
        // measured. The lower bound catches gaps of silence, the upper one passages that are too
        // loud.
        for (int w = 0; w + Synth.SampleRate / 2 <= s.Length; w += Synth.SampleRate / 2)
            Assert.InRange(Rms(s.AsSpan(w, Synth.SampleRate / 2)), 0.03f, 0.2f);
        foreach (var name in new[] { "button click", "finish", "coin collect", "bounce spawn", "obstacle hit", "car hit" })
            Assert.True(Peak(s) < Peak(Samples(Get(name))), $"the music is as loud as {name}");
    }

    [Fact]
    public void The_settings_asset_gives_every_sound_its_own_clip_and_sensible_vibrations()
    {
        var settings = SoundBank.CreateSettings();
        // Reflection picks up the fields by itself, so a newly added sound without a clip fails
        // here, and the count of seven has to be raised with it.
        var clips = typeof(AudioSettings.Sounds).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (f.Name, Clip: f.GetValue(settings.sounds) as AudioClip)).ToList();

        Assert.Equal(7, clips.Count);
        Assert.All(clips, c => Assert.True(c.Clip is not null, $"{c.Name} has no clip"));
        // Two fields sharing one clip would make the distinct count smaller.
        Assert.Equal(clips.Count, clips.Select(c => c.Clip).Distinct().Count());
        Assert.Same(SoundBank.GameMusic, settings.music.gameMusic);
        // A second settings object must carry the very same clip instance, so clips are shared and
        // not built again per call.
        Assert.Same(settings.sounds.finalCoinCollectClip, SoundBank.CreateSettings().sounds.finalCoinCollectClip);
        Assert.InRange(settings.vibrations.shortVibration, 10, 60);
        // The long vibration must last at least twice the short one: with a short one of 30, that
        // means 60 to 500.
        Assert.InRange(settings.vibrations.longVibration, 2 * settings.vibrations.shortVibration, 500);
    }
}
