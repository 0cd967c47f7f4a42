using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.UI;

/// <summary>Every character half the font size wide, lines one font size apart: widths are easy to count.</summary>
sealed class MonoMetrics : IFontMetrics
{
    public float Advance(char c, float fontSize) => fontSize * 0.5f;
    public float LineHeight(float fontSize) => fontSize;
}

public sealed class TextLayoutTests : UiFixture
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the metrics in force
    /// before the host is created.
    /// </summary>
    readonly IFontMetrics previous = FontMetrics.Current;

    public TextLayoutTests() { FontMetrics.Current = new MonoMetrics(); }

    public override void Dispose()
    {
        FontMetrics.Current = previous;
        base.Dispose();
    }

    static Text MakeText(string content, float width, int size = 40)
    {
        var text = MakeRect("Label", MakeCanvas(), Vector2.Zero, new Vector2(width, 400)).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    [Theory]
    [InlineData("hello world", 300, "hello world")]
    [InlineData("hello world", 150, "hello|world")]
    [InlineData("hello world", 220, "hello world")] // exactly as wide as the rectangle
    [InlineData("hello  big world", 200, "hello  big|world")]
    [InlineData("unbreakable", 60, "unb|rea|kab|le")]
    [InlineData("a\nb\n\nc", 300, "a|b||c")]
    [InlineData("", 300, "")]
    public void Lines_wrap_at_spaces_and_break_at_newlines(string content, float width, string expected)
    {
        var text = MakeText(content, width);
        var lines = text.Lines;
        // The space or newline at which a line ends belongs to neither line, while spaces inside a
        // line are kept. "hello  big" has 10 characters and just fits 200; a word too long for 60
        // is cut every 3 characters.
        Assert.Equal(expected, string.Join("|", lines.Select(l => content.Substring(l.Start, l.Length))));
        foreach (var l in lines) Assert.Equal(l.Length * 20f, l.Width);
    }

    [Fact]
    public void Without_wrapping_the_preferred_size_is_the_widest_line_and_a_fitter_applies_it()
    {
        var text = MakeText("coins\n+1250", 50);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);

        // Both lines have 5 characters, 5 × 20 = 100, and two lines make 80. The 50 units given at
        // first no longer limit the text.
        Assert.Equal(new Vector2(100, 80), text.RectTransform.Size);
        text.Content = "+7";
        Assert.Equal(40f, text.PreferredWidth);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -150, 200)]
    [InlineData(TextAnchor.MiddleCenter, -100, 40)]
    [InlineData(TextAnchor.LowerRight, -50, -120)]
    public void Alignment_places_the_block_of_lines_in_the_rectangle(TextAnchor alignment, float firstX, float firstTop)
    {
        // 300×400 rectangle around the origin; two lines of 200 and 100 units, each 40 high.
        var text = MakeText("abcdefghij abcde", 300);
        text.Alignment = alignment;
        // The block is 200×80. Lower right: x = 150 - 200 = -50 and top = -200 + 80 = -120.
        Assert.Equal(new Vector2(firstX, firstTop), text.LineOrigin(0));
        Assert.Equal(firstTop - 40, text.LineOrigin(1).Y);
    }
}
