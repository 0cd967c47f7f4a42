/*
 * Drives audio sources on a headless host and checks them through AudioSystem's recorder, which
 * lists the plays and knows the state of the live voices. A test gives a source a clip, acts on
 * it, steps the host and compares the recorder with the source's own IsPlaying. Time moves only
 * with the host's 0.1 s frames, so a sound's end is seen up to one frame late, and the timing
 * checks allow for that. The recorder, the time scale and the listener are reached through
 * statics, and the host is disposed after each test.
 */
using Unpark.Engine;

namespace Unpark.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // 0.1 s frames keep the timings readable.
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.1 });
    readonly AudioClip second = Clip("second", 1f);
    readonly AudioClip blip = Clip("blip", 0.25f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With one channel at 1000 samples a second, the sample count is the length in milliseconds:
    /// 0.25 s gives 250 samples. They are all zero, since only the timing matters.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new short[(int)(seconds * 1000)], 1, 1000);

    static AudioRecorder Recorder => AudioSystem.Recorder!;

    /// <summary>
    /// Each source sits on a game object of its own; a null clip leaves it with nothing to play.
    /// </summary>
    static AudioSource Source(AudioClip? clip, string name = "speaker", Transform? parent = null)
    {
        var source = new GameObject(name, parent).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>Unscaled seconds from now until the source stops (steps at most 10 s).</summary>
    double SecondsUntilSilent(AudioSource source)
    {
        double start = Time.UnscaledTimeAsDouble;
        // 100 frames of 0.1 s make up the 10 s, far above the longest wait expected here, 2 s at
        // pitch 0.5.
        Assert.True(host.StepUntil(() => !source.IsPlaying, 100), "still playing after 10 s");
        return Time.UnscaledTimeAsDouble - start;
    }

    /// <summary>
    /// The expected time is 1 s over the size of the pitch, so -2 gives 0.5 s just as 2 does. The
    /// time scale has no part in it: pitch 2 at scale 0.25 still takes 0.5 s.
    /// </summary>
    public static TheoryData<float, float, double> PlayTimeCases => new()
    {
        // pitch, time scale, seconds the 1 s clip plays
        { 1f, 1f, 1.0 },
        { 2f, 1f, 0.5 },
        { 0.5f, 1f, 2.0 },
        { -2f, 1f, 0.5 },
        { 1f, 0f, 1.0 },   // audio runs on while the game is paused
        { 2f, 0.25f, 0.5 },
    };

    [Theory, MemberData(nameof(PlayTimeCases))]
    public void A_clip_plays_for_its_length_divided_by_the_pitch_in_unscaled_time(float pitch, float timeScale, double seconds)
    {
        var source = Source(second);
        source.Pitch = pitch;
        Time.TimeScale = timeScale;
        source.Play();
        Assert.True(source.IsPlaying);
        // It ends in the first frame that reaches its end.
        Assert.InRange(SecondsUntilSilent(source), seconds - 1e-6, seconds + 0.1 + 1e-6);
        Assert.Equal(0, Recorder.LiveVoiceCount);
    }

    [Fact]
    public void A_pitch_change_while_playing_changes_the_time_left()
    {
        var source = Source(second);
        source.Play();
        host.StepSeconds(0.5);
        source.Pitch = 0.5f; // the last half second of the clip now takes a second
        // The new pitch reaches the voice at once, without a step in between.
        Assert.Equal(0.5f, Recorder.Current(Recorder.Plays[^1].Voice)!.Value.Pitch);
        // 0.5 s of clip is left, and 0.5 / 0.5 makes 1 s; the upper bound adds one frame.
        Assert.InRange(SecondsUntilSilent(source), 1.0 - 1e-6, 1.1 + 1e-6);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped()
    {
        var source = Source(blip);
        source.Loop = true;
        source.Play();
        // Twelve rounds of the 0.25 s clip, enough to show that it doesn't end by itself.
        host.StepSeconds(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, Recorder.LiveVoiceCount);
        Assert.Single(Recorder.Plays); // one voice that loops, not one play per round

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, Recorder.LiveVoiceCount);
        host.Step();
        Assert.Equal(0, AudioSystem.PlayingSourceCount);
    }

    /// <summary>
    /// Each action gets only the source, and the parent cases reach the parent through its
    /// transform, so the test must build the source under one.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, int> StopCases => new()
    {
        // what happens, voices left (the one-shot outlives a clip change)
        { "source disabled", s => s.Enabled = false, 0 },
        { "object deactivated", s => s.GameObject.SetActive(false), 0 },
        { "parent deactivated", s => s.Transform.Parent!.GameObject.SetActive(false), 0 },
        { "object destroyed", s => EngineObject.Destroy(s.GameObject), 0 },
        { "parent destroyed", s => EngineObject.Destroy(s.Transform.Parent!.GameObject), 0 },
        { "source destroyed", s => EngineObject.Destroy(s), 0 },
        { "stopped", s => s.Stop(), 0 },
        { "clip changed", s => s.Clip = Clip("other", 1f), 1 },
    };

    [Theory, MemberData(nameof(StopCases))]
    public void The_sound_stops_with_its_source(string what, Action<AudioSource> act, int voicesLeft)
    {
        // The text only labels the case in the test report.
        _ = what;
        var parent = new GameObject("parent");
        var source = Source(second, parent: parent.Transform);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(blip);
        host.Step();
        Assert.Equal(2, Recorder.LiveVoiceCount);

        act(source);
        // After this second step the 0.25 s one-shot is only 0.2 s in, so a voice that is gone was
        // stopped and didn't just run out.
        host.Step();
        Assert.Equal(voicesLeft, Recorder.LiveVoiceCount);
        Assert.Equal(voicesLeft, AudioSystem.PlayingSourceCount);
        // Leaves out the cases whose action destroyed the source.
        if (source) Assert.Equal(voicesLeft > 0, source.IsPlaying);
    }

    [Fact]
    public void Every_play_is_recorded_with_clip_volume_pitch_loop_and_time()
    {
        var music = Source(second, "music");
        music.Loop = true;
        music.Volume = 0.5f;
        var effects = Source(blip, "effects");
        effects.Volume = 0.8f;

        music.Play();                       // frame 0, t = 0
        host.Step(2);
        Time.TimeScale = 0.5f;
        effects.Pitch = 1.25f;
        effects.Play();                     // frame 2, t = 0.2
        // The one-shot's scale multiplies the source's volume, 0.8 × 0.5 = 0.4, and it takes the
        // source's pitch of 1.25.
        effects.PlayOneShot(second, 0.5f);  // overlaps it on the same source
        host.Step(3);
        effects.Pitch = 0.75f;
        effects.Play();                     // frame 5, unscaled 0.5, scaled 0.2 + 3 × 0.05

        // Times summed from 0.1 s steps can miss 0.2 or 0.35 by a rounding error, so they are
        // rounded before the exact comparison.
        var got = Recorder.Plays.Select(p => (p.Clip, p.Volume, p.Pitch, p.Loop, p.Muted, p.Frame,
            Math.Round(p.UnscaledTime, 6), Math.Round(p.Time, 6))).ToArray();
        Assert.Equal(new[]
        {
            ("second", 0.5f, 1f, true, false, 0, 0.0, 0.0),
            ("blip", 0.8f, 1.25f, false, false, 2, 0.2, 0.2),
            ("second", 0.4f, 1.25f, false, false, 2, 0.2, 0.2),
            ("blip", 0.8f, 0.75f, false, false, 5, 0.5, 0.35),
        }, got);
        Assert.True(effects.IsPlaying);
        // The third voice is the looping music. The one-shot began at 0.2 s and needs at least 1 /
        // 1.25 = 0.8 s, so it is still live at 0.5 s.
        Assert.Equal(3, Recorder.LiveVoiceCount); // Play restarted the main voice; the one-shot goes on
    }

    [Fact]
    public void Volume_and_mute_changes_reach_a_sound_that_is_playing()
    {
        var source = Source(second);
        source.Volume = 0.5f;
        source.PlayOneShot(blip, 0.5f);
        source.Play();
        // Plays are listed in call order, so the one-shot comes first here.
        int shot = Recorder.Plays[0].Voice, main = Recorder.Plays[1].Voice;

        source.Volume = 1f;
        Assert.Equal(new AudioVoiceState(1f, 1f, false), Recorder.Current(main));
        // The one-shot keeps its own scale under the new volume: 1 × 0.5, up from 0.5 × 0.5.
        Assert.Equal(new AudioVoiceState(0.5f, 1f, false), Recorder.Current(shot));

        source.Mute = true;
        Assert.True(Recorder.Current(main)!.Value.Muted);
        // A muted source plays on silently: it is recorded as muted and its time runs.
        source.Play();
        Assert.True(Recorder.Plays[^1].Muted);
        Assert.InRange(SecondsUntilSilent(source), 1.0 - 1e-6, 1.1 + 1e-6);
    }

    [Fact]
    public void A_disabled_source_or_a_missing_clip_plays_nothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var source = Source(null);
            source.Play();
            // A missing clip is passed over without a log line, unlike the disabled source below.
            Assert.Empty(log.Lines);

            source.Clip = second;
            source.Enabled = false;
            source.Play();
            source.PlayOneShot(blip);
            Assert.False(source.IsPlaying);
            Assert.Empty(Recorder.Plays);
            Assert.True(log.Contains("cannot play audio source speaker"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_source_becomes_active()
    {
        Templates.Register("beeper", () =>
        {
            var s = new GameObject("beeper").AddComponent<AudioSource>();
            s.Clip = blip;
            s.PlayOnAwake = true;
            return s.GameObject;
        });
        var go = EngineObject.Instantiate(Templates.Get("beeper"));
        // One play in all, recorded without a step; the template itself adds none.
        Assert.Single(Recorder.Plays);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(2, Recorder.Plays.Count);
        Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(Source(blip).IsPlaying); // off by default
    }

    [Fact]
    public void The_listener_pauses_every_source_and_sets_the_master_volume()
    {
        var source = Source(second);
        source.Play();
        host.StepSeconds(0.5);
        AudioListener.Pause = true;
        AudioListener.Volume = 0.25f;
        host.StepSeconds(2);
        // A paused source still counts as playing, even though 2 s have passed and only 0.5 s of
        // its clip was left.
        Assert.True(source.IsPlaying);
        Assert.True(Recorder.Paused);
        Assert.Equal(0.25f, Recorder.MasterVolume);

        AudioListener.Pause = false;
        // The paused time isn't charged to the clip, so the half second left at the pause is still
        // to come.
        Assert.InRange(SecondsUntilSilent(source), 0.5 - 1e-6, 0.6 + 1e-6);
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        // A list of plays grows as it records, which would count as allocation, so this test sets
        // the silent backend.
        AudioSystem.Backend = new SilentAudioBackend();
        var sources = Enumerable.Range(0, 4).Select(i => Source(blip, $"s{i}")).ToArray();
        void Burst()
        {
            for (int f = 0; f < 30; f++)
            {
                // Four sources take turns, so each plays again after 0.4 s while its earlier
                // one-shots, about 1 s long, still sound. The burst therefore covers overlapping
                // voices as well as restarts and pitch changes.
                var s = sources[f % sources.Length];
                s.Pitch = 0.75f + f * 0.01f;
                s.Volume = 0.5f;
                s.Play();
                s.PlayOneShot(second, 0.5f);
                host.Step();
            }
        }
        Burst(); // warm-up: one-shot lists reach their size
        // The counter covers this thread alone, so tests running on other threads don't disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
