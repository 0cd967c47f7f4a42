/*
 * Populates a headless scene with a constant load, then passes Measure.Frames a delegate that
 * steps the host once, so warm-up and timed frames run the same work.
 */
using System.Collections;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Benchmarks;

/// <summary>
/// The engine's own per-frame cost: 1,000 behaviours with an Update, 300 running tweens and 100
/// routines, in the headless host.
/// </summary>
internal static class CoreBenchmark
{
    sealed class Spinner : Behaviour
    {
        public float Speed;
        protected internal override void Update()
        {
            var p = Transform.LocalPosition;
            p.X += Speed * Time.DeltaTime;
            // Wrapping keeps X bounded however long warm-up lasts: at speed 7, a 1/60 s frame adds
            // about 0.117, so crossing from -10 to 10 takes about 172 frames.
            if (p.X > 10) p.X = -10;
            Transform.LocalPosition = p;
        }
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Shared by all waiters, so a pass of the loop constructs no new wait; 0.05 s spans three
        /// frames of 1/60 s.
        /// </summary>
        static readonly WaitForSeconds Short = new(0.05f);
        public Routine? Running;
        protected internal override void Start() => Running = StartRoutine(Loop());

        static IEnumerator Loop()
        {
            // Never finishes, so the routine count stays constant while frames are timed.
            while (true)
            {
                yield return null;
                yield return Short;
            }
        }
    }

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { FrameDelta = 1.0 / 60.0, Seed = 1 });
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject($"spinner {i}");
            // Speeds cycle from 1 to 7 (i = 6 gives 7, i = 7 gives 1 again), so the spinners don't
            // all wrap in the same frame.
            go.AddComponent<Spinner>().Speed = 1 + i % 7;
        }
        for (int i = 0; i < 100; i++) new GameObject($"waiter {i}").AddComponent<Waiter>();
        var tweened = new Transform[300];
        for (int i = 0; i < tweened.Length; i++) tweened[i] = new GameObject($"tweened {i}").Transform;
        TweenLoad.Start(tweened);

        const string NAME = "core (1000 behaviours, 300 tweens, 100 routines)";
        // With warmupBatch left at its default, Frames first runs batches of 120 steps until two
        // medians agree or 30 s pass.
        Measure.Print(NAME, Measure.Frames(NAME, () => host.Step(), frames: 3000));
        return 0;
    }
}
