/*
 * Checks how CommandLine.Parse turns an argument array into settings, and how those settings
 * become the options for the game and for the host. Parse reports a bad line through Error instead
 * of throwing, so each test reads Error or converts the result with ToGameRunOptions or
 * ToHostOptions. The theories give a command line as one string and split it at spaces. Only the
 * help test touches process-wide state, the scene registry, and it resets the runtime before and
 * after.
 */
using Unpark.Engine;

namespace Unpark.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The seed is negative on purpose: "-7" starts with a dash like an option, yet has to be
        // taken as the value of --seed.
        var c = CommandLine.Parse(["--headless", "--data-dir", "d", "--dt", "0.02", "--frames", "90", "--screenshot", "s.png",
            "--seed", "-7", "--scene", "showcase", "--offline", "--autoplay", "--hints", "--levels", "3", "--events", "e.jsonl", "--verbose",
            "--ads", "mediation", "--bonus", "take", "--shop"]);
        Assert.Null(c.Error);
        Assert.True(c.Headless && c.Offline && c.Autoplay && c.Hints && c.Verbose && c.Shop);
        Assert.True(c.ToGameRunOptions() is { Autoplay: true, Hints: true, Shop: true, Levels: 3 });
        Assert.Equal(("d", 0.02, 90, "s.png", -7, "showcase", 3, "e.jsonl"),
            (c.DataDir, c.FrameDelta, c.Frames, c.Screenshot, c.Seed, c.Scene, c.Levels, c.EventsFile));
        // The two enum options are compared after conversion, as the game receives them.
        var game = c.ToGameRunOptions();
        Assert.Equal((Game.AdsMode.Mediation, Game.BonusChoice.Take), (game.Ads, game.Bonus));
    }

    [Theory]
    [InlineData("dummy", Game.Foundation.AdvertisingModules.Dummy)]
    [InlineData("mediation", Game.Foundation.AdvertisingModules.Mediation)]
    [InlineData("off", Game.Foundation.AdvertisingModules.Disable)]
    public void The_ads_option_puts_every_ad_type_on_one_module(string mode, Game.Foundation.AdvertisingModules module)
    {
        // The banner starts on AdNetwork, which none of the rows asks for, so a banner left
        // untouched by the option would fail the comparison in each of them.
        var defaults = new Game.Foundation.AdsData { bannerType = Game.Foundation.AdvertisingModules.AdNetwork };
        var run = CommandLine.Parse(["--ads", mode]).ToGameRunOptions().AdsSettings(defaults);
        Assert.Equal((module, module, module), (run.bannerType, run.interstitialType, run.rewardedVideoType));
        // Without the option the settings stay as authored.
        Assert.Same(defaults, CommandLine.Parse([]).ToGameRunOptions().AdsSettings(defaults));
        Assert.Equal(Game.BonusChoice.Decline, CommandLine.Parse([]).ToGameRunOptions().Bonus);
    }

    /// <summary>
    /// Some rows fix which error wins. In "--scene --headless" the second word is not swallowed as
    /// a scene name, so the value counts as missing. In "--headless --frames x" the bad number is
    /// reported, not the endless run that would remain without it. "--headless --levels 3" is still
    /// endless, because a level limit ends nothing without a player.
    /// </summary>
    [Theory]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames x", "option --frames needs a whole number of at least 0, not \"x\"")]
    [InlineData("--frames -1", "option --frames needs a whole number of at least 0, not \"-1\"")]
    [InlineData("--dt 0", "option --dt needs seconds between 0 and 1, not \"0\"")]
    [InlineData("--dt 2", "option --dt needs seconds between 0 and 1, not \"2\"")]
    [InlineData("--seed 1.5", "option --seed needs a whole number, not \"1.5\"")]
    [InlineData("--scene --headless", "option --scene needs a value")]
    [InlineData("--fullscreen", "unknown option \"--fullscreen\"")]
    [InlineData("--headless", CommandLine.EndlessHeadless)]
    [InlineData("--headless --levels 3", CommandLine.EndlessHeadless)]
    [InlineData("--headless --frames x", "option --frames needs a whole number of at least 0, not \"x\"")]
    [InlineData("--shop", CommandLine.ShopWithoutBot)]
    [InlineData("--headless --frames 9 --shop", CommandLine.ShopWithoutBot)]
    [InlineData("--hints", "--hints needs --autoplay: it tells the bot to play by hints")]
    [InlineData("--ads loud", "option --ads needs dummy, mediation or off, not \"loud\"")]
    [InlineData("--ads", "option --ads needs a value")]
    [InlineData("--bonus maybe", "option --bonus needs take or decline, not \"maybe\"")]
    [InlineData("--monkey 0", "option --monkey needs seconds between 0 and 604800, not \"0\"")]
    [InlineData("--monkey soon", "option --monkey needs seconds between 0 and 604800, not \"soon\"")]
    [InlineData("--monkey 9 --autoplay", "--monkey and --autoplay are two players: give one of them")]
    public void Bad_options_give_a_message_instead_of_throwing(string line, string message) =>
        Assert.Equal(message, CommandLine.Parse(line.Split(' ')).Error);

    /// <summary>
    /// "--levels 3" passes alone because the rule about endless runs applies to headless ones; a
    /// windowed run needs nothing to end it.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 600")]
    [InlineData("--headless --autoplay")]
    [InlineData("--headless --autoplay --levels 3")]
    [InlineData("--levels 3")]
    [InlineData("--headless --monkey 20")]
    public void A_headless_run_is_fine_once_something_ends_it(string line) =>
        Assert.Null(CommandLine.Parse(line.Split(' ')).Error);

    [Theory]
    [InlineData("--monkey 20 --seed 7", 7)]
    [InlineData("--monkey 20", null)]
    public void A_monkey_run_always_has_a_seed_to_replay_and_never_plays_on_the_players_data(string line, int? seed)
    {
        var c = CommandLine.Parse(line.Split(' '));
        var run = c.ToGameRunOptions();
        Assert.Equal((20.0, true), (run.Monkey, run.KeepLog));
        Assert.NotNull(c.Seed);
        // A null seed in the row means that the line gave none and Parse had to supply one. Its
        // value cannot be predicted, so only its presence and its equal arrival in both option
        // sets are checked.
        if (seed is not null) Assert.Equal(seed, c.Seed);
        Assert.Equal(c.Seed, run.MonkeySeed);
        Assert.Equal(c.Seed, c.ToHostOptions().Seed);
        Assert.True(c.ToHostOptions().ScratchData);
        // The counterpart: an empty command line keeps the normal data, so scratch data comes from
        // the monkey option and is not simply the default.
        Assert.False(CommandLine.Parse([]).ToHostOptions().ScratchData);
    }

    [Fact]
    public void The_help_names_the_registered_scenes()
    {
        Runtime.Reset();
        Game.GameSetup.Register();
        // A scene that the game itself does not register shows that the help reads the live
        // registry and not a fixed list.
        SceneManager.Register("zz-test", static () => { });

        var help = CommandLine.HelpText();
        // Single also fails the test if the help has no "scenes:" line or more than one.
        var scenes = help.Split('\n').Single(l => l.TrimStart().StartsWith("scenes:", StringComparison.Ordinal)).Trim();
        Assert.Equal("scenes: " + string.Join(", ", SceneManager.Names.Order(StringComparer.Ordinal)), scenes);
        Assert.Contains("Game", scenes);
        Assert.Contains("zz-test", scenes);
        // Takes "zz-test" and the game's scenes out of the shared state before the next test runs.
        Runtime.Reset();
    }
}
