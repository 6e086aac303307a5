namespace Torvane.Game.Photo;

/// <summary>
/// An on-screen one-axis stick of the photo panel: a knob that follows one finger along the stick and springs back
/// when let go, giving a value in [-1, 1] with a dead zone around the middle. Each new value goes to
/// <see cref="onAxisChanged"/>.
/// </summary>
public sealed class PhotoModeAnalogAxis : PhotoModeStick
{
    public AxisDirection direction = AxisDirection.Horizontal;
    /// <summary>Finger offset (canvas units of the widget) that gives full value; below 1 counts as 1.</summary>
    public float travelPixels = 65f;
    /// <summary>Part of the travel that gives 0; used clamped to [0, 0.99].</summary>
    public float deadZone = 0.08f;
    /// <summary>Negates the value, not the knob.</summary>
    public bool reverse;
    public readonly ActionList<float> onAxisChanged = new();

    public float Value { get; private set; }

    protected override void Released()
    {
        Value = 0f;
        onAxisChanged.Invoke(0f);
    }

    protected override void Follow(Vector2 offset)
    {
        bool horizontal = direction == AxisDirection.Horizontal;
        float travel = MathF.Max(1f, travelPixels);
        float b = Scalars.Clamp((horizontal ? offset.X : offset.Y) / travel, -1f, 1f);
        Value = Evaluate(b, deadZone, reverse);
        if (handle != null) handle.AnchoredPosition = Rest + (horizontal ? new Vector2(travel * b, 0f) : new Vector2(0f, travel * b));
        onAxisChanged.Invoke(Value);
    }

    /// <summary>
    /// The value of a knob at <paramref name="b"/> (-1..1 of its travel): 0 within the dead zone, else rescaled so that
    /// it rises from 0 at the zone's edge to 1 at full travel; negated when <paramref name="reverse"/>.
    /// </summary>
    public static float Evaluate(float b, float deadZone, bool reverse)
    {
        float dz = UsableDeadZone(deadZone);
        float magnitude = MathF.Abs(b);
        if (magnitude <= dz) return 0f;
        float raw = reverse ? -b : b;
        return MathF.Sign(raw) * (magnitude - dz) / (1f - dz);
    }
}
