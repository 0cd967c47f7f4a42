namespace Unpark.Desktop.Tests;

/// <summary>The left stick read as the four directions of a D-pad.</summary>
public sealed class GamepadInputTests
{
    [Theory]
    // lean x, lean y, directions held before (up down left right), held after
    [InlineData(0f, 0.7f, "", "up")]
    [InlineData(0f, -0.7f, "", "down")]
    [InlineData(-0.7f, 0.1f, "", "left")]
    [InlineData(0.7f, -0.2f, "", "right")]
    [InlineData(0f, 0.5f, "", "")]                 // not far enough to press
    [InlineData(0f, 0.5f, "up", "up")]             // but far enough to stay pressed
    [InlineData(0f, 0.3f, "up", "")]
    [InlineData(0.65f, 0.7f, "", "up")]            // only the axis it leans along most
    [InlineData(0.7f, 0.65f, "up", "right")]       // and leaning over to the other lets go
    [InlineData(0f, -0.7f, "up", "down")]
    [InlineData(0.7f, 0.7f, "", "up")]             // a tie is vertical
    public void The_stick_presses_past_its_threshold_and_lets_go_under_a_lower_one(float x, float y, string before, string after)
    {
        string[] names = ["up", "down", "left", "right"];
        var directions = names.Select(n => before.Split(' ').Contains(n)).ToArray();

        GamepadInput.Stick(x, y, directions);

        Assert.Equal(after, string.Join(' ', names.Where((_, i) => directions[i])));
    }
}
