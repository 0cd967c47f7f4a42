/*
 * Checks how SoundManager finds clips and obeys the sound setting, using two audio sources and one
 * clip built in memory. The setting is a field that the manager reads through a callback, so a
 * test can switch it between calls. Assertions compare the manager's own view with the state of
 * the underlying music source, as the two can differ.
 */
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class SoundManagerTests : IDisposable
{
    readonly HeadlessHost host;
    readonly SoundManager sounds;
    readonly AudioSource music;
    bool soundOn = true;

    public SoundManagerTests()
    {
        host = new HeadlessHost();
        sounds = SoundManager.Instance!;
        // The second source is the one behind BG_MUSIC_CHANNEL; it is kept in a field so that
        // tests can look past the manager.
        sounds.audioSourceChannels = [sounds.GameObject.AddComponent<AudioSource>(), music = sounds.GameObject.AddComponent<AudioSource>()];
        var tune = AudioClip.Create("tune", new float[44100], 1, 44100);
        // The entry is called "menu" and its clip "tune", so playing by either name exercises a
        // separate way of finding it.
        sounds.audioClips = [new SoundManager.AudioClipInfo { name = "menu", clip = tune, volume = 0.4f }];
        sounds.IsSoundEnable = () => soundOn;
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }

    [Fact]
    public void Music_plays_by_name_or_clip_name_only_while_sound_is_enabled()
    {
        sounds.Play("tune", loop: true, SoundManager.BG_MUSIC_CHANNEL);
        Assert.True(sounds.IsPlaying("tune", SoundManager.BG_MUSIC_CHANNEL));
        Assert.Equal(0.4f, music.Volume);
        Assert.True(music.Loop);

        sounds.Stop(SoundManager.BG_MUSIC_CHANNEL);
        soundOn = false;
        sounds.Play("menu", loop: true, SoundManager.BG_MUSIC_CHANNEL);
        Assert.False(music.IsPlaying);

        sounds.Play("no such clip", loop: true, SoundManager.BG_MUSIC_CHANNEL);
        soundOn = true;
        // Enabling sound again must not start what was refused while it was off.
        Assert.False(sounds.IsPlaying(SoundManager.BG_MUSIC_CHANNEL));
    }

    [Fact]
    public void Music_turned_off_while_playing_reads_as_silent_and_can_still_be_stopped()
    {
        sounds.Play("menu", loop: true, SoundManager.BG_MUSIC_CHANNEL);
        soundOn = false;

        // The manager reports silence because sound is off, although the source is still running;
        // Stop must reach the source regardless.
        Assert.False(sounds.IsPlaying(SoundManager.BG_MUSIC_CHANNEL));
        Assert.True(music.IsPlaying);
        sounds.Stop(SoundManager.BG_MUSIC_CHANNEL);
        Assert.False(music.IsPlaying);
    }
}
