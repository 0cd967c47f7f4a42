using System.Runtime.InteropServices;
using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop.Audio;

/// <summary>Opens the sound device for the desktop host and hands the engine its backend.</summary>
internal static class RaylibAudio
{
    static RaylibAudioBackend? backend;

    /// <summary>After the window is open: open the sound device and hand the engine a backend (silent without a device).</summary>
    public static void Start()
    {
        // Without a device raylib and the system's sound libraries report the failure over many
        // lines; the game says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (new QuietStandardError()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("no sound device: the game runs silently");
            AudioSystem.Backend = new SilentAudioBackend();
            return;
        }
        backend = new RaylibAudioBackend();
        AudioSystem.Backend = backend;
        Log.Info("sound device open");
    }

    /// <summary>Before the window closes.</summary>
    public static void Stop()
    {
        if (backend is null) return;
        AudioSystem.Backend = new SilentAudioBackend(); // stops every voice of the device first
        backend.Dispose();
        backend = null;
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Points the process's standard error at /dev/null until disposed (Unix; elsewhere nothing).</summary>
internal readonly struct QuietStandardError : IDisposable
{
    readonly int saved;

    public QuietStandardError()
    {
        saved = -1;
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int nul = Open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return;
            saved = Dup(2);
            // Failing to quieten the output only leaves the audio library's chatter on it.
            if (saved >= 0) _ = Dup2(nul, 2);
            _ = Close(nul);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { saved = -1; }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        _ = Dup2(saved, 2);
        _ = Close(saved);
    }

    [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int from, int to);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
}

/// <summary>
/// Voices on raylib's mixer. Each clip is loaded once as a sound; since playing a sound restarts
/// it, a clip keeps a few aliases (sounds sharing its samples) so that several voices of it,
/// each with its own pitch and volume, overlap. Looping voices are music streams over the clip's
/// WAV bytes, which loop without a gap. Only made once the device is ready: aliases of sounds
/// loaded without a device crash the process.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Voices of one clip that can sound at once; a further play takes over the oldest.</summary>
    const int MaxPerClip = 8;
    const int MaxVoices = 256; // voice handles carry the slot in their low 8 bits
    const float MinPitch = 0.01f;

    sealed class ClipSounds(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public readonly List<Sound> Sounds = [];   // [0] is the loaded sound, the rest its aliases
        public readonly List<int> SoundVoice = []; // voice handle per sound, 0 = free
        public readonly List<Music> Streams = [];
        public readonly List<int> StreamVoice = [];
        public byte* Wav;
        public int WavSize;
        public int Steal;
    }

    struct Voice
    {
        public int Handle;
        public ClipSounds Clip;
        public int Index;
        public bool Stream;
    }

    readonly Dictionary<int, ClipSounds> clips = [];
    readonly Voice[] voices = new Voice[MaxVoices];
    int generation, nextSlot;
    bool paused, warnedFull;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, bool muted)
    {
        int slot = FreeSlot();
        if (slot < 0)
        {
            if (!warnedFull) Log.Warning($"more than {MaxVoices} sounds at once: {clip.Name} is not played");
            warnedFull = true;
            return 0;
        }
        var cs = Load(clip);
        generation = generation >= 0x7FFFFF ? 1 : generation + 1;
        int handle = generation << 8 | slot;
        float gain = muted ? 0f : volume, speed = Speed(pitch);
        if (loop)
        {
            int i = TakeStream(cs);
            if (i < 0) return 0;
            cs.StreamVoice[i] = handle;
            var music = cs.Streams[i];
            Raylib.SetMusicVolume(music, gain);
            Raylib.SetMusicPitch(music, speed);
            Raylib.SeekMusicStream(music, 0f);
            Raylib.PlayMusicStream(music);
            if (paused) Raylib.PauseMusicStream(music);
            voices[slot] = new Voice { Handle = handle, Clip = cs, Index = i, Stream = true };
        }
        else
        {
            int i = TakeSound(cs);
            cs.SoundVoice[i] = handle;
            var sound = cs.Sounds[i];
            Raylib.SetSoundVolume(sound, gain);
            Raylib.SetSoundPitch(sound, speed);
            Raylib.PlaySound(sound);
            if (paused) Raylib.PauseSound(sound);
            voices[slot] = new Voice { Handle = handle, Clip = cs, Index = i };
        }
        return handle;
    }

    public void Stop(int voice)
    {
        if (Find(voice) is not { } slot) return;
        ref var v = ref voices[slot];
        if (v.Stream) Raylib.StopMusicStream(v.Clip.Streams[v.Index]);
        else Raylib.StopSound(v.Clip.Sounds[v.Index]);
        Release(slot);
    }

    public void SetVolume(int voice, float volume, bool muted)
    {
        if (Find(voice) is not { } slot) return;
        ref var v = ref voices[slot];
        float gain = muted ? 0f : volume;
        if (v.Stream) Raylib.SetMusicVolume(v.Clip.Streams[v.Index], gain);
        else Raylib.SetSoundVolume(v.Clip.Sounds[v.Index], gain);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Find(voice) is not { } slot) return;
        ref var v = ref voices[slot];
        if (v.Stream) Raylib.SetMusicPitch(v.Clip.Streams[v.Index], Speed(pitch));
        else Raylib.SetSoundPitch(v.Clip.Sounds[v.Index], Speed(pitch));
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        paused = value;
        for (int slot = 0; slot < voices.Length; slot++)
        {
            ref var v = ref voices[slot];
            if (v.Handle == 0) continue;
            if (v.Stream)
            {
                if (paused) Raylib.PauseMusicStream(v.Clip.Streams[v.Index]);
                else Raylib.ResumeMusicStream(v.Clip.Streams[v.Index]);
            }
            else if (paused) Raylib.PauseSound(v.Clip.Sounds[v.Index]);
            else Raylib.ResumeSound(v.Clip.Sounds[v.Index]);
        }
    }

    /// <summary>Feeds the music streams and frees sounds that have finished on the device.</summary>
    public void Update()
    {
        for (int slot = 0; slot < voices.Length; slot++)
        {
            ref var v = ref voices[slot];
            if (v.Handle == 0) continue;
            if (v.Stream) Raylib.UpdateMusicStream(v.Clip.Streams[v.Index]);
            else if (!paused && !Raylib.IsSoundPlaying(v.Clip.Sounds[v.Index])) Release(slot);
        }
    }

    public void StopAll()
    {
        for (int slot = 0; slot < voices.Length; slot++)
            if (voices[slot].Handle != 0) Stop(voices[slot].Handle);
    }

    public void Dispose()
    {
        StopAll();
        foreach (var cs in clips.Values)
        {
            foreach (var music in cs.Streams) Raylib.UnloadMusicStream(music);
            for (int i = cs.Sounds.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(cs.Sounds[i]);
            if (cs.Sounds.Count > 0) Raylib.UnloadSound(cs.Sounds[0]);
            if (cs.Wav is not null) NativeMemory.Free(cs.Wav); // the streams read from it until unloaded
        }
        clips.Clear();
    }

    // Negative pitch plays forwards, as the engine's timing assumes; raylib ignores a pitch of 0.
    static float Speed(float pitch) => Math.Max(Math.Abs(pitch), MinPitch);

    int? Find(int handle)
    {
        if (handle <= 0) return null;
        int slot = handle & 0xFF;
        return voices[slot].Handle == handle ? slot : null;
    }

    int FreeSlot()
    {
        for (int n = 0; n < MaxVoices; n++)
        {
            int slot = (nextSlot + n) % MaxVoices;
            if (voices[slot].Handle != 0) continue;
            nextSlot = (slot + 1) % MaxVoices;
            return slot;
        }
        return -1;
    }

    void Release(int slot)
    {
        ref var v = ref voices[slot];
        if (v.Stream) v.Clip.StreamVoice[v.Index] = 0;
        else v.Clip.SoundVoice[v.Index] = 0;
        v = default;
    }

    ClipSounds Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var cs)) return cs;
        cs = new ClipSounds(clip);
        fixed (short* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // frames, despite the name
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            cs.Sounds.Add(Raylib.LoadSoundFromWave(wave)); // copies the samples into the device's format
        }
        cs.SoundVoice.Add(0);
        clips.Add(clip.Id, cs);
        return cs;
    }

    int TakeSound(ClipSounds cs)
    {
        for (int i = 0; i < cs.Sounds.Count; i++)
            if (cs.SoundVoice[i] == 0) return i;
        if (cs.Sounds.Count < MaxPerClip)
        {
            cs.Sounds.Add(Raylib.LoadSoundAlias(cs.Sounds[0]));
            cs.SoundVoice.Add(0);
            return cs.Sounds.Count - 1;
        }
        int steal = cs.Steal;
        cs.Steal = (steal + 1) % cs.Sounds.Count;
        Stop(cs.SoundVoice[steal]);
        return steal;
    }

    int TakeStream(ClipSounds cs)
    {
        for (int i = 0; i < cs.Streams.Count; i++)
            if (cs.StreamVoice[i] == 0) return i;
        if (cs.Wav is null)
        {
            cs.WavSize = Wav.SizeOf(cs.Clip);
            cs.Wav = (byte*)NativeMemory.Alloc((nuint)cs.WavSize);
            Wav.Write(cs.Clip, new Span<byte>(cs.Wav, cs.WavSize));
        }
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, cs.Wav, cs.WavSize);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error($"could not stream {cs.Clip.Name} as a loop");
            return -1;
        }
        music.Looping = true;
        cs.Streams.Add(music);
        cs.StreamVoice.Add(0);
        return cs.Streams.Count - 1;
    }
}
