using System.Diagnostics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;

namespace Unpark.Tools;

/// <summary>
/// Makes candidate levels for a person to curate: a random valid board of the recipe is the start,
/// and simulated annealing changes it one car or obstacle at a time towards the wanted range of
/// the measures (<see cref="LevelMeasures"/>). The search mainly climbs the repositioning swipes; the
/// naive players' rate and the cars free at the start tell apart boards that need as many.
/// </summary>
public static class LevelGenerator
{
    const string HELP = """
        levels generate --out DIR --width W --height H --cars N [options]
          --count K              candidates to write (1)
          --long P               share of cars of length 3 (0.3)
          --xlong P              share of cars of length 4 (0)
          --obstacles N          fixed obstacles (0)
          --gates N              moving obstacles (0)
          --min-repositioning N  swipes that send no car away, at least N (0)
          --max-repositioning N  ... at most N (no limit)
          --min-naive P          naive players' rate at least P, 0 to 1 (0)
          --max-naive P          ... at most P (1)
          --min-moves N          shortest solution at least N (cars)
          --max-moves N          shortest solution at most N (no limit)
          --max-free N           at most N cars may leave at the very start (no limit)
          --steps N              search steps per candidate before it gives up (20000)
          --seconds S            ... or seconds per candidate, whichever ends first (no limit)
          --seed S               seed of the search (1); candidate k searches with seed S + k - 1
          --threads N            candidates searched side by side (4)
          --name NAME            file name of the first candidate (then NAME_2, ...; default WxH_cN_sS)
          --database FILE        catalogues to take the types from (the shipped database)
        """;

    /// <summary>What to make: the lot, the elements and the wanted range of every measure.</summary>
    public sealed record Recipe(int Width, int Height, int Cars, double Long, double ExtraLong, int Obstacles, int Gates,
        int MinMoves, int MaxMoves, int MaxFree,
        int MinRepositioning = 0, int MaxRepositioning = int.MaxValue, double MinNaive = 0, double MaxNaive = 1);

    /// <summary>A board the search reached, its measures, the search steps it took and whether it is in the wanted range.</summary>
    public sealed record Candidate(Level Level, LevelMeasures Measures, int Steps, bool InRange);

    /// <summary>Naive players per board while searching (the written candidate is measured with the full number).</summary>
    const int SEARCH_PLAYERS = 100;
    /// <summary>Boards the solver cannot decide within this many states are left behind (they would slow every check).</summary>
    const int SEARCH_STATE_BUDGET = 300_000;
    const int MAX_COUNT = 10_000;

