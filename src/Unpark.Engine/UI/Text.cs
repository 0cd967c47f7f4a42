using System.Numerics;

namespace Unpark.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// Widths of characters in the font the host draws with. The desktop host installs one that
/// reads the real font; without it an approximation of a bold sans serif is used, so layout
/// keeps the same shape in headless runs.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after <paramref name="c"/> at <paramref name="fontSize"/> (canvas units), spacing included.</summary>
    float Advance(char c, float fontSize);

    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The installed font metrics.</summary>
public static class FontMetrics
{
    static IFontMetrics current = new ApproximateFontMetrics();

    /// <summary>Grows when the metrics are replaced, so texts lay themselves out again.</summary>
    public static int Version { get; private set; }

    static FontMetrics() => ProcessState.OnReset(static () => { current = new ApproximateFontMetrics(); Version = 0; });

    public static IFontMetrics Current
    {
        get => current;
        set { current = value ?? new ApproximateFontMetrics(); Version++; }
    }

    /// <summary>Width of a run of characters on one line.</summary>
    public static float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var c in text) w += current.Advance(c, fontSize);
        return w;
    }
}

/// <summary>Widths close to DejaVu Sans Bold (within a few per cent on ordinary words); sizes are em sizes.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float Advance(char c, float fontSize) => fontSize * c switch
    {
        ' ' or 'i' or 'j' or 'l' or '\'' or '|' or 'I' => 0.34f,
        '.' or ',' or ':' or ';' => 0.38f,
        'f' or '!' or '(' or ')' or '[' or ']' => 0.45f,
        't' or 'r' => 0.49f,
        'm' => 1.04f,
        'w' => 0.92f,
        'M' => 1.0f,
        'W' => 1.1f,
        'E' or 'F' or 'L' or 'T' or 'Z' => 0.68f,
        '+' or '=' or '<' or '>' => 0.84f,
        >= 'A' and <= 'Z' => 0.75f,
        >= '0' and <= '9' => 0.7f,
        _ => 0.66f,
    };

    public float LineHeight(float fontSize) => fontSize * 1.164f;
}

/// <summary>One laid-out line of a <see cref="Text"/>: a range of its string and the range's width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// A string drawn in the element's rectangle with the game's font. Lines wrap at spaces when
/// they would overflow the width (unless <see cref="HorizontalOverflow"/> says otherwise) and
/// break at '\n'. Sizes are canvas units.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    string content = "";
    int fontSize = 40;
    float lineSpacing = 1f;
    HorizontalWrapMode wrap = HorizontalWrapMode.Wrap;
    readonly List<TextLine> lines = [];
    // What the cached lines were made for.
    string? laidContent;
    int laidSize = -1, laidVersion = -1;
    float laidWidth = float.NaN;
    HorizontalWrapMode laidWrap;
    float preferredWidth = -1;

    /// <summary>The string shown (null shows nothing).</summary>
    public string Content { get => content; set => content = value ?? ""; }

    /// <summary>Font size (the em) in canvas units; a line is about 1.16 of it.</summary>
    public int FontSize { get => fontSize; set => fontSize = Math.Max(0, value); }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get => wrap; set => wrap = value; }

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }

    /// <summary>Colour of a copy drawn under the text (transparent: none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Offset of the shadow copy, canvas units (y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, -4);

    /// <summary>Distance between the tops of lines, canvas units.</summary>
    public float LineHeight => FontMetrics.Current.LineHeight(fontSize) * lineSpacing;

    /// <summary>The lines for the current string, size and width (laid out again only when one of them changed).</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get { EnsureLayout(); return lines; }
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureLayout();
            if (preferredWidth < 0)
            {
                float widest = 0, w = 0;
                var metrics = FontMetrics.Current;
                foreach (var c in content)
                {
                    if (c == '\n') { widest = MathF.Max(widest, w); w = 0; continue; }
                    w += metrics.Advance(c, fontSize);
                }
                preferredWidth = MathF.Max(widest, w);
            }
            return preferredWidth;
        }
    }

    /// <summary>Height of the lines at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return lines.Count * LineHeight;
        }
    }

    /// <summary>Lays the lines out again now if the string, size, width or font changed.</summary>
    public void EnsureLayout()
    {
        float width = RectTransform.Rect.Width;
        if (ReferenceEquals(laidContent, content) && laidSize == fontSize && laidVersion == FontMetrics.Version
            && laidWrap == wrap && (wrap == HorizontalWrapMode.Overflow || laidWidth == width)) return;
        laidContent = content; laidSize = fontSize; laidVersion = FontMetrics.Version; laidWrap = wrap; laidWidth = width;
        preferredWidth = -1;
        lines.Clear();
        Wrap(content, fontSize, wrap == HorizontalWrapMode.Wrap ? width : float.PositiveInfinity, lines);
    }

    /// <summary>Breaks <paramref name="s"/> into lines no wider than <paramref name="maxWidth"/> (words longer than a line are cut).</summary>
    internal static void Wrap(string s, float fontSize, float maxWidth, List<TextLine> result)
    {
        var m = FontMetrics.Current;
        int lineStart = 0;
        float lineWidth = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        // A hair of tolerance so that a rectangle sized to its preferred width keeps one line.
        float limit = maxWidth + 0.01f;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                result.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                lineStart = i + 1; lineWidth = 0; lastSpace = -1;
                continue;
            }
            float adv = m.Advance(c, fontSize);
            if (c == ' ') { lastSpace = i; widthAtSpace = lineWidth; }
            if (lineWidth + adv > limit && c != ' ' && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    result.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = FontMetrics.Measure(s.AsSpan(lineStart, i - lineStart), fontSize);
                }
                else
                {
                    result.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                    lineStart = i; lineWidth = 0;
                }
                lastSpace = -1;
            }
            lineWidth += adv;
        }
        result.Add(new TextLine(lineStart, s.Length - lineStart, lineWidth));
        // Spaces at a line's end take no room.
        for (int i = 0; i < result.Count; i++)
        {
            var l = result[i];
            int len = l.Length;
            float w = l.Width;
            while (len > 0 && s[l.Start + len - 1] == ' ') { w -= m.Advance(' ', fontSize); len--; }
            if (len != l.Length) result[i] = new TextLine(l.Start, len, MathF.Max(0, w));
        }
    }

    /// <summary>
    /// Where line <paramref name="index"/> starts: the left end of its text and the top of its
    /// line box, in the element's local space (canvas units, y up).
    /// </summary>
    public Vector2 LineOrigin(int index)
    {
        EnsureLayout();
        var r = RectTransform.Rect;
        var line = lines[index];
        int a = (int)Alignment;
        int column = a % 3, row = a / 3;
        float x = column switch
        {
            0 => r.XMin,
            1 => r.XMin + (r.Width - line.Width) / 2,
            _ => r.XMax - line.Width,
        };
        float total = lines.Count * LineHeight;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.YMax - (r.Height - total) / 2,
            _ => r.YMin + total,
        };
        return new Vector2(x, top - index * LineHeight);
    }
}
