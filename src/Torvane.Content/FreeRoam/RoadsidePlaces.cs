using Torvane.Engine.Physics;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Content.FreeRoam;

/// <summary>
/// Places by a road that invite the rider to stop and get off: a paved forecourt, a parking bay, a roadside food stall
/// (warung) front, a raised pavement with benches behind a kerb, and steps up to a terrace. Each piece is built in a
/// <see cref="Frame"/> (a place and a heading on the ground), so a scene lays them out along its own streets; the walls,
/// kerbs, steps and forecourt are solid, the paint, awning and furniture only drawn. Heights are the top of what the
/// rider stands on.
/// </summary>
public static class RoadsidePlaces
{
    /// <summary>A place on the ground and a heading (degrees about up): local +z is "into the lot", away from the road.</summary>
    public readonly record struct Frame(Vector3 Origin, float Yaw)
    {
        public Quaternion Rotation => Rotations.Euler(0f, Yaw, 0f);
        public Vector3 Point(Vector3 local) => Origin + Rotation.Rotate(local);
        public static Frame World => new(Vector3.Zero, 0f);
    }

    private static Material? _paint, _concrete, _kerb, _stone, _wood, _wall, _awning, _glass, _sign, _paving;

    private static void Materials()
    {
        _paint ??= Material.Lit(new Color(0.93f, 0.93f, 0.9f), 0f, 0.35f);
        _concrete ??= Material.Lit(new Color(0.6f, 0.59f, 0.56f), 0f, 0.2f);
        _kerb ??= Material.Lit(new Color(0.82f, 0.8f, 0.74f), 0f, 0.2f);
        _stone ??= Material.Lit(new Color(0.52f, 0.48f, 0.44f), 0f, 0.25f);
        _wood ??= Material.Lit(new Color(0.45f, 0.29f, 0.16f), 0f, 0.3f);
        _wall ??= Material.Lit(new Color(0.86f, 0.78f, 0.6f), 0f, 0.3f);
        _awning ??= Material.Lit(new Color(0.12f, 0.45f, 0.3f), 0f, 0.35f);
        _glass ??= Material.Lit(new Color(0.2f, 0.26f, 0.32f), 0.4f, 0.9f);
        _sign ??= Material.Lit(new Color(0.9f, 0.25f, 0.1f), 0f, 0.5f);
        _paving ??= Material.Lit(new Color(0.55f, 0.53f, 0.5f), 0f, 0.18f);
    }

    public static Material Concrete
    {
        get
        {
            Materials();
            return _concrete!;
        }
    }

    private static SceneObject Static(Scene scene, string name, Frame f, MeshBuilder mesh, Material material, Collider? collider, int layer = GameLayers.Ground) =>
        BikeTestScene.Static(scene, name, f.Origin, f.Rotation, mesh, material, collider, layer);

    /// <summary>A paved slab from the ground up to <paramref name="top"/>, centred at <paramref name="centre"/> (x, z) in the frame.</summary>
    public static void Forecourt(Scene scene, Frame f, Vector2 centre, Vector2 size, float top)
    {
        Materials();
        var c = new Vector3(centre.X, top / 2f - 0.05f, centre.Y);
        var s = new Vector3(size.X, top + 0.1f, size.Y);
        Static(scene, "Forecourt", f, new MeshBuilder().At(c).Box(s), _paving!, new BoxCollider { Center = c, Size = s });
    }

    /// <summary>
    /// A row of <paramref name="count"/> parking bays painted on the floor under <paramref name="centre"/>: a line between
    /// each and a line across their front, each bay <paramref name="spacing"/> wide and 3 m deep.
    /// </summary>
    public static void ParkingBay(Scene scene, Frame f, Vector3 centre, int count, float spacing)
    {
        Materials();
        var lines = new MeshBuilder();
        for (int i = 0; i <= count; i++)
            lines.At(centre + new Vector3((i - count / 2f) * spacing, 0.005f, 0.4f)).Box(new Vector3(0.1f, 0.01f, 3f));
        lines.At(centre + new Vector3(0f, 0.005f, -1.1f)).Box(new Vector3(count * spacing + 0.1f, 0.01f, 0.1f));
        Static(scene, "BayLines", f, lines, _paint!, null);
    }

