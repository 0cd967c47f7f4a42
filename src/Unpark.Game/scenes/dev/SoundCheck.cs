using System.Collections;
using Unpark.Engine;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// A developer scene that plays a fixed programme of tones ("--scene soundcheck"), so that a
/// recording of the desktop host's output can be checked (.ci/sound-check). After a short
/// lead-in, a warm-up tone of 220 Hz (a recording may miss the first moments of a stream) and
/// a short gap, second by second:
/// 0–1 s a 0.25 s clip of 440 Hz looping; 1–2 s a 1 s clip of 440 Hz at pitch 1.5 (660 Hz for
/// 0.67 s); 2–2.5 s a 440 Hz voice, joined at 2.5 s by a second voice of the same clip at
/// pitch 2, so that the last half second is louder only if the two overlap; then silence.
/// </summary>
public static class SoundCheck
{
    public const string NAME = "soundcheck";

    /// <summary>Silence before the programme, seconds (the device needs a moment to start).</summary>
    public const float LEAD_IN = 0.5f;

    public static void Register() => SceneManager.Register(NAME, () => new GameObject("Sound check").AddComponent<Programme>());

    sealed class Programme : Behaviour
    {
        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            // Whole periods in each clip keep the loop free of clicks.
            var loop = new Synth(0.25f).Add(new Tone(Waveform.Sine, 440f) { Envelope = new Envelope(0f, 0f, 1f, 0f), Volume = 0.4f }, 0f, 0.25f).ToClip("loop 440");
            var warmUp = new Synth(1.5f).Add(new Tone(Waveform.Sine, 220f) { Volume = 0.4f }, 0f, 1.5f).ToClip("warm-up 220");
            var tone = new Synth(1f).Add(new Tone(Waveform.Sine, 440f) { Volume = 0.4f }, 0f, 1f).ToClip("tone 440");
            var first = GameObject.AddComponent<AudioSource>();
            var second = GameObject.AddComponent<AudioSource>();

            yield return new WaitForSecondsRealtime(LEAD_IN);
            first.Clip = warmUp;
            first.Play();
            yield return new WaitForSecondsRealtime(1.75f);
            first.Clip = loop;
            first.Loop = true;
            first.Play();
            yield return new WaitForSecondsRealtime(1f);
            first.Stop();
            first.Loop = false;
            first.Clip = tone;
            first.Pitch = 1.5f;
            first.Play();
            yield return new WaitForSecondsRealtime(1f);
            first.Pitch = 1f;
            first.Play();
            yield return new WaitForSecondsRealtime(0.5f);
            second.Clip = tone;
            second.Pitch = 2f;
            second.Play();
        }
    }
}
