using System.Collections;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Foundation;

/// <summary>One entry of the settings column, in display order.</summary>
public sealed class SettingsButtonInfo
{
    public SettingsButtonBase? settingsButton;
}

/// <summary>
/// A fold-out column of small setting buttons under a settings button, over a background that
/// scales in and out. Buttons that do not apply are left out and the ones below move up. Opening
/// and closing play the staggered animation of <see cref="settingsAnimation"/>; a click on the
/// settings button while one runs is ignored. Nothing else calls it: it acts only where it is placed.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string MISSING_BUTTON = "[Settings Panel]: Button reference is missing!";
    /// <summary>How far the background overshoots when it scales in or out, and how long that takes.</summary>
    public const float PANEL_SCALE = 1.1f, PANEL_SCALE_DURATION = 0.25f;

    static SettingsPanel? instance;
    static bool isPanelActive;

    static SettingsPanel() => ProcessState.OnReset(Reset);

    public SettingsAnimation? settingsAnimation;
    public RectTransform? mainRect;
    public float xPanelPosition, yPanelPosition;
    public float elementSpace = 110;
    public SettingsButtonInfo[] settingsButtonsInfo = [];

    bool isActiveSettingsButton;
    bool isAnimationActive;
    Vector2[] buttonPositions = [];
    bool[] takesPart = [];
    Action? animationEnded;

    /// <summary>The panel last created.</summary>
    public static SettingsPanel? Instance => instance;
    /// <summary>The panel's background is shown.</summary>
    public static bool IsPanelActive => isPanelActive;

    public bool IsOpen => isActiveSettingsButton;
    public bool IsAnimationActive => isAnimationActive;
    /// <summary>Where each button stands when the column is open; (0, 0) for those left out.</summary>
    public ReadOnlySpan<Vector2> ButtonPositions => buttonPositions;
    /// <summary>Whether the button at <paramref name="index"/> is in the column.</summary>
    public bool TakesPart(int index) => takesPart[index];

    protected override void Awake()
    {
        Require(settingsAnimation);
        instance = this;
        animationEnded ??= () => isAnimationActive = false;
        foreach (var info in settingsButtonsInfo) info.settingsButton?.GameObject.SetActive(false);
        settingsAnimation!.Init(this);

        buttonPositions = new Vector2[settingsButtonsInfo.Length];
        takesPart = new bool[settingsButtonsInfo.Length];
        float y = yPanelPosition;
        for (int i = 0; i < settingsButtonsInfo.Length; i++)
        {
            var button = settingsButtonsInfo[i].settingsButton;
            if (button is null)
            {
                Log.Warning(MISSING_BUTTON);
                continue;
            }
            button.Init(i, this);
            if (button.IsActive())
            {
                buttonPositions[i] = new Vector2(xPanelPosition, y);
                button.RectTransform.AnchoredPosition = buttonPositions[i];
                takesPart[i] = true;
                y -= elementSpace;
            }
            else buttonPositions[i] = Vector2.Zero;
        }
    }

    /// <summary>The settings button: opens or closes the column, unless an animation is running.</summary>
    public void SettingsButton()
    {
        if (isAnimationActive) return;
        if (isActiveSettingsButton) Hide(false);
        else Show();
        PlayButtonSound();
    }

    public void Show()
    {
        isAnimationActive = true;
        isActiveSettingsButton = true;
        StartRoutine(settingsAnimation!.Show(animationEnded!));
    }

    public void Hide(bool immediately)
    {
        isActiveSettingsButton = false;
        if (immediately)
        {
            for (int i = settingsButtonsInfo.Length - 1; i >= 0; i--) settingsButtonsInfo[i].settingsButton?.GameObject.SetActive(false);
            return;
        }
        isAnimationActive = true;
        StartRoutine(settingsAnimation!.Hide(animationEnded!));
    }

    public void ShowPanel(bool immediately)
    {
        if (isPanelActive) return;
        isPanelActive = true;
        ScaleBackground(true, immediately);
    }

    public void HidePanel(bool immediately)
    {
        if (!isPanelActive) return;
        isPanelActive = false;
        instance?.Hide(immediately);
        ScaleBackground(false, immediately);
    }

    void ScaleBackground(bool show, bool immediately)
    {
        if (mainRect is null) return;
        var t = mainRect.Transform;
        TweenRunner.Kill(t);
        if (show) mainRect.GameObject.SetActive(true);
        if (immediately)
        {
            t.LocalScale = show ? Vector3.One : Vector3.Zero;
            if (!show) mainRect.GameObject.SetActive(false);
            return;
        }
        // Showing grows past full size and settles back; hiding swells a little, then shrinks away.
        float half = PANEL_SCALE_DURATION * 0.5f;
        if (show)
        {
            t.LocalScale = Vector3.Zero;
            TweenRunner.Scale(t, PANEL_SCALE, half).SetEase(EaseType.QuadOut)
                .OnComplete(() => TweenRunner.Scale(t, 1f, half).SetEase(EaseType.QuadIn));
        }
        else
        {
            var rect = mainRect;
            TweenRunner.Scale(t, PANEL_SCALE, half).SetEase(EaseType.QuadOut)
                .OnComplete(() => TweenRunner.Scale(t, 0f, half).SetEase(EaseType.QuadIn).OnComplete(() => rect.GameObject.SetActive(false)));
        }
    }

    /// <summary>The audio settings' button sound; nothing where no audio is set up (a bare developer scene).</summary>
    internal static void PlayButtonSound()
    {
        if (AudioController.Sounds is { } sounds) AudioController.PlaySound(sounds.buttonSound, 1f, 1f);
    }

    static void Reset()
    {
        instance = null;
        isPanelActive = false;
    }
}

