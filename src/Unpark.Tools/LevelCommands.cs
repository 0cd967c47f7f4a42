/*
 * Checks a whole level database or prints one level of it, returning 0 for success, 1 for a
 * failure and 2 for a bad argument. Check examines the levels in parallel, then walks the results
 * in database order, where BoardKey finds repeated boards, and writes text lines or one JSON
 * array. Show draws a single level with LevelPicture and, on request, lists the solver's moves
 * under the same car letters. Bad option values leave both as an OptionException for the caller to
 * report.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Unpark.Game.Content;
using Unpark.Game.Core;

namespace Unpark.Tools;

/// <summary>The level checker and the level picture.</summary>
public static class LevelCommands
{
    /// <summary>The shipped database next to the executable.</summary>
    public static string DefaultDatabase => Path.Combine(GameContent.Folder, GameContent.LEVEL_DATABASE_FILE);

    /// <summary>
    /// Problem is null only for a level that passed. Moves is -1 when the level's own check failed,
    /// and the sizes and counts are 0 when no level could be read. A repeated board gets its
    /// Problem later but keeps Solvable, Moves and Measures, so test Problem before using those as
    /// the figures of a passing level.
    /// </summary>
    public sealed record LevelReport(int Index, string File, int Width, int Height, int Cars, int Obstacles, bool Solvable, int Moves, string? Problem)
    {
        /// <summary>The difficulty figures of a level that passed.</summary>
        public LevelMeasures? Measures { get; init; }
    }

    /// <summary>
    /// Checks every level of the database: inside the lot, no overlaps, known types, solvable, and
    /// not the board of an earlier level (also mirrored or turned); measures how hard each one is and
    /// prints the curve of the whole set (with --plot also as a PNG).
    /// </summary>
    public static int Check(Options options, TextWriter output, TextWriter error)
    {
        bool json = options.Flag("--json");
        var database = options.String("--database") ?? DefaultDatabase;
        var plot = options.String("--plot");
        int naivePlayers = options.Int("--naive", LevelMeasures.DEFAULT_NAIVE_PLAYERS);
        // Zero is allowed and makes MeasuresText leave out the naive rate.
        if (naivePlayers < 0) throw new OptionException("--naive needs 0 or more players");
        options.RejectUnknown();

        var clock = Stopwatch.StartNew();
        Catalogues catalogues;
        List<string> files;
        // Without the catalogues no level can be checked, so this ends the command before any
        // report, with --json too.
        try { (catalogues, files) = LevelContent.ReadCatalogues(database); }
        catch (ContentException e)
        {
            error.WriteLine($"FAIL {e.Message}");
            return 1;
        }

        // Level files are looked up beside the database, not in the working directory. The full
        // path is taken first so that a bare file name also yields a folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(database))!;
        var reports = new List<LevelReport>();
        // Board key to the first file that had it.
        var boards = new Dictionary<string, string>();
        // Levels are checked side by side, then reported in order.
        var checkedLevels = new (LevelReport, Level?)[files.Count];
        // Each iteration writes only its own slot, so no lock is needed and the order does not
        // depend on which check finishes first.
        Parallel.For(0, files.Count, i => checkedLevels[i] = CheckLevel(i, files[i], Path.Combine(folder, files[i]), catalogues, naivePlayers));
        for (int i = 0; i < files.Count; i++)
        {
            var (report, level) = checkedLevels[i];
            var key = level is null ? null : BoardKey.Of(level);
            // TryAdd runs before the Problem test, so a failing level that could be read still
            // registers its board. A level with a problem of its own keeps that message. If files
            // 0 and 3 hold the same board, 3 is reported as the copy of 0, which is why this loop
            // runs in order and not in parallel.
            if (key is not null && !boards.TryAdd(key, files[i]) && report.Problem is null)
                report = report with { Problem = $"the same board as {boards[key]}" };
            reports.Add(report);
            // Held back under --json so that the output stays one JSON document.
            if (!json) output.WriteLine(Line(report));
        }
        clock.Stop();

        int failed = reports.FindAll(r => r.Problem is not null).Count;
        if (json)
        {
            output.WriteLine(ToJson(reports));
        }
        else
        {
            // Failed levels keep their place as "x", as in "3 5 x 8", so the position still tells
            // the index.
            var moves = string.Join(" ", reports.ConvertAll(r => r.Problem is null ? r.Moves.ToString() : "x"));
            output.Write(LevelCurve.Text(reports.ConvertAll(r => r.Problem is null ? r.Measures : null)));
            output.WriteLine($"{reports.Count} levels, {reports.Count - failed} ok, {failed} failed; shortest solutions: {moves}; {clock.Elapsed.TotalSeconds:0.00} s");
        }
        // The reports are already written by now; a plot that cannot be saved still turns the
        // result into a failure.
        if (plot is not null && !WritePlot(plot, reports, error)) return 1;
        // An empty database has no failed level and would otherwise return 0.
        if (files.Count == 0)
        {
            error.WriteLine("FAIL the database lists no levels");
            return 1;
        }
        return failed == 0 ? 0 : 1;
    }

    static bool WritePlot(string file, List<LevelReport> reports, TextWriter error)
    {
        try
        {
            // Failed levels go in as null instead of being dropped, so the later ones keep their
            // positions in the curve.
            LevelCurve.Plot(reports.ConvertAll(r => r.Problem is null ? r.Measures : null)).Save(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"FAIL cannot write the plot to {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Has three outcomes: no level could be read (zeros and a null level), a level with a problem
    /// (its sizes but no measures), or a solved one. The level is returned beside the report
    /// because Check needs it for the board key. It runs on several threads at once, sharing the
    /// catalogues.
    /// </summary>
    static (LevelReport, Level?) CheckLevel(int index, string name, string path, Catalogues catalogues, int naivePlayers)
    {
        var check = LevelContent.CheckLevel(path, catalogues, name);
        if (check.Level is not { } level) return (new LevelReport(index, name, 0, 0, 0, 0, false, -1, check.Problem), null);
        // A null Problem is taken to mean that a solution is present; both uses of check.Solution
        // below rely on it.
        var solved = check.Problem is null;
        return (new LevelReport(index, name, level.size.X, level.size.Y, level.movableObjects.Length, level.obstacles.Length,
            solved, solved ? check.Solution!.Moves : -1, check.Problem)
        {
            Measures = solved ? LevelMeasures.From(level, check.Solution!, naivePlayers) : null,
        }, level);
    }

    static string Line(LevelReport r) => r.Problem is null
        ? $"{r.Index,3}  {r.File,-16} {r.Width,2}x{r.Height,-2}  cars {r.Cars,2}  obstacles {r.Obstacles,2}  moves {r.Moves,3}{MeasuresText(r.Measures)}"
        : $"{r.Index,3}  {r.File,-16} FAIL {r.Problem}";

    /// <summary>
    /// The rate is a fraction, so 0.25 prints as 25.0 %.
    /// </summary>
    static string MeasuresText(LevelMeasures? m) => m is null ? ""
        : $"  repositioning {m.Repositioning,2}  free {m.FreeAtStart,2}" + (m.NaivePlayers > 0 ? $"  naive {100 * m.NaiveRate,5:0.0} %" : "");

    static string ToJson(List<LevelReport> reports)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer before the bytes
        // are read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var r in reports)
            {
                w.WriteStartObject();
                w.WriteNumber("index", r.Index);
                w.WriteString("file", r.File);
                w.WriteNumber("width", r.Width);
                w.WriteNumber("height", r.Height);
                w.WriteNumber("cars", r.Cars);
                w.WriteNumber("obstacles", r.Obstacles);
                w.WriteBoolean("solvable", r.Solvable);
                w.WriteNumber("moves", r.Moves);
                // Follows Measures and not Problem, so a repeated board has these figures as well
                // as a "problem" entry.
                if (r.Measures is { } m)
                {
                    w.WriteNumber("repositioning", m.Repositioning);
                    w.WriteNumber("freeAtStart", m.FreeAtStart);
                    w.WriteNumber("naiveRate", Math.Round(m.NaiveRate, 4));
                    w.WriteNumber("naivePlayers", m.NaivePlayers);
                }
                if (r.Problem is not null) w.WriteString("problem", r.Problem);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Prints level N (database index) as a picture, rows top to bottom as the board's y.</summary>
    public static int Show(Options options, TextWriter output, TextWriter error, bool withSolution)
    {
        var database = options.String("--database") ?? DefaultDatabase;
        options.RejectUnknown();
        // Exactly one index is accepted; "levels show 3 4" is refused.
        if (options.Positional.Count != 1 || !int.TryParse(options.Positional[0], out int n))
        {
            error.WriteLine("give the level's index in the database, e.g. \"levels show 0\"");
            return 2;
        }
        LevelDatabase db;
        try { db = LevelContent.LoadDatabase(database); }
        catch (ContentException e)
        {
            error.WriteLine($"FAIL {e.Message}");
            return 1;
        }
        var level = db.GetLevel(n);
        if (level is null)
        {
            error.WriteLine($"no level {n}: the database has {db.LevelsCount}");
            return 2;
        }
        output.WriteLine($"level {n}: {level.Name}, {level.size.X}x{level.size.Y}, {level.movableObjects.Length} cars, {level.obstacles.Length} obstacles");
        output.Write(LevelPicture.Draw(level));
        if (withSolution)
        {
            var result = LevelSolver.Solve(level, withSolution: true);
            if (!result.Solvable)
            {
                // GaveUp tells a search that stopped without an answer from one that found there
                // is none; both return 1.
                output.WriteLine(result.GaveUp ? "not decided" : "no solution");
                return 1;
            }
            output.WriteLine($"shortest solution, {result.Moves} moves:");
            // Lines read like "B forward 1 cell" or "A back and out"; the cell count is left out
            // when the car leaves.
            foreach (var m in result.Solution!) output.WriteLine($"  {LevelPicture.CarLetter(m.Car)} {(m.Forward ? "forward" : "back")} {(m.Leaves ? "and out" : $"{m.Cells} cell{(m.Cells == 1 ? "" : "s")}")}");
        }
        return 0;
    }
}

/// <summary>
/// What makes two boards the same puzzle: the same types on the same cells, whichever way the cars
/// face (a car drives both ways) and in whatever order the file lists them, and also when one board
/// is the other mirrored or turned (a quarter turn only on a square lot). A mirrored copy plays
/// exactly as the original, its solution mirrored, so to a player it is the same level again.
/// </summary>
public static class BoardKey
{
    /// <summary>The same text for two boards exactly when they are the same puzzle.</summary>
    public static string Of(Level level)
    {
        // Builds a key for each mirrored or turned form of the board and keeps the smallest in
        // ordinal order. Boards that are forms of one another produce the same set of keys, hence
        // the same smallest one.
        int w = level.size.X, h = level.size.Y;
        string? best = null;
        for (int t = 0; t < 8; t++)
        {
            bool swap = t >= 4;
            // Swapping the axes would turn a 5x7 lot into 7x5, so only the first four forms count
            // there.
            if (swap && w != h) continue;
            var elements = new List<string>();
            // The "o:" and "c:" prefixes keep an obstacle and a car of the same type name apart.
            foreach (var o in level.obstacles) elements.Add(Element("o:" + o.element.Name, o.GetGridCells(), t, w, h));
            foreach (var m in level.movableObjects) elements.Add(Element("c:" + m.element.Name, m.GetGridCells(), t, w, h));
            // Sorting removes the order in which the file lists the elements.
            elements.Sort(string.CompareOrdinal);
            var key = $"{w}x{h};" + string.Join(";", elements);
            if (best is null || string.CompareOrdinal(key, best) < 0) best = key;
        }
        return best!;
    }

    // Transform t: bit 0 mirrors left-right, bit 1 top-bottom, bit 2 swaps the axes.
    static string Element(string type, List<Vector2Int> cells, int t, int w, int h)
    {
        // Each cell becomes one number, y * w + x, after the transform. On a 4x4 lot with t = 5,
        // cell (1, 0) is mirrored to (2, 0), swapped to (0, 2) and stored as 8. The mirrors must
        // come before the swap, as they use the untransformed axes. The angle never enters the key
        // and the numbers are sorted, so a car's facing makes no difference.
        var moved = new List<int>();
        foreach (var c in cells)
        {
            int x = (t & 1) != 0 ? w - 1 - c.X : c.X;
            int y = (t & 2) != 0 ? h - 1 - c.Y : c.Y;
            if ((t & 4) != 0) (x, y) = (y, x);
            moved.Add(y * w + x);
        }
        moved.Sort();
        return type + "@" + string.Join(",", moved);
    }
}

/// <summary>A level as text: '.' free, '#' obstacle, '=' moving obstacle, letters for cars (capital at the front).</summary>
public static class LevelPicture
{
    /// <summary>
    /// Letters repeat after 26 cars: car 26 is "A" again. Draw and the solution list both use this,
    /// so their letters agree.
    /// </summary>
    public static char CarLetter(int car) => (char)('A' + car % 26);

    public static string Draw(Level level)
    {
        int w = level.size.X, h = level.size.Y;
        // Indexed row first, [y, x]. Cells must lie within the level's size, as an index outside
        // it throws.
        var grid = new char[h, w];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) grid[y, x] = '.';
        foreach (var o in level.obstacles)
            foreach (var c in o.GetGridCells()) grid[c.Y, c.X] = o.element.isMoving ? '=' : '#';
        var legend = new StringBuilder();
        for (int i = 0; i < level.movableObjects.Length; i++)
        {
            var m = level.movableObjects[i];
            var cells = m.GetGridCells();
            char letter = CarLetter(i);
            // Cars are drawn after obstacles, so a car hides an obstacle on a shared cell. The
            // whole car is written in lower case first, then its front cell is overwritten with
            // the capital.
            foreach (var c in cells) grid[c.Y, c.X] = char.ToLowerInvariant(letter);
            var front = Front(cells, m.angle);
            grid[front.Y, front.X] = letter;
            legend.Append($"  {letter}: {m.element.Name} at {m.position}, facing {Facing(m.angle)}\n");
        }
        var sb = new StringBuilder();
        for (int y = 0; y < h; y++)
        {
            sb.Append("  ");
            for (int x = 0; x < w; x++) sb.Append(grid[y, x]);
            sb.Append('\n');
        }
        return sb.Append(legend).ToString();
    }

    /// <summary>
    /// Picks the cell furthest along the facing direction, with y growing downwards: cells (1, 2),
    /// (2, 2), (3, 2) at angle 90 give (3, 2). The list must not be empty. On a tie the cell listed
    /// first wins, which matters for cars wider than one cell.
    /// </summary>
    static Vector2Int Front(List<Vector2Int> cells, int angle)
    {
        var best = cells[0];
        foreach (var c in cells)
        {
            bool further = angle switch { 0 => c.Y < best.Y, 90 => c.X > best.X, 180 => c.Y > best.Y, _ => c.X < best.X };
            if (further) best = c;
        }
        return best;
    }

    /// <summary>
    /// Must agree with Front: angles other than 0, 90 and 180 count as left in both.
    /// </summary>
    static string Facing(int angle) => angle switch { 0 => "up", 90 => "right", 180 => "down", _ => "left" };
}
