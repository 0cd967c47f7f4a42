/*
 * Starts the whole game, stores a volume and a vibration state, restarts, and checks that the new
 * run's music and sources reflect them. It covers the wiring from stored preferences to the
 * recorder rather than the controller alone.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Audio;

public class AudioStartupTests
{
    [Fact]
    public void The_game_starts_one_tune_with_the_stored_volume_and_vibration_switch()
    {
        using var game = new GameFixture();
        AudioController.SetVolume(0.3f);
        AudioController.SetVibrationState(false);

        game.Restart();
        game.Step(5);

        Assert.Equal(0.3f, AudioController.GetVolume());
        Assert.False(AudioController.IsVibrationEnabled());
        var recorder = AudioSystem.Recorder!;
        // Finished or stopped plays stay in the record, so the single-tune check counts only
        // voices that are still live.
        var live = recorder.PlaysOf(SoundBank.GameMusic.Name).Where(p => recorder.IsLive(p.Voice)).ToList();
        var music = Assert.Single(live);
        Assert.True(music.Loop);
        Assert.Equal(0.3f, recorder.Current(music.Voice)!.Value.Volume);
        var controller = AudioController.Instance!;
        Assert.Equal("Initialiser", controller.AudioSources[0].GameObject.Name);
        Assert.Same(SoundBank.CoinCollect, AudioController.Sounds!.finalCoinCollectClip);
    }
}
