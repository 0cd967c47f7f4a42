using System.Runtime.InteropServices;

namespace Unpark.Game.Core;

/// <summary>
/// Finds the shortest solution (fewest swipes) of a level under the game's rules.
/// <list type="bullet">
/// <item>A swiped car slides along its own axis, forwards or backwards, and stops on the last whole
/// cells before the first car or obstacle in its way; with nothing in its way it drives out over the
/// lot's edge and is gone. A swipe that does not move the car is no move. The level is solved when
/// every car has left.</item>
/// <item>Any car may be swiped at any time, also one that could leave: a car left standing is
/// something the others can stop against.</item>
/// <item>A gate (a moving obstacle) shuts and opens on its own, on a cycle far longer than a drive,
/// so the player can wait for it: a car reaching a gate that no car stands in may stop before it
/// (the gate shut) or drive through it (the gate open). A gate never shuts on a car, so a gate with a
/// car standing in any of its cells is open for every other car until that car has left. A car stops
/// inside a gate's cells only when a car or obstacle beyond the gate stops it, never because of the
/// gate itself. Gates on one path are taken to be independently timed: the swipe can be timed so that
/// the car finds each of them as it needs them.</item>
/// </list>
/// The search is A* over board states (each car's place along its axis in 4 bits): a swipe costs one,
/// and the estimate is the cars still on the lot, plus one when sending off every car that can leave,
/// in turn, would not empty it (only parking swipes can get past that point). The estimate never
/// overshoots and drops by at most one per swipe, so the first solution found is a shortest one.
/// </summary>
public static class LevelSolver
{
    /// <summary>States the search may hold before it gives up.</summary>
    public const int DEFAULT_STATE_BUDGET = 4_000_000;

    /// <summary>Cars a state can hold (4 bits each in 128 bits).</summary>
    public const int MAX_CARS = 32;

    const int GONE = 15;
    const int EMPTY = 0, WALL = 1, CAR_BASE = 2;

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

    struct Node
    {
        public int g;
        public bool closed;
        public UInt128 parent;
        public Move move;
    }

    /// <summary>Solves <paramref name="level"/>, which must have passed <c>LevelValidator</c>.</summary>
    public static Result Solve(Level level, bool withSolution = false, int stateBudget = DEFAULT_STATE_BUDGET)
    {
        var board = new Board(level);
        UInt128 start = board.StartState();
        UInt128 goal = board.GoalState();
        var nodes = new Dictionary<UInt128, Node> { [start] = new Node { g = 0, parent = start } };
        var open = new Frontier();
        open.Push(start, board.Estimate(start), 0);
        var moves = new List<(UInt128 State, Move Move)>();

        while (open.TryPop(out var state, out int g))
        {
            ref var node = ref CollectionsMarshal.GetValueRefOrNullRef(nodes, state);
            if (node.closed || node.g != g) continue;
            node.closed = true;
            if (state == goal)
                return new Result
                {
                    Solvable = true, Moves = g, StatesExplored = nodes.Count,
                    Solution = withSolution ? Trace(nodes, start, goal) : null,
                };
            if (nodes.Count > stateBudget) return new Result { GaveUp = true, StatesExplored = nodes.Count };

            moves.Clear();
            board.Successors(state, moves);
            foreach (var (next, m) in moves)
            {
                ref var child = ref CollectionsMarshal.GetValueRefOrAddDefault(nodes, next, out bool known);
                if (known && child.g <= g + 1) continue;
                child = new Node { g = g + 1, parent = state, move = m };
                open.Push(next, g + 1 + board.Estimate(next), g + 1);
            }
        }
        return new Result { Solvable = false, StatesExplored = nodes.Count };
    }

    /// <summary>
    /// The shortest solution by plain breadth-first search over every swipe: no estimate, so it
    /// explores far more states than <see cref="Solve"/>; kept to confirm its answers on small lots.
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
                board.Successors(state, moves);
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

    static List<Move> Trace(Dictionary<UInt128, Node> nodes, UInt128 start, UInt128 goal)
    {
        var path = new List<Move>();
        for (var s = goal; s != start; s = nodes[s].parent) path.Add(nodes[s].move);
        path.Reverse();
        return path;
    }

    /// <summary>States waiting to be expanded, by estimated total (lowest first), then by swipes so far (most first).</summary>
    sealed class Frontier
    {
        readonly List<List<List<UInt128>>> byTotal = [];
        int lowest;

        public void Push(UInt128 state, int total, int g)
        {
            while (byTotal.Count <= total) byTotal.Add([]);
            var byG = byTotal[total];
            while (byG.Count <= g) byG.Add([]);
            byG[g].Add(state);
            if (total < lowest) lowest = total;
        }

