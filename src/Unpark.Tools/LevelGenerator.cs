using System.Text;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;

namespace Unpark.Tools;

/// <summary>
/// Makes candidate levels: random cars and obstacles on a lot of the given size, kept when they are
/// valid and their shortest solution lies in the asked range. Candidates are for a person to curate.
/// </summary>
public static class LevelGenerator
{
    const string HELP = """
        levels generate --out DIR --width W --height H --cars N [options]
          --count K         candidates to write (1)
          --long P          share of cars of length 3 (0.3)
          --xlong P         share of cars of length 4 (0)
          --obstacles N     fixed obstacles (0)
          --gates N         moving obstacles (0)
          --min-moves N     shortest solution at least N (cars)
          --max-moves N     shortest solution at most N (no limit)
          --max-free N      at most N cars may leave at the very start (no limit)
          --tries N         random boards to try per candidate (20000)
          --seed S          seed of the random boards (1)
          --name NAME       file name of the first candidate (then NAME_2, ...; default WxH_cN_sS)
          --database FILE   catalogues to take the types from (the shipped database)
        """;

    public static int Run(Options options, TextWriter output, TextWriter error)
    {
        if (options.Flag("--help")) { output.WriteLine(HELP); return 0; }
        var outDir = options.String("--out") ?? throw new OptionException("--out DIR is required");
        int w = options.Int("--width", 0), h = options.Int("--height", 0), cars = options.Int("--cars", 0);
        if (w < 2 || h < 2 || w > LevelContent.MAX_LOT_SIDE || h > LevelContent.MAX_LOT_SIDE || cars < 1)
            throw new OptionException($"--width and --height (2 to {LevelContent.MAX_LOT_SIDE}) and --cars (1 or more) are required");
        var recipe = new Recipe(w, h, cars,
            options.Double("--long", 0.3), options.Double("--xlong", 0),
            options.Int("--obstacles", 0), options.Int("--gates", 0),
            options.Int("--min-moves", cars), options.Int("--max-moves", int.MaxValue), options.Int("--max-free", int.MaxValue));
        int count = options.Int("--count", 1), tries = options.Int("--tries", 20000), seed = options.Int("--seed", 1);
        var name = options.String("--name");
        var database = options.String("--database") ?? LevelCommands.DefaultDatabase;
        options.RejectUnknown();

        var (catalogues, _) = LevelContent.ReadCatalogues(database);
        Engine.Random.InitState(seed);
        Directory.CreateDirectory(outDir);
        int written = 0;
        for (int n = 0; n < count; n++)
        {
            var found = Find(recipe, catalogues, tries);
            if (found is null)
            {
                error.WriteLine($"no candidate after {tries} tries");
                break;
            }
            var (level, moves) = found.Value;
            var file = (name ?? $"{w}x{h}_c{cars}_s{seed}") + (n == 0 ? "" : $"_{n + 1}") + ".json";
            AtomicFile.WriteAllText(Path.Combine(outDir, file), LevelWriter.ToJson(level));
            output.WriteLine($"{file}: {w}x{h}, {level.movableObjects.Length} cars, {level.obstacles.Length} obstacles, {moves} moves");
            output.Write(LevelPicture.Draw(level));
            written++;
        }
        return written == count ? 0 : 1;
    }

    public sealed record Recipe(int Width, int Height, int Cars, double Long, double ExtraLong, int Obstacles, int Gates, int MinMoves, int MaxMoves, int MaxFree);

    static readonly int[] Angles = [0, 90, 180, 270];

