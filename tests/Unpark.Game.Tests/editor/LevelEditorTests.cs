/*
 * Works the level editor from end to end in a headless host: taps, drags and keys go in, and the
 * tests read back the board, the cell marks, the messages and the saved files. EditorFixture
 * starts the editor scene on a fresh data folder and turns cells and buttons into screen taps;
 * LevelEditorTests holds one fixture and disposes it after the test. The log and the runtime are
 * static, so that cleanup keeps one test from leaking into the next. Measures arrive some frames
 * after an edit, so tests wait for them before reading the status. The play test leaves for the
 * game scene and comes back.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;
using Unpark.Game.Editor;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Key = Unpark.Engine.Key;
using PrefKey = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Tests.Editor;

/// <summary>The editor scene in a headless host with a fresh data folder, worked with the pointer.</summary>
public sealed class EditorFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public MemoryLogSink Log { get; } = new();

    public EditorFixture()
    {
        DataDir = Directory.CreateTempSubdirectory("unpark-editor-").FullName;
        Engine.Log.ConsoleEnabled = false;
        // The sink is added before the host is made, so messages from start-up are caught too.
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, Seed = 1 }, static () =>
        {
            GameSetup.Configure(GameRunOptions.Play);
            GameSetup.Register();
        });
        // The scene is loaded and one frame run, so a test finds the editor up as soon as it has
        // the fixture.
        Host.Load(LevelEditor.SCENE);
        Host.Step();
    }

    /// <summary>
    /// Looked up on each use, since playing a level leaves the editor scene and returning brings up
    /// an editor again. It throws while the game scene is up.
    /// </summary>
    public LevelEditor Editor => EngineObject.FindObjectOfType<LevelEditor>() ?? throw new InvalidOperationException("the editor is not up");
    public LevelEditorModel Model => Editor.Model;
    public EditorBoard Board => Model.Board;
    /// <summary>The board as the text of its level file, to compare boards by.</summary>
    public string BoardText => LevelWriter.ToJson(Board.ToLevel());

    public void Tap(Button button) => Host.Tap(button.RectTransform()!.ScreenRect.Center);
    public void Tap(int x, int y) => Host.Tap(Editor.ScreenPointOf(new Vector2Int(x, y)));
    /// <summary>
    /// Picking the type already in hand puts the tool down instead. Single throws unless exactly
    /// one palette button has the name.
    /// </summary>
    public void Pick(string type) => Tap(Editor.Palette.Single(b => b.GameObject.Name == "Palette " + type));

    /// <summary>An empty lot of <paramref name="w"/> × <paramref name="h"/> cells, by the NEW and size buttons.</summary>
    public void NewLot(int w, int h)
    {
        // NEW is tapped only when there are pieces to clear. The size loops end on an exact match,
        // so w and h must be sizes the buttons can reach.
        if (Board.Pieces.Count > 0) Tap(Editor.NewButton);
        while (Board.Size.X < w) Tap(Editor.WiderButton);
        while (Board.Size.X > w) Tap(Editor.NarrowerButton);
        while (Board.Size.Y < h) Tap(Editor.TallerButton);
        while (Board.Size.Y > h) Tap(Editor.ShorterButton);
    }

    /// <summary>Picks <paramref name="type"/>, turns the palette to <paramref name="angle"/> and taps the anchor cell.</summary>
    public void Place(string type, int x, int y, int angle = 0)
    {
        // Skips the pick when the type is already in hand, because a second tap on its palette
        // button would put it down.
        if (Model.Tool?.Name != type) Pick(type);
        // The turn button acts on the selected piece if there is one. Clearing the selection makes
        // the taps below turn the tool, not the piece placed before.
        Model.Selected = -1;
        while (Model.ToolAngle != angle) Tap(Editor.TurnButton);
        // After a successful tap the new piece is the selected one, which later turn and delete
        // steps in the tests rely on.
        Tap(x, y);
    }

    public (int Green, int Red) MarkCounts() =>
        (Editor.Marks.Count(m => m.GameObject.Name == "Mark green"), Editor.Marks.Count(m => m.GameObject.Name == "Mark red"));

    /// <summary>
    /// The status reads "measuring…" while the work runs. The wait is capped at 600 frames, so a
    /// measure that never ends fails the test and does not hang it.
    /// </summary>
    public void WaitForMeasures() =>
        Assert.True(Host.StepUntil(() => Editor.StatusText != "measuring…", 600), "the measures never came");

    public void Dispose()
    {
        // The host goes first, while its data folder still exists; the folder is deleted last. An
        // IOException from the delete is ignored, so a file still held open does not fail a test
        // that passed.
        Host.Dispose();
        Engine.Log.RemoveSink(Log);
        Runtime.Reset();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so each
    /// one starts with its own editor and data folder.
    /// </summary>
    readonly EditorFixture f = new();

    public void Dispose() => f.Dispose();

    // The picture lies on the footprint's cells, inset by the type's offsets turned with it, its top (the front) towards the piece's forward direction.
    [Theory]
    [InlineData("car3", 0)]
    [InlineData("car3", 90)]
    [InlineData("car3", 180)]
    [InlineData("car3", 270)]
    [InlineData("barrier", 0)]
    [InlineData("barrier", 90)]
    [InlineData("barrier", 180)]
    [InlineData("barrier", 270)]
    [InlineData("planter", 90)]
    public void A_picture_is_drawn_on_its_cells_turned_with_its_piece(string typeName, int angle)
    {
        // On 6 × 8 cells the anchor (3, 4) leaves room for a length of 3 in all four directions: x
        // reaches 1 or 5, y reaches 2 or 6.
        f.NewLot(6, 8);
        f.Place(typeName, 3, 4, angle);
        Assert.Single(f.Board.Pieces);
        var type = f.Board.Pieces[0].Type;
        var field = type.fieldElement;

        var cells = field.GetGridCells(new Vector2Int(3, 4), angle);
        // x1 and y1 are one past the last cell, so x1 - x0 is the number of columns covered.
        int x0 = cells.Min(c => c.X), x1 = cells.Max(c => c.X) + 1, y0 = cells.Min(c => c.Y), y1 = cells.Max(c => c.Y) + 1;
        bool across = angle is 90 or 270;
        // A piece at 90 or 270 lies on its side, so its vertical inset shortens it along x and its
        // horizontal one along y.
        float insetX = across ? field.verticalOffset : field.horizontalOffset, insetY = across ? field.horizontalOffset : field.verticalOffset;
        var lot = f.Editor.Lot.ScreenRect;
        float k = lot.Width / f.Editor.Lot.Size.X, c = f.Editor.CellSize;
        // k turns lot units into screen pixels. Rows count down from the lot's top while screen y
        // goes up, so the rectangle's lower edge comes from y1: car3 at (3, 4) with angle 0 covers
        // rows 4 to 6, which puts that edge at YMax - (7 * c - insetY) * k.
        var expected = new Rect(lot.X + (x0 * c + insetX) * k, lot.YMax - (y1 * c - insetY) * k,
            ((x1 - x0) * c - 2 * insetX) * k, ((y1 - y0) * c - 2 * insetY) * k);

        var picture = f.Editor.Pictures[0].RectTransform;
        var drawn = picture.ScreenRect;
        Assert.Equal(expected.X, drawn.X, 2);
        Assert.Equal(expected.Y, drawn.Y, 2);
        Assert.Equal(expected.Width, drawn.Width, 2);
        Assert.Equal(expected.Height, drawn.Height, 2);

        Span<Vector3> corners = stackalloc Vector3[4];
        picture.GetWorldCorners(corners);
        // The rectangle is the same for a picture turned half round, so it cannot show which end
        // is the front. The middle of the edge between corners 1 and 2, the picture's top, seen
        // from the centre gives that direction.
        var front = (new Vector2(corners[1].X + corners[2].X, corners[1].Y + corners[2].Y) / 2) - drawn.Center;
        // On the screen (y up) angle 0 faces up, 90 right, 180 down, 270 left.
        var forward = angle switch { 0 => Vector2.UnitY, 90 => Vector2.UnitX, 180 => -Vector2.UnitY, _ => -Vector2.UnitX };
        Assert.Equal(forward, Vector2.Normalize(front), new Vector2Comparer(1e-3f));
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    // A cone at (2, 2) on a 6 × 8 lot; car3 (1 × 3) shown under the pointer, then tapped.
    [Theory]
    [InlineData(0, 0, 0, 3, 0, true, null)]       // free cells
    [InlineData(2, 1, 0, 2, 1, false, "2,2")]     // over the cone
    [InlineData(5, 6, 0, 2, 1, false, "5,8")]     // its rear past the bottom edge
    [InlineData(0, 3, 90, 1, 2, false, "-1,3")]   // turned to the right, its rear past the left edge
    [InlineData(5, 7, 270, 1, 2, false, "6,7")]   // turned to the left, off the right edge
    [InlineData(2, 2, 0, 0, 0, false, null)]      // on the cone: a tap there selects it
    public void Cells_show_green_where_a_piece_fits_and_red_where_it_cannot_go(int x, int y, int angle, int green, int red, bool placed, string? redCell)
    {
        f.NewLot(6, 8);
        // Place leaves the cone selected as well as in hand. The selection is cleared below so
        // that the turn button turns car3, not the cone.
        f.Place("cone", 2, 2);
        f.Pick("car3");
        f.Model.Selected = -1;
        while (f.Model.ToolAngle != angle) f.Tap(f.Editor.TurnButton);

        // The pointer moves without a press, and one frame runs to bring the marks up to date. At
        // (2, 1) car3 would cover rows 1 to 3 of column 2: two green marks and a red one on the
        // cone.
        f.Host.Move(f.Editor.ScreenPointOf(new Vector2Int(x, y)));
        f.Host.Step();
        Assert.Equal((green, red), f.MarkCounts());
        if (redCell is not null)
        {
            var parts = redCell.Split(',').Select(int.Parse).ToArray();
            // The red cell may lie off the lot, such as (5, 8) below rows 0 to 7; ScreenPointOf is
            // used for those cells too.
            var at = f.Editor.ScreenPointOf(new Vector2Int(parts[0], parts[1]));
            Assert.Contains(f.Editor.Marks, m => m.GameObject.Name == "Mark red" && Vector2.Distance(m.RectTransform.ScreenRect.Center, at) < 0.5f);
        }

        string before = f.BoardText;
        f.Tap(x, y);
        Assert.Equal(placed ? 2 : 1, f.Board.Pieces.Count);
        // Comparing the whole text shows that a refused tap changed nothing at all, not just that
        // no piece was added.
        if (!placed) Assert.Equal(before, f.BoardText);
        if (red > 0) Assert.Contains("does not fit", f.Editor.MessageText);
        // No marks means the pointer is over a piece. The tap then selects the cone, piece 0, even
        // with car3 in hand.
        if (green + red == 0) Assert.Equal(0, f.Model.Selected);
    }

    [Fact]
    public void A_dragged_piece_moves_where_it_fits_and_stays_where_it_would_overlap()
    {
        f.NewLot(6, 8);
        f.Place("car2", 0, 0);
        f.Place("cone", 2, 2);
        f.Pick("cone");               // put the tool down: presses now take pieces
        Assert.Null(f.Model.Tool);

        // Grabbing the car by its rear cell and dropping it two right, one down lands its rear on the cone.
        var from = f.Editor.ScreenPointOf(new Vector2Int(0, 1));
        // A frame runs after each pointer event, so the editor sees press, move and release one
        // after the other and the marks can be read in mid-drag.
        f.Host.Press(from); f.Host.Step();
        f.Host.Move(f.Editor.ScreenPointOf(new Vector2Int(2, 2))); f.Host.Step();
        f.Host.Move(f.Editor.ScreenPointOf(new Vector2Int(2, 2)) + new Vector2(1, 0)); f.Host.Step();
        // The grabbed cell stays under the pointer: rear cell (0, 1) moved to (2, 2) puts the
        // anchor at (2, 1). That cell is free and shows green; (2, 2) holds the cone and shows
        // red.
        Assert.Equal((1, 1), f.MarkCounts());
        f.Host.Release(f.Editor.ScreenPointOf(new Vector2Int(2, 2))); f.Host.Step();
        Assert.Equal(new Vector2Int(0, 0), f.Board.Pieces[0].Position);
        Assert.Equal((0, 0), f.MarkCounts());

        f.Host.Drag(from, f.Editor.ScreenPointOf(new Vector2Int(4, 5)));
        // The same grip dropped on (4, 5) puts the anchor one row higher, at (4, 4).
        Assert.Equal(new Vector2Int(4, 4), f.Board.Pieces[0].Position);
        Assert.Equal(new Vector2Int(2, 2), f.Board.Pieces[1].Position);
    }

    [Fact]
    public void Turning_and_deleting_act_on_the_selected_piece_and_a_turn_that_does_not_fit_is_refused()
    {
        f.NewLot(6, 8);
        f.Place("car3", 5, 0, 0);            // along the right edge
        Assert.Equal(0, f.Model.Selected);
        // With a piece selected the button turns that piece.
        f.Tap(f.Editor.TurnButton);           // 90: it would reach left to (3, 0), fits
        Assert.Equal(90, f.Board.Pieces[0].Angle);
        f.Host.PressKey(Key.R);               // 180: up from row 0, off the lot
        Assert.Equal(90, f.Board.Pieces[0].Angle);
        Assert.Contains("does not fit", f.Editor.MessageText);

        f.Host.PressKey(Key.Delete);
        Assert.Empty(f.Board.Pieces);
        // Deleting cleared the selection, so the button has nothing to act on and just says so.
        f.Tap(f.Editor.DeleteButton);
        Assert.Equal("select a piece to delete", f.Editor.MessageText);
    }

    [Fact]
    public void Shrinking_the_lot_under_a_piece_shows_it_red_and_the_level_cannot_be_played_or_saved()
    {
        f.NewLot(6, 8);
        f.Place("car2", 5, 3);
        // The piece stays where it was: car2 covers (5, 3) and (5, 4), and column 5 is outside a
        // lot 5 wide, hence two red marks and no green one.
        f.Tap(f.Editor.NarrowerButton);
        Assert.Equal(new Vector2Int(5, 8), f.Board.Size);
        Assert.Equal((0, 2), f.MarkCounts());
        f.WaitForMeasures();
        Assert.StartsWith("not playable: car 0 (car2 at (5, 3), angle 0) covers cell (5, 3), outside the 5x8 lot", f.Editor.StatusText);

        f.Tap(f.Editor.PlayButton);
        // A few frames give a scene change time to happen. Reading the message afterwards also
        // proves the editor is still up, since the lookup throws without it.
        f.Host.Step(3);
        Assert.Contains("cannot play", f.Editor.MessageText);
        f.Tap(f.Editor.SaveButton);
        Assert.Contains("not saved", f.Editor.MessageText);
        Assert.False(File.Exists(f.Model.FilePath));

        // The shrink did not move or drop the piece, so making the lot wide enough again is all it
        // takes to clear the marks.
        f.Tap(f.Editor.WiderButton);
        Assert.Equal((0, 0), f.MarkCounts());
    }

    [Fact]
    public void A_saved_level_is_a_level_file_that_loads_back_onto_the_board()
    {
        f.NewLot(5, 7);
        f.Place("car2", 0, 0);
        f.Place("car3", 4, 6, 180);
        f.Place("gate", 1, 3);
        f.Place("car4", 4, 3, 90);
        string made = f.BoardText;

        f.Tap(f.Editor.SaveButton);
        Assert.Equal("saved level_01.json", f.Editor.MessageText);
        string path = Path.Combine(f.DataDir, LevelEditorModel.FOLDER, "level_01.json");
        Assert.Equal(path, f.Model.FilePath);
        // The file holds exactly the text used to compare boards, so BoardText can stand for the
        // file in the other tests.
        Assert.Equal(made, File.ReadAllText(path));
        // The folder holds the level file and nothing else, so saving leaves no helper file beside
        // it.
        Assert.Equal(["level_01.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // The game's own reader and validator accept the file, and writing the result again gives
        // the same text, so nothing is lost on the way.
        var read = LevelContent.ReadLevel(path, f.Model.Catalogues);
        Assert.Null(LevelValidator.FindProblem(read));
        Assert.Equal(made, LevelWriter.ToJson(read));

        // Pieces and size are both changed before loading, so the load has to restore both.
        f.Tap(f.Editor.NewButton);
        f.Tap(f.Editor.ShorterButton);
        f.Tap(f.Editor.LoadButton);
        Assert.Equal(made, f.BoardText);
        Assert.Equal(new Vector2Int(5, 7), f.Board.Size);

        f.Tap(f.Editor.NextSlotButton);
        Assert.EndsWith("level_02.json", f.Model.FilePath);
        // Slot 2 was never saved. The failed load reports the missing file and keeps the board of
        // the slot before.
        f.Tap(f.Editor.LoadButton);
        Assert.Equal("not loaded: level_02.json does not exist", f.Editor.MessageText);
        Assert.Equal(made, f.BoardText);
    }

    [Theory]
    [InlineData("{ \"size\": [4, 6], \"movableObjects\": [ ", "is not valid JSON")]
    [InlineData("{ \"size\": [4, 6], \"movableObjects\": [ { \"type\": \"tank\", \"position\": [0, 0] } ] }", "unknown car type \"tank\"")]
    [InlineData("{ \"size\": [4, 6], \"movableObjects\": [ { \"type\": \"car2\", \"position\": [0, 0], \"angle\": 45 } ] }", "angle 45")]
    [InlineData("{ \"size\": [40, 6], \"movableObjects\": [] }", "size 40x6")]
    [InlineData("[]", "the top level must be an object")]
    public void A_bad_level_file_leaves_the_board_as_it_was_and_says_why(string text, string why)
    {
        string before = f.BoardText;
        // Nothing has been saved yet, so the test makes the folder itself before it writes the bad
        // file.
        Directory.CreateDirectory(LevelEditorModel.Folder);
        File.WriteAllText(f.Model.FilePath, text);
        f.Tap(f.Editor.LoadButton);
        Assert.StartsWith("not loaded: level_01.json: ", f.Editor.MessageText);
        Assert.Contains(why, f.Editor.MessageText);
        Assert.Equal(before, f.BoardText);
        // A failed load adds no undo step; otherwise UNDO would appear to do nothing.
        Assert.False(f.Model.CanUndo);
        Assert.True(f.Log.Contains("[Level Editor] cannot load"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_says_so_and_leaves_nothing_behind()
    {
        // A file where the editor's folder should be.
        File.WriteAllText(Path.Combine(f.DataDir, LevelEditorModel.FOLDER), "");
        f.Tap(f.Editor.SaveButton);
        Assert.StartsWith("not saved: ", f.Editor.MessageText);
        Assert.True(f.Log.Contains("[Level Editor] cannot write"));
        Assert.Single(Directory.GetFileSystemEntries(f.DataDir), p => Path.GetFileName(p) == LevelEditorModel.FOLDER);
    }

    [Fact]
    public void Undo_and_redo_walk_the_edits_back_and_forth_and_a_new_edit_drops_the_redo()
    {
        // The editor opens on the first shipped level (4 × 6: cars on (1, 2)-(1, 3) and (2, 4)-(3, 4)) with no history.
        Assert.False(f.Model.CanUndo);
        // states[i] is the board after i edits, so the history can be checked step by step in both
        // directions.
        var states = new List<string> { f.BoardText };
        // Makes an edit and requires that the board changed. An edit without effect would give two
        // equal states and hide a missing undo step.
        void Edit(Action edit)
        {
            edit();
            Assert.NotEqual(states[^1], f.BoardText);
            states.Add(f.BoardText);
        }
        Edit(() => f.Place("car2", 0, 0));
        Edit(() => f.Place("barrier", 2, 0));
        Edit(() => f.Tap(f.Editor.TurnButton));                                    // the barrier, selected when placed
        Edit(() => f.Host.Drag(f.Editor.ScreenPointOf(new Vector2Int(0, 0)), f.Editor.ScreenPointOf(new Vector2Int(3, 1))));
        Edit(() => f.Tap(f.Editor.TallerButton));
        Edit(() => f.Tap(f.Editor.DeleteButton));                                  // the car, selected when dragged

        // The last state is the board as it stands, so the walk starts one before it: six edits
        // make seven states, undone from index 5 to 0. Landing on each state in one tap also shows
        // that picking a tool adds no undo step.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            f.Tap(f.Editor.UndoButton);
            Assert.Equal(states[i], f.BoardText);
        }
        f.Tap(f.Editor.UndoButton);
        Assert.Equal("nothing to be undone", f.Editor.MessageText);
        Assert.Equal(states[0], f.BoardText);

        f.Tap(f.Editor.RedoButton);
        f.Tap(f.Editor.RedoButton);
        Assert.Equal(states[2], f.BoardText);

        // The keys do the same.
        Input.EnqueueKey(Key.Control, true);
        // Control stays down over these presses. From states[2], Z goes back to 1 and two presses
        // of Y go on to 3.
        f.Host.PressKey(Key.Z);
        Assert.Equal(states[1], f.BoardText);
        f.Host.PressKey(Key.Y);
        f.Host.PressKey(Key.Y);
        Assert.Equal(states[3], f.BoardText);
        Input.EnqueueKey(Key.Control, false);
        f.Host.PressKey(Key.Z);                                                   // Z alone is no undo
        Assert.Equal(states[3], f.BoardText);
        // A chord pressed and let go between two frames (a quick or scripted Ctrl+Z) still undoes.
        foreach (var (key, down) in new[] { (Key.Control, true), (Key.Z, true), (Key.Z, false), (Key.Control, false) }) Input.EnqueueKey(key, down);
        // One frame takes in all four events, and by its end both keys are up again. Undo must
        // therefore follow the order of events, not the keys held when the frame ends.
        f.Host.Step();
        Assert.Equal(states[2], f.BoardText);
        // Goes on to states[3], which leaves the steps to states 4, 5 and 6 to be redone. The new
        // cone must drop them, and undoing it must lead back to 3.
        f.Tap(f.Editor.RedoButton);

        f.Place("cone", 0, 5);
        f.Tap(f.Editor.RedoButton);
        Assert.Equal("nothing to be redone", f.Editor.MessageText);
        f.Tap(f.Editor.UndoButton);
        Assert.Equal(states[3], f.BoardText);
    }

    [Fact]
    public void The_measures_follow_the_board()
    {
        // Two cars in one column facing up, the rear one behind the front one, and two across the top row.
        f.NewLot(4, 6);
        f.Place("car2", 1, 0, 90);
        f.Place("car2", 3, 0, 90);
        f.Place("car2", 1, 2);
        f.Place("car2", 1, 4);
        f.Place("cone", 3, 1);
        f.WaitForMeasures();
        // Measuring the same board twice gives equal results, naive rate included, so the status
        // can be compared with a direct call.
        var expected = LevelMeasures.Of(f.Board.ToLevel());
        Assert.True(expected.Solvable);
        // The 4 is the number of cars. Each car needs one swipe to leave, so any swipes beyond 4
        // are repositioning.
        Assert.Equal($"{expected.Shortest} swipes · {expected.Shortest - 4} repositioning · {expected.FreeAtStart}/4 free at start · naive {(int)Math.Round(expected.NaiveRate * 100)}%",
            f.Editor.StatusText);

        f.Tap(f.Editor.NewButton);
        f.WaitForMeasures();
        Assert.Equal("not playable: the level has no cars", f.Editor.StatusText);
    }

    [Fact]
    public void An_idle_editor_frame_makes_no_garbage_with_the_pointer_resting_over_the_lot()
    {
        // With a tool in hand and the pointer over the lot, the marks are being shown during the
        // measured frames.
        f.Pick("car3");
        f.Host.Move(f.Editor.ScreenPointOf(new Vector2Int(0, 0)));
        f.WaitForMeasures();
        // These frames let one-time allocations happen before counting starts. The counter covers
        // this thread alone, and the measures are waited for first so that their result does not
        // arrive during the count.
        f.Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Waits for the game's start panel to take taps (and for the scene's fade-in, which lies over it, to be gone).</summary>
    void WaitForStartPanel() => Assert.True(f.Host.StepUntil(static () =>
        GameController.StartStage && UITouchHandler.Enabled && UIController.BlackFadeCanvas is { Enabled: false }), "the game never came up");

    /// <summary>From the editor: PLAY, start, and swipe the one car (facing up) off the lot.</summary>
    void PlayToWin(string made)
    {
        f.Tap(f.Editor.PlayButton);
        WaitForStartPanel();
        // The board is played as level 0 whatever the stored progress says; the second call runs
        // with ActualLevelID set to 7.
        Assert.Equal(0, GameController.ActualLevelId);
        // The level in the game must be the edited board, text for text, not the shipped level of
        // that number.
        Assert.Equal(made, LevelWriter.ToJson(LevelController.CurrentLevel!));
        // A tap near the screen's corner leaves the start panel and begins play.
        f.Host.Tap(new Vector2(20, 20));
        Assert.True(f.Host.StepUntil(static () => !GameController.StartStage && UITouchHandler.Enabled), "play never took swipes");
        var car = Assert.Single(LevelObjectsSpawner.Movables);
        // Aims half a unit above the ground, then rounds to whole pixels for the pointer.
        var p = CameraController.MainCamera!.WorldToScreenPoint(car.Position + new Vector3(0, 0.5f, 0));
        var from = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        // The car faces up the screen, so a drag of 80 pixels upwards sends it off. The board must
        // leave its way up clear for this to win.
        f.Host.Drag(from, from + new Vector2(0, 80), 4);
        Assert.True(f.Host.StepUntil(static () => GameController.WinStage, 60 * 10), "the level was never won");
    }

    void WaitForEditor() =>
        Assert.True(f.Host.StepUntil(static () => EngineObject.FindObjectOfType<LevelEditor>() is not null, 60 * 10), "the editor never came back");

    [Fact]
    public void Play_starts_the_board_in_the_game_and_the_editor_comes_back_with_it_and_the_progress_untouched()
    {
        f.NewLot(4, 6);
        f.Place("car2", 1, 2);
        f.Place("cone", 3, 0);
        // NEW and then UNDO give the same board again, now with edit history around it, so the
        // check after play can tell whether the history came back too.
        f.Tap(f.Editor.NewButton);
        f.Tap(f.Editor.UndoButton);
        string made = f.BoardText;

        // A win paid at once: the coins and the level counter move on in the game, and are put back.
        PlayToWin(made);
        // CollectReward is called on each frame until the level counter moves to 1, because the
        // win may not be ready to pay at once.
        Assert.True(f.Host.StepUntil(static () => { LevelController.CollectReward(); return GameController.CurrentLevelId == 1; }, 60), "the win was never paid");
        Assert.NotEqual(0, GameController.CoinsCount);
        WaitForEditor();
        Assert.Equal(made, f.BoardText);
        Assert.True(f.Model.CanUndo);
        Assert.False(AdsDummyController.Instance!.IsBannerShown);
        // The win had paid coins and moved the counter on in the game; the stored values must be
        // back at what they were before play.
        Assert.Equal(0, PrefsSettings.GetInt(PrefKey.CurrentLevelID));
        Assert.Equal(0, PrefsSettings.GetInt(PrefKey.CoinsCountID));

        // A player further on.
        PrefsSettings.SetInt(PrefKey.CurrentLevelID, 9);
        // Three different numbers, so a value restored under the wrong key shows up.
        PrefsSettings.SetInt(PrefKey.ActualLevelID, 7);
        PrefsSettings.SetInt(PrefKey.CoinsCountID, 120);

        // A win left unpaid: the next play starts with no reward of it.
        PlayToWin(made);
        // The reward is not collected this time; the editor returns without it, and the next play
        // must not find it waiting.
        WaitForEditor();
        f.Tap(f.Editor.PlayButton);
        WaitForStartPanel();
        Assert.True(AdsDummyController.Instance!.IsBannerShown);
        Assert.Null(LevelController.Reward);
        // The game shows the player's own 120 coins, so play starts from the stored progress and
        // not from zero.
        Assert.Equal("120", UIController.GameUI!.coinsAmountText!.Content);

        // Back by the button.
        f.Host.Tap(EngineObject.FindObjectOfType<EditorPlaySession>()!.BackButton.RectTransform()!.ScreenRect.Center);
        // Leaving by the button before the level is won must restore the progress just as a win
        // does.
        WaitForEditor();
        Assert.Equal(made, f.BoardText);
        Assert.Equal(9, PrefsSettings.GetInt(PrefKey.CurrentLevelID));
        Assert.Equal(7, PrefsSettings.GetInt(PrefKey.ActualLevelID));
        Assert.Equal(120, PrefsSettings.GetInt(PrefKey.CoinsCountID));
    }
}
