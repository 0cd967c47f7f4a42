using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Audio;

/// <summary>
/// The audio service alone: a headless host whose preferences are loaded from the shipped
/// asset, a carrier object for the sources, and short test clips. The data folder outlives
/// <see cref="Restart"/>, so stored volume and vibration can be read back.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public readonly string DataDir = Directory.CreateTempSubdirectory("unpark-audio-").FullName;
    public readonly MemoryLogSink Log = new();
    public HeadlessHost Host { get; private set; } = null!;
    public GameObject Carrier { get; private set; } = null!;

    /// <param name="beforePrefs">Runs on the fresh engine before the preferences load (to seed the store).</param>
    public AudioFixture(Action? beforePrefs = null)
    {
        Engine.Log.ConsoleEnabled = false;
        Engine.Log.AddSink(Log);
        Begin(beforePrefs);
    }

    void Begin(Action? beforePrefs)
    {
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, Seed = 1 });
        beforePrefs?.Invoke();
        new PrefsSettings(SettingsContent.Copy(GameContent.Shipped.PrefsSettings)).Init();
        Carrier = new GameObject("Initialiser");
    }

    public static AudioRecorder Recorder => AudioSystem.Recorder!;

    /// <summary>A quiet sine of <paramref name="seconds"/> named <paramref name="name"/>.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        new Synth(seconds).Add(new Tone(Waveform.Sine, 440f) { Volume = 0.5f }, 0f, seconds).ToClip(name);

    /// <summary>Settings with one tune named "tune" and a 1 s button sound.</summary>
    public static AudioSettings Settings(AudioSettings.Music? music = null) => new()
    {
        music = music ?? new AudioSettings.Music { gameMusic = Clip("tune", 2f) },
        sounds = new AudioSettings.Sounds { buttonSound = Clip("button", 1f) },
        vibrations = new AudioSettings.Vibrations { shortVibration = 30, longVibration = 250 },
    };

    /// <summary>Registers a controller on the carrier and returns it.</summary>
    public AudioController Start(AudioSettings? settings = null)
    {
        new AudioController().Init(settings ?? Settings(), Carrier);
        return AudioController.Instance!;
    }

    /// <summary>Ends the run (the store is written) and starts a fresh engine on the same data, without a controller.</summary>
    public void Restart()
    {
        Host.Dispose();
        Begin(null);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The live voice of the latest play of <paramref name="clip"/>.</summary>
    public static AudioVoiceState Live(string clip) => Recorder.Current(Recorder.PlaysOf(clip)[^1].Voice) ?? throw new Xunit.Sdk.XunitException($"{clip} is not playing");

    public void Dispose()
    {
        Host.Dispose();
        Engine.Log.RemoveSink(Log);
        Runtime.Reset();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
