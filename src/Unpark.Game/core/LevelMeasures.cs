namespace Unpark.Game.Core;

/// <summary>
/// How hard a level is, in figures that can be compared across levels:
/// <list type="bullet">
/// <item><see cref="Shortest"/>: swipes of the shortest solution (<see cref="LevelSolver"/>).</item>
/// <item><see cref="Repositioning"/>: the swipes of that solution that do not send a car away (the
/// shortest solution minus the cars); zero when finding the right order is all the level asks.</item>
/// <item><see cref="FreeAtStart"/>: cars that could drive off with the very first swipe.</item>
/// <item><see cref="NaiveRate"/>: the share of naive players who clear the lot within twice the
/// shortest solution. A naive player swipes a random car in a random direction, among the swipes
/// that move a car at all; where a gate might be shut or open when the car gets there, chance decides
/// that too. Each player has its own fixed seed, so the rate is the same on every run.</item>
/// </list>
/// </summary>
public sealed record LevelMeasures(bool Solvable, bool GaveUp, int Cars, int Shortest, int FreeAtStart, double NaiveRate, int NaivePlayers, int StatesExplored)
{
    /// <summary>Naive players per level when nothing else is asked for.</summary>
    public const int DEFAULT_NAIVE_PLAYERS = 400;

    /// <summary>The seed the naive players' seeds are drawn from when nothing else is asked for.</summary>
    public const int DEFAULT_SEED = 1;

    /// <summary>Shortest solution minus the cars, or −1 when the level has no solution.</summary>
    public int Repositioning => Solvable ? Shortest - Cars : -1;

    /// <summary>
    /// Measures <paramref name="level"/>, which must have passed <c>LevelValidator</c>; throws
    /// <see cref="ArgumentException"/> for a level larger than the solver handles. With no solution
    /// (or none found within <paramref name="stateBudget"/>) the naive rate is 0 and no player is run.
    /// </summary>
    public static LevelMeasures Of(Level level, int naivePlayers = DEFAULT_NAIVE_PLAYERS, int seed = DEFAULT_SEED,
        int stateBudget = LevelSolver.DEFAULT_STATE_BUDGET) =>
        From(level, LevelSolver.Solve(level, stateBudget: stateBudget), naivePlayers, seed);

    /// <summary>The same as <see cref="Of"/> for a level the solver has already answered for (<paramref name="solved"/>).</summary>
    public static LevelMeasures From(Level level, LevelSolver.Result solved, int naivePlayers = DEFAULT_NAIVE_PLAYERS, int seed = DEFAULT_SEED)
    {
        var board = new LevelSolver.Board(level);
        int free = board.CarsFreeToLeave(board.StartState());
        int cars = level.movableObjects.Length;
        if (!solved.Solvable) return new LevelMeasures(false, solved.GaveUp, cars, -1, free, 0, 0, solved.StatesExplored);
        double rate = NaiveRateOn(board, 2 * solved.Moves, naivePlayers, seed);
        return new LevelMeasures(true, false, cars, solved.Moves, free, rate, naivePlayers, solved.StatesExplored);
    }

    /// <summary>Cars of <paramref name="level"/> that could drive off the lot with the first swipe.</summary>
    public static int CarsFreeAtStart(Level level)
    {
        var board = new LevelSolver.Board(level);
        return board.CarsFreeToLeave(board.StartState());
    }

    /// <summary>
    /// Rounds of sending off every car that can leave, all at once, until none can; <paramref name="stuck"/>
    /// is the cars left then, which only parking swipes can free (none on a level without repositioning).
    /// </summary>
    public static int LeavingRounds(Level level, out int stuck)
    {
        var board = new LevelSolver.Board(level);
        return board.LeavingRounds(board.StartState(), out stuck);
    }

    /// <summary>The share of <paramref name="players"/> naive players who clear <paramref name="level"/> within <paramref name="swipes"/> swipes.</summary>
    public static double NaiveRateOf(Level level, int swipes, int players = DEFAULT_NAIVE_PLAYERS, int seed = DEFAULT_SEED) =>
        NaiveRateOn(new LevelSolver.Board(level), swipes, players, seed);

    static double NaiveRateOn(LevelSolver.Board board, int swipes, int players, int seed)
    {
        if (players <= 0) return 0;
        UInt128 start = board.StartState(), goal = board.GoalState();
        var moves = new List<(UInt128 State, LevelSolver.Move Move)>(64);
        int cleared = 0;
        for (int p = 0; p < players; p++)
        {
            var random = new PlayerRandom(seed, p);
            if (Plays(board, start, goal, swipes, ref random, moves)) cleared++;
        }
        return (double)cleared / players;
    }

    /// <summary>One naive player: true when the lot is empty after at most <paramref name="swipes"/> swipes.</summary>
    static bool Plays(LevelSolver.Board board, UInt128 state, UInt128 goal, int swipes, ref PlayerRandom random, List<(UInt128 State, LevelSolver.Move Move)> moves)
    {
        if (state == goal) return true;
        for (int swipe = 0; swipe < swipes; swipe++)
        {
            moves.Clear();
            board.Successors(state, moves);
            if (moves.Count == 0) return false;
            // The outcomes of one car swiped one way come together (several only where gates may be shut).
            int choices = 0;
            for (int i = 0; i < moves.Count; i++)
                if (i == 0 || !SameSwipe(moves[i].Move, moves[i - 1].Move)) choices++;
            int chosen = random.Below(choices);
            int first = 0;
            for (int i = 0, seen = -1; i < moves.Count; i++)
            {
                if (i == 0 || !SameSwipe(moves[i].Move, moves[i - 1].Move)) seen++;
                if (seen == chosen) { first = i; break; }
            }
            int end = first + 1;
            while (end < moves.Count && SameSwipe(moves[end].Move, moves[first].Move)) end++;
            state = moves[first + random.Below(end - first)].State;
            if (state == goal) return true;
        }
        return false;
    }

    static bool SameSwipe(LevelSolver.Move a, LevelSolver.Move b) => a.Car == b.Car && a.Forward == b.Forward;

    /// <summary>A small generator of its own (xorshift*), seeded per player, so the rate depends on nothing else.</summary>
    struct PlayerRandom
    {
        ulong s;

        public PlayerRandom(int seed, int player)
        {
            // SplitMix64 of the pair spreads neighbouring seeds apart; the state must not be zero.
            ulong z = ((ulong)(uint)seed << 32 | (uint)player) + 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            s = (z ^ (z >> 31)) | 1;
        }

        /// <summary>A whole number from 0 to <paramref name="n"/> − 1.</summary>
        public int Below(int n)
        {
            s ^= s >> 12;
            s ^= s << 25;
            s ^= s >> 27;
            return (int)(((s * 0x2545F4914F6CDD1DUL) >> 33) % (ulong)n);
        }
    }
}