        public bool TryPop(out UInt128 state, out int g)
        {
            for (; lowest < byTotal.Count; lowest++)
            {
                var byG = byTotal[lowest];
                for (g = byG.Count - 1; g >= 0; g--)
                {
                    var bucket = byG[g];
                    if (bucket.Count == 0) continue;
                    state = bucket[^1];
                    bucket.RemoveAt(bucket.Count - 1);
                    return true;
                }
            }
            state = default;
            g = -1;
            return false;
        }
    }

    /// <summary>
    /// The board of a level in the solver's terms. A state holds, per car, the smallest coordinate
    /// of its cells along its axis (columns for cars turned 90 or 270, rows otherwise), or 15 once gone.
    /// The level's measures play on it too.
    /// </summary>
    internal sealed class Board
    {
        readonly int w, h;
        readonly bool[] walls;
        readonly int[] gateOf;   // per cell: index of the gate covering it, or −1
        readonly int[][] gateCells;
        readonly bool[] held;    // per gate: a car stands in it (stamped state)
        readonly int[] cells;    // stamped state: EMPTY, WALL or CAR_BASE + car
        readonly Car[] cars;

        sealed class Car
        {
            public bool alongX;
            public int start;              // axis coordinate of the authored position
            public int axisSign;           // +1 when forward increases the axis coordinate
            public (int Lateral, int Along)[] shape = [];  // cells relative to the smallest axis coordinate
            public (int Lateral, int Along)[] leadUp = [];   // the cells that enter new ground when the axis coordinate grows
            public (int Lateral, int Along)[] leadDown = []; // ... and when it shrinks
        }

