using Unpark.Game.Content;
using Unpark.Game.Core;

namespace Unpark.Game.Editor;

/// <summary>One element placed in the editor: a car type or an obstacle type, its anchor cell and angle.</summary>
public readonly record struct Piece(ElementType Type, Vector2Int Position, int Angle)
{
    public bool IsCar => Type is MovableObject;

    /// <summary>The cells the piece covers (the footprint rule), appended to <paramref name="cells"/>.</summary>
    public void Cells(List<Vector2Int> cells) => Type.fieldElement.GetGridCells(Position, Angle, cells);

    /// <summary>The same piece turned a quarter clockwise about its anchor.</summary>
    public Piece Turned() => this with { Angle = (Angle + 90) % 360 };
}

/// <summary>
/// A lot being edited: its size and pieces. A board never changes; every edit gives a new one, so
/// that the history can keep the boards themselves.
/// </summary>
public sealed class EditorBoard
{
    /// <summary>Smallest and largest lot side the editor offers.</summary>
    public const int MIN_SIDE = 2, MAX_SIDE = LevelContent.MAX_LOT_SIDE;

    readonly Piece[] pieces;

    public EditorBoard(Vector2Int size, IEnumerable<Piece> pieces)
    {
        Size = size;
        this.pieces = [.. pieces];
    }

    public Vector2Int Size { get; }
    public IReadOnlyList<Piece> Pieces => pieces;

    /// <summary>A new board of <paramref name="size"/> with no pieces.</summary>
    public static EditorBoard Empty(Vector2Int size) => new(size, []);

    public bool Inside(Vector2Int cell) => cell.X >= 0 && cell.Y >= 0 && cell.X < Size.X && cell.Y < Size.Y;

    /// <summary>The index of the piece covering <paramref name="cell"/> (the last placed when pieces overlap), or −1.</summary>
    public int PieceAt(Vector2Int cell)
    {
        var cells = new List<Vector2Int>(4);
        for (int i = pieces.Length - 1; i >= 0; i--)
        {
            cells.Clear();
            pieces[i].Cells(cells);
            if (cells.Contains(cell)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Whether <paramref name="piece"/> fits: every cell inside the lot and held by no other piece
    /// (the piece at <paramref name="ignore"/>, the one being moved or turned, does not count).
    /// Each cell of the footprint is reported to <paramref name="cell"/> with whether it is free.
    /// </summary>
    public bool Fits(Piece piece, int ignore = -1, Action<Vector2Int, bool>? cell = null)
    {
        var own = new List<Vector2Int>(4);
        piece.Cells(own);
        var held = HeldCells(ignore);
        bool fits = own.Count > 0;
        foreach (var c in own)
        {
            bool free = Inside(c) && !held.Contains(c);
            fits &= free;
            cell?.Invoke(c, free);
        }
        return fits;
    }

    /// <summary>The cells of pieces that leave the lot or share a cell with another piece: what stops the board from being a level.</summary>
    public HashSet<Vector2Int> BadCells()
    {
        var bad = new HashSet<Vector2Int>();
        var seen = new HashSet<Vector2Int>();
        var cells = new List<Vector2Int>(4);
        foreach (var p in pieces)
        {
            cells.Clear();
            p.Cells(cells);
            foreach (var c in cells)
                if (!Inside(c) || !seen.Add(c)) bad.Add(c);
        }
        return bad;
    }

    HashSet<Vector2Int> HeldCells(int ignore)
    {
        var held = new HashSet<Vector2Int>();
        var cells = new List<Vector2Int>(4);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i == ignore) continue;
            cells.Clear();
            pieces[i].Cells(cells);
            held.UnionWith(cells);
        }
        return held;
    }

    public EditorBoard With(Piece piece) => new(Size, [.. pieces, piece]);
    public EditorBoard Without(int index) => new(Size, pieces.Where((_, i) => i != index));
    public EditorBoard Replace(int index, Piece piece) => new(Size, pieces.Select((p, i) => i == index ? piece : p));
    public EditorBoard Resized(Vector2Int size) => new(size, pieces);

    /// <summary>The board as a level: the obstacles and the cars each in the order they were placed.</summary>
    public Level ToLevel(string name = "editor") => new(Size,
        [.. pieces.Where(p => !p.IsCar).Select(p => new ObstacleData((Obstacle)p.Type, p.Position, p.Angle))],
        [.. pieces.Where(p => p.IsCar).Select(p => new MovableObjectData((MovableObject)p.Type, p.Position, p.Angle))],
        name);

    /// <summary>A board holding <paramref name="level"/>'s lot, obstacles and cars.</summary>
    public static EditorBoard FromLevel(Level level) => new(level.size,
        level.obstacles.Select(o => new Piece(o.element, o.position, o.angle))
            .Concat(level.movableObjects.Select(m => new Piece(m.element, m.position, m.angle))));

    /// <summary>Why the board is not yet a level the game can play, or null when it is.</summary>
    public string? Problem() => LevelValidator.FindProblem(ToLevel());
}
