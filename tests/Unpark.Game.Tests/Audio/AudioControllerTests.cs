/*
 * Exercises the audio controller through its static calls and checks the outcome in three places:
 * the controller's own source lists, the plays taken down by the recorder, and the stored
 * preferences. Each test creates its own fixture, optionally seeding the store before the
 * preferences load, and then starts a controller on the carrier object. Because the controller is
 * reached through a static instance, the fixture must be disposed before another one begins. Time
 * passes only through Step, at 60 frames per second, so clip lengths are chosen against frame
 * counts.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Tests.Audio;

public class AudioControllerTests
{
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(1f, true)]
    [InlineData(0f, true)]
    public void Init_makes_four_quiet_sound_sources_at_the_stored_volume_and_reads_the_switch(float stored, bool vibration)
    {
        // The seeding has to run before the preferences load, because the values are expected to
        // be picked up from the store at that point.
        using var audio = new AudioFixture(() =>
        {
            KeyValueStore.SetFloat("settings_Volume", stored);
            KeyValueStore.SetString("settings_Vibration", vibration ? "True" : "False");
        });
        var settings = AudioFixture.Settings();

        var controller = audio.Start(settings);

        Assert.Equal(AudioController.AUDIO_SOURCES_AMOUNT, controller.AudioSources.Count);
        var onCarrier = new List<AudioSource>();
        audio.Carrier.GetComponentsInChildren(onCarrier);
        // Compares element by element, so the controller's list must hold exactly the carrier's
        // sources, in component order.
        Assert.Equal(controller.AudioSources, onCarrier);
        foreach (var s in controller.AudioSources)
        {
            Assert.False(s.IsPlaying || s.Loop || s.Mute || s.PlayOnAwake);
            Assert.Null(s.Clip);
            Assert.Equal((stored, 1f, 0f), (s.Volume, s.Pitch, s.SpatialBlend));
        }
        Assert.Equal(stored, AudioController.GetVolume());
        Assert.Equal(vibration, AudioController.IsVibrationEnabled());
        Assert.Equal([settings.music.gameMusic], AudioController.MusicAudioClips);
        Assert.Same(settings.sounds, AudioController.Sounds);
        Assert.Same(settings.vibrations, AudioController.Vibrations);
        Assert.Empty(AudioFixture.Recorder.Plays);
    }

    [Fact]
    public void A_second_init_keeps_the_first_controller_and_its_sources()
    {
        using var audio = new AudioFixture();
        var first = audio.Start();
        var other = new GameObject("Second carrier");

        // Init returns normally here: the refusal shows only in the log line, the unchanged
        // instance and the second carrier staying without sources.
        new AudioController().Init(AudioFixture.Settings(), other);

        Assert.Same(first, AudioController.Instance);
        Assert.Null(other.GetComponent<AudioSource>());
        Assert.Contains((LogLevel.Info, "[Audio Controller]: Module already exists!"), audio.Log.Lines);
    }

    [Fact]
    public void A_controller_whose_carrier_is_gone_gives_way_to_the_next()
    {
        using var audio = new AudioFixture();
        audio.Start();
        // Takes the sources away together with the carrier while the static instance still refers
        // to the controller. The next Init must therefore look at whether the carrier is alive,
        // not just at whether an instance exists.
        EngineObject.DestroyImmediate(audio.Carrier);
        var kept = new GameObject("Kept carrier");

        new AudioController().Init(AudioFixture.Settings(), kept);
        // Playing a clip proves that the static calls reach the new sources; the counts alone
        // would not show that.
        AudioController.PlaySound(AudioFixture.Clip("after", 0.5f));

        Assert.Equal(AudioController.AUDIO_SOURCES_AMOUNT, AudioController.Instance!.AudioSources.Count);
        Assert.Same(kept, AudioController.Instance.AudioSources[0].GameObject);
        Assert.Single(AudioFixture.Recorder.PlaysOf("after"));
    }

    [Fact]
    public void Without_settings_nothing_plays_but_volume_and_vibration_are_still_stored()
    {
        using var audio = new AudioFixture();

        // With null settings Init logs an error and registers no instance, so every call below
        // runs without a controller and must not throw.
        new AudioController().Init(null, audio.Carrier);
        AudioController.PlaySound(AudioFixture.Clip("beep", 0.2f), 1f, 1f);
        AudioController.PlayMusic(AudioFixture.Clip("song", 2f), 1f);
        AudioController.PlayRandomMusic();
        AudioController.ReleaseMusic();
        AudioController.SetVolume(0.25f);
        AudioController.SetVibrationState(false);

        Assert.Null(AudioController.Instance);
        Assert.Null(audio.Carrier.GetComponent<AudioSource>());
        Assert.Empty(AudioFixture.Recorder.Plays);
        Assert.Contains((LogLevel.Error, "[AudioController]: Audio Settings is NULL! Please assign audio settings scriptable on Audio Controller script."), audio.Log.Lines);
        // Volume and vibration are read from the preferences, which work independently of the
        // controller instance.
        Assert.Equal(0.25f, PrefsSettings.GetFloat(Key.Volume));
        Assert.False(PrefsSettings.GetBool(Key.Vibration));
    }

    [Fact]
    public void A_missing_clip_is_logged_and_plays_nothing()
    {
        using var audio = new AudioFixture();
        var controller = audio.Start();

        AudioController.PlaySound(null, 1f, 1f);
        AudioController.PlayMusic(null, 1f);

        // One error for the sound and one for the music: both entry points check the clip before
        // they take a source.
        Assert.Equal(2, audio.Log.Lines.Count(l => l == (LogLevel.Error, "[AudioController]: Audio clip is null")));
        Assert.Empty(AudioFixture.Recorder.Plays);
        Assert.Empty(controller.ActiveSounds);
        Assert.Empty(controller.ActiveMusic);
    }

    [Fact]
    public void A_fifth_overlapping_sound_adds_a_source_and_a_freed_source_is_reused_first()
    {
        using var audio = new AudioFixture();
        var controller = audio.Start();
        var shortClip = AudioFixture.Clip("short", 0.1f);
        var longClip = AudioFixture.Clip("long", 2f);

        AudioController.PlaySound(shortClip, 1f, 1f);
        // The short sound and three long ones fill the four initial sources, so the last long one
        // needs a fifth.
        for (int i = 0; i < 4; i++) AudioController.PlaySound(longClip, 1f, 1f);

        Assert.Equal(5, controller.AudioSources.Count);
        // The order matters too: sources are taken from the front of the list, which puts the
        // short sound on source 0.
        Assert.Equal(controller.AudioSources, controller.ActiveSounds);
        Assert.Same(audio.Carrier, controller.AudioSources[4].GameObject);

        // Twelve frames are 0.2 s, longer than the 0.1 s clip and far shorter than the 2 s ones,
        // so only source 0 is free.
        audio.Step(12); // the short sound is over, the long ones play on
        AudioController.PlaySound(shortClip, 1f, 1f);

        Assert.Equal(5, controller.AudioSources.Count);
        Assert.Same(shortClip, controller.AudioSources[0].Clip);
        Assert.True(controller.AudioSources[0].IsPlaying);
        // Still five and not six, so the finished sound's entry has gone and the reused source is
        // listed once.
        Assert.Equal(5, controller.ActiveSounds.Count);

        // 200 frames are about 3.3 s, enough for the 2 s clips to end. With all five free, the
        // first source in the list is chosen again.
        audio.Step(200);
        AudioController.PlaySound(longClip, 1f, 1f);
        Assert.Equal(5, controller.AudioSources.Count);
        Assert.Same(longClip, controller.AudioSources[0].Clip);
    }

    /// <summary>
    /// The last column is stored volume times share, for example 0.5 × 0.5 = 0.25. The final row
    /// gives 1 × 2 and is heard at 1, so the result is capped at full volume.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1.2f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.8f, 1f, 0.75f, 0.8f)]
    [InlineData(1f, 2f, 1f, 1f)]
    public void A_sound_plays_at_the_stored_volume_times_its_share_and_at_its_pitch(float stored, float share, float pitch, float heard)
    {
        using var audio = new AudioFixture(() => KeyValueStore.SetFloat("settings_Volume", stored));
        audio.Start();

        AudioController.PlaySound(AudioFixture.Clip("beep", 0.5f), share, pitch);

        var play = Assert.Single(AudioFixture.Recorder.Plays);
        // The product of two floats may miss the written value by a rounding error, hence the
        // comparer with a tolerance.
        Assert.Equal(("beep", heard, pitch, false), (play.Clip, play.Volume, play.Pitch, play.Loop), new ApproxTuple());
    }

    [Fact]
    public void A_new_volume_is_set_exactly_on_sounds_and_music_already_playing()
    {
        using var audio = new AudioFixture();
        audio.Start();
        AudioController.PlayMusic(AudioFixture.Clip("song", 4f), 0.3f);
        AudioController.PlaySound(AudioFixture.Clip("beep", 2f), 0.5f, 1.2f);
        float? heard = null;
        AudioController.OnVolumeChanged += v => heard = v;

        AudioController.SetVolume(0f);
        // A sound requested at volume zero still starts and is recorded, which lets the later
        // volume change make it audible.
        AudioController.PlaySound(AudioFixture.Clip("quiet", 2f), 1f, 1f);

        // Live throws when the clip has no running voice, so these lines also show that muting
        // does not stop playback.
        Assert.Equal(0f, AudioFixture.Live("song").Volume);
        Assert.Equal(0f, AudioFixture.Live("beep").Volume);
        Assert.Equal(0f, AudioFixture.Recorder.PlaysOf("quiet")[0].Volume);
        Assert.Equal(0f, heard);

        // Raising the volume from zero is the telling case: scaling the old voice volumes by a
        // ratio could not bring them back from 0.
        AudioController.SetVolume(1f);

        // The shares of 0.3 and 0.5 are not applied again.
        Assert.Equal((1f, 1f, 1f), (AudioFixture.Live("song").Volume, AudioFixture.Live("beep").Volume, AudioFixture.Live("quiet").Volume));
        Assert.Equal(1.2f, AudioFixture.Live("beep").Pitch);
        Assert.Equal(1f, PrefsSettings.GetFloat(Key.Volume));
        Assert.Equal(1f, heard);
    }

    [Fact]
    public void Music_loops_until_released_and_a_second_tune_takes_another_source()
    {
        using var audio = new AudioFixture();
        var controller = audio.Start();

        AudioController.ReleaseMusic(); // nothing to release
        AudioController.PlayRandomMusic();
        AudioController.PlayRandomMusic();
        // The sound has to outlast the five seconds below. Even if the pitch shortens it, 10 s /
        // 1.5 is about 6.7 s.
        AudioController.PlaySound(AudioFixture.Clip("beep", 10f), 1f, 1.5f);
        // The tune lasts 2 s, so voices that are live after this must have looped.
        audio.Step(300); // five seconds, past the tune's length

        Assert.Equal(2, controller.ActiveMusic.Count);
        Assert.NotSame(controller.ActiveMusic[0], controller.ActiveMusic[1]);
        var tunes = AudioFixture.Recorder.PlaysOf("tune");
        Assert.Equal(2, tunes.Count);
        Assert.All(tunes, p => Assert.True(p.Loop && p.Pitch == 1f && AudioFixture.Recorder.IsLive(p.Voice)));

        AudioController.ReleaseMusic();

        Assert.Empty(controller.ActiveMusic);
        Assert.All(tunes, p => Assert.False(AudioFixture.Recorder.IsLive(p.Voice)));
        // The two tunes were started first and so occupy the first two sources. Releasing music
        // clears their clips as well as stopping them.
        Assert.All(controller.AudioSources.Take(2), s => Assert.Null(s.Clip));
        // The sound effect keeps its voice and its pitch, so the release touches music sources
        // only.
        Assert.Equal(1.5f, AudioFixture.Live("beep").Pitch);
        Assert.Equal(AudioController.AUDIO_SOURCES_AMOUNT, controller.AudioSources.Count);
    }

    /// <summary>
    /// Adds to the inherited tune a second clip, a field that is not a clip and a clip field left
    /// null. The expected list is first, second, null: the number is skipped, but the null keeps
    /// its place and can be drawn.
    /// </summary>
    sealed class ThreeTunes : AudioSettings.Music
    {
        public AudioClip? secondTune = AudioFixture.Clip("second", 2f);
        public int tempo = 120;
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1805:Do not initialize unnecessarily", Justification = "Left unauthored on purpose; the initialiser says so.")]
        public AudioClip? notAuthored = null;
    }

    [Fact]
    public void Random_music_picks_every_clip_field_evenly_and_repeats_with_the_seed()
    {
        var music = new ThreeTunes { gameMusic = AudioFixture.Clip("first", 2f) };
        List<string> Picks(int seed)
        {
            using var audio = new AudioFixture();
            audio.Start(AudioFixture.Settings(music));
            // Seeds after the start, so that random draws made while starting up cannot shift the
            // sequence.
            Engine.Random.InitState(seed);
            var picks = new List<string>();
            for (int i = 0; i < 300; i++)
            {
                // A null pick adds no recorded play, so an unchanged count is what identifies it
                // as "none".
                int before = AudioFixture.Recorder.Plays.Count;
                AudioController.PlayRandomMusic();
                picks.Add(AudioFixture.Recorder.Plays.Count > before ? AudioFixture.Recorder.Plays[^1].Clip : "none");
                // Frees the source after each pick; otherwise looping tunes would pile up and the
                // pool would grow.
                AudioController.ReleaseMusic();
            }
            // Ties each "none" to one logged error, so a pick that failed for some other reason
            // would be noticed.
            Assert.Equal(picks.Count(p => p == "none"), audio.Log.Lines.Count(l => l.Message == "[AudioController]: Audio clip is null"));
            Assert.Equal(["first", "second", null], AudioController.MusicAudioClips.Select(c => c?.Name));
            return picks;
        }

        var first = Picks(5);

        Assert.Equal(first, Picks(5));
        Assert.NotEqual(first, Picks(6));
        // With 300 draws over three entries about 100 each are expected. The band of 70 to 130 is
        // wide, and the fixed seed makes the outcome repeatable.
        foreach (var name in new[] { "first", "second", "none" })
            Assert.InRange(first.Count(p => p == name), 70, 130);
    }

    [Fact]
    public void A_single_tune_is_chosen_without_moving_the_games_random_sequence()
    {
        using var audio = new AudioFixture();
        audio.Start();
        Engine.Random.InitState(42);

        AudioController.PlayRandomMusic();

        // The value must equal the first number drawn from seed 42. Had choosing the tune used up
        // a draw, this would be the second number and would differ.
        Assert.Equal((float)new System.Random(42).NextDouble(), Engine.Random.Value);
    }

    [Theory]
    [InlineData(false, "False")]
    [InlineData(true, "True")]
    public void The_vibration_switch_is_stored_and_read_back_after_a_restart(bool state, string stored)
    {
        // Stores the opposite state first, so the call under test really changes the value and
        // cannot pass on what was already there.
        using var audio = new AudioFixture(() => KeyValueStore.SetString("settings_Vibration", state ? "False" : "True"));
        audio.Start();
        var heard = new List<bool>();
        AudioController.OnVibrationChanged += heard.Add;

        AudioController.SetVibrationState(state);

        Assert.Equal(state, AudioController.IsVibrationEnabled());
        Assert.Equal(stored, KeyValueStore.GetString("settings_Vibration"));
        // The event must be raised exactly once and carry the new state.
        Assert.Equal([state], heard);

        // Disposing the host writes the store, and the new host reads the same data folder, so the
        // value has travelled through the saved file.
        audio.Restart();
        audio.Start();
        Assert.Equal(state, AudioController.IsVibrationEnabled());
    }

    [Fact]
    public void Volume_and_vibration_set_before_the_preferences_load_reach_their_store_entries()
    {
        // These setters run on a fresh engine before the preferences are initialised, so the
        // values must reach the store and survive the load that follows.
        using var audio = new AudioFixture(() =>
        {
            AudioController.SetVolume(0f);
            AudioController.SetVibrationState(false);
        });

        audio.Start();

        Assert.Equal(0f, PrefsSettings.GetFloat(Key.Volume));
        Assert.False(PrefsSettings.GetBool(Key.Vibration));
        Assert.All(AudioController.Instance!.AudioSources, s => Assert.Equal(0f, s.Volume));
    }

    [Fact]
    public void Playing_sounds_on_free_sources_allocates_nothing()
    {
        using var audio = new AudioFixture();
        audio.Start();
        // Installed before the warm-up, so the first plays and the measured ones go through the
        // same backend.
        AudioSystem.Backend = new SilentAudioBackend();
        var clips = new[] { AudioFixture.Clip("a", 0.05f), AudioFixture.Clip("b", 0.05f) };
        AudioController.PlayRandomMusic();
        // The looping tune and these three sounds together use all four sources, so each has
        // played once before measuring starts.
        for (int i = 0; i < 3; i++) AudioController.PlaySound(clips[i % 2], 1f, 1f); // warm-up
        // Ten frames are about 0.17 s, which outlasts the 0.05 s clips and frees three sources for
        // the next round.
        audio.Step(10);

        long allocated = 0;
        for (int round = 0; round < 20; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            AudioController.PlaySound(clips[0], 0.8f, 1.1f);
            AudioController.PlaySound(clips[1], 1f, 0.9f);
            // Only the two plays are measured; what the frame steps allocate stays outside the
            // sum.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            audio.Step(10);
        }

        Assert.Equal(0, allocated);
        // An unchanged pool confirms that the measured plays reused free sources.
        Assert.Equal(AudioController.AUDIO_SOURCES_AMOUNT, AudioController.Instance!.AudioSources.Count);
    }

    /// <summary>Compares (string, float, float, bool) with floats to 1e-5.</summary>
    sealed class ApproxTuple : IEqualityComparer<(string, float, float, bool)>
    {
        public bool Equals((string, float, float, bool) a, (string, float, float, bool) b) =>
            a.Item1 == b.Item1 && Math.Abs(a.Item2 - b.Item2) < 1e-5f && Math.Abs(a.Item3 - b.Item3) < 1e-5f && a.Item4 == b.Item4;
        /// <summary>
        /// Hashes the name alone: floats that are equal within the tolerance can have different
        /// hash codes, and equal items must hash alike.
        /// </summary>
        public int GetHashCode((string, float, float, bool) t) => t.Item1.GetHashCode();
    }
}
