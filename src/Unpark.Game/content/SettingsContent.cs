/*
 * Turns two JSON files into checked objects: the list of collision curves, and the container of
 * typed preference defaults with the table that says where each key's record lies. Records reads
 * the typed arrays, and the entries of "settingInfos" are then checked against them, so a key
 * reaches its record by way of its entry's index. CheckDefaults relies on that checked table, so
 * it takes a container from ReadPrefsSettings once the levels are loaded. Copy makes new records
 * but hands over the same settingInfos array, so a change to an entry shows in both containers.
 */
using Unpark.Game.Core;
using Unpark.Game.Foundation;

namespace Unpark.Game.Content;

/// <summary>Reads the game configuration and the preference settings asset.</summary>
public static class SettingsContent
{
    /// <summary>
    /// Builds one CollisionData for each entry of "collisionData", in file order; the first bad
    /// entry fails the whole read.
    /// </summary>
    public static GameConfigurations ReadGameConfigurations(string file)
    {
        var root = JsonFields.Parse(file, Path.GetFileName(file), out var doc);
        // The fields are read out of the open document, so the result must be complete before it
        // is disposed.
        using (doc)
        {
            var frames = new List<CollisionData>();
            foreach (var k in root.Objects("collisionData"))
            {
                // Curves are stored by number (0 Linear … 30 BounceInOut); names are accepted too.
                var ease = k.Enum<Unpark.Engine.EaseType>("easeFunction");
                float duration = k.Float("duration");
                // Zero is refused as well as negative numbers.
                if (duration <= 0) throw k.Error("duration must be positive");
                frames.Add(new CollisionData(ease, duration, k.Float("offset")));
            }
            return new GameConfigurations([.. frames]);
        }
    }

    /// <summary>
    /// Reads the preference asset: "settingInfos" lists every key in order with its "fieldType" and
    /// "index"; the typed arrays ("boolSettings", …) hold records with a "defaultValue".
    /// </summary>
    public static SettingsContainer ReadPrefsSettings(string file)
    {
        var root = JsonFields.Parse(file, Path.GetFileName(file), out var doc);
        using (doc)
        {
            // The typed arrays come first because the index check below needs their lengths. An
            // array left out of the file counts as empty, so an entry that points into it fails
            // that check.
            var c = new SettingsContainer
            {
                boolSettings = Records(root, "boolSettings", r => new BoolSetting(r.Bool("defaultValue"))),
                floatSettings = Records(root, "floatSettings", r => new FloatSetting(r.Float("defaultValue"))),
                intSettings = Records(root, "intSettings", r => new IntSetting(r.Int("defaultValue"))),
                longSettings = Records(root, "longSettings", r => new LongSetting(ReadLong(r))),
                stringSettings = Records(root, "stringSettings", r => new StringSetting(r.String("defaultValue"))),
                dateTimeSettings = Records(root, "dateTimeSettings", r => new DateTimeSetting(r.String("defaultValue"))),
                doubleSettings = Records(root, "doubleSettings", r => new DoubleSetting(r.Double("defaultValue"))),
            };

            var infos = root.Objects("settingInfos");
            var keys = Enum.GetValues<Key>();
            // Together with the key check in the loop, this gives each key exactly one entry, at
            // the position of its number. That is what lets CheckDefaults look up
            // settingInfos[(int)key] without a search.
            if (infos.Count != keys.Length) throw root.Error($"settingInfos must list the {keys.Length} keys in order, found {infos.Count}");
            c.settingInfos = new SettingInfo[infos.Count];
            for (int i = 0; i < infos.Count; i++)
            {
                var info = new SettingInfo(infos[i].Enum<Key>("key"), infos[i].Enum<FieldType>("fieldType"), infos[i].Int("index"));
                if ((int)info.key != i) throw infos[i].Error($"entry {i} must describe {(Key)i}, not {info.key}");
                // TypeOf decides the type and the file only has to agree with it: a Volume entry
                // marked Int fails here, before its index is measured against the wrong array.
                if (info.fieldType != TypeOf(info.key)) throw infos[i].Error($"{info.key} must have fieldType {TypeOf(info.key)}, not {info.fieldType}");
                int length = info.fieldType switch
                {
                    FieldType.Bool => c.boolSettings.Length,
                    FieldType.Float => c.floatSettings.Length,
                    FieldType.Int => c.intSettings.Length,
                    FieldType.Long => c.longSettings.Length,
                    FieldType.String => c.stringSettings.Length,
                    FieldType.DateTime => c.dateTimeSettings.Length,
                    _ => c.doubleSettings.Length,
                };
                // With 3 int settings, an Int entry may have index 0, 1 or 2; index 3 fails.
                if (info.index < 0 || info.index >= length)
                    throw infos[i].Error($"index {info.index} is outside the {length} {info.fieldType} settings");
                c.settingInfos[i] = info;
            }
            return c;
        }
    }

