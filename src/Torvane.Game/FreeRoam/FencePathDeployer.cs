
namespace Torvane.Game.FreeRoam;

/// <summary>
/// A level-building tool: lays copies of one fence piece end to end along a path of ordered points, so that each leg
/// from one point to the next is covered exactly by a whole number of pieces, each stretched along its length axis to
/// close the leg. The count per leg keeps the stretch inside [<see cref="minLengthScale"/>, <see cref="maxLengthScale"/>]
/// where it can. Pieces join at two markers inside the template ("SnapStart" and "SnapEnd"); a template without them is
/// measured by its renderers' bounds. The points are the children of "Points" and the pieces go under "GeneratedFence",
/// both under the tool. There is no editor: scene builders (and tests) call these operations while they build, on
/// objects that are not yet live (live ones work too). Nothing runs during play.
/// </summary>
public sealed class FencePathDeployer : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    /// <summary>What measuring the template found: the markers in its root's space, its root scale and one piece's length.</summary>
    public struct TemplateMeasure
    {
        public Vector3 localSnapStart, localSnapEnd, originalRootScale;
        public float baseLength;
    }

    public const string DefaultPointsRootName = "Points";
    public const string DefaultGeneratedRootName = "GeneratedFence";

    public Template? fenceTemplate;
    public Axis templateLengthAxis = Axis.Z;
    public Axis templateHeightAxis = Axis.Y;
    public string snapStartName = "SnapStart";
    public string snapEndName = "SnapEnd";
    public Transform? pointsRoot;
    public Transform? generatedRoot;
    public float minLengthScale = 0.85f;
    public float maxLengthScale = 1.15f;
    /// <summary>Every piece is moved this far along the up vector, metres.</summary>
    public float verticalOffset;
    public bool keepWorldUp = true;
    public Vector3 customUp = Vector3.UnitY;
    public bool clearBeforeDeploy = true;

    private const string LogTag = "[FencePathDeployer] ";

    public static Vector3 Unit(Axis a) => a switch { Axis.X => Vector3.UnitX, Axis.Y => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Along(Vector3 v, Axis a) => a switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    private static Vector3 WithAlong(Vector3 v, Axis a, float value) => a switch
    {
        Axis.X => v with { X = value },
        Axis.Y => v with { Y = value },
        _ => v with { Z = value },
    };

    // ------------------------------------------------------------------ roots and points

    public void EnsureRoots()
    {
        pointsRoot = EnsureRoot(pointsRoot, DefaultPointsRootName);
        generatedRoot = EnsureRoot(generatedRoot, DefaultGeneratedRootName);
    }

    private Transform EnsureRoot(Transform? root, string name)
    {
        if (root.IsAlive()) return root;
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == name) return child;
        var o = NewChild(name, Transform);
        o.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        o.Transform.LocalScale = Vector3.One;
        return o.Transform;
    }

    /// <summary>A new object under a parent: live at once under a live parent, inert under one still being built.</summary>
    private static SceneObject NewChild(string name, Transform parent) =>
        parent.SceneObject.IsLive ? SceneObject.Create(name, parent) : new SceneObject(name, parent);

    private static void Remove(SceneObject o)
    {
        if (o.IsLive) DestroyImmediate(o);
        else o.Transform.SetParent(null, false);
    }

    /// <summary>The path: the children of the points root in order.</summary>
    public IReadOnlyList<Transform> Points
    {
        get
        {
            EnsureRoots();
            return pointsRoot!.Children;
        }
    }

    public Transform AddPoint()
    {
        EnsureRoots();
        var points = pointsRoot!.Children;
        int n = points.Count;
        Vector3 at;
        if (n == 0) at = Transform.Position;
        else if (n == 1) at = points[0].Position + Transform.Forward * MathF.Max(EstimateBaseLengthSafe(), 2f);
        else
        {
            Vector3 last = points[n - 1].Position, before = points[n - 2].Position;
            at = Vector3.DistanceSquared(last, before) < 0.0001f
                ? last + Transform.Forward * MathF.Max(EstimateBaseLengthSafe(), 2f)
                : last + (last - before);
        }
        return AddPointAtWorld(at);
    }

    public Transform AddPointAtWorld(Vector3 position)
    {
        EnsureRoots();
        var p = NewChild("P" + pointsRoot!.Children.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), pointsRoot);
        p.Transform.Position = position;
        RenamePoints();
        return p.Transform;
    }

    public void RemoveLastPoint()
    {
        EnsureRoots();
        var points = pointsRoot!.Children;
        if (points.Count == 0) return;
        Remove(points[^1].SceneObject);
        RenamePoints();
    }

    public void CreateTwoDefaultPoints()
    {
        EnsureRoots();
        if (pointsRoot!.Children.Count != 0) return;
        AddPoint();
        AddPoint();
    }

    public void RenamePoints()
    {
        EnsureRoots();
        var points = pointsRoot!.Children;
        for (int i = 0; i < points.Count; i++) points[i].SceneObject.Name = "P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public float GetPlacementPlaneY()
    {
        EnsureRoots();
        var points = pointsRoot!.Children;
        return points.Count > 0 ? points[^1].Position.Y : Transform.Position.Y;
    }

    public void ClearGenerated()
    {
        EnsureRoots();
        var pieces = generatedRoot!.Children;
        for (int i = pieces.Count - 1; i >= 0; i--) Remove(pieces[i].SceneObject);
    }

    // ------------------------------------------------------------------ measuring the template

    public float EstimateBaseLengthSafe() => TryMeasureTemplate(out var m) ? MathF.Max(m.baseLength, 0.1f) : 2f;

    /// <summary>
    /// Measure one piece: the markers (or the renderers' bounds along the length axis) in the template root's space and
    /// the root's scale. True when the piece is longer than 0.1 mm; <paramref name="measure"/> is filled whenever the
    /// template could be read at all.
    /// </summary>
    public bool TryMeasureTemplate(out TemplateMeasure measure) => TryMeasure(out measure, out _);

    private bool TryMeasure(out TemplateMeasure measure, out bool readable)
    {
        measure = default;
        readable = false;
        if (fenceTemplate == null) return false;
        // A throwaway inert copy: nothing comes to life, and it is simply dropped afterwards.
        var copy = fenceTemplate.Build();
        var root = copy.Transform;
        measure.originalRootScale = root.LocalScale;

        Transform? start = null, end = null;
        foreach (var o in copy.SelfAndDescendants())
        {
            if (start == null && o.Name == snapStartName) start = o.Transform;
            if (end == null && o.Name == snapEndName) end = o.Transform;
        }
        if (start != null && end != null)
        {
            measure.localSnapStart = root.InverseTransformPoint(start.Position);
            measure.localSnapEnd = root.InverseTransformPoint(end.Position);
        }
        else
        {
            var renderers = copy.GetComponentsInChildren<Renderer>(includeInactive: true);
            if (renderers.Length == 0) return false;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            Span<Vector3> corners = stackalloc Vector3[8];
            foreach (var r in renderers)
            {
                var b = r.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    corners[i] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    var local = root.InverseTransformPoint(corners[i]);
                    min = Vector3.Min(min, local);
                    max = Vector3.Max(max, local);
                }
            }
            var centre = (min + max) * 0.5f;
            float lo = MathF.Min(Along(min, templateLengthAxis), Along(max, templateLengthAxis));
            float hi = MathF.Max(Along(min, templateLengthAxis), Along(max, templateLengthAxis));
            measure.localSnapStart = WithAlong(centre, templateLengthAxis, lo);
            measure.localSnapEnd = WithAlong(centre, templateLengthAxis, hi);
        }
        readable = true;
        measure.baseLength = MathF.Abs(Along(measure.localSnapEnd - measure.localSnapStart, templateLengthAxis) * Along(measure.originalRootScale, templateLengthAxis));
        return measure.baseLength > 0.0001f;
    }

    // ------------------------------------------------------------------ pieces per leg and their orientation

    /// <summary>
    /// Pieces for a leg of <paramref name="distance"/> with pieces <paramref name="baseLength"/> long: the count nearest
    /// the exact ratio among those keeping the stretch within [minScale, maxScale] (a tie goes to fewer pieces); when
    /// none does, the ratio rounded half to even (at least 1). 0 for a leg or piece of 0.1 mm or less.
    /// </summary>
    public static int ChooseBestCount(float distance, float baseLength, float minScale, float maxScale)
    {
        if (distance <= 0.0001f || baseLength <= 0.0001f) return 0;
        double d = distance, l = baseLength;
        double r = d / l;
        int nMax = Math.Max(1, (int)Math.Floor(d / (l * minScale)));
        int nMin = Math.Max(1, (int)Math.Ceiling(d / (l * maxScale)));
        if (nMin > nMax) return Math.Max(1, (int)Math.Round(r, MidpointRounding.ToEven));
        int best = nMin;
        double bestDiff = Math.Abs(nMin - r);
        for (int n = nMin + 1; n <= nMax; n++)
        {
            double diff = Math.Abs(n - r);
            if (diff < bestDiff)
            {
                best = n;
                bestDiff = diff;
            }
        }
        return best;
    }

    /// <summary>
    /// The rotation that turns the piece's length axis onto the leg and its height axis as close to <paramref name="up"/>
    /// as the leg allows (world up, or world forward for a vertical leg, when up runs along the leg). Identity for a zero
    /// direction or equal axes.
    /// </summary>
    public static Quaternion BuildRotation(Axis lengthAxis, Axis heightAxis, Vector3 direction, Vector3 up)
    {
        float dl = direction.Length();
        var dir = dl <= 0.00001f ? Vector3.Zero : direction / dl;
        if (dir == Vector3.Zero || lengthAxis == heightAxis) return Quaternion.Identity;

        var u = up.LengthSquared() <= 0.0001f ? Vectors.Up : Vector3.Normalize(up);
        u -= dir * Vector3.Dot(u, dir);
        if (u.LengthSquared() < 0.0001f)
        {
            u = MathF.Abs(Vector3.Dot(Vectors.Up, dir)) > 0.999f ? Vectors.Forward : Vectors.Up;
            u -= dir * Vector3.Dot(u, dir);
        }
        u = Vector3.Normalize(u);

        var localLength = Unit(lengthAxis);
        var localHeight = Unit(heightAxis);
        localHeight -= localLength * Vector3.Dot(localHeight, localLength);
        if (localHeight.LengthSquared() < 0.0001f) return Quaternion.Identity;
        return Rotations.LookRotation(dir, u) * Quaternion.Inverse(Rotations.LookRotation(localLength, Vector3.Normalize(localHeight)));
    }

    /// <summary>Settings check after an edit: a height axis equal to the length axis moves to Z when length is Y, else Y.</summary>
    public void SeparateAxes()
    {
        if (templateLengthAxis == templateHeightAxis) templateHeightAxis = templateLengthAxis == Axis.Y ? Axis.Z : Axis.Y;
    }

    // ------------------------------------------------------------------ laying the fence

    /// <summary>Lay the pieces along the path; returns how many were laid.</summary>
    public int DeployFence()
    {
        EnsureRoots();
        if (fenceTemplate == null)
        {
            Log.Warning(LogTag + "Fence template is not assigned.");
            return 0;
        }
        if (templateLengthAxis == templateHeightAxis)
        {
            Log.Error(LogTag + "Length Axis dan Height Axis tidak boleh sama.");
            return 0;
        }
        var points = pointsRoot!.Children;
        if (points.Count < 2)
        {
            Log.Warning(LogTag + "Minimal butuh 2 titik path.");
            return 0;
        }
        if (!TryMeasure(out var m, out bool readable))
        {
            if (readable)
                Log.Error(LogTag + "The fence template's effective length is 0 or less: place the markers \"" + snapStartName + "\" and \"" + snapEndName +
                          "\" apart along the length axis.");
            else Log.Error(LogTag + "Could not read the fence template's size (no markers and no renderers).");
            return 0;
        }
        WarnAboutLayout(m);

        if (clearBeforeDeploy) ClearGenerated();
        var upVector = keepWorldUp || customUp.LengthSquared() <= 0.0001f ? Vectors.Up : Vector3.Normalize(customUp);

        int laid = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var from = points[i].Position;
            var leg = points[i + 1].Position - from;
            float d = leg.Length();
            if (d <= 0.0001f) continue;
            var dir = leg / d;
            int n = Math.Max(1, ChooseBestCount(d, m.baseLength, minLengthScale, maxLengthScale));
            float step = d / n;
            float s = step / m.baseLength;
            if (s < minLengthScale || s > maxLengthScale)
                Log.Warning(string.Format(LogTag + "Segmen {0} butuh scale {1:F3} di luar range [{2:F2}, {3:F2}]. " + "Tetap dipasang agar ujung-ke-ujung presisi.",
                    i, s, minLengthScale, maxLengthScale));

            var scale = WithAlong(m.originalRootScale, templateLengthAxis, Along(m.originalRootScale, templateLengthAxis) * s);
            var rotation = BuildRotation(templateLengthAxis, templateHeightAxis, dir, upVector);
            var snapOffset = scale * m.localSnapStart;
            for (int k = 0; k < n; k++)
            {
                var piece = Spawn(fenceTemplate, generatedRoot!);
                piece.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}_{2}", fenceTemplate.Name, i, k);
                piece.Transform.Rotation = rotation;
                piece.Transform.LocalScale = scale;
                piece.Transform.Position = from + dir * (step * k) + upVector * verticalOffset - rotation.Rotate(snapOffset);
                laid++;
            }
        }
        return laid;
    }

    private static SceneObject Spawn(Template template, Transform parent)
    {
        if (parent.SceneObject.IsLive) return Instantiate(template, parent);
        var o = template.Build();
        o.Transform.SetParent(parent, worldPositionStays: true);
        return o;
    }

    /// <summary>Pieces meet exactly only with unit-scale roots and markers on the length axis: say so when that is not the case.</summary>
    private void WarnAboutLayout(in TemplateMeasure m)
    {
        static bool Unit3(Vector3 s) => MathF.Abs(s.X - 1f) < 0.0001f && MathF.Abs(s.Y - 1f) < 0.0001f && MathF.Abs(s.Z - 1f) < 0.0001f;
        if (!Unit3(Transform.LossyScale) || !Unit3(generatedRoot!.LossyScale))
            Log.Warning(LogTag + "The tool or its " + DefaultGeneratedRootName + " root is not at unit scale; the pieces will be stretched and offset by it.");
        var offAxis = WithAlong(m.localSnapEnd - m.localSnapStart, templateLengthAxis, 0f);
        if (offAxis.LengthSquared() > 0.000001f)
            Log.Warning(LogTag + "The markers \"" + snapStartName + "\" and \"" + snapEndName + "\" are not on one line along the length axis; the pieces will not meet exactly.");
    }
}
