/*
 * Exercises the route of a pointer or submit event from the host through hit testing to the object
 * that handles it. The constructor builds one shared scene, whose click counters and
 * PointerRecorder show who received what. Tests queue input with Press, Move and Release, and call
 * Host.Step to have it routed; Tap and Drag are used without a step of their own. Hit testing can
 * also be asked directly through EventSystem.Raycast. The expected results rest on sibling order,
 * canvas sorting order and the pixel positions of the elements.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.UI;

/// <summary>
/// A game screen in miniature: a full-screen swipe target at the bottom of the base canvas,
/// two buttons over it, and a popup canvas with a higher sorting order.
/// </summary>
public sealed class EventRoutingTests : UiFixture
{
    readonly Canvas baseCanvas, popup;
    readonly PointerRecorder swipe;
    readonly Button play, store;
    readonly Image popupPanel, label;
    int playClicks, storeClicks;

    /// <summary>
    /// Pointer positions in screen pixels, while the elements are placed in canvas units from the
    /// centre. At 0.5 pixels per unit on a 540×960 screen, the store's offset of -560 gives y = 480
    /// - 280 = 200, and the popup panel's (260, 640) gives (270 + 130, 480 + 320) = (400, 800).
    /// Move an element and its point here must follow.
    /// </summary>
    static readonly Vector2 PlayAt = new(270, 480), StoreAt = new(270, 200), Empty = new(50, 900), PopupAt = new(400, 800);

    public EventRoutingTests()
    {
        baseCanvas = MakeCanvas("Base");
        var backdrop = MakeBackdrop("Swipe", baseCanvas);
        backdrop.Color = Color.Clear; // invisible, still a target
        swipe = backdrop.GameObject.AddComponent<PointerRecorder>();
        play = MakeButton("Play", baseCanvas, Vector2.Zero, new Vector2(400, 200));       // screen (170..370, 430..530)
        store = MakeButton("Store", baseCanvas, new Vector2(0, -560), new Vector2(400, 200)); // screen (170..370, 150..250)
        play.OnClick.AddListener(() => playClicks++);
        store.OnClick.AddListener(() => storeClicks++);
        // A label on the button that the pointer hits first; the click still reaches the button.
        label = MakeImage("PlayLabel", play, Vector2.Zero, new Vector2(300, 100));

        popup = MakeCanvas("Popup", order: 5);
        popupPanel = MakeImage("PopupPanel", popup, new Vector2(260, 640), new Vector2(200, 200)); // screen (350..450, 750..850)
        Host.Step();
    }

    [Theory]
    [InlineData("nothing", 270, 480, "PlayLabel")]
    [InlineData("nothing", 50, 900, "Swipe")]
    [InlineData("nothing", 400, 800, "PopupPanel")]
    [InlineData("label not a raycast target", 270, 480, "Play")]
    [InlineData("popup disabled", 400, 800, "Swipe")]
    [InlineData("popup under base", 400, 800, "Swipe")]
    [InlineData("base group lets rays through", 270, 480, "none")]
    [InlineData("play moved below the swipe target", 270, 480, "Swipe")]
    [InlineData("store drawn over play", 270, 480, "Store")]
    public void Hit_testing_picks_the_topmost_target(string change, float x, float y, string expected)
    {
        // "nothing" matches no case and leaves the scene as built.
        switch (change)
        {
            case "label not a raycast target": label.RaycastTarget = false; break;
            case "popup disabled": popup.Enabled = false; break;
            case "popup under base": popup.SortingOrder = -1; break;
            // The group sits on the canvas object, so it covers the backdrop as well as the
            // buttons. The popup panel does not reach (270, 480), which leaves nothing to hit.
            case "base group lets rays through": baseCanvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // The label is a child of the button and goes down with it, so the backdrop covers
            // both.
            case "play moved below the swipe target": play.Transform.SetAsFirstSibling(); break;
            // Puts the store on the play button's centre. It was created later, so it is the later
            // sibling and lies above both the play button and its label.
            case "store drawn over play": store.GameObject.Rect().AnchoredPosition = Vector2.Zero; break;
        }
        Host.Step();
        var hit = EventSystem.Raycast(new Vector2(x, y));
        Assert.Equal(expected, hit is null ? "none" : hit.Name);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_does_not_reach_the_full_screen_target()
    {
        // The whole gesture belongs to the object under the press. The backdrop gets no event from
        // it, although the release at (270, 780) is over the backdrop.
        Host.Drag(PlayAt, PlayAt + new Vector2(0, 300));
        Assert.Empty(swipe.Events);
        Assert.Equal(0, playClicks); // released off the button

        Host.Drag(Empty, Empty + new Vector2(-40, -300));
        // Released over the object it was pressed on, so a drag also counts as its click.
        Assert.Equal(["Swipe.Down", "Swipe.BeginDrag", "Swipe.Drag", "Swipe.Up", "Swipe.Click", "Swipe.EndDrag"], swipe.Events);
        Assert.Equal(Empty + new Vector2(-40, -300), swipe.LastDragPosition);
    }

    [Theory]
    [InlineData("play", "play", 1, 0)]
    [InlineData("play", "store", 0, 0)]
    [InlineData("store", "play", 0, 0)]
    [InlineData("empty", "play", 0, 0)]
    [InlineData("play", "out and back", 1, 0)]
    [InlineData("store", "store", 0, 1)]
    public void A_click_needs_down_and_up_on_the_same_button(string downOn, string upOn, int expectedPlay, int expectedStore)
    {
        Host.Press(At(downOn)); Host.Step();
        if (upOn == "out and back")
        {
            Host.Move(Empty); Host.Step();
            Assert.False(play.IsPressed);
            Host.Move(PlayAt); Host.Step();
            Assert.True(play.IsPressed);
            // Names the button again for the release below; At would turn "out and back" into
            // Empty.
            upOn = downOn;
        }
        Host.Move(At(upOn)); Host.Step();
        Host.Release(At(upOn)); Host.Step();
        Assert.Equal(expectedPlay, playClicks);
        Assert.Equal(expectedStore, storeClicks);
    }

    /// <summary>
    /// Several pointer events queued for one frame, as a host that polls once a frame hands them
    /// over: "d", "m" and "u" are down, move and up at the named place.
    /// </summary>
    [Theory]
    [InlineData("d:play u:play", 1, "")]
    [InlineData("d:play u:play d:play u:play", 2, "")]
    [InlineData("d:play m:empty u:empty", 0, "")]
    [InlineData("d:empty u:empty", 0, "Swipe.Down Swipe.Up Swipe.Click")]
    [InlineData("d:empty m:store u:store", 0, "Swipe.Down Swipe.BeginDrag Swipe.Drag Swipe.Up Swipe.EndDrag")]
    [InlineData("d:empty u:empty d:play u:play", 1, "Swipe.Down Swipe.Up Swipe.Click")]
    [InlineData("u:play d:play d:play u:play", 1, "")]
    public void Events_of_one_frame_are_routed_one_after_the_other(string events, int expectedPlay, string expectedSwipe)
    {
        // Each word is an action letter, a colon and a place: "d:play" gives e[0] = 'd' and e[2..]
        // = "play".
        foreach (var e in events.Split(' '))
        {
            var at = At(e[2..]);
            switch (e[0])
            {
                case 'd': Host.Press(at); break;
                case 'm': Host.Move(at); break;
                case 'u': Host.Release(at); break;
            }
        }
        // One step for the whole queue, so a press and its release arrive in the same frame. In
        // the last case the stray release and the repeated press add no click of their own, and
        // the count stays at 1.
        Host.Step();
        Assert.Equal(expectedPlay, playClicks);
        // Exit notes are left out, as these cases only pin down the press, drag and click
        // sequence. Ending on the store gives no Swipe.Click, because the store covers the
        // backdrop at the release point.
        Assert.Equal(expectedSwipe, string.Join(' ', swipe.Events.Where(e => !e.EndsWith(".Exit", StringComparison.Ordinal))));
        Assert.False(EventSystem.Pointer.IsPressed);
    }

    /// <summary>
    /// Any other name, "empty" included, falls through to Empty.
    /// </summary>
    static Vector2 At(string where) => where switch { "play" => PlayAt, "store" => StoreAt, "popup" => PopupAt, _ => Empty };

    [Fact]
    public void Buttons_do_not_react_when_not_interactable_or_under_a_non_interactable_group()
    {
        play.Interactable = false;
        Host.Tap(PlayAt);
        Assert.Equal(0, playClicks);
        Assert.Empty(swipe.Events); // the button still takes the pointer

        play.Interactable = true;
        // The group is on the canvas, an ancestor of the button, whose own Interactable is true
        // again. It has to stop both the tap and the submit event.
        var group = baseCanvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Host.Tap(PlayAt);
        EventSystem.ExecuteSubmit(play.GameObject);
        Assert.Equal(0, playClicks);

        group.Interactable = true;
        Host.Tap(PlayAt);
        Assert.Equal(1, playClicks);
    }

    [Fact]
    public void A_submit_event_to_an_object_inside_a_button_clicks_the_button()
    {
        // The label has no submit handler, so the event climbs to the button, and the return value
        // is the object that handled it. The popup panel has no button above it, hence null.
        var handled = EventSystem.ExecuteSubmit(label.GameObject);
        Assert.Equal(play.GameObject, handled);
        Assert.Equal(1, playClicks);
        Assert.Null(EventSystem.ExecuteSubmit(popupPanel.GameObject));
    }

    [Fact]
    public void A_pressed_button_shows_the_pressed_look_and_the_pointer_leaving_sends_exit()
    {
        // The pointer starts over the backdrop, so that going to the button makes it leave the
        // backdrop and produces Swipe.Exit.
        Host.Move(Empty); Host.Step();
        Host.Press(PlayAt); Host.Step();
        Assert.True(play.IsPressed);
        Assert.Equal(play.Colors.Pressed, play.TargetGraphic!.StateTint);
        Host.Release(PlayAt); Host.Step();
        // After the release the pointer is still over the button, so the look is Highlighted;
        // Normal returns once it moves away.
        Assert.Equal(play.Colors.Highlighted, play.TargetGraphic.StateTint);
        Host.Move(Empty); Host.Step();
        Assert.Equal(play.Colors.Normal, play.TargetGraphic.StateTint);
        Assert.Contains("Swipe.Exit", swipe.Events);
        Assert.Equal(1, playClicks);
    }

    [Fact]
    public void A_world_space_panel_is_hit_through_the_camera_ray()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // looking straight down
        var go = new GameObject("Board");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        go.Rect().SizeDelta = new Vector2(400, 400);
        go.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // At 0.01 world units per canvas unit the board is 4 units wide and the button 1. Board
        // and camera have the same 90° turn, so the board lies flat across the camera's view.
        go.Transform.LocalScale = new Vector3(0.01f);
        var target = MakeButton("WorldButton", canvas, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        target.OnClick.AddListener(() => clicks++);
        // The backdrop fills the screen and would otherwise be found at the second point, where
        // null is expected.
        baseCanvas.Enabled = false;
        popup.Enabled = false;
        Host.Step();

        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.Equal("WorldButton", EventSystem.Raycast(centre)?.Name);
        Assert.Null(EventSystem.Raycast(centre + new Vector2(200, 0)));
        Host.Tap(centre);
        Assert.Equal(1, clicks);
    }
}