    /// <summary>Where the bike of bay <paramref name="index"/> of such a row stands.</summary>
    public static Vector3 BayPlace(Vector3 centre, int count, float spacing, int index) =>
        centre + new Vector3((index - (count - 1) / 2f) * spacing, 0f, 0f);

    /// <summary>
    /// A bike of <paramref name="template"/> standing at a place in the frame with nobody on it, heading
    /// <paramref name="heading"/> degrees from the frame's +z: it settles on its wheels and goes onto
    /// <paramref name="stand"/> (or the stand it has).
    /// </summary>
    public static ParkedBikeProp ParkedBike(Scene scene, Frame f, string template, Vector3 at, float heading, StandType stand)
    {
        var bike = scene.Add(Templates.Get(template) ?? throw new InvalidOperationException($"no bike template '{template}'"),
            f.Point(at) + new Vector3(0f, 0.05f, 0f), Rotations.Euler(0f, f.Yaw + heading, 0f));
        return bike.AddComponent(new ParkedBikeProp { stand = stand });
    }

    /// <summary>
    /// A roadside food stall <paramref name="width"/> wide (12 m unless told): a front wall with a counter and an open
    /// window, a striped awning and a sign, its front at <paramref name="at"/> facing -z, 3 m deep behind it.
    /// </summary>
    public static void Warung(Scene scene, Frame f, Vector3 at, float width = 12f)
    {
        Materials();
        float k = width / 12f;
        var walls = new MeshBuilder();
        walls.At(at + new Vector3(0f, 1.6f, 1.5f)).Box(new Vector3(width, 3.2f, 3f));
        Static(scene, "Warung", f, walls, _wall!, new BoxCollider { Center = at + new Vector3(0f, 1.6f, 1.5f), Size = new Vector3(width, 3.2f, 3f) }, GameLayers.Wall);
        var glass = new MeshBuilder();
        glass.At(at + new Vector3(-2.5f * k, 1.7f, -0.01f)).Box(new Vector3(4.5f * k, 1.1f, 0.02f));
        glass.At(at + new Vector3(3.6f * k, 1.2f, -0.01f)).Box(new Vector3(1.1f, 2.2f, 0.02f));
        Static(scene, "WarungWindows", f, glass, _glass!, null);
        var wood = new MeshBuilder();
        wood.At(at + new Vector3(-2.5f * k, 0.95f, -0.3f)).Box(new Vector3(4.8f * k, 0.08f, 0.6f));
        wood.At(at + new Vector3(-2.5f * k, 0.5f, -0.05f)).Box(new Vector3(4.8f * k, 0.9f, 0.1f));
        for (int i = 0; i < 3; i++) wood.At(at + new Vector3((-4f + i * 1.5f) * k, 0.25f, -1.1f)).Cylinder(0.18f, 0.5f, 10); // stools
        Static(scene, "WarungCounter", f, wood, _wood!, null);
        var awning = new MeshBuilder();
        var stripes = new MeshBuilder();
        int n = Math.Max(2, (int)MathF.Round(width));
        float stripe = width / n;
        for (int i = 0; i < n; i++)
            (i % 2 == 0 ? awning : stripes).At(at + new Vector3(-width / 2f + stripe * (i + 0.5f), 2.75f, -0.7f), Rotations.Euler(-18f, 0f, 0f)).Box(new Vector3(stripe, 0.04f, 1.5f));
        Static(scene, "Awning", f, awning, _awning!, null);
        Static(scene, "AwningStripes", f, stripes, _paint!, null);
        Static(scene, "Sign", f, new MeshBuilder().At(at + new Vector3(0f, 3.55f, 0.05f)).Box(new Vector3(5f * k, 0.7f, 0.1f)), _sign!, null);
    }

