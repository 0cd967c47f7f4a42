/*
 * Tests the small helpers for short number texts, clock texts and vector rotation, and those for
 * shuffles and weighted random picks. The number tests run under a chosen culture, because
 * separators come from the current one. The random tests compare seeded runs with each other, or
 * check properties that hold for any seed, so no drawn value is written down here.
 */
using System.Globalization;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>Number and time texts, the 2D rotation, and the random helpers' seeded draws.</summary>
public sealed class FormattingTests
{
    /// <summary>Runs <paramref name="f"/> with the invariant culture's numbers, or with "." grouping and "," decimals.</summary>
    static T InCulture<T>(bool continental, Func<T> f)
    {
        // The invariant culture is read-only, so its separators can be changed only on a clone.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        if (continental)
        {
            culture.NumberFormat.NumberGroupSeparator = ".";
            culture.NumberFormat.NumberDecimalSeparator = ",";
        }
        // The current culture outlives this call, so it is put back in the finally block even when
        // the function throws.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return f(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Values below 10,000 are written in full, then thousands up to 9,999,999 and millions from
    /// there. Whole numbers are cut, not rounded: 99,999 gives 99K. The rows sit on both sides of
    /// each limit.
    /// </summary>
    [Theory]
    [InlineData(-12_345, "-12,345")]
    [InlineData(0, "0")]
    [InlineData(9_999, "9,999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12K")]
    [InlineData(99_999, "99K")]
    [InlineData(100_000, "100K")]
    [InlineData(9_999_999, "9,999K")]
    [InlineData(10_000_000, "10M")]
    [InlineData(99_999_999, "99M")]
    [InlineData(100_000_000, "100M")]
    [InlineData(int.MaxValue, "2,147M")]
    public void Whole_numbers_shorten_by_band(int value, string expected) =>
        Assert.Equal(expected, InCulture(false, () => value.ToShortNumber()));

    /// <summary>
    /// One decimal is shown from 10,000 and again from ten million, but 123,456 is already past the
    /// first of these bands and gives 123K. Unlike whole numbers these are rounded: 1,234.57
    /// million gives 1,235M.
    /// </summary>
    [Theory]
    [InlineData(9_999f, "9,999")]
    [InlineData(12_345f, "12.3K")]
    [InlineData(123_456f, "123K")]
    [InlineData(12_345_678f, "12.3M")]
    [InlineData(1_234_567_890f, "1,235M")]
    [InlineData(float.NaN, "NaN")]
    public void Real_numbers_keep_one_decimal_in_the_lower_bands(float value, string expected) =>
        Assert.Equal(expected, InCulture(false, () => value.ToShortNumber()));

    [Fact]
    public void The_group_separator_and_decimal_mark_are_the_current_cultures()
    {
        Assert.Equal("9.999", InCulture(true, () => 9_999.ToShortNumber()));
        Assert.Equal("12,3K", InCulture(true, () => 12_345f.ToShortNumber()));
    }

    /// <summary>
    /// Fractions of a second are dropped, so 59.9 stays at 00:59. Hours appear from 3600 s and are
    /// not wrapped into days: 360,000 s is 100 hours.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59.9, "00:59")]
    [InlineData(75, "01:15")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(36000, "10:00:00")]
    [InlineData(360_000, "100:00:00")]
    public void Times_read_as_minutes_and_seconds_and_from_an_hour_on_with_hours(double seconds, string expected) =>
        Assert.Equal(expected, seconds.ToTime());

    [Fact]
    public void Rotating_a_vector_turns_it_counter_clockwise()
    {
        var turned = new Vector2(1, 0).Rotate(90);
        // Sine and cosine of 90 degrees are not exact in floating point, so five decimals are
        // compared.
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);
    }
}

public sealed class RandomHelperTests : IDisposable
{
    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// Puts one draw of each helper into a text, so two runs can be compared at once. Each draw
    /// moves the shared random sequence on, so a helper that used another source would show up as a
    /// difference.
    /// </summary>
    static string Draws()
    {
        var list = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8 };
        list.Shuffle();
        return string.Join(" ", list) + " | " + string.Join(" ", RandomHelper.ShuffledIndices(6)) + " | "
            + XRandom.NextBool() + " " + XRandom.NextInt() + " " + Game.Services.Utils.XRandom.Range(0f, 10f) + " "
            + RandomHelper.WeightedChoice([1f, 2f, 3f]) + " " + RandomHelper.Chance01(0.5f);
    }

    [Fact]
    public void A_seeded_run_repeats_every_draw_of_the_helpers()
    {
        string first, second;
        // Each host is disposed before the next is made, so every run starts from its own seed.
        using (new HeadlessHost(new HostOptions { Seed = 42 })) first = Draws();
        using (new HeadlessHost(new HostOptions { Seed = 42 })) second = Draws();
        Assert.Equal(first, second);
        // A different seed must change the text, or equal results would prove nothing about
        // seeding.
        using (new HeadlessHost(new HostOptions { Seed = 43 })) Assert.NotEqual(first, Draws());
    }

    [Fact]
    public void Shuffles_keep_every_element()
    {
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        // Sorting removes the effect of the shuffle, so a lost or doubled element shows as a
        // difference.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        Assert.Equal(Enumerable.Range(0, 20), RandomHelper.ShuffledIndices(20).Order());
    }

    [Fact]
    public void Weighted_choices_never_pick_a_weightless_entry_and_fall_back_to_uniform_when_all_are()
    {
        var counts = new int[4];
        for (int i = 0; i < 4000; i++) counts[RandomHelper.WeightedChoice([0f, 1f, 0f, 3f])]++;
        Assert.Equal(0, counts[0] + counts[2]);
        // Weight 3 out of a total of 4 predicts 3000 of 4000 picks. The margin of 300 is over ten
        // standard deviations, so chance will hardly break it.
        Assert.InRange(counts[3], 2700, 3300);

        var uniform = new HashSet<int>();
        // With 200 picks among three equal entries, missing one of them by chance is practically
        // impossible.
        for (int i = 0; i < 200; i++) uniform.Add(RandomHelper.WeightedChoice([0f, 0f, 0f]));
        Assert.Equal([0, 1, 2], uniform.Order());

        Assert.Equal(0, RandomHelper.WeightedChoice([5f]));
        Assert.Equal("b", RandomHelper.WeightedChoice(["a", "b"], [0f, 1f]));
        // Weights that are all zero still allow a pick, but with no entries there is no index to
        // return.
        Assert.Throws<ArgumentException>(() => RandomHelper.WeightedChoice([]));
    }
}
