using Unpark.Game.Core;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Core;

public class LevelSolverTests
{
    // V can only make room for X by parking one cell down; Y likewise for W.
    //   .#...
    //   .VXx#
    //   .v..
    //   ...Y.
    //   #wWy.
    //   ...#.
    static Level ParkingNeeded() => Board(5, 6,
        [At(Cone, 1, 0), At(Cone, 4, 1), At(Cone, 3, 5), At(Cone, 0, 4)],
        Car(Car2, 1, 1, 0), Car(Car2, 2, 1, 270), Car(Car2, 2, 4, 90), Car(Car2, 3, 3, 0));

    [Fact]
    public void A_car_parked_out_of_the_way_counts_as_a_move()
    {
        Assert.Null(Unpark.Game.Content.LevelValidator.FindProblem(ParkingNeeded()));
        var result = LevelSolver.Solve(ParkingNeeded(), withSolution: true);

        Assert.True(result.Solvable);
        Assert.Equal(5, result.Moves);
        Assert.Equal(5, result.Solution!.Count);
        Assert.Single(result.Solution, m => !m.Leaves);
        Assert.Equal(4, result.Solution.Count(m => m.Leaves));
        Assert.Equal(5, LevelSolver.SolveExhaustively(ParkingNeeded()).Moves);
    }

    [Fact]
    public void A_car_boxed_in_for_good_makes_the_level_unsolvable()
    {
        // The first car sits between two cones; the second could leave, but that does not help.
        var boxed = Board(4, 3, [At(Cone, 0, 1), At(Cone, 3, 1)], Car(Car2, 2, 1, 90), Car(Car2, 1, 2, 90));
        var result = LevelSolver.Solve(boxed);

        Assert.False(result.Solvable);
        Assert.False(result.GaveUp);
        Assert.Equal(-1, result.Moves);
    }

    [Fact]
    public void The_largest_lot_fits_the_search()
    {
        // Both cars stand on the last cells of a 15 x 15 lot; the upright one waits for the other.
        var level = Board(15, 15, [At(Cone, 14, 0)], Car(Car2, 13, 14, 270), Car(Car3, 14, 11, 0));
        Assert.Null(Unpark.Game.Content.LevelValidator.FindProblem(level));

        var result = LevelSolver.Solve(level, withSolution: true);
        Assert.Equal(2, result.Moves);
        Assert.Equal([0, 1], result.Solution!.Select(m => m.Car));
        Assert.Equal(2, LevelSolver.SolveExhaustively(level).Moves);
    }

    [Fact]
    public void A_moving_gate_lets_a_car_through_when_the_player_waits_for_it()
    {
        // The car's only way out crosses the gate; a cone closes the other end.
        var withGate = Board(3, 5, [At(Cone, 1, 0), At(Gate, 0, 3)], Car(Car2, 1, 1, 0));
        var withWall = Board(3, 5, [At(Cone, 1, 0), At(Cone, 1, 3)], Car(Car2, 1, 1, 0));
        Assert.Null(Unpark.Game.Content.LevelValidator.FindProblem(withGate));

        Assert.Equal(1, LevelSolver.Solve(withGate).Moves);
        Assert.Equal(1, LevelSolver.SolveExhaustively(withGate).Moves);
        Assert.False(LevelSolver.Solve(withWall).Solvable);
    }

    // A chain of cars that hold each other in, on an 8 x 8 lot:
    //   .....#..   A leaves right once B is gone; B leaves down once D and F are gone;
    //   .#Aa.B..   C must get out of row 3 for D, but C's only way out is up, after A;
    //   ...C.b..   E leaves up once D is gone; F leaves left once E is gone and row 6
    //   ...cDd#.   is clear in column 3.
    //   ........
    //   ....E...   Sliding all the way down puts C on row 6, in F's way, and costs a
    //   ....eFf#   swipe more; the boards below add to this one.
    //   ...##...
    static readonly ObstacleData[] ChainCones =
        [At(Cone, 1, 1), At(Cone, 5, 0), At(Cone, 6, 3), At(Cone, 3, 7), At(Cone, 4, 7), At(Cone, 7, 6)];
    static readonly MovableObjectData[] ChainCars =
        [Car(Car2, 2, 1, 270), Car(Car2, 5, 1, 0), Car(Car2, 3, 2, 0), Car(Car2, 4, 3, 270), Car(Car2, 4, 5, 0), Car(Car2, 5, 6, 270)];