/// <summary>A button of the settings column; its engine <see cref="Button"/> calls <see cref="OnClick"/>, then the button sound plays.</summary>
public abstract class SettingsButtonBase : Behaviour
{
    protected int index;
    protected SettingsPanel? settingsPanel;
    protected RectTransform? rectTransform;

    public int Index => index;
    public RectTransform RectTransform => rectTransform ??= GameObject.Rect();

    public virtual void Init(int index, SettingsPanel settingsPanel)
    {
        this.index = index;
        this.settingsPanel = settingsPanel;
        rectTransform = GameObject.Rect();
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveListener(Clicked);
            button.OnClick.AddListener(Clicked);
        }
    }

    void Clicked()
    {
        OnClick();
        SettingsPanel.PlayButtonSound();
    }

    /// <summary>Whether the button takes part in the column.</summary>
    public abstract bool IsActive();

    public abstract void OnClick();
}

/// <summary>A button with an on and an off picture in <see cref="imageRef"/>.</summary>
public abstract class SettingsToggleButton : SettingsButtonBase
{
    public Image? imageRef;
    public Sprite? activeSprite, disableSprite;
    protected bool isActive;

    /// <summary>The state the button shows.</summary>
    public bool IsOn => isActive;

    public override bool IsActive() => true;

    protected void Show(bool on)
    {
        isActive = on;
        if (imageRef is not null) imageRef.Sprite = on ? activeSprite : disableSprite;
    }
}

/// <summary>Sound on (volume 1) or off (volume 0).</summary>
public sealed class SettingsSoundToggleButton : SettingsToggleButton
{
    public override void Init(int index, SettingsPanel settingsPanel)
    {
        base.Init(index, settingsPanel);
        Show(AudioController.GetVolume() != 0);
    }

    public override void OnClick()
    {
        Show(!isActive);
        AudioController.SetVolume(isActive ? 1f : 0f);
    }
}

/// <summary>Vibration on or off, kept by the audio controller.</summary>
public sealed class SettingsVibrationToggleButton : SettingsToggleButton
{
    public override void Init(int index, SettingsPanel settingsPanel)
    {
        base.Init(index, settingsPanel);
        Show(AudioController.IsVibrationEnabled());
    }

    public override void OnClick()
    {
        Show(!isActive);
        AudioController.SetVibrationState(isActive);
    }
}

/// <summary>Opens the consent panel; left out of the column where the ads settings do not ask for consent.</summary>
public sealed class SettingsGDPRButton : SettingsButtonBase
{
    /// <summary>Whether consent is asked for; by default the ads settings' <see cref="AdsData.isGDPREnabled"/>.</summary>
    public Func<bool>? isGDPREnabled;
    /// <summary>Opens the consent panel; by default the ads manager's.</summary>
    public Action? openConsentPanel;

    public override bool IsActive() => isGDPREnabled?.Invoke() ?? AdsManager.Settings.isGDPREnabled;

    public override void OnClick()
    {
        if (openConsentPanel is not null) openConsentPanel();
        else if (GDPRPanel.Instance is { } panel) panel.OpenWindow();
        else Log.Warning("[Settings Panel]: no consent panel to open");
    }
}

/// <summary>Opens its page in the system browser.</summary>
public sealed class SettingsLinkButton : SettingsButtonBase
{
    public bool isActive = true;
    public string url = "";

    public override bool IsActive() => isActive;

    public override void OnClick() => Platform.Current.OpenUrl(url);
}

/// <summary>
/// How the column opens and closes: after <see cref="initialDelay"/> each button in the column
/// starts its own animation <see cref="elementDelay"/> after the one before (closing from the last
/// up), and the whole ends when the last one's does.
/// </summary>
public abstract class SettingsAnimation
{
    public float initialDelay = 0.05f, elementDelay = 0.07f;
    public EaseType showEasing = EaseType.BackOut, hideEasing = EaseType.QuadIn;

