using Unpark.Engine;
using Unpark.Game;
using Unpark.Game.Content;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Benchmarks;

/// <summary>
/// The game's frame (update, physics, routines, tweens; no drawing) while 70 coins rain on the
/// win panel of the largest shipped lot: they fall, land, are pulled to the coin icon and counted.
/// A new rain of 70 starts in the frame after the last coin of the previous one is gathered.
/// </summary>
internal static class CoinsBenchmark
{
    public const int COINS = 70;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(new HostOptions { FrameDelta = 1.0 / 60.0, Seed = 1 }, GameSetup.Register);
        Log.ConsoleEnabled = false;
        var database = GameContent.Shipped.LevelDatabase;
        int index = Largest(database);
        var level = database.levels[index];
        if (LevelStart.Play(host, index) is { } failure) return Fail(failure);

        if (RainLoop.Begin(host) is not { } rain) return Fail("the win's own rain never ended");
        Console.WriteLine($"level {index + 1} ({level.size.X}×{level.size.Y}), rains of {COINS} coins from a pool of {CoinsRain.CoinsPool?.Size}");

        void Frame() { rain.Before(); host.Step(); rain.After(); }
        string name = $"coins raining ({COINS} a rain)";
        Measure.WarmUp(name, Frame, batch: 300);
        rain.Rains = rain.Longest = 0;
        var r = Measure.Frames(name, Frame, frames: 3000, warmupBatch: 0);
        Measure.Print(name, r);
        Console.WriteLine($"{rain.Rains} rains in {r.Frames} frames; the longest took {rain.Longest} frames ({rain.Longest / 60.0:0.00} s) from the drop to the last coin counted");
        return 0;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("coins benchmark: " + message);
        return 1;
    }

    /// <summary>The level with the largest lot.</summary>
    static int Largest(Game.Core.LevelDatabase database)
    {
        int best = 0;
        for (int i = 1; i < database.levels.Length; i++)
        {
            var a = database.levels[i].size;
            var b = database.levels[best].size;
            if (a.X * a.Y > b.X * b.Y) best = i;
        }
        return best;
    }
}

/// <summary>
/// Coins raining on a win panel without end: a new rain of <see cref="CoinsBenchmark.COINS"/>
/// starts in the frame after the last coin of the previous one is counted. Call
/// <see cref="Before"/> and <see cref="After"/> around every frame.
/// </summary>
internal sealed class RainLoop
{
    readonly EnvironmentController env;
    int sinceRain;

    /// <summary>Rains begun and the most frames one took, from the drop to its last coin counted.</summary>
    public int Rains, Longest;

    RainLoop(EnvironmentController env)
    {
        this.env = env;
        env.winAmountOfCoins = 0;
        env.collectedAmount = 0;
    }

    /// <summary>Skips the level in play to reach its win panel and lets the win's own rain end; null if it never did.</summary>
    public static RainLoop? Begin(HeadlessHost host)
    {
        GameController.SkipLevel();
        var env = LevelController.Environment!;
        return host.StepUntil(() => env.collectedAmount == env.winAmountOfCoins, 60 * 15) ? new RainLoop(env) : null;
    }

    public void Before()
    {
        if (env.collectedAmount < env.winAmountOfCoins) return;
        // The bookkeeping of a bonus rain without its payment: the counter just grows.
        env.collectedAmount = 0;
        env.winAmountOfCoins = int.MaxValue;
        CoinsRain.RainCoins(CoinsBenchmark.COINS);
        Rains++;
        sinceRain = 0;
    }

    public void After()
    {
        sinceRain++;
        if (env.collectedAmount != CoinsBenchmark.COINS) return;
        Longest = Math.Max(Longest, sinceRain);
        env.winAmountOfCoins = CoinsBenchmark.COINS;
    }
}
