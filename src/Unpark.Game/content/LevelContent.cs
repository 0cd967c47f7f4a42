using Unpark.Game.Core;

namespace Unpark.Game.Content;

/// <summary>The two element catalogues of a level database, with their types by name.</summary>
public sealed class Catalogues(Obstacle[] obstacles, MovableObject[] movableObjects)
{
    public Obstacle[] Obstacles { get; } = obstacles;
    public MovableObject[] MovableObjects { get; } = movableObjects;

    public Obstacle? FindObstacle(string name) => Array.Find(Obstacles, o => o.Name == name);
    public MovableObject? FindMovableObject(string name) => Array.Find(MovableObjects, m => m.Name == name);
}

/// <summary>
/// Reads the level database (catalogues and the list of level files, in play order) and the level
/// files. Every problem fails with a <see cref="ContentException"/> naming the file.
/// </summary>
public static class LevelContent
{
    /// <summary>Largest lot side (the size of a new level); the level solver's state holds no more.</summary>
    public const int MAX_LOT_SIDE = 15;

    /// <summary>Most level files a database may list.</summary>
    public const int MAX_LEVELS = 10_000;

    /// <summary>Most element types a catalogue may hold.</summary>
    public const int MAX_TYPES = 64;

    /// <summary>
    /// Reads the database file and every level it lists (paths inside its folder), each passing
    /// <see cref="CheckLevel"/>: the first level that does not fails the load.
    /// </summary>
    public static LevelDatabase LoadDatabase(string databaseFile)
    {
        var (catalogues, levelFiles, fields) = ReadDatabase(databaseFile);
        var folder = Path.GetDirectoryName(Path.GetFullPath(databaseFile))!;
        var checks = new LevelCheck[levelFiles.Count];
        // Levels are independent, so they are checked side by side; a few at a time, since one hard
        // search can hold a lot of memory.
        Parallel.For(0, checks.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            i => checks[i] = CheckLevel(Path.Combine(folder, levelFiles[i]), catalogues, levelFiles[i]));
        var levels = new Level[checks.Length];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = checks[i].Problem is { } problem ? throw new ContentException(levelFiles[i], problem) : checks[i].Level!;
        return new LevelDatabase(levels, catalogues.Obstacles, catalogues.MovableObjects)
        {
            placeholderTexture = fields.placeholder,
            greenTexture = fields.green,
            redTexture = fields.red,
            itemBackgroundTexture = fields.background,
        };
    }

    /// <summary>What the level checks found in one level file: the level when it could be read, and its first problem or its shortest solution.</summary>
    public sealed record LevelCheck(Level? Level, string? Problem, LevelSolver.Result? Solution);

    /// <summary>
    /// Every check of one level file: it reads (known types, whole numbers, sizes in bounds), every
    /// element lies inside the lot without overlapping another, and the solver finds a solution
    /// within its budget. The game refuses content that fails any of them; the level checker reports them.
    /// </summary>
    public static LevelCheck CheckLevel(string file, Catalogues catalogues, string? displayName = null)
    {
        Level level;
        try { level = ReadLevel(file, catalogues, displayName); }
        catch (ContentException e) { return new(null, e.Problem, null); }
        if (LevelValidator.FindProblem(level) is { } problem) return new(level, problem, null);
        var result = LevelSolver.Solve(level);
        if (result.GaveUp) return new(level, $"not decided within {result.StatesExplored} states", result);
        if (!result.Solvable) return new(level, $"cannot be solved ({result.StatesExplored} states)", result);
        return new(level, null, result);
    }

    /// <summary>The catalogues and the level files (relative to the database's folder) of a database file.</summary>
    public static (Catalogues Catalogues, List<string> LevelFiles) ReadCatalogues(string databaseFile)
    {
        var (catalogues, files, _) = ReadDatabase(databaseFile);
        return (catalogues, files);
    }

