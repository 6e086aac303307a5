using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The player's arrow on the minimap, turned to show the player's heading on the map: with a minimap camera known, by
/// the camera's heading less the player's (still on a heading-up map, the heading the other way on a north-up one);
/// without one, by −heading when <see cref="northUp"/>. The heading is read from the player's "Rotator" child when it
/// has one (a bike turns that, not its root).
/// </summary>
public class MinimapPlayerArrowUI : Behaviour
{
    public Transform? player;
    public Transform? rotationSource;
    public bool autoFindRotatorChild = true;
    public string rotatorChildName = "Rotator";
    public bool northUp = true;
    /// <summary>When empty, the camera of the first minimap in the scene; none found means the <see cref="northUp"/> rule.</summary>
    public Camera? minimapCamera;

    protected RectTransform? _rt;

    protected override void Awake() => _rt = GetComponent<RectTransform>();

    /// <summary>Follow a new player; its rotation source is looked up again.</summary>
    public void SetPlayer(Transform? newPlayer)
    {
        player = newPlayer;
        rotationSource = null;
        ResolveRotationSource();
    }

    /// <summary>Follow a new player with a given rotation source (looked up when none).</summary>
    public void SetPlayer(Transform? newPlayer, Transform? source)
    {
        player = newPlayer;
        rotationSource = source;
        if (source == null) ResolveRotationSource();
    }

    protected void ResolveRotationSource()
    {
        if (rotationSource.IsAlive() || !player.IsAlive()) return;
        rotationSource = (autoFindRotatorChild ? player.FindDeep(rotatorChildName) : null) ?? player;
    }

    protected override void LateUpdate()
    {
        if (!player.IsAlive()) return;
        ResolveRotationSource();
        if (!minimapCamera.IsAlive()) minimapCamera = MinimapCameraFollow.FirstCamera();
        Place();
    }

    /// <summary>Where and how the arrow shows this frame.</summary>
    protected virtual void Place() => Turn();

    /// <summary>The arrow's turn for the current heading.</summary>
    protected void Turn()
    {
        var source = rotationSource.IsAlive() ? rotationSource : player;
        float yaw = source.IsAlive() ? MinimapMath.Yaw(source) : 0f;
        float? cameraYaw = minimapCamera.IsAlive() ? MinimapMath.Yaw(minimapCamera.Transform) : null;
        Transform.LocalRotation = Rotations.Euler(0f, 0f, MinimapMath.ArrowAngle(cameraYaw, yaw, northUp));
    }
}
