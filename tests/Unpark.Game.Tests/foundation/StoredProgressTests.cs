/*
 * Starts the game over a hand-written store file and checks how bad values are handled. Numbers
 * out of range are brought back into range with a warning, while a value of the wrong type falls
 * back to a default and the store's file is also kept aside. Each case writes the file before the
 * game is created, because progress is read as the game starts. One further test plays on from
 * extreme values, through a skip and a restart.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Tests.Foundation;

/// <summary>Progress read back from a store someone edited or damaged: what the game starts on, and what it says about it.</summary>
public sealed class StoredProgressTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no two cases share a store.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-progress-").FullName;

    /// <summary>
    /// Runs after the test method, whose using has by then disposed the game working in this
    /// directory.
    /// </summary>
    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>The game on three one-car levels, over a store holding <paramref name="entries"/> (members of its JSON object).</summary>
    GameFixture StartWith(string entries)
    {
        File.WriteAllText(Path.Combine(dataDir, KeyValueStore.FileName), "{" + entries + "}");
        return new GameFixture(TestLevels.Database(3), dataDir: dataDir);
    }

    /// <summary>
    /// Keeps the order of the log, which the expected lists rely on, and drops warnings from other
    /// sources by their prefix.
    /// </summary>
    static string[] Warnings(GameFixture game) =>
        [.. game.Log.Lines.Where(static l => l.Level == LogLevel.Warning && l.Message.StartsWith("stored progress: ", StringComparison.Ordinal)).Select(static l => l.Message)];

    /// <summary>
    /// int.MaxValue as text, to be pasted into the JSON and the expected messages.
    /// </summary>
    const string Max = "2147483647";

    /// <summary>Stored entries; the level index, counter and coins the game starts with; the warnings (joined by '|'); whether the store's file was kept aside.</summary>
    public static TheoryData<string, int, int, int, string, bool> Stored => new()
    {
        { """ "settings_ActualLevelID": {"int": 1}, "settings_CurrentLevelID": {"int": 1}, "settings_CoinsCountID": {"int": 40} """, 1, 1, 40, "", false },
        { """ "settings_ActualLevelID": {"int": -5}, "settings_CurrentLevelID": {"int": -5} """, 0, 0, 0,
            "ActualLevelID -5 is not a level of the 3; playing level 0|CurrentLevelID -5 is negative; counting from 0", false },
        { """ "settings_ActualLevelID": {"int": 999}, "settings_CurrentLevelID": {"int": 999} """, 2, 999, 0, "ActualLevelID 999 is not a level of the 3; playing level 2", false },
        { $$""" "settings_ActualLevelID": {"int": {{Max}}}, "settings_CurrentLevelID": {"int": {{Max}}} """, 2, int.MaxValue, 0, $"ActualLevelID {Max} is not a level of the 3; playing level 2", false },
        { """ "settings_CoinsCountID": {"int": -3} """, 0, 0, 0, "CoinsCountID -3 is negative; counting from 0", false },
        { """ "settings_CurrentLevelID": {"string": "9"}, "settings_CoinsCountID": {"int": 40} """, 0, 0, 40,
            "CurrentLevelID is stored as a string, not an int; using 0, the store's file is kept as prefs.json.corrupt", true },
        { """ "settings_Vibration": {"int": 0} """, 0, 0, 0, "Vibration is stored as an int, not a string; using True, the store's file is kept as prefs.json.corrupt", true },
        { """ "settings_Volume": {"string": "loud"} """, 0, 0, 0, "Volume is stored as a string, not a float; using 1, the store's file is kept as prefs.json.corrupt", true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void Stored_progress_is_kept_inside_the_game_and_a_value_of_the_wrong_type_is_kept_aside(string entries, int level, int counter, int coins, string warnings, bool keptAside)
    {
        using var game = StartWith(entries);

        Assert.Equal((level, counter, coins), (GameController.ActualLevelId, GameController.CurrentLevelId, GameController.CoinsCount));
        // The board follows the level index, the display the counter. With 999 stored for both,
        // level 2 is on the board while the counter stays 999.
        Assert.Same(GameController.LevelDatabase.levels[level], LevelController.CurrentLevel);
        Assert.Equal(counter, UIController.DisplayedLevel);
        // An empty string needs its own case: Split would return one empty entry, and so expect
        // one warning instead of none.
        Assert.Equal(warnings.Length == 0 ? [] : warnings.Split('|').Select(w => "stored progress: " + w).ToArray(), Warnings(game));

        var aside = Path.Combine(dataDir, KeyValueStore.FileName + KeyValueStore.CorruptSuffix);
        Assert.Equal(keptAside, File.Exists(aside));
        // The copy must hold the entries as they were written, not the defaults that replaced
        // them; Trim removes the padding of the raw literals.
        if (keptAside) Assert.Contains(entries.Trim(), File.ReadAllText(aside), StringComparison.Ordinal);
    }

    [Fact]
    public void Skip_works_from_a_level_index_past_the_database_and_full_counters_stay_full()
    {
        // Index 999 of three levels plays level 2, while the counter and the coins start at the
        // largest int, where one more would overflow.
        using var game = StartWith($$""" "settings_ActualLevelID": {"int": 999}, "settings_CurrentLevelID": {"int": {{Max}}}, "settings_CoinsCountID": {"int": {{Max}}} """);
        game.StartPlay();
        UIController.SetSkipButtonVisibility(true);
        // Waits out the slide so that the skip button is at rest when it is tapped.
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);

        game.TapButton(UIController.GameUI!.skipButton!);
        game.WatchRewardedVideo();
        Assert.True(GameController.WinStage, "the skip did not win the level");
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12), "the offer never took taps");
        game.Tap(new Vector2(40, 60));
        Assert.True(game.StepUntil(static () => !GameController.WinStage && UITouchHandler.Enabled, 60 * 15), "the next level never took swipes");
        game.StepSeconds(6);

        Assert.Equal((int.MaxValue, int.MaxValue), (GameController.CurrentLevelId, GameController.CoinsCount));
        // The label shows the counter plus one, worked out without wrapping: 2147483647 gives
        // 2147483648, not a negative number.
        Assert.Equal("LEVEL 2147483648", UIController.GameUI!.levelText!.Content);
        // Taken before the restart, to show that reading back the progress saved by the game adds
        // no warning.
        int warned = Warnings(game).Length;
        game.Restart();
        Assert.Equal((int.MaxValue, int.MaxValue), (GameController.CurrentLevelId, GameController.CoinsCount));
        Assert.Equal(warned, Warnings(game).Length);
    }
}
