using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Prefabs;

namespace Unpark.Game.Editor;

/// <summary>
/// The level editor ("--scene editor"): the lot seen from above as a grid of cells, the palette of
/// the catalogues' car and obstacle types, the tool buttons and the board's measures. Pick a type
/// and tap a free cell to place it; press a piece and drag it to move it; TURN (R) turns the
/// selected piece, or the palette's angle with none selected; DELETE (Delete) removes it; NEW empties the lot; Ctrl+Z
/// and Ctrl+Y undo and redo. While a piece is placed or dragged its cells show green where it
/// fits and red where it would overlap or leave the lot; pieces that overlap or stand off the lot
/// (after shrinking it, or from a file) stay red. Every picture is laid out with the type's
/// authoring-view operations (<see cref="FieldElement.GetFullRect"/>, <see cref="FieldElement.GetRect"/>,
/// <see cref="FieldElement.GetOffset"/>) and turned about its anchor cell's corner.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    public const string SCENE = "editor";

    /// <summary>Canvas units the lot may take across and down.</summary>
    public const float BOARD_SPAN = 1000;

    static readonly Color Ink = Color.FromBytes(38, 44, 66);
    static readonly Color Muted = Color.FromBytes(62, 70, 96);
    static readonly Color Blue = Color.FromBytes(70, 130, 230);
    static readonly Color Green = Color.FromBytes(64, 180, 100);
    static readonly Color Orange = Color.FromBytes(240, 140, 50);
    static readonly Color Selected = Color.FromBytes(255, 214, 60);

    public static void Register()
    {
        SceneManager.Register(SCENE, Build);
        EditorPlay.Register();
    }

    static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(44, 50, 68);
        new GameObject("Level Editor").AddComponent<LevelEditor>();
    }

    readonly List<Image> pictures = [];
    readonly List<Image> marks = [];
    readonly List<Button> palette = [];
    readonly List<Image> cells = [];
    int activeMarks;

    RectTransform boardArea = null!;
    Transform cellLayer = null!, pieceLayer = null!, markLayer = null!;
    Image selection = null!;
    Text status = null!, message = null!, file = null!;

    // What the view shows, to redraw only on change.
    int shownRevision = -1, shownSelected = -2, requested = -1;
    ElementType? shownTool;
    int shownToolAngle = -1, shownSlot = -1;
    string shownMessage = "";
    EditorMeasures? shownMeasures;
    bool shownBusy;
    Vector2Int? hoverCell;
    int hoverRevision = -1;

    // The press on the board: the cell it began on and the piece it took, if any.
    Vector2Int pressCell;
    int grabbed = -1;
    bool pressing;

    public LevelEditorModel Model { get; private set; } = null!;
    /// <summary>The lot's rectangle: its pivot is the top-left corner of cell (0, 0).</summary>
    public RectTransform Lot { get; private set; } = null!;
    /// <summary>Canvas units per cell.</summary>
    public float CellSize { get; private set; }

    public Button UndoButton { get; private set; } = null!;
    public Button RedoButton { get; private set; } = null!;
    public Button TurnButton { get; private set; } = null!;
    public Button DeleteButton { get; private set; } = null!;
    public Button PlayButton { get; private set; } = null!;
    public Button NewButton { get; private set; } = null!;
    public Button SaveButton { get; private set; } = null!;
    public Button LoadButton { get; private set; } = null!;
    public Button PreviousSlotButton { get; private set; } = null!;
    public Button NextSlotButton { get; private set; } = null!;
    public Button NarrowerButton { get; private set; } = null!;
    public Button WiderButton { get; private set; } = null!;
    public Button ShorterButton { get; private set; } = null!;
    public Button TallerButton { get; private set; } = null!;

    /// <summary>One button per type: the car types, then the obstacle types, in catalogue order.</summary>
    public IReadOnlyList<Button> Palette => palette;
    /// <summary>The pictures of the board's pieces, in the board's order.</summary>
    public IReadOnlyList<Image> Pictures => pictures;
    /// <summary>The green and red cells shown now.</summary>
    public IEnumerable<Image> Marks => marks.Take(activeMarks);
    public string StatusText => status.Content;
    public string MessageText => message.Content;

    protected override void Awake()
    {
        Model = LevelEditorModel.Current;
        // Back from a play, the game's services are still up: their banner does not belong here.
        Foundation.AdsManager.HideBanner();
        BuildUi();
        Refresh();
    }

    void BuildUi()
    {
        var (canvas, _) = UiKit.PortraitCanvas("Editor canvas", Transform, 10);
        var root = canvas.Transform;
        var top = new Vector2(0.5f, 1);

        var title = UiKit.Label("Title", root, "LEVEL EDITOR", 56, Color.White, TextAnchor.MiddleCenter, shadow: true);
        UiKit.Place(title.RectTransform, top, new Vector2(0, -60), new Vector2(1040, 80));
        status = UiKit.Label("Measures", root, "", 31, Ink, TextAnchor.MiddleCenter);
        UiKit.Place(status.RectTransform, top, new Vector2(0, -135), new Vector2(1060, 60));
        message = UiKit.Label("Message", root, "", 30, Muted, TextAnchor.MiddleCenter);
        UiKit.Place(message.RectTransform, top, new Vector2(0, -190), new Vector2(1060, 50));

        var area = UiKit.Panel("Board", root, new Color(0, 0, 0, 0.18f), 24);
        boardArea = area.RectTransform;
        UiKit.Place(boardArea, top, new Vector2(0, -740), new Vector2(BOARD_SPAN + 40, BOARD_SPAN + 20));
        area.GameObject.AddComponent<BoardPointer>();

        Lot = UiKit.Rect("Lot", boardArea.Transform);
        cellLayer = UiKit.Rect("Cells", Lot.Transform).Transform;
        pieceLayer = UiKit.Rect("Pieces", Lot.Transform).Transform;
        markLayer = UiKit.Rect("Marks", Lot.Transform).Transform;
        selection = UiKit.Icon("Selection", markLayer, SelectionFrame, Selected);
        selection.PreserveAspect = false;
        selection.GameObject.SetActive(false);

        // The palette: every car type, then every obstacle type.
        var types = Model.Catalogues.MovableObjects.Cast<ElementType>().Concat(Model.Catalogues.Obstacles).ToArray();
        float tile = MathF.Min(128, (1060 - 10 * (types.Length - 1)) / (float)types.Length);
        float x = -(types.Length * tile + (types.Length - 1) * 10) / 2 + tile / 2;
        var background = EditorPictures.ItemBackground(Model.Content.LevelDatabase.itemBackgroundTexture);
        foreach (var type in types)
        {
            var chosen = type;
            var button = UiKit.Button("Palette " + type.Name, root, "", Color.White, new Vector2(tile, 160));
            ((Image)button.TargetGraphic!).Sprite = background;
            ((Image)button.TargetGraphic!).CornerRadius = 0;
            UiKit.Place(button.RectTransform()!, top, new Vector2(x, -1345), new Vector2(tile, 160));
            var icon = UiKit.Icon("Picture", button.Transform, EditorPictures.Of(type), Color.White);
            UiKit.Place(icon.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(tile - 30, 90));
            var label = UiKit.Label("Name", button.Transform, type.Name, 24, Ink, TextAnchor.MiddleCenter);
            UiKit.Place(label.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(tile, 34));
            button.OnClick.AddListener(() => PickTool(chosen));
            palette.Add(button);
            x += tile + 10;
        }

        Button Tool(string name, string label, Color colour, float px, float py, float width, Action click)
        {
            var b = UiKit.Button(name, root, label, colour, new Vector2(width, 100));
            UiKit.Place(b.RectTransform()!, top, new Vector2(px, py), new Vector2(width, 100));
            b.OnClick.AddListener(click);
            return b;
        }
        UndoButton = Tool("Undo", "UNDO", Blue, -412, -1500, 196, () => Model.Undo());
        RedoButton = Tool("Redo", "REDO", Blue, -206, -1500, 196, () => Model.Redo());
        TurnButton = Tool("Turn", "TURN", Blue, 0, -1500, 196, () => Model.Turn());
        DeleteButton = Tool("Delete", "DELETE", Orange, 206, -1500, 196, () => Model.Delete());
        PlayButton = Tool("Play", "PLAY", Green, 412, -1500, 196, Play);
        NarrowerButton = Tool("Narrower", "W-", Ink, -475, -1615, 110, () => Model.Resize(-1, 0));
        WiderButton = Tool("Wider", "W+", Ink, -360, -1615, 110, () => Model.Resize(1, 0));
        ShorterButton = Tool("Shorter", "H-", Ink, -245, -1615, 110, () => Model.Resize(0, -1));
        TallerButton = Tool("Taller", "H+", Ink, -130, -1615, 110, () => Model.Resize(0, 1));
        NewButton = Tool("New", "NEW", Orange, 20, -1615, 170, () => Model.Clear());
        SaveButton = Tool("Save", "SAVE", Blue, 210, -1615, 190, () => Model.Save());
        LoadButton = Tool("Load", "LOAD", Blue, 410, -1615, 190, () => Model.Load());
        PreviousSlotButton = Tool("Previous file", "<", Ink, -465, -1730, 110, () => Model.ChangeSlot(-1));
        NextSlotButton = Tool("Next file", ">", Ink, 465, -1730, 110, () => Model.ChangeSlot(1));
        file = UiKit.Label("File", root, "", 28, Muted, TextAnchor.MiddleCenter);
        UiKit.Place(file.RectTransform, top, new Vector2(0, -1730), new Vector2(800, 100));
    }

    void PickTool(ElementType type)
    {
        Model.Tool = Model.Tool == type ? null : type;
        Model.Selected = -1;
    }

    void Play()
    {
        if (!EditorPlay.Start(Model)) Model.Refuse($"cannot play: {Model.Board.Problem()}");
    }

    protected override void Update()
    {
        // Held, or pressed this frame: a chord tapped between two frames arrives whole in one.
        bool control = Input.GetKey(Key.Control) || Input.GetKeyDown(Key.Control);
        if (control && Input.GetKeyDown(Key.Z)) Model.Undo();
        if (control && Input.GetKeyDown(Key.Y)) Model.Redo();
        if (Input.GetKeyDown(Key.R)) Model.Turn();
        if (Input.GetKeyDown(Key.Delete)) Model.Delete();

        if (Model.Revision != requested)
        {
            requested = Model.Revision;
            Model.Analysis.Request(Model.Board, Model.Revision);
        }
        Model.Analysis.Poll();
        Refresh();
        if (!pressing) Hover();
    }

    /// <summary>Redraws what changed since the last frame.</summary>
    void Refresh()
    {
        if (Model.Revision != shownRevision || Model.Board.Size != lotCells) Layout();
        if (Model.Revision != shownRevision || Model.Selected != shownSelected)
        {
            shownRevision = Model.Revision;
            shownSelected = Model.Selected;
            DrawPieces();
            ShowBadCells();
        }
        if (Model.Tool != shownTool || Model.ToolAngle != shownToolAngle)
        {
            shownTool = Model.Tool;
            shownToolAngle = Model.ToolAngle;
            for (int i = 0; i < palette.Count; i++)
                ((Image)palette[i].TargetGraphic!).Color = palette[i].GameObject.Name == "Palette " + Model.Tool?.Name ? Selected : Color.White;
            hoverRevision = -1;
        }
        var measures = Model.Analysis.Latest;
        bool busy = Model.Analysis.Busy || measures is null || measures.Revision != Model.Revision;
        if (measures != shownMeasures || busy != shownBusy)
        {
            shownMeasures = measures;
            shownBusy = busy;
            status.Content = busy ? "measuring…" : Describe(measures!);
        }
        if (Model.Message != shownMessage)
        {
            shownMessage = Model.Message;
            message.Content = Model.Message;
        }
        if (Model.Slot != shownSlot)
        {
            shownSlot = Model.Slot;
            file.Content = $"{LevelEditorModel.SlotFile(Model.Slot)} in {LevelEditorModel.Folder}";
        }
    }

    /// <summary>The line of measures shown above the lot.</summary>
    public static string Describe(EditorMeasures m) =>
        m.Problem is not null ? $"not playable: {m.Problem}"
        : m.Measures is not { } l ? "not measured"
        : l.GaveUp ? $"undecided within {EditorAnalysis.STATE_BUDGET:N0} states"
        : !l.Solvable ? "cannot be solved"
        : $"{l.Shortest} swipes · {l.Repositioning} repositioning · {l.FreeAtStart}/{l.Cars} free at start · naive {(int)Math.Round(l.NaiveRate * 100)}%";

    Vector2Int lotCells;

    void Layout()
    {
        var size = Model.Board.Size;
        if (size == lotCells) return;
        lotCells = size;
        CellSize = MathF.Floor(MathF.Min(BOARD_SPAN / size.X, BOARD_SPAN / size.Y));
        Lot.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        Lot.Pivot = new Vector2(0, 1);
        Lot.SizeDelta = new Vector2(size.X * CellSize, size.Y * CellSize);
        Lot.AnchoredPosition = new Vector2(-size.X * CellSize / 2, size.Y * CellSize / 2);
        foreach (var layer in (ReadOnlySpan<Transform>)[cellLayer, pieceLayer, markLayer])
        {
            var rt = layer.GameObject.Rect();
            rt.Stretch();
        }

        var sprite = EditorPictures.Placeholder(Model.Content.LevelDatabase.placeholderTexture);
        int needed = size.X * size.Y;
        while (cells.Count < needed)
        {
            var cell = UiKit.Icon("Cell", cellLayer, sprite, Color.White);
            cell.PreserveAspect = false;
            cells.Add(cell);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            bool used = i < needed;
            cells[i].GameObject.SetActive(used);
            if (used) PlaceCell(cells[i].RectTransform, new Vector2Int(i % size.X, i / size.X));
        }
    }

    void PlaceCell(RectTransform rt, Vector2Int cell) => Place(rt, new Rect(cell.X * CellSize, cell.Y * CellSize, CellSize, CellSize));

    /// <summary>Puts <paramref name="rt"/> at a rectangle of the authoring view (x right, y down from the lot's top-left corner).</summary>
    static void Place(RectTransform rt, Rect view)
    {
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = view.Size;
        rt.AnchoredPosition = new Vector2(view.X, -view.Y);
    }

    void DrawPieces()
    {
        foreach (var p in pictures) EngineObject.Destroy(p.Transform.Parent!.GameObject);
        pictures.Clear();
        selection.GameObject.SetActive(false);
        selection.Transform.SetParent(markLayer, false);
        var board = Model.Board;
        for (int i = 0; i < board.Pieces.Count; i++)
        {
            var piece = board.Pieces[i];
            var holder = UiKit.Rect($"Piece {i} {piece.Type.Name}", pieceLayer);
            var picture = UiKit.Icon("Picture", holder.Transform, EditorPictures.Of(piece.Type), Color.White);
            picture.PreserveAspect = false;
            LayOut(piece, holder, picture.RectTransform, CellSize);
            pictures.Add(picture);
            if (i == Model.Selected)
            {
                selection.Transform.SetParent(holder.Transform, false);
                var full = piece.Type.fieldElement.GetFullRect(0, 0, CellSize);
                Place(selection.RectTransform, full);
                selection.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Lays a piece's picture out: the holder spans the footprint's full rectangle at angle 0, its
    /// corner on the anchor cell's corner moved by the picture offset of the angle, turned
    /// clockwise by the angle about that corner; the picture inside it is the inset rectangle.
    /// </summary>
    public static void LayOut(Piece piece, RectTransform holder, RectTransform picture, float cellSize)
    {
        var field = piece.Type.fieldElement;
        var offset = FieldElement.GetOffset(cellSize, piece.Angle);
        float sx = piece.Position.X * cellSize + offset.X, sy = piece.Position.Y * cellSize + offset.Y;
        var full = field.GetFullRect(sx, sy, cellSize);
        Place(holder, full);
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, -piece.Angle);
        var inset = field.GetRect(sx, sy, cellSize);
        Place(picture, new Rect(inset.X - full.X, inset.Y - full.Y, inset.Width, inset.Height));
    }

    void ShowBadCells()
    {
        activeMarks = 0;
        foreach (var c in Model.Board.BadCells()) Mark(c, false);
        HideUnusedMarks();
        hoverRevision = -1;
    }

    void Mark(Vector2Int cell, bool fits)
    {
        if (activeMarks == marks.Count)
        {
            var image = UiKit.Icon("Mark", markLayer, EditorPictures.Mark(Model.Content.LevelDatabase.greenTexture, true), Color.White);
            image.PreserveAspect = false;
            marks.Add(image);
        }
        var mark = marks[activeMarks++];
        mark.Sprite = fits ? EditorPictures.Mark(Model.Content.LevelDatabase.greenTexture, true) : EditorPictures.Mark(Model.Content.LevelDatabase.redTexture, false);
        mark.GameObject.Name = fits ? "Mark green" : "Mark red";
        mark.GameObject.SetActive(true);
        PlaceCell(mark.RectTransform, cell);
    }

    void HideUnusedMarks()
    {
        for (int i = activeMarks; i < marks.Count; i++) marks[i].GameObject.SetActive(false);
    }

    /// <summary>Shows where <paramref name="piece"/> would stand, over the board's own red cells.</summary>
    void Preview(Piece? piece, int ignore)
    {
        activeMarks = 0;
        foreach (var c in Model.Board.BadCells()) Mark(c, false);
        if (piece is { } p) Model.Board.Fits(p, ignore, Mark);
        HideUnusedMarks();
    }

    void Hover()
    {
        Vector2Int? cell = Model.Tool is not null && boardArea.ScreenRect.Contains(Input.PointerPosition) ? CellAt(Input.PointerPosition) : null;
        if (cell == hoverCell && hoverRevision == Model.Revision) return;
        hoverCell = cell;
        hoverRevision = Model.Revision;
        // Over a piece a tap selects it rather than placing: no preview there.
        if (cell is { } over && Model.Board.Inside(over) && Model.Board.PieceAt(over) >= 0) cell = null;
        Preview(cell is { } c ? new Piece(Model.Tool!, c, Model.ToolAngle) : null, -1);
    }

    /// <summary>The cell under a screen point (outside the lot too).</summary>
    public Vector2Int CellAt(Vector2 screen)
    {
        Lot.ScreenPointToLocal(screen, out var local);
        return new Vector2Int((int)MathF.Floor(local.X / CellSize), (int)MathF.Floor(-local.Y / CellSize));
    }

    /// <summary>The screen point at the middle of <paramref name="cell"/>.</summary>
    public Vector2 ScreenPointOf(Vector2Int cell)
    {
        var r = Lot.ScreenRect;
        float k = r.Width / Lot.Size.X;
        return new Vector2(r.X + (cell.X + 0.5f) * CellSize * k, r.YMax - (cell.Y + 0.5f) * CellSize * k);
    }

    internal void PointerDown(Vector2 screen)
    {
        pressing = true;
        pressCell = CellAt(screen);
        grabbed = Model.Board.Inside(pressCell) ? Model.Board.PieceAt(pressCell) : -1;
        if (grabbed >= 0) Model.Selected = grabbed;
    }

    internal void PointerDrag(Vector2 screen)
    {
        var cell = CellAt(screen);
        if (grabbed >= 0 && grabbed < Model.Board.Pieces.Count)
        {
            var piece = Model.Board.Pieces[grabbed];
            Preview(piece with { Position = Moved(piece.Position, cell) }, grabbed);
        }
        else if (Model.Tool is { } tool) Preview(new Piece(tool, cell, Model.ToolAngle), -1);
    }

    internal void PointerUp(Vector2 screen)
    {
        pressing = false;
        var cell = CellAt(screen);
        if (grabbed >= 0 && grabbed < Model.Board.Pieces.Count)
        {
            if (cell != pressCell) Model.Move(grabbed, Moved(Model.Board.Pieces[grabbed].Position, cell));
        }
        else if (Model.Tool is { } tool) Model.Place(tool, cell, Model.ToolAngle);
        else Model.Selected = -1;
        grabbed = -1;
        hoverRevision = -1;
        Preview(null, -1);
    }

    Vector2Int Moved(Vector2Int anchor, Vector2Int cell) => new(anchor.X + cell.X - pressCell.X, anchor.Y + cell.Y - pressCell.Y);

    static readonly Sprite SelectionFrame = Sprite.Generate("editor selection", 32, 32, static (x, y) =>
        x < 3 || y < 3 || x >= 29 || y >= 29 ? Color.White : new Color(1, 1, 1, 0.12f));

    /// <summary>Takes the pointer on the board area for the editor.</summary>
    sealed class BoardPointer : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
    {
        LevelEditor? editor;

        LevelEditor Editor => editor ??= GetComponentInParent<LevelEditor>()!;

        public void OnPointerDown(PointerEventData eventData) => Editor.PointerDown(eventData.Position);
        public void OnDrag(PointerEventData eventData) => Editor.PointerDrag(eventData.Position);
        public void OnPointerUp(PointerEventData eventData) => Editor.PointerUp(eventData.Position);
    }
}
