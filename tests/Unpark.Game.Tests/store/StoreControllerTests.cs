/*
 * Exercises buying, selecting and saving in the store, mostly inside a running game and twice with
 * a controller alone in a bare host. The controller's state is static, so the tests compare three
 * views of it: the record in memory, the file read back by ReadSave, and what the game shows
 * through its pools, scenery and current skins. Buying writes the file at once, whereas a
 * selection waits for focus loss, destruction or quitting. Restarting a fixture keeps its data
 * folder, which is how the tests see what the next run loads.
 */
using System.Formats.Nrbf;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Store;
using Unpark.Game.Tests.Foundation;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Store;

/// <summary>
/// The store controller's rules and its file. The game's catalogue ids: car skins 0 (classic,
/// default) to 5, environment skins 100 (town, default) to 103, placeholders 50, 51, 150, 151.
/// </summary>
public class StoreControllerTests
{
    const int Classic = 0, Taxi = 1, Police = 2, CarPlaceholder = 50, Town = 100, Park = 101;

    /// <summary>
    /// One car of each type, so that both car pools are in use during play and a change of skin
    /// shows in both.
    /// </summary>
    static readonly Level Lot = Board(5, 6, [At(Cone, 0, 0)], Car(Car2, 1, 1, 0), Car(Car3, 3, 4, 90));

    static GameFixture Game(string? dataDir = null) => new(new LevelDatabase([Lot], [Cone, Gate], [Car2, Car3]), dataDir: dataDir);

    static string SavePath(string dataDir) => Path.Combine(dataDir, StoreController.SAVE_FILE_NAME);

    /// <summary>
    /// Reads from disk on each call, so it shows what was last written and not the record in
    /// memory.
    /// </summary>
    static StoreSaveData ReadSave(string dataDir) => Serializer.BinaryDeserializeFromPath<StoreSaveData>(SavePath(dataDir), false);

    static (int, int) Selection() => (StoreController.SelectedCharacterSkinId, StoreController.SelectedEnvironmentSkinId);

    /// <summary>A store controller on its own in a bare host, with <paramref name="catalogue"/>.</summary>
    static void StartStore(StoreDatabase catalogue)
    {
        // The object is inactive while the component is added, so that the catalogue is in place
        // before activation starts the controller.
        var go = new GameObject("Store Controller");
        go.SetActive(false);
        go.AddComponent<StoreController>().storeDatabase = catalogue;
        go.SetActive(true);
    }

    [Fact]
    public void The_first_launch_unlocks_and_selects_the_defaults_in_catalogue_order_writing_the_file_after_each()
    {
        using var save = new SaveFixture();
        // Two car skins are defaults on purpose, with ids out of order, to show that catalogue
        // order decides and that the last default of a kind ends up selected.
        var catalogue = new StoreDatabase
        {
            products = [new CarSkinProduct { id = 1, isDefault = true }, new CarSkinProduct { id = 3 }, new CarSkinProduct { id = 2, isDefault = true },
                new EnvironmentSkinProduct { id = 10, isDefault = true }, new EnvironmentSkinProduct { id = 11 }],
        };
        // Pairs each selected id with the unlocked ids on disk at that moment, which reveals the
        // order of telling listeners and writing. Before the first write the file reads as an
        // empty list.
        var told = new List<(int Id, List<int> InFile)>();
        StoreController.OnProductSelected += p => told.Add((p.id, ReadSave(save.DataDir).unlockedProductsIds));

        StartStore(catalogue);

        Assert.True(StoreController.IsInitialized);
        Assert.Equal([1, 2, 10], StoreController.SavedData.unlockedProductsIds);
        // Both 1 and 2 are unlocked, but 2 was selected later and replaces 1.
        Assert.Equal((2, 10), Selection());
        // Each listener call comes before its unlock is written, so the file has grown by one at each.
        Assert.Equal([1, 2, 10], told.Select(t => t.Id));
        Assert.Equal([[], [1], [1, 2]], told.Select(t => t.InFile));
        Assert.Equal([1, 2, 10], ReadSave(save.DataDir).unlockedProductsIds);
        Assert.Equal(1, save.Lines(LogLevel.Info).Count(l => l == "[Store Module] Default skins initialization."));
        Assert.Contains("[Store Database]: Initialized!", save.Lines(LogLevel.Info));

        // The second run finds the first one's file, so the defaults are not handed out again and
        // the selection comes from the record. The listener is attached before the store starts,
        // or calls made during startup would be missed.
        save.Restart();
        told.Clear();
        StoreController.OnProductSelected += p => told.Add((p.id, []));
        StartStore(catalogue);
        Assert.Empty(told);
        Assert.DoesNotContain("[Store Module] Default skins initialization.", save.Lines(LogLevel.Info));
        Assert.Equal((2, 10), Selection());
    }

