using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop.UI;

/// <summary>
/// The game's font: a bold sans found on this system (<see cref="FontFinder"/>), loaded at a small and a large
/// base size (so that 14–130 px text samples an atlas close to its size), or raylib's own font
/// when there is none. It also answers the engine's font metrics, so layout measures what is drawn.
/// </summary>
internal sealed class UiFonts : IFontMetrics, IDisposable
{
    const int SmallSize = 32, LargeSize = 96;

    /// <summary>Characters beyond ASCII that the game's texts use.</summary>
    const string Extra = "✓✔✕…•–—‘’“”€→←↑↓★☆♥▶■□●";

    readonly Font small, large;
    readonly bool own;
    // Advance per base-size unit, by character (the large atlas is the reference).
    readonly Dictionary<char, float> advances = [];
    readonly float[] asciiAdvance = new float[128];
    readonly float spacingPerSize;

    /// <summary>
    /// Raylib size per em: raylib sizes a TTF by its line box (ascent + descent), while texts
    /// give their size as the em (DejaVu Sans: 0.928 + 0.236 em per line), read from the file.
    /// </summary>
    public float EmScale { get; } = 1f;

    public string Description { get; } = "";

    public UiFonts()
    {
        var file = FontFinder.Find();
        if (file is not null)
        {
            var codepoints = Codepoints();
            small = Raylib.LoadFontEx(file, SmallSize, codepoints, codepoints.Length);
            large = Raylib.LoadFontEx(file, LargeSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(small) && Raylib.IsFontValid(large))
            {
                own = true;
                EmScale = LineBox(file);
                Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
                Description = $"{Path.GetFileName(file)} at {SmallSize} and {LargeSize} px";
            }
            else
            {
                if (Raylib.IsFontValid(small)) Raylib.UnloadFont(small);
                if (Raylib.IsFontValid(large)) Raylib.UnloadFont(large);
                Log.Warning($"could not load the font {file}; using raylib's own font");
            }
        }
        if (!own)
        {
            small = large = Raylib.GetFontDefault();
            // raylib's own font needs a gap between glyphs of a tenth of the size.
            spacingPerSize = 0.1f;
            Description = "raylib's own font";
        }
        for (int c = 0; c < 128; c++) asciiAdvance[c] = MeasureGlyph(c);
        Log.Info($"UI font: {Description}");
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> text from.</summary>
    public Font For(float pixelSize) => pixelSize <= SmallSize * 1.25f ? small : large;

    public float Advance(char c, float fontSize)
    {
        float unit;
        if (c < 128) unit = asciiAdvance[c];
        else if (!advances.TryGetValue(c, out unit)) advances[c] = unit = MeasureGlyph(c);
        return (unit + spacingPerSize) * fontSize * EmScale;
    }

    public float LineHeight(float fontSize) => fontSize * EmScale;

    /// <summary>Advance of one glyph per pixel of raylib size (characters the font lacks draw as '?').</summary>
    unsafe float MeasureGlyph(int codepoint)
    {
        var f = large;
        int index = Raylib.GetGlyphIndex(f, codepoint);
        var glyph = f.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : f.Recs[index].Width;
        return advance / f.BaseSize;
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c); // Latin-1: ×, °, ·, accented letters
        foreach (var c in Extra) list.Add(c);
        return [.. list];
    }

    /// <summary>The file's line box per em; DejaVu Sans's when the file's tables cannot be read.</summary>
    static float LineBox(string file)
    {
        try
        {
            if (FontFinder.LineBoxPerEm(File.ReadAllBytes(file)) is { } box) return box;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not read {file} for its metrics: {e.Message}"); }
        return 1.164f;
    }

    public void Dispose()
    {
        if (!own) return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
    }
}
