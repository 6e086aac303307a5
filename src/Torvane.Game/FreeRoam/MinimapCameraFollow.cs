namespace Torvane.Game.FreeRoam;

/// <summary>
/// The minimap's camera: orthographic, looking straight down from a height over the followed object (plus a pan
/// offset), turning with its heading on a heading-up map. It carries the zoom (the orthographic half-height) within
/// its limits and the pan offset.
/// </summary>
public sealed class MinimapCameraFollow : Behaviour
{
    /// <summary>The followed object (the ride's bike, its heading carrier).</summary>
    public Transform? target;
    /// <summary>Camera height: a world height with <see cref="clampYToHeight"/>, else above the target.</summary>
    public float height = 50f;
    /// <summary>Follow sharpness: the smoothing time is 1 / followSmooth seconds.</summary>
    public float followSmooth = 10f;
    /// <summary>The map turns with the target's heading; else world +Z is up.</summary>
    public bool playerUp = true;
    public float orthoSize = 60f;
    public float minZoom = 10f, maxZoom = 200f;
    /// <summary>Added to the followed position: x along world X, y along world Z.</summary>
    public Vector2 panOffsetXZ;
    /// <summary>Longest pan offset; 0 or less is unlimited.</summary>
    public float panClamp;
    public bool clampYToHeight = true;
    /// <summary>
    /// The heading is read from the target's descendant of this name when it has one: a bike turns its heading carrier,
    /// not its root.
    /// </summary>
    public string rotatorChildName = "Rotator";

    private Camera? _cam;
    private Vector3 _velocity;
    private Transform? _headingOf, _heading;

    public Camera? Camera => _cam ??= GetComponent<Camera>();

    /// <summary>The camera of the first minimap in the scene (inactive ones included), or none.</summary>
    public static Camera? FirstCamera() => FindFirst<MinimapCameraFollow>(includeInactive: true)?.Camera;

    protected override void Awake()
    {
        if (Camera is { } cam) cam.Orthographic = true;
        SetZoom(orthoSize);
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        Transform.Position = Vectors.SmoothDamp(Transform.Position, WantedPosition(target), ref _velocity, 1f / MathF.Max(followSmooth, 0.0001f), Time.DeltaTime);
        Transform.Rotation = WantedRotation(target);
    }

    private Vector3 WantedPosition(Transform t)
    {
        var p = t.Position;
        return new Vector3(p.X + panOffsetXZ.X, clampYToHeight ? height : p.Y + height, p.Z + panOffsetXZ.Y);
    }

    /// <summary>Straight down, turned to the target's heading on a heading-up map.</summary>
    private Quaternion WantedRotation(Transform t)
    {
        if (!playerUp) return Rotations.Euler(90f, 0f, 0f);
        if (_headingOf != t || !_heading.IsAlive())
        {
            _headingOf = t;
            _heading = (rotatorChildName.Length > 0 ? t.FindDeep(rotatorChildName) : null) ?? t;
        }
        return Rotations.Euler(90f, MinimapMath.Yaw(_heading), 0f);
    }

    /// <summary>Store the size clamped to the zoom limits and give it to the camera.</summary>
    public void SetZoom(float size)
    {
        orthoSize = Math.Clamp(size, minZoom, MathF.Max(minZoom, maxZoom));
        if (Camera is { } cam) cam.OrthographicSize = orthoSize;
    }

    public void ZoomDelta(float delta) => SetZoom((Camera is { } cam ? cam.OrthographicSize : orthoSize) + delta);

    public void GetZoomRange(out float min, out float max)
    {
        min = minZoom;
        max = maxZoom;
    }

    public void AddPanOffset(Vector2 deltaXZ, bool clamp = true) => SetPanOffset(panOffsetXZ + deltaXZ, clamp);

    public void SetPanOffset(Vector2 newOffsetXZ, bool clamp = true)
    {
        if (clamp && panClamp > 0f && newOffsetXZ.Length() > panClamp) newOffsetXZ = Vector2.Normalize(newOffsetXZ) * panClamp;
        panOffsetXZ = newOffsetXZ;
    }

    public void ResetPan() => panOffsetXZ = Vector2.Zero;
}
