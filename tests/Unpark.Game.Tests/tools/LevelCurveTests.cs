using Unpark.Game.Core;
using Unpark.Tools;

namespace Unpark.Game.Tests.Tools;

public class LevelCurveTests
{
    static LevelMeasures Level(int repositioning, double naive) => new(true, false, 10, 10 + repositioning, 1, naive, 400, 100);

    [Fact]
    public void A_long_set_shares_columns_and_each_column_shows_its_hardest_level()
    {
        // 250 levels: three to a column; level 100 (index 99, column 33) alone needs 16 swipes and
        // no naive player clears it; the rest need 1 and half of the naive players clear them; level 201 failed.
        var levels = new List<LevelMeasures?>();
        for (int i = 0; i < 250; i++) levels.Add(i == 99 ? Level(16, 0) : Level(1, 0.5));
        levels[200] = null;

        var lines = LevelCurve.Text(levels).Split('\n');

        Assert.Equal("repositioning swipes per level (a column per 3 levels, the hardest):", lines[0]);
        // 16 swipes on 12 rows or fewer: two swipes a row.
        Assert.Equal("  16 |" + new string(' ', 33) + "#" + new string(' ', 50), lines[1]);
        Assert.Equal("   2 |" + new string(' ', 33) + "#" + new string(' ', 50), lines[8]);
        Assert.Equal("     +" + new string('-', 84), lines[9]);
        var naive = Array.Find(lines, l => l.StartsWith("naive |", StringComparison.Ordinal))!;
        Assert.Equal('-', naive[7 + 33]);
        Assert.Equal('x', naive[7 + 66]);   // levels 199-201: one failed, and the others' figures do not hide it
        Assert.Equal('5', naive[7 + 34]);
        Assert.Contains("levels  76-100  repositioning mean  1.6 max 16  needing it 100 %  naive rate median  50 % min   0 %", string.Join('\n', lines));
    }
}