    /// <summary>
    /// A board of the recipe whose shortest solution lies in the asked range: a random valid board is
    /// improved one element at a time, keeping every change that does not shorten the solution, until
    /// the solution is long enough (or <paramref name="tries"/> changes were tried).
    /// </summary>
    public static (Level Level, int Moves)? Find(Recipe recipe, Catalogues catalogues, int tries)
    {
        var car2 = Array.Find(catalogues.MovableObjects, m => m.Size.Y == 2)!;
        var car3 = Array.Find(catalogues.MovableObjects, m => m.Size.Y == 3) ?? car2;
        var car4 = Array.Find(catalogues.MovableObjects, m => m.Size.Y == 4) ?? car3;
        var fixedTypes = Array.FindAll(catalogues.Obstacles, o => !o.isMoving);
        var gateTypes = Array.FindAll(catalogues.Obstacles, o => o.isMoving);
        var size = new Vector2Int(recipe.Width, recipe.Height);
        var cells = new List<Vector2Int>();

        MovableObject RandomCar()
        {
            double r = Engine.Random.Value;
            return r < recipe.ExtraLong ? car4 : r < recipe.ExtraLong + recipe.Long ? car3 : car2;
        }

        // Obstacles first (fixed, then gates), then cars; each on free cells.
        var obstacles = new List<ObstacleData>();
        var cars = new List<MovableObjectData>();
        int best = -1;
        for (int attempt = 0; attempt < 200 && best < 0; attempt++)
        {
            var occupied = new bool[recipe.Width * recipe.Height];
            obstacles.Clear();
            cars.Clear();
            for (int i = 0; i < recipe.Obstacles + recipe.Gates; i++)
            {
                var pool = i < recipe.Obstacles ? fixedTypes : gateTypes;
                if (pool.Length == 0) continue;
                var type = pool[Engine.Random.Range(0, pool.Length)];
                if (Place(type, recipe, occupied, cells, out var p, out var a)) obstacles.Add(new ObstacleData(type, p, a));
            }
            for (int i = 0; i < recipe.Cars; i++)
            {
                var type = RandomCar();
                if (Place(type, recipe, occupied, cells, out var p, out var a)) cars.Add(new MovableObjectData(type, p, a));
            }
            if (cars.Count != recipe.Cars) continue;
            best = Rate(new Level(size, [.. obstacles], [.. cars]), recipe);
        }
        if (best < 0) return null;

        for (int t = 0; t < tries; t++)
        {
            var current = new Level(size, [.. obstacles], [.. cars]);
            if (Moves(best) >= recipe.MinMoves && Moves(best) <= recipe.MaxMoves && (recipe.MaxFree == int.MaxValue || FreeAtStart(current) <= recipe.MaxFree))
                return (current, Moves(best));

            // Take one element off and put a new one (a car, or now and then an obstacle) somewhere free.
            bool moveObstacle = obstacles.Count > 0 && Engine.Random.Value < 0.15;
            var occupied = new bool[recipe.Width * recipe.Height];
            int skip = Engine.Random.Range(0, moveObstacle ? obstacles.Count : cars.Count);
            for (int i = 0; i < obstacles.Count; i++)
                if (!(moveObstacle && i == skip)) Mark(obstacles[i].GetGridCells(), recipe, occupied);
            for (int i = 0; i < cars.Count; i++)
                if (moveObstacle || i != skip) Mark(cars[i].GetGridCells(), recipe, occupied);
            var newObstacles = new List<ObstacleData>(obstacles);
            var newCars = new List<MovableObjectData>(cars);
            if (moveObstacle)
            {
                var type = obstacles[skip].element;
                if (!Place(type, recipe, occupied, cells, out var p, out var a)) continue;
                newObstacles[skip] = new ObstacleData(type, p, a);
            }
            else
            {
                var type = Engine.Random.Value < 0.5 ? cars[skip].element : RandomCar();
                if (!Place(type, recipe, occupied, cells, out var p, out var a)) continue;
                newCars[skip] = new MovableObjectData(type, p, a);
            }
            int score = Rate(new Level(size, [.. newObstacles], [.. newCars]), recipe);
            // Keep changes that do not make the board easier, but never overshoot the range.
            if (score < 0 || score < best || Moves(score) > recipe.MaxMoves) continue;
            best = score;
            obstacles = newObstacles;
            cars = newCars;
        }
        return null;
    }

