/*
 * Runs the start-up through StartupFixture and checks its timing, the wait for a network, the
 * stored flags and the change to the Game scene. Stored values and options are set in the action
 * passed to the fixture, because start-up reads them. StepUntilGameLoaded then steps frames up to
 * a limit and tells whether the scene arrived, and GameLoadedAt holds the time it did. With a
 * network the load comes after about two seconds, so a limit of three leaves room.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Services;
using Unpark.Game.Services.Dravik.GUI;

namespace Unpark.Game.Tests.Services;

public sealed class GameServiceTests
{
    // Each wait ends on a frame boundary, and the scene load happens at the start of the next frame.
    const double Slack = 0.15;

    [Fact]
    public void Game_loads_two_seconds_after_start_with_the_loading_screen_up_until_then()
    {
        using var run = new StartupFixture().Start();

        Assert.True(run.Loading.IsShowed());
        Assert.True(run.StepUntilGameLoaded(3));

        Assert.InRange(run.GameLoadedAt!.Value, 2.0, 2.0 + Slack);
        Assert.True(run.Loading.IsShowed());
        Assert.True(run.Loading.guiObject!.ActiveInHierarchy);
    }

    [Fact]
    public void Offline_start_stays_on_the_loading_screen_and_goes_on_about_a_second_after_the_network_returns()
    {
        using var run = new StartupFixture(() => { }).Start();
        // Offline is set before the first step after Start, so the network wait finds no
        // connection and ten seconds pass without a load.
        run.Platform.Offline = true;

        run.Host.StepSeconds(10);
        Assert.False(run.GameLoaded);
        Assert.True(run.Loading.IsShowed());
        Assert.True(run.Service.IsOffline);
        Assert.False(run.Service.CheckAndShowInternetConnection(true));

        run.Platform.Offline = false;
        double back = Time.TimeAsDouble;
        Assert.True(run.StepUntilGameLoaded(2));
        // Measured from the moment the network is back: only about one second is left, not the
        // full two of a fresh start.
        Assert.InRange(run.GameLoadedAt!.Value - back, 1.0, 1.0 + Slack);
    }

    [Fact]
    public void A_first_start_keeps_its_developer_lines_at_debug_level()
    {
        using var run = new StartupFixture(() => KeyValueStore.SetInt(DevTool.SHOW_REPORTER_ON_START_KEY, 1)).Start();
        Assert.True(run.StepUntilGameLoaded(3));

        var lines = run.Log.Lines;
        Assert.Contains(lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("[Singleton] An instance of ", StringComparison.Ordinal));
        // The stored user record, empty on a first start, is logged as it is.
        Assert.Contains((LogLevel.Debug, ""), lines);
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Info && (l.Message.Contains("[Singleton]", StringComparison.Ordinal) || l.Message.Trim().Length == 0));
    }

    [Theory]
    [InlineData(NetworkReachability.ViaCarrier)]
    [InlineData(NetworkReachability.ViaLocalArea)]
    public void Either_kind_of_network_counts_as_online(NetworkReachability reachability)
    {
        using var run = new StartupFixture().Start();
        run.Platform.OnlineReachability = reachability;
        Assert.False(run.Service.IsOffline);
        Assert.True(run.StepUntilGameLoaded(3));
    }

    /// <summary>
    /// A restart at 1.5 s adds the full two seconds, so the load is due at 3.5 s. A first routine
    /// left running would load at 2.0 s and fail the range.
    /// </summary>
    [Fact]
    public void Starting_the_routine_again_begins_from_its_first_wait()
    {
        using var run = new StartupFixture().Start();
        run.Host.StepSeconds(1.5);
        run.Service.StartWaitInit();

        Assert.True(run.StepUntilGameLoaded(3));
        Assert.InRange(run.GameLoadedAt!.Value, 3.5, 3.5 + Slack);
    }

    /// <summary>
    /// A stored number above zero keeps the log on, so 1 and 7 do while 0 and -1 do not. The
    /// KeepLog option is enough by itself, as the case with 0 and true shows.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, true)]
    [InlineData(-1, false, false)]
    [InlineData(0, true, true)]
    public void The_reporter_flag_or_the_run_option_decides_whether_the_log_stays_on_after_the_network_wait(int stored, bool keepLog, bool logOn)
    {
        using var run = new StartupFixture(() =>
        {
            GameSetup.Configure(new GameRunOptions { KeepLog = keepLog });
            KeyValueStore.SetInt(DevTool.SHOW_REPORTER_ON_START_KEY, stored);
        }).Start();

        // At 0.9 s the network wait is not over, so the log is still on whatever the flag says;
        // early start-up lines are therefore kept.
        run.Host.StepSeconds(0.9);
        Assert.True(Log.Enabled);
        Assert.True(run.StepUntilGameLoaded(3));

        Assert.Equal(logOn, Log.Enabled);
        int before = run.Log.Lines.Count;
        Log.Info("after start-up");
        Assert.Equal(logOn, run.Log.Lines.Count > before);
        // Start-up must only read the flag. The default of -99 is none of the stored cases, so a
        // deleted key would be noticed too.
        Assert.Equal(stored, KeyValueStore.GetInt(DevTool.SHOW_REPORTER_ON_START_KEY, -99));
    }

    /// <summary>
    /// Only exactly 1 turns the monitor on; 2 does not, unlike the reporter flag, where any of the
    /// tested positive numbers counts.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_frame_rate_monitor_is_shown_only_when_its_flag_is_one(int stored, bool shown)
    {
        using var run = new StartupFixture(() => KeyValueStore.SetInt(DevTool.ENABLE_FPS_KEY, stored)).Start();
        var monitor = run.Service.fpsMonitorObject!;
        Assert.False(monitor.ActiveSelf);

        Assert.True(run.StepUntilGameLoaded(3));
        Assert.Equal(shown, monitor.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 0, 0, SkinWeights.OneBone, LightShadows.Hard, 720, 1280)]
    [InlineData(1, 1, 2, SkinWeights.TwoBones, LightShadows.Soft, 1080, 1920)]
    public void Creation_applies_frame_rate_sound_and_graphics_from_the_user_data(
        int graphicOption, int level, int antiAliasing, SkinWeights skin, LightShadows shadows, int width, int height)
    {
        using var run = new StartupFixture(() =>
        {
            KeyValueStore.SetString(UserDataService.USER_DATA_KEY,
                $$"""{"enableSound":false,"enableMusic":true,"enableVibration":true,"graphicOption":{{graphicOption}},"isNewUser":false}""");
            // The light starts without shadows, so Hard and Soft are both visible changes. It is
            // kept across scene loads so that it is still there when start-up applies the
            // graphics.
            var sun = new GameObject("Sun");
            sun.AddComponent<Light>().Shadows = LightShadows.None;
            EngineObject.DontDestroyOnLoad(sun);
        }).Start();

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(antiAliasing, QualitySettings.AntiAliasing);
        Assert.Equal(skin, QualitySettings.SkinWeights);
        Assert.Equal(shadows, EngineObject.FindObjectOfType<Light>()!.Shadows);
        Assert.Equal((width, height), Screen.RequestedResolution);

        // Sound is off in the record: the volume preference is 0 before the preferences are even loaded.
        Assert.Equal(0f, AudioController.GetVolume());
        // The default of -1 tells a stored volume of 0 apart from a preference that was never
        // written.
        Assert.Equal(0f, KeyValueStore.GetFloat(PrefsSettings.PREFS_PREFIX + nameof(global::Unpark.Game.Foundation.Key.Volume), -1f));
        Assert.False(SoundManager.Instance!.IsSoundEnable!());
        Assert.False(run.Service.IsFirstTime);
    }

    [Fact]
    public void The_loading_screen_and_its_manager_survive_the_load_of_Game_and_the_manager_hides_it_there()
    {
        using var run = new StartupFixture().Start();
        Assert.True(run.StepUntilGameLoaded(3));
        run.Host.Step();

        Assert.Equal(GameService.GAME_SCENE, SceneManager.ActiveScene.Name);
        var manager = GUIManagerBase.Instance;
        Assert.NotNull(manager);
        Assert.True(run.Loading.guiObject!.ActiveInHierarchy);

        manager.HideGUI(GUIName.GUI_LoadingHandler, null);
        // The status changes with the call, while the object stays active until the hide animation
        // is over; hence the wait of LOADING_HIDE_SECONDS before the last check.
        Assert.False(run.Loading.IsShowed());
        run.Host.StepSeconds(GUIScreens.LOADING_HIDE_SECONDS + 0.05);
        Assert.False(run.Loading.guiObject!.ActiveInHierarchy);
    }

    [Fact]
    public void Start_up_clears_the_button_click_hook()
    {
        int clicks = 0;
        using var run = new StartupFixture(() => EffectButtonCtrl.OnClicked = () => clicks++).Start();
        Assert.True(run.StepUntilGameLoaded(3));

        // The hook is still callable after start-up, but the counting action set beforehand must
        // be gone from it.
        EffectButtonCtrl.OnClicked!();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Going_home_stores_that_the_player_is_no_longer_new_and_loads_Game()
    {
        using var run = new StartupFixture().Start();
        Assert.True(run.Service.IsFirstTime);
        Assert.Equal("", KeyValueStore.GetString(UserDataService.USER_DATA_KEY));

        run.Service.GoHome();
        // One frame is enough, as the load asked for by GoHome happens at the start of the next
        // one.
        run.Host.Step();

        Assert.True(run.GameLoaded);
        Assert.False(run.Service.IsFirstTime);
        // Reads the store's file itself, so the record must have reached the disk and not only the
        // store in memory.
        var saved = File.ReadAllText(Path.Combine(run.Host.DataDir, KeyValueStore.FileName));
        Assert.Contains("isNewUser", saved);
    }
}
