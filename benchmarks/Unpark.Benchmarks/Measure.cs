using System.Diagnostics;

namespace Unpark.Benchmarks;

/// <summary>Runs a frame function many times and reports its cost and what it allocated.</summary>
internal static class Measure
{
    public readonly record struct Result(int Frames, double MeanMicroseconds, double P95Microseconds, double BytesPerFrame, int Gen0Collections);

    public static Result Frames(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        var samples = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new Result(frames, samples.Average(), samples[(int)(frames * 0.95)], allocated / (double)frames, GC.CollectionCount(0) - gen0);
    }

    public static void Print(string name, Result r) =>
        Console.WriteLine($"{name}: {r.MeanMicroseconds:0.0} µs/frame mean, {r.P95Microseconds:0.0} µs p95, " +
                          $"{r.BytesPerFrame:0.##} bytes allocated/frame, {r.Gen0Collections} gen0 GCs over {r.Frames} frames");
}
