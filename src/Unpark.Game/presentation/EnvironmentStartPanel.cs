using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Presentation;

/// <summary>
/// The title panel lying over the lot before the first tap: sized from the level's grid, it fades
/// its title in, pops the tap-to-play line up and then keeps that line pulsing.
/// </summary>
public sealed class EnvironmentStartPanel : Behaviour
{
    /// <summary>Seconds of the title's fade in, and of the tap line's pop-up.</summary>
    public const float TITLE_FADE = 0.5f, TAP_TEXT_APPEAR = 2f;

    // Scene references, set by the panel template; all required (checked in Awake).
    public Canvas startCanvas = null!;
    public CanvasGroup startCanvasGroup = null!;
    public RectTransform startCanvasRect = null!;
    public Image titleImage = null!;
    public Text tapToPlayText = null!;

    public float growthDuration = 1.5f;
    public float shrinkageDuration = 1.5f;
    public float growthScale = 1.1f;
    public float shrinkageScale = 0.9f;
    public EaseType growthEasing = EaseType.SineInOut;
    public EaseType shrinkageEasing = EaseType.SineInOut;

    Action titleShown = null!, tapTextShown = null!, firstShrinkDone = null!;
    Routine? pulse;
    WaitForSeconds? growthWait, shrinkageWait;

    protected override void Awake()
    {
        Require(startCanvas); Require(startCanvasGroup); Require(startCanvasRect);
        Require(titleImage); Require(tapToPlayText);
        titleShown = TitleShown;
        tapTextShown = TapTextShown;
        firstShrinkDone = FirstShrinkDone;
    }

    bool PanelActive => startCanvas.GameObject.ActiveInHierarchy;

    /// <summary>Sizes the panel to a level's lot (100 canvas units per cell) at full opacity.</summary>
    public void Init(Level level)
    {
        int w = level.size.X, h = level.size.Y;
        int m = w > h ? h : w;
        startCanvasGroup.Alpha = 1;
        startCanvasRect.SizeDelta = new Vector2(100 * w, 100 * h);
        titleImage.RectTransform.SizeDelta = new Vector2(100 * m, 50 * m);
        tapToPlayText.RectTransform.SizeDelta = new Vector2(100 * m, 20 * m);
        tapToPlayText.FontSize = (int)(tapToPlayText.RectTransform.SizeDelta.Y / 200 * 126);
        if (PanelActive) StartPulse();
    }

    /// <summary>
    /// Takes over another scenery's panel: visibility, sizes, opacity and font size, and the
    /// title's fade if it is under way (its end gives the touches back; the reference's own
    /// tweens go with it).
    /// </summary>
    public void Init(EnvironmentStartPanel reference)
    {
        startCanvas.GameObject.SetActive(reference.startCanvas.GameObject.ActiveSelf);
        startCanvasRect.SizeDelta = reference.startCanvasRect.SizeDelta;
        startCanvasGroup.Alpha = reference.startCanvasGroup.Alpha;
        titleImage.RectTransform.SizeDelta = reference.titleImage.RectTransform.SizeDelta;
        tapToPlayText.RectTransform.SizeDelta = reference.tapToPlayText.RectTransform.SizeDelta;
        tapToPlayText.FontSize = reference.tapToPlayText.FontSize;
        titleImage.Alpha = reference.titleImage.Alpha;
        if (PanelActive && titleImage.Alpha < 1)
        {
            tapToPlayText.Transform.LocalScale = Vector3.Zero;
            titleImage.TweenAlpha(1, TITLE_FADE * (1 - titleImage.Alpha)).SetOwner(this).OnComplete(titleShown);
            return;
        }
        if (PanelActive) StartPulse();
    }

    /// <summary>Shows the panel after the camera's opening: the title fades in, then touches come on and the tap line pops up.</summary>
    public void ShowStartPanel()
    {
        InputGate.Hold(InputHold.StartPanel);
        startCanvas.GameObject.SetActive(true);
        titleImage.Alpha = 0;
        tapToPlayText.Transform.LocalScale = Vector3.Zero;
        titleImage.TweenAlpha(1, TITLE_FADE).SetOwner(this).OnComplete(titleShown);
    }

    void TitleShown()
    {
        InputGate.Release(InputHold.StartPanel);
        TweenRunner.Scale(tapToPlayText.Transform, 1f, TAP_TEXT_APPEAR).SetEase(EaseType.BackOut).OnComplete(tapTextShown);
    }

    void TapTextShown()
    {
        if (!PanelActive) return;
        TweenRunner.Scale(tapToPlayText.Transform, shrinkageScale, shrinkageDuration * 0.5f).SetEase(EaseType.SineOut).OnComplete(firstShrinkDone);
    }

    void FirstShrinkDone()
    {
        if (PanelActive) StartPulse();
    }

    /// <summary>Play has begun: the whole panel fades out over <paramref name="duration"/> seconds (the canvas stays active) and holds touches no longer.</summary>
    public void FadeOut(float duration)
    {
        InputGate.Release(InputHold.StartPanel);
        startCanvasGroup.TweenAlpha(0, duration).SetOwner(this);
    }

    // One pulse at a time: a new start replaces the running one.
    void StartPulse()
    {
        pulse?.Stop();
        pulse = StartRoutine(Pulse());
    }

    IEnumerator Pulse()
    {
        growthWait ??= new WaitForSeconds(growthDuration);
        shrinkageWait ??= new WaitForSeconds(shrinkageDuration);
        while (PanelActive)
        {
            TweenRunner.Scale(tapToPlayText.Transform, growthScale, growthDuration).SetEase(growthEasing);
            yield return growthWait;
            TweenRunner.Scale(tapToPlayText.Transform, shrinkageScale, shrinkageDuration).SetEase(shrinkageEasing);
            yield return shrinkageWait;
        }
        pulse = null;
    }
}
