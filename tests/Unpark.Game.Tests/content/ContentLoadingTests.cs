/*
 * Checks loading from two sides: the shipped content must load with the expected catalogues,
 * setting defaults and difficulty curve, and small spoiled inputs must fail with a
 * ContentException that names the file and the problem. The failing cases write their text into a
 * temporary ContentFolder, call the loader on it and match part of the message. The settings cases
 * start from a copy of the shipped asset with one piece of text replaced, so they depend on that
 * asset's wording.
 */
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Content;

public class ContentLoadingTests
{
    [Fact]
    public void The_shipped_content_loads_with_its_catalogues_and_settings()
    {
        var content = GameContent.Load(GameContent.Folder);
        var db = content.LevelDatabase;

        Assert.True(db.LevelsCount >= 60, $"{db.LevelsCount} levels");
        // Array comparison is ordered, so moving a catalogue entry fails here just as renaming one
        // does.
        Assert.Equal(["cone", "barrier", "planter", "bollard", "gate"], Array.ConvertAll(db.obstacles, o => o.Name));
        Assert.Equal([false, false, false, false, true], Array.ConvertAll(db.obstacles, o => o.IsMoving));
        Assert.Equal([2, 3, 4], Array.ConvertAll(db.movableObjects, m => m.Size.Y));
        Assert.Equal(Unpark.Engine.EaseType.QuadOut, content.GameConfigurations.collisionData[0].EaseFunction);

        var prefs = content.PrefsSettings;
        Assert.Equal(9, prefs.settingInfos.Length);
        // The lookup has two steps: the key's number picks the entry in settingInfos, and that
        // entry's index picks the value in the array for its type.
        Assert.Equal(FieldType.Bool, prefs.settingInfos[(int)Key.Vibration].fieldType);
        Assert.Equal(FieldType.Float, prefs.settingInfos[(int)Key.Volume].fieldType);
        Assert.True(prefs.boolSettings[prefs.settingInfos[(int)Key.Vibration].index].defaultValue);
        Assert.Equal(1f, prefs.floatSettings[prefs.settingInfos[(int)Key.Volume].index].defaultValue);
        // Walks the key numbers between the two names, so the keys from CurrentLevelID to
        // LastKeyPickedLevelID must stay in one run and have their defaults in intSettings.
        for (var key = Key.CurrentLevelID; key <= Key.LastKeyPickedLevelID; key++)
            Assert.Equal(0, prefs.intSettings[prefs.settingInfos[(int)key].index].defaultValue);
    }

    [Fact]
    public void The_shipped_levels_start_gentle_and_grow()
    {
        var db = GameContent.Load(GameContent.Folder).LevelDatabase;
        for (int i = 0; i < 3; i++)
        {
            var level = db.levels[i];
            Assert.InRange(level.movableObjects.Length, 2, 4);
            // A shortest solution as long as the car count means one swipe per car and no parking:
            // three cars, three moves.
            Assert.Equal(level.movableObjects.Length, LevelSolver.Solve(level).Moves);
        }
        Assert.All(db.levels, l => Assert.InRange(l.size.X, 4, 9));
        Assert.All(db.levels, l => Assert.InRange(l.size.Y, 6, 14));

        // Gates come after the gentle first twenty levels, and before the middle; every car length and obstacle type is used.
        int firstGate = Array.FindIndex(db.levels, l => Array.Exists(l.obstacles, o => o.element.isMoving));
        // FindIndex gives -1 when no level has a gate, which this range rejects too. With 60
        // levels the first gate must fall on index 20 to 30.
        Assert.InRange(firstGate, 20, db.LevelsCount / 2);
        foreach (var type in db.movableObjects)
            Assert.Contains(db.levels, l => Array.Exists(l.movableObjects, m => m.element == type));
        foreach (var type in db.obstacles)
            Assert.Contains(db.levels, l => Array.Exists(l.obstacles, o => o.element == type));
        // Asks for at least one level that mixes cars lying across the lot with cars standing
        // along it.
        Assert.Contains(db.levels, l => Array.Exists(l.movableObjects, m => m.angle is 90 or 270) && Array.Exists(l.movableObjects, m => m.angle is 0 or 180));
    }

