using System.Numerics;
using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop.UI;

/// <summary>
/// The window's last screen when the run cannot go on (<see cref="Application.FatalError"/>): the
/// message in plain text until the player closes the window, presses a key or clicks.
/// </summary>
internal static class ErrorScreen
{
    const int Margin = 24, TitleSize = 30, TextSize = 20, LineGap = 6;

    static readonly Raylib_cs.Color Page = new(28, 30, 36, 255), Title = new(255, 140, 120, 255), Body = new(235, 235, 240, 255), Hint = new(160, 165, 175, 255);

    /// <summary>Shows <paramref name="message"/>; with <paramref name="frames"/> it closes by itself after that many frames, writing <paramref name="screenshot"/> at the last.</summary>
    public static void Show(string message, int? frames, string? screenshot)
    {
        var buttons = new List<bool>();
        for (int n = 0; !Raylib.WindowShouldClose(); n++)
        {
            bool last = frames is { } limit && n + 1 >= limit;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Page);
            int width = Raylib.GetRenderWidth() - 2 * Margin, y = Margin;
            y = Paragraph("Unpark cannot go on", TitleSize, Title, width, y) + TextSize;
            y = Paragraph(message, TextSize, Body, width, y) + TextSize;
            Paragraph("Press any key or click to close.", TextSize, Hint, width, y);
            if (last && screenshot is not null) Screenshot.Write(screenshot, new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
            Raylib.EndDrawing();
            if (last || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Clicked(buttons)) return;
        }
    }

    static bool Clicked(List<bool> buttons)
    {
        if (!RawButtons.Active) return false;
        buttons.Clear();
        RawButtons.Drain(buttons, Raylib.IsCursorOnScreen());
        return buttons.Contains(true);
    }

    /// <summary>Draws <paramref name="text"/> wrapped at spaces and slashes to <paramref name="width"/>; returns the y below it.</summary>
    static int Paragraph(string text, int size, Raylib_cs.Color colour, int width, int y)
    {
        foreach (var line in Wrap(text, width, s => Raylib.MeasureText(s, size)))
        {
            Raylib.DrawText(line, Margin, y, size, colour);
            y += size + LineGap;
        }
        return y;
    }

    /// <summary>Lines of <paramref name="text"/> no wider than <paramref name="width"/>, broken after spaces or slashes where it can be (a longer piece stands alone).</summary>
    internal static List<string> Wrap(string text, int width, Func<string, int> measure)
    {
        var lines = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            int end = start, fit = -1;
            while (end < text.Length)
            {
                int next = text.IndexOfAny([' ', '/'], end);
                next = next < 0 ? text.Length : next + 1;
                if (fit >= 0 && measure(text[start..next].TrimEnd()) > width) break;
                fit = end = next;
            }
            lines.Add(text[start..end].TrimEnd());
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
        return lines;
    }
}