    public static int Run(Options options, TextWriter output, TextWriter error)
    {
        if (options.Flag("--help")) { output.WriteLine(HELP); return 0; }
        var outDir = options.String("--out") ?? throw new OptionException("--out DIR is required");
        int w = options.Int("--width", 0), h = options.Int("--height", 0), cars = options.Int("--cars", 0);
        if (w < 2 || h < 2 || w > LevelContent.MAX_LOT_SIDE || h > LevelContent.MAX_LOT_SIDE || cars < 1 || cars > LevelSolver.MAX_CARS)
            throw new OptionException($"--width and --height (2 to {LevelContent.MAX_LOT_SIDE}) and --cars (1 to {LevelSolver.MAX_CARS}) are required");
        var recipe = new Recipe(w, h, cars,
            Share(options, "--long", 0.3), Share(options, "--xlong", 0),
            AtLeast(options, "--obstacles", 0, 0), AtLeast(options, "--gates", 0, 0),
            options.Int("--min-moves", cars), options.Int("--max-moves", int.MaxValue), AtLeast(options, "--max-free", int.MaxValue, 0),
            AtLeast(options, "--min-repositioning", 0, 0), AtLeast(options, "--max-repositioning", int.MaxValue, 0),
            Share(options, "--min-naive", 0), Share(options, "--max-naive", 1));
        if (recipe.Long + recipe.ExtraLong > 1) throw new OptionException("--long and --xlong must not add up to more than 1");
        int count = AtLeast(options, "--count", 1, 1), steps = AtLeast(options, "--steps", 20000, 1), seed = options.Int("--seed", 1);
        int threads = AtLeast(options, "--threads", 4, 1);
        double seconds = options.Double("--seconds", double.PositiveInfinity);
        if (!(seconds > 0)) throw new OptionException("--seconds needs a number above 0");
        if (count > MAX_COUNT) throw new OptionException($"--count must be {MAX_COUNT} or less");
        var name = options.String("--name");
        if (name is not null && !IsPlainName(name)) throw new OptionException($"--name \"{name}\" must be a plain file name (letters, digits, '-', '_'), without folders");
        var database = options.String("--database") ?? LevelCommands.DefaultDatabase;
        options.RejectUnknown();

        var (catalogues, _) = LevelContent.ReadCatalogues(database);
        if (!Array.Exists(catalogues.MovableObjects, m => m.Size == new Vector2Int(1, 2)))
        {
            error.WriteLine($"FAIL {Path.GetFileName(database)} has no car type of footprint 1x2");
            return 1;
        }
        string folder;
        try { folder = Directory.CreateDirectory(outDir).FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"FAIL cannot make the folder {outDir}: {e.Message}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var found = new Candidate?[count];
        int searched = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, n =>
        {
            found[n] = Search(recipe, catalogues, steps, seed + n, TimeSpan.FromSeconds(Math.Min(seconds, 1e6)), out int used);
            Interlocked.Add(ref searched, used);
        });
        clock.Stop();

        int written = 0;
        for (int n = 0; n < count; n++)
        {
            if (found[n] is not { InRange: true } c)
            {
                var b = found[n]?.Measures;
                error.WriteLine($"candidate {n + 1}: nothing in the wanted range after {steps} steps (seed {seed + n})"
                    + (b is null ? "" : $"; the nearest: {b.Shortest} moves, repositioning {b.Repositioning}, free {b.FreeAtStart}, naive {100 * b.NaiveRate:0.0} %"));
                continue;
            }
            var file = (name ?? $"{w}x{h}_c{cars}_s{seed}") + (n == 0 ? "" : $"_{n + 1}") + ".json";
            var path = Path.GetFullPath(Path.Combine(folder, file));
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new OptionException($"{file} would not be inside {outDir}");
            try { AtomicFile.WriteAllText(path, LevelWriter.ToJson(c.Level)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"FAIL cannot write {path}: {e.Message}");
                return 1;
            }
            var m = c.Measures;
            output.WriteLine($"{file}: {w}x{h}, {m.Cars} cars, {c.Level.obstacles.Length} obstacles, {m.Shortest} moves, "
                + $"repositioning {m.Repositioning}, free {m.FreeAtStart}, naive {100 * m.NaiveRate:0.0} %, after {c.Steps} steps");
            output.Write(LevelPicture.Draw(c.Level));
            written++;
        }
        double s = Math.Max(1e-9, clock.Elapsed.TotalSeconds);
        output.WriteLine($"{written} of {count} candidates in {s:0.0} s ({written / s:0.00} per second), {searched} boards measured ({searched / s:0} per second)");
        return written == count ? 0 : 1;
    }

    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 100 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && !name.Contains("..", StringComparison.Ordinal);

    static double Share(Options options, string option, double fallback)
    {
        double v = options.Double(option, fallback);
        return v is >= 0 and <= 1 ? v : throw new OptionException($"{option} needs a share from 0 to 1, not {v}");
    }

    static int AtLeast(Options options, string option, int fallback, int least)
    {
        int v = options.Int(option, fallback);
        return v >= least ? v : throw new OptionException($"{option} must be {least} or more, not {v}");
    }

    /// <summary>
    /// The same search as "levels generate" for one candidate, by steps alone: the board and its shortest
    /// solution, or null when nothing in the wanted range was reached.
    /// </summary>
    public static (Level Level, int Moves)? Find(Recipe recipe, Catalogues catalogues, int tries, int seed = 1) =>
        Search(recipe, catalogues, tries, seed, Timeout.InfiniteTimeSpan, out _) is { InRange: true } c ? (c.Level, c.Measures.Shortest) : null;

