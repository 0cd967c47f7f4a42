/*
 * Checks how Serializer writes records to the data folder and reads them back, in binary and in
 * XML. Played supplies a filled record and AssertFresh recognises the default one that stands for
 * "nothing usable was read". File contents are inspected with the platform's own NrbfDecoder and
 * XDocument, so a mistake shared by the project's writer and reader would still show. The two
 * forms treat trouble differently: an unreadable binary file is logged and replaced by a fresh
 * record, while an unreadable XML file throws to the caller.
 */
using System.Formats.Nrbf;
using System.Xml.Linq;
using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Foundation;

public class SerializerTests
{
    /// <summary>The store's save record as the store writes it.</summary>
    [RecordName("Velmora.StoreSaveData")]
    public sealed class StoreSaveData
    {
        /// <summary>
        /// The order of these fields is part of the format, as the tests compare member and element
        /// names in sequence.
        /// </summary>
        public List<int> unlockedProductsIds = [];
        public int selectedCharacterSkinId;
        public int selectedEnvironmentSkinId;
    }

    /// <summary>Another record of the same shape under another name.</summary>
    [RecordName("Velmora.Other")]
    public sealed class OtherRecord
    {
        /// <summary>
        /// The fields match StoreSaveData but hold 5s, so a reader that ignored the class name and
        /// copied them would fail AssertFresh.
        /// </summary>
        public List<int> unlockedProductsIds = [5];
        public int selectedCharacterSkinId = 5;
        public int selectedEnvironmentSkinId = 5;
    }

    /// <summary>
    /// The binary writer refuses a dictionary with NotSupportedException, which gives a failure
    /// during writing.
    /// </summary>
    public sealed class Unwritable { public Dictionary<int, int> map = []; }

    const string FileName = "StoreData.dat";

    /// <summary>
    /// The two ids differ, so swapping them would be noticed, and the list is unsorted, so its
    /// order is tested too.
    /// </summary>
    static StoreSaveData Played() => new() { unlockedProductsIds = [0, 100, 7], selectedCharacterSkinId = 7, selectedEnvironmentSkinId = 100 };

    static void AssertFresh(StoreSaveData data)
    {
        Assert.Empty(data.unlockedProductsIds);
        Assert.Equal((0, 0), (data.selectedCharacterSkinId, data.selectedEnvironmentSkinId));
    }

