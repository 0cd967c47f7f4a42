using System.Globalization;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// The win panel lying over the lot: praise, the coin icon the raining coins fly to with the
/// counter beside it, the offer button that multiplies the reward through a rewarded video, and
/// the no-thanks line. Laid out from the level's grid size, 100 canvas units per cell.
/// </summary>
public sealed class EnvironmentWinPanel : Behaviour
{
    /// <summary>Seconds of the panel's fades and of the buttons' fades.</summary>
    public const float FADE_DURATION = 0.5f;
    /// <summary>Seconds of the praise's and the icon's pop-up, and the icon's delay.</summary>
    public const float POP_DURATION = 1f, COIN_POP_DELAY = 0.3f;
    /// <summary>Seconds of each half of the icon's bounce, and its scale at the top.</summary>
    public const float BOUNCE_DURATION = 0.1f, BOUNCE_SCALE = 1.2f;
    /// <summary>Seconds from the offer to the no-thanks line.</summary>
    public const float NO_THANKS_DELAY = 1.5f;

    // Scene references, set by the panel template; all required (checked in Awake).
    public Canvas winCanvas = null!;
    public CanvasGroup winCanvasGroup = null!;
    public RectTransform winCanvasRect = null!;
    public Text perfectText = null!;
    public Image coinImage = null!;
    public Text coinsText = null!;
    public Button getX3Button = null!;
    public Text getX3ButtonText = null!;
    public Image videoImage = null!;
    public Text noThanksText = null!;
    public BoxCollider buttonCollider = null!;

    /// <summary>A bounce of the coin icon is running; further bounces are dropped meanwhile.</summary>
    public bool isBouncingCoin;

    Action bounceBack = null!, bounceDone = null!, inputOn = null!, showNoThanks = null!, hidden = null!;
    Image? buttonImage;

    /// <summary>The offer button's own picture (found on first use).</summary>
    Image ButtonImage => buttonImage ??= getX3Button.GetComponent<Image>()!;

    /// <summary>World position of the coin icon, where the raining coins are drawn to.</summary>
    public Vector3 CoinGatherPoint => coinImage.Transform.Position;

    /// <summary>The win panel of the current scenery, if any.</summary>
    public static EnvironmentWinPanel? Current => LevelController.Environment?.EnvironmentWinPanel;

    protected override void Awake()
    {
        Require(winCanvas); Require(winCanvasGroup); Require(winCanvasRect);
        Require(perfectText); Require(coinImage); Require(coinsText);
        Require(getX3Button); Require(getX3ButtonText); Require(videoImage);
        Require(noThanksText); Require(buttonCollider);
        bounceBack = BounceBack;
        bounceDone = () => isBouncingCoin = false;
        inputOn = static () => InputGate.Release(InputHold.Win);
        showNoThanks = ShowNoThanks;
        hidden = () => winCanvas.GameObject.SetActive(false);
    }

