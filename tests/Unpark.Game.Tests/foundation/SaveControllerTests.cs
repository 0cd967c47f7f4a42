/*
 * Checks how SaveController matches saved containers to registered components by name, and when it
 * writes the file. Small components stand in for the game's: Counter records each payload it
 * receives, and Reader passes its payload to a callback. SaveController is static, so each test
 * holds a SaveFixture that gives it a fresh folder and resets it. Tests that need an existing file
 * call WriteFile first, which saves and restarts, and then register new components as the next run
 * would.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Tests.Foundation;

public class SaveControllerTests
{
    public sealed class Progress : ISaveObject
    {
        public int level;
        public List<string> badges = [];
    }

    /// <summary>A component that saves a number and remembers every payload it was handed.</summary>
    sealed class Counter(string name, int value = 0) : ISaveController
    {
        public int value = value;
        /// <summary>
        /// An empty list means Load was not called, whereas a null entry means it was called
        /// without a usable Progress. The tests rely on this difference.
        /// </summary>
        public readonly List<int?> loaded = [];

        public string UniqueSaveName => name;
        public void Load(ISaveObject? saveObject) => loaded.Add((saveObject as Progress)?.level);
        public ISaveObject Save() => new Progress { level = value, badges = [name] };
    }

    const string Loaded = "[Save Controller]: Save is loaded!", Saved = "[Save Controller]: Game is saved!";

    /// <summary>Writes a save file holding one container per component, in order.</summary>
    static void WriteFile(SaveFixture save, params Counter[] components)
    {
        // Containers are written in the order of registration. The restart then forgets these
        // components and clears the log, so later assertions see only the run under test.
        foreach (var c in components) SaveController.RegisterSaveObject(c);
        SaveController.ForceSave();
        save.Restart();
    }

    /// <summary>
    /// Reads the file through the serializer and not through SaveController, so it shows what is on
    /// disk without touching the controller's state.
    /// </summary>
    static string[] FileNames() =>
        [.. Serializer.DeserializeFromPDP<GlobalSave>(SaveController.SAVE_FILE_NAME, SerializeType.Binary, "", false).saveObjects!
            .Select(c => c.containerUniqueName!)];

    [Fact]
    public void Components_get_their_payload_whether_they_register_before_or_after_the_load()
    {
        using var save = new SaveFixture();
        WriteFile(save, new Counter("audio", 1), new Counter("shop", 2), new Counter("gone", 3));
        var before = new Counter("audio");
        var after = new Counter("shop");
        // Differs from "shop" only in case, and its null payload below shows that names are
        // matched exactly.
        var unknown = new Counter("Shop");

        SaveController.RegisterSaveObject(before);
        Assert.Empty(before.loaded);
        SaveController.Load();
        SaveController.RegisterSaveObject(after);
        SaveController.RegisterSaveObject(unknown);
        // A second Load does nothing: each component still has one payload and the log a single
        // "loaded" line.
        SaveController.Load();

        Assert.Equal([1], before.loaded);
        Assert.Equal([2], after.loaded);
        Assert.Equal([null], unknown.loaded);
        Assert.Equal([Loaded], save.Lines(LogLevel.Info).Where(l => l.StartsWith("[Save Controller]")));

        // The file is rewritten from the registered components only.
        SaveController.ForceSave();
        // "gone" was in the file but has no component in this run, so its data is dropped by the
        // save.
        Assert.Equal(["audio", "shop", "Shop"], FileNames());
    }

    [Fact]
    public void Without_a_file_every_registered_component_gets_null_silently()
    {
        using var save = new SaveFixture();
        var a = new Counter("a");
        var b = new Counter("b");
        SaveController.RegisterSaveObject(a);
        SaveController.RegisterSaveObject(b);

        SaveController.Load();
        var late = new Counter("late");
        SaveController.RegisterSaveObject(late);

        Assert.Equal([null], a.loaded);
        Assert.Equal([null], b.loaded);
        Assert.Equal([null], late.loaded);
        Assert.Empty(save.Lines(LogLevel.Warning));
        Assert.Empty(save.Lines(LogLevel.Error));
        // Loading without a file does not create one.
        Assert.False(File.Exists(save.PathOf("save")));
    }

    [Fact]
    public void Two_containers_of_one_name_both_go_to_the_first_component_of_that_name()
    {
        using var save = new SaveFixture();
        // Each container looks up the first component with its name, so the first twin receives 1
        // and then 3, and the second is not called at all.
        WriteFile(save, new Counter("twin", 1), new Counter("other", 2), new Counter("twin", 3));
        var first = new Counter("twin");
        var second = new Counter("twin");
        SaveController.RegisterSaveObject(first);
        SaveController.RegisterSaveObject(second);

        SaveController.Load();

        Assert.Equal([1, 3], first.loaded);
        Assert.Empty(second.loaded);
    }

    [Fact]
    public void Save_writes_only_after_a_change_was_marked()
    {
        using var save = new SaveFixture();
        var counter = new Counter("c", 5);
        SaveController.Initialise();
        SaveController.RegisterSaveObject(counter);

        SaveController.Save();
        Assert.False(File.Exists(save.PathOf("save")));

        SaveController.MarkAsSaveIsRequired();
        SaveController.Save();
        Assert.True(File.Exists(save.PathOf("save")));
        Assert.False(SaveController.IsSaveRequired);

        // With the file deleted, a further write would show by bringing it back. The single
        // "saved" line below confirms that one write took place.
        File.Delete(save.PathOf("save"));
        SaveController.Save();
        Assert.False(File.Exists(save.PathOf("save")));
        Assert.Equal([Loaded, Saved], save.Lines(LogLevel.Info).Where(l => l.StartsWith("[Save Controller]")));
    }

    [Fact]
    public void The_payload_survives_a_restart_with_its_own_class()
    {
        using var save = new SaveFixture();
        WriteFile(save, new Counter("c", 12));
        Progress? received = null;
        var reader = new Reader("c", p => received = p);

        SaveController.Initialise();
        SaveController.RegisterSaveObject(reader);

        Assert.Equal(12, received!.level);
        Assert.Equal(["c"], received.badges);
    }

    sealed class Reader(string name, Action<Progress?> received) : ISaveController
    {
        public string UniqueSaveName => name;
        /// <summary>
        /// The hard cast throws if the payload comes back as another class, where the "as" in
        /// Counter would turn that into null.
        /// </summary>
        public void Load(ISaveObject? saveObject) => received((Progress?)saveObject);
        public ISaveObject Save() => new Progress();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_auto_save_writes_a_marked_change_every_30_seconds_of_game_time(float timeScale)
    {
        using var save = new SaveFixture();
        Time.TimeScale = timeScale;
        var counter = new Counter("c", 1);
        SaveController.Initialise();
        SaveController.RegisterSaveObject(counter);
        SaveController.MarkAsSaveIsRequired();
        // Game time runs at timeScale, so a delay of 30 takes 60 host seconds at a scale of 0.5.
        double round = SaveController.SAVE_DELAY / timeScale;

        // Stops half a second short of the first round and then goes half a second past it. From
        // there, each further step of one round crosses exactly one auto-save.
        save.Host.StepSeconds(round - 0.5);
        Assert.False(File.Exists(save.PathOf("save")));
        save.Host.StepSeconds(1);
        Assert.Equal(["c"], FileNames());

        // An unmarked round writes nothing; the next marked one does.
        File.Delete(save.PathOf("save"));
        save.Host.StepSeconds(round);
        Assert.False(File.Exists(save.PathOf("save")));
        SaveController.MarkAsSaveIsRequired();
        save.Host.StepSeconds(round);
        Assert.True(File.Exists(save.PathOf("save")));
    }
}
