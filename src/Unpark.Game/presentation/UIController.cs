using Unpark.Engine;
using Unpark.Game.Foundation;

namespace Unpark.Game.Presentation;

/// <summary>
/// The in-game interface's front door for the rest of the game: the level number, the replay
/// and skip buttons, the safe-area offset and the full-screen black fade. Its state is
/// class-wide; the component on the game UI holds the canvases and anchors the fades.
/// </summary>
public sealed class UIController : Behaviour
{
    /// <summary>Seconds the scene takes to fade in from black when it starts.</summary>
    public const float START_FADE_DURATION = 0.5f;

    /// <summary>Seconds of each half of <see cref="DoHidden"/> (to black, and back).</summary>
    public const float HIDDEN_FADE_DURATION = 0.3f;

    // Settings of the component.
    public Image? blackFadePanel;
    public Canvas? blackFadeCanvas;
    public GameUIController? gameUI;

    static UIController? instance;
    static float safeAreaTopOffset = -1;

    static UIController() => ProcessState.OnReset(ResetState);

    static readonly Action disableFadeCanvas = static () =>
    {
        if (BlackFadeCanvas is { } canvas) canvas.Enabled = false;
    };

    public static Image? BlackFadePanel => instance?.blackFadePanel;
    public static Canvas? BlackFadeCanvas => instance?.blackFadeCanvas;
    public static GameUIController? GameUI => instance?.gameUI;

    /// <summary>The level index last given to <see cref="SetLevel"/> (shown as that number plus one).</summary>
    public static int DisplayedLevel { get; private set; }
    public static bool SkipButtonVisible { get; private set; }
    public static bool ReplayButtonVisible { get; private set; }
    public static bool HintButtonVisible { get; private set; }

    /// <summary>
    /// Screen height minus the safe area's height, in pixels: how far the top bar moves down to
    /// clear a notch. Measured on first use and then kept for the run.
    /// </summary>
    public static float SafeAreaTopOffset
    {
        get
        {
            if (safeAreaTopOffset < 0) safeAreaTopOffset = Screen.Height - Screen.SafeArea.Height;
            return safeAreaTopOffset;
        }
    }

    /// <summary>Shows the level with index <paramref name="level"/> (counted from 0) in the top bar.</summary>
    public static void SetLevel(int level)
    {
        DisplayedLevel = level;
        GameUI?.SetLevelText(level);
    }

    /// <summary>Slides the skip button in or out; it stays out while rewarded videos are switched off.</summary>
    public static void SetSkipButtonVisibility(bool shown)
    {
        if (AdsManager.Settings.rewardedVideoType == AdvertisingModules.Disable) shown = false;
        SkipButtonVisible = shown;
        GameUI?.SetSkipButtonVisibility(shown);
    }

    /// <summary>Shows or hides the hint button (hidden in tutorial levels and on the panels).</summary>
    public static void SetHintButtonVisibility(bool shown)
    {
        HintButtonVisible = shown;
        GameUI?.SetHintButtonVisibility(shown);
    }

    public static void SetReplayButtonVisibility(bool shown)
    {
        ReplayButtonVisible = shown;
        GameUI?.SetReplayButtonVisibility(shown);
    }

    /// <summary>
    /// Fades the screen to black, runs <paramref name="action"/>, and fades back. Without a
    /// game UI in the scene the action runs at once.
    /// </summary>
    public static void DoHidden(Action action)
    {
        if (BlackFadeCanvas is not { } canvas || BlackFadePanel is not { } panel)
        {
            action();
            return;
        }
        canvas.Enabled = true;
        TweenRunner.Kill(panel);
        panel.TweenAlpha(1, HIDDEN_FADE_DURATION).OnComplete(() =>
        {
            action();
            panel.TweenAlpha(0, HIDDEN_FADE_DURATION).OnComplete(disableFadeCanvas);
        });
    }

    // Registered at creation rather than before the first frame, so that the game flow's
    // first SetLevel finds the game UI whichever of the two starts first.
    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (blackFadeCanvas is null || blackFadePanel is null)
        {
            Log.Warning("[UIController]: no black fade set up; the scene starts without fading in");
            return;
        }
        blackFadeCanvas.Enabled = true;
        blackFadePanel.Color = Color.Black;
        blackFadePanel.TweenAlpha(0, START_FADE_DURATION).OnComplete(disableFadeCanvas);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static void ResetState()
    {
        instance = null;
        safeAreaTopOffset = -1;
        DisplayedLevel = 0;
        SkipButtonVisible = ReplayButtonVisible = HintButtonVisible = false;
    }
}