    /// <summary>The type the game reads <paramref name="key"/> as.</summary>
    public static FieldType TypeOf(Key key) => key switch
    {
        Key.Vibration => FieldType.Bool,
        Key.Volume => FieldType.Float,
        _ => FieldType.Int,
    };

    /// <summary>Checks the progress defaults against the levels: the first level played is one of them, counters start at 0 or more.</summary>
    public static void CheckDefaults(SettingsContainer settings, LevelDatabase levels, string file)
    {
        // Works only for keys whose type is Int: the index of Volume, for example, counts into
        // floatSettings and would pick an unrelated record here.
        int Default(Key key) => settings.intSettings[settings.settingInfos[(int)key].index].defaultValue;
        int first = Default(Key.ActualLevelID);
        // With 12 levels, defaults 0 to 11 pass; with no levels, every default fails.
        if (first < 0 || first >= levels.LevelsCount)
            throw new ContentException(file, $"the default of {Key.ActualLevelID}, {first}, is not a level of the database (0 to {levels.LevelsCount - 1})");
        foreach (var key in (ReadOnlySpan<Key>)[Key.CurrentLevelID, Key.CoinsCountID, Key.KeysCountID])
            if (Default(key) < 0) throw new ContentException(file, $"the default of {key}, {Default(key)}, must not be negative");
    }

    /// <summary>
    /// Only digits with an optional leading sign pass: "-5" is read, while "1,000", "5.0", text
    /// with spaces around it and numbers beyond the range of long fail.
    /// </summary>
    static long ReadLong(JsonFields r) =>
        long.TryParse(r.String("defaultValue"), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long v)
            ? v : throw r.Error("defaultValue must be a whole number written as text");

    /// <summary>
    /// Keeps the order of the file, since the "index" of an entry counts positions in this array.
    /// </summary>
    static T[] Records<T>(JsonFields root, string name, Func<JsonFields, T> read)
    {
        var list = root.Objects(name, required: false);
        var result = new T[list.Count];
        for (int i = 0; i < result.Length; i++) result[i] = read(list[i]);
        return result;
    }

    /// <summary>A fresh container with the same infos and defaults (values start at the defaults).</summary>
    public static SettingsContainer Copy(SettingsContainer s) => new()
    {
        settingInfos = s.settingInfos,
        boolSettings = Array.ConvertAll(s.boolSettings, r => new BoolSetting(r.defaultValue)),
        floatSettings = Array.ConvertAll(s.floatSettings, r => new FloatSetting(r.defaultValue)),
        intSettings = Array.ConvertAll(s.intSettings, r => new IntSetting(r.defaultValue)),
        longSettings = Array.ConvertAll(s.longSettings, r => new LongSetting(r.defaultValue)),
        stringSettings = Array.ConvertAll(s.stringSettings, r => new StringSetting(r.defaultValue)),
        dateTimeSettings = Array.ConvertAll(s.dateTimeSettings, r => new DateTimeSetting(r.defaultValue)),
        doubleSettings = Array.ConvertAll(s.doubleSettings, r => new DoubleSetting(r.defaultValue)),
    };
}
