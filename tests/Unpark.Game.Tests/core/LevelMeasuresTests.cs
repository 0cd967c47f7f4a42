using Unpark.Game.Core;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Core;

public class LevelMeasuresTests
{
    // A car under a cone whose only way out crosses a gate: the gate may be shut (the car stops one
    // cell down, before it) or open (the car is gone). A naive player swiping it down leaves with
    // one chance in two per swipe, and up from the lower place only goes back, so within n swipes
    // the lot is clear with chance 1 − 2^−n.
    //   #.
    //   A.
    //   a.
    //   ..
    //   ==
    //   ..
    static Level GateInTheWay() => Board(2, 6, [At(Cone, 0, 0), At(Gate, 0, 4)], Car(Car2, 0, 1, 0));

    // A: upright under a cone; B across the bottom row, in A's way, free either way.
    //   .#.
    //   .A.
    //   .a.
    //   Bb.
    static Level OneInTheWay() => Board(3, 4, [At(Cone, 1, 0)], Car(Car2, 1, 1, 0), Car(Car2, 0, 3, 270));

    // See LevelSolverTests: V parks one cell down so that X can leave; nobody is free at the start.
    //   .#...
    //   .VXx#
    //   .v...
    //   ...Y.
    //   #wWy.
    //   ...#.
    static Level ParkingNeeded() => Board(5, 6,
        [At(Cone, 1, 0), At(Cone, 4, 1), At(Cone, 3, 5), At(Cone, 0, 4)],
        Car(Car2, 1, 1, 0), Car(Car2, 2, 1, 270), Car(Car2, 2, 4, 90), Car(Car2, 3, 3, 0));

    // The chain of LevelSolverTests: every car holds another in (8 swipes for 6 cars); with G added
    // on row 6, G could leave at once (8 swipes for 7 cars).
    static readonly ObstacleData[] ChainCones =
        [At(Cone, 1, 1), At(Cone, 5, 0), At(Cone, 6, 3), At(Cone, 3, 7), At(Cone, 4, 7), At(Cone, 7, 6)];
    static readonly MovableObjectData[] ChainCars =
        [Car(Car2, 2, 1, 270), Car(Car2, 5, 1, 0), Car(Car2, 3, 2, 0), Car(Car2, 4, 3, 270), Car(Car2, 4, 5, 0), Car(Car2, 5, 6, 270)];

    const double ANY = double.NaN;

    public static TheoryData<string, Level, bool, int, int, int, double, (int, int)> HandMeasuredBoards => new()
    {
        // Both swipes send the car off: every naive player clears it in one.
        { "one free car", Board(3, 4, [], Car(Car2, 1, 1, 0)), true, 1, 0, 1, 1.0, (1, 0) },
        // A can do nothing until B has gone, and B leaves whichever way it is swiped: always clear in two.
        { "one car in the other's way", OneInTheWay(), true, 2, 0, 1, 1.0, (2, 0) },
        { "a gate that may be shut", GateInTheWay(), true, 1, 0, 1, 0.75, (1, 0) },
        { "one parking swipe", ParkingNeeded(), true, 5, 1, 0, ANY, (0, 4) },
        { "the chain", Board(8, 8, ChainCones, ChainCars), true, 8, 2, 0, ANY, (0, 6) },
        { "the chain with a car free at once", Board(8, 8, ChainCones, [.. ChainCars, Car(Car2, 2, 6, 270)]), true, 8, 1, 1, ANY, (1, 6) },
        // The first car is boxed in between two cones; the second is free but that does not help.
        { "no solution", Board(4, 3, [At(Cone, 0, 1), At(Cone, 3, 1)], Car(Car2, 2, 1, 90), Car(Car2, 1, 2, 90)), false, -1, -1, 1, 0.0, (1, 1) },
    };

    [Theory]
    [MemberData(nameof(HandMeasuredBoards))]
    public void Measures_of_hand_worked_boards(string board, Level level, bool solvable, int shortest, int repositioning, int free, double rate, (int Rounds, int Stuck) leaving)
    {
        Assert.Null(Unpark.Game.Content.LevelValidator.FindProblem(level));
        var m = LevelMeasures.Of(level);

        Assert.Equal((solvable, shortest, repositioning, free), (m.Solvable, m.Shortest, m.Repositioning, m.FreeAtStart));
        Assert.Equal(free, LevelMeasures.CarsFreeAtStart(level));
        // Sending off whoever can leave, round after round, empties the lot exactly when no parking is needed.
        Assert.Equal(leaving, (LevelMeasures.LeavingRounds(level, out int stuck), stuck));
        // 400 players: a rate off by 0.07 is more than three standard deviations away.
        if (!double.IsNaN(rate)) Assert.InRange(m.NaiveRate, rate - 0.07, rate + 0.07);
        Assert.InRange(m.NaiveRate, 0, 1);
        Assert.True(m.Solvable || m.NaivePlayers == 0, board);
    }

    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.75)]
    [InlineData(3, 0.875)]
    public void The_naive_rate_counts_players_who_clear_the_lot_within_the_swipes(int swipes, double expected)
    {
        Assert.InRange(LevelMeasures.NaiveRateOf(GateInTheWay(), swipes, players: 2000), expected - 0.04, expected + 0.04);
    }

    [Fact]
    public void Naive_players_are_the_same_on_every_run_and_differ_between_seeds()
    {
        var level = Board(8, 8, ChainCones, [.. ChainCars, Car(Car2, 2, 6, 270)]);
        var rates = new HashSet<double>();
        for (int seed = 1; seed <= 5; seed++)
        {
            double rate = LevelMeasures.NaiveRateOf(GateInTheWay(), 2, players: 100, seed: seed);
            Assert.Equal(rate, LevelMeasures.NaiveRateOf(GateInTheWay(), 2, players: 100, seed: seed));
            rates.Add(rate);
        }
        Assert.True(rates.Count > 1, "every seed gave the same players");
        Assert.Equal(LevelMeasures.Of(level), LevelMeasures.Of(level));
    }

    [Fact]
    public void More_naive_players_allocate_nothing_more()
    {
        var level = Board(8, 8, ChainCones, ChainCars);
        LevelMeasures.NaiveRateOf(level, 16, players: 10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        LevelMeasures.NaiveRateOf(level, 16, players: 10);
        long few = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        LevelMeasures.NaiveRateOf(level, 16, players: 2000);
        long many = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(many <= few + 256, $"10 players took {few} bytes, 2000 players {many}");
    }
}
