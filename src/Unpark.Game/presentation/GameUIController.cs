using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Services;
using Unpark.Game.Store;
using Unpark.Game.Services.Dravik.GUI;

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
    public Button? hintButton;
    public Text? levelText;
    public Text? coinsAmountText;
    /// <summary>The coin counter's icon, which the currency cloud's coins fly into.</summary>
    public RectTransform? coinsIcon;
    public RectTransform? devPanel;

    static readonly RewardedVideoCallback skipVideoAnswered = OnSkipVideoAnswered;

    /// <summary>The level counter the skip's video was asked on; −1 before any ask.</summary>
    static int skipAskedOn = -1;

    static GameUIController() => ProcessState.OnReset(static () => skipAskedOn = -1);
    static readonly RewardedVideoCallback hintVideoAnswered = OnHintVideoAnswered;

    /// <summary>The number the coin counter shows; −1 before the first frame.</summary>
    public int DisplayedCoins { get; private set; } = -1;

    protected override void Awake()
    {
        base.Awake();
        if (safeAreaPanel is not null) safeAreaPanel.AnchoredPosition = new Vector2(0, -UIController.SafeAreaTopOffset);
    }

    /// <summary>The back key with no screen open to take it opens the settings screen.</summary>
    protected override void Update()
    {
        if (GUIManagerBase.Instance is { } screens && screens.TakeUnclaimedBackKey()) screens.ShowGUI(GUIName.GUI_SettingsHandler, null);
    }

    public override void Show() { }
    public override void Hide() { }

    /// <summary>
    /// The coin counter follows the balance, and during a win counts up with each raining coin
    /// gathered, before the reward is paid; a purchase takes it down.
    /// </summary>
    protected override void LateUpdate()
    {
        if (GameController.Instance is null) return;
        int coins = GameController.CoinsCount;
        if (LevelController.Reward is { IsPaid: false } reward)
        {
            if (!ReferenceEquals(reward, textsReward) || reward.Amount != textsAmount)
            {
                // Once a win (and again if its bonus pays): every number the rain will show, so
                // that the rain's frames make no strings.
                textsReward = reward;
                textsAmount = reward.Amount;
                PrepareCoinsTexts(coins, reward.Amount);
            }
            coins += reward.Collected;
        }
        if (coins == DisplayedCoins) return;
        DisplayedCoins = coins;
        SetCoinsAmount(coins);
    }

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
        skipAskedOn = GameController.CurrentLevelId;
        AdsManager.ShowRewardBasedVideo(skipVideoAnswered, showErrorMessage: true, SKIP_OFFER);
    }

    /// <summary>What the skip's video says it pays.</summary>
    public const string SKIP_OFFER = "Watch to skip this level";

    /// <summary>
    /// The skip's video answered. It skips the level it was asked on: an answer that comes once
    /// that level is won (the last car left while the video played) or over changes nothing.
    /// </summary>
    internal static void OnSkipVideoAnswered(bool hasReward)
    {
        if (!hasReward || GameController.WinStage || skipAskedOn >= 0 && skipAskedOn != GameController.CurrentLevelId) return;
        GameController.TurnsAfterRewardVideo = 0;
        GameController.SkipLevel();
    }

    /// <summary>What the hint's video says it pays.</summary>
    public const string HINT_OFFER = "Watch to get a hint";

    /// <summary>
    /// Asks for a hint once a rewarded video has been watched to its reward: the pointer then
    /// shows the first swipe of a shortest solution.
    /// </summary>
    public void HintButton()
    {
        GameAudioController.PlayButtonAudio();
        // No video for a hint that could not be given.
        if (!HintController.CanRequest) return;
        AdsManager.ShowRewardBasedVideo(hintVideoAnswered, showErrorMessage: true, HINT_OFFER);
    }

    static void OnHintVideoAnswered(bool hasReward)
    {
        if (hasReward) HintController.Request();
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
        if (levelText is not null) levelText.Content = "LEVEL " + (level + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetCoinsAmount(int amount)
    {
        if (coinsAmountText is not null) coinsAmountText.Content = CoinsText(amount);
    }

    // The counter's texts, each made once: a rain changes the counter with every coin. The cache
    // starts over when it is full, so a long run's balances cannot fill memory.
    const int COINS_TEXTS_LIMIT = 4096;
    static readonly Dictionary<int, string> coinsTexts = [];

    WinReward? textsReward;
    int textsAmount;

    /// <summary>Makes the texts of <paramref name="from"/> to <paramref name="from"/> + <paramref name="count"/> now, in one go.</summary>
    static void PrepareCoinsTexts(int from, int count)
    {
        count = Math.Clamp(count, 0, COINS_TEXTS_LIMIT - 1);
        if (coinsTexts.Count + count >= COINS_TEXTS_LIMIT) coinsTexts.Clear();
        for (int i = 0; i <= count && from + i >= from; i++) CoinsText(from + i);
    }

    static string CoinsText(int amount)
    {
        if (coinsTexts.TryGetValue(amount, out var text)) return text;
        if (coinsTexts.Count >= COINS_TEXTS_LIMIT) coinsTexts.Clear();
        text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        coinsTexts.Add(amount, text);
        return text;
    }

    public void SetReplayButtonVisibility(bool shown) => Slide(replayButton, REPLAY_X, shown);

    public void SetSkipButtonVisibility(bool shown) => Slide(skipButton, SKIP_X, shown);

    public void SetHintButtonVisibility(bool shown) => hintButton?.GameObject.SetActive(shown);

    static void Slide(Button? button, float x, bool shown)
    {
        if (button?.RectTransform() is not { } rect) return;
        TweenRunner.Kill(rect);
        rect.TweenAnchoredPosition(new Vector2(x, shown ? SHOWN_Y : HIDDEN_Y), SLIDE_DURATION).SetEase(EaseType.QuadOut);
    }
}