    /// <summary>
    /// Searches for a board of <paramref name="recipe"/> in its wanted range, measuring at most
    /// <paramref name="steps"/> boards or for <paramref name="limit"/> of time. Deterministic for a seed
    /// when only the steps limit it. <paramref name="measured"/> counts the boards measured. When the range
    /// was not reached, the nearest board found comes back (not <see cref="Candidate.InRange"/>).
    /// <para>
    /// Needing a repositioning swipe is rare among boards (none in thousands of random ones), and one
    /// element moved at random almost never makes a board need it, so each step tries every place for
    /// one element: first the cars are added one at a time, each where it makes the board hardest, then
    /// one car (now and then one obstacle) after another is moved to its best place, equal places chosen
    /// by chance so that the search drifts along plateaus.
    /// </para>
    /// </summary>
    public static Candidate? Search(Recipe recipe, Catalogues catalogues, int steps, int seed, TimeSpan limit, out int measured)
    {
        var random = new System.Random(seed);
        var draft = new Draft(recipe, catalogues, random);
        int count = 0;
        var clock = Stopwatch.StartNew();
        bool Spent() => count >= steps || (limit != Timeout.InfiniteTimeSpan && clock.Elapsed > limit);
        Score Measure(Level level) { count++; return Evaluate(level, recipe, seed); }

        Level? bestLevel = null;
        var best = Score.None;
        while (!Spent() && best.Gap > 0)
        {
            // Grow: the obstacles at random, then each car at its best place.
            if (!draft.ScatterObstacles()) { count++; continue; }
            var current = Score.None;
            for (int k = 0; k < recipe.Cars && !Spent(); k++)
            {
                current = draft.PlaceBest(-1, draft.RandomCarType(), Measure);
                if (!current.Solvable) break;
            }
            if (!current.Solvable || draft.CarCount < recipe.Cars) continue;
            // Refine: move one element at a time to its best place, until the range is reached.
            int stale = 0;
            while (!Spent() && current.Gap > 0 && stale < 3 * recipe.Cars)
            {
                var next = random.NextDouble() < 0.2 && draft.ObstacleCount > 0
                    ? draft.PlaceBestObstacle(random.Next(draft.ObstacleCount), Measure)
                    : draft.PlaceBest(random.Next(recipe.Cars), null, Measure);
                stale = next.Energy < current.Energy - 1e-9 ? 0 : stale + 1;
                current = next;
                if (current.Energy < best.Energy) (best, bestLevel) = (current, draft.ToLevel());
            }
            if (current.Energy <= best.Energy) (best, bestLevel) = (current, draft.ToLevel());
        }
        measured = count;
        return bestLevel is null ? null : new Candidate(bestLevel, LevelMeasures.Of(bestLevel), count, best.Gap == 0);
    }

    /// <summary>How far a board is from the wanted range (<see cref="Gap"/>, 0 inside it) and the energy the search lowers.</summary>
    readonly record struct Score(double Gap, double Energy, bool Solvable)
    {
        public static readonly Score None = new(double.PositiveInfinity, double.PositiveInfinity, false);
    }

    static Score Evaluate(Level level, Recipe recipe, int seed)
    {
        if (LevelValidator.FindProblem(level) is not null || HasBoxedCar(level)) return Score.None;
        var m = LevelMeasures.Of(level, 0, seed, SEARCH_STATE_BUDGET);
        if (!m.Solvable) return Score.None;
        int rounds = LevelMeasures.LeavingRounds(level, out _);
        int r = m.Repositioning;
        double below = Math.Max(0, recipe.MinRepositioning - r) + Math.Max(0, recipe.MinMoves - m.Shortest) + Math.Max(0, m.FreeAtStart - recipe.MaxFree);
        double above = Math.Max(0, r - recipe.MaxRepositioning) + Math.Max(0, m.Shortest - recipe.MaxMoves);
        // The naive players cost more than the rest together: they play only on boards that are
        // in range otherwise, and a rate out of range counts as half a swipe per tenth.
        if (below + above == 0 && (recipe.MaxNaive < 1 || recipe.MinNaive > 0))
        {
            double rate = LevelMeasures.NaiveRateOf(level, 2 * m.Shortest, SEARCH_PLAYERS, seed);
            below += 5 * Math.Max(0, rate - recipe.MaxNaive);
            above += 5 * Math.Max(0, recipe.MinNaive - rate);
        }
        double gap = below + above;
        // Among boards equally far off, one whose cars hold each other in deeper and that frees fewer
        // cars at once is nearer to needing another repositioning swipe (or, when it is too hard, the other way).
        double hardness = 0.3 * m.FreeAtStart / m.Cars - 0.4 * rounds / m.Cars;
        double energy = gap + (below > 0 ? hardness : above > 0 ? -hardness : 0);
        return new Score(gap, energy, true);
    }