    [Theory]
    [InlineData(SerializeType.Binary)]
    [InlineData(SerializeType.Xml)]
    public void A_record_survives_a_round_trip_in_either_form(SerializeType form)
    {
        using var save = new SaveFixture();

        Serializer.SerializeToPDP(Played(), FileName, form, "");
        // Restart also clears the log, so the check for errors at the end covers the read alone.
        save.Restart();
        var read = Serializer.DeserializeFromPDP<StoreSaveData>(FileName, form, "", false);

        Assert.Equal([0, 100, 7], read.unlockedProductsIds);
        Assert.Equal((7, 100), (read.selectedCharacterSkinId, read.selectedEnvironmentSkinId));
        Assert.Empty(save.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_binary_file_carries_the_class_its_fields_and_the_platform_list_by_name()
    {
        using var save = new SaveFixture();
        Serializer.SerializeToPDP(Played(), FileName, SerializeType.Binary, "");

        using var file = File.OpenRead(save.PathOf(FileName));
        var root = NrbfDecoder.DecodeClassRecord(file);

        // The name comes from the RecordName attribute and not from the C# class, so renaming or
        // moving the class keeps files readable as long as the attribute stays.
        Assert.Equal("Velmora.StoreSaveData", root.TypeName.FullName);
        Assert.Equal(["unlockedProductsIds", "selectedCharacterSkinId", "selectedEnvironmentSkinId"], root.MemberNames);
        Assert.Equal((7, 100), (root.GetInt32("selectedCharacterSkinId"), root.GetInt32("selectedEnvironmentSkinId")));
        var list = root.GetClassRecord("unlockedProductsIds")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("System.Int32", list.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(3, list.GetInt32("_size"));
        // The list's backing array may be longer than its count, so only the first three items, as
        // given by _size, are compared.
        Assert.Equal([0, 100, 7], ((SZArrayRecord<int>)list.GetArrayRecord("_items")!).GetArray()[..3]);
    }

    [Fact]
    public void The_xml_file_has_a_root_named_after_the_class_and_an_element_per_field()
    {
        using var save = new SaveFixture();
        Serializer.SerializeToPDP(Played(), FileName, SerializeType.Xml, "");

        var root = XDocument.Load(save.PathOf(FileName)).Root!;

        // Unlike the binary form, XML uses the plain class name, so renaming the class changes
        // this root.
        Assert.Equal("StoreSaveData", root.Name.LocalName);
        Assert.Equal(["unlockedProductsIds", "selectedCharacterSkinId", "selectedEnvironmentSkinId"], root.Elements().Select(e => e.Name.LocalName));
    }

    /// <summary>
    /// The last column is the level at which a missing file is reported: Warning for binary, Error
    /// for XML, and null for silence.
    /// </summary>
    [Theory]
    [InlineData(SerializeType.Binary, false, null)]
    [InlineData(SerializeType.Binary, true, LogLevel.Warning)]
    [InlineData(SerializeType.Xml, false, null)]
    [InlineData(SerializeType.Xml, true, LogLevel.Error)]
    public void A_missing_file_gives_a_fresh_record_and_is_reported_only_when_asked(SerializeType form, bool logIfMissing, LogLevel? reported)
    {
        using var save = new SaveFixture();

        AssertFresh(Serializer.DeserializeFromPDP<StoreSaveData>(FileName, form, "", logIfMissing));

        // Path and file name are joined without a separator, so persistentDataPath has to end with
        // one.
        string expected = $"File at path : \"{Serializer.persistentDataPath}{FileName}\" does not exist.";
        Assert.StartsWith(save.DataDir, Serializer.persistentDataPath);
        // Both levels are checked in each case, so a message at the wrong level fails as well.
        Assert.Equal(reported == LogLevel.Warning ? [expected] : [], save.Lines(LogLevel.Warning));
        Assert.Equal(reported == LogLevel.Error ? [expected] : [], save.Lines(LogLevel.Error));
        Assert.False(File.Exists(save.PathOf(FileName)));
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into a bad one; the last three ignore their input.
    /// Dropping a single byte already removes the record that ends the payload, so even an
    /// otherwise complete file must be rejected.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Unreadable => new()
    {
        { "cut short", good => good[..(good.Length / 2)] },
        { "without its end", good => good[..^1] },
        { "empty", _ => [] },
        { "garbage", _ => "{\"unlockedProductsIds\":[1]}"u8.ToArray() },
        { "another class at the root", _ => BinaryOf(new OtherRecord()) },
    };

    static byte[] BinaryOf(object record)
    {
        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, record);
        return stream.ToArray();
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_binary_file_logs_the_reason_and_gives_a_fresh_record(string why, Func<byte[], byte[]> spoil)
    {
        using var save = new SaveFixture();
        var bad = spoil(BinaryOf(Played()));
        File.WriteAllBytes(save.PathOf(FileName), bad);
        // Reading the same bytes directly yields the exception whose message the log must repeat,
        // so the test does not fix the wording.
        var reason = Assert.ThrowsAny<Exception>(() => BinaryRecords.Read<StoreSaveData>(new MemoryStream(bad)));

        AssertFresh(Serializer.DeserializeFromPDP<StoreSaveData>(FileName, SerializeType.Binary, "", false));

        Assert.False(string.IsNullOrEmpty(reason.Message), why);
        Assert.Equal([reason.Message], save.Lines(LogLevel.Error));
        // The bad file is left as it was and not overwritten by the fresh record.
        Assert.Equal(bad, File.ReadAllBytes(save.PathOf(FileName)));
    }

    [Fact]
    public void An_unknown_form_is_reported_and_taken_as_binary()
    {
        using var save = new SaveFixture();
        // No form has this number. Writing and reading each log one line, hence two equal messages
        // below.
        const SerializeType unknown = (SerializeType)7;

        Serializer.SerializeToPDP(Played(), FileName, unknown, "");
        var read = Serializer.DeserializeFromPDP<StoreSaveData>(FileName, unknown, "", false);

        Assert.Equal(["Serialization type is not found.", "Serialization type is not found."], save.Lines(LogLevel.Error));
        using (var file = File.OpenRead(save.PathOf(FileName))) Assert.True(NrbfDecoder.StartsWithPayloadHeader(file));
        Assert.Equal([0, 100, 7], read.unlockedProductsIds);
    }

    [Fact]
    public void A_failed_write_reaches_the_caller_and_keeps_the_previous_file()
    {
        using var save = new SaveFixture();
        Serializer.SerializeToPDP(Played(), FileName, SerializeType.Binary, "");
        var before = File.ReadAllBytes(save.PathOf(FileName));

        // The first call fails while the record is being converted, the second because the folder
        // does not exist. ThrowsAny is needed there, since the platform throws a subclass of
        // IOException and Throws accepts only the exact type.
        Assert.Throws<NotSupportedException>(() => Serializer.SerializeToPDP(new Unwritable(), FileName, SerializeType.Binary, ""));
        Assert.ThrowsAny<IOException>(() => Serializer.SerializeToPDP(Played(), "no-such-folder/" + FileName, SerializeType.Binary, ""));

        Assert.Equal(before, File.ReadAllBytes(save.PathOf(FileName)));
        // The folder holds nothing but the earlier file, so a failed write leaves no partial file
        // behind. The key-value store's own file is left out of the comparison.
        Assert.Equal([FileName], Directory.GetFiles(save.DataDir).Select(Path.GetFileName).Where(n => n != KeyValueStore.FileName));
    }

    [Fact]
    public void An_unreadable_xml_file_fails_the_read()
    {
        using var save = new SaveFixture();
        // The text is cut off in the middle of an element, and "seven" is no number either.
        File.WriteAllText(save.PathOf(FileName), "<StoreSaveData><selectedCharacterSkinId>seven");

        Assert.Throws<InvalidOperationException>(() => Serializer.DeserializeFromPDP<StoreSaveData>(FileName, SerializeType.Xml, "", false));
    }
}
