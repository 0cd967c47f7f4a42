namespace Unpark.Game.Core;

/// <summary>
/// Finds the shortest solution of a level under the game's rules: a swiped car slides along its own
/// axis, forwards or backwards, until it stops on the last whole cells before the first car or
/// obstacle in its way, or, with nothing in its way, leaves over the lot's edge; a slide of zero
/// cells is no move; the level is solved when every car has left. A moving obstacle (a gate) is
/// open or closed as the player chooses, so a car may stop before it or pass it.
/// </summary>
public static class LevelSolver
{
    /// <summary>States explored before the search gives up.</summary>
    public const int DEFAULT_STATE_BUDGET = 4_000_000;

    /// <summary>Cars a state can hold (4 bits each in 128 bits).</summary>
    public const int MAX_CARS = 32;

    const int GONE = 15;
    const byte EMPTY = 0, WALL = 1, GATE = 2, CAR_BASE = 3;

    /// <summary>One swipe: car <see cref="Car"/> (index in the level's cars) moved <see cref="Cells"/> cells forwards or backwards, or left the lot.</summary>
    public readonly record struct Move(int Car, bool Forward, int Cells, bool Leaves)
    {
        public override string ToString() => $"car {Car} {(Forward ? "forward" : "back")} {(Leaves ? "out" : Cells.ToString())}";
    }

    public sealed class Result
    {
        public bool Solvable { get; init; }
        /// <summary>The search ran out of its state budget before deciding.</summary>
        public bool GaveUp { get; init; }
        /// <summary>Swipes of the shortest solution (−1 when there is none).</summary>
        public int Moves { get; init; } = -1;
        public int StatesExplored { get; init; }
        /// <summary>The shortest solution, when it was asked for.</summary>
        public IReadOnlyList<Move>? Solution { get; init; }
    }

    /// <summary>
    /// Solves <paramref name="level"/>, which must have passed <c>LevelValidator</c>. A car that can
    /// leave is sent off at once (leaving only frees cells), so the search branches only on the swipes
    /// that park a car elsewhere on the lot; this keeps lots of twenty cars tractable, and the tests
    /// compare it with <see cref="SolveExhaustively"/>. The moves counted are all swipes, leaving ones included.
    /// </summary>
    public static Result Solve(Level level, bool withSolution = false, int stateBudget = DEFAULT_STATE_BUDGET)
    {
        var board = new Board(level);
        var leaves = new List<Move>();
        UInt128 start = board.Close(board.StartState(), leaves);
        int carCount = board.CarCount;
        UInt128 goal = board.GoalState();
        if (start == goal) return new Result { Solvable = true, Moves = carCount, StatesExplored = 1, Solution = withSolution ? leaves : null };

        var parents = withSolution ? new Dictionary<UInt128, (UInt128 Parent, Move Move)>() : null;
        var seen = new HashSet<UInt128> { start };
        var frontier = new List<UInt128> { start };
        var next = new List<UInt128>();
        var moves = new List<(UInt128 State, Move Move)>();

        for (int parked = 1; frontier.Count > 0; parked++)
        {
            next.Clear();
            foreach (var state in frontier)
            {
                moves.Clear();
                board.Successors(state, moves, parkingOnly: true);
                foreach (var (moved, m) in moves)
                {
                    var s = board.Close(moved, null);
                    if (!seen.Add(s)) continue;
                    parents?.Add(s, (state, m));
                    if (s == goal)
                        return new Result
                        {
                            Solvable = true, Moves = carCount + parked, StatesExplored = seen.Count,
                            Solution = parents is null ? null : Trace(board, parents, board.StartState(), start, goal),
                        };
                    next.Add(s);
                }
                if (seen.Count > stateBudget) return new Result { GaveUp = true, StatesExplored = seen.Count };
            }
            (frontier, next) = (next, frontier);
        }
        return new Result { Solvable = false, StatesExplored = seen.Count };
    }

