namespace Torvane.Content.Bikes;

/// <summary>Pieces the commuter and off-road models share: fenders, tube bars with grips, mirrors, springs.</summary>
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

    /// <summary>A coil-over shock: a thin body (in one slot) with a spring of rings around it (in another).</summary>
    private static void Shock(MeshBuilder b, int bodySlot, int springSlot, Vector3 from, Vector3 to, float radius, int coils)
    {
        b.SubMesh(bodySlot);
        Beam(b, from, to, new Vector2(radius * 0.45f, radius * 0.45f), round: true);
        b.SubMesh(springSlot);
        var dir = to - from;
        var rot = Rotations.FromToRotation(Vector3.UnitY, Vector3.Normalize(dir));
        for (int i = 0; i < coils; i++)
            b.At(from + dir * ((i + 1.5f) / (coils + 2f)), rot).Tube(radius, radius * 0.72f, 0.014f, 10);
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
