/*
 * Tests what keyboard focus does to a button, by reading the rebuilt draw list rather than the
 * button's own rectangle. The constructor lays out one button with an off-centre label and steps a
 * frame. The test then compares sizes and centres measured before and after each state change,
 * with a Host.Step ahead of each new measurement.
 */
using System.Numerics;

namespace Unpark.Engine.Tests.UI;

/// <summary>A button with the keyboard's focus: how it is drawn, and when it loses the focus.</summary>
public sealed class ButtonFocusTests : UiFixture
{
    readonly Canvas canvas = MakeCanvas();
    readonly Button button;
    readonly Image label;

    public ButtonFocusTests()
    {
        button = MakeButton("OK", canvas, new Vector2(100, 200), new Vector2(300, 120));
        label = MakeImage("Label", button, new Vector2(50, 0), new Vector2(100, 40));
        Host.Step();
    }

    (Vector2 Centre, float Width) Drawn(Graphic graphic)
    {
        // The list is built afresh on each call, so two calls compare two states. C0 and C2 are
        // opposite corners, their midpoint being the centre, and the edge from C0 to C3 gives the
        // width.
        var list = new UiDrawList();
        list.Build(canvas);
        foreach (ref readonly var item in list.Items)
            if (item.Graphic == graphic) return ((item.C0 + item.C2) / 2, Vector2.Distance(item.C0, item.C3));
        throw new InvalidOperationException($"{graphic.Name} is not drawn");
    }

    [Fact]
    public void A_focused_button_is_drawn_larger_about_its_centre_with_its_content_and_the_highlighted_tint()
    {
        var (centre, width) = Drawn(button.TargetGraphic!);
        var (labelCentre, labelWidth) = Drawn(label);

        button.Focused = true;
        Host.Step();

        float s = button.FocusedScale;
        Assert.Equal(1.15f, s);
        var (focusedCentre, focusedWidth) = Drawn(button.TargetGraphic!);
        Assert.Equal(centre.X, focusedCentre.X, 3);
        Assert.Equal(centre.Y, focusedCentre.Y, 3);
        Assert.Equal(width * s, focusedWidth, 3);
        var (focusedLabel, focusedLabelWidth) = Drawn(label);
        Assert.Equal(labelWidth * s, focusedLabelWidth, 3);
        // The label sits 50 units right of the button's centre, so scaling about that centre by
        // 1.15 also moves it out to 57.5.
        Assert.Equal(centre.X + (labelCentre.X - centre.X) * s, focusedLabel.X, 3);
        Assert.Equal(button.Colors.Highlighted, button.TargetGraphic!.StateTint);

        // Not while it cannot be pressed; and losing its activity drops the focus for good.
        button.Interactable = false;
        Host.Step();
        Assert.Equal(width, Drawn(button.TargetGraphic!).Width, 3);
        button.Interactable = true;
        // No frame passes between off and on, so deactivation itself has to clear the focus.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Host.Step();
        Assert.False(button.Focused);
        Assert.Equal(width, Drawn(button.TargetGraphic!).Width, 3);
        Assert.Equal(button.Colors.Normal, button.TargetGraphic!.StateTint);
    }
}
