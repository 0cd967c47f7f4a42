using Unpark.Desktop.UI;

namespace Unpark.Desktop.Tests;

/// <summary>Which font file each system's rules pick from the files present and what fontconfig answers.</summary>
public sealed class FontFinderTests
{
    const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const string Elsewhere = "/opt/fonts/DejaVuSans-Bold.ttf";

    public static TheoryData<string, string, string?, string?, string?> Cases => new()
    {
        // system, files present ("," between), fc-match's answer (null: it cannot run), environment "NAME=value", expected
        { "Linux", Elsewhere, $"DejaVu Sans|{Elsewhere}", null, Elsewhere },
        // fontconfig lists the family among its names
        { "Linux", Elsewhere, $"DejaVu Sans,DejaVu Sans Bold|{Elsewhere}", null, Elsewhere },
        // fc-match offers some other family: not taken, the usual file is
        { "Linux", $"{DejaVu},/usr/share/fonts/x/Other.ttf", "Other Sans|/usr/share/fonts/x/Other.ttf", null, DejaVu },
        // fc-match names a file that is not there
        { "Linux", "", $"DejaVu Sans|{Elsewhere}", null, null },
        // no fontconfig at all
        { "Linux", DejaVu, null, null, DejaVu },
        { "Linux", "", null, null, null },
        { "Linux", "", "garbage", null, null },
        { "Windows", @"D:\Win\Fonts\arialbd.ttf,D:\Win\Fonts\segoeuib.ttf", null, @"WINDIR=D:\Win\", @"D:\Win\Fonts\segoeuib.ttf" },
        { "Windows", @"C:\Windows\Fonts\arialbd.ttf", null, null, @"C:\Windows\Fonts\arialbd.ttf" },
        // a user's own DejaVu beats the system's Segoe UI
        { "Windows", @"C:\Windows\Fonts\segoeuib.ttf,C:\Users\a\AppData\Local\Microsoft\Windows\Fonts\DejaVuSans-Bold.ttf", null,
            @"LOCALAPPDATA=C:\Users\a\AppData\Local", @"C:\Users\a\AppData\Local\Microsoft\Windows\Fonts\DejaVuSans-Bold.ttf" },
        // Windows never asks fontconfig, nor takes Linux paths
        { "Windows", DejaVu, $"DejaVu Sans|{DejaVu}", null, null },
        { "MacOS", "/System/Library/Fonts/Supplemental/Arial Bold.ttf,/Library/Fonts/Arial Bold.ttf", null, null,
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf" },
        { "MacOS", "/Library/Fonts/Arial Bold.ttf,/Users/a/Library/Fonts/DejaVuSans-Bold.ttf", null, "HOME=/Users/a",
            "/Users/a/Library/Fonts/DejaVuSans-Bold.ttf" },
        { "MacOS", "/Library/Fonts/Verdana Bold.ttf", null, null, "/Library/Fonts/Verdana Bold.ttf" },
        { "MacOS", DejaVu, $"DejaVu Sans|{DejaVu}", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_finds_its_bold_sans_or_none(string systemName, string files, string? fcMatch, string? environment, string? expected)
    {
        var system = Enum.Parse<FontSystem>(systemName);
        var present = files.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var asked = new List<string[]>();
        string? Run(string[] arguments) { asked.Add(arguments); return fcMatch; }
        string? Env(string name) => environment is { } e && e.StartsWith(name + "=", StringComparison.Ordinal) ? e[(name.Length + 1)..] : null;

        Assert.Equal(expected, FontFinder.Find(system, present.Contains, Run, Env));
        if (system == FontSystem.Linux) Assert.Equal("DejaVu Sans:style=Bold", Assert.Single(asked)[^1]);
        else Assert.Empty(asked);
    }

    [Fact]
    public void The_line_box_is_read_from_the_font_and_a_damaged_file_gives_none()
    {
        // A font of two tables: 'head' with 2048 units per em, 'hhea' with ascent 1901 and descent -483 (DejaVu Sans's).
        var font = new byte[12 + 2 * 16 + 54 + 36];
        void U16(int at, int v) { font[at] = (byte)(v >> 8); font[at + 1] = (byte)v; }
        void U32(int at, int v) { U16(at, v >> 16); U16(at + 2, v & 0xFFFF); }
        U32(0, 0x00010000); U16(4, 2);
        "head"u8.CopyTo(font.AsSpan(12)); U32(12 + 8, 44);
        "hhea"u8.CopyTo(font.AsSpan(28)); U32(28 + 8, 98);
        U16(44 + 18, 2048);
        U16(98 + 4, 1901); U16(98 + 6, -483 & 0xFFFF);

        Assert.Equal(1.164f, FontFinder.LineBoxPerEm(font)!.Value, 3);
        // The same font inside a collection.
        var collection = new byte[16 + font.Length];
        "ttcf"u8.CopyTo(collection);
        collection[15] = 16;
        font.CopyTo(collection, 16);
        for (int i = 0; i < 2; i++) // table offsets are from the collection's start
            collection[16 + 12 + 16 * i + 11] += 16;
        Assert.Equal(1.164f, FontFinder.LineBoxPerEm(collection)!.Value, 3);

        Assert.Null(FontFinder.LineBoxPerEm(font.AsSpan(0, 60)));
        Assert.Null(FontFinder.LineBoxPerEm([]));
        Assert.Null(FontFinder.LineBoxPerEm("not a font at all, just some text"u8));
    }
}
