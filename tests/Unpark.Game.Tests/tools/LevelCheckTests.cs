using System.Text.Json;
using Unpark.Game.Tests.Content;
using Unpark.Tools;

namespace Unpark.Game.Tests.Tools;

public class LevelCheckTests
{
    static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>"levels check" of a database listing <paramref name="levels"/>, good.json first: the exit code and the output's lines.</summary>
    static (int Code, string[] Lines) CheckAfterGood(params (string File, string Text)[] levels)
    {
        using var folder = new ContentFolder([("good.json", ContentFolder.GoodLevel), .. levels]);
        var (code, output, _) = Run("levels", "check", "--database", folder.Database);
        return (code, output.TrimEnd().Split('\n'));
    }

    [Fact]
    public void The_shipped_levels_pass()
    {
        var (code, output, _) = Run("levels", "check");
        var lines = output.TrimEnd().Split('\n');

        Assert.Equal(0, code);
        Assert.DoesNotContain("FAIL", output);
        Assert.StartsWith("  0  level_001.json    4x6   cars  2  obstacles  0  moves   2", lines[0]);
        Assert.Matches(@"^\d+ levels, \d+ ok, 0 failed; shortest solutions: 2 3 4 [\d ]+; \d+\.\d\d s$", lines[^1]);
    }

    [Fact]
    public void Each_faulty_level_gets_its_own_line_and_the_check_fails()
    {
        const string overlap = """{ "size": [4, 6], "movableObjects": [ { "type": "car2", "position": [1, 1] }, { "type": "car2", "position": [2, 2], "angle": 90 } ] }""";
        const string outside = """{ "size": [4, 6], "movableObjects": [ { "type": "car3", "position": [1, 4] } ] }""";
        const string stuck = """{ "size": [4, 3], "obstacles": [ { "type": "cone", "position": [0, 1] }, { "type": "cone", "position": [3, 1] } ], "movableObjects": [ { "type": "car2", "position": [2, 1], "angle": 90 } ] }""";
        var (code, lines) = CheckAfterGood(("overlap.json", overlap), ("outside.json", outside), ("stuck.json", stuck));

        Assert.Equal(1, code);
        Assert.Contains("moves   2", lines[0]);
        Assert.Equal("  1  overlap.json     FAIL car 1 (car2 at (2, 2), angle 90) overlaps car 0 (car2 at (1, 1), angle 0) at cell (1, 2)", lines[1]);
        Assert.Equal("  2  outside.json     FAIL car 0 (car3 at (1, 4), angle 0) covers cell (1, 6), outside the 4x6 lot", lines[2]);
        Assert.StartsWith("  3  stuck.json       FAIL cannot be solved", lines[3]);
        Assert.StartsWith("4 levels, 1 ok, 3 failed; shortest solutions: 2 x x x;", lines[4]);
    }

    [Fact]
    public void A_board_already_in_the_database_is_refused_also_mirrored_or_turned()
    {
        // The good level (cone at the top left, A upright in column 1, B across row 4) written out again.
        const string reordered = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [0, 0] } ], "movableObjects": [ { "type": "car2", "position": [3, 4], "angle": 90 }, { "type": "car2", "position": [1, 3], "angle": 180 } ] }""";
        const string mirrored = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [3, 0] } ], "movableObjects": [ { "type": "car2", "position": [2, 2] }, { "type": "car2", "position": [0, 4], "angle": 270 } ] }""";
        const string turned = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [3, 5] } ], "movableObjects": [ { "type": "car2", "position": [2, 2] }, { "type": "car2", "position": [0, 1], "angle": 270 } ] }""";
        const string moved = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [0, 0] } ], "movableObjects": [ { "type": "car2", "position": [1, 1] }, { "type": "car2", "position": [3, 4], "angle": 90 } ] }""";
        var (code, lines) = CheckAfterGood(("reordered.json", reordered), ("mirrored.json", mirrored), ("turned.json", turned), ("moved.json", moved));

        Assert.Equal(1, code);
        Assert.Equal("  1  reordered.json   FAIL the same board as good.json", lines[1]);
        Assert.Equal("  2  mirrored.json    FAIL the same board as good.json", lines[2]);
        Assert.Equal("  3  turned.json      FAIL the same board as good.json", lines[3]);
        Assert.Contains("moves   2", lines[4]);
        Assert.StartsWith("5 levels, 2 ok, 3 failed;", lines[5]);
    }

    [Fact]
    public void The_json_form_lists_every_level_with_its_figures()
    {
        const string unknown = """{ "size": [4, 6], "movableObjects": [ { "type": "van", "position": [1, 1] } ] }""";
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel), ("unknown.json", unknown));

        var (code, output, _) = Run("levels", "check", "--json", "--database", folder.Database);
        using var doc = JsonDocument.Parse(output);
        var levels = doc.RootElement.EnumerateArray().ToArray();

        Assert.Equal(1, code);
        Assert.Equal(2, levels.Length);
        var good = levels[0];
        Assert.Equal((0, "good.json", 4, 6, 2, 1, true, 2),
            (good.GetProperty("index").GetInt32(), good.GetProperty("file").GetString(), good.GetProperty("width").GetInt32(),
             good.GetProperty("height").GetInt32(), good.GetProperty("cars").GetInt32(), good.GetProperty("obstacles").GetInt32(),
             good.GetProperty("solvable").GetBoolean(), good.GetProperty("moves").GetInt32()));
        Assert.False(levels[1].GetProperty("solvable").GetBoolean());
        Assert.Equal(-1, levels[1].GetProperty("moves").GetInt32());
        Assert.Contains("unknown car type \"van\"", levels[1].GetProperty("problem").GetString());
    }

    [Fact]
    public void Show_draws_rows_top_to_bottom_with_each_car_facing_its_way()
    {
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel));
        var (code, output, _) = Run("levels", "show", "0", "--database", folder.Database);

        Assert.Equal(0, code);
        Assert.Equal("""
            level 0: good.json, 4x6, 2 cars, 1 obstacles
              #...
              ....
              .A..
              .a..
              ..bB
              ....
              A: car2 at (1, 2), facing up
              B: car2 at (3, 4), facing right

            """.Replace("\r", ""), output.Replace("\r", ""));
    }
}
