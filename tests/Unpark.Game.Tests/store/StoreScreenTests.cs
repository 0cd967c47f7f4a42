/*
 * Plays the store screen in a running game by taps, drags and keys, then checks coins, selection,
 * tiles and cars. Game builds the fixture from the shipped catalogue with a chosen car price and
 * waits out the start fade; OpenThroughTheShopButton then opens the store and waits until its
 * close button takes taps. The state under test sits in static controllers, so a test holds its
 * fixture in a using and sets coins or unlocked ids after creating it. Waits step the game up to a
 * limit, so an animation that never ends fails the test instead of hanging it.
 */
using System.Numerics;
using System.Text.Json;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using Unpark.Game.Store;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Store;

/// <summary>
/// The store screen in the game scene, used through the pointer: opened by the shop button,
/// paged by drags, bought from with the roulette. The shipped catalogue's car skins: 0 classic
/// (default), 1 taxi, 2 police, 3 pastel on the first page; 4 retro, 5 neon and two placeholders
/// on the second.
/// </summary>
public class StoreScreenTests
{
    /// <summary>
    /// These ids must match the shipped catalogue. They are constants so that the attribute rows
    /// below can use them.
    /// </summary>
    const int Classic = 0, Taxi = 1, Police = 2, Pastel = 3;

    /// <summary>The car skin whose templates built each scene object.</summary>
    readonly Dictionary<GameObject, int> builtBy = [];

    /// <summary>A game of one-car levels whose car skins cost <paramref name="carPrice"/>; every car skin but the default builds its cars through <see cref="builtBy"/>.</summary>
    GameFixture Game(int carPrice = 125, string? dataDir = null, GameRunOptions? run = null)
    {
        var levels = Database(5);
        var store = StoreContent.ReadStoreDatabase(Path.Combine(GameContent.Folder, GameContent.STORE_DATABASE_FILE), levels);
        store.characterSkinPrice = carPrice;
        // The default skin keeps its own templates, so a car missing from builtBy was not built by
        // one of the other skins.
        foreach (var car in store.products.OfType<CarSkinProduct>().Where(p => !p.isDefault))
        {
            int id = car.id;
            car.movableTemplateNames = [];
            // One template for each movable type, in the order of the levels' list. It copies the
            // type's usual car and notes the new object under this skin's id, which is how a test
            // later tells whose template built a car.
            car.movableTemplates = [.. levels.movableObjects.Select(type => new Template($"Test skin {id}/{type.Name}", () =>
            {
                var go = EngineObject.Instantiate(Templates.Get(CarTemplates.TemplateName(type.Name)));
                builtBy[go] = id;
                return go;
            }))];
        }
        var game = new GameFixture(levels, store: store, dataDir: dataDir, run: run);
        // The extra 0.1 s puts the first tap of a test after the end of the start fade.
        game.StepSeconds(UIController.START_FADE_DURATION + 0.1);
        return game;
    }

