using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Presentation;

/// <summary>
/// Every sound of the game, made in code the first time one is asked for and then shared by the
/// whole process (clips never change). One-shots are mono and start and end at silence; the
/// music loops seamlessly and sits lower so that the sounds stay on top of it.
/// </summary>
public static class SoundBank
{
    public const int SHORT_VIBRATION_MILLISECONDS = 30;
    public const int LONG_VIBRATION_MILLISECONDS = 250;

    /// <summary>Tempo of the tune: 120 beats a minute, so an eighth note is a quarter second.</summary>
    public const float EIGHTH = 0.25f;

    /// <summary>Eight bars of four beats.</summary>
    public const float MUSIC_SECONDS = 8 * 8 * EIGHTH;

    // Peaks. Voices add up in the mix, so there is headroom for a few at once: coins come in
    // showers (one every 0.07 s, each ringing 0.4 s), and the music plays under everything.
    const float SOUND_PEAK = 0.5f, COIN_PEAK = 0.4f, MUSIC_PEAK = 0.35f;

    static readonly Lazy<Bank> bank = new(static () => new Bank());

    public static AudioClip ButtonClick => bank.Value.ButtonClick;
    public static AudioClip Finish => bank.Value.Finish;
    public static AudioClip DrivingAway => bank.Value.DrivingAway;
    public static AudioClip CoinCollect => bank.Value.CoinCollect;
    public static AudioClip BounceSpawn => bank.Value.BounceSpawn;
    public static AudioClip BounceHide => bank.Value.BounceHide;
    public static AudioClip ObstacleHit => bank.Value.ObstacleHit;

    /// <summary>A car's contact with another car or the scenery (the cars' hit sound).</summary>
    public static AudioClip CarHit => bank.Value.CarHit;

    public static AudioClip GameMusic => bank.Value.GameMusic;

    /// <summary>A fresh audio settings asset over the shared clips.</summary>
    public static AudioSettings CreateSettings() => new()
    {
        music = new AudioSettings.Music { gameMusic = GameMusic },
        sounds = new AudioSettings.Sounds
        {
            buttonSound = ButtonClick,
            finishAudioClip = Finish,
            drivingAwayAudioClip = DrivingAway,
            finalCoinCollectClip = CoinCollect,
            bounceSpawnAudioClip = BounceSpawn,
            bounceHideAudioClip = BounceHide,
            obstacleHit = ObstacleHit,
        },
        vibrations = new AudioSettings.Vibrations
        {
            shortVibration = SHORT_VIBRATION_MILLISECONDS,
            longVibration = LONG_VIBRATION_MILLISECONDS,
        },
    };

    sealed class Bank
    {
        public AudioClip ButtonClick { get; } = MakeButtonClick();
        public AudioClip Finish { get; } = MakeFinish();
        public AudioClip DrivingAway { get; } = MakeDrivingAway();
        public AudioClip CoinCollect { get; } = MakeCoinCollect();
        public AudioClip BounceSpawn { get; } = MakePop("bounce spawn", 260f, 780f);
        public AudioClip BounceHide { get; } = MakePop("bounce hide", 700f, 230f);
        public AudioClip ObstacleHit { get; } = MakeObstacleHit();
        public AudioClip CarHit { get; } = MakeCarHit();
        public AudioClip GameMusic { get; } = MakeMusic();
    }

    /// <summary>A short bright tick: a falling blip over a breath of noise.</summary>
    static AudioClip MakeButtonClick() => new Synth(0.07f)
        .Add(new Tone(Waveform.Sine, 1500f) { EndFrequency = 1000f, Envelope = Envelope.Percussive(0.035f), Volume = 0.8f }, 0f, 0.06f)
        .Add(new Tone(Waveform.Noise, 6000f) { Envelope = Envelope.Percussive(0.006f) }, 0f, 0.01f)
        .Normalize(SOUND_PEAK)
        .ToClip("button click");

    /// <summary>A car gone from the lot: two rising bell notes, G then the C above.</summary>
    static AudioClip MakeFinish()
    {
        var bell = new Tone(Waveform.Sine, 0f) { Envelope = new Envelope(0.003f, 0.45f, 0f, 0f), Volume = 0.6f };
        var shimmer = bell with { EndFrequency = 0f, Envelope = Envelope.Percussive(0.2f), Volume = 0.2f };
        ReadOnlySpan<Note> notes = [new(0f, 0.5f, 79), new(0.09f, 0.5f, 84)];
        ReadOnlySpan<Note> octave = [new(0f, 0.3f, 91), new(0.09f, 0.3f, 96)];
        return new Synth(0.6f).AddNotes(bell, notes).AddNotes(shimmer, octave).Normalize(SOUND_PEAK).ToClip("finish");
    }

