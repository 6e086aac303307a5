/*
 * Drives the slider, toggle, dropdown and input field with simulated presses, moves and keys, then
 * checks the values they end with and the events they raised on the way. MakeSlider and MakeField
 * build the widgets at fixed pixel positions, so the points pressed can be worked out from the
 * sizes. The pointer helpers step a frame per action, while typed text and keys are queued and
 * need a Step before their effect is checked. Handlers append to lists or a counter, which lets
 * the tests compare the number and order of events as well as the final state.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using InputFacade = Torvane.Engine.Input.Input;

namespace Torvane.Engine.Tests.UI;

public class WidgetTests
{
    private static Slider MakeSlider(Transform canvas, SliderDirection dir)
    {
        // A 200 x 200 track at (100, 100) so every direction has the same length; the handle is 20 units wide.
        var o = UiTestKit.Box(canvas, "Slider", 100, 100, 200, 200);
        // The area stretches over the whole track, so the handle's position can be compared
        // directly with a fraction of the track's length.
        var area = new SceneObject("Handle Area", o.Transform);
        area.AddComponent(new RectTransform()).Stretch();
        var handle = new SceneObject("Handle", area.Transform);
        var handleRt = handle.AddComponent(new RectTransform { SizeDelta = new Vector2(20, 20) });
        handle.AddComponent(new Image());
        // Ten whole steps over 200 units make 20 units per value.
        return o.AddComponent(new Slider { Direction = dir, MinValue = 0, MaxValue = 10, WholeNumbers = true, HandleRect = handleRt });
    }

    /// <summary>
    /// Gives the point at fraction f of the track, counted from the left or the bottom whatever the
    /// direction, and centred across it. A reversed slider therefore reads 10 - 10f: 0.31 is 3.1,
    /// so 3, going right, but 6.9, so 7, going left.
    /// </summary>
    private static Vector2 Along(SliderDirection dir, float f) =>
        dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? new Vector2(100 + 200 * f, 200) : new Vector2(200, 100 + 200 * f);

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.31f, 0.74f, 3f, 7f)]
    [InlineData(SliderDirection.RightToLeft, 0.31f, 0.74f, 7f, 3f)]
    [InlineData(SliderDirection.BottomToTop, 0.31f, 0.74f, 3f, 7f)]
    [InlineData(SliderDirection.TopToBottom, 0.31f, 0.74f, 7f, 3f)]
    public void Slider_press_jumps_and_drag_follows_in_each_direction_in_whole_numbers(SliderDirection dir, float pressAt, float dragTo, float afterPress, float afterDrag)
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        host.Load(s => slider = MakeSlider(UiTestKit.Canvas(s).Transform, dir));
        var heard = new List<float>();
        slider.OnValueChanged.Add(heard.Add);

        // Press, moves and release are called one by one instead of through Drag, so that the
        // value can be checked between the press and the first move.
        host.Press(Along(dir, pressAt));
        Assert.Equal(afterPress, slider.Value);
        // The four moves pass 0.4175, 0.525, 0.6325 and 0.74, so a forward slider goes from 3
        // through 4, 5 and 6 to 7, and a reversed one from 7 down to 3.
        for (int i = 1; i <= 4; i++) host.MoveTo(Vector2.Lerp(Along(dir, pressAt), Along(dir, dragTo), i / 4f));
        host.Release();

        Assert.Equal(afterDrag, slider.Value);
        Assert.All(heard, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(afterDrag, heard[^1]);
        // The pointer moves one way only, so no value comes up twice by itself; a repeat in the
        // list would mean an announcement without a change.
        Assert.Equal(heard.Count, heard.Distinct().Count()); // only changes are announced

        // The handle sits where the value is: where the finger let go, snapped to the whole number.
        host.Step();
        // 0.74 snaps to 0.7 of the track in both senses, because a reversed slider at 3 also has
        // its handle 0.7 from the left or bottom.
        Assert.Equal(Along(dir, MathF.Round(dragTo * 10f) / 10f), slider.HandleRect!.ScreenRect.Center, new Vector2Comparer(0.01f));
    }

    [Fact]
    public void Pressing_the_slider_handle_keeps_the_grip_instead_of_jumping()
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        host.Load(s => slider = MakeSlider(UiTestKit.Canvas(s).Transform, SliderDirection.LeftToRight));
        // Puts the handle's centre at 100 + 200 x 5 / 10 = 200 before the press.
        slider.Value = 5;
        host.Step();
        host.Press(new Vector2(206, 150)); // on the handle, 6 units right of its centre
        Assert.Equal(5, slider.Value);
        // 40 units at 20 per value add 2 to the 5 held at the press.
        host.MoveTo(new Vector2(246, 150));
        host.Release();
        Assert.Equal(7, slider.Value);
    }

    [Fact]
    public void Set_without_notify_changes_values_and_raises_nothing()
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        Toggle toggle = null!;
        Dropdown dropdown = null!;
        InputField field = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s).Transform;
            slider = MakeSlider(c, SliderDirection.LeftToRight);
            toggle = UiTestKit.Box(c, "Toggle", 0, 0, 10, 10).AddComponent(new Toggle());
            dropdown = UiTestKit.Box(c, "Dropdown", 0, 20, 10, 10).AddComponent(new Dropdown());
            field = UiTestKit.Box(c, "Field", 0, 40, 10, 10).AddComponent(new InputField());
        });
        // Index 2 is set below, so three options have to exist first.
        dropdown.AddOptions(["a", "b", "c"]);
        int events = 0;
        slider.OnValueChanged.Add(_ => events++);
        toggle.OnValueChanged.Add(_ => events++);
        dropdown.OnValueChanged.Add(_ => events++);
        field.OnValueChanged.Add(_ => events++);
        field.OnEndEdit.Add(_ => events++);

        slider.SetValueWithoutNotify(4);
        toggle.SetIsOnWithoutNotify(true);
        dropdown.SetValueWithoutNotify(2);
        field.SetTextWithoutNotify("hello");
        // With a frame run before the count is read, a notification put off until the next update
        // would show up too.
        host.Step();

        Assert.Equal((4f, true, 2, "hello"), (slider.Value, toggle.IsOn, dropdown.Value, field.Text));
        Assert.Equal(0, events);

        // Each new value differs from the silent one set before, so each assignment is a change
        // and raises one event. The count of 4 also shows that assigning Text does not raise
        // OnEndEdit.
        slider.Value = 6;
        toggle.IsOn = false;
        dropdown.Value = 1;
        field.Text = "x";
        Assert.Equal(4, events);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_only_lets_the_last_go_when_allowed()
    {
        using var host = new HeadlessHost();
        var toggles = new Toggle[3];
        ToggleGroup group = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            group = c.AddComponent(new ToggleGroup());
            for (int i = 0; i < 3; i++)
                toggles[i] = UiTestKit.Box(c.Transform, "T" + i, i * 100, 0, 80, 80).AddComponent(new Toggle { Group = group });
        });
        // Switched on before the handlers are added, so the log holds only what the clicks cause.
        toggles[0].IsOn = true;
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds; without this copy each handler would
            // read the final i and log T3.
            int n = i;
            toggles[i].OnValueChanged.Add(on => log.Add($"T{n}={on}"));
        }

        // The point lies in T1, which spans x 100 to 180. The log order matters: the old toggle
        // goes off before the new one announces itself.
        host.ClickAt(new Vector2(140, 40));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(["T0=False", "T1=True"], log);

        host.ClickAt(new Vector2(140, 40)); // the last one on stays on
        Assert.True(toggles[1].IsOn);
        // The refused click must leave no trace, not even an off and on again pair.
        Assert.Equal(2, log.Count);

        group.AllowSwitchOff = true;
        host.ClickAt(new Vector2(140, 40));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Dropdown_opens_a_list_on_top_picks_an_option_and_closes_on_a_press_outside()
    {
        using var host = new HeadlessHost();
        Dropdown dropdown = null!;
        Text caption = null!;
        host.Load(s =>
        {
            var c = UiTestKit.Canvas(s);
            var o = UiTestKit.Box(c.Transform, "Finish", 100, 500, 300, 50);
            caption = new SceneObject("Label", o.Transform).AddComponent(new Text());
            dropdown = o.AddComponent(new Dropdown { CaptionText = caption, ItemHeight = 40 });
            // This box fills the space right below the dropdown, where the list opens, so the
            // raycast finds an item only if the list is drawn over it.
            UiTestKit.Box(c.Transform, "Under", 100, 300, 300, 200).AddComponent(new EventProbe());
        });
        dropdown.AddOptions(["Default", "Matte", "Chrome"]);
        var picked = new List<int>();
        dropdown.OnValueChanged.Add(picked.Add);
        host.Step();
        Assert.Equal("Default", caption.Value);

        host.ClickAt(new Vector2(250, 525));
        Assert.True(dropdown.IsExpanded);
        // The list opens below: 6 units of padding, then 40 per item, starting 4 under the dropdown.
        var third = new Vector2(250, 500 - 4 - 6 - 2.5f * 40);
        // The point is at y 390, the middle of the third item: 2.5 items of 40 below the padding.
        var top = EventSystem.RaycastTop(third);
        Assert.True(top?.Name.StartsWith("Item 2") == true, top?.Name + " " + top?.GetComponent<RectTransform>()?.ScreenRect);

        host.ClickAt(third);
        Assert.Equal([2], picked);
        Assert.Equal("Chrome", caption.Value);
        // Closing is checked a frame after the click, while the value and caption are already
        // updated before it.
        host.Step();
        Assert.False(dropdown.IsExpanded);

        host.ClickAt(new Vector2(250, 525));
        host.ClickAt(new Vector2(900, 100)); // outside: closes, keeps the value
        host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);

        // The old value 2 has no place in a one-option list, so the selection must return to 0 and
        // the caption must follow without a frame in between.
        dropdown.ClearOptions();
        dropdown.AddOptions(["Only"]);
        Assert.Equal((0, "Only"), (dropdown.Value, caption.Value));
    }

    /// <summary>
    /// A limit of 0 means no limit. The text is stretched over the box, so a press at a given x
    /// falls on a predictable character.
    /// </summary>
    private static InputField MakeField(Transform canvas, ContentType type, int limit)
    {
        var o = UiTestKit.Box(canvas, "Field", 0, 0, 300, 50);
        var text = new SceneObject("Text", o.Transform).AddComponent(new Text());
        text.RectTransform.Stretch();
        return o.AddComponent(new InputField { TextComponent = text, ContentType = type, CharacterLimit = limit });
    }

    /// <summary>
    /// A minus is kept only as the first character and a point only once, so "3.1.4-" becomes
    /// "3.14". Rejected characters do not use up the limit: "#12ab3fff" loses its # and still keeps
    /// six characters.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.IntegerNumber, 3, "987654", "987")]
    [InlineData(ContentType.DecimalNumber, 0, "3.1.4-", "3.14")]
    [InlineData(ContentType.Alphanumeric, 6, "#12ab3fff", "12ab3f")]
    [InlineData(ContentType.Standard, 7, "#12AB3F00", "#12AB3F")]
    public void Typing_into_a_field_keeps_only_what_its_content_type_and_limit_allow(ContentType type, int limit, string typed, string expected)
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        host.Load(s => field = MakeField(UiTestKit.Canvas(s).Transform, type, limit));
        host.ClickAt(new Vector2(100, 25));
        Assert.True(field.IsFocused);
        // Typing comes after the click because the field takes text only while it has focus; the
        // Step then delivers it.
        host.Input.Type(typed);
        host.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Field_edit_takes_the_keyboard_supports_backspace_and_ends_on_enter_or_a_press_elsewhere()
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        host.Load(s => field = MakeField(UiTestKit.Canvas(s).Transform, ContentType.IntegerNumber, 0));
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.Add(changes.Add);
        field.OnEndEdit.Add(ended.Add);

        host.ClickAt(new Vector2(100, 25));
        host.Input.Type("250");
        // W goes down while the field has focus, and without text of its own, so only the key
        // state is tested.
        host.Input.KeyDown(KeyCode.W);
        host.Step();
        Assert.False(InputFacade.GetKey(KeyCode.W)); // the bike does not hear keys typed into the field
        host.Input.KeyUp(KeyCode.W);
        host.Input.Tap(KeyCode.Backspace);
        host.Step();
        Assert.Equal("25", field.Text);
        host.Input.Type("999");
        host.Step();
        host.Input.KeyDown(KeyCode.Backspace); // held: one now, then repeats after the delay
        host.Step();
        Assert.Equal("2599", field.Text);
        host.Step(32); // 0.53 s: repeats at the 0.45 s delay and one interval later
        host.Input.KeyUp(KeyCode.Backspace);
        host.Step();
        Assert.Equal("25", field.Text);
        host.Input.Tap(KeyCode.Enter);
        host.Step();

        Assert.False(field.IsFocused);
        // Focus has to be given back here, or the game would stay deaf to keys after the edit.
        Assert.Null(InputFacade.KeyboardFocus);
        // Text typed within one frame counts as one change, so "250" appears whole, while each
        // backspace, held or tapped, is a change of its own.
        Assert.Equal(["250", "25", "25999", "2599", "259", "25"], changes);
        Assert.Equal(["25"], ended);

        // Pressing inside the text puts the caret there: between "2" and "5" (about 13 units a character here).
        host.ClickAt(new Vector2(14, 25));
        // The caret index counts the characters before it, so the "0" typed next goes in after the
        // "2" and gives "205".
        Assert.Equal(1, field.CaretPosition);
        host.Input.Type("0");
        host.Step();
        Assert.Equal("205", field.Text);
        host.ClickAt(new Vector2(800, 600));
        Assert.False(field.IsFocused);
        Assert.Equal(["25", "205"], ended);
    }
}

/// <summary>
/// Treats two points as equal when they are at most the tolerance apart, which absorbs float
/// rounding in positions.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points within the tolerance count as equal and must share a hash code; one constant is the
    /// simple way to guarantee that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
