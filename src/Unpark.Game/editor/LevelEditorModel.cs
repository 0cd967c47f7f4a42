using Unpark.Engine;
using Unpark.Game.Content;
using Unpark.Game.Core;

namespace Unpark.Game.Editor;

/// <summary>
/// What the level editor works on: the board, its undo and redo history, the selected piece, the
/// palette's type and angle, and the file slot. One per run (<see cref="Current"/>): it outlives
/// the editor scene, so a level played from the editor is still there when the editor comes back.
/// Every edit that changes the board can be undone; an edit that does not fit changes nothing
/// and says why in <see cref="Message"/>.
/// </summary>
public sealed class LevelEditorModel
{
    /// <summary>Edits the history keeps for undo.</summary>
    public const int HISTORY_LENGTH = 200;
    /// <summary>File slots offered in the editor's folder (level_01.json … level_99.json).</summary>
    public const int MAX_SLOT = 99;
    /// <summary>The folder in the data folder where the editor keeps its level files.</summary>
    public const string FOLDER = "editor";

    static LevelEditorModel? current;

    static LevelEditorModel() => ProcessState.OnReset(static () => current = null);

    readonly List<EditorBoard> undo = [], redo = [];

    public LevelEditorModel(GameContent content)
    {
        Content = content;
        Catalogues = new Catalogues(content.LevelDatabase.obstacles, content.LevelDatabase.movableObjects);
        Board = content.LevelDatabase.GetLevel(0) is { } first ? EditorBoard.FromLevel(first) : EditorBoard.Empty(new Vector2Int(6, 8));
        Analysis = new EditorAnalysis();
    }

    /// <summary>The run's editor, made from the game scene's content on first use.</summary>
    public static LevelEditorModel Current => current ??= new LevelEditorModel(Scenes.GameScene.contentSource());

    /// <summary>The content the editor's types come from; a level played from the editor is played with it.</summary>
    public GameContent Content { get; }
    public Catalogues Catalogues { get; }
    public EditorAnalysis Analysis { get; }

    public EditorBoard Board { get; private set; }
    /// <summary>Grows with every change of <see cref="Board"/> (edits, undo, redo, loads).</summary>
    public int Revision { get; private set; }

    /// <summary>Index of the selected piece on the board, or −1.</summary>
    public int Selected { get; set; } = -1;
    /// <summary>The palette's type that a tap on a free cell places, or null.</summary>
    public ElementType? Tool { get; set; }
    /// <summary>The angle the palette's type is placed at.</summary>
    public int ToolAngle { get; set; }
    public int Slot { get; private set; } = 1;
    /// <summary>The last thing the editor has to say (a refused edit, a save, a bad file).</summary>
    public string Message { get; private set; } = "";

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    public Piece? SelectedPiece => Selected >= 0 && Selected < Board.Pieces.Count ? Board.Pieces[Selected] : null;

    /// <summary>Places <paramref name="type"/> anchored at <paramref name="cell"/>; refused where it does not fit.</summary>
    public bool Place(ElementType type, Vector2Int cell, int angle)
    {
        var piece = new Piece(type, cell, angle);
        if (!Board.Fits(piece)) return Refuse($"{type.Name} does not fit at {cell}");
        Commit(Board.With(piece));
        Selected = Board.Pieces.Count - 1;
        return Say($"placed {type.Name} at {cell}");
    }

    /// <summary>Moves the piece at <paramref name="index"/> so that it is anchored at <paramref name="cell"/>.</summary>
    public bool Move(int index, Vector2Int cell)
    {
        if (!Valid(index)) return false;
        var piece = Board.Pieces[index] with { Position = cell };
        if (piece == Board.Pieces[index]) return false;
        if (!Board.Fits(piece, index)) return Refuse($"{piece.Type.Name} does not fit at {cell}");
        Commit(Board.Replace(index, piece));
        return Say($"moved {piece.Type.Name} to {cell}");
    }

    /// <summary>Turns the selected piece a quarter clockwise; with none selected, the palette's angle.</summary>
    public bool Turn()
    {
        if (SelectedPiece is not { } old)
        {
            ToolAngle = (ToolAngle + 90) % 360;
            return Say($"new pieces at {ToolAngle}°");
        }
        var piece = old.Turned();
        if (!Board.Fits(piece, Selected)) return Refuse($"{piece.Type.Name} does not fit turned to {piece.Angle}°");
        Commit(Board.Replace(Selected, piece));
        return Say($"{piece.Type.Name} turned to {piece.Angle}°");
    }

