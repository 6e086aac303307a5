namespace Torvane.Game.FreeRoam;

/// <summary>The minimap's conversions: headings, the player arrow's turn and drag pixels to a pan offset.</summary>
public static class MinimapMath
{
    /// <summary>
    /// Heading of a transform in degrees, 0 toward world +Z, 90 toward +X: where its forward points seen from above, or,
    /// for one looking straight down (the minimap camera), where its up points (the top of its view).
    /// </summary>
    public static float Yaw(Transform t)
    {
        var f = t.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) f = t.Up;
        return MathF.Atan2(f.X, f.Z) * Scalars.Rad2Deg;
    }

    /// <summary>
    /// The arrow's turn on screen (degrees, anticlockwise): with a minimap camera, the camera's heading less the
    /// player's, so it is 0 on a map that turns with the player and the player's heading the other way on a north-up
    /// one; without a camera, −heading when <paramref name="northUp"/>, else none.
    /// </summary>
    public static float ArrowAngle(float? cameraYaw, float sourceYaw, bool northUp) =>
        cameraYaw is { } cam ? Scalars.DeltaAngle(sourceYaw, cam) : northUp ? -sourceYaw : 0f;

    /// <summary>World units per pixel of a minimap image showing an orthographic view of half-height size.</summary>
    public static Vector2 UnitsPerPixel(float orthoSize, float aspect, Vector2 rectSize) =>
        new(2f * orthoSize * aspect / MathF.Max(1f, rectSize.X), 2f * orthoSize / MathF.Max(1f, rectSize.Y));

    /// <summary>
    /// A pan offset change (world x, z) for a scaled and signed drag m: along world X and Z, or, in camera space, along
    /// the view's right and up directions on the ground (the same as the world axes on a map that is not turned).
    /// </summary>
    public static Vector2 PanChange(Vector2 m, bool cameraSpace, Vector3 cameraRight)
    {
        if (!cameraSpace) return m;
        var r = new Vector3(cameraRight.X, 0f, cameraRight.Z);
        r = r.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(r);
        // Up the view on the ground: a quarter turn from right (toward the bottom of the view, reversed).
        var b = Vector3.Cross(Vector3.UnitY, r);
        b = b.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(b);
        var change = m.X * r - m.Y * b;
        return new Vector2(change.X, change.Z);
    }
}
