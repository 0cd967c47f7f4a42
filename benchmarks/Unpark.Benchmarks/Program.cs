using Unpark.Benchmarks;

// Frame-cost and allocation measurements. Not timed tests: run them in Release and read the figures.
//   dotnet run -c Release --project benchmarks/Unpark.Benchmarks -- <mode>
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["core"] = CoreBenchmark.Run,
    ["render"] = RenderBenchmark.Run, // needs a display (xvfb-run)
    ["play"] = PlayBenchmark.Run,
    ["coins"] = CoinsBenchmark.Run,
    ["startup"] = StartupBenchmark.Run,
};

if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Unpark.Benchmarks <{string.Join("|", modes.Keys)}> [options]");
    return 2;
}
return run(args[1..]);