    /// <summary>
    /// Pairs a level text with a fragment of the expected message. For the outside-the-lot rows:
    /// car3 at (3, 1) with angle 270 runs right over x 3, 4, 5, and 4 is the first column past a
    /// 4-wide lot; at (1, 1) with angle 180 it runs up over rows 1, 0, -1. The rows with a bad size
    /// have no cars either, yet the size is the problem expected.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { "{ \"size\": [4, 6], \"movableObjects\": [ ", "is not valid JSON" },
        { """{ "size": [4, 6], "movableObjects": [ { "type": "van", "position": [1, 1], "angle": 0 } ] }""", "unknown car type \"van\"" },
        { """{ "size": [4, 6], "obstacles": [ { "type": "tree", "position": [0, 0] } ], "movableObjects": [ { "type": "car2", "position": [1, 1] } ] }""", "unknown obstacle type \"tree\"" },
        { """{ "size": [4, 6], "movableObjects": [ { "type": "car3", "position": [3, 1], "angle": 270 } ] }""", "covers cell (4, 1), outside the 4x6 lot" },
        { """{ "size": [4, 6], "movableObjects": [ { "type": "car3", "position": [1, 1], "angle": 180 } ] }""", "covers cell (1, -1), outside the 4x6 lot" },
        { """{ "size": [4, 6], "obstacles": [ { "type": "cone", "position": [1, 2] } ], "movableObjects": [ { "type": "car2", "position": [1, 1], "angle": 0 } ] }""", "overlaps obstacle 0 (cone at (1, 2), angle 0) at cell (1, 2)" },
        { """{ "size": [4, 6], "movableObjects": [ { "type": "car2", "position": [1, 1], "angle": 45 } ] }""", "angle 45 must be 0, 90, 180 or 270" },
        { """{ "size": [4, 6], "movableObjects": [] }""", "the level has no cars" },
        { """{ "size": [4], "movableObjects": [] }""", "size: must be a pair of whole numbers" },
        { """{ "size": [16, 6], "movableObjects": [] }""", "size 16x6 must be between 1x1 and 15x15" },
        { """{ "size": [4, 6], "movableObjects": [ { "type": "car2", "angle": 0 } ] }""", "movableObjects[0]: missing field \"position\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_fails_loading_with_its_file_and_problem(string text, string problem)
    {
        // The good level is listed first, so the loader has to get past it and blame the second
        // file.
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel), ("broken.json", text));
        var e = Assert.Throws<ContentException>(() => LevelContent.LoadDatabase(folder.Database));

        Assert.Equal("broken.json", e.File);
        Assert.StartsWith("broken.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_catalogue_with_two_car_types_of_one_footprint_is_refused()
    {
        using var folder = new ContentFolder(("good.json", ContentFolder.GoodLevel));
        // Overwrites the valid database the constructor wrote. The level it lists is still good,
        // so the refusal comes from the catalogue, where car2 and taxi both measure 1x2.
        File.WriteAllText(folder.Database, """
            { "movableObjects": [ { "name": "car2", "shopIndex": 0, "size": [1, 2] }, { "name": "taxi", "shopIndex": 1, "size": [1, 2] } ],
              "obstacles": [], "levels": ["good.json"] }
            """);
        var e = Assert.Throws<ContentException>(() => LevelContent.LoadDatabase(folder.Database));
        Assert.Contains("database.json: movableObjects[1]: a second car type of footprint 1x2", e.Message);
    }

    /// <summary>The shipped settings asset with one piece of text replaced, written as prefs.json in <paramref name="folder"/>.</summary>
    static string ShippedPrefsWith(ContentFolder folder, string text, string replacement)
    {
        var file = Path.Combine(folder.Root, "prefs.json");
        // Replace changes each occurrence, and none if the text is absent; the copy then equals
        // the shipped asset. Keep the search texts in step with it.
        File.WriteAllText(file, File.ReadAllText(Path.Combine(GameContent.Folder, GameContent.PREFS_SETTINGS_FILE)).Replace(text, replacement));
        return file;
    }

    [Fact]
    public void A_settings_asset_out_of_key_order_is_refused()
    {
        using var folder = new ContentFolder();
        // Entry 0 now claims to be Volume, while its place in the list belongs to Vibration.
        var file = ShippedPrefsWith(folder, "\"key\": \"Vibration\"", "\"key\": \"Volume\"");

        var e = Assert.Throws<ContentException>(() => SettingsContent.ReadPrefsSettings(file));
        Assert.Contains("prefs.json: settingInfos[0]: entry 0 must describe Vibration", e.Message);
    }

    [Fact]
    public void A_double_setting_keeps_its_default_to_full_precision()
    {
        using var folder = new ContentFolder();
        var file = ShippedPrefsWith(folder, "\"boolSettings\":", "\"doubleSettings\": [ { \"defaultValue\": 0.1 } ],\n  \"boolSettings\":");

        // The comparison is exact: 0.1 passed through a float would come back as about 0.100000001
        // and fail.
        Assert.Equal(0.1, Assert.Single(SettingsContent.ReadPrefsSettings(file).doubleSettings).defaultValue);
    }
}