    /// <summary>
    /// A raised pavement <paramref name="height"/> above a floor at <paramref name="floor"/>, running along z, its kerb
    /// on the +x side at <paramref name="kerbX"/>, <paramref name="width"/> wide toward -x, with a bench at each of
    /// <paramref name="benchesZ"/> facing the kerb.
    /// </summary>
    public static void Pavement(Scene scene, Frame f, float kerbX, float floor, float height, float width, float length, float centreZ, float[] benchesZ)
    {
        Materials();
        float top = floor + height;
        var centre = new Vector3(kerbX - width / 2f, top / 2f, centreZ);
        var size = new Vector3(width, top, length);
        Static(scene, "Pavement", f, new MeshBuilder().At(centre).Box(size), _stone!, new BoxCollider { Center = centre, Size = size });
        Static(scene, "Kerb", f, new MeshBuilder().At(new Vector3(kerbX - 0.1f, floor + height / 2f + 0.002f, centreZ)).Box(new Vector3(0.2f, height + 0.006f, length + 0.01f)), _kerb!, null);
        var benches = new MeshBuilder();
        foreach (float z in benchesZ)
        {
            var seat = new Vector3(kerbX - 1.2f, top + 0.45f, z);
            benches.At(seat).Box(new Vector3(0.45f, 0.06f, 1.8f));
            benches.At(seat + new Vector3(-0.2f, 0.3f, 0f), Rotations.Euler(0f, 0f, 10f)).Box(new Vector3(0.05f, 0.45f, 1.8f));
            foreach (float e in new[] { -0.75f, 0.75f }) benches.At(seat + new Vector3(0f, -0.23f, e)).Box(new Vector3(0.4f, 0.45f, 0.06f));
        }
        Static(scene, "Benches", f, benches, _wood!, null);
    }

    /// <summary>
    /// Steps climbing toward -x from <paramref name="frontX"/> on a floor at <paramref name="floor"/>, each
    /// <paramref name="rise"/> high and <paramref name="tread"/> deep, the last one a terrace reaching back to
    /// <paramref name="backX"/>; one solid block per tread, standing on the ground.
    /// </summary>
    public static void Steps(Scene scene, Frame f, float frontX, float backX, float floor, float rise, float tread, int count, float centreZ, float width)
    {
        Materials();
        for (int i = 1; i <= count; i++)
        {
            float top = floor + i * rise;
            float front = frontX - (i - 1) * tread;
            float rear = i == count ? backX : front - tread;
            var centre = new Vector3((front + rear) / 2f, top / 2f, centreZ);
            var size = new Vector3(front - rear, top, width);
            Static(scene, $"Step{i}", f, new MeshBuilder().At(centre).Box(size), i % 2 == 0 ? _concrete! : _kerb!, new BoxCollider { Center = centre, Size = size });
        }
    }

    /// <summary>The riderless bikes of a <see cref="RoadsideStop"/>, by bay, with the stand each stands on; the last bay is left free.</summary>
    private static readonly (string Template, StandType Stand)[] StopBikes =
    [
        (Bikes.BikeTemplates.Scooter, StandType.CenterStand), (Bikes.BikeTemplates.Naked, StandType.SideStand),
        (Bikes.BikeTemplates.Underbone, StandType.PaddockStand), (Bikes.BikeTemplates.Trail, StandType.SideStand),
    ];

    /// <summary>The size of a <see cref="RoadsideStop"/> (along the road, into the lot), metres.</summary>
    public static readonly Vector2 StopSize = new(24f, 12f);

    /// <summary>
    /// A roadside stop whose road-side edge runs along the frame's x axis at z = 0, filling x from -17 to 7 and z from 0
    /// to 12 at pavement height (0.15 m): a paved forecourt, a row of five parking bays with four riderless bikes on
    /// their stands (centre, side, paddock, side) and one bay free, a warung front behind them, a kerbed pavement with
    /// two benches on the left and steps from it up to a terrace. A bike rides onto it over the road's kerb.
    /// </summary>
    public static void RoadsideStop(Scene scene, Frame f)
    {
        const float floor = 0.15f;
        Forecourt(scene, f, new Vector2(-5f, 6f), StopSize, floor);
        var bay = new Vector3(0f, floor, 2.6f);
        ParkingBay(scene, f, bay, 5, 2.2f);
        for (int i = 0; i < StopBikes.Length; i++)
            ParkedBike(scene, f, StopBikes[i].Template, BayPlace(bay, 5, 2.2f, i), 180f, StopBikes[i].Stand);
        Warung(scene, f, new Vector3(0f, floor, 7.2f));
        Pavement(scene, f, -7.5f, floor, 0.15f, 4f, StopSize.Y, 6f, [3f, 9f]);
        Steps(scene, f, -11.5f, -17f, floor + 0.15f, 0.15f, 0.35f, 4, 6f, 6f);
    }
}
