namespace Unpark.Engine;

/// <summary>Something that draws a frame; the desktop host's renderer. Headless runs pass none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws what <paramref name="frame"/> shows (valid during this call only).</summary>
    void Render(FrameView frame);
}

/// <summary>
/// The engine's frame loop. Hosts call <see cref="RunFrame"/> once per frame with the real time
/// that passed; everything else in the engine and the game happens inside it, in the order
/// written there.
/// </summary>
public static class Runtime
{
    static double fixedAccumulator;

    static Runtime() => ProcessState.OnReset(static () => { fixedAccumulator = 0; LastRealDelta = 0; });

    /// <summary>Real seconds of the most recent frame, before the cap.</summary>
    public static double LastRealDelta { get; private set; }

    /// <summary>
    /// Runs one frame. The order is the contract the game relies on:
    /// <list type="number">
    /// <item>a scene load asked for last frame happens (old scene destroyed, new one built);</item>
    /// <item>input: the host's queued pointer and key events become this frame's, and the UI
    /// event system routes them (so taps are handled before anything moves);</item>
    /// <item>Start of behaviours enabled since the last frame (so that their first fixed step
    /// already sees a started behaviour);</item>
    /// <item>fixed steps of 0.02 s while scaled time has them due: FixedUpdate, fixed-step
    /// tweens, the physics step with its contact and trigger callbacks, then routines waiting
    /// for the fixed step;</item>
    /// <item>Start of behaviours enabled during the fixed steps;</item>
    /// <item>Update;</item>
    /// <item>routines waiting for the next frame, seconds or a condition;</item>
    /// <item>per-frame tweens;</item>
    /// <item>animators (after the code and tweens that trigger them);</item>
    /// <item>LateUpdate, then after-frame tweens (cameras follow what moved);</item>
    /// <item>particles, renderer visibility from the cameras, audio bookkeeping;</item>
    /// <item>drawing (desktop host only);</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>destroys asked for during the frame;</item>
    /// <item>the key/value store's delayed flush.</item>
    /// </list>
    /// </summary>
    public static void RunFrame(double realDeltaSeconds, IFrameRenderer? renderer = null)
    {
        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        LastRealDelta = realDeltaSeconds;

        Time.FrameCount++;
        Time.realtime += realDeltaSeconds;
        float unscaled = (float)Math.Min(realDeltaSeconds, Time.MaximumDeltaTime);
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = unscaled * Time.TimeScale;
        Time.unscaledTime += unscaled;
        Time.time += Time.deltaTime;

        SceneManager.ProcessPendingLoad();

        Input.BeginFrame();
        EventSystem.ProcessInput();

        World.RunStarts();

        fixedAccumulator += Time.deltaTime;
        // A hair of tolerance so that frames of exactly 0.02 s never lose a step to rounding.
        while (fixedAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            Time.fixedTime += Time.FixedDeltaTime;
            Time.inFixedStep = true;
            try
            {
                World.RunFixedUpdates();
                TweenRunner.RunFixed();
                PhysicsWorld.Step(Time.FixedDeltaTime);
                RoutineScheduler.RunFixedPass();
            }
            finally { Time.inFixedStep = false; }
        }

        World.RunStarts();
        World.RunUpdates();
        RoutineScheduler.RunFramePass();
        TweenRunner.RunFrame();
        RenderSystem.UpdateAnimation();
        World.RunLateUpdates();
        TweenRunner.RunLate();
        RenderSystem.PrepareFrame();
        AudioSystem.Update();

        if (renderer is not null)
        {
            try { renderer.Render(RenderSystem.FillFrame()); }
            catch (Exception e) { Log.Error($"drawing the frame failed: {e}"); }
        }

        RoutineScheduler.RunEndOfFramePass();
        World.ProcessDestroys();
        KeyValueStore.OnFrame();
    }

    /// <summary>Builds the named scene at once; hosts start with it.</summary>
    public static void LoadFirstScene(string name) => SceneManager.LoadNow(name);

    /// <summary>The application gained or lost focus.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        World.Broadcast(static b => b.callbacks.Focus, hasFocus ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false));
        if (!hasFocus) KeyValueStore.Flush();
    }

    /// <summary>The application was paused (sent to the background) or resumed.</summary>
    public static void NotifyPause(bool paused)
    {
        World.Broadcast(static b => b.callbacks.Pause, paused ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false));
        if (paused) KeyValueStore.Flush();
    }

    /// <summary>The run ends: OnApplicationQuit everywhere, then the store is written.</summary>
    public static void Shutdown()
    {
        if (!Application.IsPlaying) return;
        World.Broadcast(static b => b.callbacks.Quit, static b => b.OnApplicationQuit());
        KeyValueStore.Flush();
        Application.IsPlaying = false;
    }

    /// <summary>
    /// Puts every piece of process-wide state back as a fresh process has it: scenes, objects,
    /// routines, tweens, settings and the game's class-wide state (every class that joined
    /// <see cref="ProcessState"/>). Hosts start from here, and so do tests.
    /// </summary>
    public static void Reset() => ProcessState.ResetAll();

    /// <summary>
    /// Resets the engine and sets it up for a run with <paramref name="options"/>: the console's
    /// level, the data folder (<see cref="HostOptions.DataDir"/> as it stands, null for the
    /// platform's), the log file, the removal of temporary files that interrupted writes left
    /// in the data folder, and the seed. Hosts then register the game, call
    /// <see cref="Begin"/> and load the first scene.
    /// </summary>
    public static void Start(HostOptions options)
    {
        Reset();
        if (options.Verbose) Log.ConsoleLevel = LogLevel.Debug;
        DataFolder.Override(options.DataDir);
        if (options.LogFile) LogFile.Open();
        RemoveOrphanFiles();
        if (options.Seed is { } seed) Random.InitState(seed);
    }

    // Before anything reads the data folder, so no one trips over a half-written file's leftovers.
    static void RemoveOrphanFiles()
    {
        try
        {
            int removed = AtomicFile.RemoveOrphans(DataFolder.Path, AtomicFile.OrphanAge);
            if (removed > 0) Log.Info($"removed {removed} temporary file{(removed == 1 ? "" : "s")} left by interrupted writes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // An unusable data folder is reported by whoever needs it (the store, the log file).
        }
    }

    /// <summary>Marks the start of a run (hosts call it after <see cref="Start"/> and set-up).</summary>
    public static void Begin() => Application.IsPlaying = true;
}
