using System.Diagnostics;
using Unpark.Engine;
using Unpark.Game;
using Unpark.Game.Gameplay;

namespace Unpark.Benchmarks;

/// <summary>
/// <c>startup</c>: a cold start of the game in this process, from the first scene to the start
/// panel taking taps and on through the opening zoom, frame by frame at a fixed 60 fps delta (no
/// drawing), paced in real time. Prints every frame over the budget with its time and allocation, the simulated
/// and wall-clock time to the accepted start tap, the game scene's build frame and the worst frame from it on. Run it in a fresh process each time: the first
/// run is the one a player sees (nothing compiled yet); <c>--runs N</c> repeats in-process warm.
/// <para>The window's own figures (its drawing, the time the window takes to open) are not in
/// this one: <c>benchmarks/launch-to-tap.sh [RUNS] [EXE]</c> starts the Release game in a virtual
/// display RUNS times (default 5), each a cold process with the bot, and prints each run's time
/// from the launch to the accepted start tap (the events file's first "level_started") with its
/// frames over 50 ms, then min, median and max.</para>
/// </summary>
internal static class StartupBenchmark
{
    const double BUDGET_MS = 50;

    public static int Run(string[] args)
    {
        int runs = 1;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--runs") runs = int.Parse(args[i + 1]);
        for (int r = 0; r < runs; r++)
        {
            if (One(r == 0 ? "cold" : "warm") is { } failure)
            {
                Console.Error.WriteLine(failure);
                return 1;
            }
        }
        return 0;
    }

    static string? One(string label)
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(new HostOptions { FrameDelta = 1.0 / 60.0, Seed = 1 }, GameSetup.Register);
        Log.ConsoleEnabled = false;
        AudioSystem.Backend = new SilentAudioBackend();
        double setupMs = wall.Elapsed.TotalMilliseconds;
        var frameTimer = new Stopwatch();
        var slow = new List<string>();
        double worst = 0, total = 0, worstInGame = 0, gameBuildMs = 0;
        int frames = 0, acceptedAt = -1, gameBuiltAt = -1;
        long bytes = 0;

        bool Step()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frameTimer.Restart();
            if (frames == 0) host.Load(GameSetup.FirstScene); else host.Step();
            double ms = frameTimer.Elapsed.TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += allocated;
            total += ms;
            worst = Math.Max(worst, ms);
            // From the frame that builds the game scene on: the frames the goal is about.
            if (gameBuiltAt < 0 && SceneManager.ActiveScene.Name == Game.Scenes.GameScene.NAME) (gameBuiltAt, gameBuildMs) = (frames, ms);
            if (gameBuiltAt >= 0) worstInGame = Math.Max(worstInGame, ms);
            if (ms > BUDGET_MS) slow.Add($"  frame {frames} (t = {frames / 60.0:0.00} s): {ms:0.0} ms, {allocated / 1024.0:0} KB");
            frames++;
            // Frames are paced at 60 a second as a window's are: the loading screen's waits are
            // real time, which work off the main thread may use.
            double rest = 1000.0 / 60 - frameTimer.Elapsed.TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
            return true;
        }

        while (frames < 60 * 20)
        {
            Step();
            if (GameController.StartStage && UITouchHandler.Enabled) { acceptedAt = frames; break; }
        }
        if (acceptedAt < 0) return "the start panel never took taps";
        double acceptWall = wall.Elapsed.TotalMilliseconds;
        // The opening zoom and the first second of play.
        host.Tap(new System.Numerics.Vector2(20, 20));
        for (int i = 0; i < 120; i++) Step();

        Console.WriteLine($"{label}: host set-up {setupMs:0} ms; start tap accepted at frame {acceptedAt} " +
            $"({acceptedAt / 60.0:0.00} s simulated, {acceptWall / 1000:0.00} s wall); {frames} frames, " +
            $"worst {worst:0.0} ms, mean {total / frames:0.00} ms, {bytes / 1048576.0:0.0} MB allocated");
        Console.WriteLine($"  game scene built in frame {gameBuiltAt}: {gameBuildMs:0.0} ms; worst frame from there on {worstInGame:0.0} ms");
        var preload = Game.Scenes.GamePreload.Start();
        Console.WriteLine($"  preload worker {(preload.IsCompleted ? "done" : "still running")} at the end");
        Console.WriteLine(slow.Count == 0 ? $"  no frame over {BUDGET_MS} ms" : string.Join('\n', slow));
        return null;
    }
}
