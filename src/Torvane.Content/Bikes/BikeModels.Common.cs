namespace Torvane.Content.Bikes;

/// <summary>Pieces the models share: fenders, tube bars with grips, mirrors, rear shocks.</summary>
public static partial class BikeTemplates
{
    /// <summary>
    /// A fender as an arc of plates around a wheel, in the (z, y) plane about <paramref name="axle"/>: angles are
    /// degrees from straight up toward the front.
    /// </summary>
    private static void Fender(MeshBuilder b, Vector3 axle, float radius, float width, float fromDegrees, float toDegrees, int plates, float thickness = 0.012f)
    {
        float step = (toDegrees - fromDegrees) / plates;
        float chord = 2f * radius * MathF.Sin(MathF.Abs(step) * 0.5f * Scalars.Deg2Rad) + 0.004f;
        for (int i = 0; i < plates; i++)
        {
            float a = fromDegrees + (i + 0.5f) * step;
            float rad = a * Scalars.Deg2Rad;
            var at = axle + new Vector3(0f, MathF.Cos(rad), MathF.Sin(rad)) * radius;
            b.At(at, Rotations.Euler(a, 0f, 0f)).Box(new Vector3(width, thickness, chord));
        }
    }

    /// <summary>
    /// A straight tube bar across x at <paramref name="centre"/> with grips at ±<paramref name="gripX"/>, levers and
    /// mirrors on stalks, in the steering's space; places "LeftGrip" and "RightGrip". Submesh 1 must be black, 2 rubber.
    /// </summary>
    private static void TubeBar(MeshBuilder b, SceneObject steeringMeshes, Vector3 centre, float gripX, float mirrorHeight)
    {
        b.SubMesh(1).At(centre, Rotations.Euler(0f, 0f, 90f)).Cylinder(0.012f, 2f * gripX, 10);
        foreach (float s in new[] { -1f, 1f })
        {
            // Lever ahead of each grip, and a mirror stalk rising from the bar.
            b.At(centre + new Vector3(s * (gripX - 0.08f), -0.01f, 0.05f), Rotations.Euler(0f, s * 18f, 90f)).Box(new Vector3(0.012f, 0.15f, 0.012f));
            if (mirrorHeight > 0f)
            {
                var foot = centre + new Vector3(s * (gripX - 0.12f), 0f, 0f);
                var head = foot + new Vector3(s * 0.06f, mirrorHeight, -0.02f);
                Beam(b, foot, head, new Vector2(0.006f, 0.006f), round: true);
                b.At(head + new Vector3(s * 0.03f, 0.035f, 0f), Rotations.Euler(0f, s * -8f, 0f)).RoundedBox(new Vector3(0.13f, 0.075f, 0.02f), 0.012f, 2);
            }
        }
        b.SubMesh(2);
        foreach (float s in new[] { -1f, 1f }) b.At(centre + new Vector3(s * (gripX - 0.02f), 0f, 0f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.018f, 0.11f, 10);
        Grips(steeringMeshes, centre + new Vector3(gripX - 0.04f, 0f, 0f));
    }

    /// <summary>
    /// A coil-over shock from its top eye to its bottom eye: the damper body, its top cap and both eyes (bolts across the
    /// bike) in one slot, the spring wound round the body for <paramref name="coils"/> turns in another.
    /// </summary>
    private static void Shock(MeshBuilder b, int bodySlot, int springSlot, Vector3 top, Vector3 bottom, float radius, int coils)
    {
        var dir = bottom - top;
        var axis = Vector3.Normalize(dir);
        var rot = Rotations.FromToRotation(Vector3.UnitY, axis);
        b.SubMesh(bodySlot);
        b.At(top + dir * 0.5f, rot).Cylinder(radius * 0.6f, dir.Length() * 0.9f, 10);
        b.At(top + dir * 0.12f, rot).Cylinder(radius * 1.05f, 0.05f, 10);
        foreach (var eye in new[] { top, bottom }) b.At(eye, AxleX).Cylinder(0.018f, 0.05f, 8);

        // The spring: a helix of wire from just under the cap to just above the lower eye, six points a turn.
        const int perTurn = 6;
        var across = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        var across2 = Vector3.Cross(axis, across);
        var path = new Vector3[coils * perTurn + 1];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / (float)(path.Length - 1), angle = i * MathF.Tau / perTurn;
            path[i] = top + dir * (0.16f + 0.68f * t) + (across * MathF.Cos(angle) + across2 * MathF.Sin(angle)) * radius;
        }
        float wire = radius * 0.2f;
        b.SubMesh(springSlot).At(Vector3.Zero).Extrude([new(wire, 0f), new(0f, wire), new(-wire, 0f), new(0f, -wire)], path, up: axis);
    }

    /// <summary>The steering head in the steering's space: <paramref name="length"/> up the fork axis from the front wheel parent.</summary>
    private static Vector3 ForkPoint(BikeParts p, float length)
    {
        float rad = p.Design.ForkAngle * Scalars.Deg2Rad;
        var parent = p.FrontParent.Transform.LocalPosition;
        return parent + new Vector3(0f, length * MathF.Cos(rad), -length * MathF.Sin(rad));
    }

    /// <summary>Telescopic fork legs up the wheel parent's axis: tubes (slot 0) above sliders (slot 1), a wheel spindle.</summary>
    private static void ForkLegs(MeshBuilder b, float x, float length, float sliderLength, float tubeRadius)
    {
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f }) b.At(new Vector3(s * x, sliderLength + (length - sliderLength) / 2f, 0f)).Cylinder(tubeRadius, length - sliderLength + 0.04f, 12);
        b.SubMesh(1);
        foreach (float s in new[] { -1f, 1f }) b.At(new Vector3(s * x, sliderLength / 2f, 0f)).Cylinder(tubeRadius * 1.3f, sliderLength, 12);
        b.At(Vector3.Zero, AxleX).Cylinder(0.012f, 2f * x + 0.02f, 8);
    }
}