    /// <summary>Lays the panel out for <paramref name="level"/> and shows it with the praise and the coin icon popping up; the offer stays hidden.</summary>
    public void Show(Core.Level level)
    {
        int w = level.size.X, h = level.size.Y;
        int m = w > h ? h : w;
        float u = m * 100 / 10f;

        isBouncingCoin = false;
        getX3Button.GameObject.SetActive(false);
        getX3ButtonText.GameObject.SetActive(false);
        noThanksText.GameObject.SetActive(false);
        coinsText.Content = "";

        winCanvas.GameObject.SetActive(true);
        winCanvasGroup.TweenAlpha(1, FADE_DURATION).SetOwner(this);
        winCanvasRect.SizeDelta = new Vector2(100 * w, 100 * h);

        Layout(perfectText.RectTransform, new Vector2(10 * u, 2 * u), new Vector2(0, -u));
        perfectText.FontSize = (int)(perfectText.RectTransform.SizeDelta.Y / 200 * 126);
        Layout(coinImage.RectTransform, new Vector2(1.2f * u, 1.2f * u), new Vector2(-u, -4 * u));
        Layout(coinsText.RectTransform, new Vector2(3 * u, 1.4f * u), new Vector2(1.4f * u, -4 * u));
        coinsText.FontSize = (int)(u * 0.625f * 1.4f);
        var buttonRect = ButtonImage.RectTransform;
        Layout(buttonRect, new Vector2(5 * u, 2 * u), new Vector2(0, 2 * u));
        var buttonSize = buttonRect.SizeDelta;
        buttonCollider.Size = new Vector3(buttonSize.X, buttonSize.Y, 0);
        buttonCollider.Center = new Vector3(0, buttonSize.Y * 0.5f, 0);
        Layout(videoImage.RectTransform, new Vector2(1.6f * u, 1.6f * u), new Vector2(-1.3f * u, 0));
        Layout(getX3ButtonText.RectTransform, new Vector2(3.5f * u, 2.5f * u), new Vector2(1.3f * u, 0));
        getX3ButtonText.FontSize = (int)(u * 0.32f * 2.5f);
        noThanksText.RectTransform.SizeDelta = new Vector2(10 * u, 1.1f * u);
        noThanksText.FontSize = (int)(noThanksText.RectTransform.SizeDelta.Y / 100 * 72);
        noThanksText.RectTransform.AnchoredPosition = new Vector2(0, noThanksText.FontSize * 0.6944444f);

        perfectText.Transform.LocalScale = Vector3.Zero;
        TweenRunner.Scale(perfectText.Transform, 1f, POP_DURATION).SetEase(EaseType.BackOut);
        coinImage.Transform.LocalScale = Vector3.Zero;
        TweenRunner.Scale(coinImage.Transform, 1f, POP_DURATION).SetDelay(COIN_POP_DELAY).SetEase(EaseType.BackOut);
    }

