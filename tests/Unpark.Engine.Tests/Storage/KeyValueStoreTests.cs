/*
 * Tests a static key-value store that keeps its values in memory and writes them to one file in
 * the host's data folder. Changes are written by the host's frames after a delay, or at once on
 * Save, loss of focus, pause and quit. Starting the fixture again stands for a restart: the old
 * host is disposed, which writes what is unsaved, and a new one reads the file. Runtime.Reset
 * drops the memory without writing, so a value found after it must come from disk.
 */
using Unpark.Engine;

namespace Unpark.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no two cases share a folder.
    /// </summary>
    readonly DataFolderFixture data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value; anything but an int or a float has
    /// to be a string, or the cast throws.
    /// </summary>
    static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: KeyValueStore.SetInt(key, i); break;
            case float f: KeyValueStore.SetFloat(key, f); break;
            default: KeyValueStore.SetString(key, (string)value); break;
        }
    }

    // Reads the key as all three types: only the stored type may give the value, the others their default.
    static void AssertStored(string key, object value)
    {
        // No case stores these three defaults, so getting one back proves that the key was not
        // found under that type.
        const int noInt = -12345;
        const float noFloat = -12345f;
        const string noString = "none";
        Assert.True(KeyValueStore.HasKey(key));
        Assert.Equal(value is int i ? i : noInt, KeyValueStore.GetInt(key, noInt));
        // Compared as bits because -0f equals 0f as a number, and a lost sign would go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value is float f ? f : noFloat),
                     BitConverter.SingleToInt32Bits(KeyValueStore.GetFloat(key, noFloat)));
        // An empty string is not null, so it is expected back as itself and not as the default.
        Assert.Equal(value as string ?? noString, KeyValueStore.GetString(key, noString));
    }

    // ---- values and types ----

    [Theory]
    [InlineData("level", 7)]
    [InlineData("lowest", int.MinValue)]
    [InlineData("volume", 0.1f)]
    [InlineData("whole float", 2f)]
    [InlineData("tiny", float.Epsilon)]
    [InlineData("huge", float.MaxValue)]
    [InlineData("negative zero", -0f)]
    [InlineData("not a number", float.NaN)]
    [InlineData("minus infinity", float.NegativeInfinity)]
    [InlineData("empty", "")]
    [InlineData("escapes", "quote \" backslash \\ newline \n tab \t nul \0")]
    [InlineData("unicode", "ü 🚗 ключ")]
    [InlineData("looks like a number", "42")]
    [InlineData("key with \"quotes\", / and \\", 1)]
    [InlineData("", "empty key")]
    public void A_value_survives_a_restart_with_its_type(string key, object value)
    {
        data.Start();
        Set(key, value);
        // Checked before the restart as well, so a failure shows whether memory or the file lost
        // the value.
        AssertStored(key, value);
        data.Start();
        AssertStored(key, value);
    }

    [Fact]
    public void Deletes_and_type_changes_survive_a_restart()
    {
        data.Start();
        KeyValueStore.SetInt("a", 1);
        KeyValueStore.SetInt("b", 2);
        KeyValueStore.SetInt("c", 3);
        // A restart between setting and deleting makes the delete work on values that were loaded
        // from the file.
        data.Start();
        KeyValueStore.DeleteKey("a");
        KeyValueStore.SetString("b", "two");
        data.Start();
        Assert.False(KeyValueStore.HasKey("a"));
        AssertStored("b", "two");
        AssertStored("c", 3);

        KeyValueStore.DeleteAll();
        data.Start();
        Assert.False(KeyValueStore.HasKey("b"));
        Assert.False(KeyValueStore.HasKey("c"));
    }

    [Fact]
    public void A_host_on_another_data_folder_starts_empty()
    {
        using var other = new DataFolderFixture();
        data.Start();
        KeyValueStore.SetInt("coins", 10);
        // Quitting writes the coins to the first folder, and the second must see nothing of them.
        data.Host!.Dispose();

        other.Start();
        Assert.False(KeyValueStore.HasKey("coins"));
        // Starting and quitting without a change creates no file.
        Assert.Empty(other.FileNames());
        Assert.Equal([KeyValueStore.FileName], data.FileNames());
    }

    // ---- when the file is written ----

    [Fact]
    public void A_change_is_written_about_a_second_later()
    {
        var host = data.Start();
        host.Step();
        KeyValueStore.SetInt("coins", 5);
        // The write is due between 0.9 and 1.1 s after the change; the first check would catch one
        // that comes too early.
        host.StepSeconds(0.9);
        Assert.False(File.Exists(data.StoreFile));
        host.StepSeconds(0.2);
        Assert.Contains("\"coins\"", File.ReadAllText(data.StoreFile));
    }

    [Fact]
    public void Changes_every_frame_do_not_postpone_the_write()
    {
        var host = data.Start();
        // The value differs on each frame, so each call is a real change. If a change restarted
        // the delay, the file would never appear and the loop would run out.
        for (int frame = 0; frame < 66 && !File.Exists(data.StoreFile); frame++)
        {
            KeyValueStore.SetInt("score", frame);
            host.Step();
        }
        Assert.True(File.Exists(data.StoreFile));
    }

    [Fact]
    public void Setting_the_value_a_key_already_has_writes_nothing()
    {
        var host = data.Start();
        KeyValueStore.SetInt("a", 1);
        KeyValueStore.SetFloat("b", 0.5f);
        KeyValueStore.SetString("c", "x");
        KeyValueStore.Save();
        // With the file gone, any later write would give itself away by bringing it back.
        File.Delete(data.StoreFile);

        KeyValueStore.SetInt("a", 1);
        KeyValueStore.SetFloat("b", 0.5f);
        KeyValueStore.SetString("c", "x");
        // Deleting a key that is not there does not count as a change either.
        KeyValueStore.DeleteKey("missing");
        host.StepSeconds(2);
        Assert.False(File.Exists(data.StoreFile));
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("paused")]
    [InlineData("quit")]
    [InlineData("Save")]
    public void Unsaved_changes_are_written_at_once_on(string occasion)
    {
        var host = data.Start();
        host.Step();
        KeyValueStore.SetString("skin", "red");
        // No frame runs after the change, so the delayed write cannot be what creates the file.
        switch (occasion)
        {
            case "focus lost": Runtime.NotifyFocus(false); break;
            case "paused": Runtime.NotifyPause(true); break;
            // The fixture disposes the same host again at the end, so a second Dispose has to be
            // harmless.
            case "quit": host.Dispose(); break;
            default: KeyValueStore.Save(); break;
        }
        Assert.True(File.Exists(data.StoreFile));

        Runtime.Reset(); // forgets memory without writing: what follows comes from the file
        AssertStored("skin", "red");
    }

    [Fact]
    public void A_failed_write_is_retried_and_warned_about_once()
    {
        var host = data.Start();
        Directory.CreateDirectory(data.StoreFile); // nothing can be renamed over a folder
        KeyValueStore.SetInt("a", 1);
        // Long enough for several attempts about a second apart, which must give one warning
        // between them.
        host.StepSeconds(3.5);
        Assert.Single(data.Warnings(), w => w.Contains("could not write"));
        // The one name listed is the blocking folder itself.
        Assert.Equal([KeyValueStore.FileName], data.FileNames()); // no temporary files left behind

        Directory.Delete(data.StoreFile);
        // Nothing is set again: the failed change is still waiting and goes out with the next
        // attempt.
        host.StepSeconds(1.1);
        Assert.True(File.Exists(data.StoreFile));
        Runtime.Reset();
        AssertStored("a", 1);
    }

    [Fact]
    public void Writes_leave_only_the_store_file()
    {
        var host = data.Start();
        for (int i = 0; i < 5; i++)
        {
            KeyValueStore.SetInt("n", i);
            // Longer than the delay, so each of the five values gets its own write and its own
            // chance to leave something behind.
            host.StepSeconds(1.1);
        }
        Assert.Equal([KeyValueStore.FileName], data.FileNames());
    }

    // ---- damaged files ----

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "level = 3"u8.ToArray() },
        { "empty", [] },
        { "cut short", "{ \"level\": { \"int\": 3"u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "binary", [0x00, 0xFF, 0x13, 0x37, 0x80] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_reads_as_empty_and_is_kept_aside(string what, byte[] contents)
    {
        _ = what;
        File.WriteAllBytes(data.StoreFile, contents);
        data.Start();
        // Two of the inputs mention a level of 3, and nothing may be salvaged from them.
        Assert.False(KeyValueStore.HasKey("level"));
        Assert.Equal(7, KeyValueStore.GetInt("level", 7));
        Assert.Contains(data.Warnings(), w => w.Contains(data.StoreFile));
        // The copy must match byte for byte, since it is what is left to recover from.
        Assert.Equal(contents, File.ReadAllBytes(data.CorruptCopy));

        KeyValueStore.SetInt("level", 4);
        data.Start();
        AssertStored("level", 4);
        // The restart read a sound file this time, so the copy of the damaged one must still be
        // there unchanged.
        Assert.Equal(contents, File.ReadAllBytes(data.CorruptCopy));
    }

    [Fact]
    public void Unreadable_entries_are_skipped_and_the_rest_kept()
    {
        // Five entries are bad: a string tagged as int, a value without a tag, two tags at once,
        // 3000000000, which is above the int limit of 2147483647, and a tag the store does not
        // know.
        const string text = """
            { "good": { "int": 3 }, "wrong value": { "int": "three" }, "bare": 5,
              "two tags": { "int": 1, "float": 2 }, "too big": { "int": 3000000000 },
              "unknown tag": { "bool": true }, "name": { "string": "ok" }, "ratio": { "float": 0.25 } }
            """;
        File.WriteAllText(data.StoreFile, text);
        data.Start();
        AssertStored("good", 3);
        AssertStored("name", "ok");
        AssertStored("ratio", 0.25f);
        foreach (var key in new[] { "wrong value", "bare", "two tags", "too big", "unknown tag" })
            Assert.False(KeyValueStore.HasKey(key), key);
        // One warning with the count, not one for each entry.
        Assert.Single(data.Warnings(), w => w.Contains("skipped 5"));
        // The next write would drop the skipped entries for good, so the file is copied aside even
        // though most of it could be used.
        Assert.Equal(text, File.ReadAllText(data.CorruptCopy));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(data.StoreFile, [0xEF, 0xBB, 0xBF, .. "{ \"level\": { \"int\": 9 } }"u8]);
        data.Start();
        AssertStored("level", 9);
        // The mark is not taken for damage, so no warning comes with it.
        Assert.Empty(data.Warnings());
    }

    // ---- cost and threads ----

    [Fact]
    public void The_frame_check_allocates_nothing()
    {
        data.Start();
        KeyValueStore.SetInt("a", 1);
        // Covers both states the check meets on a frame: a change waiting to be written, and
        // nothing to do.
        foreach (bool unsaved in new[] { true, false })
        {
            if (!unsaved) KeyValueStore.Save();
            // One call ahead of the measurement, so that first-use costs are not counted.
            KeyValueStore.OnFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) KeyValueStore.OnFrame();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void Calls_from_several_threads_lose_nothing()
    {
        var host = data.Start();
        const int threads = 4, keysEach = 500;
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The lambda would otherwise share the loop variable, and a thread that starts late
            // would see another thread's number.
            int id = t;
            workers[t] = new Thread(() =>
            {
                for (int k = 0; k < keysEach; k++)
                {
                    KeyValueStore.SetInt($"t{id}.{k}", k);
                    // Half of k is a key this thread has already set, so reads mix with the writes
                    // of all four threads.
                    KeyValueStore.GetInt($"t{id}.{k / 2}");
                }
            });
            workers[t].Start();
        }
        // This thread steps and saves while the workers run, so the file is written in the middle
        // of their changes.
        while (Array.Exists(workers, w => w.IsAlive))
        {
            host.Step();
            KeyValueStore.Save();
        }
        foreach (var w in workers) w.Join();

        // The restart makes the check read all 2000 keys from the file. Stored values run from 0
        // to 499, so a -1 can only mean a lost key.
        data.Start();
        for (int t = 0; t < threads; t++)
            for (int k = 0; k < keysEach; k++)
                Assert.Equal(k, KeyValueStore.GetInt($"t{t}.{k}", -1));
    }
}
