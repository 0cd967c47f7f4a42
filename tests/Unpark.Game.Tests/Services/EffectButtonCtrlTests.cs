/*
 * Presses a button through the headless host's pointer and watches EffectButtonCtrl change its
 * scale and alpha. The constructor builds a canvas with one button, counts calls of the static
 * click hook and runs a frame before input arrives. Tests then press, release or move, step long
 * enough for the animation to finish, and compare the look.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

public sealed class EffectButtonCtrlTests : IDisposable
{
    /// <summary>
    /// The two points differ only in y, by 420, far more than the button's height of 100.
    /// </summary>
    static readonly Vector2 OnButton = new(270, 480), OffButton = new(270, 900);

    readonly HeadlessHost host = new();
    readonly EffectButtonCtrl effect;
    readonly Image image;
    int clicks;

    public EffectButtonCtrlTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.Transform);
        button.Rect().SizeDelta = new Vector2(200, 100);
        image = button.AddComponent<Image>();
        // Starting below 1 shows that the fade is relative: pressed gives 0.8 × 0.5 = 0.4, and the
        // way back must end at 0.8 and not at 1.
        image.Alpha = 0.8f;
        effect = button.AddComponent<EffectButtonCtrl>();
        effect.useAlpha = true;
        // The hook is static, so each test puts in its own in place of the one before.
        EffectButtonCtrl.OnClicked = () => clicks++;
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }

    void AssertLook(float scale, float alpha)
    {
        Assert.Equal(new Vector3(scale, scale, 1f), effect.Transform.LocalScale, new Vector3Comparer(1e-4f));
        Assert.Equal(alpha, image.Alpha, 1e-4f);
    }

    [Fact]
    public void A_press_shrinks_and_half_fades_the_button_and_calls_the_hook_and_the_click_restores_it()
    {
        host.Press(OnButton);
        host.Step();
        // The hook is called on the press, before any release, and the release below adds no
        // second call.
        Assert.Equal(1, clicks);
        host.StepSeconds(0.25);
        AssertLook(0.9f, 0.4f);

        host.Release(OnButton);
        host.StepSeconds(0.25);
        AssertLook(1f, 0.8f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Leaving_the_button_while_pressed_restores_it()
    {
        host.Press(OnButton);
        host.StepSeconds(0.1);
        // The press is never released here, so leaving the button is all that can bring the look
        // back.
        host.Move(OffButton);
        host.StepSeconds(0.25);
        AssertLook(1f, 0.8f);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
