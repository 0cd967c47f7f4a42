/*
 * Checks the typed settings of PrefsSettings together with the KeyValueStore beneath them, where
 * each value lies under "settings_" plus its key. PrefsSettings is static and keeps values in
 * memory, so tests compare both places and call Load or start a new host to force a fresh read.
 * Some tests use GameFixture and the game's own settings, while those that need all seven field
 * types build a container with OneOfEach on a bare host. KeyOf, Read and Write turn a field type
 * into a matching key and accessor call.
 */
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Foundation;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Tests.Foundation;

public class PrefsSettingsTests
{
    [Fact]
    public void A_first_start_reads_the_asset_defaults_and_writes_nothing()
    {
        using var game = new GameFixture();

        Assert.True(PrefsSettings.GetBool(Key.Vibration));
        Assert.Equal(1f, PrefsSettings.GetFloat(Key.Volume));
        foreach (var key in new[] { Key.CurrentLevelID, Key.ActualLevelID, Key.CarSkinID, Key.EnvironmentSkinID, Key.CoinsCountID, Key.KeysCountID, Key.LastKeyPickedLevelID })
            Assert.Equal(0, PrefsSettings.GetInt(key));
        // This runs after the reads above, so it also shows that reading a default does not store
        // it.
        foreach (var key in Enum.GetValues<Key>())
            Assert.False(KeyValueStore.HasKey("settings_" + key), $"settings_{key} was written");
    }

    /// <summary>
    /// Each row pairs a key with a type other than its own: Volume is a float, Vibration a bool and
    /// the other two are ints.
    /// </summary>
    [Theory]
    [InlineData(Key.Volume, FieldType.Int)]
    [InlineData(Key.Vibration, FieldType.Float)]
    [InlineData(Key.CoinsCountID, FieldType.Bool)]
    [InlineData(Key.CurrentLevelID, FieldType.Long)]
    public void The_accessor_of_another_type_fails_and_changes_nothing(Key key, FieldType wrong)
    {
        using var game = new GameFixture();
        // A value of 0.5 differs both from the default of 1 and from the 2 that Write would send,
        // so either a reset or a write that slipped through would show.
        PrefsSettings.SetFloat(Key.Volume, 0.5f);

        var read = Assert.Throws<InvalidOperationException>(() => Read(key, wrong));
        var write = Assert.Throws<InvalidOperationException>(() => Write(key, wrong));

        Assert.Equal("Incorrect settings type", read.Message);
        Assert.Equal("Incorrect settings type", write.Message);
        Assert.Equal(0.5f, PrefsSettings.GetFloat(Key.Volume));
        Assert.Equal(0.5f, KeyValueStore.GetFloat("settings_Volume"));
        Assert.True(PrefsSettings.GetBool(Key.Vibration));
        Assert.Equal(0, PrefsSettings.GetInt(Key.CoinsCountID));
    }

