namespace Unpark.Desktop.Tests;

/// <summary>What one poll of a key hands the engine from raylib's key state and its queue of pressed keys.</summary>
public sealed class KeyInputTests
{
    [Theory]
    [InlineData(false, false, true, "press release", false)]   // tapped between two polls
    [InlineData(false, true, true, "press", true)]
    [InlineData(false, true, false, "press", true)]            // down with no queued press: still a press
    [InlineData(true, true, true, "", true)]                   // the system repeating a held key
    [InlineData(true, false, false, "release", false)]
    [InlineData(true, false, true, "release", false)]
    [InlineData(false, false, false, "", false)]
    public void A_poll_hands_on_every_press_and_release_once(bool wasHeld, bool down, bool pressed, string expected, bool heldAfter)
    {
        var changes = new List<bool>();
        bool held = KeyInput.Changes(wasHeld, down, pressed, changes);

        Assert.Equal(expected, string.Join(' ', changes.Select(c => c ? "press" : "release")));
        Assert.Equal(heldAfter, held);
    }
}
