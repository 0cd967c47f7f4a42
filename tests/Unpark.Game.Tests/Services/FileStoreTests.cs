/*
 * Checks how the game stores files in its data folder: names are cleaned, text can be encrypted,
 * and shipped files are copied on first use. Tests that save or load open a FileStoreFixture, or a
 * whole start-up, before calling the static XLoader and FileHelper methods. The pass phrase sits
 * in the loader's VCL, and encrypted saves and loads depend on it. Failures show up as empty or
 * null results together with log lines, not as exceptions.
 */
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class FileStoreTests
{
    /// <summary>
    /// A question mark turns into an underscore, while separators, spaces, colons, asterisks and
    /// the accented letter are dropped. So "levels/data 1?.txt" becomes "levelsdata1_.txt": folders
    /// in a name are flattened, not created. Null and blank names both give an empty string.
    /// </summary>
    [Theory]
    [InlineData("  ../x y?.json ", "..xy_.json")]
    [InlineData("levels/data 1?.txt", "levelsdata1_.txt")]
    [InlineData(@"C:\saves\slot:1*.dat", "Csavesslot1.dat")]
    [InlineData("caf\u00e9 ?menu.txt", "caf_menu.txt")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void File_names_keep_letters_digits_dots_and_underscores_only(string? name, string expected) =>
        Assert.Equal(expected, XLoader.ValidateFileName(name));

    [Fact]
    public void Names_that_try_to_leave_the_data_folder_are_written_inside_it_or_not_at_all()
    {
        using var files = new FileStoreFixture();

        // Cleaning drops the slashes but keeps the dots, so "../../evil.txt" ends up as the plain
        // name "....evil.txt" inside the folder, and "/tmp/../evil.bin" as "tmp..evil.bin".
        XLoader.SaveFile("up", "../../evil.txt", encrypt: false);
        XLoader.SaveFile([1, 2], "/tmp/../evil.bin");
        // Cleaning leaves ".." as it is and brings " . " down to a single dot. Both stand for
        // folders, so the save is refused, and the log quotes the name as it was passed in.
        XLoader.SaveFile("parent", "..", encrypt: false);
        XLoader.SaveFile("folder", " . ", encrypt: false);

        Assert.Equal("up", File.ReadAllText(files.LocalFile("....evil.txt")));
        Assert.Equal([1, 2], File.ReadAllBytes(files.LocalFile("tmp..evil.bin")));
        Assert.Empty(files.BesideDataFolder);
        Assert.True(files.Logged(LogLevel.Error, "Save file error: \"..\" does not name a file"));
        Assert.True(files.Logged(LogLevel.Error, "Save file error: \" . \" does not name a file"));
    }

    /// <summary>
    /// The expected texts are fixed, so a change to the key derivation, cipher mode or padding
    /// fails here before it makes existing saves unreadable. Triple DES works on 8-byte blocks: 16
    /// characters give 32 base64 characters, which is 24 bytes, two blocks of text and one of
    /// padding.
    /// </summary>
    [Theory]
    [InlineData("Unpark tables 42", "BA9vpkNyQ/9d7GYDP3Xnkj2HAIcJE2rp")]
    [InlineData("", "PYcAhwkTauk=")]
    public void Encryption_is_two_key_triple_des_of_the_pass_phrases_digest_in_base64(string text, string cipherText)
    {
        Assert.Equal(cipherText, XLoader.Encrypt(text, FileStoreFixture.PASS_PHRASE));
        Assert.Equal(text, XLoader.Decrypt(cipherText, FileStoreFixture.PASS_PHRASE));
    }

    /// <summary>
    /// The text passes through ASCII bytes, so a character outside ASCII becomes a question mark
    /// and can not be recovered; tabs and line breaks survive.
    /// </summary>
    [Theory]
    [InlineData("plain ASCII, with tabs\tand\nlines", "plain ASCII, with tabs\tand\nlines")]
    [InlineData("caf\u00e9 \u00fcber", "caf? ?ber")]
    public void Text_comes_back_from_a_round_trip_as_ascii(string text, string back) =>
        Assert.Equal(back, XLoader.Decrypt(XLoader.Encrypt(text, "some phrase"), "some phrase"));

    [Theory]
    [InlineData("another phrase")]
    [InlineData("fixture4tables2key77")]
    [InlineData("")]
    public void Another_key_reads_nothing(string otherKey)
    {
        // A wrong key can produce bytes that pass a padding check by chance, so one text per key
        // would prove little. Forty different ones are tried; n = 2, for example, gives "level 2:
        // coins", a tab and 74.
        for (int n = 0; n < 40; n++)
        {
            string secret = "level " + n + ": coins\t" + (n * 37);
            Assert.Equal("", XLoader.Decrypt(XLoader.Encrypt(secret, FileStoreFixture.PASS_PHRASE), otherKey));
        }
    }

    /// <summary>
    /// Decrypt answers an empty string for input it can not process: the first is not valid base64,
    /// and "AAAA" is valid but holds only three bytes, less than one 8-byte block.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("")]
    public void Cipher_text_that_is_not_one_reads_nothing(string broken) =>
        Assert.Equal("", XLoader.Decrypt(broken, FileStoreFixture.PASS_PHRASE));

    [Fact]
    public void An_encrypted_file_holds_only_base64_and_reads_back_with_the_same_phrase_alone()
    {
        using var files = new FileStoreFixture();

        XLoader.SaveFile("coins\t120\nlevel\t7", "progress.txt", encrypt: true);

        string stored = File.ReadAllText(files.LocalFile("progress.txt"));
        Assert.Equal("coins\t120\nlevel\t7", XLoader.Decrypt(stored, FileStoreFixture.PASS_PHRASE));
        Assert.Equal("coins\t120\nlevel\t7", XLoader.LoadFile("progress.txt", crypted: true));
        Assert.Equal(stored, XLoader.LoadFile("progress.txt", crypted: false));

        // The phrase is looked up at each load, so replacing it after the save is enough to make
        // the same file read as empty.
        files.Loader.VCL = "Another20CharsPhrase";
        Assert.Equal("", XLoader.LoadFile("progress.txt", crypted: true));
        Assert.DoesNotContain(files.Log.Lines, l => l.Message.Contains(FileStoreFixture.PASS_PHRASE, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_pass_phrase_nothing_encrypted_is_written_or_read()
    {
        using var files = new FileStoreFixture(loader => loader.VCL = "");
        XLoader.SaveFile("plain", "secret.txt", encrypt: false);

        // The refusal must come before the file is touched: the plain text saved under the same
        // name has to be there afterwards.
        XLoader.SaveFile("coins\t120", "secret.txt", encrypt: true);

        Assert.Equal("plain", File.ReadAllText(files.LocalFile("secret.txt")));
        Assert.Equal("", XLoader.LoadFile("secret.txt", crypted: true));
        Assert.True(files.Logged(LogLevel.Error, "Save file error: no pass phrase for encrypted files"));
        Assert.True(files.Logged(LogLevel.Error, "-----> LoadFile error: no pass phrase for encrypted files"));
    }

    [Fact]
    public void Missing_files_read_empty_quietly_and_a_failed_write_is_logged()
    {
        using var files = new FileStoreFixture();
        Directory.CreateDirectory(files.LocalFile("folder.txt"));

        // The text overload answers an empty string for a missing file and the byte overload null,
        // so callers have to test for different things.
        Assert.Equal("", XLoader.LoadFile("missing.txt", crypted: false));
        Assert.Null(XLoader.LoadFile("missing.bin"));
        Assert.False(XLoader.Exists("missing.txt"));
        Assert.DoesNotContain(files.Log.Lines, l => l.Level >= LogLevel.Warning);

        XLoader.SaveFile("over a folder", "folder.txt", encrypt: false);
        Assert.True(files.Logged(LogLevel.Error, "Save file error: "));
        Assert.False(XLoader.Exists("folder.txt"));
    }

    [Fact]
    public void A_shipped_text_file_is_kept_locally_on_first_use_and_the_local_copy_wins_from_then_on()
    {
        // Two items share the name config.txt to show that the first one listed is kept, and
        // sound.bin carries data that is not text and so can not be cached.
        using var files = new FileStoreFixture(loader => loader.embedItems =
        [
            new XLoader.Item { fileName = "config.txt", data = new TextAsset("config", "speed\t2") },
            new XLoader.Item { fileName = "config.txt", data = new TextAsset("second", "ignored") },
            new XLoader.Item { fileName = "sound.bin", data = new GameObject("not a text asset") },
        ]);
        var loader = files.Loader;

        Assert.Equal("speed\t2"u8.ToArray(), loader.LoadAndCacheEmbedFile("config.txt"));
        Assert.Equal("speed\t2", File.ReadAllText(files.LocalFile("config.txt")));
        Assert.Equal("config", loader.itemsMapper["config.txt"].data!.Name);

        File.WriteAllText(files.LocalFile("config.txt"), "speed\t3");
        Assert.Equal("speed\t3"u8.ToArray(), loader.LoadAndCacheEmbedFile("config.txt"));

        Assert.Null(loader.LoadAndCacheEmbedFile("sound.bin"));
        Assert.Null(loader.LoadAndCacheEmbedFile("unknown.txt"));
        Assert.False(XLoader.Exists("sound.bin"));
    }

    public sealed class Slot
    {
        public int level;
        public string name = "";
        public List<string> unlocked = [];
    }

    public sealed class OtherSlot
    {
        public int level;
    }

    [Fact]
    public void Whole_objects_round_trip_as_binary_records_and_a_file_of_another_record_is_refused()
    {
        using var files = new FileStoreFixture();
        var slot = new Slot { level = 12, name = "garage", unlocked = ["taxi", "van"] };

        // Unlike an XLoader name, this path keeps its slash: the saves folder is created on the
        // way and the file is put inside it.
        FileHelper.SaveObjectToLocal(slot, "saves/slot1.dat");

        Assert.True(FileHelper.ExistsDiretory("saves"));
        Assert.True(FileHelper.ExistsFile("saves/slot1.dat"));
        Assert.Equal(".dat", FileHelper.GetExtension("saves/slot1.dat"));
        var back = FileHelper.LoadObjectFromLocal<Slot>("saves/slot1.dat");
        Assert.NotNull(back);
        Assert.Equal((12, "garage"), (back.level, back.name));
        Assert.Equal(["taxi", "van"], back.unlocked);

        Assert.Null(FileHelper.LoadObjectFromLocal<OtherSlot>("saves/slot1.dat"));
        Assert.True(files.Logged(LogLevel.Error, "saves/slot1.dat can not be read: "));
    }

    [Fact]
    public void Objects_are_not_written_outside_the_data_folder_and_a_missing_one_names_its_path()
    {
        using var files = new FileStoreFixture();

        // FileHelper refuses a path that leads out of the data folder, where XLoader would flatten
        // it into a plain name.
        FileHelper.SaveObjectToLocal(new OtherSlot(), "../outside.dat");
        Assert.Null(FileHelper.LoadObjectFromLocal<OtherSlot>("nowhere.dat"));

        Assert.Empty(files.BesideDataFolder);
        Assert.True(files.Logged(LogLevel.Error, "../outside.dat can not be saved: "));
        Assert.True(files.Logged(LogLevel.Error, "nowhere.dat can not be found: " + Path.GetFullPath(files.LocalFile("nowhere.dat"))));
    }

    [Fact]
    public void The_pass_phrase_and_shipped_files_come_from_the_settings_and_a_broken_file_gives_none()
    {
        var folder = Directory.CreateTempSubdirectory("unpark-settings-").FullName;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "shipped"));
            File.WriteAllText(Path.Combine(folder, "shipped", "rows.tsv"), "id\n1");
            File.WriteAllText(Path.Combine(folder, FileStoreSettings.FILE_NAME), """
                { "passPhrase": "DeployPhrase20Chars0",
                  "embedItems": [ { "fileName": "rows.tsv", "url": "https://example.test/rows.tsv", "file": "shipped/rows.tsv" },
                                  { "fileName": "gone.tsv", "file": "shipped/gone.tsv" } ] }
                """);
            var settings = FileStoreSettings.Load(folder);
            Assert.Equal("DeployPhrase20Chars0", settings.passPhrase);
            Assert.Equal(["rows.tsv", "gone.tsv"], settings.embedItems.Select(i => i.fileName));
            Assert.Equal("id\n1", ((TextAsset)settings.embedItems[0].data!).Text);
            // A missing shipped file costs only its data: the item stays in the list with null,
            // and a warning names the path.
            Assert.Null(settings.embedItems[1].data);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("shipped/gone.tsv", StringComparison.Ordinal));

            File.WriteAllText(Path.Combine(folder, FileStoreSettings.FILE_NAME), """{ "passPhrase": "" }""");
            Assert.Equal("", FileStoreSettings.Load(folder).passPhrase);
            File.Delete(Path.Combine(folder, FileStoreSettings.FILE_NAME));
            Assert.Empty(FileStoreSettings.Load(folder).embedItems);
            // The sink has seen three loads by now. The two expected errors belong to the empty
            // phrase and the deleted settings file.
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith(FileStoreSettings.FILE_NAME, StringComparison.Ordinal)));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("DeployPhrase20Chars0", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_first_scene_starts_the_file_store_with_the_shipped_pass_phrase()
    {
        using var startup = new StartupFixture().Start();
        startup.Host.Step();

        var loader = XLoader.Instance;
        Assert.NotNull(loader);
        Assert.Equal(FileStoreSettings.Load(GameContent.Folder).passPhrase, loader.VCL);
        // The comparison above would also hold if both sides were empty, so this rules that out.
        Assert.NotEqual("", loader.VCL);
        XLoader.SaveFile("kept", "check.txt", encrypt: true);
        Assert.Equal("kept", XLoader.LoadFile("check.txt", crypted: true));
    }
}