    /// <summary>
    /// The third column is the text expected in the store. Float and Int rows leave it empty
    /// because the test compares those as numbers. The Long value lies outside the int range, so a
    /// narrowing on the way would change it.
    /// </summary>
    public static TheoryData<FieldType, object, string> StoredForms => new()
    {
        { FieldType.Bool, false, "False" },
        { FieldType.Float, 0.25f, "" },
        { FieldType.Int, -7, "" },
        { FieldType.Long, -9_000_000_000L, "-9000000000" },
        { FieldType.String, "grün", "grün" },
        { FieldType.DateTime, "2026-12-22 20:15", "2026-12-22 20:15" },
        { FieldType.Double, 0.1, "0.1" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void Each_type_is_stored_in_its_form_and_survives_a_restart(FieldType type, object value, string storedText)
    {
        var dir = Directory.CreateTempSubdirectory("unpark-prefs-").FullName;
        try
        {
            using (new HeadlessHost(new HostOptions { DataDir = dir }))
            {
                new PrefsSettings(OneOfEach()).Init();
                Write(KeyOf(type), type, value);
                var storeKey = "settings_" + KeyOf(type);
                // Float and Int have their own kind of entry in the store; the other five types
                // are kept as text.
                switch (type)
                {
                    case FieldType.Float: Assert.Equal((float)value, KeyValueStore.GetFloat(storeKey)); break;
                    case FieldType.Int: Assert.Equal((int)value, KeyValueStore.GetInt(storeKey)); break;
                    default: Assert.Equal(storedText, KeyValueStore.GetString(storeKey)); break;
                }
            }
            // The first host is disposed before this one opens the same folder, and Init runs
            // again, so the value has to come from the saved data. Each row differs from the
            // default in OneOfEach, for example false against true or -7 against 0, so falling
            // back to a default would fail.
            using (new HeadlessHost(new HostOptions { DataDir = dir }))
            {
                new PrefsSettings(OneOfEach()).Init();
                Assert.Equal(value, Read(KeyOf(type), type));
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_removed_key_keeps_its_value_until_the_next_load()
    {
        using var game = new GameFixture();
        PrefsSettings.SetInt(Key.CoinsCountID, 40);
        // Removal drops the stored entry only. HasKey looks there and says no, while GetInt still
        // answers 40 from memory until Load finds no entry and takes the default of 0.
        PrefsSettings.RemoveKey(Key.CoinsCountID);

        Assert.False(PrefsSettings.HasKey(Key.CoinsCountID));
        Assert.Equal(40, PrefsSettings.GetInt(Key.CoinsCountID));
        PrefsSettings.Load();
        Assert.Equal(0, PrefsSettings.GetInt(Key.CoinsCountID));
    }

    [Fact]
    public void A_stored_text_that_does_not_convert_gives_the_default_and_a_log_line()
    {
        using var game = new GameFixture();
        // Writing straight to the store bypasses the value in memory, so Load is needed before the
        // bad text is noticed. "maybe" is no bool, which leaves the default of true.
        KeyValueStore.SetString("settings_Vibration", "maybe");
        PrefsSettings.Load();

        Assert.True(PrefsSettings.GetBool(Key.Vibration));
        Assert.True(game.Log.Contains("Vibration"));
    }

    [Fact]
    public void The_date_time_setter_stores_the_text_it_holds()
    {
        var dir = Directory.CreateTempSubdirectory("unpark-prefs-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = new HeadlessHost(new HostOptions { DataDir = dir });
            new PrefsSettings(OneOfEach()).Init();
            var key = KeyOf(FieldType.DateTime);
            var when = new DateTime(2026, 12, 22, 20, 15, 0);
            PrefsSettings.SetDateTime(key, when);

            Assert.Equal(when, PrefsSettings.GetDateTime(key));
            // A DateTime is stored in the invariant culture's general form, with seconds. The text
            // overload used by Write stores its argument unchanged instead.
            Assert.Equal(when.ToString(System.Globalization.CultureInfo.InvariantCulture), KeyValueStore.GetString("settings_" + key));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // Keys 0–6 get the seven types in order; the two spare keys are ints.
    static Key KeyOf(FieldType type) => (Key)(int)type;

    /// <summary>
    /// The third argument of an entry is its position in the list for its type, so the three Int
    /// entries use 0, 1 and 2 and need three intSettings. The first seven entries must follow the
    /// numbering of FieldType, because KeyOf finds a key by casting.
    /// </summary>
    static SettingsContainer OneOfEach() => new()
    {
        settingInfos =
        [
            new(Key.Vibration, FieldType.Bool, 0), new(Key.Volume, FieldType.Float, 0), new(Key.CurrentLevelID, FieldType.Int, 0),
            new(Key.ActualLevelID, FieldType.Long, 0), new(Key.CarSkinID, FieldType.String, 0), new(Key.EnvironmentSkinID, FieldType.DateTime, 0),
            new(Key.CoinsCountID, FieldType.Double, 0), new(Key.KeysCountID, FieldType.Int, 1), new(Key.LastKeyPickedLevelID, FieldType.Int, 2),
        ],
        boolSettings = [new(true)],
        floatSettings = [new(1)],
        intSettings = [new(0), new(0), new(0)],
        longSettings = [new(0)],
        stringSettings = [new("")],
        dateTimeSettings = [new("")],
        doubleSettings = [new(0)],
    };

    /// <summary>
    /// Results are boxed for comparison with the rows of StoredForms. A date is formatted back to
    /// the pattern used there, so that text is compared with text. Double falls to the last arm.
    /// </summary>
    static object Read(Key key, FieldType type) => type switch
    {
        FieldType.Bool => PrefsSettings.GetBool(key),
        FieldType.Float => PrefsSettings.GetFloat(key),
        FieldType.Int => PrefsSettings.GetInt(key),
        FieldType.Long => PrefsSettings.GetLong(key),
        FieldType.String => PrefsSettings.GetString(key),
        FieldType.DateTime => PrefsSettings.GetDateTime(key).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
        _ => PrefsSettings.GetDouble(key),
    };

    /// <summary>
    /// Without a value, a filler of the accessor's type is sent, which suits calls that are
    /// expected to throw. A given value is unboxed, so its type must match exactly: a boxed int
    /// passed for Long would throw InvalidCastException.
    /// </summary>
    static void Write(Key key, FieldType type, object? value = null)
    {
        switch (type)
        {
            case FieldType.Bool: PrefsSettings.SetBool(key, (bool)(value ?? true)); break;
            case FieldType.Float: PrefsSettings.SetFloat(key, (float)(value ?? 2f)); break;
            case FieldType.Int: PrefsSettings.SetInt(key, (int)(value ?? 2)); break;
            case FieldType.Long: PrefsSettings.SetLong(key, (long)(value ?? 2L)); break;
            case FieldType.String: PrefsSettings.SetString(key, (string)(value ?? "x")); break;
            case FieldType.DateTime: PrefsSettings.SetDateTime(key, (string)(value ?? "x")); break;
            default: PrefsSettings.SetDouble(key, (double)(value ?? 2.0)); break;
        }
    }
}
