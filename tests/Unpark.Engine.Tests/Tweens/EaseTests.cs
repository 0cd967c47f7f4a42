/*
 * Checks Ease.Evaluate against a table of reference values, one InlineData row for a curve. A row
 * holds the stored number, the name and seven results, which the theory pairs by index with Times.
 * The number is cast to EaseType and its name compared first; then the curve is sampled inside its
 * range, at both ends and beyond them. The theory sees only these rows, so a curve without a row
 * goes unchecked.
 */
namespace Unpark.Engine.Tests.Tweens;

/// <summary>
/// QuadOutIn starts and ends slowly, as the InOut curves do: its row has 2 · 0.1² = 0.02 at 0.1 and
/// 1 − 0.02 = 0.98 at 0.9.
/// </summary>
public sealed class EaseTests
{
    /// <summary>
    /// The order must match the columns a to g of the rows. The times lie evenly about 0.5, so an
    /// Out row can be checked against its In row by Out(t) = 1 − In(1 − t): QuadOut at 0.1 is 1 −
    /// 0.81 = 0.19.
    /// </summary>
    static readonly float[] Times = [0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.75f, 0.9f];

    // Values from the published (t, b, c, d) equations, worked out separately in double precision.
    // The number and name columns pin the stored numbering of the curves.
    [Theory]
    [InlineData(0, "Linear", 0.1000000f, 0.2500000f, 0.4000000f, 0.5000000f, 0.6000000f, 0.7500000f, 0.9000000f)]
    [InlineData(1, "QuadIn", 0.0100000f, 0.0625000f, 0.1600000f, 0.2500000f, 0.3600000f, 0.5625000f, 0.8100000f)]
    [InlineData(2, "QuadOut", 0.1900000f, 0.4375000f, 0.6400000f, 0.7500000f, 0.8400000f, 0.9375000f, 0.9900000f)]
    [InlineData(3, "QuadOutIn", 0.0200000f, 0.1250000f, 0.3200000f, 0.5000000f, 0.6800000f, 0.8750000f, 0.9800000f)]
    [InlineData(4, "CubicIn", 0.0010000f, 0.0156250f, 0.0640000f, 0.1250000f, 0.2160000f, 0.4218750f, 0.7290000f)]
    [InlineData(5, "CubicOut", 0.2710000f, 0.5781250f, 0.7840000f, 0.8750000f, 0.9360000f, 0.9843750f, 0.9990000f)]
    [InlineData(6, "CubicInOut", 0.0040000f, 0.0625000f, 0.2560000f, 0.5000000f, 0.7440000f, 0.9375000f, 0.9960000f)]
    [InlineData(7, "QuartIn", 0.0001000f, 0.0039062f, 0.0256000f, 0.0625000f, 0.1296000f, 0.3164062f, 0.6561000f)]
    [InlineData(8, "QuartOut", 0.3439000f, 0.6835938f, 0.8704000f, 0.9375000f, 0.9744000f, 0.9960938f, 0.9999000f)]
    [InlineData(9, "QuartInOut", 0.0008000f, 0.0312500f, 0.2048000f, 0.5000000f, 0.7952000f, 0.9687500f, 0.9992000f)]
    [InlineData(10, "QuintIn", 0.0000100f, 0.0009766f, 0.0102400f, 0.0312500f, 0.0777600f, 0.2373047f, 0.5904900f)]
    [InlineData(11, "QuintOut", 0.4095100f, 0.7626953f, 0.9222400f, 0.9687500f, 0.9897600f, 0.9990234f, 0.9999900f)]
    [InlineData(12, "QuintInOut", 0.0001600f, 0.0156250f, 0.1638400f, 0.5000000f, 0.8361600f, 0.9843750f, 0.9998400f)]
    [InlineData(13, "SineIn", 0.0123117f, 0.0761205f, 0.1909830f, 0.2928932f, 0.4122147f, 0.6173166f, 0.8435655f)]
    [InlineData(14, "SineOut", 0.1564345f, 0.3826834f, 0.5877853f, 0.7071068f, 0.8090170f, 0.9238795f, 0.9876883f)]
    [InlineData(15, "SineInOut", 0.0244717f, 0.1464466f, 0.3454915f, 0.5000000f, 0.6545085f, 0.8535534f, 0.9755283f)]
    [InlineData(16, "CircIn", 0.0050126f, 0.0317542f, 0.0834849f, 0.1339746f, 0.2000000f, 0.3385622f, 0.5641101f)]
    [InlineData(17, "CircOut", 0.4358899f, 0.6614378f, 0.8000000f, 0.8660254f, 0.9165151f, 0.9682458f, 0.9949874f)]
    [InlineData(18, "CircInOut", 0.0101021f, 0.0669873f, 0.2000000f, 0.5000000f, 0.8000000f, 0.9330127f, 0.9898979f)]
    [InlineData(19, "ExpoIn", 0.0019531f, 0.0055243f, 0.0156250f, 0.0312500f, 0.0625000f, 0.1767767f, 0.5000000f)]
    [InlineData(20, "ExpoOut", 0.5000000f, 0.8232233f, 0.9375000f, 0.9687500f, 0.9843750f, 0.9944757f, 0.9980469f)]
    [InlineData(21, "ExpoInOut", 0.0019531f, 0.0156250f, 0.1250000f, 0.5000000f, 0.8750000f, 0.9843750f, 0.9980469f)]
    [InlineData(22, "ElasticIn", 0.0019531f, -0.0055243f, 0.0156250f, -0.0156250f, -0.0312500f, 0.0883883f, -0.2500000f)]
    [InlineData(23, "ElasticOut", 1.2500000f, 0.9116117f, 1.0312500f, 1.0156250f, 0.9843750f, 1.0055243f, 0.9980469f)]
    [InlineData(24, "ElastinInOut", 0.0003392f, 0.0119694f, -0.1174616f, 0.5000000f, 1.1174616f, 0.9880306f, 0.9996608f)]
    [InlineData(25, "BackIn", -0.0143142f, -0.0641366f, -0.0993517f, -0.0876975f, -0.0290275f, 0.1825903f, 0.5911720f)]
    [InlineData(26, "BackOut", 0.4088280f, 0.8174097f, 1.0290275f, 1.0876975f, 1.0993517f, 1.0641366f, 1.0143142f)]
    [InlineData(27, "BackInOut", -0.0375186f, -0.0996818f, 0.0899258f, 0.5000000f, 0.9100742f, 1.0996818f, 1.0375186f)]
    [InlineData(28, "BounceIn", 0.0118750f, 0.0273438f, 0.2275000f, 0.2343750f, 0.0900000f, 0.5273438f, 0.9243750f)]
    [InlineData(29, "BounceOut", 0.0756250f, 0.4726562f, 0.9100000f, 0.7656250f, 0.7725000f, 0.9726562f, 0.9881250f)]
    [InlineData(30, "BounceInOut", 0.0300000f, 0.1171875f, 0.3487500f, 0.5000000f, 0.6512500f, 0.8828125f, 0.9700000f)]
    public void Each_curve_matches_the_reference_and_is_exact_at_its_ends(int number, string name,
        float a, float b, float c, float d, float e, float f, float g)
    {
        // A number without an enum member would print as digits, so the name check catches a
        // missing curve as well as a renumbered or renamed one.
        var type = (EaseType)number;
        Assert.Equal(name, type.ToString());
        float[] expected = [a, b, c, d, e, f, g];
        // The expected values are rounded to seven decimals and Evaluate returns single precision,
        // hence a small tolerance instead of equality.
        for (int i = 0; i < Times.Length; i++)
            Assert.True(Math.Abs(Ease.Evaluate(type, Times[i]) - expected[i]) < 2e-6f,
                $"{name}({Times[i]}) = {Ease.Evaluate(type, Times[i])}, expected {expected[i]}");
        // The ends are compared exactly because a raw formula may miss them: 2^(10(t − 1)), which
        // fits the ExpoIn row, gives about 0.00098 at 0.
        Assert.Equal(0f, Ease.Evaluate(type, 0f));
        Assert.Equal(1f, Ease.Evaluate(type, 1f));
        // Times outside 0 to 1 are held at the ends; unclamped, QuadIn would give 0.25 at −0.5 and
        // Linear 1.5 at 1.5.
        Assert.Equal(0f, Ease.Evaluate(type, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(type, 1.5f));
    }
}
