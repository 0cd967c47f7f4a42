/*
 * Plays the hint feature end to end in a headless-style fixture: a tap on the hint button opens a
 * rewarded video, the reward starts a solver on a background thread, and its answer becomes
 * HintController.Current on the main thread. The tests advance the game frame by frame and compare
 * each hint with a solution they compute themselves from the board as it stands. HintController,
 * LevelController and the ads state are static, so every test builds its own GameFixture first and
 * reads them only while it lives. Two tests replace the solver delegate with one that blocks, to
 * act while an answer is pending.
 */
using System.Numerics;
using System.Text.Json;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Store;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>The hint button, played through the pointer on real boards.</summary>
public class HintTests
{
    static LevelDatabase ShippedTypes => GameContent.Shipped.LevelDatabase;

    /// <summary>A database of just <paramref name="level"/>, with the shipped catalogues (so with no tutorial).</summary>
    static LevelDatabase One(Level level) => new([level], ShippedTypes.obstacles, ShippedTypes.movableObjects);

    /// <summary>
    /// The index counts from zero while the case names below count from one, so "shipped 17" is
    /// Shipped(16).
    /// </summary>
    static Level Shipped(int index) => ShippedTypes.levels[index];

    /// <summary>
    /// Goes through a real tap at the centre of the button, so play must have started and the
    /// button must exist.
    /// </summary>
    static void TapHintButton(GameFixture game)
    {
        var button = UIController.GameUI!.hintButton!;
        // Checked before the tap, because a tap at the place of a hidden button would fail later
        // and say less.
        Assert.True(button.GameObject.ActiveInHierarchy, "the hint button is hidden");
        game.Tap(button.RectTransform()!.ScreenRect.Center);
    }

    /// <summary>Taps the hint button, watches its video to the reward and waits for the hint.</summary>
    static HintController.Hint AskForHint(GameFixture game)
    {
        TapHintButton(game);
        game.WatchRewardedVideo();
        Assert.True(game.StepUntil(static () => HintController.Current is not null, 600), "no hint came");
        return HintController.Current!;
    }

    /// <summary>The swipes a shortest solution from the board as it stands takes.</summary>
    static int ShortestFromHere(out LevelSolver.Move first)
    {
        var board = HintController.CurrentBoard(LevelController.CurrentLevel!, []);
        var result = LevelSolver.Solve(board, withSolution: true);
        Assert.True(result.Solvable);
        // Taking the first move needs a solution of at least one swipe, so callers ask only while
        // some car still waits for its swipe.
        first = result.Solution![0];
        return result.Moves;
    }

    /// <summary>
    /// Plays the hint from its screen direction and not from its move, so a wrongly shown arrow
    /// would send the car wrong and the swipe count would tell.
    /// </summary>
    static void SwipeAsHinted(GameFixture game, HintController.Hint hint)
    {
        // The board lies in the x-z plane, so the vertical part of the screen vector goes into z
        // and y stays zero.
        var drag = HintController.ScreenVector(hint.Direction);
        game.Swipe(hint.Car, new Vector3(drag.X, 0, drag.Y));
        Assert.True(game.StepUntil(static () => HintController.BoardSettled(), 600), "the board never settled");
    }

    /// <summary>
    /// The number is the index of a car to swipe before the first hint; -1 means none, and the
    /// hints then start from the untouched level.
    /// </summary>
    public static TheoryData<string, Level, int> Boards => new()
    {
        { "two free cars", Board(5, 6, [], Car(ShippedTypes.movableObjects[0], 1, 1, 0), Car(ShippedTypes.movableObjects[0], 3, 4, 90)), -1 },
        { "shipped 3: a cone and four cars", Shipped(2), -1 },
        { "shipped 17: one car must park first", Shipped(16), -1 },
        { "shipped 23: two parking swipes", Shipped(22), -1 },
        { "shipped 17 after a swipe of its own", Shipped(16), 0 },
        { "shipped 23 after a swipe of its own", Shipped(22), 3 },
    };