    /// <summary>Whether a car has a fixed obstacle somewhere ahead of it and somewhere behind it: it can never leave.</summary>
    static bool HasBoxedCar(Level level)
    {
        int w = level.size.X, h = level.size.Y;
        Span<bool> wall = stackalloc bool[w * h];
        var cells = new List<Vector2Int>();
        foreach (var o in level.obstacles)
        {
            if (o.element.isMoving) continue;
            cells.Clear();
            o.element.fieldElement.GetGridCells(o.position, o.angle, cells);
            foreach (var c in cells) wall[c.Y * w + c.X] = true;
        }
        foreach (var m in level.movableObjects)
        {
            cells.Clear();
            m.element.fieldElement.GetGridCells(m.position, m.angle, cells);
            var (dx, dy) = m.angle is 90 or 270 ? (1, 0) : (0, 1);
            bool open = false;
            foreach (int sign in (ReadOnlySpan<int>)[1, -1])
            {
                bool walled = false;
                foreach (var c in cells)
                    for (int x = c.X + sign * dx, y = c.Y + sign * dy; x >= 0 && y >= 0 && x < w && y < h && !walled; x += sign * dx, y += sign * dy)
                        walled = wall[y * w + x];
                open |= !walled;
            }
            if (!open) return true;
        }
        return false;
    }

    /// <summary>The board under search: its elements, changed one at a time, with the change kept for undoing.</summary>
    sealed class Draft(Recipe recipe, Catalogues catalogues, System.Random random)
    {
        static readonly int[] Angles = [0, 90, 180, 270];

        readonly MovableObject car2 = Array.Find(catalogues.MovableObjects, m => m.Size == new Vector2Int(1, 2))!;
        readonly MovableObject? car3 = Array.Find(catalogues.MovableObjects, m => m.Size == new Vector2Int(1, 3));
        readonly MovableObject? car4 = Array.Find(catalogues.MovableObjects, m => m.Size == new Vector2Int(1, 4));
        readonly Obstacle[] fixedTypes = Array.FindAll(catalogues.Obstacles, o => !o.isMoving);
        readonly Obstacle[] gateTypes = Array.FindAll(catalogues.Obstacles, o => o.isMoving);
        readonly List<ObstacleData> obstacles = [];
        readonly List<MovableObjectData> cars = [];
        readonly bool[] occupied = new bool[recipe.Width * recipe.Height];
        readonly List<Vector2Int> cells = [];

        public int ObstacleCount => obstacles.Count;
        public int CarCount => cars.Count;

        public Level ToLevel() => new(new Vector2Int(recipe.Width, recipe.Height), [.. obstacles], [.. cars]);

        public MovableObject RandomCarType()
        {
            double r = random.NextDouble();
            return r < recipe.ExtraLong ? car4 ?? car3 ?? car2 : r < recipe.ExtraLong + recipe.Long ? car3 ?? car2 : car2;
        }

        /// <summary>No cars, and the obstacles (fixed, then gates) each at a random free place; false when they do not all fit.</summary>
        public bool ScatterObstacles()
        {
            obstacles.Clear();
            cars.Clear();
            for (int i = 0; i < recipe.Obstacles + recipe.Gates; i++)
            {
                var pool = i < recipe.Obstacles ? fixedTypes : gateTypes;
                if (pool.Length == 0) continue;
                var type = pool[random.Next(pool.Length)];
                MarkAllBut(-1, -1);
                if (!RandomPlace(type, out var p, out int a)) return false;
                obstacles.Add(new ObstacleData(type, p, a));
            }
            return true;
        }

        /// <summary>
        /// Tries car <paramref name="car"/> (−1: a new car of <paramref name="newType"/>) on every free
        /// place, keeps it on the one of lowest energy (equal ones by chance) and returns that score;
        /// where nothing is solvable a moved car stays where it was and a new one is not added.
        /// </summary>
        public Score PlaceBest(int car, MovableObject? newType, Func<Level, Score> measure)
        {
            var type = car < 0 ? newType! : cars[car].element;
            var old = car < 0 ? null : cars[car];
            if (car < 0) { cars.Add(null!); car = cars.Count - 1; }
            MarkAllBut(car, -1);
            var (best, chosen) = Best(type, (p, a) => cars[car] = new MovableObjectData(type, p, a), measure);
            if (chosen is { } place) cars[car] = new MovableObjectData(type, place.Position, place.Angle);
            else if (old is not null) { cars[car] = old; return measure(ToLevel()); }
            else cars.RemoveAt(car);
            return best;
        }

