/*
 * Checks how raw input becomes the per-frame state that game code reads. Each test scripts keys,
 * buttons, wheel or fingers on the headless host's input, calls Step to run a frame, and then asks
 * the static input facade what that frame saw. Nothing scripted is expected to show before a Step,
 * so the order of script calls and steps is what each test is about. The facade is reached through
 * an alias because the plain name Input would mean this test namespace.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Tests.UI;
using Torvane.Engine.UI;
using InputFacade = Torvane.Engine.Input.Input;

namespace Torvane.Engine.Tests.Input;

public class InputTests
{
    [Fact]
    public void Key_edges_last_one_frame_and_a_tap_inside_one_frame_is_seen()
    {
        using var host = new HeadlessHost();
        var script = host.Input;
        script.KeyDown(KeyCode.W);
        host.Step();
        Assert.True(InputFacade.GetKey(KeyCode.W));
        Assert.True(InputFacade.GetKeyDown(KeyCode.W));
        // Nothing new was scripted: the key stays held, but its down edge belonged to the frame
        // before.
        host.Step();
        Assert.True(InputFacade.GetKey(KeyCode.W));
        Assert.False(InputFacade.GetKeyDown(KeyCode.W));
        script.KeyUp(KeyCode.W);
        host.Step();
        Assert.False(InputFacade.GetKey(KeyCode.W));
        Assert.True(InputFacade.GetKeyUp(KeyCode.W));
        host.Step();
        Assert.False(InputFacade.GetKeyUp(KeyCode.W));

        // Down and up both fall before the next frame, so both edges show while the key already
        // reads as not held.
        script.Tap(KeyCode.Space);
        host.Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.Space));
        Assert.True(InputFacade.GetKeyUp(KeyCode.Space));
        Assert.False(InputFacade.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Keyboard_focus_hides_keys_and_text_from_everyone_but_the_owner()
    {
        using var host = new HeadlessHost();
        var owner = new object();
        // Focus is taken before the key goes down, so a query without the owner sees neither key
        // nor text.
        InputFacade.TakeKeyboardFocus(owner);
        host.Input.KeyDown(KeyCode.A);
        host.Input.Type("ab");
        host.Step();
        Assert.False(InputFacade.GetKey(KeyCode.A));
        Assert.Equal("", InputFacade.InputString());
        Assert.True(InputFacade.GetKey(KeyCode.A, owner));
        Assert.Equal("ab", InputFacade.InputString(owner));

        InputFacade.ReleaseKeyboardFocus(new object()); // not the owner: nothing changes
        Assert.Same(owner, InputFacade.KeyboardFocus);
        InputFacade.ReleaseKeyboardFocus(owner);
        // No Step in between: focus filters the query, not the stored state, so the held key shows
        // as soon as focus is released.
        Assert.True(InputFacade.GetKey(KeyCode.A));
    }

    [Fact]
    public void Left_button_drives_touch_zero_through_its_phases()
    {
        using var host = new HeadlessHost();
        var s = host.Input;
        s.PointerPosition = new Vector2(100, 100);
        host.Step();
        // A pointer that only hovers is no touch; it takes the button to make one.
        Assert.Equal(0, InputFacade.TouchCount);

        s.ButtonDown();
        host.Step();
        var t = InputFacade.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, Vector2.Zero), (t.FingerId, t.Phase, t.DeltaPosition));

        host.Step();
        Assert.Equal(TouchPhase.Stationary, InputFacade.GetTouch(0).Phase);

        // The delta is counted from the last frame, (130, 90) - (100, 100) = (30, -10), while the
        // press position stays where the button went down.
        s.PointerPosition = new Vector2(130, 90);
        host.Step();
        t = InputFacade.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10), new Vector2(100, 100)), (t.Phase, t.DeltaPosition, t.PressPosition));

        s.ButtonUp();
        host.Step();
        // The lifted touch is still listed for this one frame, so that readers can see it end; the
        // next frame drops it.
        Assert.Equal(TouchPhase.Ended, InputFacade.GetTouch(0).Phase);
        Assert.True(InputFacade.GetMouseButtonUp(0));
        host.Step();
        Assert.Equal(0, InputFacade.TouchCount);
    }

    [Fact]
    public void A_click_inside_one_frame_is_a_press_and_release_and_a_touch_that_ends_next_frame()
    {
        using var host = new HeadlessHost();
        host.Input.Click();
        host.Step();
        Assert.True(InputFacade.GetMouseButtonDown(0));
        Assert.True(InputFacade.GetMouseButtonUp(0));
        // A touch has one phase per frame, so the release that the mouse queries already report is
        // held back to the next frame.
        Assert.Equal(TouchPhase.Began, InputFacade.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, InputFacade.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, InputFacade.TouchCount);
    }

    /// <summary>Edges faster than the frames: each press and release reaches the game in order, one click a frame.</summary>
    [Fact]
    public void Button_edges_inside_one_frame_are_queued_and_each_reaches_the_ui_in_order()
    {
        using var host = new HeadlessHost();
        int clicks = 0;
        // The box covers (50, 50), where the pointer is put below, so each full click raises the
        // counter.
        host.Load(s => UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Ok", 0, 0, 200, 100).With(new Button()).GetComponent<Button>()!
            .OnClick.Add(() => clicks++));
        var s = host.Input;
        s.PointerPosition = new Vector2(50, 50);

        s.Click();
        host.Step();
        // A press and its release may share a frame. A press that comes after a release has to
        // wait for the next one, which is what the cases below rely on.
        Assert.Equal((true, true, false, 1), (InputFacade.GetMouseButtonDown(0), InputFacade.GetMouseButtonUp(0), InputFacade.GetMouseButton(0), clicks));

        // Two clicks inside one frame: the second comes a frame later.
        s.Click();
        s.Click();
        host.Step();
        Assert.Equal(2, clicks);
        host.Step();
        Assert.Equal((true, true, 3), (InputFacade.GetMouseButtonDown(0), InputFacade.GetMouseButtonUp(0), clicks));
        // The queue is empty by now, so no edge may be repeated.
        host.Step();
        Assert.False(InputFacade.GetMouseButtonDown(0));

        // Held, then let go and pressed again inside one frame: the release (a click) first, the new press next.
        s.ButtonDown();
        host.Step();
        s.ButtonUp();
        s.ButtonDown();
        host.Step();
        // This frame ends the first hold, which makes click 4, and the button reads as up even
        // though the script has already pressed it again.
        Assert.Equal((false, true, false, 4), (InputFacade.GetMouseButtonDown(0), InputFacade.GetMouseButtonUp(0), InputFacade.GetMouseButton(0), clicks));
        host.Step();
        Assert.Equal((true, false, true), (InputFacade.GetMouseButtonDown(0), InputFacade.GetMouseButtonUp(0), InputFacade.GetMouseButton(0)));
        s.ButtonUp();
        host.Step();
        Assert.Equal(5, clicks);
    }

    [Fact]
    public void Wheel_makes_a_two_finger_pinch_that_spreads_on_wheel_up_and_lifts_when_idle()
    {
        using var host = new HeadlessHost();
        var s = host.Input;
        s.PointerPosition = new Vector2(400, 300);
        // The first wheel notch only puts two fingers down in this frame; the spreading starts in
        // the next.
        s.Scroll(1);
        host.Step();
        Assert.Equal(2, InputFacade.TouchCount);
        Assert.All(InputFacade.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        host.Step(); // the first notch is applied once both fingers are down
        var a = InputFacade.GetTouch(0);
        var b = InputFacade.GetTouch(1);
        float now = Vector2.Distance(a.Position, b.Position);
        // Taking each finger's delta off its position gives the distance one frame ago, so the
        // difference is what this frame's notch added.
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        Assert.Equal(TouchPhase.Moved, a.Phase);
        Assert.Equal(InputSystem.PinchPixelsPerNotch, now - before, 3);

        // The fingers are already down, so both notches act in the very next frame, and wheel down
        // brings the fingers closer.
        s.Scroll(-2);
        host.Step();
        a = InputFacade.GetTouch(0);
        b = InputFacade.GetTouch(1);
        Assert.Equal(-2 * InputSystem.PinchPixelsPerNotch,
            Vector2.Distance(a.Position, b.Position) - Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition), 3);

        // Turns the release time into frames at 60 a second. The two extra leave room for the
        // fraction the cast drops and for a frame in which the lifted fingers still show as ended.
        host.Step((int)(InputSystem.PinchReleaseSeconds * 60) + 2);
        Assert.Equal(0, InputFacade.TouchCount);
    }

    [Fact]
    public void Real_touches_get_phases_per_finger_and_replace_the_mouse()
    {
        using var host = new HeadlessHost();
        var s = host.Input;
        s.ButtonDown(); // ignored for touches while the screen reports fingers
        s.Touches.Add((7, new Vector2(10, 10)));
        host.Step();
        Assert.True(InputFacade.TouchScreen);
        Assert.Equal((7, TouchPhase.Began), (InputFacade.GetTouch(0).FingerId, InputFacade.GetTouch(0).Phase));

        // The list is the state of the screen, not a queue: a finger stays down until its entry is
        // removed. Finger 7 moves from x = 10 to 15, hence the delta of 5.
        s.Touches[0] = (7, new Vector2(15, 10));
        s.Touches.Add((8, new Vector2(50, 50)));
        host.Step();
        Assert.Equal([(7, TouchPhase.Moved), (8, TouchPhase.Began)], InputFacade.Touches.Select(t => (t.FingerId, t.Phase)));
        Assert.Equal(new Vector2(5, 0), InputFacade.GetTouch(0).DeltaPosition);

        // Finger 8 slides into slot 0 but keeps its own history, as phases follow the finger id
        // and not the index. Ended fingers are listed after the live ones.
        s.Touches.RemoveAt(0);
        host.Step();
        Assert.Equal([(8, TouchPhase.Stationary), (7, TouchPhase.Ended)], InputFacade.Touches.Select(t => (t.FingerId, t.Phase)));
    }
}
