using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Services;
using Unpark.Game.Store;

namespace Unpark.Game.Presentation;

/// <summary>
/// The in-game canvas: the top bar with the level number, the replay and skip buttons that slide
/// down from above the top edge, the shop and settings buttons, and the developer panel with
/// level shortcuts. The buttons in the scene call the handlers below.
/// </summary>
public sealed class GameUIController : UICanvasAbstract
{
    /// <summary>Anchored y of the replay and skip buttons in view, and above the top edge.</summary>
    public const float SHOWN_Y = -150, HIDDEN_Y = 150;

    /// <summary>Anchored x of the replay and of the skip button (from the right edge).</summary>
    public const float REPLAY_X = -40, SKIP_X = -180;

    /// <summary>Seconds the replay and skip buttons take to slide in or out.</summary>
    public const float SLIDE_DURATION = 0.5f;

    // Settings of the component.
    public RectTransform? safeAreaPanel;
    public Button? replayButton;
    public Button? skipButton;
    public Text? levelText;
    public Text? coinsAmountText;
    public RectTransform? devPanel;

    static readonly RewardedVideoCallback skipVideoAnswered = OnSkipVideoAnswered;

    protected override void Awake()
    {
        base.Awake();
        if (safeAreaPanel is not null) safeAreaPanel.AnchoredPosition = new Vector2(0, -UIController.SafeAreaTopOffset);
    }

    public override void Show() { }
    public override void Hide() { }

    /// <summary>Replays the level after a move, but not once it is won (the button is still sliding away then).</summary>
    public void ReplayButton()
    {
        if (!UITouchHandler.CanReplay || GameController.WinStage) return;
        GameController.ReplayLevel();
        UIController.SetReplayButtonVisibility(false);
        GameAudioController.PlayButtonAudio();
    }

    /// <summary>Skips the level once a rewarded video has been watched to its reward.</summary>
    public void SkipButton()
    {
        GameAudioController.PlayButtonAudio();
        AdsManager.ShowRewardBasedVideo(skipVideoAnswered, showErrorMessage: true);
    }

    internal static void OnSkipVideoAnswered(bool hasReward)
    {
        if (!hasReward) return;
        GameController.TurnsAfterRewardVideo = 0;
        GameController.SkipLevel();
    }

    public void ShopButton()
    {
        GameAudioController.PlayButtonAudio();
        StoreUIController.OpenStore();
    }

    public void SettingButton()
    {
        GameAudioController.PlayButtonAudio();
        GUIManagerBase.Instance?.ShowGUI(GUIName.GUI_SettingsHandler, null);
    }

    /// <summary>Developer shortcut: clears the board and moves on to the next level (not while the level is won).</summary>
    public void NextLevelButton()
    {
        if (GameController.WinStage) return;
        LevelController.DestroyLevel();
        GameController.NextLevel(false);
    }

    /// <summary>Developer shortcut (not while the level is won).</summary>
    public void PreviousLevel()
    {
        if (GameController.WinStage) return;
        GameController.PrevLevelDev();
    }

    /// <summary>Developer shortcut (not while the level is won).</summary>
    public void FirstLevelButton()
    {
        if (GameController.WinStage) return;
        GameController.FirstLevelDev();
    }

    public void HideButton() => devPanel?.GameObject.SetActive(false);

    /// <summary>Shows "LEVEL " and the level's number counted from 1.</summary>
    public void SetLevelText(int level)
    {
        if (levelText is not null) levelText.Content = "LEVEL " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCoinsAmount(int amount)
    {
        if (coinsAmountText is not null) coinsAmountText.Content = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetReplayButtonVisibility(bool shown) => Slide(replayButton, REPLAY_X, shown);

    public void SetSkipButtonVisibility(bool shown) => Slide(skipButton, SKIP_X, shown);

    static void Slide(Button? button, float x, bool shown)
    {
        if (button?.RectTransform() is not { } rect) return;
        TweenRunner.Kill(rect);
        rect.TweenAnchoredPosition(new Vector2(x, shown ? SHOWN_Y : HIDDEN_Y), SLIDE_DURATION).SetEase(EaseType.QuadOut);
    }
}