        /// <summary>The same for obstacle <paramref name="index"/>.</summary>
        public Score PlaceBestObstacle(int index, Func<Level, Score> measure)
        {
            var old = obstacles[index];
            MarkAllBut(-1, index);
            var (best, chosen) = Best(old.element, (p, a) => obstacles[index] = new ObstacleData(old.element, p, a), measure);
            if (chosen is { } place) obstacles[index] = new ObstacleData(old.element, place.Position, place.Angle);
            else { obstacles[index] = old; return measure(ToLevel()); }
            return best;
        }

        /// <summary>Puts the element on every free place in turn (through <paramref name="put"/>): the lowest score and its place.</summary>
        (Score, (Vector2Int Position, int Angle)?) Best(ElementType type, Action<Vector2Int, int> put, Func<Level, Score> measure)
        {
            var best = Score.None;
            (Vector2Int, int)? chosen = null;
            int ties = 0;
            foreach (var (p, a) in Places(type))
            {
                put(p, a);
                var score = measure(ToLevel());
                if (!score.Solvable) continue;
                if (score.Energy < best.Energy - 1e-9) { best = score; chosen = (p, a); ties = 1; }
                else if (Math.Abs(score.Energy - best.Energy) <= 1e-9 && random.Next(++ties) == 0) chosen = (p, a);
            }
            return (best, chosen);
        }

        /// <summary>
        /// Every anchor and angle where <paramref name="type"/> fits on the marked lot, one angle per
        /// footprint (a car drives both ways, so its facing changes nothing), in random order.
        /// </summary>
        List<(Vector2Int, int)> Places(ElementType type)
        {
            var places = new List<(Vector2Int, int)>();
            var seen = new HashSet<string>();
            for (int y = 0; y < recipe.Height; y++)
                for (int x = 0; x < recipe.Width; x++)
                    foreach (int a in Angles)
                    {
                        var p = new Vector2Int(x, y);
                        if (!Fits(type, p, a)) continue;
                        cells.Sort((u, v) => u.Y != v.Y ? u.Y.CompareTo(v.Y) : u.X.CompareTo(v.X));
                        if (seen.Add(string.Join(";", cells))) places.Add((p, a));
                    }
            for (int i = places.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (places[i], places[j]) = (places[j], places[i]);
            }
            return places;
        }

        /// <summary>Marks the cells of every element except car <paramref name="skipCar"/> and obstacle <paramref name="skipObstacle"/>.</summary>
        void MarkAllBut(int skipCar, int skipObstacle)
        {
            Array.Clear(occupied);
            for (int i = 0; i < obstacles.Count; i++)
                if (i != skipObstacle) Mark(obstacles[i].element, obstacles[i].position, obstacles[i].angle);
            for (int i = 0; i < cars.Count; i++)
                if (i != skipCar) Mark(cars[i].element, cars[i].position, cars[i].angle);
        }

        void Mark(ElementType type, Vector2Int p, int a)
        {
            cells.Clear();
            type.fieldElement.GetGridCells(p, a, cells);
            foreach (var c in cells) occupied[c.Y * recipe.Width + c.X] = true;
        }

        bool Fits(ElementType type, Vector2Int p, int a)
        {
            cells.Clear();
            type.fieldElement.GetGridCells(p, a, cells);
            foreach (var c in cells)
                if (c.X < 0 || c.Y < 0 || c.X >= recipe.Width || c.Y >= recipe.Height || occupied[c.Y * recipe.Width + c.X]) return false;
            return true;
        }

        /// <summary>A random anchor and angle where <paramref name="type"/> fits on the marked lot (a few attempts).</summary>
        bool RandomPlace(ElementType type, out Vector2Int position, out int angle)
        {
            for (int attempt = 0; attempt < 60; attempt++)
            {
                position = new Vector2Int(random.Next(recipe.Width), random.Next(recipe.Height));
                angle = Angles[random.Next(4)];
                if (Fits(type, position, angle)) return true;
            }
            position = default;
            angle = 0;
            return false;
        }
    }
}
