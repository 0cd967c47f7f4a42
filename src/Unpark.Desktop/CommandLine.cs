using System.Globalization;
using Unpark.Engine;
using Unpark.Game;

namespace Unpark.Desktop;

/// <summary>
/// The executable's options. Parsing never throws: a bad option sets <see cref="Error"/> and
/// the host prints it with the usage and exits with code <see cref="BadOptionsExit"/>. The
/// engine's hosts get their part as <see cref="HostOptions"/>, the game its part as
/// <see cref="GameRunOptions"/>.
/// </summary>
internal sealed class CommandLine
{
    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>Fixed seconds per frame; null runs in real time (windowed) or 1/60 s (headless).</summary>
    public double? FrameDelta { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Seed { get; private set; }
    public string? Scene { get; private set; }
    public bool Offline { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>The bot also buys skins in the store (needs <see cref="Autoplay"/>).</summary>
    public bool Shop { get; private set; }
    public bool Hints { get; private set; }
    public int? Levels { get; private set; }
    public string? EventsFile { get; private set; }
    /// <summary>A content folder laid out as the shipped one, played instead of it.</summary>
    public string? ContentFolder { get; private set; }
    public AdsMode? Ads { get; private set; }
    public BonusChoice Bonus { get; private set; } = BonusChoice.Decline;
    /// <summary>The console also shows debug lines (the log file always has them).</summary>
    public bool Verbose { get; private set; }
    /// <summary>Simulated seconds of random play with invariants checked (<c>--monkey</c>); null for none.</summary>
    public double? Monkey { get; private set; }
    public string? Error { get; private set; }

    /// <summary>Exit code of a run refused for its options (or an unknown scene).</summary>
    public const int BadOptionsExit = 2;

    /// <summary>Exit code of a windowed run on a machine with no display to open the window on.</summary>
    public const int NoDisplayExit = 3;

    /// <summary>Exit code of a run that could not write a file it was asked for (the screenshot).</summary>
    public const int RunFailedExit = 1;

    /// <summary>Exit code of a monkey run that broke a rule of the game's (or never got to play its time).</summary>
    public const int MonkeyFailedExit = RunFailedExit;

    /// <summary>Exit code of a run stopped by an error it cannot go on from (damaged content).</summary>
    public const int FatalErrorExit = 4;

    /// <summary>Why a headless run with nothing to end it is refused: it would run silently for ever.</summary>
    public const string EndlessHeadless =
        "--headless needs --frames N, --monkey SECONDS, or --autoplay for a bot to play (with --levels N to stop after N won levels); nothing else ends a run without a window";

    /// <summary>Why --shop alone is refused: only the bot shops.</summary>
    public const string ShopWithoutBot = "--shop is for the bot: give it with --autoplay";

    public const string Usage = """
        Usage: Unpark [options]

          --help               show this text and exit
          --data-dir DIR       keep saved data in DIR instead of the user's data folder
          --headless           run without a window and without sound
          --dt SECONDS         advance every frame by SECONDS (default: real time; 1/60 headless)
          --frames N           quit after N frames
          --screenshot FILE    write a PNG of the last frame to FILE before quitting
          --seed N             seed every random draw of the run with N
          --scene NAME         start at the named scene (listed below)
          --offline            report no network connection
          --autoplay           let a bot play through pointer events
          --shop               with --autoplay, the bot also buys skins in the store when it can
          --hints              with --autoplay: the bot asks for a hint before every swipe and follows it
          --levels N           quit after N levels have been won
          --events FILE        append one JSON object per game event to FILE
          --ads MODE           serve every ad with MODE: dummy (placeholder panels),
                               mediation (the mediation stand-in) or off
          --bonus CHOICE       the bot takes or declines rewarded videos: take or decline
          --monkey SECONDS     play at random for SECONDS of game time, checking the game's rules as it
                               goes; with --seed N the same run again (a fresh data folder unless
                               --data-dir is given)
          --verbose            also show the developer's debug lines on the console
          --content DIR        play the content in DIR (laid out as the shipped content folder)
        """;

    /// <summary>
    /// The usage with the scenes registered now (what <c>--scene</c> accepts) and the exit codes.
    /// </summary>
    public static string HelpText() => $"""
        {Usage.TrimEnd()}

          scenes: {string.Join(", ", SceneManager.Names.Order(StringComparer.Ordinal))}

        Exit codes: 0 done, {BadOptionsExit} bad options or an unknown scene, {NoDisplayExit} no display to open the
        window on (run with --headless, or inside a virtual display with xvfb-run), {FatalErrorExit} an error
        the run cannot go on from, such as damaged content (printed, and shown in the window), {RunFailedExit} the
        screenshot could not be written, or the monkey found a broken rule.
        """;

    /// <summary>What the engine's hosts take: a player's run keeps its data and log in the data folder.</summary>
    public HostOptions ToHostOptions() => new()
    {
        DataDir = DataDir,
        // The monkey never plays on the player's data.
        ScratchData = Monkey is not null,
        FrameDelta = FrameDelta,
        Frames = Frames,
        Seed = Seed,
        LogFile = true,
        Verbose = Verbose,
    };

    /// <summary>What the game takes. A bot's run is checked by its log: it keeps the log on, for this run only.</summary>
    public GameRunOptions ToGameRunOptions() => new()
    {
        Autoplay = Autoplay,
        Shop = Shop,
        Hints = Hints,
        Levels = Levels,
        EventsFile = EventsFile,
        ContentFolder = ContentFolder,
        KeepLog = Autoplay || Monkey is not null,
        Ads = Ads,
        Bonus = Bonus,
        Monkey = Monkey,
        MonkeySeed = Seed ?? 0,
    };

    /// <summary>Longest monkey run: a week of game time.</summary>
    public const double MaxMonkeySeconds = 7 * 24 * 3600;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count && c.Error is null; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                c.Error = $"option {a} needs a value";
                return null;
            }
            int? PositiveInt()
            {
                var v = Value();
                if (v is null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) return n;
                c.Error = $"option {a} needs a whole number of at least 0, not \"{v}\"";
                return null;
            }
            T? Choice<T>(params (string Name, T Value)[] choices) where T : struct
            {
                var v = Value();
                if (v is null) return null;
                foreach (var (name, value) in choices)
                    if (v == name) return value;
                c.Error = $"option {a} needs {string.Join(", ", choices[..^1].Select(x => x.Name))} or {choices[^1].Name}, not \"{v}\"";
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--headless": c.Headless = true; break;
                case "--offline": c.Offline = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--shop": c.Shop = true; break;
                case "--hints": c.Hints = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (c.DataDir is { } dir && string.IsNullOrWhiteSpace(dir)) c.Error = $"option --data-dir needs a folder, not \"{dir}\"";
                    break;
                case "--screenshot": c.Screenshot = Value(); break;
                case "--scene": c.Scene = Value(); break;
                case "--events": c.EventsFile = Value(); break;
                case "--content": c.ContentFolder = Value(); break;
                case "--frames": c.Frames = PositiveInt(); break;
                case "--levels": c.Levels = PositiveInt(); break;
                case "--ads": c.Ads = Choice(("dummy", AdsMode.Dummy), ("mediation", AdsMode.Mediation), ("off", AdsMode.Off)); break;
                case "--bonus": c.Bonus = Choice(("take", BonusChoice.Take), ("decline", BonusChoice.Decline)) ?? c.Bonus; break;
                case "--monkey":
                {
                    var v = Value();
                    if (v is null) break;
                    if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 && m <= MaxMonkeySeconds) c.Monkey = m;
                    else c.Error = $"option --monkey needs seconds between 0 and {MaxMonkeySeconds}, not \"{v}\"";
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v is null) break;
                    if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)) c.Seed = s;
                    else c.Error = $"option --seed needs a whole number, not \"{v}\"";
                    break;
                }
                case "--dt":
                {
                    var v = Value();
                    if (v is null) break;
                    if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 && d <= 1) c.FrameDelta = d;
                    else c.Error = $"option --dt needs seconds between 0 and 1, not \"{v}\"";
                    break;
                }
                default: c.Error = $"unknown option \"{a}\""; break;
            }
        }
        if (c.Error is null && c.Monkey is not null && c.Autoplay) c.Error = "--monkey and --autoplay are two players: give one of them";
        // A monkey run is always replayable: without a seed it draws one and prints it.
        if (c.Error is null && c.Monkey is not null && c.Seed is null) c.Seed = System.Random.Shared.Next(1, 1_000_000);
        if (c.Error is null && c.Hints && !c.Autoplay) c.Error = "--hints needs --autoplay: it tells the bot to play by hints";
        if (c.Error is null && !c.Help && c.Headless && c.Frames is null && !c.Autoplay && c.Monkey is null) c.Error = EndlessHeadless;
        if (c.Error is null && !c.Help && c.Shop && !c.Autoplay) c.Error = ShopWithoutBot;
        return c;
    }

    /// <summary>
    /// Refuses (sets <see cref="Error"/>) files the run would write and cannot: the events file,
    /// and the screenshot of a windowed run. Nothing is left behind by the check.
    /// </summary>
    public void CheckFiles()
    {
        if (Error is not null || Help) return;
        if (EventsFile is { } events && CannotWrite(events) is { } why) Error = $"--events {events}: {why}";
        else if (!Headless && Screenshot is { } shot && CannotWrite(shot) is { } no) Error = $"--screenshot {shot}: {no}";
    }

    /// <summary>Why <paramref name="file"/> cannot be written (the folders it needs are made when it is written), or null.</summary>
    internal static string? CannotWrite(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "that is a folder";
        // The nearest folder that exists must take new entries.
        for (string? folder = Path.GetDirectoryName(full); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) return $"{folder} is a file, not a folder";
            if (Directory.Exists(folder))
                return WritableFolder.Problem(folder) is { } why ? $"cannot write in {folder} ({why})" : null;
        }
        return "no folder of it exists";
    }
}