    /// <summary>
    /// Hidden buttons are searched too, and Single throws when the name is missing or occurs twice.
    /// </summary>
    static Button ButtonNamed(Component root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Read from the layout at each call, so ask again after anything has moved, such as a turned
    /// page.
    /// </summary>
    static Vector2 Centre(Component c) => c.RectTransform()!.ScreenRect.Center;

    static void OpenThroughTheShopButton(GameFixture game)
    {
        game.Tap(Centre(ButtonNamed(UIController.GameUI!, "Shop Button")));
        Assert.True(StoreUIController.IsOpen, "the shop button did not open the store");
        // The close button starts to take taps when the opening has ended, so it serves as the
        // sign that the screen is ready.
        Assert.True(game.StepUntil(static () => StoreUIController.CloseButton!.Interactable, 120), "the store never finished opening");
        game.Step(10);
    }

    /// <summary>
    /// Worked out anew at each use, and valid just while the store screen exists, since the button
    /// object is taken as non-null.
    /// </summary>
    static Vector2 UnlockRandom => Centre(StoreUIController.UnlockRandomButtonObject!.GetComponent<Button>()!);

    /// <summary>
    /// Looks through all pages, so the tile found may lie on a page that is off the screen, where a
    /// tap at its centre would not reach it.
    /// </summary>
    static StoreItemUI Tile(int id) => StoreUIController.PagesList.SelectMany(p => p.storeItemsList).Single(t => t.ProductRef!.id == id);

    static void WinTheLevel(GameFixture game)
    {
        // Swipes count only after the start stage has ended and touches are enabled, hence both
        // conditions.
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled && !GameController.StartStage, 600), "play never took swipes");
        // The levels have one car, so a single swipe along its lane is enough to win.
        game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
        // The win stage begins before it accepts a tap; waiting for touches as well keeps the next
        // tap from being lost.
        Assert.True(game.StepUntil(static () => GameController.WinStage && UITouchHandler.Enabled, 900), "the level was never won");
        game.Tap(new Vector2(270, 100));
        Assert.True(game.StepUntil(static () => !GameController.WinStage, 60), "the next level never came");
    }

    [Fact]
    public void Coins_won_buy_a_car_skin_through_the_roulette_that_every_car_of_the_level_wears_and_a_restart_keeps()
    {
        const int price = 28;
        // The test owns this folder, not the fixture, because the second game has to find the
        // first one's files after that game is disposed.
        string folder = Directory.CreateTempSubdirectory("unpark-store-").FullName;
        try
        {
            int bought;
            using (var game = Game(carPrice: price, dataDir: folder))
            {
                game.StartPlay();
                WinTheLevel(game);
                WinTheLevel(game);
                Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 600), "the third level never took swipes");
                int balance = GameController.CoinsCount;
                // Guards the premise: if two wins paid less than 28 coins, the purchase below
                // would fail for a reason that has nothing to do with the store.
                Assert.True(balance >= price, $"two wins paid {balance}");
                // Copied into a list now, because the purchase replaces the cars and the old
                // objects are checked at the end.
                var before = LevelObjectsSpawner.Movables.Select(c => c.GameObject).ToList();

                OpenThroughTheShopButton(game);
                Assert.Equal(balance.ToString(), StoreUIController.CoinsAmountText!.Content);
                game.Tap(UnlockRandom);
                // The price is taken at the press, before the roulette has chosen a skin.
                Assert.Equal(balance - price, GameController.CoinsCount);
                Assert.Equal((balance - price).ToString(), StoreUIController.CoinsAmountText.Content);
                Assert.True(StoreUIController.IsAnimationRunning, "three locked skins on the page, and no roulette");
                Assert.False(StoreUIController.CanInteract);
                Assert.True(game.StepUntil(static () => !StoreUIController.IsAnimationRunning, 60 * 5), "the roulette never stopped");

                // Which of the three the roulette stops on is left open; the test goes on with
                // whatever was bought.
                bought = StoreController.SelectedCharacterSkinId;
                Assert.Contains(bought, (int[])[Taxi, Police, Pastel]);
                Assert.True(StoreController.IsProductUnlocked(bought));
                Assert.Equal(bought, GameController.CharacterSkinProduct!.id);
                Assert.Equal(Tile(bought).outlineColorSelected, Tile(bought).outlineImage!.Color);
                Assert.Equal(Tile(Classic).outlineColorNeutral, Tile(Classic).outlineImage!.Color);

                // The bought skin's preview comes in first; closing waits for it.
                Assert.False(StoreUIController.CanInteract);
                Assert.True(game.StepUntil(static () => StoreUIController.CanInteract, 60), "the preview change never ended");
                Assert.Same(StoreSprites.Get(StoreController.GetProduct(bought)!.previewSprite), StoreUIController.PreviewImage!.Sprite);
                game.Tap(Centre(StoreUIController.CloseButton!));
                Assert.True(game.StepUntil(static () => !StoreUIController.IsOpen, 60), "the store never closed");
                game.Step();
                Assert.Equal(Database(5).levels[0].movableObjects.Length, LevelObjectsSpawner.MovablesCount);
                foreach (var car in LevelObjectsSpawner.Movables)
                {
                    // The lookup fails for a car built by the default skin, and the comparison
                    // fails for one built by another skin, so both mistakes are caught.
                    Assert.True(builtBy.TryGetValue(car.GameObject, out int skin) && skin == bought, $"{car.GameObject.Name} is not of the bought skin");
                    // Changing the skin must leave each car in the cell the level gave it.
                    Assert.Equal(car.Data.position, GameFixture.CellOf(car));
                }
                Assert.All(before, go => Assert.False(go != null && go.ActiveInHierarchy, $"{go?.Name} of the old skin is still on the board"));
            }
            // The first game has ended here, so the selection can come just from the saved files.
            // This fixture is created without Game's changed price and templates, since only the
            // ids matter now.
            using (var again = new GameFixture(Database(5), dataDir: folder))
            {
                Assert.Equal(bought, StoreController.SelectedCharacterSkinId);
                Assert.Equal(bought, GameController.CharacterSkinProduct!.id);
                Assert.True(StoreController.IsProductUnlocked(bought));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The rows are: one skin left and exact money, bought at once; two left and exact money, a
    /// roulette; one left and one coin short, nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(1, -1, false)]
    public void The_unlock_random_press_buys_in_the_same_frame_when_one_locked_product_is_left(int lockedLeft, int coinsOverPrice, bool boughtAtOnce)
    {
        using var game = Game();
        int[] locked = [Taxi, Police, Pastel];
        // With one to be left, Taxi and Police are unlocked and Pastel stays locked; with two,
        // just Taxi is unlocked.
        foreach (var id in locked.Take(locked.Length - lockedLeft)) StoreController.SavedData.UnlockProduct(id);
        int price = StoreController.CharacterSkinPrice;
        // Adds the difference to the present balance, so the total is exact: with a price of 125
        // the rows start at 125, 125 and 124 coins.
        GameController.CollectCoins(price + coinsOverPrice - GameController.CoinsCount);
        OpenThroughTheShopButton(game);
        Assert.Equal(lockedLeft, StoreUIController.ClosedSkinsOnCurrentPageIndexes.Count);

        var at = UnlockRandom;
        // Press and release get one step each, so the checks see the state straight after the
        // release, before any roulette could have finished.
        game.Host.Press(at);
        game.Step();
        game.Host.Release(at);
        game.Step();

        bool paid = coinsOverPrice >= 0;
        // A paid press leaves 125 - 125 = 0 coins; the row that is one coin short keeps its 124.
        Assert.Equal(paid ? 0 : price - 1, GameController.CoinsCount);
        Assert.Equal(boughtAtOnce, StoreController.IsProductUnlocked(Pastel));
        Assert.Equal(boughtAtOnce ? Pastel : Classic, StoreController.SelectedCharacterSkinId);
        Assert.Equal(paid && !boughtAtOnce, StoreUIController.IsAnimationRunning);
        // The button goes away once the page has nothing left to buy, and stays in the other two
        // rows.
        Assert.Equal(!boughtAtOnce, StoreUIController.UnlockRandomButtonObject!.ActiveSelf);
    }

    [Fact]
    public void A_tab_pressed_during_the_roulette_neither_ends_the_spin_early_nor_lets_a_second_one_spend()
    {
        using var game = Game();
        int price = StoreController.CharacterSkinPrice;
        // Three times the scenery price leaves enough for a second purchase after the first, so a
        // second press that buys nothing was stopped by the running roulette and not by lack of
        // coins.
        GameController.CollectCoins(3 * StoreController.EnvironmentSkinPrice - GameController.CoinsCount);
        int balance = GameController.CoinsCount;
        OpenThroughTheShopButton(game);
        var spent = new List<int>();
        // Collects the price told with each purchase, so a second sale would show as a second
        // entry.
        StoreUIController.SkinBought += (_, paid) => spent.Add(paid);

        game.Tap(UnlockRandom);
        Assert.True(StoreUIController.IsAnimationRunning, "three locked skins on the page, and no roulette");
        var places = StoreUIController.TabsList.Single(t => t.type == StoreProductType.EnvironmentSkin);
        // From here on the current kind is the scenery, while the roulette still spins for a car
        // skin.
        game.Tap(Centre(places));
        Assert.Equal(StoreProductType.EnvironmentSkin, StoreUIController.CurrentProductType);

        // Still spinning: the store cannot close and a second press buys nothing yet.
        Assert.True(StoreUIController.IsAnimationRunning, "the tab ended the roulette's spin");
        Assert.False(StoreUIController.CanInteract);
        game.Tap(UnlockRandom);
        Assert.Equal(balance - price, GameController.CoinsCount);

        Assert.True(game.StepUntil(static () => !StoreUIController.IsAnimationRunning, 60 * 5), "the roulette never stopped");
        Assert.Equal([price], spent);
        Assert.Equal(balance - price, GameController.CoinsCount);
        // Exactly one car skin besides the default is unlocked: the spin still gave its prize
        // although another tab was open when it ended.
        Assert.Single(StoreController.Database!.Products, p => p.type == StoreProductType.CharacterSkin && !p.isDefault && StoreController.IsProductUnlocked(p));
    }

    /// <summary>
    /// The limit lies between 215 and 216: -216 turns to the second page and -215 springs back.
    /// Dragging 216 to the right on the first page finds no page there and stays.
    /// </summary>
    [Theory]
    [InlineData(-216, 1)]
    [InlineData(-215, 0)]
    [InlineData(216, 0)]
    public void A_drag_of_a_fifth_of_the_canvas_width_turns_the_page_and_a_pixel_less_springs_back(float pixels, int page)
    {
        using var game = Game();
        OpenThroughTheShopButton(game);
        Assert.Equal(2, StoreUIController.PagesAmount);
        Assert.Equal(0, StoreUIController.CurrentPageIndex);
        float pageWidth = StoreUIController.PageWidth;

        // Pressed on a tile: the drag takes the press over, so the tile is not clicked.
        var from = Centre(Tile(Taxi));
        game.Drag(from, from + new Vector2(pixels, 0));
        // The holder glides to its place; the exact comparison of positions below holds only after
        // that glide is over.
        game.StepSeconds(StoreUIController.PAGE_SETTLE_DURATION + 0.05);

        Assert.Equal(page, StoreUIController.CurrentPageIndex);
        // The holder moves left by one page width for each page, so page 0 rests at x = 0 and page
        // 1 at minus one width.
        Assert.Equal(new Vector2(-page * pageWidth, StoreUIController.PAGES_HOLDER_Y), StoreUIController.PagesHolderTransform!.AnchoredPosition);
        // The dot of the page shown is opaque and the other one has alpha 0.4.
        Assert.Equal([page == 0 ? 1f : 0.4f, page == 1 ? 1f : 0.4f], StoreUIController.PageDotsImagesList.Select(d => d.Alpha));
        Assert.Equal(Classic, StoreController.SelectedCharacterSkinId);
        // The second page's locked products are the two real ones; its placeholders are never offered.
        Assert.Equal(page == 1 ? [0, 1] : [1, 2, 3], StoreUIController.ClosedSkinsOnCurrentPageIndexes);
    }

    [Fact]
    public void On_a_screen_that_turns_landscape_the_pages_beside_the_one_shown_stay_off_it()
    {
        using var game = Game();
        OpenThroughTheShopButton(game);
        var pages = StoreUIController.PagesList;
        Assert.Equal(2, pages.Count);

        // The sizes change inside one running game with the store open, from landscape to portrait
        // and back, so the pages must be laid out again each time.
        foreach (var (width, height) in new[] { (1280, 720), (540, 960), (1920, 1080) })
        {
            Screen.SetSize(width, height);
            // The layout gets two steps to follow the new size before the rectangles are read.
            game.Step(2);
            var shown = pages[0].RectTransform()!.ScreenRect;
            var next = pages[1].RectTransform()!.ScreenRect;
            Assert.True(shown.XMin >= 0 && shown.XMax <= width, $"the page shown is at {shown} on a {width}×{height} screen");
            // The next page may touch the right edge but not cross it: on a 1280 wide screen it
            // starts at 1280 or beyond.
            Assert.True(next.XMin >= width, $"the next page shows at {next} on a {width}×{height} screen");
        }

        // Turning the page still brings the next one exactly into view.
        var from = Centre(Tile(Taxi));
        // The loop ends on the 1920 wide screen, so this drag is 960 pixels to the left.
        game.Drag(from, from - new Vector2(0.5f * Screen.Width, 0));
        game.StepSeconds(StoreUIController.PAGE_SETTLE_DURATION + 0.05);
        Assert.Equal(1, StoreUIController.CurrentPageIndex);
        var page = pages[1].RectTransform()!.ScreenRect;
        Assert.True(page.XMin >= 0 && page.XMax <= Screen.Width, $"the second page is at {page}");
        Assert.True(pages[0].RectTransform()!.ScreenRect.XMax <= 0, "the first page still shows");
    }

    /// <summary>
    /// The rows are an owned skin that is not selected, a locked one, and the default, which is
    /// selected already.
    /// </summary>
    [Theory]
    [InlineData(Taxi, true, true)]
    [InlineData(Taxi, false, false)]
    [InlineData(Classic, true, false)]
    public void A_tap_on_an_owned_tile_selects_its_skin_and_on_a_locked_or_the_selected_one_does_nothing(int id, bool owned, bool selects)
    {
        using var game = Game();
        if (owned) StoreController.SavedData.UnlockProduct(id);
        var told = new List<int>();
        // Subscribed after the game has started, so a selection made during start-up is not
        // counted.
        StoreController.OnProductSelected += p => told.Add(p.id);
        OpenThroughTheShopButton(game);

        game.Tap(Centre(Tile(id)));

        Assert.Equal(selects ? [id] : [], told);
        Assert.Equal(selects ? id : Classic, StoreController.SelectedCharacterSkinId);
        // The tapped tile wears the selected outline if the tap selected it, or if it is Classic,
        // which had it from the start.
        Assert.Equal(Tile(id).outlineColorSelected == Tile(id).outlineImage!.Color, selects || id == Classic);
        Assert.Equal(!selects, Tile(Classic).outlineColorSelected == Tile(Classic).outlineImage!.Color);
    }

    /// <summary>
    /// One press falls early in the button's pop-in and one later.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(0.3)]
    public void A_press_on_the_close_button_while_it_pops_in_does_not_keep_the_store_open_for_good(double secondsAfterOpening)
    {
        using var game = Game();
        // Opened by hand because the helper would wait until the close button takes taps, and this
        // test needs the time before that.
        game.Tap(Centre(ButtonNamed(UIController.GameUI!, "Shop Button")));
        game.StepSeconds(secondsAfterOpening);
        Assert.False(StoreUIController.CloseButton!.Interactable, "the close button took taps before it had popped in");

        // The press effect scales the button while its pop-in runs.
        game.Tap(Centre(StoreUIController.CloseButton));
        Assert.True(StoreUIController.IsOpen);

        // The early tap must not stop the pop-in from finishing: if the button never became
        // interactable, the tap below could not close the store.
        Assert.True(game.StepUntil(static () => StoreUIController.CloseButton!.Interactable, 120), "the close button never took taps");
        game.Tap(Centre(StoreUIController.CloseButton));
        Assert.True(game.StepUntil(static () => !StoreUIController.IsOpen, 120), "the store never closed");
    }

    [Fact]
    public void The_back_key_closes_the_store_once_opened_and_the_screen_goes_after_the_closing_stages()
    {
        using var game = Game();
        game.Tap(Centre(ButtonNamed(UIController.GameUI!, "Shop Button")));
        // Sent right after the tap on the shop button, while the opening still runs.
        game.Host.PressKey(Engine.Key.Escape);
        Assert.True(StoreUIController.IsOpen, "the back key closed the store while it was still opening");

        Assert.True(game.StepUntil(static () => StoreUIController.CloseButton!.Interactable, 120));
        game.Host.PressKey(Engine.Key.Escape);
        // The second key press starts the closing, which locks the close button at once while the
        // screen itself is still there.
        Assert.False(StoreUIController.CloseButton!.Interactable);
        float back = StoreUIController.AnimationConfig!.backDuration;
        // Keeps the wait below from being zero or negative.
        Assert.True(back > 0.1f);
        game.StepSeconds(back - 0.1);
        Assert.True(StoreUIController.IsOpen, "the screen went before its closing stages ended");
        // 0.1 s short plus 0.15 s puts this 0.05 s past the closing time.
        game.StepSeconds(0.15);
        Assert.False(StoreUIController.IsOpen);
    }

    [Fact]
    public void The_shopping_bot_buys_through_the_pointer_and_the_events_and_the_file_account_for_every_coin()
    {
        // A new GUID in the name keeps runs at the same time from writing to one file.
        string events = Path.Combine(Path.GetTempPath(), $"unpark-shop-{Guid.NewGuid():N}.jsonl");
        try
        {
            // At 14 coins a skin the bot can afford several within four levels.
            using var game = Game(carPrice: 14, run: new GameRunOptions { Autoplay = true, Shop = true, Levels = 4, EventsFile = events });
            Assert.True(game.StepUntil(static () => Application.QuitRequested, 60 * 150), "the bot did not win four levels");

            var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            string Kind(JsonElement e) => e.GetProperty("event").GetString()!;
            var bought = lines.Where(e => Kind(e) == "skin_bought").ToList();
            Assert.True(bought.Count >= 3, $"{bought.Count} skins bought in four wins at 14 coins");
            foreach (var e in bought) Assert.Equal(("CharacterSkin", 14), (e.GetProperty("kind").GetString(), e.GetProperty("price").GetInt32()));
            // Each purchase is told as a selection of the same skin just before it.
            var ids = bought.Select(e => e.GetProperty("id").GetInt32()).ToList();
            // Takes the event written directly before each purchase. A purchase as the very first
            // event would make the index -1 and throw.
            var selectedBefore = lines.Select((e, i) => (e, i)).Where(x => Kind(x.e) == "skin_bought").Select(x => lines[x.i - 1]).ToList();
            Assert.All(selectedBefore, e => Assert.Equal("skin_selected", Kind(e)));
            Assert.Equal(ids, selectedBefore.Select(e => e.GetProperty("id").GetInt32()));
            // No skin may be paid for twice.
            Assert.Equal(ids.Count, ids.Distinct().Count());

            int paid = lines.Where(e => Kind(e) == "coins_paid").Sum(e => e.GetProperty("amount").GetInt32());
            // The balance must be everything paid out less 14 for each skin; three skins, for
            // example, cost 42.
            Assert.Equal(paid - 14 * ids.Count, GameController.CoinsCount);
            // Not every event carries a balance, so the last one that does is compared.
            Assert.Equal(GameController.CoinsCount, lines.Last(e => e.TryGetProperty("balance", out _)).GetProperty("balance").GetInt32());
            var file = Serializer.BinaryDeserializeFromPath<StoreSaveData>(Path.Combine(game.DataDir, StoreController.SAVE_FILE_NAME), false);
            // A superset, because the file may also hold skins that were not bought, such as the
            // default.
            Assert.Superset(ids.ToHashSet(), file.unlockedProductsIds.ToHashSet());
            Assert.False(StoreUIController.IsOpen);
        }
        finally
        {
            // The game is disposed when the try block ends, so it is gone before its events file
            // is deleted.
            File.Delete(events);
        }
    }
}
