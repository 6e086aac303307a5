using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.Garage;

/// <summary>
/// The garage's camera: circles a fixed point of the set (an anchor found by name under a root), turns with a
/// one-finger drag and zooms with a two-finger pinch. On the desktop the left mouse button is the finger and the
/// wheel is the pinch. A touch that begins on the garage's panels or buttons is ignored until it lifts, so working
/// the screens never swings the view. It does not follow the preview bike: the bikes stand at the anchors.
/// </summary>
public sealed class GarageOrbitCamera : Behaviour
{
    public const string DefaultAnchorName = "GarageCameraAnchor";

    /// <summary>The point orbited; when empty it is found under <see cref="targetRoot"/>.</summary>
    public Transform? target;
    public Transform? targetRoot;
    public string targetAnchorName = DefaultAnchorName;
    public float distance = 4.5f;
    public float minDistance = 2f, maxDistance = 7f;
    /// <summary>Metres per pixel of pinch.</summary>
    public float zoomSpeedTouch = 0.02f;
    /// <summary>Orbit angles in degrees; taken from the camera's own rotation before the first frame.</summary>
    public float yaw, pitch = 15f;
    /// <summary>Degrees per pixel of drag.</summary>
    public float yawSpeedTouch = 0.2f, pitchSpeedTouch = 0.15f;
    public float minPitch = -10f, maxPitch = 45f;
    /// <summary>Pivot above the target, in world axes.</summary>
    public Vector3 targetOffset = new(0f, 1.2f, 0f);
    public bool smoothMotion = true;
    public float positionSmoothTime = 0.08f;
    public float rotationSmoothSpeed = 12f;
    public bool allowInput = true;
    /// <summary>A touch that begins over any UI element is ignored.</summary>
    public bool ignoreTouchesOverUI = true;
    public bool invertX, invertY;
    /// <summary>A touch that begins inside one of these is ignored.</summary>
    public List<RectTransform> uiAreasToIgnore = new();
    /// <summary>Only areas active in the hierarchy count.</summary>
    public bool ignoreOnlyActiveUIAreas = true;

    private readonly HashSet<int> _ignoredFingers = new();
    private Vector3 _velocity;

    protected override void Start()
    {
        ResolveTarget();
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = e.X;
    }

    public void SetTarget(Transform? newTarget) => target = newTarget;

    public void SetTargetRoot(Transform? root)
    {
        targetRoot = root;
        target = null;
        ResolveTarget();
    }

    /// <summary>Look from these angles and distance (pitch and distance held to their ranges).</summary>
    public void ResetView(float newYaw, float newPitch, float newDistance)
    {
        yaw = newYaw;
        pitch = Math.Clamp(WrapAngle(newPitch), minPitch, maxPitch);
        distance = Math.Clamp(newDistance, minDistance, maxDistance);
    }

    /// <summary>With no target, the object named like the anchor under the root (the root itself first), else the root.</summary>
    private void ResolveTarget()
    {
        if (target.IsAlive() || !targetRoot.IsAlive()) return;
        target = targetRoot.SceneObject.Name == targetAnchorName ? targetRoot : targetRoot.FindDeep(targetAnchorName) ?? targetRoot;
    }

    /// <summary>
    /// An angle as the shortest turn from 0, in -180..180. Rotations read back as 0..360, so a camera tilted 5 degrees
    /// up reads 355: held to the pitch range as it is, that would be the steepest look down.
    /// </summary>
    public static float WrapAngle(float degrees) => Scalars.DeltaAngle(0f, degrees);

    protected override void LateUpdate()
    {
        ResolveTarget();
        if (!target.IsAlive()) return;
        if (allowInput) ReadTouches();

        pitch = Math.Clamp(WrapAngle(pitch), minPitch, maxPitch);
        distance = Math.Clamp(distance, minDistance, maxDistance);

        var pivot = target.Position + targetOffset;
        var wantedPosition = pivot + Vector3.Transform(new Vector3(0f, 0f, -distance), Rotations.Euler(pitch, yaw, 0f));
        var wantedRotation = Rotations.LookRotation(pivot - wantedPosition, Vector3.UnitY);
        if (smoothMotion)
        {
            float dt = Time.DeltaTime;
            Transform.SetPositionAndRotation(
                Vectors.SmoothDamp(Transform.Position, wantedPosition, ref _velocity, positionSmoothTime, dt),
                Rotations.Slerp(Transform.Rotation, wantedRotation, rotationSmoothSpeed * dt));
        }
        else Transform.SetPositionAndRotation(wantedPosition, wantedRotation);
    }

    private void ReadTouches()
    {
        var touches = Input.Touches;
        if (touches.Count == 0)
        {
            _ignoredFingers.Clear();
            return;
        }
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began && StartsOnUi(touches[i])) _ignoredFingers.Add(touches[i].FingerId);

        if (touches.Count == 1)
        {
            var t = touches[0];
            if (t.Phase == TouchPhase.Moved && !_ignoredFingers.Contains(t.FingerId))
            {
                float dx = invertX ? -t.DeltaPosition.X : t.DeltaPosition.X;
                float dy = invertY ? -t.DeltaPosition.Y : t.DeltaPosition.Y;
                yaw += dx * yawSpeedTouch;
                pitch -= dy * pitchSpeedTouch;
            }
        }
        else
        {
            Touch a = touches[0], b = touches[1];
            if (!_ignoredFingers.Contains(a.FingerId) && !_ignoredFingers.Contains(b.FingerId))
            {
                float now = Vector2.Distance(a.Position, b.Position);
                float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
                // Spreading the fingers moves the camera closer.
                distance -= (now - before) * zoomSpeedTouch;
            }
        }

        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) _ignoredFingers.Remove(touches[i].FingerId);
    }

    private bool StartsOnUi(in Touch touch)
    {
        foreach (var area in uiAreasToIgnore)
        {
            if (!area.IsAlive() || (ignoreOnlyActiveUIAreas && !area.SceneObject.ActiveInHierarchy)) continue;
            if (area.ContainsScreenPoint(touch.Position)) return true;
        }
        return ignoreTouchesOverUI && EventSystem.IsPointerOverUI(touch.FingerId);
    }
}
