/*
 * Loads the UI showcase scene in a headless host for each test, then taps screen points and reads
 * the results back from the scene's own components and from the audio recorder. Components are
 * looked up by object name, so renaming an object in the scene breaks these tests. Buttons on a
 * screen canvas are tapped at the centre of their rectangle, while the one on the world-space
 * panel is first projected through the main camera.
 */
using Unpark.Engine;
using Unpark.Game.Scenes.Dev;

namespace Unpark.Engine.Tests.UI;

/// <summary>The developer UI scene driven through the same input queue the desktop host fills.</summary>
public sealed class UiShowcaseTests : IDisposable
{
    readonly HeadlessHost host = new(register: UiShowcase.Register);

    public UiShowcaseTests()
    {
        host.Load(UiShowcase.NAME);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Single throws when no component or more than one has the name, so a looked-up name must be
    /// unique for its component type.
    /// </summary>
    static T Named<T>(string name) where T : Component =>
        EngineObject.FindObjectsOfType<T>().Single(c => c.Name == name);

    [Theory]
    [InlineData("Play", "Play · 1 click")]
    [InlineData("Store", "Store · 1 click")]
    [InlineData("Sound", "Sound off · 1 click")]
    [InlineData("Get x3", "Get ×3 · 1 click")]
    public void Tapping_a_button_changes_the_counter_and_plays_the_click(string button, string expected)
    {
        var target = Named<Button>(button);
        var at = button == "Get x3" ? WorldButtonOnScreen(target) : target.GameObject.Rect().ScreenRect.Center;

        host.Tap(at);

        Assert.Equal(expected, Named<Text>("Counter").Content);
        Assert.Single(AudioSystem.Recorder!.PlaysOf("ui click"));
    }

    [Fact]
    public void The_sound_button_switches_its_look_and_back()
    {
        var sound = Named<Button>("Sound");
        var at = sound.GameObject.Rect().ScreenRect.Center;
        host.Tap(at);
        Assert.False(sound.Transform.Find("On")!.GameObject.ActiveSelf);
        Assert.True(sound.Transform.Find("Off")!.GameObject.ActiveSelf);
        // Uses the point worked out before the first tap, so the button has to stay in place when
        // its look changes.
        host.Tap(at);
        Assert.True(sound.Transform.Find("On")!.GameObject.ActiveSelf);
        Assert.Equal("Sound on · 2 clicks", Named<Text>("Counter").Content);
    }

    /// <summary>Where the main camera sees the centre of a button on the world-space panel.</summary>
    static System.Numerics.Vector2 WorldButtonOnScreen(Button button)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        button.GameObject.Rect().GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre even when the
        // panel is rotated.
        var centre = (corners[0] + corners[2]) / 2;
        var s = Camera.Main!.WorldToScreenPoint(centre);
        return new(s.X, s.Y);
    }
}
