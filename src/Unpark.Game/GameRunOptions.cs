using Unpark.Game.Foundation;

namespace Unpark.Game;

/// <summary>Which ad module serves every ad type in a run.</summary>
public enum AdsMode { Dummy, Mediation, Off }

/// <summary>What the bot does with an offered rewarded video.</summary>
public enum BonusChoice { Take, Decline }

/// <summary>
/// Options of one run that the host hands the game through <see cref="GameSetup.Configure"/>
/// before the first scene. They come from the command line and are never written to the
/// player's data.
/// </summary>
public sealed record GameRunOptions
{
    /// <summary>A bot plays through pointer events.</summary>
    public bool Autoplay { get; init; }

    /// <summary>The bot also opens the store whenever it can afford a locked skin and buys one with the roulette.</summary>
    public bool Shop { get; init; }
    /// <summary>The bot asks for a hint before every swipe and follows it.</summary>
    public bool Hints { get; init; }

    /// <summary>Quit after this many levels have been won; null plays on.</summary>
    public int? Levels { get; init; }

    /// <summary>File the game events are appended to, one JSON object a line; null writes none.</summary>
    public string? EventsFile { get; init; }

    /// <summary>The content folder to play instead of the shipped one; null plays the shipped content.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Keeps the log on after start-up whatever the stored developer flag says.</summary>
    public bool KeepLog { get; init; }

    /// <summary>The ad module of every ad type; null keeps the ads settings as they are.</summary>
    public AdsMode? Ads { get; init; }

    /// <summary>Whether the bot takes or declines the win's bonus video.</summary>
    public BonusChoice Bonus { get; init; } = BonusChoice.Decline;

    /// <summary>Simulated seconds of random play by the monkey (see <see cref="Autoplay.Monkey"/>); null for none.</summary>
    public double? Monkey { get; init; }

    /// <summary>The seed of the monkey's own draws (the run's seed), printed with a failure to replay it.</summary>
    public int MonkeySeed { get; init; }

    /// <summary>
    /// The host's way of resizing its window to width × height pixels; null where there is no
    /// window (the monkey then changes the screen's size itself).
    /// </summary>
    public Action<int, int>? ResizeWindow { get; init; }

    /// <summary>The ads settings of this run: <paramref name="settings"/>, with every ad type on the chosen module.</summary>
    public AdsData AdsSettings(AdsData settings) => Ads switch
    {
        AdsMode.Dummy => settings.AllServedBy(AdvertisingModules.Dummy),
        AdsMode.Mediation => settings.AllServedBy(AdvertisingModules.Mediation),
        AdsMode.Off => settings.AllServedBy(AdvertisingModules.Disable),
        _ => settings,
    };

    /// <summary>A player's run: no bot, no recording, the stored flag decides about the log.</summary>
    public static GameRunOptions Play { get; } = new();
}