    static void Layout(RectTransform rect, Vector2 size, Vector2 position)
    {
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>The counter: "+" and the coins gathered so far.</summary>
    public void SetCoinsAmount(int amount) => coinsText.Content = CounterText(amount);

    /// <summary>Pops the coin icon and the counter up and back; asked again while it runs, it does nothing.</summary>
    public void BounceCoin()
    {
        if (isBouncingCoin) return;
        isBouncingCoin = true;
        TweenRunner.Scale(coinsText.Transform, BOUNCE_SCALE, BOUNCE_DURATION);
        TweenRunner.Scale(coinImage.Transform, BOUNCE_SCALE, BOUNCE_DURATION).OnComplete(bounceBack);
    }

    void BounceBack()
    {
        TweenRunner.Scale(coinsText.Transform, 1f, BOUNCE_DURATION);
        TweenRunner.Scale(coinImage.Transform, 1f, BOUNCE_DURATION).OnComplete(bounceDone);
    }

    /// <summary>
    /// The offer, once the rain is gathered: the button fades in (when rewarded videos are on) and
    /// touches come back as it finishes, or at once without it; the no-thanks line follows 1.5 s later.
    /// </summary>
    public void ShowButtons()
    {
        if (AdsManager.Settings.rewardedVideoType != AdvertisingModules.Disable)
        {
            InputGate.Hold(InputHold.Win);
            getX3Button.GameObject.SetActive(true);
            getX3ButtonText.GameObject.SetActive(true);
            ButtonImage.Alpha = 0;
            getX3ButtonText.Alpha = 0;
            ButtonImage.TweenAlpha(1, FADE_DURATION).SetOwner(this).OnComplete(inputOn);
            getX3ButtonText.TweenAlpha(1, FADE_DURATION).SetOwner(this);
        }
        else
        {
            InputGate.Release(InputHold.Win);
        }
        TweenRunner.DelayedCall(NO_THANKS_DELAY, showNoThanks).SetOwner(this);
    }

    void ShowNoThanks()
    {
        noThanksText.Alpha = 0;
        noThanksText.GameObject.SetActive(true);
        noThanksText.TweenAlpha(1, FADE_DURATION).SetOwner(this);
    }

    /// <summary>Fades the panel out and then deactivates its canvas.</summary>
    public void HideWinCanvas()
    {
        isBouncingCoin = false;
        winCanvasGroup.TweenAlpha(0, FADE_DURATION).SetOwner(this).OnComplete(hidden);
    }

    /// <summary>Takes over another scenery's panel: visibility, sizes, opacity, font sizes and the button's collider; not the icon, the counter or positions.</summary>
    public void Init(EnvironmentWinPanel reference)
    {
        isBouncingCoin = false;
        winCanvas.GameObject.SetActive(reference.winCanvas.GameObject.ActiveSelf);
        winCanvasRect.SizeDelta = reference.winCanvasRect.SizeDelta;
        winCanvasGroup.Alpha = reference.winCanvasGroup.Alpha;
        perfectText.RectTransform.SizeDelta = reference.perfectText.RectTransform.SizeDelta;
        noThanksText.RectTransform.SizeDelta = reference.noThanksText.RectTransform.SizeDelta;
        ButtonImage.RectTransform.SizeDelta = reference.ButtonImage.RectTransform.SizeDelta;
        perfectText.FontSize = reference.perfectText.FontSize;
        noThanksText.FontSize = reference.noThanksText.FontSize;
        getX3ButtonText.FontSize = reference.getX3ButtonText.FontSize;
        buttonCollider.Size = reference.buttonCollider.Size;
        buttonCollider.Center = reference.buttonCollider.Center;
        CarryOffer(reference);
    }

    /// <summary>
    /// The offer as <paramref name="reference"/> shows it: a fade under way goes on here and gives
    /// the touches back at its end (the reference's own tweens go with it), and the no-thanks line
    /// still follows.
    /// </summary>
    void CarryOffer(EnvironmentWinPanel reference)
    {
        bool offered = reference.getX3Button.GameObject.ActiveSelf, declinable = reference.noThanksText.GameObject.ActiveSelf;
        getX3Button.GameObject.SetActive(offered);
        getX3ButtonText.GameObject.SetActive(offered);
        noThanksText.GameObject.SetActive(declinable);
        noThanksText.Alpha = reference.noThanksText.Alpha;
        if (declinable && noThanksText.Alpha < 1) noThanksText.TweenAlpha(1, FADE_DURATION * (1 - noThanksText.Alpha)).SetOwner(this);
        if (!offered) return;
        float alpha = reference.ButtonImage.Alpha;
        ButtonImage.Alpha = alpha;
        getX3ButtonText.Alpha = reference.getX3ButtonText.Alpha;
        if (alpha < 1)
        {
            ButtonImage.TweenAlpha(1, FADE_DURATION * (1 - alpha)).SetOwner(this).OnComplete(inputOn);
            getX3ButtonText.TweenAlpha(1, FADE_DURATION * (1 - alpha)).SetOwner(this);
        }
        else
        {
            getX3ButtonText.Alpha = 1;
            InputGate.Release(InputHold.Win);
        }
        if (!declinable) TweenRunner.DelayedCall(MathF.Max(0, NO_THANKS_DELAY - FADE_DURATION * alpha), showNoThanks).SetOwner(this);
    }

    // The counter's texts, made once each: a rain must not allocate a string per coin.
    static readonly List<string> counterTexts = [];

    /// <summary>Makes the counter's texts up to <paramref name="amount"/> now rather than while it counts.</summary>
    public void PrepareCount(int amount)
    {
        if (amount >= 0) CounterText(Math.Min(amount, 1000));
    }

    static string CounterText(int amount)
    {
        if (amount < 0 || amount > 1000) return "+" + amount.ToString(CultureInfo.InvariantCulture);
        while (counterTexts.Count <= amount) counterTexts.Add("+" + counterTexts.Count.ToString(CultureInfo.InvariantCulture));
        return counterTexts[amount];
    }
}
