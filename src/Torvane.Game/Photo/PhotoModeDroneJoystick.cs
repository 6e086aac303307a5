namespace Torvane.Game.Photo;

/// <summary>
/// The photo panel's round on-screen joystick: a knob that follows one finger within a radius and springs back when
/// let go, giving a two-axis value of length up to 1 with a round dead zone. Each new value goes to <see cref="onMove"/>.
/// </summary>
public sealed class PhotoModeDroneJoystick : PhotoModeStick
{
    /// <summary>Finger offset that gives full deflection; below 1 counts as 1.</summary>
    public float radius = 64f;
    /// <summary>Round dead zone, part of the radius; used clamped to [0, 0.99].</summary>
    public float deadZone = 0.08f;
    public readonly ActionList<Vector2> onMove = new();

    public Vector2 Value { get; private set; }

    protected override void Released()
    {
        Value = Vector2.Zero;
        onMove.Invoke(Vector2.Zero);
    }

    protected override void Follow(Vector2 offset)
    {
        float r = MathF.Max(1f, radius);
        var d = offset / r;
        if (d.Length() > 1f) d /= d.Length();
        Value = Evaluate(d, deadZone);
        if (handle != null) handle.AnchoredPosition = Rest + d * r;
        onMove.Invoke(Value);
    }

    /// <summary>
    /// The value of a knob at <paramref name="d"/> (within the unit circle): (0, 0) within the dead zone, else the same
    /// direction with its length rescaled from 0 at the zone's edge to 1 on the rim.
    /// </summary>
    public static Vector2 Evaluate(Vector2 d, float deadZone)
    {
        float dz = UsableDeadZone(deadZone);
        float m = d.Length();
        if (m <= dz) return Vector2.Zero;
        return d / m * ((m - dz) / (1f - dz));
    }
}
