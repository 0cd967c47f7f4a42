/*
 * Checks the static flags of DevTool against the integer keys they are stored under, reading in
 * one test and writing in the other. The flags are reached by reflection from their names, so one
 * set of steps serves them all. Starting a host loads the key-value store from the test's data
 * folder, which lets a second start show what had already been written to disk.
 */
using System.Reflection;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class DevToolTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("unpark-devtool-").FullName;

    public void Dispose()
    {
        Runtime.Reset();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The names come from nameof, so the property exists whenever the tests compile. The flags are
    /// static and are read and set on a null target.
    /// </summary>
    static PropertyInfo Flag(string name) => typeof(DevTool).GetProperty(name)!;

    HeadlessHost Start() => new(new HostOptions { DataDir = dataDir });

    /// <summary>
    /// Three of the flags are on only for exactly 1, so 2, -1 or 5 count as off, while
    /// ShowReporterOnStart is also on for 5.
    /// </summary>
    [Theory]
    [InlineData(nameof(DevTool.DebugMode), "gm_debug_mode", 1, true)]
    [InlineData(nameof(DevTool.DebugMode), "gm_debug_mode", 2, false)]
    [InlineData(nameof(DevTool.EnableFPS), "gm_enable_fps", 1, true)]
    [InlineData(nameof(DevTool.EnableFPS), "gm_enable_fps", -1, false)]
    [InlineData(nameof(DevTool.UnlockAllItems), "gm_unlock_all_items", 1, true)]
    [InlineData(nameof(DevTool.UnlockAllItems), "gm_unlock_all_items", 5, false)]
    [InlineData(nameof(DevTool.ShowReporterOnStart), "show_reporter_onstart", 1, true)]
    [InlineData(nameof(DevTool.ShowReporterOnStart), "show_reporter_onstart", 5, true)]
    [InlineData(nameof(DevTool.ShowReporterOnStart), "show_reporter_onstart", 0, false)]
    public void Each_flag_reads_its_integer_key(string flag, string key, int stored, bool expected)
    {
        Start();
        // A key that was never stored reads as off.
        Assert.False((bool)Flag(flag).GetValue(null)!);
        KeyValueStore.SetInt(key, stored);
        Assert.Equal(expected, (bool)Flag(flag).GetValue(null)!);
    }

    [Theory]
    [InlineData(nameof(DevTool.DebugMode), "gm_debug_mode")]
    [InlineData(nameof(DevTool.EnableFPS), "gm_enable_fps")]
    [InlineData(nameof(DevTool.UnlockAllItems), "gm_unlock_all_items")]
    [InlineData(nameof(DevTool.ShowReporterOnStart), "show_reporter_onstart")]
    public void Setting_a_flag_writes_one_or_zero_to_disk_at_once(string flag, string key)
    {
        // True comes first, so that the second pass has to overwrite a stored 1 in the same
        // folder.
        foreach (bool value in new[] { true, false })
        {
            Start();
            Flag(flag).SetValue(null, value);
            // A new host drops what is only in memory and reads the file back: no frame has run.
            Start();
            // The default of -1 tells a key that was never written from a stored 0.
            Assert.Equal(value ? 1 : 0, KeyValueStore.GetInt(key, -1));
            Assert.Equal(value, (bool)Flag(flag).GetValue(null)!);
        }
    }
}
