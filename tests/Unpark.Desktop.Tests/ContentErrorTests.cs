/*
 * Runs the game headless inside the test process on a private copy of the content, damaged in one
 * place per case, and checks the exit code, the error stream, the log and how far the run got. The
 * constructor redirects the console, copies the content and cuts the level list to three; a test
 * then damages a file and calls Run. Frame count and controller are static state of that run, so
 * they have to be read before Dispose resets the runtime. A second class checks the error screen's
 * line wrapping on its own.
 */
using System.Text.RegularExpressions;
using Unpark.Engine;
using Unpark.Game.Content;

namespace Unpark.Desktop.Tests;

/// <summary>
/// A run of the executable on damaged content: it stops during the loading screen with the file and
/// the problem on the error stream, in the log and as a failure exit code, instead of waiting there for ever.
/// </summary>
public sealed class ContentErrorTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("unpark-content-error-").FullName;
    /// <summary>
    /// Field initializers run before the constructor's body, so these hold the real console
    /// writers, which Dispose puts back.
    /// </summary>
    readonly TextWriter consoleOut = Console.Out, consoleError = Console.Error;
    readonly StringWriter output = new(), errors = new();

    string Content => Path.Combine(root, "content");
    string DataDir => Path.Combine(root, "data");

    public ContentErrorTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
        // The shipped content with its first three levels (the tutorial's) and nothing else.
        foreach (var file in Directory.GetFiles(GameContent.Folder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Content, Path.GetRelativePath(GameContent.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        // The pattern ends at the first closing bracket, which suits a flat list of file names.
        // With three levels left the valid level indexes are 0 to 2, the range quoted in the
        // ActualLevelID row.
        Edit(GameContent.LEVEL_DATABASE_FILE, new Regex("\"levels\": \\[[^\\]]*\\]"),
            "\"levels\": [\"level_001.json\", \"level_002.json\", \"level_003.json\"]");
    }

    public void Dispose()
    {
        Console.SetOut(consoleOut);
        Console.SetError(consoleError);
        // The log lies in the data folder under root, so it is closed before that folder is
        // deleted.
        LogFile.Close();
        Runtime.Reset();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Replaces the first match only, so a pattern such as "size": [1, 1] damages one entry even if
    /// others look alike. The match is asserted first: if the shipped file changes and the pattern
    /// no longer fits, the test fails here instead of running on undamaged content.
    /// </summary>
    void Edit(string file, Regex pattern, string replacement)
    {
        var path = Path.Combine(Content, file);
        var text = File.ReadAllText(path);
        Assert.Matches(pattern, text);
        File.WriteAllText(path, pattern.Replace(text, replacement, 1));
    }

    /// <summary>
    /// The 400 frames are an upper limit: a run that hung on the loading screen would still end,
    /// but with the wrong exit code and frame count.
    /// </summary>
    int Run() => HeadlessRun.Run(CommandLine.Parse(["--headless", "--frames", "400", "--data-dir", DataDir, "--content", Content]));

    const string Database = GameContent.LEVEL_DATABASE_FILE, Level1 = "levels/level_001.json", Prefs = GameContent.PREFS_SETTINGS_FILE, Store = GameContent.STORE_DATABASE_FILE;

    /// <summary>A level every other check passes that no swipe can solve: one car between two cones.</summary>
    const string Stuck = """
        { "size": [3, 4], "obstacles": [ { "type": "cone", "position": [1, 0] }, { "type": "cone", "position": [1, 3] } ],
          "movableObjects": [ { "type": "car2", "position": [1, 1], "angle": 0 } ] }
        """;

    /// <summary>The file, what to replace in it (a pattern; "" replaces the whole file, null deletes it) and the message expected.</summary>
    public static TheoryData<string, string, string?, string> Damage => new()
    {
        { Store, "^", "{ \"products\": [", "store_database.json: is not valid JSON" },
        { GameContent.GAME_CONFIGURATIONS_FILE, "", null, "game_configurations.json: is missing" },
        { Level1, "\"car2\"", "\"van\"", "level_001.json: movableObjects[0]: unknown car type \"van\"" },
        { Store, "\"class\": \"CarSkinProduct\"", "\"class\": \"BikeSkinProduct\"", "store_database.json: products[0]: class \"BikeSkinProduct\" is not one of" },
        { Level1, "", Stuck, "level_001.json: cannot be solved" },
        { Level1, "\"size\": \\[4, 6\\]", "\"size\": [100000, 100000]", "level_001.json: size 100000x100000 must be between 1x1 and 15x15" },
        { Database, "\"size\": \\[1, 2\\]", "\"size\": [1, 2147483647]", "database.json: movableObjects[0]: size 1x2147483647 is larger than the largest lot, 15x15" },
        { Database, "\"size\": \\[1, 1\\]", "\"size\": [100000, 100000]", "database.json: obstacles[0]: size 100000x100000 is larger than the largest lot, 15x15" },
        { Database, "\"shopIndex\": 0", "\"shopIndex\": 2147483647", "database.json: movableObjects[0]: shopIndex 2147483647 must be below the number of car types, 3" },
        { Database, "\"shopIndex\": 1", "\"shopIndex\": 0", "database.json: movableObjects[1]: shopIndex 0 is already the shopIndex of movableObjects[0]" },
        { Prefs, "\"key\": \"CurrentLevelID\", \"fieldType\": \"Int\"", "\"key\": \"CurrentLevelID\", \"fieldType\": \"Bool\"", "prefs_settings.json: settingInfos[2]: CurrentLevelID must have fieldType Int, not Bool" },
        { Prefs, "\"intSettings\": \\[\\s*\\{ \"defaultValue\": 0 \\},\\s*\\{ \"defaultValue\": 0 \\}", "\"intSettings\": [ { \"defaultValue\": 0 }, { \"defaultValue\": 999 }",
            "prefs_settings.json: the default of ActualLevelID, 999, is not a level of the database (0 to 2)" },
        { Database, "\"level_002.json\"", "\"../../etc/passwd\"", "database.json: levels[1]: \"../../etc/passwd\" is not a path inside the database's folder" },
        { Database, "\"level_002.json\"", "\"/etc/passwd\"", "database.json: levels[1]: \"/etc/passwd\" is not a path inside the database's folder" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_content_stops_the_run_with_the_file_and_the_problem(string file, string pattern, string? replacement, string message)
    {
        // A null replacement is tested first, since the row that deletes its file has an empty
        // pattern too. The pattern "^" matches the start of the text, so its replacement is put in
        // front: the old content then follows an opened "products" array that nothing closes,
        // which is invalid JSON.
        var path = Path.Combine(Content, file);
        if (replacement is null) File.Delete(path);
        else if (pattern.Length == 0) File.WriteAllText(path, replacement);
        else Edit(file, new Regex(pattern), replacement);

        Assert.Equal(CommandLine.FatalErrorExit, Run());

        // The error stream must carry the prefix as well, while in the log the message alone is
        // looked for, whatever surrounds it there.
        Assert.Contains("Unpark: content error: " + message, errors.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, File.ReadAllText(Path.Combine(DataDir, LogFile.FileName)), StringComparison.Ordinal);
        // Fewer than the 400 frames asked for: the error ended the run, not the frame limit.
        Assert.InRange(Time.FrameCount, 0, 399);
        // Without a controller, gameplay was not reached; the undamaged run below does leave one.
        Assert.Null(Unpark.Game.Gameplay.GameController.Instance);
    }

    /// <summary>
    /// The control for the theory above: cutting the database to three levels causes no error by
    /// itself, so a failure there comes from the row's damage.
    /// </summary>
    [Fact]
    public void The_trimmed_copy_of_the_content_plays()
    {
        Assert.Equal(0, Run());
        Assert.Equal("", errors.ToString());
        Assert.Equal(400, Time.FrameCount);
        Assert.NotNull(Unpark.Game.Gameplay.GameController.Instance);
    }
}

/// <summary>The error screen's text wrapping, measured in characters.</summary>
public sealed class ErrorScreenWrapTests
{
    /// <summary>
    /// With width 12, "/very/long/" takes 11 characters and "path/" would make 16, so the line
    /// breaks after the slash, which stays. "level.json" takes 10 and " is" would make 13, so it
    /// breaks at the space, which is dropped.
    /// </summary>
    [Theory]
    [InlineData("a short line", 20, new[] { "a short line" })]
    [InlineData("content error: database.json: levels[1]: is bad", 20, new[] { "content error:", "database.json:", "levels[1]: is bad" })]
    [InlineData("/very/long/path/to/level.json is missing", 12, new[] { "/very/long/", "path/to/", "level.json", "is missing" })]
    [InlineData("unbreakablewordlongerthanthewidth ok", 10, new[] { "unbreakablewordlongerthanthewidth", "ok" })]
    public void Lines_break_after_spaces_or_slashes_and_a_longer_piece_stands_alone(string text, int width, string[] lines)
    {
        // Passing the length as the measure makes each character one unit wide, so the expected
        // breaks depend on no font.
        var wrapped = UI.ErrorScreen.Wrap(text, width, static s => s.Length);
        Assert.Equal(lines, wrapped);
    }
}
