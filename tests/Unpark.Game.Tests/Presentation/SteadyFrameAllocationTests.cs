using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Store;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Presentation;

/// <summary>
/// A frame of the game once a situation has settled makes no garbage: play with the cars parked,
/// the coins of a win raining and counted, the store open. Each is warmed up first (its
/// routines and pools exist, the JIT has seen it), then counted over a few hundred frames.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    const int WARM_FRAMES = 240, COUNTED_FRAMES = 300;

    static GameFixture Game()
    {
        var level = Board(6, 8, [At(Cone, 2, 4)], Car(Car2, 0, 0, 0), Car(Car3, 3, 1, 90), Car(Car2, 5, 5, 0), Car(Car3, 1, 6, 90));
        var game = new GameFixture(new LevelDatabase([level, level, level], [Cone, Gate], [Car2, Car3]));
        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled, 600), "the start panel never took taps");
        game.Tap(new Vector2(20, 20));
        Assert.True(game.StepUntil(static () => !GameController.StartStage && UITouchHandler.Enabled, 600), "play never started");
        return game;
    }

    /// <summary>
    /// Skips the level and lets its win rain fall until every coin is counted; with
    /// <paramref name="count"/> the bytes of the rain's frames after its first few (the win's
    /// start makes its routines and tweens, once) are added up.
    /// </summary>
    static long WinRain(GameFixture game, bool count)
    {
        GameController.SkipLevel();
        Assert.True(game.StepUntil(static () => LevelController.Reward is { Collected: > 0 }, 600), "no coin of the win was gathered");
        var reward = LevelController.Reward!;
        long allocated = 0;
        int frames = 0;
        while (reward.Collected < reward.Amount && frames++ < 60 * 20)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step();
            if (count) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(reward.Collected == reward.Amount, "the rain never ended");
        return allocated;
    }

    static void NextLevel(GameFixture game)
    {
        Assert.True(game.StepUntil(static () => GameController.WinStage && UITouchHandler.Enabled, 900), "the win panel never took taps");
        game.Tap(new Vector2(270, 100));
        Assert.True(game.StepUntil(static () => !GameController.WinStage && !GameController.StartStage && UITouchHandler.Enabled, 900), "the next level never started");
    }

    static void OpenStore(GameFixture game)
    {
        var shop = UIController.GameUI!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Shop Button");
        game.Tap(shop.RectTransform()!.ScreenRect.Center);
        Assert.True(game.StepUntil(static () => StoreUIController.IsOpen && StoreUIController.CloseButton!.Interactable, 120), "the store never opened");
    }

    public static TheoryData<string> Situations => ["play", "win rain", "store open"];

    [Theory, MemberData(nameof(Situations))]
    public void A_settled_frame_allocates_nothing(string situation)
    {
        using var game = Game();
        // The headless recorder keeps a list of every sound played; that list's growth is not the game's.
        AudioSystem.Backend = new SilentAudioBackend();
        long allocated;
        if (situation == "win rain")
        {
            // The first win warms everything up; the second's coins show balances never shown before.
            WinRain(game, count: false);
            NextLevel(game);
            allocated = WinRain(game, count: true);
        }
        else
        {
            if (situation == "store open") OpenStore(game);
            game.Step(WARM_FRAMES);
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Step(COUNTED_FRAMES);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(allocated == 0, $"{situation}: {allocated} bytes");
    }
}
