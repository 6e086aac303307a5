/*
 * Feeds scripted mouse and finger input to a headless host and checks which UI elements receive
 * hover, press, drag and click events. Each test builds a canvas inside host.Load, moves the
 * pointer through the host or edits its touch list, and then reads counters, probe logs or
 * EventSystem.RaycastTop. Touch edits take effect only when host.Step runs a frame, so the order
 * of edits and steps is part of each test. Event logs are compared whole, which pins the order of
 * events as well as their presence.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Button_clicks_only_when_released_over_itself()
    {
        using var host = new HeadlessHost();
        Button button = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            // Covers x 100 to 300 and y 100 to 180, so (150, 120) is inside and (600, 600) is well
            // outside.
            button = UiTestKit.Box(c.Transform, "Ok", 100, 100, 200, 80).With(new Button()).GetComponent<Button>()!;
        });
        int clicks = 0;
        Action onClick = () => clicks++;
        button.OnClick.Add(onClick);
        button.OnClick.Add(onClick); // the same listener twice is kept once

        host.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        // The press starts on the button but ends off it, so the count has to stay at 1.
        host.Press(new Vector2(150, 120));
        host.MoveTo(new Vector2(600, 600));
        host.Release();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        host.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // The group sits on the button's parent while the button itself is interactable again, so
        // only the inherited setting can stop this click.
        var group = button.SceneObject.Transform.Parent!.SceneObject.AddComponent(new CanvasGroup { Interactable = false });
        host.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        // Lifted before the listener is removed; otherwise the last click would be blocked by the
        // group and prove nothing about Remove.
        group.Interactable = true;

        // One Remove is enough although the listener was added twice, because the list held it
        // once.
        button.OnClick.Remove(onClick);
        host.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hold_button_sees_down_then_up_and_lets_go_when_switched_off_mid_press()
    {
        using var host = new HeadlessHost();
        HoldProbe hold = null!;
        host.Load(s => hold = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Gas", 0, 0, 100, 100).With(new HoldProbe()).GetComponent<HoldProbe>()!);

        host.Press(new Vector2(50, 50));
        Assert.True(hold.Pressed);
        host.Step(10);
        Assert.True(hold.Pressed);
        host.Release();
        Assert.False(hold.Pressed);
        // Ten held frames still give a single down and a single up.
        Assert.Equal((1, 1), (hold.Downs, hold.Ups));

        // Hidden while held: released on the next frame and not again when the finger lifts.
        host.Press(new Vector2(50, 50));
        hold.SceneObject.SetActive(false);
        // The release is checked after a frame has run, not straight after SetActive.
        host.Step();
        Assert.False(hold.Pressed);
        host.Release();
        // Counts run on from the first press, so the second up came from hiding the button and the
        // later Release added none.
        Assert.Equal((2, 2), (hold.Downs, hold.Ups));

        // The component alone switched off behaves the same.
        hold.SceneObject.SetActive(true);
        // Needs the Release above: the pointer must be up for this to count as a new press. It is
        // never released here, so the third up can only come from disabling the component.
        host.Press(new Vector2(50, 50));
        hold.Enabled = false;
        host.Step();
        Assert.False(hold.Pressed);
        Assert.Equal((3, 3), (hold.Downs, hold.Ups));
    }

    [Fact]
    public void Topmost_target_wins_by_sibling_order_and_by_canvas_sort_order()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            // The variable low holds the canvas named High, with sort order 5. It is created
            // first, so its win at (10, 10) comes from the sort order and not from being added
            // last.
            var low = UiTestKit.Canvas(s, sortOrder: 5, name: "High");
            UiTestKit.Box(low.Transform, "HighCanvasBox", 0, 0, 50, 50);
            var c = UiTestKit.Canvas(s, sortOrder: 0, name: "Low");
            UiTestKit.Box(c.Transform, "Back", 0, 0, 300, 300);
            // Front comes after Back under the same parent, so it wins where the two overlap.
            var front = UiTestKit.Box(c.Transform, "Front", 100, 100, 100, 100);
            UiTestKit.Box(front.Transform, "Label", 120, 120, 20, 20).GetComponent<Image>()!.RaycastTarget = false;
        });
        host.Step();
        Assert.Equal("HighCanvasBox", EventSystem.RaycastTop(new Vector2(10, 10))?.Name);
        // Just outside the 50 x 50 box of the upper canvas, so the search goes on to the canvas
        // below.
        Assert.Equal("Back", EventSystem.RaycastTop(new Vector2(60, 60))?.Name);
        Assert.Equal("Front", EventSystem.RaycastTop(new Vector2(150, 150))?.Name);
        Assert.Equal("Front", EventSystem.RaycastTop(new Vector2(125, 125))?.Name); // not a target: falls through
        Assert.Null(EventSystem.RaycastTop(new Vector2(500, 500)));
    }

    [Fact]
    public void Canvas_group_without_raycast_blocking_lets_the_pointer_through_while_alpha_zero_still_blocks()
    {
        using var host = new HeadlessHost();
        EventProbe under = null!;
        CanvasGroup group = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            under = UiTestKit.Box(c.Transform, "Under", 0, 0, 200, 200).With(new EventProbe()).GetComponent<EventProbe>()!;
            // Panel is a later sibling of the same size, so it covers Under completely even though
            // it is drawn with zero alpha.
            var panel = UiTestKit.Box(c.Transform, "Panel", 0, 0, 200, 200).With(new CanvasGroup { Alpha = 0f });
            group = panel.GetComponent<CanvasGroup>()!;
            UiTestKit.Box(panel.Transform, "PanelButton", 0, 0, 100, 100).With(new EventProbe());
        });

        host.ClickAt(new Vector2(50, 50));
        // Not even an enter event may reach the covered element.
        Assert.Empty(under.Log);
        Assert.Equal("PanelButton", EventSystem.RaycastTop(new Vector2(50, 50))?.Name);

        // Set on the panel's group, yet it must also let the pointer through the PanelButton
        // child, which lies at the clicked point.
        group.BlocksRaycasts = false;
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal(["Under:enter", "Under:down", "Under:up", "Under:click"], under.Log);
    }

    [Fact]
    public void Finger_that_slides_onto_another_target_moves_hover_and_never_clicks_either()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        EventProbe a = null!, b = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            a = UiTestKit.Box(c.Transform, "A", 0, 0, 100, 100).With(new EventProbe()).GetComponent<EventProbe>()!;
            b = UiTestKit.Box(c.Transform, "B", 200, 0, 100, 100).With(new EventProbe()).GetComponent<EventProbe>()!;
        });
        // One shared list records the order of events across both targets, which two separate logs
        // could not show.
        a.Log = b.Log = log;
        var touches = host.Input.Touches;
        // A finger is an id with a position and stays down as long as its entry is in the list. Id
        // 4 differs from the list index 0, so mixing up the two would show in the last assertion.
        touches.Add((4, new Vector2(50, 50)));
        host.Step();
        // Same id at a new position, so this is the same finger moving from A to B within one
        // frame.
        touches[0] = (4, new Vector2(250, 50));
        host.Step();
        touches.Clear();
        host.Step();

        // The drag stays with the target the finger started on.
        Assert.Equal(["A:enter", "A:down", "A:exit", "B:enter", "A:begin", "A:drag", "A:up", "A:end", "B:exit"], log);
        Assert.All(a.PointerIds.Concat(b.PointerIds), id => Assert.Equal(4, id));
    }

    [Fact]
    public void Drag_starts_past_the_threshold_reports_moves_and_cancels_the_click()
    {
        using var host = new HeadlessHost();
        EventProbe probe = null!;
        host.Load(s => probe = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Pad", 0, 0, 400, 400).With(new EventProbe()).GetComponent<EventProbe>()!);

        host.Press(new Vector2(100, 100));
        host.MoveTo(new Vector2(105, 100)); // below the threshold
        Assert.DoesNotContain("Pad:begin", probe.Log);
        // Now 30 pixels from the press point. This one move gives both begin and the first drag;
        // the next gives only a drag.
        host.MoveTo(new Vector2(130, 100));
        host.MoveTo(new Vector2(160, 100));
        host.Release();

        // No click follows the up, although the pointer was released over the same pad it was
        // pressed on.
        Assert.Equal(["Pad:enter", "Pad:down", "Pad:begin", "Pad:drag", "Pad:drag", "Pad:up", "Pad:end"], probe.Log);
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse_and_answers_for_finger_ids_on_the_desktop()
    {
        using var host = new HeadlessHost();
        host.Load(s => UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Hud", 0, 0, 100, 100));
        host.MoveTo(new Vector2(50, 50));
        Assert.True(EventSystem.IsPointerOverUI());
        // No touches exist here, so a query for finger 0 has to give the same answer as the mouse.
        Assert.True(EventSystem.IsPointerOverUI(0));
        host.MoveTo(new Vector2(500, 500));
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.False(EventSystem.IsPointerOverUI(0));
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_independently()
    {
        using var host = new HeadlessHost();
        HoldProbe gas = null!, left = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s).Transform;
            gas = UiTestKit.Box(c, "Gas", 1000, 0, 100, 100).AddComponent(new HoldProbe());
            left = UiTestKit.Box(c, "Left", 0, 0, 100, 100).AddComponent(new HoldProbe());
        });
        var touches = host.Input.Touches;
        touches.Add((0, new Vector2(1050, 50)));
        host.Step();
        // The second finger lands a frame after the first, while Gas is already held.
        touches.Add((1, new Vector2(50, 50)));
        host.Step();
        Assert.Equal((true, true), (gas.Pressed, left.Pressed));
        // Takes a list index, which here equals the finger's id.
        touches.RemoveAt(1);
        host.Step();
        Assert.Equal((true, false), (gas.Pressed, left.Pressed));
        // Lifting the other finger must not send Gas an up as well.
        Assert.Equal(0, gas.Ups);
        touches.Clear();
        host.Step();
        Assert.False(gas.Pressed);
    }

    [Fact]
    public void A_click_that_loads_another_scene_leaves_the_new_scene_working()
    {
        using var host = new HeadlessHost();
        int nextClicks = 0;
        // Builds its button on the same spot as the first scene's, so the second click at (50, 50)
        // lands on the new one.
        void Next(Scene s)
        {
            var b = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Back", 0, 0, 100, 100).AddComponent(new Button());
            b.OnClick.Add(() => nextClicks++);
        }
        host.Load(s =>
        {
            var b = UiTestKit.Box(UiTestKit.Canvas(s).Transform, "Ride", 0, 0, 100, 100).AddComponent(new Button());
            // Loads a scene from inside a click handler, so the old button's scene is replaced
            // while its event is still being handled.
            b.OnClick.Add(() => host.Load(Next, "Next"));
        });
        // Capture starts before the first click so that errors logged during the scene change are
        // caught too.
        using var log = Log.Capture();
        host.ClickAt(new Vector2(50, 50));
        Assert.Equal("Next", Scenes.Active.Name);
        host.ClickAt(new Vector2(50, 50));
        // A count of 2 would mean that the click which loaded the scene had also reached the new
        // button.
        Assert.Equal(1, nextClicks);
        Assert.Empty(log.Errors);
    }
}
