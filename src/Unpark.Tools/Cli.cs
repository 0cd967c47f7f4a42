/*
 * Maps the command words to an exit code. Run wants "levels" first, parses what follows the second
 * word into Options, and switches on that second word to pick a command. Parse reports a missing
 * value through Error, while the number readers and RejectUnknown throw OptionException, which Run
 * turns into exit code 2; other exceptions from a command give 1. A command must read its options
 * before it calls RejectUnknown, because reading is what marks a name as known.
 */
using Unpark.Game.Content;

namespace Unpark.Tools;

/// <summary>The command line: "levels check|show|solve|generate".</summary>
public static class Cli
{
    const string USAGE = """
        usage: Unpark.Tools levels check [--json] [--plot FILE.png] [--naive PLAYERS] [--database FILE]
               Unpark.Tools levels show N [--database FILE]
               Unpark.Tools levels solve N [--database FILE]
               Unpark.Tools levels generate --out DIR [options]   (see "levels generate --help")
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The length test comes first so that args[0], args[1] and the slice from 2 exist; with
        // exactly two words the slice is empty.
        if (args.Length < 2 || args[0] != "levels")
        {
            error.WriteLine(USAGE);
            return 2;
        }
        var options = Options.Parse(args[2..]);
        if (options.Error is not null)
        {
            error.WriteLine(options.Error);
            return 2;
        }
        try
        {
            return args[1] switch
            {
                "check" => LevelCommands.Check(options, output, error),
                "show" => LevelCommands.Show(options, output, error, withSolution: false),
                "solve" => LevelCommands.Show(options, output, error, withSolution: true),
                "generate" => LevelGenerator.Run(options, output, error),
                _ => Fail(error, USAGE),
            };
        }
        catch (OptionException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (ContentException e)
        {
            error.WriteLine($"FAIL {e.Message}");
            return 1;
        }
        // Whatever else goes wrong ends the command with its message, not a stack trace.
        catch (Exception e)
        {
            error.WriteLine($"FAIL {args[1]}: {e.Message}");
            return 1;
        }
    }

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}

public sealed class OptionException(string message) : Exception(message);

/// <summary>"--name value" pairs, "--flag" switches and positional words.</summary>
public sealed class Options
{
    readonly Dictionary<string, string?> named = new(StringComparer.Ordinal);
    /// <summary>
    /// Names asked for, whether or not they were given; Int and Double add theirs through String.
    /// </summary>
    readonly HashSet<string> used = new(StringComparer.Ordinal);
    public List<string> Positional { get; } = [];
    public string? Error { get; private set; }

    /// <summary>
    /// Words that stand alone. A "--" word missing here takes the next word as its value, so a new
    /// switch must be listed.
    /// </summary>
    static readonly HashSet<string> Flags = ["--json", "--help"];

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { o.Positional.Add(a); continue; }
            if (Flags.Contains(a)) { o.named[a] = null; continue; }
            if (i + 1 >= args.Length) { o.Error = $"{a} needs a value"; return o; }
            // Taken whatever it looks like, so "--naive -1" stores "-1"; a repeated option keeps
            // its last value.
            o.named[a] = args[++i];
        }
        return o;
    }

    /// <summary>
    /// A switch is stored with a null value, so its presence is tested by key.
    /// </summary>
    public bool Flag(string name) { used.Add(name); return named.ContainsKey(name); }

    public string? String(string name) { used.Add(name); return named.GetValueOrDefault(name); }

    public int Int(string name, int fallback)
    {
        var s = String(name);
        if (s is null) return fallback;
        // Only an absent option falls back; text that does not parse throws.
        return int.TryParse(s, out int v) ? v : throw new OptionException($"{name} needs a whole number, not \"{s}\"");
    }

    public double Double(string name, double fallback)
    {
        var s = String(name);
        if (s is null) return fallback;
        // The invariant culture makes "0.5" parse alike under every system locale.
        return double.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : throw new OptionException($"{name} needs a number, not \"{s}\"");
    }

    /// <summary>Fails on options no command asked for (after the command read its own).</summary>
    public void RejectUnknown()
    {
        foreach (var k in named.Keys)
            if (!used.Contains(k)) throw new OptionException($"unknown option {k}");
    }
}