    [Fact]
    public void A_catalogue_without_defaults_unlocks_and_selects_nothing()
    {
        using var save = new SaveFixture();
        StartStore(new StoreDatabase { products = [new CarSkinProduct { id = 4 }, new EnvironmentSkinProduct { id = 12 }] });

        Assert.Empty(StoreController.SavedData.unlockedProductsIds);
        // No product here has id 0; it is just the value of a selection that was never set.
        Assert.Equal((0, 0), Selection());
        Assert.Contains(save.Lines(LogLevel.Error), l => l.StartsWith("[Store Module]: No default skins was found."));
    }

    /// <summary>
    /// Selecting needs ownership and a change: the current skin and an unowned one both give false
    /// and tell nobody. Buying also selects, and writes the file even for a skin already owned.
    /// Buying the current skin succeeds without a listener call, since the selection does not
    /// change, and a placeholder cannot be bought.
    /// </summary>
    public static TheoryData<string, int, int[], bool, (int, int), int[], bool> Rules => new()
    {
        // action, product, owned beforehand, result, selection after, listener calls, file written
        { "select", Classic, [], false, (Classic, Town), [], false },
        { "select", Taxi, [], false, (Classic, Town), [], false },
        { "select", Taxi, [Taxi], true, (Taxi, Town), [Taxi], false },
        { "select", Park, [Park], true, (Classic, Park), [Park], false },
        { "buy", CarPlaceholder, [], false, (Classic, Town), [], false },
        { "buy", Taxi, [], true, (Taxi, Town), [Taxi], true },
        { "buy", Taxi, [Taxi], true, (Taxi, Town), [Taxi], true },
        { "buy", Classic, [], true, (Classic, Town), [], true },
        { "buy", Park, [], true, (Classic, Park), [Park], true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Selecting_and_buying_follow_the_store_rules(string action, int id, int[] owned, bool result, (int, int) selection, int[] told, bool written)
    {
        using var game = Game();
        // Unlocks in memory only, with no write and no listener attached yet, so neither can be
        // mistaken for an effect of the action.
        foreach (int o in owned) StoreController.SavedData.UnlockProduct(o);
        var unlockedBefore = StoreController.SavedData.unlockedProductsIds.ToList();
        var calls = new List<int>();
        StoreController.OnProductSelected += p => calls.Add(p.id);
        // The pool and scenery are kept by reference, because applying a skin shows as a different
        // object and not as a changed value.
        var carPool = LevelPoolHandler.GetMovablePool(Car2);
        var scenery = LevelController.Environment;
        // Starting the game has already written a file, so it is deleted here; if one exists
        // later, the action wrote it.
        File.Delete(SavePath(game.DataDir));

        Assert.Equal(result, action == "buy" ? StoreController.TryToBuyProduct(id) : StoreController.TryToSelectProduct(id));
        // Two frames pass, so that work put off to a later frame is done before the checks.
        game.Step(2);

        Assert.Equal(selection, Selection());
        Assert.Equal(told, calls);
        Assert.Equal(written, File.Exists(SavePath(game.DataDir)));
        if (written) Assert.Equal(selection, (ReadSave(game.DataDir).selectedCharacterSkinId, ReadSave(game.DataDir).selectedEnvironmentSkinId));
        // Buying an owned skin must not list it twice: with Taxi owned, 0, 100, 1 becomes 0, 100,
        // 1, 1 here, and Distinct brings it back to the three ids.
        if (action == "buy" && result) unlockedBefore.Add(id);
        Assert.Equal(unlockedBefore.Distinct(), StoreController.SavedData.unlockedProductsIds);

        // What the game shows: a purchase applies the skin even when it was already the selection.
        var product = StoreController.GetProduct(id)!;
        bool applied = calls.Count > 0 || (action == "buy" && result);
        // A car skin replaces the car pool and leaves the scenery alone, and an environment skin
        // does the reverse; a refused action touches neither.
        Assert.Equal(applied && product.type == StoreProductType.CharacterSkin, carPool != LevelPoolHandler.GetMovablePool(Car2));
        Assert.Equal(applied && product.type == StoreProductType.EnvironmentSkin, scenery != LevelController.Environment);
        Assert.Equal(selection, (GameController.CharacterSkinProduct!.id, GameController.EnvironmentSkinProduct!.id));
    }

    [Fact]
    public void An_unknown_id_logs_its_error_and_stands_for_the_first_product()
    {
        using var game = Game();

        Assert.Equal(Classic, StoreController.GetProduct(77)!.id);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Product with id: 77 is not found.");
        Assert.Null(StoreController.GetProduct<EnvironmentSkinProduct>(77));
        Assert.False(StoreController.TryToSelectProduct(77));
        Assert.Equal((Classic, Town), Selection());
    }

    /// <summary>
    /// The flag tells whether the occasion writes the file. Pausing does not, although losing focus
    /// does.
    /// </summary>
    public static TheoryData<string, bool> SaveOccasions => new()
    {
        { "focus regained", false },
        { "focus lost", true },
        { "paused", false },
        { "controller destroyed", true },
        { "quit", true },
    };

    [Theory]
    [MemberData(nameof(SaveOccasions))]
    public void A_selection_alone_reaches_the_file_on_focus_loss_or_when_the_store_goes(string occasion, bool written)
    {
        using var game = Game();
        StoreController.SavedData.UnlockProduct(Police);
        Assert.True(StoreController.TryToSelectProduct(Police));
        // Confirms that the selection has not been written yet, so Police in the file later can
        // only come from the occasion.
        Assert.Equal(Classic, ReadSave(game.DataDir).selectedCharacterSkinId);

        switch (occasion)
        {
            case "focus regained": Runtime.NotifyFocus(true); break;
            case "focus lost": Runtime.NotifyFocus(false); break;
            case "paused": Runtime.NotifyPause(true); break;
            // The step lets a destruction deferred to the end of the frame take place before the
            // file is read.
            case "controller destroyed": EngineObject.Destroy(EngineObject.FindObjectOfType<StoreController>()!.GameObject); game.Step(); break;
            // Disposes the host but not the fixture, whose data folder is still needed for reading
            // the file.
            case "quit": game.Host.Dispose(); break;
        }

        var file = ReadSave(game.DataDir);
        Assert.Equal(written ? Police : Classic, file.selectedCharacterSkinId);
        // The unlock made in memory is written along with the selection, as the record is saved
        // whole.
        Assert.Equal(written ? [Classic, Town, Police] : [Classic, Town], file.unlockedProductsIds);
    }

    [Fact]
    public void The_file_is_a_binary_record_that_the_next_run_and_the_safe_reader_both_read()
    {
        using var game = Game();
        // Bought in this order so that the list reads 0, 100, 101, 2: ids are kept in order of
        // purchase, not sorted.
        Assert.True(StoreController.TryToBuyProduct(Park));
        Assert.True(StoreController.TryToBuyProduct(Police));
        game.Step();

        // The block closes the file before the restart below, which has to open it again.
        using (var file = File.OpenRead(SavePath(game.DataDir)))
        {
            // Decodes the records without creating the class, so the layout is checked
            // independently of the game's own reader. The type and member names belong to the file
            // format: renaming them in code must not change what is written.
            var root = NrbfDecoder.DecodeClassRecord(file);
            Assert.Equal("Velmora.StoreSaveData", root.TypeName.FullName);
            Assert.Equal(["unlockedProductsIds", "selectedCharacterSkinId", "selectedEnvironmentSkinId"], root.MemberNames);
            Assert.Equal((Police, Park), (root.GetInt32("selectedCharacterSkinId"), root.GetInt32("selectedEnvironmentSkinId")));
            var list = root.GetClassRecord("unlockedProductsIds")!;
            Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
            Assert.Equal(4, list.GetInt32("_size"));
            // A list's backing array can be longer than its contents, so only the first four
            // entries, as many as _size says, are compared.
            Assert.Equal([Classic, Town, Park, Police], ((SZArrayRecord<int>)list.GetArrayRecord("_items")!).GetArray()[..4]);
        }

        game.Restart();
        Assert.Equal([Classic, Town, Park, Police], StoreController.SavedData.unlockedProductsIds);
        Assert.Equal((Police, Park), Selection());
        Assert.Equal((Police, Park), (GameController.CharacterSkinProduct!.id, GameController.EnvironmentSkinProduct!.id));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Three ways to fail: a record cut off halfway, bytes that are no binary record at all, and a
    /// valid record of the wrong class.
    /// </summary>
    public static TheoryData<string> SpoiltFiles => ["truncated", "garbage", "another record"];

    [Theory]
    [MemberData(nameof(SpoiltFiles))]
    public void A_spoilt_file_is_logged_and_gives_a_fresh_record_with_the_defaults(string spoilt)
    {
        using var game = Game();
        Assert.True(StoreController.TryToBuyProduct(Taxi));
        // The host is shut down before the file is spoilt, because quitting writes the record and
        // would overwrite the spoilt bytes.
        game.Host.Dispose();
        var path = SavePath(game.DataDir);
        byte[] good = File.ReadAllBytes(path);
        byte[] bad = spoilt switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => "{\"unlockedProductsIds\": [1, 2, 3]}"u8.ToArray(),
            _ => SerializedOther(),
        };
        File.WriteAllBytes(path, bad);
        // Clears the first run's lines, so that the error and the default message found below must
        // come from the restart.
        lock (game.Log.Lines) game.Log.Lines.Clear();

        game.Restart();

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(game.Log.Lines, l => l.Message == "[Store Module] Default skins initialization.");
        // The Taxi purchase is gone: nothing is salvaged from a spoilt file, and the defaults are
        // handed out as on a first launch.
        Assert.Equal([Classic, Town], StoreController.SavedData.unlockedProductsIds);
        Assert.Equal((Classic, Town), Selection());
        // The fresh record has already replaced the spoilt file, so the next start will find a
        // readable one.
        Assert.Equal([Classic, Town], ReadSave(game.DataDir).unlockedProductsIds);
    }

    /// <summary>A well-formed record file of another class: the reader must refuse it rather than build that class.</summary>
    static byte[] SerializedOther()
    {
        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, new SerializerTests.OtherRecord());
        return stream.ToArray();
    }

    [Fact]
    public void A_car_skin_picked_during_play_rebuilds_the_cars_from_its_templates_and_stays_picked_after_a_restart()
    {
        using var game = Game();
        var taxi = StoreController.GetProduct<CarSkinProduct>(Taxi)!;
        // While the taxi models are not built, the classic ones stand in for them.
        string TemplateFor(MovableObject type) =>
            Templates.TryGet($"CarSkin/taxi/{type.Name}", out _) ? $"CarSkin/taxi/{type.Name}" : $"Car/{type.Name}";
        game.StartPlay();
        // Copies the car objects into a list of its own, since the spawner's collection holds the
        // new cars after the rebuild.
        var before = LevelObjectsSpawner.Movables.Select(c => c.GameObject).ToList();

        StoreController.SavedData.UnlockProduct(Taxi);
        Assert.True(StoreController.TryToSelectProduct(taxi));
        game.Step();

        Assert.Same(taxi, GameController.CharacterSkinProduct);
        foreach (var type in new[] { Car2, Car3 })
        {
            // The pool must hold the very template the product resolved, while the next check
            // makes sure it is the right one by name.
            Assert.Same(taxi.GetMovableObject(type.shopIndex), LevelPoolHandler.GetMovablePool(type).SinglePoolTemplate);
            Assert.Equal(TemplateFor(type), LevelPoolHandler.GetMovablePool(type).SinglePoolTemplate!.Name);
        }
        // The rebuild keeps the number of cars but reuses no object, and the old cars must be out
        // of the scene, not left beneath the new ones.
        Assert.Equal(Lot.movableObjects.Length, LevelObjectsSpawner.MovablesCount);
        Assert.All(LevelObjectsSpawner.Movables, c => Assert.DoesNotContain(c.GameObject, before));
        Assert.All(before, go => Assert.False(go.ActiveInHierarchy));

        // Nothing was bought, so the choice reaches the next run only because closing the game
        // saves the selection.
        game.Restart();
        Assert.Equal(Taxi, StoreController.SelectedCharacterSkinId);
        Assert.Equal(Taxi, GameController.CharacterSkinProduct!.id);
        Assert.Equal(TemplateFor(Car3), LevelPoolHandler.GetMovablePool(Car3).SinglePoolTemplate!.Name);
        // Starts play once more to show that the loaded skin can also fill a level from scratch,
        // not only replace cars already there.
        game.StartPlay();
        Assert.Equal(Lot.movableObjects.Length, LevelObjectsSpawner.MovablesCount);
    }
}
