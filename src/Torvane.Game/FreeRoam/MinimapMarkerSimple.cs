namespace Torvane.Game.FreeRoam;

/// <summary>
/// An icon for the minimap over the object it marks (its parent): held above it in world axes, facing the camera that
/// looks straight down, and growing with the zoom so it keeps its size on the map. It lives on the "MinimapIcon" layer,
/// which only the minimap camera draws.
/// </summary>
public sealed class MinimapMarkerSimple : Behaviour
{
    public const string LayerName = "MinimapIcon";

    /// <summary>When empty, the camera of the first minimap in the scene.</summary>
    public Camera? minimapCamera;
    public Vector3 worldOffset = new(0f, 3f, 0f);
    public bool faceTopDown = true;
    public float topDownAngleX = 90f;
    public bool matchMinimapYaw;
    public bool scaleWithZoom = true;
    public float baseOrthoSize = 60f;
    public float baseScale = 1f;

    protected override void Awake()
    {
        int layer = Layers.NameToLayer(LayerName);
        if (layer >= 0) SceneObject.Layer = layer;
    }

    protected override void LateUpdate()
    {
        if (!minimapCamera.IsAlive()) minimapCamera = MinimapCameraFollow.FirstCamera();
        var cam = minimapCamera;
        if (Transform.Parent is { } parent) Transform.Position = parent.Position + worldOffset;
        float pitch = faceTopDown ? topDownAngleX : Rotations.EulerAngles(Transform.Rotation).X;
        float yaw = matchMinimapYaw && cam != null ? MinimapMath.Yaw(cam.Transform) : 0f;
        Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);
        if (scaleWithZoom && cam is { Orthographic: true })
            Transform.LocalScale = Vector3.One * (baseScale * cam.OrthographicSize / MathF.Max(baseOrthoSize, 0.0001f));
    }
}