    static (Catalogues, List<string>, (string placeholder, string green, string red, string background)) ReadDatabase(string databaseFile)
    {
        string name = Path.GetFileName(databaseFile);
        var folder = Path.GetDirectoryName(Path.GetFullPath(databaseFile))!;
        var root = JsonFields.Parse(databaseFile, name, out var doc);
        using (doc)
        {
            var movables = new List<MovableObject>();
            var movableEntries = Catalogue(root, "movableObjects");
            foreach (var m in movableEntries)
            {
                var (typeName, shopIndex, field) = ReadType(m);
                if (field.size.X != 1) throw m.Error("a car type must be 1 cell across");
                if (field.size.Y < 1) throw m.Error("a car type must be at least 1 cell long");
                if (movables.Exists(t => t.Name == typeName)) throw m.Error($"a second car type named \"{typeName}\"");
                if (movables.Exists(t => t.Size == field.size))
                    throw m.Error($"a second car type of footprint {field.size.X}x{field.size.Y} (same-sized car types share one pool and one model)");
                movables.Add(new MovableObject(typeName, shopIndex, field));
            }
            CheckShopIndexes(movableEntries, movables, "car types");
            var obstacles = new List<Obstacle>();
            var obstacleEntries = Catalogue(root, "obstacles");
            foreach (var o in obstacleEntries)
            {
                var (typeName, shopIndex, field) = ReadType(o);
                if (obstacles.Exists(t => t.Name == typeName)) throw o.Error($"a second obstacle type named \"{typeName}\"");
                obstacles.Add(new Obstacle(typeName, shopIndex, field, o.Bool("moving", false)));
            }
            CheckShopIndexes(obstacleEntries, obstacles, "obstacle types");
            var levels = root.Strings("levels");
            if (levels.Count > MAX_LEVELS) throw root.Error($"levels: {levels.Count} levels are more than the {MAX_LEVELS} a database may list");
            for (int i = 0; i < levels.Count; i++)
                if (!InsideFolder(folder, levels[i])) throw root.Error($"levels[{i}]: \"{levels[i]}\" is not a path inside the database's folder");
            var pictures = (root.String("placeholderTexture", ""), root.String("greenTexture", ""),
                root.String("redTexture", ""), root.String("itemBackgroundTexture", ""));
            return (new Catalogues([.. obstacles], [.. movables]), levels, pictures);
        }
    }

    static List<JsonFields> Catalogue(JsonFields root, string name)
    {
        var entries = root.Objects(name);
        if (entries.Count > MAX_TYPES) throw root.Error($"{name}: {entries.Count} types are more than the {MAX_TYPES} a catalogue may hold");
        return entries;
    }

    // A type's shopIndex picks its model from a skin's list, so the indexes of a catalogue number its types from 0.
    static void CheckShopIndexes<T>(List<JsonFields> entries, List<T> types, string what) where T : ElementType
    {
        for (int i = 0; i < types.Count; i++)
        {
            int index = types[i].shopIndex;
            if (index >= types.Count) throw entries[i].Error($"shopIndex {index} must be below the number of {what}, {types.Count}");
            int other = types.FindIndex(t => t.shopIndex == index);
            if (other < i) throw entries[i].Error($"shopIndex {index} is already the shopIndex of {entries[other].Path}");
        }
    }