    /// <summary>
    /// Solves the board afresh before each hint, so a hint must fit the current position and not
    /// just continue an earlier solution.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void Following_hints_alone_clears_the_board_in_exactly_its_shortest_solution(string name, Level level, int swipedFirst)
    {
        using var game = new GameFixture(One(level));
        game.StartPlay();
        if (swipedFirst >= 0)
        {
            var car = LevelObjectsSpawner.GetCar(swipedFirst);
            // The minus sign turns the car's forward direction round, so this swipe drives it
            // backwards.
            game.Swipe(car, -HintController.WorldDirection(car.Data.angle, true));
            Assert.True(game.StepUntil(static () => HintController.BoardSettled(), 600));
        }

        // Measured after the optional swipe above, so that swipe is not counted in the total the
        // hints must meet.
        int shortest = ShortestFromHere(out _);
        int swipes = 0;
        while (!GameController.WinStage)
        {
            int remaining = ShortestFromHere(out var first);
            var hint = AskForHint(game);
            // The hint is the first swipe of a shortest solution from this very board.
            Assert.Equal(remaining, hint.Solution.Count);
            // Comparing the move itself relies on the solver giving the same first move for the
            // same board, even where several solutions are equally short.
            Assert.Equal(first, hint.Move);
            Assert.Equal(HintController.ScreenDirection(HintController.WorldDirection(hint.Car.Data.angle, first.Forward)), hint.Direction);
            Assert.Same(TutorialController.HintCar, hint.Car);
            Assert.True(TutorialController.TutorialCanvas!.Enabled, "the pointer's canvas is off");

            SwipeAsHinted(game, hint);
            swipes++;
            // The swipe must clear the old hint; otherwise the next AskForHint would find it at
            // once and return it for a changed board.
            Assert.Null(HintController.Current);
            // Once all cars are leaving there is nothing left to swipe or solve, so the win is
            // awaited here before the loop tests for it again.
            if (LevelObjectsSpawner.Movables.All(static c => c.IsFinishing))
                Assert.True(game.StepUntil(static () => GameController.WinStage, 900), $"{name}: the last cars never left");
            // Also bounds the loop: with a shortest solution of 2, hints that lead in circles fail
            // at the third swipe instead of running on.
            Assert.True(swipes <= shortest, $"{name}: {swipes} swipes and not won");
        }
        Assert.Equal(shortest, swipes);
        Assert.False(UIController.HintButtonVisible, "the hint button stays on the win panel");
    }

    public enum Video { Watched, ClosedEarly, NoneAvailable }

    [Theory]
    [InlineData(Video.Watched)]
    [InlineData(Video.ClosedEarly)]
    [InlineData(Video.NoneAvailable)]
    public void The_hint_button_shows_a_hint_only_once_its_video_has_paid(Video video)
    {
        using var game = new GameFixture(One(Shipped(16)));
        game.StartPlay();
        if (video == Video.NoneAvailable) AdsManager.Settings.rewardedVideoType = AdvertisingModules.Disable;

        TapHintButton(game);
        // Half a second of frames with the video still unpaid, in which a hint given too early
        // would show up.
        game.Step(30);
        Assert.Null(HintController.Current);
        // An empty Current alone would not rule out a solver already at work, so Busy is checked
        // as well.
        Assert.False(HintController.Busy, "the solver started before the video paid");
        var message = FloatingMessage.floatingMessage!;
        if (video == Video.NoneAvailable)
        {
            Assert.False(GameFixture.Ads.IsRewardedVideoShown);
            Assert.True(message.IsShown, "no word that the video could not be shown");
            Assert.Equal(AdsManager.REWARDED_VIDEO_ERROR, message.floatingText!.Content);
        }
        else
        {
            Assert.False(message.IsShown);
            Assert.Equal(GameUIController.HINT_OFFER, GameFixture.Ads.rewardedOfferText.Content);
            if (video == Video.Watched) game.WatchRewardedVideo();
            else game.CloseRewardedVideo();
        }

        // StepUntil returns false when its frames run out, which is the expected outcome for the
        // two cases that did not pay.
        bool hinted = game.StepUntil(static () => HintController.Current is not null, 300);
        Assert.Equal(video == Video.Watched, hinted);
        Assert.Equal(hinted, TutorialController.HintCar is not null);
        Assert.False(HintController.Busy);
    }

    [Fact]
    public void The_solver_works_on_another_thread_while_frames_go_on_and_its_answer_arrives_on_the_main_thread()
    {
        using var game = new GameFixture(One(Shipped(16)));
        game.StartPlay();
        int mainThread = Environment.CurrentManagedThreadId;
        using var release = new ManualResetEventSlim();
        // No managed thread has the id -1, so the final comparison fails if HintShown is never
        // raised.
        int solverThread = -1, shownThread = -1;
        // Holds the answer back until release is set; the ten-second limit keeps the solver thread
        // from hanging if an assertion fails first.
        HintController.solve = board =>
        {
            solverThread = Environment.CurrentManagedThreadId;
            release.Wait(TimeSpan.FromSeconds(10));
            return LevelSolver.Solve(board, withSolution: true);
        };
        HintController.HintShown += _ => shownThread = Environment.CurrentManagedThreadId;

        TapHintButton(game);
        game.WatchRewardedVideo();
        int frame = Time.FrameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        game.Step(30);
        // The solver is still blocked here, so running it inside one of these frames would cost up
        // to ten seconds and break the five-second limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "frames waited for the solver");
        Assert.Equal(frame + 30, Time.FrameCount);
        Assert.True(HintController.Busy);
        Assert.Null(HintController.Current);

        release.Set();
        Assert.True(game.StepUntil(static () => HintController.Current is not null, 600));
        Assert.NotEqual(mainThread, solverThread);
        Assert.Equal(mainThread, shownThread);
    }