    /// <summary>The shortest solution of a board, or −1 when it is invalid, unsolvable or too hard to decide.</summary>
    static int Moves(int score) => score < 0 ? -1 : score / 1000;

    /// <summary>
    /// 1000 × the shortest solution + the cars that cannot leave at the start (which steers the
    /// search towards boards where cars hold each other in), or −1 when the board is invalid,
    /// unsolvable or too hard to decide.
    /// </summary>
    static int Rate(Level level, Recipe recipe)
    {
        int moves = Score(level, recipe);
        return moves < 0 ? -1 : moves * 1000 + level.movableObjects.Length - FreeAtStart(level);
    }

    static int Score(Level level, Recipe recipe)
    {
        if (LevelValidator.FindProblem(level) is not null) return -1;
        var result = LevelSolver.Solve(level, stateBudget: 400_000);
        return result.Solvable ? result.Moves : -1;
    }

    static void Mark(List<Vector2Int> cells, Recipe recipe, bool[] occupied)
    {
        foreach (var c in cells) occupied[c.Y * recipe.Width + c.X] = true;
    }

    /// <summary>How many cars could leave with their first swipe.</summary>
    static int FreeAtStart(Level level)
    {
        int free = 0;
        for (int i = 0; i < level.movableObjects.Length; i++)
        {
            if (CanLeave(level, i)) free++;
        }
        return free;
    }

    static bool CanLeave(Level level, int car)
    {
        var m = level.movableObjects[car];
        var blocked = new bool[level.size.X * level.size.Y];
        for (int i = 0; i < level.obstacles.Length; i++)
            if (!level.obstacles[i].element.isMoving)
                foreach (var c in level.obstacles[i].GetGridCells()) blocked[c.Y * level.size.X + c.X] = true;
        for (int i = 0; i < level.movableObjects.Length; i++)
            if (i != car)
                foreach (var c in level.movableObjects[i].GetGridCells()) blocked[c.Y * level.size.X + c.X] = true;
        var own = m.GetGridCells();
        bool alongX = m.angle is 90 or 270;
        foreach (int step in (ReadOnlySpan<int>)[1, -1])
        {
            bool clear = true;
            foreach (var start in own)
            {
                for (var c = Next(start, alongX, step); Inside(level, c); c = Next(c, alongX, step))
                    if (blocked[c.Y * level.size.X + c.X]) { clear = false; break; }
                if (!clear) break;
            }
            if (clear) return true;
        }
        return false;
    }

    static Vector2Int Next(Vector2Int c, bool alongX, int step) => alongX ? c with { X = c.X + step } : c with { Y = c.Y + step };
    static bool Inside(Level level, Vector2Int c) => c.X >= 0 && c.Y >= 0 && c.X < level.size.X && c.Y < level.size.Y;

    /// <summary>Puts <paramref name="type"/> on free cells at a random anchor and angle (a few attempts).</summary>
    static bool Place(ElementType type, Recipe recipe, bool[] occupied, List<Vector2Int> cells, out Vector2Int position, out int angle)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            position = new Vector2Int(Engine.Random.Range(0, recipe.Width), Engine.Random.Range(0, recipe.Height));
            angle = Angles[Engine.Random.Range(0, 4)];
            cells.Clear();
            type.fieldElement.GetGridCells(position, angle, cells);
            bool fits = true;
            foreach (var c in cells)
                if (c.X < 0 || c.Y < 0 || c.X >= recipe.Width || c.Y >= recipe.Height || occupied[c.Y * recipe.Width + c.X]) { fits = false; break; }
            if (!fits) continue;
            foreach (var c in cells) occupied[c.Y * recipe.Width + c.X] = true;
            return true;
        }
        position = default;
        angle = 0;
        return false;
    }
}