    // Relative, and not climbing out of the folder: a database cannot make the game read any other file.
    static bool InsideFolder(string folder, string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path)) return false;
        var full = Path.GetFullPath(Path.Combine(folder, path));
        return full.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    static (string, int, FieldElement) ReadType(JsonFields t)
    {
        string typeName = t.String("name");
        int shopIndex = t.Int("shopIndex");
        if (shopIndex < 0) throw t.Error("shopIndex must not be negative");
        var size = t.Cell("size");
        if (size.X < 1 || size.Y < 1) throw t.Error("size must be at least [1, 1]");
        if (size.X > MAX_LOT_SIDE || size.Y > MAX_LOT_SIDE)
            throw t.Error($"size {size.X}x{size.Y} is larger than the largest lot, {MAX_LOT_SIDE}x{MAX_LOT_SIDE}");
        var field = new FieldElement(t.String("texture", typeName), t.Float("horizontalOffset", 0), t.Float("verticalOffset", 0), size);
        return (typeName, shopIndex, field);
    }

    /// <summary>Reads one level file; element types are looked up by name in <paramref name="catalogues"/>.</summary>
    public static Level ReadLevel(string file, Catalogues catalogues, string? displayName = null)
    {
        string name = displayName ?? Path.GetFileName(file);
        var root = JsonFields.Parse(file, name, out var doc);
        using (doc)
        {
            var size = root.Cell("size");
            if (size.X < 1 || size.Y < 1 || size.X > MAX_LOT_SIDE || size.Y > MAX_LOT_SIDE)
                throw root.Error($"size {size.X}x{size.Y} must be between 1x1 and {MAX_LOT_SIDE}x{MAX_LOT_SIDE}");

            var obstacles = new List<ObstacleData>();
            var obstacleEntries = root.Objects("obstacles", required: false);
            if (obstacleEntries.Count > size.X * size.Y) throw root.Error($"obstacles: {obstacleEntries.Count} obstacles cannot fit on {size.X * size.Y} cells");
            foreach (var o in obstacleEntries)
            {
                var typeName = o.String("type");
                var type = catalogues.FindObstacle(typeName) ?? throw o.Error($"unknown obstacle type \"{typeName}\"");
                obstacles.Add(new ObstacleData(type, o.Cell("position"), Angle(o)));
            }
            var cars = new List<MovableObjectData>();
            var carEntries = root.Objects("movableObjects");
            if (carEntries.Count > LevelSolver.MAX_CARS) throw root.Error($"movableObjects: {carEntries.Count} cars are more than the {LevelSolver.MAX_CARS} a level may hold");
            foreach (var m in carEntries)
            {
                var typeName = m.String("type");
                var type = catalogues.FindMovableObject(typeName) ?? throw m.Error($"unknown car type \"{typeName}\"");
                cars.Add(new MovableObjectData(type, m.Cell("position"), Angle(m)));
            }
            return new Level(size, [.. obstacles], [.. cars], name);
        }
    }

    static int Angle(JsonFields f)
    {
        int a = f.Int("angle", 0);
        if (a is not (0 or 90 or 180 or 270)) throw f.Error($"angle {a} must be 0, 90, 180 or 270");
        return a;
    }
}

/// <summary>Checks that a level can be played: it has cars, and every element lies inside the lot without overlapping another.</summary>
public static class LevelValidator
{
    /// <summary>The first problem of <paramref name="level"/>, or null when there is none.</summary>
    public static string? FindProblem(Level level)
    {
        if (level.movableObjects.Length == 0) return "the level has no cars";
        int w = level.size.X, h = level.size.Y;
        var owner = new string?[w * h];
        var cells = new List<Vector2Int>();
        for (int i = 0; i < level.obstacles.Length + level.movableObjects.Length; i++)
        {
            bool isObstacle = i < level.obstacles.Length;
            var (what, field, position, angle) = isObstacle
                ? Describe("obstacle", i, level.obstacles[i])
                : Describe("car", i - level.obstacles.Length, level.movableObjects[i - level.obstacles.Length]);
            cells.Clear();
            field.GetGridCells(position, angle, cells);
            foreach (var c in cells)
            {
                if (c.X < 0 || c.Y < 0 || c.X >= w || c.Y >= h)
                    return $"{what} covers cell {c}, outside the {w}x{h} lot";
                ref var o = ref owner[c.Y * w + c.X];
                if (o is not null) return $"{what} overlaps {o} at cell {c}";
                o = what;
            }
        }
        return null;
    }

    static (string, FieldElement, Vector2Int, int) Describe<T>(string kind, int index, ElementData<T> e) where T : ElementType =>
        ($"{kind} {index} ({e.element.Name} at {e.position}, angle {e.angle})", e.element.fieldElement, e.position, e.angle);
}