    [Fact]
    public void A_hint_asked_during_a_replay_waits_for_the_cars_to_be_back_on_their_cells()
    {
        var type = ShippedTypes.movableObjects[0];
        using var game = new GameFixture(One(Board(5, 6, [], Car(type, 1, 1, 0), Car(type, 3, 4, 90))));
        game.StartPlay();
        var leaving = LevelObjectsSpawner.GetCar(0);
        game.Swipe(leaving, HintController.WorldDirection(leaving.Data.angle, true));
        // On its road: the board counts as settled, and the replay puts the car away there.
        Assert.True(game.StepUntil(static () => HintController.BoardSettled() && LevelObjectsSpawner.GetCar(0).IsFinishing, 600));

        // The replay starts with car 0 already on its way out, and the single frame after it
        // places the request early in the replay.
        GameController.ReplayLevel();
        game.Step();
        // Requests the hint directly, without button or video, whose frames could let the replay
        // finish first.
        HintController.Request();
        Assert.True(game.StepUntil(static () => HintController.Current is not null, 600), "no hint came");

        Assert.False(LevelController.isReplaying);
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.StartsWith("no hint", StringComparison.Ordinal));
        var hint = HintController.Current!;
        // Both cars must be in the solved board, including the one that was leaving when the
        // replay began.
        Assert.Equal(2, hint.Cars.Count);
        Assert.All(hint.Cars, c => Assert.True(c.GameObject.ActiveInHierarchy, $"the hint was solved with {c.GameObject.Name}, which the replay put away"));
    }

    [Fact]
    public void An_answer_for_a_board_that_changed_meanwhile_is_dropped_and_the_hint_fits_the_board_as_it_is()
    {
        using var game = new GameFixture(One(Shipped(16)));
        game.StartPlay();
        using var release = new ManualResetEventSlim();
        // The solver keeps the board it was handed, so the swipe made while it waits turns its
        // answer stale.
        HintController.solve = board =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return LevelSolver.Solve(board, withSolution: true);
        };
        TapHintButton(game);
        game.WatchRewardedVideo();
        game.Step(2);
        var car = LevelObjectsSpawner.GetCar(0);
        game.Swipe(car, -HintController.WorldDirection(car.Data.angle, true));
        Assert.True(game.StepUntil(static () => HintController.BoardSettled(), 600));
        // Released only after the new board has settled, so the answer arrives when nothing is
        // moving and the changed position alone can rule it out.
        release.Set();
        game.Step(30);
        Assert.Null(HintController.Current);

        int remaining = ShortestFromHere(out var first);
        // The replaced solver is still in place, but the event stays set once released, so this
        // second request does not block.
        var hint = AskForHint(game);
        Assert.Equal(first, hint.Move);
        Assert.Equal(remaining, hint.Solution.Count);
    }

    [Fact]
    public void The_bot_playing_by_hints_watches_their_videos_wins_the_first_levels_and_records_each_hint()
    {
        // The fresh GUID keeps test runs that share the temp folder from writing to the same file.
        string events = Path.Combine(Path.GetTempPath(), $"unpark-events-{Guid.NewGuid():N}.jsonl");
        try
        {
            using var game = new GameFixture(run: new GameRunOptions { Autoplay = true, Hints = true, Levels = 5, EventsFile = events });
            // At 60 frames a second, 60 * 240 frames make the four minutes of the message; the bot
            // ends the run by requesting to quit.
            Assert.True(game.StepUntil(static () => Application.QuitRequested, 60 * 240), "the bot did not win five levels in four minutes");

            var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal([0, 1, 2, 3, 4], lines.Where(e => e.GetProperty("event").GetString() == "level_won").Select(e => e.GetProperty("counter").GetInt32()));
            var hints = lines.Where(e => e.GetProperty("event").GetString() == "hint").ToList();
            // The first three levels are tutorials: no hint there.
            Assert.Equal([3, 4], hints.Select(e => e.GetProperty("index").GetInt32()).Distinct());
            // Each hint was paid with a video watched to its reward, and no video went for nothing.
            var videos = lines.Where(e => e.GetProperty("event").GetString() == "ad_shown" && e.GetProperty("kind").GetString() == "rewarded_video").ToList();
            Assert.All(videos, e => Assert.True(e.GetProperty("result").GetBoolean()));
            Assert.Equal(hints.Count, videos.Count);
            foreach (int index in new[] { 3, 4 })
            {
                var ofLevel = hints.Where(e => e.GetProperty("index").GetInt32() == index).ToList();
                // Only the swipe count is needed here; a level of 3 swipes must have logged the
                // remaining counts 3, 2, 1 in that order.
                int shortest = LevelSolver.Solve(Shipped(index)).Moves;
                // One hint per swipe, each one swipe nearer the end, and the first swipe of the solution it names.
                Assert.Equal(Enumerable.Range(1, shortest).Reverse(), ofLevel.Select(e => e.GetProperty("remaining").GetInt32()));
                foreach (var e in ofLevel)
                {
                    var first = e.GetProperty("solution")[0];
                    Assert.Equal(first.GetProperty("car").GetInt32(), e.GetProperty("car").GetInt32());
                    Assert.Equal(first.GetProperty("direction").GetString(), e.GetProperty("direction").GetString());
                }
            }
            Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // Runs after the game has been disposed, since its using scope ends with the try
            // block; deleting a file that was never created does not throw.
            File.Delete(events);
        }
    }
}
