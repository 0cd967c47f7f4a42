/*
 * Feeds broken init module lists to InitContent and checks that each error names the file and the
 * exact entry at fault. Each row holds just the array's elements; the test wraps them in an
 * initModules object and writes that to a temporary folder.
 */
using Unpark.Game.Content;

namespace Unpark.Game.Tests.Content;

public class InitContentTests
{
    /// <summary>
    /// In rows with two entries the first is acceptable and index 1 is expected, which proves the
    /// position is counted. The list of known modules is matched by its beginning, so modules added
    /// later in it do not break the row.
    /// </summary>
    public static TheoryData<string, string> BrokenLists => new()
    {
        { """{ "module": "PrefsInitModule" }, { "module": "AnalyticsInitModule" }""", "initModules[1]: unknown module \"AnalyticsInitModule\"; known: PrefsInitModule, " },
        { """{ "moduleName": "Tween" }""", "initModules[0]: missing field \"module\"" },
        { """{ "module": "DataAssetInitModule", "initObjects": ["store_database.json", "shop.json"] }""", "initModules[0]: initObjects[1]: no data asset named \"shop.json\"" },
        { """{ "module": "PrefsInitModule", "prefsSettings": "store_database.json" }""", "initModules[0]: prefsSettings: \"store_database.json\" is not a preference settings asset" },
        { """{ "module": "FrameRateInitModule", "defaultFrameRate": 75 }""", "initModules[0].defaultFrameRate: \"75\" is not one of Rate30, Rate60" },
        { """{ "module": "TweenInitModule", "tweensUpdateCount": -1 }""", "initModules[0]: tweensUpdateCount must not be negative" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void A_broken_module_list_fails_loading_with_its_file_and_problem(string modules, string problem)
    {
        using var folder = new ContentFolder();
        var file = Path.Combine(folder.Root, GameContent.INIT_MODULES_FILE);
        File.WriteAllText(file, $$"""{ "initModules": [ {{modules}} ] }""");

        var e = Assert.Throws<ContentException>(() => InitContent.ReadInitModules(file));

        Assert.Equal(GameContent.INIT_MODULES_FILE, e.File);
        Assert.StartsWith(GameContent.INIT_MODULES_FILE + ": ", e.Message);
        Assert.Contains(problem, e.Message);
    }
}
