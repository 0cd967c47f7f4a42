using System.Collections;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Services.Dravik.GUI;
using Unpark.Game.Services.Utils;

namespace Unpark.Game.Services;

/// <summary>The process-wide record of one session (nothing is kept in it yet).</summary>
public sealed class GlobalSessionData;

/// <summary>
/// The start-up service of the first scene. At creation it fixes frame rate and vertical sync,
/// loads the user data, sets sound and graphics from it and shows the loading screen; its
/// start-up routine then waits for the network, applies the developer flags and loads "Game".
/// It lives for the rest of the process.
/// </summary>
public sealed class GameService : Nubo.Singleton<GameService>
{
    public const string GAME_SCENE = "Game";

    /// <summary>The frame-rate monitor overlay; may be null.</summary>
    public GameObject? fpsMonitorObject;

    GlobalSessionData? globalSessionData;
    Routine? waitInitRoutine;

    /// <summary>True until the player has been through the home flow (and when no user data is loaded).</summary>
    public bool IsFirstTime => UserDataService.Instance?.IsNewUser ?? true;

    /// <summary>True when the device has no network at all.</summary>
    public bool IsOffline => Platform.Reachability == NetworkReachability.NotReachable;

    /// <summary>True when online; <paramref name="logEvent"/> is not used.</summary>
    public bool CheckAndShowInternetConnection(bool logEvent) => !IsOffline;

    public GlobalSessionData GlobalSessionData => globalSessionData ??= new GlobalSessionData();

    /// <summary>The start-up routine while it runs, else null.</summary>
    public Routine? WaitInitRoutine => waitInitRoutine;

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        Application.VSyncCount = 0;
        DontDestroyOnLoad(GameObject);

        var userDataService = UserDataService.Instance;
        userDataService?.Init();

        if (SoundManager.Instance is { } soundManager)
        {
            soundManager.IsSoundEnable = static () => UserDataService.Instance?.UserData?.enableSound ?? true;
            soundManager.Init();
        }

        AudioController.SetVolume(userDataService?.EnableSound ?? true ? 1f : 0f);
        XSettings.SetQualitySettings((XSettings.STATE)(userDataService?.UserData?.graphicOption ?? 0));
        GUIManagerBase.Instance?.ShowGUI(GUIName.GUI_LoadingHandler, null);
    }

    protected override void Start() => StartWaitInit();

    /// <summary>Starts the start-up routine from its first step (stopping a running one).</summary>
    public void StartWaitInit()
    {
        if (waitInitRoutine is not null) StopRoutine(waitInitRoutine);
        waitInitRoutine = StartRoutine(WaitInit());
    }

    IEnumerator WaitInit()
    {
        yield return new WaitForSeconds(1f);
        yield return new WaitUntil(() => !IsOffline);

        // The content read begun with the scene must be done (waiting for it if need be); damaged content ends the run here.
        if (Scenes.GameScene.LoadContent() is null) yield break;

        DevTool.SetEnableLog(DevTool.ShowReporterOnStart || GameSetup.Options.KeepLog);
        ShowFPS(DevTool.EnableFPS);
        yield return WaitForEndOfFrame.Instance;

        EffectButtonCtrl.OnClicked = static () => { };
        yield return new WaitForSeconds(1f);

        waitInitRoutine = null;
        SceneManager.LoadScene(GAME_SCENE);
    }

    /// <summary>Marks the player as no longer new (saved at once) and loads the game.</summary>
    public void GoHome()
    {
        if (UserDataService.Instance is { } userDataService) userDataService.IsNewUser = false;
        SceneManager.LoadScene(GAME_SCENE);
    }

    public void PlayGame() => SceneManager.LoadScene(GAME_SCENE);

    /// <summary>Shows or hides the frame-rate monitor; nothing happens without one.</summary>
    public void ShowFPS(bool show)
    {
        if (fpsMonitorObject != null) fpsMonitorObject.SetActive(show);
    }

    // Hooks for popups this game does not have; the callbacks are deliberately not invoked.
    public void ShowNoAdPopup(Action? callback) { }
    public void ShowNotEnoughCoinPopup(Action? callback) { }
    public void ShowNotEnoughDiamondPopup(Action? callback) { }
    public void CheckAndShowReporter() { }
}
