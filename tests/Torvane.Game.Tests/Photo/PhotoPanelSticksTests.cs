using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>The photo panel's sticks driven by the pointer, and the input lock they hold while pressed.</summary>
public sealed class PhotoPanelSticksTests
{
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>A 1280 x 720 screen with one canvas at scale 1.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Transform Canvas = null!;

        public Screen()
        {
            Host.Load(scene =>
            {
                var c = scene.Add(new SceneObject("Canvas"));
                c.AddComponent(new RectTransform());
                c.AddComponent(new Canvas());
                Canvas = c.Transform;
            }, "Sticks");
            Host.Step();
        }

        public (T stick, RectTransform knob) Add<T>(T stick, Vector2 size, Vector2 at) where T : Behaviour
        {
            var o = new SceneObject(typeof(T).Name, Canvas);
            var rt = o.AddComponent(new RectTransform());
            rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            rt.SizeDelta = size;
            rt.AnchoredPosition = at;
            o.AddComponent(new Image());
            var knob = new SceneObject("Knob", o.Transform).AddComponent(new RectTransform());
            knob.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            knob.SizeDelta = new Vector2(40, 40);
            if (stick is PhotoModeAnalogAxis a) a.handle = knob;
            if (stick is PhotoModeDroneJoystick j) j.handle = knob;
            o.AddComponent(stick);
            o.AddComponent(new UIInputLocker());
            Host.Step();
            return (stick, knob);
        }

        public void Press(Vector2 at)
        {
            Host.Input.PointerPosition = at;
            Host.Input.ButtonDown();
            Host.Step();
        }

        public void MoveTo(Vector2 at)
        {
            Host.Input.PointerPosition = at;
            Host.Step();
        }