        public Board(Level level)
        {
            w = level.size.X;
            h = level.size.Y;
            if (level.movableObjects.Length > MAX_CARS) throw new ArgumentException($"the solver handles at most {MAX_CARS} cars");
            // Axis coordinates stay below 15 on lots up to 15 cells a side, leaving 15 for "gone".
            if (w > GONE || h > GONE) throw new ArgumentException($"the solver handles lots up to {GONE} cells a side");
            walls = new bool[w * h];
            gateOf = new int[w * h];
            Array.Fill(gateOf, -1);
            cells = new int[w * h];
            var buffer = new List<Vector2Int>();
            var gates = new List<int[]>();
            foreach (var o in level.obstacles)
            {
                buffer.Clear();
                o.element.fieldElement.GetGridCells(o.position, o.angle, buffer);
                if (!o.element.isMoving)
                {
                    foreach (var c in buffer) walls[c.Y * w + c.X] = true;
                    continue;
                }
                var indices = new int[buffer.Count];
                for (int k = 0; k < buffer.Count; k++)
                {
                    indices[k] = buffer[k].Y * w + buffer[k].X;
                    gateOf[indices[k]] = gates.Count;
                }
                gates.Add(indices);
            }
            gateCells = [.. gates];
            held = new bool[gateCells.Length];

            cars = new Car[level.movableObjects.Length];
            for (int i = 0; i < cars.Length; i++)
            {
                var m = level.movableObjects[i];
                buffer.Clear();
                m.element.fieldElement.GetGridCells(m.position, m.angle, buffer);
                bool alongX = m.angle is 90 or 270;
                int min = int.MaxValue;
                foreach (var c in buffer) min = Math.Min(min, alongX ? c.X : c.Y);
                var shape = new (int Lateral, int Along)[buffer.Count];
                for (int k = 0; k < buffer.Count; k++)
                    shape[k] = alongX ? (buffer[k].Y, buffer[k].X - min) : (buffer[k].X, buffer[k].Y - min);
                cars[i] = new Car
                {
                    alongX = alongX,
                    start = min,
                    // Forward at 0 is towards row 0, at 90 towards larger columns.
                    axisSign = m.angle is 90 or 180 ? 1 : -1,
                    shape = shape,
                    leadUp = Array.FindAll(shape, s => !Array.Exists(shape, t => t == (s.Lateral, s.Along + 1))),
                    leadDown = Array.FindAll(shape, s => !Array.Exists(shape, t => t == (s.Lateral, s.Along - 1))),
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

        int Index(Car car, int lateral, int along) => car.alongX ? lateral * w + along : along * w + lateral;

        /// <summary>Fills <see cref="cells"/> and <see cref="held"/> for <paramref name="state"/>; returns the cars on the lot.</summary>
        int Stamp(UInt128 state)
        {
            for (int c = 0; c < cells.Length; c++) cells[c] = walls[c] ? WALL : EMPTY;
            int present = 0;
            for (int i = 0; i < cars.Length; i++)
            {
                int p = Get(state, i);
                if (p == GONE) continue;
                present++;
                foreach (var (lat, along) in cars[i].shape) cells[Index(cars[i], lat, p + along)] = CAR_BASE + i;
            }
            for (int g = 0; g < gateCells.Length; g++)
            {
                held[g] = false;
                foreach (int c in gateCells[g]) held[g] |= cells[c] >= CAR_BASE;
            }
            return present;
        }

        /// <summary>Every swipe from <paramref name="state"/>.</summary>
        public void Successors(UInt128 state, List<(UInt128, Move)> result)
        {
            Stamp(state);
            for (int i = 0; i < cars.Length; i++)
            {
                int p = Get(state, i);
                if (p == GONE) continue;
                Slide(state, i, p, +1, result);
                Slide(state, i, p, -1, result);
            }
        }

        void Slide(UInt128 state, int i, int p, int step, List<(UInt128, Move)> result)
        {
            var car = cars[i];
            var lead = step > 0 ? car.leadUp : car.leadDown;
            int limit = car.alongX ? w : h;
            bool forward = step == car.axisSign;
            for (int k = 1; ; k++)
            {
                int q = p + k * step;
                bool outside = false, blocked = false, gate = false;
                foreach (var (lat, along) in lead)
                {
                    int a = q + along;
                    if (a < 0 || a >= limit) { outside = true; continue; }
                    int c = Index(car, lat, a);
                    // Cells newly entered are never the car's own.
                    if (cells[c] != EMPTY) blocked = true;
                    else if (gateOf[c] >= 0 && !held[gateOf[c]]) gate = true;
                }
                if (blocked)
                {
                    if (k > 1) result.Add((With(state, i, q - step), new Move(i, forward, k - 1, false)));
                    return;
                }
                if (outside)
                {
                    result.Add((With(state, i, GONE), new Move(i, forward, k, true)));
                    return;
                }
                // A gate no car holds open: it may be shut when the car gets there, or open.
                if (gate && k > 1) result.Add((With(state, i, q - step), new Move(i, forward, k - 1, false)));
            }
        }

        /// <summary>
        /// Cars on the lot in <paramref name="state"/>, plus one when sending off, in turn, every car
        /// that can leave would not empty the lot. Leaving only frees cells, so which cars get out
        /// that way does not depend on the order, and what is left needs at least one parking swipe.
        /// </summary>
        public int Estimate(UInt128 state)
        {
            int present = Stamp(state);
            if (present == 0) return 0;
            int left = present;
            uint sent = 0;
            bool changed;
            do
            {
                changed = false;
                for (int i = 0; i < cars.Length; i++)
                {
                    int p = Get(state, i);
                    if (p == GONE || (sent & (1u << i)) != 0) continue;
                    if (!PathOut(i, p, +1) && !PathOut(i, p, -1)) continue;
                    foreach (var (lat, along) in cars[i].shape) cells[Index(cars[i], lat, p + along)] = EMPTY;
                    sent |= 1u << i;
                    left--;
                    changed = true;
                }
            } while (changed && left > 0);
            return present + (left > 0 ? 1 : 0);
        }

        /// <summary>Cars that could drive off the lot with one swipe from <paramref name="state"/>.</summary>
        public int CarsFreeToLeave(UInt128 state)
        {
            Stamp(state);
            int free = 0;
            for (int i = 0; i < cars.Length; i++)
            {
                int p = Get(state, i);
                if (p != GONE && (PathOut(i, p, +1) || PathOut(i, p, -1))) free++;
            }
            return free;
        }

        /// <summary>
        /// Rounds of sending off, together, every car that can leave, until none can (the cars left then
        /// need parking swipes): how deep the cars hold each other in. <paramref name="left"/> is what stays.
        /// </summary>
        public int LeavingRounds(UInt128 state, out int left)
        {
            left = Stamp(state);
            int rounds = 0;
            uint sent = 0;
            var leaving = new List<int>();
            while (left > 0)
            {
                leaving.Clear();
                for (int i = 0; i < cars.Length; i++)
                {
                    int p = Get(state, i);
                    if (p != GONE && (sent & (1u << i)) == 0 && (PathOut(i, p, +1) || PathOut(i, p, -1))) leaving.Add(i);
                }
                if (leaving.Count == 0) break;
                foreach (int i in leaving)
                {
                    foreach (var (lat, along) in cars[i].shape) cells[Index(cars[i], lat, Get(state, i) + along)] = EMPTY;
                    sent |= 1u << i;
                }
                left -= leaving.Count;
                rounds++;
            }
            return rounds;
        }

        // Nothing but free cells (gates included: they can be passed) between the car and the edge.
        bool PathOut(int i, int p, int step)
        {
            var car = cars[i];
            int limit = car.alongX ? w : h;
            foreach (var (lat, along) in step > 0 ? car.leadUp : car.leadDown)
                for (int a = p + along + step; a >= 0 && a < limit; a += step)
                    if (cells[Index(car, lat, a)] != EMPTY) return false;
            return true;
        }
    }
}
