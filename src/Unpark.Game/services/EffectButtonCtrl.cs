using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// The press effect of a UI button: on pointer-down it shrinks (and, when asked, half-fades)
/// over <see cref="duration"/> seconds and calls the shared click hook; on click or when the
/// pointer leaves it returns to rest.
/// </summary>
public sealed class EffectButtonCtrl : Behaviour, IPointerDownHandler, IPointerClickHandler, IPointerExitHandler
{
    /// <summary>Called on every pointer-down of any effect button (the start-up sets it to do nothing).</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the shared click hook OnClicked, like an event.")]
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible", Justification = "Class-wide state the design names as a public static field.")]
    public static Action? OnClicked;

    static EffectButtonCtrl()
    {
        ProcessState.OnReset(static () => OnClicked = null);
    }

    /// <summary>A resting scale to use instead of the one the button has at creation.</summary>
    public struct ScaleOption
    {
        public Vector3 fixedValue;
        public bool useFixedValue;
    }

    public Transform? objBtnScale;
    public Graphic? graphicColor;
    public float duration = 0.2f;
    public ScaleOption scaleOption;
    public Vector3 currentScale;
    public bool useAlpha;
    public bool useConstantAlpha;
    public float currentA = 1f;
    public Vector3 scaleAdd = new(-0.1f, -0.1f, 0f);

    // Only a press on this button is undone: a release or exit of a press that began elsewhere
    // (a screen that opened under the pointer) must not take over the button's own tweens.
    bool pressed;

    protected override void Awake()
    {
        if (objBtnScale == null) objBtnScale = Transform;
        if (graphicColor == null) graphicColor = GetComponent<Graphic>();
        currentScale = scaleOption.useFixedValue ? scaleOption.fixedValue : objBtnScale.LocalScale;
        if (!useConstantAlpha && graphicColor != null) currentA = graphicColor.Alpha;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pressed = true;
        AnimateTo(currentScale + scaleAdd, currentA * 0.5f);
        OnClicked?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) => Release();

    public void OnPointerExit(PointerEventData eventData) => Release();

    void Release()
    {
        if (!pressed) return;
        pressed = false;
        AnimateTo(currentScale, currentA);
    }

    void AnimateTo(Vector3 scale, float alpha)
    {
        if (objBtnScale != null)
        {
            TweenRunner.Kill(objBtnScale);
            TweenRunner.Scale(objBtnScale, scale, duration);
        }
        if (useAlpha && graphicColor != null)
        {
            TweenRunner.Kill(graphicColor);
            graphicColor.TweenAlpha(alpha, duration);
        }
    }
}
