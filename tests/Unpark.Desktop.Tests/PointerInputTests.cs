using System.Numerics;
using Unpark.Engine;

namespace Unpark.Desktop.Tests;

/// <summary>What one poll of the mouse queues for the engine when only raylib's button state and flags are known.</summary>
public sealed class PointerInputTests : IDisposable
{
    static readonly Vector2 At = new(100, 200);
    readonly HeadlessHost host = new();
    readonly List<bool> changes = [];

    public void Dispose() => host.Dispose();

    void Poll(bool wasDown, bool down, bool pressed, bool released)
    {
        changes.Clear();
        PointerInput.Changes(wasDown, down, pressed, released, changes);
        PointerInput.Queue(At, changes);
        host.Step();
    }

    [Theory]
    [InlineData(false, false, true, true, "Down Up")]
    [InlineData(true, true, true, true, "Up Down")]
    [InlineData(false, true, true, false, "Down")]
    [InlineData(true, false, false, true, "Up")]
    [InlineData(false, false, false, false, "")]
    [InlineData(true, true, false, false, "")]
    public void A_poll_queues_every_change_of_the_button_in_order(bool wasDown, bool down, bool pressed, bool released, string expected)
    {
        // The button as it was at the previous poll, at the same place.
        Poll(false, wasDown, wasDown, false);
        Assert.Equal(wasDown, Input.PointerHeld);

        Poll(wasDown, down, pressed, released);
        Assert.Equal(expected, string.Join(' ', Input.FrameEvents.Select(e => e.Kind)));
        Assert.All(Input.FrameEvents, e => Assert.Equal(At, e.Position));
        Assert.Equal(down, Input.PointerHeld);
    }
}
