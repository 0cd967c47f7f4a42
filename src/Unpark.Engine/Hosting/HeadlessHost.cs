using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// Runs the engine with no window and no sound: frames advance by a fixed delta and the pointer
/// is scripted. Tests and <c>--headless</c> runs use it. Only one host runs at a time (the
/// engine's state is process-wide).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Seconds a frame advances when the options give none.</summary>
    public const double DefaultFrameDelta = 1.0 / 60.0;

    readonly HostOptions options;
    readonly string? ownDataDir;
    bool disposed;

    /// <param name="register">Registers scenes and templates after the engine was set up.</param>
    public HeadlessHost(HostOptions? options = null, Action? register = null)
    {
        this.options = options ?? new HostOptions();
        FrameDelta = this.options.FrameDelta ?? DefaultFrameDelta;
        if (this.options.DataDir is null && this.options.ScratchData)
        {
            // Never touch the player's real data from a scripted run.
            ownDataDir = Directory.CreateTempSubdirectory($"{DataFolder.AppName.ToLowerInvariant()}-headless-").FullName;
        }
        Runtime.Start(this.options with { DataDir = this.options.DataDir ?? ownDataDir });
        Screen.SetSize(this.options.Width, this.options.Height);
        register?.Invoke();
        Runtime.Begin();
    }

    public double FrameDelta { get; }

    /// <summary>The persistent data folder of this run.</summary>
    public string DataDir => DataFolder.Path;

    /// <summary>Builds the named scene now (the first scene of a run).</summary>
    public HeadlessHost Load(string scene)
    {
        Runtime.LoadFirstScene(scene);
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(FrameDelta);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameDelta - 1e-9));

    /// <summary>
    /// A whole run: builds <paramref name="scene"/>, then runs frames until the options' frames
    /// are done, the application asks to quit, the run failed (<see cref="Application.FatalError"/>)
    /// or <paramref name="stop"/> (asked after every frame; the process's signals, say) says so.
    /// <see cref="Dispose"/> ends it.
    /// </summary>
    public void Run(string scene, Func<bool>? stop = null)
    {
        Load(scene);
        for (int frame = 0; options.Frames is not { } limit || frame < limit; frame++)
        {
            if (Application.FatalError is not null) break;
            Runtime.RunFrame(FrameDelta);
            if (Application.QuitRequested || stop?.Invoke() == true) break;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.RunFrame(FrameDelta);
        }
        return condition();
    }

    // ---- scripted pointer (screen pixels, origin bottom-left) ----
    public void Press(Vector2 p) => Input.Enqueue(PointerEventKind.Down, p);
    public void Move(Vector2 p) => Input.Enqueue(PointerEventKind.Move, p);
    public void Release(Vector2 p) => Input.Enqueue(PointerEventKind.Up, p);

    /// <summary>Press and release at one point, a frame apart.</summary>
    public void Tap(Vector2 p)
    {
        Press(p); Step();
        Release(p); Step();
    }

    /// <summary>Press and release at one point within one frame, as a quick click or a touchpad tap arrives.</summary>
    public void QuickTap(Vector2 p)
    {
        Press(p); Release(p); Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Press(from); Step();
        for (int i = 1; i <= frames; i++) { Move(Vector2.Lerp(from, to, i / (float)frames)); Step(); }
        Release(to); Step();
    }

    public void PressKey(Key key)
    {
        Input.EnqueueKey(key, true); Step();
        Input.EnqueueKey(key, false); Step();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runtime.Shutdown();
        if (options.LogFile) LogFile.Close();
        if (ownDataDir is null) return;
        try { Directory.Delete(ownDataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
