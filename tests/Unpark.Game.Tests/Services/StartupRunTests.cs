/*
 * Drives the game's registered scenes on a headless host at 0.02 s a frame, starting from the
 * start-up scene. One test follows the loading screen from its first showing until it has slid
 * away over the game; the other keeps the platform offline and measures the memory allocated while
 * frames run. The host is built in the constructor with the game's own registration, so a test
 * only loads a scene and steps frames.
 */
using Unpark.Engine;
using Unpark.Game.Scenes;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>The start-up scene with the real game behind it.</summary>
public sealed class StartupRunTests : IDisposable
{
    readonly HeadlessHost host;

    public StartupRunTests()
    {
        host = new HeadlessHost(new HostOptions { FrameDelta = 0.02 }, GameSetup.Register);
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }

    [Fact]
    public void A_normal_run_starts_on_the_loading_screen_and_the_game_flow_hides_it()
    {
        Assert.Equal(InitScene.NAME, GameSetup.FirstScene);
        host.Load(GameSetup.FirstScene);
        var loading = EngineObject.FindObjectOfType<LoadingHandler>()!;
        Assert.True(loading.IsShowed());

        // Limits are in frames: 150 frames are 3 s for the game scene to become active, then 50
        // frames give the flow 1 s to begin hiding.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == GameService.GAME_SCENE, 150));
        Assert.True(host.StepUntil(() => !loading.IsShowed(), 50));
        // It slides away over the game, then goes.
        Assert.True(loading.guiObject!.ActiveInHierarchy);
        // The extra 0.05 s is two and a half frames, so the check does not land on the last frame
        // of the slide.
        host.StepSeconds(GUIScreens.LOADING_HIDE_SECONDS + 0.05);
        Assert.Equal(Game.Services.Dravik.GUI.GUIStatus.Hidden, loading.status);
        Assert.False(loading.guiObject!.ActiveInHierarchy);
    }

    [Fact]
    public void Waiting_offline_on_the_loading_screen_allocates_nothing_per_frame()
    {
        Platform.Current = new HeadlessPlatform { Offline = true };
        DevTool.SetEnableLog(true);
        host.Load(InitScene.NAME);
        var service = EngineObject.FindObjectOfType<GameService>()!;
        service.ShowFPS(true);
        host.StepSeconds(2); // past the first wait, the readout has shown a few values

        // The counter covers the calling thread alone, so it measures the work that stepping does
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Still being in the start-up scene proves that the measured frames were spent waiting.
        Assert.Equal(InitScene.NAME, SceneManager.ActiveScene.Name);
        Assert.Equal(0, allocated);
    }
}
