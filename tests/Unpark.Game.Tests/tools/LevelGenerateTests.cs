/*
 * Drives the levels command line through bad input and a real generate run, and calls the
 * generator's search directly. The command tests go through Run, which hands back exit code,
 * output and error text, and work in a ContentFolder disposed when the test ends. The search test
 * skips the command line and uses the default database's catalogues. Generated levels are then
 * checked again with the validator, and with the measures or the solver, rather than accepted on
 * the generator's word.
 */
using System.Diagnostics;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Tests.Content;
using Unpark.Tools;

namespace Unpark.Game.Tests.Tools;

public class LevelGenerateTests
{
    static (int Code, string Output, string Error) Run(params string[] args) => LevelCheckTests.Run(args);

    /// <summary>
    /// Gives the size and car options to generate entries that test something else, so that the
    /// message under test is the one that appears.
    /// </summary>
    const string SMALL = "--width 4 --height 6 --cars 2";

    /// <summary>
    /// Each entry holds a command, its exit code and a piece of its error text. Code 1 goes with
    /// FAIL messages about files, folders or databases, code 2 with arguments that are missing or
    /// malformed.
    /// </summary>
    public static TheoryData<string, int, string> BadEntries => new()
    {
        { "generate --database /nonexistent/database.json --out {out} " + SMALL, 1, "FAIL database.json" },
        { "generate --out /proc/nope " + SMALL, 1, "FAIL cannot make the folder /proc/nope" },
        { "generate --out {out} --name ../../x " + SMALL, 2, "--name \"../../x\" must be a plain file name" },
        { "generate --out {out} --name /tmp/x " + SMALL, 2, "must be a plain file name" },
        { "generate --out {out} --count -1 " + SMALL, 2, "--count must be 1 or more, not -1" },
        { "generate --out {out} --steps 0 " + SMALL, 2, "--steps must be 1 or more" },
        { "generate --out {out} --long 2 " + SMALL, 2, "--long needs a share from 0 to 1" },
        { "generate --out {out} --width 99 --height 6 --cars 2", 2, "--width and --height (2 to 15)" },
        { "generate " + SMALL, 2, "--out DIR is required" },
        { "generate --out {out} --database {folder} " + SMALL, 1, "FAIL" },
        { "check --database /nonexistent/database.json", 1, "FAIL database.json" },
        { "check --database {folder}", 1, "FAIL" },
        { "check --naive -5", 2, "--naive needs 0 or more players" },
        { "check --plot /proc/nope/curve.png --database {database}", 1, "FAIL cannot write the plot to /proc/nope/curve.png" },
        { "show 0 --database /nonexistent/database.json", 1, "FAIL database.json" },
        { "solve x", 2, "give the level's index" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Bad_entries_end_with_a_message_and_an_exit_code_not_a_stack_trace(string command, int code, string message)
    {
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel));
        // The folder is only named here, not created. It lies below the root, so the last
        // assertion, which lists just the root's own files, does not see what a command writes
        // into it.
        var outDir = Path.Combine(folder.Root, "out");
        // Splitting on single spaces comes after the paths are filled in, so neither an entry's
        // values nor the temporary paths may contain a space.
        var args = command.Replace("{out}", outDir).Replace("{folder}", folder.Root).Replace("{database}", folder.Database).Split(' ');

        var (exit, _, error) = Run(["levels", .. args]);

        Assert.Equal(code, exit);
        Assert.Contains(message, error);
        // .NET starts each stack frame line with this text, so finding it would mean an exception
        // was printed raw.
        Assert.DoesNotContain("   at ", error);
        // Nothing was written anywhere but into the output folder, if at all.
        Assert.Equal(["good.json", "database.json"], Directory.GetFiles(folder.Root).Select(Path.GetFileName).Order().Reverse());
    }

    [Fact]
    public void The_search_reaches_a_wanted_range_on_a_small_lot_within_bounded_time()
    {
        var (catalogues, _) = LevelContent.ReadCatalogues(LevelCommands.DefaultDatabase);
        // Random boards of this size need no repositioning (not one in thousands); the search must find one that does.
        var recipe = new LevelGenerator.Recipe(Width: 7, Height: 8, Cars: 7, Long: 0.3, ExtraLong: 0, Obstacles: 7, Gates: 0,
            MinMoves: 7, MaxMoves: int.MaxValue, MaxFree: 3, MinRepositioning: 1, MaxRepositioning: 2, MaxNaive: 0.9);
        var clock = Stopwatch.StartNew();

        // The fixed seed keeps the random choices repeatable. The 60 seconds passed here exceed
        // the 30 allowed by the last assertion, so a search that uses up its whole time fails the
        // test.
        var found = LevelGenerator.Search(recipe, catalogues, steps: 200_000, seed: 1, TimeSpan.FromSeconds(60), out int measured);

        Assert.NotNull(found);
        // A result alone is not enough: it must also be marked as inside the recipe's ranges.
        Assert.True(found.InRange, $"after {measured} boards: {found.Measures}");
        // Measures the level afresh, so the bounds below test the board itself and the equality
        // shows that the search reported the right figures.
        var m = LevelMeasures.Of(found.Level);
        Assert.Equal(found.Measures, m);
        Assert.InRange(m.Repositioning, 1, 2);
        Assert.InRange(m.FreeAtStart, 0, 3);
        Assert.True(m.NaiveRate <= 0.9);
        Assert.Equal((7, 8, 7, 7), (found.Level.size.X, found.Level.size.Y, found.Level.movableObjects.Length, found.Level.obstacles.Length));
        Assert.Null(LevelValidator.FindProblem(found.Level));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{clock.Elapsed} for {measured} boards");
    }

    [Fact]
    public void Written_candidates_pass_the_level_check_and_stay_in_the_output_folder()
    {
        using var folder = new ContentFolder();
        var outDir = Path.Combine(folder.Root, "new");

        var (code, output, error) = Run("levels", "generate", "--out", outDir, "--database", folder.Database, "--width", "5", "--height", "6",
            "--cars", "4", "--obstacles", "2", "--count", "2", "--name", "try", "--min-moves", "4", "--steps", "20000");

        Assert.True(code == 0, error);
        // The first candidate takes the plain name and the second adds its number, so --count 2
        // with the name try gives try.json and try_2.json.
        Assert.Equal(["try.json", "try_2.json"], Directory.GetFiles(outDir).Select(Path.GetFileName).Order());
        Assert.Contains("2 of 2 candidates in", output);
        foreach (var file in Directory.GetFiles(outDir))
        {
            // Reads each file back with the catalogues of the database it was generated from, so
            // the checks cover what was written to disk.
            var level = LevelContent.ReadLevel(file, LevelContent.ReadCatalogues(folder.Database).Catalogues);
            Assert.Null(LevelValidator.FindProblem(level));
            Assert.True(LevelSolver.Solve(level).Solvable);
        }
    }
}
