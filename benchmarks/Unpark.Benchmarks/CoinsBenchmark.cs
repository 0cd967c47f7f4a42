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

        // Skip the level to reach its win panel, and let its own rain end.
        GameController.SkipLevel();
        var env = LevelController.Environment!;
        if (!host.StepUntil(() => env.collectedAmount == env.winAmountOfCoins, 60 * 15)) return Fail("the win's own rain never ended");
        Console.WriteLine($"level {index + 1} ({level.size.X}×{level.size.Y}), rains of {COINS} coins from a pool of {CoinsRain.CoinsPool?.Size}");

        int rains = 0, rainFrames = 0, longest = 0, sinceRain = 0;
        void Frame()
        {
            if (env.collectedAmount >= env.winAmountOfCoins)
            {
                // The bookkeeping of a bonus rain without its payment: the counter just grows.
                env.collectedAmount = 0;
                env.winAmountOfCoins = int.MaxValue;
                CoinsRain.RainCoins(COINS);
                rains++;
                sinceRain = 0;
            }
            host.Step();
            sinceRain++;
            rainFrames++;
            if (env.collectedAmount == COINS)
            {
                longest = Math.Max(longest, sinceRain);
                env.winAmountOfCoins = COINS;
            }
        }
        env.winAmountOfCoins = 0;
        env.collectedAmount = 0;
        for (int i = 0; i < 600; i++) Frame();
        rains = 0;
        longest = 0;
        var r = Measure.Frames(Frame, warmup: 0, frames: 3000);
        Measure.Print($"coins raining ({COINS} a rain)", r);
        Console.WriteLine($"{rains} rains in {r.Frames} frames; the longest took {longest} frames ({longest / 60.0:0.00} s) from the drop to the last coin counted");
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