    /// <summary>
    /// The shortest solution by plain breadth-first search over every swipe, leaving ones included.
    /// Explores far more states than <see cref="Solve"/>; kept to confirm its answers on small lots.
    /// </summary>
    public static Result SolveExhaustively(Level level, int stateBudget = DEFAULT_STATE_BUDGET)
    {
        var board = new Board(level);
        UInt128 start = board.StartState();
        UInt128 goal = board.GoalState();
        if (start == goal) return new Result { Solvable = true, Moves = 0 };
        var seen = new HashSet<UInt128> { start };
        var frontier = new List<UInt128> { start };
        var next = new List<UInt128>();
        var moves = new List<(UInt128 State, Move Move)>();
        for (int depth = 1; frontier.Count > 0; depth++)
        {
            next.Clear();
            foreach (var state in frontier)
            {
                moves.Clear();
                board.Successors(state, moves, parkingOnly: false);
                foreach (var (s, _) in moves)
                {
                    if (!seen.Add(s)) continue;
                    if (s == goal) return new Result { Solvable = true, Moves = depth, StatesExplored = seen.Count };
                    next.Add(s);
                }
                if (seen.Count > stateBudget) return new Result { GaveUp = true, StatesExplored = seen.Count };
            }
            (frontier, next) = (next, frontier);
        }
        return new Result { Solvable = false, StatesExplored = seen.Count };
    }

    static List<Move> Trace(Board board, Dictionary<UInt128, (UInt128 Parent, Move Move)> parents, UInt128 initial, UInt128 start, UInt128 goal)
    {
        var parks = new List<Move>();
        for (var s = goal; s != start; s = parents[s].Parent) parks.Add(parents[s].Move);
        parks.Reverse();
        // Replay the parking swipes, listing the cars that leave after each.
        var path = new List<Move>();
        var state = board.Close(initial, path);
        foreach (var m in parks)
        {
            path.Add(m);
            state = board.Close(board.Apply(state, m), path);
        }
        return path;
    }

    /// <summary>
    /// The board of a level in the solver's terms. A state holds, per car, the smallest coordinate
    /// of its cells along its axis (columns for cars turned 90 or 270, rows otherwise), or 15 once gone.
    /// </summary>
    sealed class Board
    {
        readonly int w, h;
        readonly byte[] fixedCells;
        readonly byte[] cells;
        readonly Car[] cars;

        public int CarCount => cars.Length;

        sealed class Car
        {
            public bool alongX;
            public int start;              // axis coordinate of the authored position
            public int length;             // cells along the axis
            public int axisSign;           // +1 when forward increases the axis coordinate
            public (int Lateral, int Along)[] shape = [];  // cells relative to the smallest axis coordinate
        }

        public Board(Level level)
        {
            w = level.size.X;
            h = level.size.Y;
            if (level.movableObjects.Length > MAX_CARS) throw new ArgumentException($"the solver handles at most {MAX_CARS} cars");
            // Axis coordinates stay below 15 on lots up to 15 cells a side, leaving 15 for "gone".
            if (w > GONE || h > GONE) throw new ArgumentException($"the solver handles lots up to {GONE} cells a side");
            fixedCells = new byte[w * h];
            cells = new byte[w * h];
            var buffer = new List<Vector2Int>();
            foreach (var o in level.obstacles)
            {
                buffer.Clear();
                o.element.fieldElement.GetGridCells(o.position, o.angle, buffer);
                foreach (var c in buffer) fixedCells[c.Y * w + c.X] = o.element.isMoving ? GATE : WALL;
            }
            cars = new Car[level.movableObjects.Length];
            for (int i = 0; i < cars.Length; i++)
            {
                var m = level.movableObjects[i];
                buffer.Clear();
                m.element.fieldElement.GetGridCells(m.position, m.angle, buffer);
                bool alongX = m.angle is 90 or 270;
                int min = int.MaxValue, max = int.MinValue;
                foreach (var c in buffer)
                {
                    int a = alongX ? c.X : c.Y;
                    min = Math.Min(min, a);
                    max = Math.Max(max, a);
                }
                var shape = new (int, int)[buffer.Count];
                for (int k = 0; k < buffer.Count; k++)
                    shape[k] = alongX ? (buffer[k].Y, buffer[k].X - min) : (buffer[k].X, buffer[k].Y - min);
                cars[i] = new Car
                {
                    alongX = alongX,
                    start = min,
                    length = max - min + 1,
                    // Forward at 0 is towards row 0, at 90 towards larger columns.
                    axisSign = m.angle is 90 or 180 ? 1 : -1,
                    shape = shape,
                };
            }
        }

        public UInt128 StartState()
        {
            UInt128 s = 0;
            for (int i = 0; i < cars.Length; i++) s |= (UInt128)(uint)cars[i].start << (4 * i);
            return s;
        }