    /// <summary>Deletes the selected piece.</summary>
    public bool Delete()
    {
        if (SelectedPiece is not { } piece) return Refuse("select a piece to delete");
        Commit(Board.Without(Selected));
        Selected = -1;
        return Say($"deleted {piece.Type.Name}");
    }

    /// <summary>Takes every piece off the lot.</summary>
    public bool Clear()
    {
        if (Board.Pieces.Count == 0) return Refuse("the lot is empty");
        Commit(EditorBoard.Empty(Board.Size));
        Selected = -1;
        return Say("new level");
    }

    /// <summary>Grows or shrinks the lot by (<paramref name="dx"/>, <paramref name="dy"/>) within the editor's sides; pieces keep their cells.</summary>
    public bool Resize(int dx, int dy)
    {
        var size = new Vector2Int(Board.Size.X + dx, Board.Size.Y + dy);
        if (size.X < EditorBoard.MIN_SIDE || size.Y < EditorBoard.MIN_SIDE || size.X > EditorBoard.MAX_SIDE || size.Y > EditorBoard.MAX_SIDE)
            return Refuse($"the lot stays between {EditorBoard.MIN_SIDE}x{EditorBoard.MIN_SIDE} and {EditorBoard.MAX_SIDE}x{EditorBoard.MAX_SIDE}");
        Commit(Board.Resized(size));
        return Say($"lot {size.X}x{size.Y}");
    }

    public bool Undo() => Step(undo, redo, "undone");
    public bool Redo() => Step(redo, undo, "redone");

    bool Step(List<EditorBoard> from, List<EditorBoard> to, string what)
    {
        if (from.Count == 0) return Refuse($"nothing to be {what}");
        to.Add(Board);
        Board = from[^1];
        from.RemoveAt(from.Count - 1);
        Changed();
        return Say(what);
    }

    void Commit(EditorBoard next)
    {
        undo.Add(Board);
        if (undo.Count > HISTORY_LENGTH) undo.RemoveAt(0);
        redo.Clear();
        Board = next;
        Changed();
    }

    void Changed()
    {
        Revision++;
        if (Selected >= Board.Pieces.Count) Selected = -1;
    }

    bool Valid(int index) => index >= 0 && index < Board.Pieces.Count;

    bool Say(string message)
    {
        Message = message;
        return true;
    }

    /// <summary>Says why something was not done; gives false.</summary>
    internal bool Refuse(string message)
    {
        Message = message;
        return false;
    }

    // ---- Files -----------------------------------------------------------------------------

    /// <summary>The editor's folder in the data folder.</summary>
    public static string Folder => Path.Combine(DataFolder.Path, FOLDER);

    /// <summary>The file of the current slot.</summary>
    public string FilePath => Path.Combine(Folder, SlotFile(Slot));

    public static string SlotFile(int slot) => $"level_{slot:00}.json";

    /// <summary>Moves to the next or previous file slot (wrapping round).</summary>
    public void ChangeSlot(int delta)
    {
        Slot = ((Slot - 1 + delta) % MAX_SLOT + MAX_SLOT) % MAX_SLOT + 1;
        Say(File.Exists(FilePath) ? $"{SlotFile(Slot)} holds a level" : $"{SlotFile(Slot)} is empty");
    }

    /// <summary>Writes the board to the slot's file (atomically); a board the game could not play is not written.</summary>
    public bool Save()
    {
        if (Board.Problem() is { } problem) return Refuse($"not saved: {problem}");
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllText(FilePath, LevelWriter.ToJson(Board.ToLevel(SlotFile(Slot))));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Level Editor] cannot write {FilePath}: {e.Message}");
            return Refuse($"not saved: {e.Message}");
        }
        Log.Info($"[Level Editor] saved {FilePath}");
        return Say($"saved {SlotFile(Slot)}");
    }

    /// <summary>Reads the slot's file onto the board (an edit that can be undone); a missing or bad file leaves the board as it is.</summary>
    public bool Load()
    {
        if (!File.Exists(FilePath)) return Refuse($"not loaded: {SlotFile(Slot)} does not exist");
        Level level;
        try
        {
            level = LevelContent.ReadLevel(FilePath, Catalogues, SlotFile(Slot));
        }
        catch (ContentException e)
        {
            Log.Warning($"[Level Editor] cannot load {FilePath}: {e.Message}");
            return Refuse($"not loaded: {e.Message}");
        }
        Commit(EditorBoard.FromLevel(level));
        Selected = -1;
        return Say($"loaded {SlotFile(Slot)}");
    }
}
