using Torvane.Engine.Physics;
using Torvane.Game.FreeRoam;

namespace Torvane.Content.Missions;

/// <summary>
/// Pickup and drop-off zones as a player sees them from the road: a glowing ring on the ground with a light curtain
/// rising from it, a floating icon over it (a parcel at a pickup, a pin at a drop-off), and an icon on the minimap. The
/// trigger volume reaches from the pavement spot across the kerb into the road, so riding past at the kerb enters it.
/// </summary>
public static class MissionZones
{
    /// <summary>How far the zone reaches from the spot toward the road, and its width along the kerb, metres.</summary>
    public const float Reach = 9f, Width = 8f;
    /// <summary>The ring's radius on the ground.</summary>
    public const float RingRadius = 3.2f;

    public enum Kind { Pickup, DropOff }

    /// <summary>
    /// A zone at a spot on the pavement (<paramref name="facingDegrees"/> looks from the building out to the road),
    /// under <paramref name="parent"/>; inert until the scene starts.
    /// </summary>
    public static MissionZoneTrigger Build(Transform parent, Kind kind, string missionId, Vector3 spot, float facingDegrees)
    {
        var rotation = Rotations.Euler(0f, facingDegrees, 0f);
        var centre = spot + rotation.Rotate(new Vector3(0f, 0f, Reach * 0.45f));
        var zone = new SceneObject((kind == Kind.Pickup ? "Pickup " : "DropOff ") + missionId, parent) { Layer = Layers.IgnoreRaycast };
        zone.Transform.SetPositionAndRotation(new Vector3(centre.X, spot.Y, centre.Z), rotation);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(Width, 4f, Reach), Center = new Vector3(0f, 1.5f, 0f) });

        var color = kind == Kind.Pickup ? MissionArt.PickupColor : MissionArt.DropOffColor;
        var ring = new SceneObject("Ring", zone.Transform);
        // Level with the road at the ring's middle (the spot is on the raised pavement).
        ring.Transform.LocalPosition = new Vector3(0f, -spot.Y, 0f);
        ring.AddComponent(new MeshRenderer { Mesh = RingMesh(), SharedMaterials = [Glow(color), Curtain(color)], CastShadows = false, ReceiveShadows = false });

        var beacon = new SceneObject("Beacon", zone.Transform);
        beacon.AddComponent(new MeshRenderer { Mesh = kind == Kind.Pickup ? ParcelBeacon() : PinBeacon(), SharedMaterials = [Shining(color), Shining(Color.White)], CastShadows = false });
        beacon.AddComponent(new ZoneBeacon());
        // A faint beam from the ring up past the icon: the zone shows over cars and kerbs from down the street.
        var beam = new SceneObject("Beam", zone.Transform);
        beam.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(new Vector3(0f, 3f, 0f)).Cylinder(0.35f, 6f, 16, caps: false).ToMesh("Zone beam"), SharedMaterials = [Curtain(color)], CastShadows = false, ReceiveShadows = false });

        var icon = MinimapIcon(zone.Transform, kind == Kind.Pickup ? MissionArt.Icon.Pickup : MissionArt.Icon.DropOff);

        MissionZoneTrigger trigger = kind == Kind.Pickup ? new MissionPickupTrigger() : new MissionDropOffTrigger();
        trigger.missionId = missionId;
        trigger.visualsToToggle.AddRange([ring, beacon, beam, icon]);
        return zone.AddComponent(trigger);
    }

    /// <summary>
    /// A badge on the minimap over what <paramref name="parent"/> marks (a zone, the drag strip): upright on the map
    /// whichever way it turns, and <paramref name="size"/> metres across at the map's first zoom.
    /// </summary>
    public static SceneObject MinimapIcon(Transform parent, MissionArt.Icon icon, float size = 12f)
    {
        var o = new SceneObject("MinimapIcon", parent);
        o.AddComponent(new MeshRenderer { Mesh = MissionArt.IconQuad(), SharedMaterials = [MissionArt.IconMaterial(icon)], CastShadows = false, ReceiveShadows = false });
        o.AddComponent(new MinimapMarkerSimple { baseScale = size / 2f, matchMinimapYaw = true });
        return o;
    }

    [ThreadStatic] private static Dictionary<Color, Material>? _glows, _curtains, _shining;

    /// <summary>Unlit in the zone's colour: it reads as lit by itself by day and at dusk.</summary>
    private static Material Glow(Color c)
    {
        _glows ??= new();
        if (_glows.TryGetValue(c, out var m)) return m;
        m = new Material(Shader.Unlit) { Name = "Zone glow" };
        m.SetColor("_Color", c);
        return _glows[c] = m;
    }

    /// <summary>Lit by the sun, so the beacon's faces shade, and glowing in its colour, so it reads at dusk.</summary>
    private static Material Shining(Color c)
    {
        _shining ??= new();
        if (_shining.TryGetValue(c, out var m)) return m;
        m = Material.Lit(c, 0f, 0.6f);
        m.Name = "Zone beacon";
        m.SetColor("_EmissionColor", new Color(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f));
        return _shining[c] = m;
    }

    /// <summary>The light curtain over the ring: the colour, see-through, both faces.</summary>
    private static Material Curtain(Color c)
    {
        _curtains ??= new();
        if (_curtains.TryGetValue(c, out var m)) return m;
        m = new Material(Shader.Unlit) { Name = "Zone curtain", Surface = SurfaceType.Transparent, DoubleSided = true };
        m.SetColor("_Color", new Color(c.R, c.G, c.B, 0.22f));
        return _curtains[c] = m;
    }

    /// <summary>A glowing band on the ground (slot 0) and a low curtain of light rising from it (slot 1).</summary>
    private static Mesh RingMesh() => new MeshBuilder()
        .SubMesh(0).At(new Vector3(0f, 0.22f, 0f)).Tube(RingRadius, RingRadius - 0.4f, 0.08f, 48)
        .SubMesh(1).At(new Vector3(0f, 0.75f, 0f)).Tube(RingRadius, RingRadius - 0.02f, 1.1f, 48)
        .ToMesh("Zone ring");

    /// <summary>A parcel with its string (slot 1 white).</summary>
    private static Mesh ParcelBeacon() => new MeshBuilder()
        .SubMesh(0).Box(new Vector3(1.2f, 0.9f, 1.2f))
        .SubMesh(1).Box(new Vector3(1.24f, 0.92f, 0.16f)).Box(new Vector3(0.16f, 0.92f, 1.24f))
        .ToMesh("Parcel beacon");

    /// <summary>A map pin pointing down at the spot: a ball with a white core and a cone below it.</summary>
    private static Mesh PinBeacon() => new MeshBuilder()
        .SubMesh(0).At(new Vector3(0f, 0.55f, 0f)).Sphere(0.62f, 20, 12)
        .At(new Vector3(0f, -0.3f, 0f), Rotations.Euler(180f, 0f, 0f)).Cone(0.47f, 0f, 1.1f, 20)
        .SubMesh(1).At(new Vector3(0f, 0.55f, -0.45f)).Sphere(0.25f, 12, 8)
        .ToMesh("Pin beacon");
}