    protected SettingsPanel? settingsPanel;
    protected SettingsButtonInfo[] settingsButtonsInfo = [];

    public void Init(SettingsPanel settingsPanel)
    {
        this.settingsPanel = settingsPanel;
        settingsButtonsInfo = settingsPanel.settingsButtonsInfo;
        AddExtraComponents();
    }

    /// <summary>Called once by <see cref="Init"/>: anything each button needs for this style.</summary>
    protected virtual void AddExtraComponents() { }

    /// <summary>Starts showing one button at <paramref name="target"/>.</summary>
    protected abstract Tween ShowElement(SettingsButtonBase button, Vector2 target);

    /// <summary>Starts hiding one button from <paramref name="target"/>; it is deactivated when done.</summary>
    protected abstract Tween HideElement(SettingsButtonBase button, Vector2 target);

    public IEnumerator Show(Action callback) => Run(show: true, callback);

    public IEnumerator Hide(Action callback) => Run(show: false, callback);

    IEnumerator Run(bool show, Action callback)
    {
        var panel = settingsPanel!;
        if (initialDelay > 0) yield return new WaitForSeconds(initialDelay);
        Tween last = default;
        bool first = true;
        int n = settingsButtonsInfo.Length;
        for (int k = 0; k < n; k++)
        {
            int i = show ? k : n - 1 - k;
            if (settingsButtonsInfo[i].settingsButton is not { } button || !panel.TakesPart(i)) continue;
            if (!first && elementDelay > 0) yield return new WaitForSeconds(elementDelay);
            first = false;
            var target = panel.ButtonPositions[i];
            last = show ? ShowElement(button, target) : HideElement(button, target);
        }
        while (last.IsActive) yield return null;
        callback();
    }

    protected static Action Deactivate(SettingsButtonBase button) => () => button.GameObject.SetActive(false);
}

/// <summary>Each button fades in where it stands, and out.</summary>
public sealed class SettingsFadeAnimation : SettingsAnimation
{
    public float elementFadeDuration = 0.2f;

    protected override void AddExtraComponents()
    {
        foreach (var info in settingsButtonsInfo)
            if (info.settingsButton is { } b && b.GetComponent<CanvasGroup>() is null) b.GameObject.AddComponent<CanvasGroup>();
    }

    protected override Tween ShowElement(SettingsButtonBase button, Vector2 target)
    {
        button.RectTransform.AnchoredPosition = target;
        button.GameObject.SetActive(true);
        var group = button.GetComponent<CanvasGroup>()!;
        group.Alpha = 0;
        return group.TweenAlpha(1, elementFadeDuration).SetEase(showEasing);
    }

    protected override Tween HideElement(SettingsButtonBase button, Vector2 target) =>
        button.GetComponent<CanvasGroup>()!.TweenAlpha(0, elementFadeDuration).SetEase(hideEasing).OnComplete(Deactivate(button));
}

/// <summary>Each button slides in sideways from <see cref="offsetPosition"/> off its place, and back out.</summary>
public sealed class SettingsPositionAnimation : SettingsAnimation
{
    public float elementMovementDuration = 0.25f;
    public float offsetPosition = 160;

    protected override Tween ShowElement(SettingsButtonBase button, Vector2 target)
    {
        button.RectTransform.AnchoredPosition = target + new Vector2(offsetPosition, 0);
        button.GameObject.SetActive(true);
        return button.RectTransform.TweenAnchoredPosition(target, elementMovementDuration).SetEase(showEasing);
    }

    protected override Tween HideElement(SettingsButtonBase button, Vector2 target) =>
        button.RectTransform.TweenAnchoredPosition(target + new Vector2(offsetPosition, 0), elementMovementDuration).SetEase(hideEasing).OnComplete(Deactivate(button));
}

/// <summary>Each button grows from nothing where it stands, and shrinks away.</summary>
public sealed class SettingsScaleAnimation : SettingsAnimation
{
    public float elementMovementDuration = 0.2f;

    protected override Tween ShowElement(SettingsButtonBase button, Vector2 target)
    {
        button.RectTransform.AnchoredPosition = target;
        button.Transform.LocalScale = Vector3.Zero;
        button.GameObject.SetActive(true);
        return TweenRunner.Scale(button.Transform, 1f, elementMovementDuration).SetEase(showEasing);
    }

    protected override Tween HideElement(SettingsButtonBase button, Vector2 target) =>
        TweenRunner.Scale(button.Transform, 0f, elementMovementDuration).SetEase(hideEasing).OnComplete(Deactivate(button));
}
