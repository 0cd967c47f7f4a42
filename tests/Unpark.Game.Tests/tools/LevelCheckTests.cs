using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;
using Unpark.Game.Tests.Content;
using Unpark.Tools;

namespace Unpark.Game.Tests.Tools;

public class LevelCheckTests
{
    /// <summary>
    /// The writers are new for each call, so a test sees its own run's output and nothing else.
    /// </summary>
    internal static (int Code, string Output, string Error) Run(params string[] args)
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
        // The trailing newline is cut before splitting, so the last entry is the summary line and
        // not an empty string.
        return (code, output.TrimEnd().Split('\n'));
    }

    [Fact]
    public void The_shipped_levels_pass()
    {
        // No --database here, so the command checks the shipped levels.
        var (code, output, _) = Run("levels", "check");
        var lines = output.TrimEnd().Split('\n');

        Assert.Equal(0, code);
        Assert.DoesNotContain("FAIL", output);
        Assert.StartsWith("  0  level_001.json    4x6   cars  2  obstacles  0  moves   2", lines[0]);
        // The number of levels is left open so that levels can be added, but none may fail and the
        // first three must need 2, 3 and 4 moves.
        Assert.Matches(@"^\d+ levels, \d+ ok, 0 failed; shortest solutions: 2 3 4 [\d ]+; \d+\.\d\d s$", lines[^1]);
    }

    [Fact]
    public void Each_faulty_level_gets_its_own_line_and_the_check_fails()
    {
        // A position is the cell of the car's front. Car 0 covers (1, 1) and (1, 2); car 1 faces
        // right from (2, 2) and has its tail on (1, 2), the shared cell.
        const string overlap = """{ "size": [4, 6], "movableObjects": [ { "type": "car2", "position": [1, 1] }, { "type": "car2", "position": [2, 2], "angle": 90 } ] }""";
        // Three cells down from (1, 4) reach row 6, while the rows of this lot end at 5.
        const string outside = """{ "size": [4, 6], "movableObjects": [ { "type": "car3", "position": [1, 4] } ] }""";
        // The car fills (1, 1) and (2, 1) with a cone at either end, so it cannot move at all.
        const string stuck = """{ "size": [4, 3], "obstacles": [ { "type": "cone", "position": [0, 1] }, { "type": "cone", "position": [3, 1] } ], "movableObjects": [ { "type": "car2", "position": [2, 1], "angle": 90 } ] }""";
        var (code, lines) = CheckAfterGood(("overlap.json", overlap), ("outside.json", outside), ("stuck.json", stuck));

        Assert.Equal(1, code);
        Assert.Contains("moves   2", lines[0]);
        Assert.Equal("  1  overlap.json     FAIL car 1 (car2 at (2, 2), angle 90) overlaps car 0 (car2 at (1, 1), angle 0) at cell (1, 2)", lines[1]);
        Assert.Equal("  2  outside.json     FAIL car 0 (car3 at (1, 4), angle 0) covers cell (1, 6), outside the 4x6 lot", lines[2]);
        Assert.StartsWith("  3  stuck.json       FAIL cannot be solved", lines[3]);
        // In the summary a failed level shows as x in its own place, so the list still follows the
        // order of the database.
        Assert.StartsWith("4 levels, 1 ok, 3 failed; shortest solutions: 2 x x x;", lines[^1]);
    }

    [Fact]
    public void A_board_already_in_the_database_is_refused_also_mirrored_or_turned()
    {
        // The good level (cone at the top left, A upright in column 1, B across row 4) written out again.
        const string reordered = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [0, 0] } ], "movableObjects": [ { "type": "car2", "position": [3, 4], "angle": 90 }, { "type": "car2", "position": [1, 3], "angle": 180 } ] }""";
        // Each x becomes 3 - x: the cone goes from column 0 to 3, A from column 1 to 2, and B now
        // covers (0, 4) and (1, 4), facing left.
        const string mirrored = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [3, 0] } ], "movableObjects": [ { "type": "car2", "position": [2, 2] }, { "type": "car2", "position": [0, 4], "angle": 270 } ] }""";
        // A half turn, x to 3 - x and y to 5 - y: the cone lands on (3, 5), A on (2, 2) and (2,
        // 3), B on (0, 1) and (1, 1).
        const string turned = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [3, 5] } ], "movableObjects": [ { "type": "car2", "position": [2, 2] }, { "type": "car2", "position": [0, 1], "angle": 270 } ] }""";
        // A stands one row higher than in the good level, which is enough to make it a different
        // board.
        const string moved = """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [0, 0] } ], "movableObjects": [ { "type": "car2", "position": [1, 1] }, { "type": "car2", "position": [3, 4], "angle": 90 } ] }""";
        var (code, lines) = CheckAfterGood(("reordered.json", reordered), ("mirrored.json", mirrored), ("turned.json", turned), ("moved.json", moved));

        Assert.Equal(1, code);
        Assert.Equal("  1  reordered.json   FAIL the same board as good.json", lines[1]);
        Assert.Equal("  2  mirrored.json    FAIL the same board as good.json", lines[2]);
        Assert.Equal("  3  turned.json      FAIL the same board as good.json", lines[3]);
        Assert.Contains("moves   2", lines[4]);
        Assert.StartsWith("5 levels, 2 ok, 3 failed;", lines[^1]);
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
        // A level that fails is still listed, with -1 in place of a number of moves.
        Assert.Equal(-1, levels[1].GetProperty("moves").GetInt32());
        Assert.Contains("unknown car type \"van\"", levels[1].GetProperty("problem").GetString());
        // Both cars of the good level can leave at once; nothing needs parking.
        Assert.Equal((0, 2, 1.0), (good.GetProperty("repositioning").GetInt32(), good.GetProperty("freeAtStart").GetInt32(), good.GetProperty("naiveRate").GetDouble()));
        // The figures of a failed level are left out altogether, not written as null or zero.
        Assert.False(levels[1].TryGetProperty("repositioning", out _));
    }

    // The board of LevelSolverTests that needs one parking swipe: V down one so that X can leave; no car is free at first.
    //   .#...
    //   .VXx#
    //   .v...
    //   ...Y.
    //   #wWy.
    //   ...#.
    const string Parking = """
        { "size": [5, 6], "obstacles": [ { "type": "cone", "position": [1, 0] }, { "type": "cone", "position": [4, 1] },
            { "type": "cone", "position": [3, 5] }, { "type": "cone", "position": [0, 4] } ],
          "movableObjects": [ { "type": "car2", "position": [1, 1], "angle": 0 }, { "type": "car2", "position": [2, 1], "angle": 270 },
            { "type": "car2", "position": [2, 4], "angle": 90 }, { "type": "car2", "position": [3, 3], "angle": 0 } ] }
        """;

    [Fact]
    public void The_curve_shows_each_level_and_a_failed_one_as_a_gap()
    {
        // A car of three cells that reaches past the last row, so this level fails and has no
        // figures to draw.
        const string broken = """{ "size": [4, 6], "movableObjects": [ { "type": "car3", "position": [1, 4] } ] }""";
        var (code, lines) = CheckAfterGood(("parking.json", Parking), ("broken.json", broken));

        Assert.Equal(1, code);
        Assert.EndsWith("repositioning  0  free  2  naive 100.0 %", lines[0]);
        // Five moves are one for each of the four cars to leave plus the one parking swipe.
        Assert.Contains("moves   5  repositioning  1  free  0  naive", lines[1]);
        int chart = Array.IndexOf(lines, "repositioning swipes per level:");
        // One column for each level: blank for the good level with 0, # for the parking level with
        // 1, blank for the failed one.
        Assert.Equal(["   1 | # ", "     +---"], lines[(chart + 1)..(chart + 3)]);
        Assert.StartsWith("naive |", lines[chart + 3]);
        // Index 6 is the bar character, so the three levels stand at 7, 8 and 9, and the failed
        // one is marked x.
        Assert.Equal('x', lines[chart + 3][9]);
        // This group covers the good level alone, so mean and maximum are 0. Levels count from 1
        // here, though the list above counts from 0.
        Assert.StartsWith("levels   1-1    repositioning mean  0.0 max  0", lines[chart + 4]);
    }

    [Fact]
    public void The_plot_is_a_png_with_a_bar_for_the_level_that_needs_parking()
    {
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel), ("parking.json", Parking));
        var file = Path.Combine(folder.Root, "curve.png");

        var (code, _, _) = Run("levels", "check", "--plot", file, "--database", folder.Database);
        var (width, height, rgb) = ReadPng(File.ReadAllBytes(file));

        Assert.Equal(0, code);
        // Halfway up the picture the good level has no bar, since it needs no parking swipe; the
        // parking level holds the highest value and its bar must reach this row.
        Assert.Equal(0, CountBarColumns(rgb, width, row: height / 2, level: 0));
        // A level is 12 pixels wide; the range accepts a bar that leaves a few of them as a gap.
        Assert.InRange(CountBarColumns(rgb, width, row: height / 2, level: 1), 8, 12);
        Assert.False(File.Exists(file + ".tmp"));
        // The parent folders do not exist, so writing fails and the exit code is 1 although both
        // levels pass.
        var (unwritable, _, error) = Run("levels", "check", "--plot", Path.Combine(folder.Root, "no", "such", "curve.png"), "--database", folder.Database);
        Assert.Equal(1, unwritable);
        Assert.StartsWith("FAIL cannot write the plot", error);
    }

    /// <summary>Bar-coloured pixels on <paramref name="row"/> inside the columns of the given level.</summary>
    static int CountBarColumns(byte[] rgb, int width, int row, int level)
    {
        // The plot's margin is 40 pixels, each level 12 pixels wide when there are few.
        int count = 0;
        // The second condition stops at the right edge, where the index would otherwise run on
        // into the next row.
        for (int x = 40 + level * 12; x < 40 + (level + 1) * 12 && x < width; x++)
        {
            // Rows follow each other without padding, three bytes to a pixel.
            int i = (row * width + x) * 3;
            if ((rgb[i], rgb[i + 1], rgb[i + 2]) == (70, 110, 190)) count++;
        }
        return count;
    }

    /// <summary>Reads an unfiltered 8-bit RGB PNG, checking every chunk's CRC.</summary>
    static (int Width, int Height, byte[] Rgb) ReadPng(byte[] png)
    {
        // The eight bytes that every PNG file starts with.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        int width = 0, height = 0;
        var packed = new MemoryStream();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // Type and data together, because a chunk's CRC covers both but not the length in
            // front of them.
            var typed = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), Crc32(typed));
            // The slice starts with the four letters of the type, so the width begins at 4 and the
            // height at 8.
            if (type == "IHDR") (width, height) = (BinaryPrimitives.ReadInt32BigEndian(typed[4..]), BinaryPrimitives.ReadInt32BigEndian(typed[8..]));
            // The compressed stream may be split over several IDAT chunks, so the parts are joined
            // first and unpacked after the loop.
            if (type == "IDAT") packed.Write(typed[4..]);
            // Length, type and CRC take four bytes each, 12 in all, besides the data.
            at += 12 + length;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        packed.Position = 0;
        using var z = new ZLibStream(packed, CompressionMode.Decompress);
        var rows = new MemoryStream();
        z.CopyTo(rows);
        var raw = rows.ToArray();
        // Each row is one filter byte followed by three bytes per pixel.
        Assert.Equal(height * (1 + width * 3), raw.Length);
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row's bytes are the plain colours. Any other filter would have to
            // be undone first, which this reader does not do.
            Assert.Equal(0, raw[y * (1 + width * 3)]);
            Array.Copy(raw, y * (1 + width * 3) + 1, rgb, y * width * 3, width * 3);
        }
        return (width, height, rgb);
    }

    // Bit by bit, the slow way, so that it does not share the writer's table.
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // The register starts with all bits set and is inverted at the end, as PNG's CRC requires.
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            // The bits are taken lowest first, so the register shifts right and uses the
            // bit-reversed form of the polynomial.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Fact]
    public void Show_draws_rows_top_to_bottom_with_each_car_facing_its_way()
    {
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel));
        var (code, output, _) = Run("levels", "show", "0", "--database", folder.Database);

        Assert.Equal(0, code);
        // The capital letter marks the front: B at (3, 4) faces right, so its tail b is drawn in
        // column 2. Carriage returns are removed on both sides so that the line endings of the
        // source file or of the output do not matter.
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
