/*
 * Checks two properties of the UI over simulated frames on the fixture's headless host. The theory
 * starts one tween per target, reads the value through a delegate and compares it half way and
 * after the end. The other test builds a canvas tree with layout, buttons and labels, runs it
 * until one-off work is done, then requires that further frames with a moving pointer leave the
 * thread's allocation counter unchanged.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.UI;

public sealed class UiFrameTests : UiFixture
{
    public static TheoryData<string> Targets => ["anchored position", "image alpha", "text alpha", "group alpha", "colour"];

    [Theory, MemberData(nameof(Targets))]
    public void Ui_tweens_move_their_value_from_the_start_to_the_end(string target)
    {
        var canvas = MakeCanvas();
        var image = MakeImage("Image", canvas, new Vector2(0, 100), new Vector2(50, 50));
        var text = new GameObject("Label", canvas.Transform).AddComponent<Text>();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        image.Color = new Color(1, 0, 0, 1);
        // The delegate reads the live component on each call, so the same lambda gives the start,
        // the middle and the end value.
        Func<float> read = target switch
        {
            "anchored position" => () => image.RectTransform.AnchoredPosition.Y,
            "image alpha" => () => image.Alpha,
            "text alpha" => () => text.Alpha,
            "group alpha" => () => group.Alpha,
            _ => () => image.Color.G,
        };
        // The start must be read before the tween is created. For the position it is 100 and the
        // end is 300; for the colour, green goes from 0 to 1; alphas fall to 0.
        float start = read(), end = target == "anchored position" ? 300 : target == "colour" ? 1 : 0;
        switch (target)
        {
            case "anchored position": image.RectTransform.TweenAnchoredPosition(new Vector2(0, 300), 1f); break;
            case "image alpha": image.TweenAlpha(0, 1f); break;
            case "text alpha": text.TweenAlpha(0, 1f); break;
            case "group alpha": group.TweenAlpha(0, 1f); break;
            default: image.TweenColor(new Color(1, 1, 0, 1), 1f); break;
        }
        Host.StepSeconds(0.5);
        // Accepts the middle 40 percent of the way, which leaves room for easing: 160 to 240 for
        // the position, 0.3 to 0.7 for an alpha.
        Assert.InRange(read(), MathF.Min(start, end) + 0.3f * MathF.Abs(end - start), MathF.Max(start, end) - 0.3f * MathF.Abs(end - start));
        // Brings the total to 1.1 s, past the 1 s duration, so the end value can be compared
        // exactly.
        Host.StepSeconds(0.6);
        Assert.Equal(end, read());
    }

    [Fact]
    public void Steady_ui_frames_with_pointer_moves_allocate_nothing()
    {
        var canvas = MakeCanvas();
        MakeCanvas("Overlay", order: 3); // more than one root canvas: their order is sorted every frame
        MakeBackdrop("Swipe", canvas).Color = Color.Clear;
        var row = MakeRect("Row", canvas, Vector2.Zero, new Vector2(900, 200));
        row.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        for (int i = 0; i < 4; i++)
        {
            var b = MakeButton($"B{i}", row, Vector2.Zero, new Vector2(200, 150));
            var label = new GameObject("Label", b.Transform).AddComponent<Text>();
            label.Content = $"Button {i}";
            label.RectTransform.Stretch();
        }
        var positions = new[] { new Vector2(100, 480), new Vector2(200, 480), new Vector2(300, 480), new Vector2(400, 300) };
        for (int i = 0; i < 30; i++) { Host.Move(positions[i % 4]); Host.Step(); } // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { Host.Move(positions[i % 4]); Host.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
