using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Store;

/// <summary>
/// The one-line notice: a small panel with a text that pops in, stays a moment and fades out,
/// or fades out early when the text is tapped. It runs on unscaled time, so it also plays while
/// the game's time scale is 0. Usable from <see cref="Init"/> on; the class-wide
/// <see cref="ShowMessage"/> works on the instance that was initialised last.
/// </summary>
public sealed class FloatingMessage : Behaviour
{
    /// <summary>Seconds of each step with a time multiplier of 1: the pop past full size, the settle, the stay, the fade.</summary>
    public const float POP_DURATION = 0.2f, SETTLE_DURATION = 0.05f, STAY_DURATION = 0.4f, FADE_DURATION = 0.5f;
    /// <summary>Scale at the top of the pop.</summary>
    public const float POP_SCALE = 1.1f;
    /// <summary>Seconds of the fade after a tap, whatever the multiplier.</summary>
    public const float DISMISS_DURATION = 0.3f;

    /// <summary>The initialised instance.</summary>
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "Class-wide state the design names as a public static field.")]
    public static FloatingMessage? floatingMessage;

    static FloatingMessage() => ProcessState.OnReset(ResetState);

    // Settings of the component.
    /// <summary>The message window: scaled by the pop, activated and deactivated.</summary>
    public RectTransform? windowRectTransform;
    public CanvasGroup? windowCanvasGroup;
    /// <summary>The message; its object also takes the dismissing tap.</summary>
    public Text? floatingText;
    /// <summary>The background panel, sized to the text.</summary>
    public Image? panelImage;
    /// <summary>Added to the text's size to give the panel's size.</summary>
    public Vector2 panelPadding = new(30, 25);

    /// <summary>The step of the show or hide animation running now.</summary>
    Tween animationTweenCase;
    float timeMultiplier = 1f;
    Action settle = null!, stay = null!, fadeOut = null!, hide = null!, fitPanel = null!;

    /// <summary>The message is on screen (its window is active).</summary>
    public bool IsShown => windowRectTransform is { } window && window.GameObject.ActiveSelf;

    protected override void Awake()
    {
        settle = Settle;
        stay = Stay;
        fadeOut = FadeOut;
        hide = Hide;
        fitPanel = FitPanel;
    }

    /// <summary>Registers this instance and makes a tap on the text dismiss the message.</summary>
    public void Init()
    {
        floatingMessage = this;
        if (floatingText is null) return;
        var trigger = floatingText.GetComponent<PointerClickTrigger>() ?? floatingText.GameObject.AddComponent<PointerClickTrigger>();
        trigger.OnClick.AddListener(OnPanelClick);
    }

    /// <summary>
    /// Shows <paramref name="message"/>, cutting short whatever the window was doing; every
    /// duration of its animation is multiplied by <paramref name="timeMultiplier"/>.
    /// </summary>
    public static void ShowMessage(string message, float timeMultiplier = 1f)
    {
        if (floatingMessage == null)
        {
            Log.Info("[Floating Message]: " + message);
            Log.Error("[Floating Message]: ShowMessage() method has called, but module isn't initialized! Add Floating Message module to Project Init Settings.");
            return;
        }
        floatingMessage!.Show(message, timeMultiplier);
    }

    void Show(string message, float multiplier)
    {
        if (windowRectTransform is null || windowCanvasGroup is null || floatingText is null) return;
        if (!float.IsFinite(multiplier) || multiplier < 0)
        {
            Log.Warning($"[Floating Message]: time multiplier {multiplier} is not a duration factor; using 1");
            multiplier = 1f;
        }
        timeMultiplier = multiplier;
        animationTweenCase.Kill();
        floatingText.Content = message;
        // The text takes its new size in the canvas update; the panel follows it a frame later.
        TweenRunner.NextFrame(fitPanel).SetOwner(this);
        windowRectTransform.GameObject.SetActive(true);
        windowRectTransform.Transform.LocalScale = Vector3.Zero;
        windowCanvasGroup.Alpha = 1;
        animationTweenCase = TweenRunner.Scale(windowRectTransform.Transform, POP_SCALE, POP_DURATION * timeMultiplier)
            .SetEase(EaseType.CircOut).SetUnscaled().OnComplete(settle);
    }

    void Settle() => animationTweenCase = TweenRunner.Scale(windowRectTransform!.Transform, 1f, SETTLE_DURATION * timeMultiplier)
        .SetUnscaled().OnComplete(stay);

    void Stay() => animationTweenCase = TweenRunner.DelayedCall(STAY_DURATION * timeMultiplier, fadeOut, unscaled: true);

    void FadeOut() => animationTweenCase = windowCanvasGroup!.TweenAlpha(0, FADE_DURATION * timeMultiplier)
        .SetEase(EaseType.CircOut).SetUnscaled().OnComplete(hide);

    void Hide() => windowRectTransform?.GameObject.SetActive(false);

    void FitPanel()
    {
        if (floatingText is null || panelImage is null) return;
        var text = floatingText.RectTransform;
        LayoutRebuilder.ForceRebuildLayoutImmediate(text);
        var panel = panelImage.RectTransform;
        panel.AnchoredPosition = text.AnchoredPosition;
        panel.SizeDelta = text.Size + panelPadding;
    }

    /// <summary>The tap on the text: fades the window out over 0.3 s, whatever the multiplier.</summary>
    public void OnPanelClick()
    {
        if (windowCanvasGroup is null) return;
        animationTweenCase.Kill();
        animationTweenCase = windowCanvasGroup.TweenAlpha(0, DISMISS_DURATION).SetEase(EaseType.CircOut).SetUnscaled().OnComplete(hide);
    }

    protected override void OnDestroy()
    {
        if (floatingMessage == this) floatingMessage = null;
    }

    static void ResetState() => floatingMessage = null;
}
