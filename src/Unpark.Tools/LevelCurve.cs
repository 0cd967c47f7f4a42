using System.Text;
using Unpark.Game.Core;

namespace Unpark.Tools;

/// <summary>
/// The difficulty of a whole set of levels in play order: the repositioning swipes and the naive
/// players' rate level by level, as text (a bar chart and a figure per tenth of the set) or as a PNG plot.
/// Levels without measures (failed ones) are gaps.
/// </summary>
public static class LevelCurve
{
    const int TEXT_COLUMNS = 100;
    const int TEXT_ROWS = 12;

    /// <summary>The text curve: bars of the repositioning swipes, a row of naive rates, then a line per tenth of the set.</summary>
    public static string Text(IReadOnlyList<LevelMeasures?> levels)
    {
        var sb = new StringBuilder();
        int n = levels.Count;
        if (n == 0) return "";
        int per = (n + TEXT_COLUMNS - 1) / TEXT_COLUMNS;
        int columns = (n + per - 1) / per;
        var height = new int[columns];
        var rate = new double[columns];
        var known = new bool[columns];
        var failed = new bool[columns];
        for (int c = 0; c < columns; c++)
        {
            rate[c] = 1;
            for (int i = c * per; i < Math.Min(n, (c + 1) * per); i++)
            {
                if (levels[i] is not { Solvable: true } m) { failed[c] = true; continue; }
                known[c] = true;
                // The hardest level of the column shows: most repositioning, lowest naive rate.
                height[c] = Math.Max(height[c], m.Repositioning);
                rate[c] = Math.Min(rate[c], m.NaiveRate);
            }
        }
        int top = Math.Max(1, height.Max());
        int scale = (top + TEXT_ROWS - 1) / TEXT_ROWS;
        int rows = (top + scale - 1) / scale;
        sb.Append($"repositioning swipes per level{(per > 1 ? $" (a column per {per} levels, the hardest)" : "")}:\n");
        for (int r = rows; r >= 1; r--)
        {
            sb.Append($"{r * scale,4} |");
            for (int c = 0; c < columns; c++) sb.Append(known[c] && height[c] >= r * scale ? '#' : ' ');
            sb.Append('\n');
        }
        sb.Append("     +").Append('-', columns).Append('\n');
        sb.Append("naive |");
        for (int c = 0; c < columns; c++)
            sb.Append(failed[c] ? 'x' : rate[c] < 0.05 ? '-' : (char)('0' + Math.Min(9, (int)(rate[c] * 10))));
        sb.Append("   (tenths of naive players who clear it; '-' under 5 %; 'x' a failed level)\n");

        int tenth = Math.Max(1, (n + 9) / 10);
        for (int start = 0; start < n; start += tenth)
        {
            int end = Math.Min(n, start + tenth);
            var part = new List<LevelMeasures>();
            for (int i = start; i < end; i++) if (levels[i] is { Solvable: true } m) part.Add(m);
            if (part.Count == 0) continue;
            var rates = part.ConvertAll(m => m.NaiveRate);
            rates.Sort();
            sb.Append($"levels {start + 1,3}-{end,-3}  repositioning mean {part.Average(m => m.Repositioning),4:0.0} max {part.Max(m => m.Repositioning),2}"
                + $"  needing it {100.0 * part.Count(m => m.Repositioning > 0) / part.Count,3:0} %"
                + $"  naive rate median {100 * rates[rates.Count / 2],3:0} % min {100 * rates[0],3:0} %"
                + $"  shortest mean {part.Average(m => m.Shortest),4:0.0}\n");
        }
        return sb.ToString();
    }

    static readonly (byte, byte, byte) Paper = (255, 255, 255), Ink = (40, 40, 40), Grid = (225, 225, 225),
        Bar = (70, 110, 190), Failed = (220, 50, 50), RateColor = (235, 130, 20);

    /// <summary>
    /// The plot: a bar per level for its repositioning swipes (left scale, grey lines every 2), the
    /// naive rate as orange points (right scale, 0 to 100 %), failed levels as red marks below the axis.
    /// </summary>
    public static PngImage Plot(IReadOnlyList<LevelMeasures?> levels)
    {
        int n = Math.Max(1, levels.Count);
        int bar = Math.Clamp(900 / n, 2, 12);
        const int left = 40, right = 40, top = 20, bottom = 40, plotHeight = 300;
        int width = left + n * bar + right, height = top + plotHeight + bottom;
        var image = new PngImage(width, height);
        image.Fill(0, 0, width, height, Paper);

        int maxRep = 2;
        foreach (var m in levels) if (m is { Solvable: true }) maxRep = Math.Max(maxRep, m.Repositioning);
        maxRep += maxRep % 2;
        int baseY = top + plotHeight;
        int Y(double fraction) => baseY - (int)Math.Round(fraction * plotHeight);

        for (int v = 0; v <= maxRep; v += 2)
        {
            int y = Y((double)v / maxRep);
            image.Fill(left, y, left + n * bar, y + 1, Grid);
            Digits(image, v.ToString(), left - 6, y - 2, alignRight: true);
        }
        for (int p = 0; p <= 100; p += 25) Digits(image, p.ToString(), left + n * bar + 6, Y(p / 100.0) - 2, alignRight: false);

        for (int i = 0; i < levels.Count; i++)
        {
            int x0 = left + i * bar;
            if (levels[i] is not { Solvable: true } m)
            {
                image.Fill(x0, baseY + 3, x0 + Math.Max(1, bar - 1), baseY + 9, Failed);
                continue;
            }
            image.Fill(x0, Y((double)m.Repositioning / maxRep), x0 + Math.Max(1, bar - 1), baseY, Bar);
            int cx = x0 + bar / 2, cy = Y(m.NaiveRate);
            image.Fill(cx - 1, cy - 1, cx + 2, cy + 2, RateColor);
        }
        image.Fill(left, baseY, left + n * bar, baseY + 1, Ink);
        image.Fill(left - 1, top, left, baseY + 1, Ink);
        image.Fill(left + n * bar, top, left + n * bar + 1, baseY + 1, Ink);
        int step = levels.Count <= 50 ? 10 : levels.Count <= 200 ? 20 : 50;
        for (int i = step; i <= levels.Count; i += step)
        {
            int x = left + (i - 1) * bar + bar / 2;
            image.Fill(x, baseY, x + 1, baseY + 4, Ink);
            Digits(image, i.ToString(), x + 2, baseY + 12, alignRight: false, centred: true);
        }
        return image;
    }

    // Digits 3 × 5 pixels, drawn twice the size; each row is three bits, the left one highest.
    static readonly int[][] Font =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    static void Digits(PngImage image, string text, int x, int y, bool alignRight, bool centred = false)
    {
        const int scale = 2, advance = 4 * scale;
        int w = text.Length * advance - scale;
        int x0 = centred ? x - w / 2 : alignRight ? x - w : x;
        for (int k = 0; k < text.Length; k++)
        {
            var glyph = Font[text[k] - '0'];
            for (int row = 0; row < 5; row++)
                for (int col = 0; col < 3; col++)
                    if ((glyph[row] >> (2 - col) & 1) != 0)
                        image.Fill(x0 + k * advance + col * scale, y - 5 + row * scale, x0 + k * advance + (col + 1) * scale, y - 5 + (row + 1) * scale, Ink);
        }
    }
}
