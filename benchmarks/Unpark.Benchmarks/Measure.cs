using System.Diagnostics;

namespace Unpark.Benchmarks;

/// <summary>Runs a frame function many times and reports its cost and what it allocated.</summary>
internal static class Measure
{
    public readonly record struct Result(int Frames, double MeanMicroseconds, double P95Microseconds, double BytesPerFrame, int Gen0Collections);

    /// <summary>Two consecutive warm-up batches whose medians differ by at most this fraction count as settled.</summary>
    public const double SETTLED = 0.03;

    /// <summary>
    /// Warms <paramref name="frame"/> up until its cost settles (see <see cref="Settle"/>), in
    /// batches of <paramref name="batch"/> frames judged by their median frame time.
    /// </summary>
    public static void WarmUp(string name, Action frame, int batch, double minSeconds = 2, double maxSeconds = 30)
    {
        var samples = new double[batch];
        var medians = new double[1];
        Settle(name, () =>
        {
            for (int i = 0; i < batch; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                frame();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            medians[0] = Median(samples);
            return medians;
        }, minSeconds, maxSeconds);
    }

    /// <summary>
    /// Runs warm-up batches until every figure a batch returns (medians) agrees with the previous
    /// batch's within <see cref="SETTLED"/> — after at least <paramref name="minSeconds"/>, so that
    /// the JIT's later tiers have had their chance, and for at most <paramref name="maxSeconds"/>.
    /// Prints how the warm-up ended, so that figures measured before the code settled say so.
    /// </summary>
    public static bool Settle(string name, Func<double[]> batch, double minSeconds = 2, double maxSeconds = 30)
    {
        var start = Stopwatch.GetTimestamp();
        double[] previous = [];
        for (int batches = 1; ; batches++)
        {
            var now = batch();
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            bool settled = previous.Length == now.Length;
            for (int i = 0; settled && i < now.Length; i++) settled = Agree(previous[i], now[i]);
            if (seconds >= minSeconds && settled || seconds >= maxSeconds)
            {
                Console.WriteLine(settled
                    ? $"{name}: warmed up for {seconds:0.0} s ({batches} batches), until two batches' figures agreed within {SETTLED:P0}"
                    : $"{name}: NOT settled after {seconds:0.0} s of warm-up ({batches} batches; last medians {string.Join(", ", previous.Select(x => x.ToString("0.0")))} then {string.Join(", ", now.Select(x => x.ToString("0.0")))}) — the figures below may still include unoptimised code");
                return settled;
            }
            previous = [.. now];
        }
    }

    /// <summary>Whether two medians differ by at most <see cref="SETTLED"/> of the larger.</summary>
    public static bool Agree(double a, double b) => !double.IsNaN(a) && Math.Abs(a - b) <= SETTLED * Math.Max(a, b);

    /// <summary>The median of <paramref name="xs"/> (sorted in place).</summary>
    public static double Median(Span<double> xs)
    {
        xs.Sort();
        int n = xs.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? xs[n / 2] : (xs[n / 2 - 1] + xs[n / 2]) / 2;
    }

    /// <summary>Measures <paramref name="frames"/> frames after warming up in batches of <paramref name="warmupBatch"/> (none when 0: the caller warmed up).</summary>
    public static Result Frames(string name, Action frame, int frames, int warmupBatch = 120)
    {
        if (warmupBatch > 0) WarmUp(name, frame, warmupBatch);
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