        public void Release()
        {
            Host.Input.ButtonUp();
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // finger offset from the stick's centre, travel, dead zone, reverse, direction -> value, knob offset
    [InlineData(3f, 65f, 0.08f, false, AxisDirection.Horizontal, 0f, 3f)]          // inside the dead zone: 0, but the knob moves
    [InlineData(65f, 65f, 0.08f, true, AxisDirection.Horizontal, -1f, 65f)]        // reversed: negative value, knob still right
    [InlineData(200f, 65f, 0.08f, false, AxisDirection.Horizontal, 1f, 65f)]       // beyond the travel: full value, knob at the end
    [InlineData(40f, 65f, 0.08f, false, AxisDirection.Horizontal, 0.5819398f, 40f)] // rescaled from the zone's edge
    [InlineData(-40f, 65f, 0.08f, true, AxisDirection.Vertical, 0.5819398f, -40f)]
    [InlineData(60f, 65f, 1.5f, false, AxisDirection.Horizontal, 0f, 60f)]         // a dead zone of 1.5 counts as 0.99
    [InlineData(65f, 65f, 1f, false, AxisDirection.Horizontal, 1f, 65f)]           // at 1 it divided by zero
    [InlineData(30f, 0f, 0.08f, false, AxisDirection.Horizontal, 1f, 1f)]          // a travel below 1 counts as 1
    [InlineData(0f, 65f, -0.5f, false, AxisDirection.Horizontal, 0f, 0f)]          // a negative dead zone gave 0/0 at rest
    public void An_axis_reports_its_value_and_its_knob_follows_the_finger(float offset, float travel, float deadZone, bool reverse,
        AxisDirection direction, float value, float knob)
    {
        using var s = new Screen();
        var (axis, handle) = s.Add(new PhotoModeAnalogAxis { travelPixels = travel, deadZone = deadZone, reverse = reverse, direction = direction },
            direction == AxisDirection.Horizontal ? new Vector2(600, 80) : new Vector2(80, 600), Vector2.Zero);
        var reported = new List<float>();
        axis.onAxisChanged.Add(reported.Add);
        var along = direction == AxisDirection.Horizontal ? Vector2.UnitX : Vector2.UnitY;

        s.Press(Centre + along * offset);
        Assert.Equal(value, axis.Value, 4);
        Assert.True(float.IsFinite(axis.Value));
        Assert.Equal(along * knob, handle.AnchoredPosition, new Near(1e-3f));
        Assert.Equal(value, reported[^1], 4);

        s.Release();
        Assert.Equal(0f, axis.Value);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
        Assert.Equal(0f, reported[^1]);
    }

    [Theory]
    // finger offset, dead zone -> value, knob offset (radius 64)
    [InlineData(300f, 400f, 0.08f, 0.6f, 0.8f, 38.4f, 51.2f)] // far outside: length 1, knob on the rim
    [InlineData(3f, 0f, 0.08f, 0f, 0f, 3f, 0f)]               // inside the dead zone
    [InlineData(5.2f, 0f, 0.08f, 0.0018f, 0f, 5.2f, 0f)]      // just past its edge: starts from 0
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f, 0f)]                 // a negative dead zone at rest: 0, not NaN
    [InlineData(64f, 0f, 2f, 1f, 0f, 64f, 0f)]                // a dead zone above 1 counts as 0.99
    public void A_joystick_reports_a_value_of_at_most_length_one(float x, float y, float deadZone, float vx, float vy, float kx, float ky)
    {
        using var s = new Screen();
        var (stick, handle) = s.Add(new PhotoModeDroneJoystick { deadZone = deadZone }, new Vector2(200, 200), Vector2.Zero);
        // Pressed there, or for a point off the stick pressed on it and dragged there.
        bool onStick = MathF.Abs(x) < 100f && MathF.Abs(y) < 100f;
        s.Press(Centre + (onStick ? new Vector2(x, y) : Vector2.Zero));
        if (!onStick) s.MoveTo(Centre + new Vector2(x, y));
        Assert.Equal(new Vector2(vx, vy), stick.Value, new Near(2e-3f));
        Assert.Equal(new Vector2(kx, ky), handle.AnchoredPosition, new Near(1e-3f));
        Assert.True(stick.Value.Length() <= 1.0001f);
    }

    [Fact]
    public void A_stick_hidden_while_held_reports_zero_at_once()
    {
        using var s = new Screen();
        var (axis, _) = s.Add(new PhotoModeAnalogAxis(), new Vector2(300, 80), Vector2.Zero);
        float last = float.NaN;
        axis.onAxisChanged.Add(v => last = v);
        s.Press(Centre + new Vector2(80, 0));
        Assert.Equal(1f, last);
        axis.SceneObject.SetActive(false);
        Assert.Equal(0f, last);
        Assert.False(axis.IsHeld);
    }

    [Fact]
    public void A_second_finger_on_a_held_stick_is_ignored()
    {
        using var s = new Screen();
        var (axis, _) = s.Add(new PhotoModeAnalogAxis(), new Vector2(300, 80), Vector2.Zero);
        var touches = s.Host.Input.Touches;
        touches.Add((1, Centre + new Vector2(40, 0)));
        s.Host.Step();
        float held = axis.Value;
        Assert.True(held > 0f);
        touches.Add((2, Centre + new Vector2(-60, 0)));
        s.Host.Step();
        touches[1] = (2, Centre + new Vector2(-65, 0));
        s.Host.Step();
        Assert.Equal(held, axis.Value);
        touches.RemoveAt(1);
        s.Host.Step();
        Assert.Equal(held, axis.Value);
    }

    [Fact]
    public void Lockers_count_presses_and_drags_and_any_one_switched_off_clears_them_all()
    {
        using var s = new Screen();
        var (first, _) = s.Add(new PhotoModeAnalogAxis(), new Vector2(300, 80), new Vector2(0, 200));
        s.Add(new PhotoModeAnalogAxis(), new Vector2(300, 80), new Vector2(0, -200));
        var firstCentre = Centre + new Vector2(0, 200);

        // A press, then a drag: two up, and both down again when the finger lifts.
        s.Press(firstCentre);
        Assert.Equal(1, UIInputLocker.LockCount);
        s.MoveTo(firstCentre + new Vector2(40, 0));
        Assert.Equal(2, UIInputLocker.LockCount);
        s.Release();
        Assert.Equal(0, UIInputLocker.LockCount);
        Assert.False(UIInputLocker.AnyActive);

        // A release the count never saw does not take it below zero.
        first.SceneObject.GetComponent<UIInputLocker>()!.OnPointerUp(new PointerEventData());
        Assert.Equal(0, UIInputLocker.LockCount);

        // The other stick held by a finger, then the first switched off: nothing is locked any more.
        s.Host.Input.Touches.Add((3, Centre + new Vector2(0, -200)));
        s.Host.Step();
        Assert.True(UIInputLocker.AnyActive);
        first.SceneObject.SetActive(false);
        Assert.False(UIInputLocker.AnyActive);
    }

    private sealed class Near(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }
}
