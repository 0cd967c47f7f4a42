using System.Buffers.Binary;
using System.Diagnostics;
using Unpark.Engine;

namespace Unpark.Desktop.UI;

/// <summary>The systems whose fonts are looked for in their own way.</summary>
internal enum FontSystem { Linux, Windows, MacOS }

/// <summary>
/// Where the game's bold sans font is on this system: fontconfig on Linux (DejaVu Sans Bold,
/// then its usual file), the system's font folders on Windows and macOS (DejaVu Sans Bold if
/// installed, else a bold sans the system ships); null when none is there, and the caller falls
/// back to raylib's own font. The system, the file check and the fontconfig runner are passed
/// in, so every system's choice can be checked on any machine.
/// </summary>
internal static class FontFinder
{
    public const string Family = "DejaVu Sans";
    const string Pattern = Family + ":style=Bold";

    /// <summary>The file the Debian and Ubuntu package installs, for a system without fontconfig's tools.</summary>
    public const string LinuxFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Bold sans files in a Windows font folder, best first.</summary>
    static readonly string[] windowsFiles = ["DejaVuSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "verdanab.ttf", "tahomabd.ttf"];

    /// <summary>Bold sans files under the macOS font folders, best first.</summary>
    static readonly string[] macFiles = ["DejaVuSans-Bold.ttf", "Supplemental/Arial Bold.ttf", "Arial Bold.ttf", "Supplemental/Verdana Bold.ttf", "Verdana Bold.ttf"];

    /// <summary>The system this process runs on.</summary>
    public static FontSystem Current =>
        OperatingSystem.IsWindows() ? FontSystem.Windows : OperatingSystem.IsMacOS() ? FontSystem.MacOS : FontSystem.Linux;

    /// <summary>This machine's font: its system, its files, fontconfig's tool and its environment.</summary>
    public static string? Find() => Find(Current, File.Exists, RunFcMatch, Environment.GetEnvironmentVariable);

    /// <param name="system">which system's rules to follow</param>
    /// <param name="exists">whether a file exists</param>
    /// <param name="fcMatch">runs fc-match with these arguments and gives what it printed, null when it could not run</param>
    /// <param name="environment">reads an environment variable (null when unset)</param>
    public static string? Find(FontSystem system, Func<string, bool> exists, Func<string[], string?> fcMatch, Func<string, string?> environment)
    {
        var found = system switch
        {
            FontSystem.Windows => FirstIn(WindowsFolders(environment), windowsFiles, exists, '\\'),
            FontSystem.MacOS => FirstIn(MacFolders(environment), macFiles, exists, '/'),
            _ => FromFontconfig(exists, fcMatch) ?? (exists(LinuxFile) ? LinuxFile : null),
        };
        if (found is null) Log.Warning($"no bold sans font found on this {system} system; using raylib's own font");
        return found;
    }

    static string? FromFontconfig(Func<string, bool> exists, Func<string[], string?> fcMatch)
    {
        var output = fcMatch(["-f", "%{family}|%{file}", Pattern]);
        if (output is null)
        {
            Log.Warning("fontconfig is not available; looking for the font's usual file");
            return null;
        }
        var parts = output.Split('|', 2);
        // fc-match always answers with some font: only take the family asked for.
        if (parts.Length == 2 && parts[0].Split(',').Any(f => f.Trim() == Family) && exists(parts[1].Trim()))
            return parts[1].Trim();
        Log.Warning($"fontconfig has no {Family} Bold (it offered \"{output.Trim()}\")");
        return null;
    }

    static IEnumerable<string> WindowsFolders(Func<string, string?> environment)
    {
        var windows = environment("WINDIR") is { Length: > 0 } w ? w : @"C:\Windows";
        yield return windows.TrimEnd('\\') + @"\Fonts";
        // Fonts a user installed for themselves only.
        if (environment("LOCALAPPDATA") is { Length: > 0 } local) yield return local.TrimEnd('\\') + @"\Microsoft\Windows\Fonts";
    }

    static IEnumerable<string> MacFolders(Func<string, string?> environment)
    {
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        if (environment("HOME") is { Length: > 0 } home) yield return home.TrimEnd('/') + "/Library/Fonts";
    }

    /// <summary>The first file of the list found in any folder: a better file wins over an earlier folder.</summary>
    static string? FirstIn(IEnumerable<string> folders, string[] files, Func<string, bool> exists, char separator)
    {
        var list = folders.ToList();
        foreach (var file in files)
            foreach (var folder in list)
            {
                var path = folder + separator + file.Replace('/', separator);
                if (exists(path)) return path;
            }
        return null;
    }

    /// <summary>fc-match's output, or null when it cannot be run or takes too long.</summary>
    static string? RunFcMatch(string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// The font's line box (ascent + descent, as raylib sizes a TrueType font) per em, from its
    /// 'head' and 'hhea' tables; null when the file is not a font it can read. Collections give
    /// their first font's.
    /// </summary>
    public static float? LineBoxPerEm(ReadOnlySpan<byte> font)
    {
        try
        {
            int start = 0;
            if (font.Length >= 16 && font[..4].SequenceEqual("ttcf"u8)) start = (int)BinaryPrimitives.ReadUInt32BigEndian(font[12..]);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font[(start + 4)..]);
            int head = -1, hhea = -1;
            for (int i = 0; i < tables; i++)
            {
                var record = font.Slice(start + 12 + 16 * i, 16);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                if (record[..4].SequenceEqual("head"u8)) head = offset;
                else if (record[..4].SequenceEqual("hhea"u8)) hhea = offset;
            }
            if (head < 0 || hhea < 0) return null;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
            int ascent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
            if (unitsPerEm == 0 || ascent - descent <= 0) return null;
            return (ascent - descent) / (float)unitsPerEm;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