    /// <summary>An engine revving up under a whoosh of air that opens up as the car speeds away.</summary>
    static AudioClip MakeDrivingAway()
    {
        var shape = new Envelope(0.12f, 0f, 1f, 0.55f);
        return new Synth(0.9f)
            .Add(new Tone(Waveform.Sine, 75f) { EndFrequency = 170f, Envelope = shape, Volume = 0.5f }, 0f, 0.9f)
            .Add(new Tone(Waveform.Saw, 75f) { EndFrequency = 170f, Envelope = shape, Volume = 0.25f }, 0f, 0.9f)
            .Add(new Tone(Waveform.Noise, 500f) { EndFrequency = 2500f, Envelope = new Envelope(0.25f, 0f, 1f, 0.5f), Volume = 1.5f }, 0f, 0.9f)
            .SoftClip(1.5f)
            .Normalize(SOUND_PEAK)
            .ToClip("driving away");
    }

    /// <summary>A coin: B then a ringing E a fourth above (1318.5 Hz).</summary>
    static AudioClip MakeCoinCollect()
    {
        float b = Synth.NoteFrequency(83), e = Synth.NoteFrequency(88);
        var held = new Envelope(0.002f, 0f, 1f, 0.01f);
        var ring = Envelope.Percussive(0.32f);
        return new Synth(0.4f)
            .Add(new Tone(Waveform.Sine, b) { Envelope = held, Volume = 0.6f }, 0f, 0.07f)
            .Add(new Tone(Waveform.Square, b) { Envelope = held, Volume = 0.12f }, 0f, 0.07f)
            .Add(new Tone(Waveform.Sine, e) { Envelope = ring, Volume = 0.6f }, 0.06f, 0.34f)
            .Add(new Tone(Waveform.Square, e) { Envelope = ring, Volume = 0.12f }, 0.06f, 0.34f)
            .Normalize(COIN_PEAK)
            .ToClip("coin collect");
    }

    /// <summary>A round pop that sweeps from <paramref name="from"/> to <paramref name="to"/> Hz; callers raise its pitch from one to the next.</summary>
    static AudioClip MakePop(string name, float from, float to)
    {
        // Held through the sweep so that the end of it is heard, then a quick fall.
        var shape = new Envelope(0.004f, 0.04f, 0.5f, 0.07f);
        return new Synth(0.13f)
            .Add(new Tone(Waveform.Sine, from) { EndFrequency = to, Envelope = shape }, 0f, 0.12f)
            .Add(new Tone(Waveform.Triangle, 2f * from) { EndFrequency = 2f * to, Envelope = shape, Volume = 0.2f }, 0f, 0.12f)
            .Normalize(SOUND_PEAK)
            .ToClip(name);
    }

    /// <summary>A dull thud: a falling low tone and a muffled knock.</summary>
    static AudioClip MakeObstacleHit() => new Synth(0.25f)
        .Add(new Tone(Waveform.Sine, 150f) { EndFrequency = 55f, Envelope = Envelope.Percussive(0.2f) }, 0f, 0.24f)
        .Add(new Tone(Waveform.Noise, 900f) { Envelope = Envelope.Percussive(0.06f), Volume = 2.5f }, 0f, 0.08f)
        .SoftClip(1.2f)
        .Normalize(SOUND_PEAK)
        .ToClip("obstacle hit");

    /// <summary>A bump with a clank of bodywork on top.</summary>
    static AudioClip MakeCarHit() => new Synth(0.3f)
        .Add(new Tone(Waveform.Sine, 200f) { EndFrequency = 90f, Envelope = Envelope.Percussive(0.18f), Volume = 0.9f }, 0f, 0.2f)
        .Add(new Tone(Waveform.Square, 420f) { EndFrequency = 300f, Duty = 0.35f, Envelope = Envelope.Percussive(0.08f), Volume = 0.15f }, 0f, 0.1f)
        .Add(new Tone(Waveform.Noise, 2500f) { Envelope = Envelope.Percussive(0.05f), Volume = 1.5f }, 0f, 0.06f)
        .SoftClip(1.2f)
        .Normalize(SOUND_PEAK)
        .ToClip("car hit");

    // The tune: eight bars in C over C, Am, F, G, twice; the melody keeps to the major
    // pentatonic (C D E G A), which sits well over all four chords.

