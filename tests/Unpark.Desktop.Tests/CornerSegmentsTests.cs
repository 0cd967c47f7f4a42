/*
 * Tests UiRenderer.CornerSegments from both sides: its count meets the tolerance, and one fewer
 * misses it.
 */
using Unpark.Desktop.UI;

namespace Unpark.Desktop.Tests;

/// <summary>Rounded corners are drawn with as few triangles as keep them round on screen.</summary>
public sealed class CornerSegmentsTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(6f)]
    [InlineData(37.2f)]
    [InlineData(56f)]
    [InlineData(300f)]
    public void Each_chord_stays_within_a_quarter_pixel_of_the_arc_with_one_segment_fewer_it_would_not(float radius)
    {
        // A quarter circle in n chords has half-angles of (π/4)/n. At radius 1, one chord strays
        // 0.293 px and two 0.076, so two are needed.
        static float Sagitta(float r, int segments) => r * (1 - MathF.Cos(MathF.PI / 4 / segments));
        int n = UiRenderer.CornerSegments(radius);
        Assert.InRange(n, 1, 24);
        if (n < 24) Assert.True(Sagitta(radius, n) <= 0.25f + 1e-4f, $"{n} segments leave {Sagitta(radius, n):0.000} px");
        if (n > 1) Assert.True(Sagitta(radius, n - 1) > 0.25f, $"{n - 1} segments would do");
    }
}
