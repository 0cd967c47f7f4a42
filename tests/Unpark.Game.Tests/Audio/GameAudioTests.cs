/*
 * Runs the whole game in its fixture and calls the game's sound and vibration methods as gameplay
 * would, then reads what reached the recorder and the headless platform. The sounds fall into two
 * tables, rate-limited and unlimited, which supply the theories and are also walked together by
 * the mute test. Starting the game already plays music, so tests remember the number of recorded
 * plays and look only at later ones.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Audio;

/// <summary>The game's sounds and vibrations as the player gets them, through the audio service.</summary>
public class GameAudioTests
{
    static AudioRecorder Recorder => AudioSystem.Recorder!;

    /// <summary>The game at its start panel, past the first frames (whose game time is below every rate limit).</summary>
    static GameFixture Game()
    {
        var game = new GameFixture();
        game.Step(10);
        return game;
    }

    /// <summary>Plays of <paramref name="clip"/> after the first <paramref name="since"/> recorded plays.</summary>
    static List<AudioPlay> PlaysOf(string clip, int since) => Recorder.Plays.Skip(since).Where(p => p.Clip == clip).ToList();

    public static TheoryData<string, Action<float>> Limited => new()
    {
        { "coin collect", GameAudioController.PlayFinalCoinCollect },
        { "bounce spawn", GameAudioController.PlayBounceSpawn },
        { "bounce hide", GameAudioController.PlayBounceHide },
    };

    [Theory]
    [MemberData(nameof(Limited))]
    public void Twenty_requests_in_one_frame_play_once_and_the_next_waits_out_the_limit(string clip, Action<float> play)
    {
        using var game = Game();
        int since = Recorder.Plays.Count;

        // Pitches run from 0.75 to 1.7, so the pitch that was recorded tells which request got
        // through: the first.
        for (int i = 0; i < 20; i++) play(0.75f + 0.05f * i);
        game.Step(3); // 0.05 s
        // Refused at 0.05 s. The request at 0.083 s is accepted, so the limit lies between the two
        // and a refused request does not start it afresh.
        play(2f);
        game.Step(2); // 0.083 s since the first
        play(1.5f);

        var plays = PlaysOf(clip, since);
        Assert.Equal([0.75f, 1.5f], plays.Select(p => p.Pitch));
        Assert.All(plays, p => Assert.Equal(1f, p.Volume));
    }

    public static TheoryData<string, Action> Unlimited => new()
    {
        { "button click", GameAudioController.PlayButtonAudio },
        { "finish", GameAudioController.PlayFinishAudio },
        { "obstacle hit", GameAudioController.PlayObstacleHitAudio },
        { "driving away", GameAudioController.PlayDrivingAwayAudio },
        { "car hit", () => GameAudioController.PlayHitAudio(SoundBank.CarHit) },
    };

    [Theory]
    [MemberData(nameof(Unlimited))]
    public void Other_sounds_play_every_time_at_pitch_one_and_the_players_volume(string clip, Action play)
    {
        using var game = Game();
        AudioController.SetVolume(0.6f);
        int since = Recorder.Plays.Count;

        play();
        play();

        var plays = PlaysOf(clip, since);
        Assert.Equal(2, plays.Count);
        Assert.All(plays, p => Assert.Equal((0.6f, 1f, false), (p.Volume, p.Pitch, p.Loop)));
    }

    [Fact]
    public void With_the_volume_at_zero_no_sound_is_played_and_the_music_goes_quiet()
    {
        using var game = Game();
        // Kept from before the change, because the same voice is expected to go on playing at
        // volume 0.
        var music = Recorder.PlaysOf("game music")[^1];
        AudioController.SetVolume(0f);
        int since = Recorder.Plays.Count;

        // Rows come back as object arrays with the clip name first, so the action has to be cast
        // from index 1.
        foreach (var row in Unlimited) ((Action)row[1])();
        foreach (var row in Limited) ((Action<float>)row[1])(1f);
        GameAudioController.PlayHitAudio(null);

        // No play at all may be recorded, unlike the audio controller, which starts a silent voice
        // at volume zero. The null clip above must pass quietly too.
        Assert.Empty(Recorder.Plays.Skip(since));
        Assert.Equal(0f, Recorder.Current(music.Voice)!.Value.Volume);
    }

    [Fact]
    public void The_vibration_switch_gates_both_vibrations_and_an_attempt_while_off_still_counts_for_the_limit()
    {
        using var game = Game();
        var platform = (HeadlessPlatform)Platform.Current;

        AudioController.SetVibrationState(false);
        GameAudioController.VibrateShort();
        GameAudioController.VibrateLevelFinish();
        AudioController.SetVibrationState(true);
        GameAudioController.VibrateShort(); // within 0.07 s of the attempt above
        Assert.Empty(platform.Vibrations);

        // Five frames are about 0.083 s, which is past the 0.07 s limit.
        game.Step(5);
        GameAudioController.VibrateShort();
        GameAudioController.VibrateShort();
        GameAudioController.VibrateLevelFinish();
        GameAudioController.VibrateLevelFinish();

        // One short and two long entries from two calls of each: the second short call falls
        // within the limit, while the level-finish vibration has none.
        Assert.Equal([SoundBank.SHORT_VIBRATION_MILLISECONDS, SoundBank.LONG_VIBRATION_MILLISECONDS, SoundBank.LONG_VIBRATION_MILLISECONDS], platform.Vibrations);
    }
}