    /// <summary>Melody as (MIDI note, length in eighths), −1 a rest; eight eighths a bar.</summary>
    static readonly int[] melody =
    [
        76, 2, 74, 1, 72, 1, 74, 2, 76, 2,
        76, 1, 79, 1, 76, 2, 74, 2, 72, 2,
        69, 2, 72, 2, 74, 1, 72, 1, 69, 2,
        67, 2, 69, 1, 72, 1, 74, 4,
        76, 2, 74, 1, 72, 1, 74, 2, 79, 2,
        81, 2, 79, 1, 76, 1, 79, 2, 76, 2,
        74, 1, 76, 1, 74, 1, 72, 1, 69, 2, 72, 2,
        74, 3, 72, 1, 74, 2, -1, 2,
    ];

    /// <summary>Root and fifth of each bar's chord (bass), and its three notes (off-beat stabs).</summary>
    static readonly int[] roots = [48, 45, 41, 43];
    static readonly int[] fifths = [55, 52, 48, 50];
    static readonly int[][] chords = [[60, 64, 67], [60, 64, 69], [60, 65, 69], [59, 62, 67]];

    static AudioClip MakeMusic()
    {
        var synth = new Synth(MUSIC_SECONDS, loop: true);
        var notes = new List<Note>(64);

        float t = 0f;
        for (int i = 0; i < melody.Length; i += 2)
        {
            float length = melody[i + 1] * EIGHTH;
            notes.Add(new Note(t, length * 0.9f, melody[i]));
            t += length;
        }
        var lead = new Tone(Waveform.Triangle, 0f) { Envelope = new Envelope(0.01f, 0.15f, 0.6f, 0.08f), Volume = 0.35f, VibratoDepth = 0.08f, VibratoRate = 5.5f };
        synth.AddNotes(lead, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(notes));
        var leadAir = lead with { Wave = Waveform.Sine, Volume = 0.12f, VibratoDepth = 0f };
        var octaveUp = new List<Note>(notes.Count);
        foreach (var n in notes) octaveUp.Add(n with { Midi = n.Midi < 0 ? n.Midi : n.Midi + 12 });
        synth.AddNotes(leadAir, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(octaveUp));

        var bass = new Tone(Waveform.Triangle, 0f) { Envelope = new Envelope(0.005f, 0.2f, 0.5f, 0.05f), Volume = 0.5f };
        var stab = new Tone(Waveform.Square, 0f) { Duty = 0.25f, Envelope = Envelope.Percussive(0.12f), Volume = 0.05f };
        var kick = new Tone(Waveform.Sine, 110f) { EndFrequency = 45f, Envelope = Envelope.Percussive(0.16f), Volume = 0.6f };
        var snare = new Tone(Waveform.Noise, 3000f) { Envelope = Envelope.Percussive(0.1f), Volume = 0.5f };
        var snareBody = new Tone(Waveform.Sine, 190f) { Envelope = Envelope.Percussive(0.06f), Volume = 0.2f };
        var hat = new Tone(Waveform.Noise, 9000f) { Envelope = Envelope.Percussive(0.025f), Volume = 0.12f };
        for (int bar = 0; bar < 8; bar++)
        {
            float start = bar * 8 * EIGHTH;
            int chord = bar % 4;
            notes.Clear();
            notes.Add(new Note(start, 1.4f * EIGHTH, roots[chord]));
            notes.Add(new Note(start + 3 * EIGHTH, 0.9f * EIGHTH, roots[chord]));
            notes.Add(new Note(start + 4 * EIGHTH, 1.4f * EIGHTH, fifths[chord]));
            notes.Add(new Note(start + 6 * EIGHTH, 0.9f * EIGHTH, roots[chord] + 12));
            synth.AddNotes(bass, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(notes));

            notes.Clear();
            for (int beat = 0; beat < 4; beat++)
                foreach (int midi in chords[chord]) notes.Add(new Note(start + (2 * beat + 1) * EIGHTH, 0.8f * EIGHTH, midi));
            synth.AddNotes(stab, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(notes));

            for (int eighth = 0; eighth < 8; eighth++)
            {
                float at = start + eighth * EIGHTH;
                if (eighth is 0 or 4) synth.Add(kick, at, 0.2f);
                if (eighth is 2 or 6) synth.Add(snare, at, 0.12f).Add(snareBody, at, 0.08f);
                synth.Add(hat, at, 0.04f);
            }
        }
        // Rounds off the rare peaks where drums, bass and lead meet, leaving the rest clean.
        return synth.Normalize(1f).SoftClip().Normalize(MUSIC_PEAK).ToClip("game music");
    }
}
