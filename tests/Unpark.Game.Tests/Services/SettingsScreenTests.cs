/*
 * Plays through the settings screen in the game scene and checks the switches, the stored user
 * record, the page buttons and the ways in and out. Open and Close tap real buttons and then run
 * frames until the GUI handler reports the final status, so the assertions do not meet a
 * half-finished transition. Load writes a record to the key-value store and has UserDataService
 * read it again; it comes before Open wherever a test needs known settings. Switch changes act at
 * once, but the record reaches the store only on closing or quitting.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using Unpark.Game.Services.Dravik.GUI;
using Key = Unpark.Engine.Key;

namespace Unpark.Game.Tests.Services;

/// <summary>The settings screen in the game scene, opened and used through taps and the back key as a player would.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    readonly GameFixture game = new(TestLevels.Database(3));
    readonly UserDataService userData;

    public SettingsScreenTests()
    {
        userData = UserDataService.Instance!;
        // The periodic save stays out of the way: what is written here is written by closing.
        userData.saveInterval = 1000;
        // Lets the opening fade run out, with a tenth of a second to spare, before a test starts
        // tapping.
        game.StepSeconds(UIController.START_FADE_DURATION + 0.1);
    }

    public void Dispose() => game.Dispose();

    static GUIHandlerBase Handler => GUIManagerBase.Instance!.listHandler[GUIName.GUI_SettingsHandler]!;
    /// <summary>
    /// Valid only after the screen has been opened. The name hides the engine's Screen inside this
    /// class, which is why window size and full screen are reached as Engine.Screen.
    /// </summary>
    static Settings Screen => (Settings)Handler.gui!;
    /// <summary>
    /// Looks for a looping play whose voice is still live; a recorded play alone would not show
    /// that it is still sounding.
    /// </summary>
    static bool MusicPlaying => AudioSystem.Recorder!.Plays.Any(static p => p.Loop && AudioSystem.Recorder.IsLive(p.Voice));

    static string Stored => KeyValueStore.GetString(UserDataService.USER_DATA_KEY);

    void Load(string stored)
    {
        KeyValueStore.SetString(UserDataService.USER_DATA_KEY, stored);
        // Init makes the service take up the record just stored; writing the store alone would
        // leave the values in memory unchanged.
        userData.Init();
    }

    void TapOn(Transform t)
    {
        // Taps the middle of the element's rectangle on screen, so the input goes the way of a
        // player's touch. The extra frame lets the result show before the next check.
        game.Tap(t.GameObject.Rect().ScreenRect.Center);
        game.Step();
    }

    void TapOn(string path) => TapOn(Screen.Transform.Find("Panel/" + path)!);

    void Open()
    {
        TapOn(UIController.GameUI!.safeAreaPanel!.Transform.Find("Settings Button")!);
        Assert.True(game.StepUntil(static () => Handler.status == GUIStatus.Showed, 60), "the settings screen never opened");
    }

    void Close(string button = "OK Button")
    {
        TapOn(button);
        Assert.True(game.StepUntil(static () => Handler.status == GUIStatus.Hidden, 60), "the settings screen never closed");
    }

    /// <summary>
    /// Insists that exactly one of the two looks is active and returns its index. For music, sound
    /// and haptics 0 means on, while for full screen 1 means on; for graphics the index equals
    /// graphicOption.
    /// </summary>
    static int Look(TwoStateSwitch s)
    {
        Assert.NotEqual(s.look0!.ActiveSelf, s.look1!.ActiveSelf);
        return s.look0.ActiveSelf ? 0 : 1;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_screen_shows_whole_on_a_window_of_any_shape(int width, int height)
    {
        Engine.Screen.SetSize(width, height);
        game.Step();
        Open();
        var panel = Screen.Transform.Find("Panel")!.GameObject.Rect().ScreenRect;
        Assert.True(panel.XMin >= 0 && panel.YMin >= 0 && panel.XMax <= width && panel.YMax <= height,
            $"the panel is at {panel} on a {width}×{height} screen");
        Close();
    }

    [Fact]
    public void The_screen_shows_the_record_s_switches_and_the_version_and_writes_the_record_once_when_closed()
    {
        Load("""{"enableSound":false,"enableMusic":true,"enableVibration":true,"graphicOption":1,"isNewUser":false}""");
        Open();
        // Follows from the record above: music on gives 0, sound off gives 1, vibration on gives
        // 0, and graphicOption 1 gives 1.
        Assert.Equal((0, 1, 0, 1), (Look(Screen.MusicState!), Look(Screen.SoundState!), Look(Screen.HapticState!), Look(Screen.GraphicState!)));
        Assert.Equal("v" + Application.Version, Screen.versionText!.Content);

        TapOn("MUSIC Switch");
        TapOn("HAPTICS Switch");
        Assert.Equal((1, 1), (Look(Screen.MusicState!), Look(Screen.HapticState!)));
        // The switches have already flipped, yet the store still holds the old value, because
        // writing waits for the screen to close.
        Assert.Contains("\"enableMusic\":true", Stored);

        Close();
        Assert.Equal("""{"enableSound":false,"enableMusic":false,"enableVibration":false,"graphicOption":1,"isNewUser":false}""", Stored);
        // A marker in place of the record: any further save, whether during the second that passes
        // or on closing without a change, would overwrite it.
        KeyValueStore.SetString(UserDataService.USER_DATA_KEY, "untouched");
        game.StepSeconds(1);
        Open();
        Close();
        Assert.Equal("untouched", Stored);
    }

    [Fact]
    public void Each_switch_flips_its_look_and_what_it_stands_for_at_once()
    {
        Load("");
        // Music has to be playing before the sound switch is tapped, or its stopping and resuming
        // could not be seen.
        AudioController.PlayRandomMusic();
        Open();

        TapOn("SOUND Switch");
        // Turning sound off sets the volume to 0 and also ends the looping music, which is live
        // again after the second tap.
        Assert.Equal((1, 0f, false), (Look(Screen.SoundState!), AudioController.GetVolume(), userData.EnableSound));
        Assert.False(MusicPlaying);
        TapOn("SOUND Switch");
        Assert.Equal((0, 1f), (Look(Screen.SoundState!), AudioController.GetVolume()));
        Assert.True(MusicPlaying);

        TapOn("HAPTICS Switch");
        Assert.False(AudioController.IsVibrationEnabled());

        TapOn("GRAPHICS Switch");
        // Graphics option 1 comes with a screen width of 1080 and option 0 with 720.
        Assert.Equal((1, 1, 1080), (Look(Screen.GraphicState!), userData.UserData!.graphicOption, Engine.Screen.Width));
        TapOn("GRAPHICS Switch");
        Assert.Equal((0, 720), (Look(Screen.GraphicState!), Engine.Screen.Width));

        TapOn("FULL SCREEN Switch");
        Assert.Equal((1, true), (Look(Screen.FullScreenState!), Engine.Screen.FullScreen));
        // F11 changes it behind the screen's back: the switch follows.
        Engine.Screen.FullScreen = false;
        game.Step();
        Assert.Equal(0, Look(Screen.FullScreenState!));
    }

    [Fact]
    public void The_back_key_opens_the_screen_during_play_and_closes_it_and_Quit_saves_and_ends_the_run()
    {
        Load("");
        game.Host.PressKey(Key.Escape);
        // Each press waits for the transition before it to finish: Escape opens the screen when it
        // is hidden and closes it when it is shown.
        Assert.True(game.StepUntil(static () => Handler.status == GUIStatus.Showed, 60));
        game.Host.PressKey(Key.Escape);
        Assert.True(game.StepUntil(static () => Handler.status == GUIStatus.Hidden, 60));

        game.Host.PressKey(Key.Escape);
        Assert.True(game.StepUntil(static () => Handler.status == GUIStatus.Showed, 60));
        TapOn("MUSIC Switch");
        // Quit is tapped with the screen still open, so the stored music setting shows that
        // quitting saves by itself.
        TapOn("Quit Button");
        Assert.True(Application.QuitRequested);
        Assert.Contains("\"enableMusic\":false", Stored);
    }

    [Fact]
    public void The_hidden_counter_counts_five_taps_a_little_apart_and_forgets_them_after_three_quiet_seconds()
    {
        Open();
        // Six taps a second apart go one past the five that count, so the counter is seen to stop
        // at COUNT_MAX.
        for (int i = 0; i < 6; i++)
        {
            TapOn("Title");
            game.StepSeconds(1);
        }
        Assert.Equal(Settings.COUNT_MAX, Screen.count);

        // The loop already let one second pass after its last tap. With a timeout of three
        // seconds, 2.1 more make 3.1 quiet seconds, just over the limit.
        game.StepSeconds(Settings.COUNT_TIMEOUT - 1 + 0.1);
        Assert.Equal(0, Screen.count);

        for (int i = 0; i < 5; i++) TapOn("Title");
        // Tapping the Dev button clears the count at once, without waiting for the timeout.
        TapOn("Dev Button");
        Assert.Equal(0, Screen.count);
    }

    [Theory]
    [InlineData("Terms Button", SettingsTemplate.TERMS_URL)]
    [InlineData("Privacy Button", SettingsTemplate.PRIVACY_URL)]
    public void The_page_buttons_open_their_addresses_in_the_browser_but_only_web_addresses(string button, string url)
    {
        var platform = (HeadlessPlatform)Platform.Current;
        Open();
        TapOn(button);
        Assert.Equal([url], platform.OpenedUrls);

        // Both addresses are replaced so that either row meets a file address. The list still
        // holding only the first url shows that the second tap opened nothing.
        Screen.termsUrl = Screen.privacyUrl = "file:///etc/hosts";
        TapOn(button);
        Assert.Equal([url], platform.OpenedUrls);
    }
}
