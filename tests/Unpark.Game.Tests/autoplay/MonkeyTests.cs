/*
 * Lets the monkey play the game at random and checks both of its verdicts. One test runs it for 20
 * s on the game's own levels, expects no broken rule, and then replays the seed to get the same
 * report. The other waits for a quiet moment on a small board, breaks one rule directly, and
 * expects the run to stop on the next frame with a report that tells how to repeat it. The result
 * is read from the static Monkey.Outcome, which stays null until a run ends.
 */
using Unpark.Engine;
using Unpark.Game.Autoplay;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Autoplay;

/// <summary>The monkey of <c>--monkey</c>: random play on the real game, with its rules checked after every frame.</summary>
public sealed class MonkeyTests
{
    static GameRunOptions Run(double seconds, int seed) => new() { Monkey = seconds, MonkeySeed = seed, KeepLog = true };

    /// <summary>
    /// Steps until the run has an outcome. The limit counts 60 frames to a second and adds 10 s for
    /// everything besides play, so a 20 s run gets 1800 frames.
    /// </summary>
    static MonkeyOutcome PlayOut(GameFixture game, double seconds)
    {
        Assert.True(game.StepUntil(static () => Monkey.Outcome is not null, (int)((seconds + 10) * 60)), "the monkey never ended its run");
        return Monkey.Outcome!;
    }

    /// <summary>The report without the memory line, which differs from run to run.</summary>
    static string[] Replayable(MonkeyOutcome outcome) => [.. outcome.Report.Split('\n').Where(l => !l.Contains("peak memory", StringComparison.Ordinal))];

    [Fact]
    public void A_short_run_on_the_shipped_game_keeps_every_rule_and_the_same_seed_plays_it_again()
    {
        // The same number seeds the game and the monkey; a replay needs both to match.
        const int seed = 3;
        string[] first;
        using (var game = new GameFixture(seed: seed, run: Run(20, seed)))
        {
            var outcome = PlayOut(game, 20);
            Assert.False(outcome.Failed, outcome.Report);
            first = Replayable(outcome);
        }
        Assert.Contains(first, l => l.StartsWith("monkey: 20 s of play", StringComparison.Ordinal));
        // A run that never swiped or tapped would keep every rule without testing any.
        Assert.DoesNotContain(first, l => l.Contains("swipes 0 ", StringComparison.Ordinal) || l.Contains("taps 0 ", StringComparison.Ordinal));
        // The first game is disposed before this one starts, because the outcome and the game's
        // state are static.
        using (var again = new GameFixture(seed: seed, run: Run(20, seed)))
            Assert.Equal(first, Replayable(PlayOut(again, 20)));
    }

    /// <summary>Two cars and a cone in the middle of the lot.</summary>
    static LevelDatabase ConeBoard() => new(
        [Board(5, 8, [At(Cone, 2, 4)], Car(Car2, 0, 1, 0), Car(Car2, 4, 5, 0))],
        [Cone, Gate], [Car2, Car3]);

    /// <summary>
    /// The first text selects the fault in the switch of the test, and any text without its own
    /// case there falls to the coins.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // what is broken behind the game's back, what the monkey says
        { "a car put on the cone", "cell (2, 4) of obstacle cone" },
        { "an error line", "an error was logged: injected fault" },
        { "coins from nowhere", "the balance is" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_rule_stops_the_run_at_its_frame_with_the_seed_to_replay_it(string fault, string message)
    {
        const int seed = 7;
        using var game = new GameFixture(ConeBoard(), seed: seed, run: Run(600, seed));
        // The monkey starts play itself; wait for a moment of rest with the first car parked.
        Assert.True(game.StepUntil(static () => !GameController.StartStage && !GameController.WinStage && HintController.BoardSettled()
            && LevelObjectsSpawner.MovablesCount == 2 && !LevelObjectsSpawner.Movables.Any(c => c.IsFinishing), 60 * 120), "the board never came to rest in play");
        // The run must still be going, otherwise the failure below could have a cause other than
        // the injected fault. The wait is at most 7200 frames, 120 s at 60 a second, well inside
        // the 600 s of play.
        Assert.Null(Monkey.Outcome);

        var level = LevelController.CurrentLevel!;
        var car = LevelObjectsSpawner.GetCar(0);
        switch (fault)
        {
            case "a car put on the cone":
                // Writes the position straight to the car and so skips the move rules. The target
                // is cell (2, 4), where the board has its cone.
                car.Position = Placement.WorldPosition(car.Data.element.Size, new Vector2Int(2, 4), car.Data.angle, level.size.Y);
                break;
            case "an error line":
                Engine.Log.Error("injected fault");
                break;
            default:
                // Adds coins outside the normal flow of play, so the balance no longer agrees with
                // what the monkey expects.
                GameController.CollectCoins(7);
                break;
        }
        // One frame has to be enough, since the rules are checked after every frame.
        game.Step();

        var outcome = Monkey.Outcome;
        Assert.NotNull(outcome);
        Assert.True(outcome.Failed);
        // The recorded frame is the current one, so the fault was noticed in the very frame after
        // it was made.
        Assert.Equal(Time.FrameCount, outcome.Frame);
        Assert.Contains(message, outcome.Report, StringComparison.Ordinal);
        Assert.Contains($"seed {seed}", outcome.Report, StringComparison.Ordinal);
        // The replay line must carry the length and the seed of this run, 600 and 7, along with
        // the frame, so that it can be used as it stands.
        Assert.Contains($"--monkey 600 --seed {seed} (the same seed breaks it at the same frame, {Time.FrameCount})", outcome.Report, StringComparison.Ordinal);
        Assert.True(Application.QuitRequested, "the run goes on after a broken rule");
    }
}