    public static TheoryData<string, Level, int> HandSolvedBoards => new()
    {
        // E up one (against D), F out, C down to rows 5-6, D, E, B, A out, C up and out.
        { "the chain", Board(8, 8, ChainCones, ChainCars), 8 },
        // G on row 6 could leave at once, but C must stop against it on rows 4-5 first:
        // C down 2, G, D, E, F, B, A out, C up and out. Sending G off first costs a swipe more.
        { "a car that could leave is what another must stop against", Board(8, 8, ChainCones, [.. ChainCars, Car(Car2, 2, 6, 270)]), 8 },
        // A gate on row 5 under C: C stops above it (still in row 3) or drives through it to the
        // cones; stopping on rows 4-5, inside the open gate with nothing beyond, is not possible.
        { "a car never stops inside a gate on its own", Board(8, 8, [.. ChainCones, At(Gate, 2, 5)], ChainCars), 8 },
    };

    [Theory]
    [MemberData(nameof(HandSolvedBoards))]
    public void Shortest_solutions_of_hand_solved_boards(string board, Level level, int moves)
    {
        Assert.Null(Unpark.Game.Content.LevelValidator.FindProblem(level));
        var result = LevelSolver.Solve(level, withSolution: true);

        Assert.True(result.Solvable, board);
        Assert.Equal(moves, result.Moves);
        Assert.Equal(moves, result.Solution!.Count);
        Assert.Equal(level.movableObjects.Length, result.Solution.Count(m => m.Leaves));
        Assert.Equal(moves, LevelSolver.SolveExhaustively(level).Moves);
    }

    [Fact]
    public void The_search_finds_the_same_shortest_solutions_as_trying_every_swipe_in_turn()
    {
        // Random boards with cones and gates are mostly solved by sending cars off in the right
        // order, and some are stuck; boards that need parking swipes come from the level generator.
        var boards = new List<Level>();
        var random = new System.Random(7);
        for (int n = 0; n < 300; n++)
        {
            var level = RandomBoard(random, w: random.Next(4, 7), h: random.Next(5, 8), cars: random.Next(3, 8), cones: random.Next(2, 10));
            if (level is not null) boards.Add(level);
        }
        var catalogues = new Unpark.Game.Content.Catalogues([Cone, Gate], [Car2, Car3]);
        for (int n = 0; n < 8; n++)
        {
            var recipe = new Unpark.Tools.LevelGenerator.Recipe(Width: 7, Height: 8, Cars: 7, Long: 0.3, ExtraLong: 0,
                Obstacles: 7, Gates: n % 2, MinMoves: 8, MaxMoves: 10, MaxFree: int.MaxValue);
            if (Unpark.Tools.LevelGenerator.Find(recipe, catalogues, tries: 20_000, seed: n + 1) is { } found) boards.Add(found.Level);
        }

        int compared = 0, parked = 0, unsolvable = 0;
        foreach (var level in boards)
        {
            var full = LevelSolver.SolveExhaustively(level, stateBudget: 300_000);
            if (full.GaveUp) continue;
            var fast = LevelSolver.Solve(level);
            Assert.True(full.Solvable == fast.Solvable && full.Moves == fast.Moves,
                $"{full.Moves} moves by every swipe in turn, {fast.Moves} by the search:\n{Unpark.Tools.LevelPicture.Draw(level)}");
            compared++;
            if (fast.Moves > level.movableObjects.Length) parked++;
            if (!fast.Solvable) unsolvable++;
        }
        // The sample must hold boards of every kind for the comparison to mean something.
        var counts = $"{compared} boards compared, {parked} needed parking, {unsolvable} unsolvable";
        Assert.True(compared > 250, counts);
        Assert.True(parked >= 2, counts);
        Assert.True(unsolvable >= 10, counts);
    }

    static Level? RandomBoard(System.Random random, int w, int h, int cars, int cones)
    {
        var occupied = new bool[w * h];
        var obstacles = new List<ObstacleData>();
        var list = new List<MovableObjectData>();
        int[] angles = [0, 90, 180, 270];
        for (int i = 0; i < cones + cars; i++)
        {
            bool cone = i < cones;
            ElementType type = cone ? (random.Next(4) == 0 ? Gate : Cone) : random.Next(3) == 0 ? Car3 : Car2;
            var p = new Vector2Int(random.Next(w), random.Next(h));
            int a = angles[random.Next(4)];
            var cells = type.fieldElement.GetGridCells(p, a);
            if (cells.Exists(c => c.X < 0 || c.Y < 0 || c.X >= w || c.Y >= h || occupied[c.Y * w + c.X])) continue;
            foreach (var c in cells) occupied[c.Y * w + c.X] = true;
            if (cone) obstacles.Add(new ObstacleData((Obstacle)type, p, a));
            else list.Add(new MovableObjectData((MovableObject)type, p, a));
        }
        return list.Count == 0 ? null : new Level(new Vector2Int(w, h), [.. obstacles], [.. list]);
    }
}
