using System.Diagnostics;
using Raylib_cs;
using Unpark.Engine;

namespace Unpark.Desktop.UI;

/// <summary>
/// The game's font: DejaVu Sans Bold found through fontconfig, loaded at a small and a large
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
    /// give their size as the em (DejaVu Sans: 0.928 + 0.236 em per line).
    /// </summary>
    public float EmScale { get; } = 1f;

    public string Description { get; } = "";

    public UiFonts()
    {
        var file = FindFontFile();
        if (file is not null)
        {
            var codepoints = Codepoints();
            small = Raylib.LoadFontEx(file, SmallSize, codepoints, codepoints.Length);
            large = Raylib.LoadFontEx(file, LargeSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(small) && Raylib.IsFontValid(large))
            {
                own = true;
                EmScale = 1.164f;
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

    /// <summary>DejaVu Sans Bold through fontconfig; null when fontconfig or the family is missing.</summary>
    static string? FindFontFile()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", "DejaVu Sans:style=Bold"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var parts = output.Split('|', 2);
            // fc-match always answers with some font: only take the family asked for.
            if (parts.Length == 2 && parts[0].Split(',').Any(f => f.Trim() == "DejaVu Sans") && File.Exists(parts[1].Trim()))
                return parts[1].Trim();
            Log.Warning($"fontconfig has no DejaVu Sans Bold (it offered \"{output.Trim()}\"); using raylib's own font");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"fontconfig is not available ({e.Message}); using raylib's own font");
        }
        return null;
    }

    public void Dispose()
    {
        if (!own) return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
    }
}