        public UInt128 GoalState()
        {
            UInt128 s = 0;
            for (int i = 0; i < cars.Length; i++) s |= (UInt128)GONE << (4 * i);
            return s;
        }

        static int Get(UInt128 s, int i) => (int)(s >> (4 * i)) & 0xF;
        static UInt128 With(UInt128 s, int i, int v) => (s & ~((UInt128)0xF << (4 * i))) | ((UInt128)(uint)v << (4 * i));

        void Stamp(UInt128 state)
        {
            Array.Copy(fixedCells, cells, cells.Length);
            for (int i = 0; i < cars.Length; i++)
            {
                int p = Get(state, i);
                if (p == GONE) continue;
                foreach (var (lat, along) in cars[i].shape) cells[Index(cars[i], lat, p + along)] = (byte)(CAR_BASE + i);
            }
        }

        /// <summary>Every swipe from <paramref name="state"/>; with <paramref name="parkingOnly"/>, only those that stay on the lot.</summary>
        public void Successors(UInt128 state, List<(UInt128, Move)> result, bool parkingOnly)
        {
            Stamp(state);
            for (int i = 0; i < cars.Length; i++)
            {
                int p = Get(state, i);
                if (p == GONE) continue;
                Slide(state, i, p, +1, result, parkingOnly);
                Slide(state, i, p, -1, result, parkingOnly);
            }
        }

        /// <summary>
        /// Sends off every car that can leave, until none can; <paramref name="leaves"/> gets the
        /// swipes in order. Which cars leave does not depend on the order: a car leaving only frees cells.
        /// </summary>
        public UInt128 Close(UInt128 state, List<Move>? leaves)
        {
            Stamp(state);
            bool changed;
            do
            {
                changed = false;
                for (int i = 0; i < cars.Length; i++)
                {
                    int p = Get(state, i);
                    if (p == GONE) continue;
                    int step = PathOut(i, p, +1) ? 1 : PathOut(i, p, -1) ? -1 : 0;
                    if (step == 0) continue;
                    foreach (var (lat, along) in cars[i].shape) cells[Index(cars[i], lat, p + along)] = EMPTY;
                    state = With(state, i, GONE);
                    leaves?.Add(new Move(i, step == cars[i].axisSign, 0, true));
                    changed = true;
                }
            } while (changed);
            return state;
        }

        /// <summary>The state after the parking swipe <paramref name="m"/>.</summary>
        public UInt128 Apply(UInt128 state, Move m)
        {
            int step = m.Forward ? cars[m.Car].axisSign : -cars[m.Car].axisSign;
            return With(state, m.Car, Get(state, m.Car) + step * m.Cells);
        }

        // Nothing but free cells or gates between the car and the edge (the cells are stamped).
        bool PathOut(int i, int p, int step)
        {
            var car = cars[i];
            int limit = car.alongX ? w : h;
            byte self = (byte)(CAR_BASE + i);
            foreach (var (lat, along) in car.shape)
            {
                for (int a = p + along + step; a >= 0 && a < limit; a += step)
                {
                    byte c = cells[Index(car, lat, a)];
                    if (c != EMPTY && c != GATE && c != self) return false;
                }
            }
            return true;
        }

        int Index(Car car, int lateral, int along) => car.alongX ? lateral * w + along : along * w + lateral;

        void Slide(UInt128 state, int i, int p, int step, List<(UInt128, Move)> result, bool parkingOnly)
        {
            var car = cars[i];
            int limit = car.alongX ? w : h;
            bool forward = step == car.axisSign;
            byte self = (byte)(CAR_BASE + i);
            for (int k = 1; ; k++)
            {
                int q = p + k * step;
                bool outside = false, blocked = false, gate = false;
                foreach (var (lat, along) in car.shape)
                {
                    int a = q + along;
                    if (a < 0 || a >= limit) { outside = true; continue; }
                    byte c = cells[Index(car, lat, a)];
                    if (c == EMPTY || c == self) continue;
                    if (c == GATE) gate = true;
                    else blocked = true;
                }
                if (blocked || gate)
                {
                    if (k > 1) result.Add((With(state, i, q - step), new Move(i, forward, k - 1, false)));
                    if (blocked) return;
                    // An open gate lets the car go on.
                }
                if (outside)
                {
                    if (!parkingOnly) result.Add((With(state, i, GONE), new Move(i, forward, k, true)));
                    return;
                }
            }
        }
    }
}
