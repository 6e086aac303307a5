using System.Collections.Concurrent;
using Torvane.Engine.Physics;
using Torvane.Engine.Traffic;

namespace Torvane.Content.Traffic;

/// <summary>
/// The town's road traffic, in Indonesian street style: a small city car, an MPV, a pick-up with a loaded bed, a green
/// or blue angkot minibus with its side door open, and scooter riders. Each kind is one shared mesh (a few hundred to
/// about a thousand triangles) built once; cars vary by paint material and riders by mesh variant, so the renderer
/// draws each kind's vehicles instanced. Models stand on the ground at the midpoint of their axles, facing +z.
/// </summary>
public static class TrafficVehicles
{
    public const string CityCar = "CityCar", Mpv = "Mpv", PickUp = "PickUp", Angkot = "Angkot", Motorbike = "Motorbike";

    /// <summary>The layer traffic vehicles are on.</summary>
    public const int Layer = 16;

    public static readonly string[] Kinds = [CityCar, Mpv, PickUp, Angkot, Motorbike];

    public static string TemplateOf(string kind) => "Traffic_" + kind;

    internal static void Register()
    {
        Layers.Define(Layer, "Traffic");
        Add(new TrafficVehicleKind { Name = CityCar, TemplateName = TemplateOf(CityCar), Length = 3.7f, Width = 1.62f, Wheelbase = 2.45f, MaxSpeed = 15f, Acceleration = 2.4f, SpawnWeight = 3f },
            () => Car(CarShape.City));
        Add(new TrafficVehicleKind { Name = Mpv, TemplateName = TemplateOf(Mpv), Length = 4.2f, Width = 1.68f, Wheelbase = 2.65f, MaxSpeed = 15f, Acceleration = 2.1f, SpawnWeight = 3f },
            () => Car(CarShape.Mpv));
        Add(new TrafficVehicleKind { Name = PickUp, TemplateName = TemplateOf(PickUp), Length = 4.15f, Width = 1.68f, Wheelbase = 2.65f, MaxSpeed = 13f, Acceleration = 1.8f, SpawnWeight = 1.5f },
            () => Car(CarShape.PickUp));
        Add(new TrafficVehicleKind { Name = Angkot, TemplateName = TemplateOf(Angkot), Length = 3.95f, Width = 1.6f, Wheelbase = 2.25f, MaxSpeed = 12f, Acceleration = 1.8f, SpawnWeight = 2f },
            () => Car(CarShape.Angkot));
        Add(new TrafficVehicleKind
        {
            Name = Motorbike, TemplateName = TemplateOf(Motorbike), Length = 1.85f, Width = 0.7f, Wheelbase = 1.26f, MaxSpeed = 15f, Acceleration = 3.2f,
            Braking = 4f, StandstillGap = 1.3f, TimeGap = 0.9f, SpawnWeight = 4f,
        }, Rider);
    }

    private static void Add(TrafficVehicleKind kind, Func<SceneObject> build)
    {
        Templates.Register(kind.TemplateName, build);
        TrafficVehicleKinds.Register(kind);
    }

    // ------------------------------------------------------------------ materials

    private const int Paint = 0, Glass = 1, Trim = 2, Metal = 3, HeadLamp = 4, TailLamp = 5;

    private static Material[]? _shared;

    /// <summary>Glass, vertex-coloured trim, metal and lamps, shared by every vehicle (slot 0, the paint, is per colour).</summary>
    private static Material[] Shared => LazyInitializer.EnsureInitialized(ref _shared, static () => [
        null!,
        RoadLook.Named("Traffic glass", Material.Lit(new Color(0.09f, 0.11f, 0.13f), 0.3f, 0.92f)),
        RoadLook.Named("Traffic trim", Material.Lit(Color.White, 0f, 0.35f)),
        RoadLook.Named("Traffic metal", Material.Lit(new Color(0.72f, 0.73f, 0.75f), 0.85f, 0.7f)),
        RoadLook.Emissive("Traffic head lamp", new Color(0.95f, 0.95f, 0.9f), new Color(0.6f, 0.6f, 0.55f)),
        RoadLook.Emissive("Traffic tail lamp", new Color(0.55f, 0.03f, 0.03f), new Color(0.5f, 0.02f, 0.02f)),
    ]);

    // Vehicles are built on the main thread (traffic spawning) and on scene-build workers at once: the caches and
    // counters below take that.
    private static readonly ConcurrentDictionary<string, Material> Paints = new();

    private static Material PaintOf(string name, Color c) =>
        Paints.GetOrAdd(name, static (name, c) => RoadLook.Named("Paint " + name, Material.Lit(c, 0.35f, 0.82f)), c);

    // The colours one sees on the street: mostly white, silver and black cars; angkot in their route colours.
    private static readonly (string name, Color color)[] CarPaints =
    [
        ("white", new Color(0.86f, 0.86f, 0.84f)), ("silver", new Color(0.62f, 0.63f, 0.65f)), ("black", new Color(0.06f, 0.06f, 0.07f)),
        ("grey", new Color(0.33f, 0.34f, 0.36f)), ("red", new Color(0.62f, 0.06f, 0.06f)), ("white", new Color(0.86f, 0.86f, 0.84f)),
        ("maroon", new Color(0.32f, 0.05f, 0.07f)), ("silver", new Color(0.62f, 0.63f, 0.65f)),
    ];
    private static readonly (string name, Color color)[] PickUpPaints =
        [("white", new Color(0.86f, 0.86f, 0.84f)), ("black", new Color(0.06f, 0.06f, 0.07f)), ("truck blue", new Color(0.1f, 0.22f, 0.55f))];
    private static readonly (string name, Color color)[] AngkotPaints =
        [("angkot green", new Color(0.12f, 0.52f, 0.2f)), ("angkot blue", new Color(0.1f, 0.36f, 0.72f)), ("angkot lime", new Color(0.45f, 0.68f, 0.15f))];

    private static readonly Color Black = new(0.05f, 0.05f, 0.06f), Rubber = new(0.035f, 0.035f, 0.04f), Plate = new(0.04f, 0.04f, 0.05f), Grey = new(0.25f, 0.25f, 0.27f);

    private static readonly int[] BuildCount = new int[4];

    // ------------------------------------------------------------------ cars

    internal enum CarShape { City, Mpv, PickUp, Angkot }

    private static readonly ConcurrentDictionary<CarShape, Mesh> CarMeshes = new();

    private static SceneObject Car(CarShape shape)
    {
        var mesh = CarMeshes.GetOrAdd(shape, static s => CarMesh(s));
        var paints = shape switch { CarShape.PickUp => PickUpPaints, CarShape.Angkot => AngkotPaints, _ => CarPaints };
        int n = Interlocked.Increment(ref BuildCount[(int)shape]) - 1;
        var (name, color) = paints[(n * 5 + (int)shape) % paints.Length];
        var materials = (Material[])Shared.Clone();
        materials[Paint] = PaintOf(name, color);

        var root = new SceneObject(TemplateOf(shape == CarShape.City ? CityCar : shape.ToString())) { Layer = Layer };
        root.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = materials });
        var (size, centre) = shape switch
        {
            CarShape.City => (new Vector3(1.62f, 1.48f, 3.7f), new Vector3(0f, 0.78f, 0.05f)),
            CarShape.Mpv => (new Vector3(1.68f, 1.68f, 4.2f), new Vector3(0f, 0.88f, 0.05f)),
            CarShape.PickUp => (new Vector3(1.68f, 1.8f, 4.15f), new Vector3(0f, 0.95f, 0f)),
            _ => (new Vector3(1.6f, 1.82f, 3.95f), new Vector3(0f, 0.96f, 0.1f)),
        };
        root.AddComponent(new BoxCollider { Size = size, Center = centre });
        return root;
    }

    internal static Mesh CarMesh(CarShape shape)
    {
        var m = new MeshBuilder();
        switch (shape)
        {
            case CarShape.City:
                Wheels(m, 2.45f, 1.4f, 0.3f, 0.19f);
                Body(m, width: 1.62f, front: 1.9f, rear: -1.8f, sill: 0.28f, belt: 0.86f);
                Cabin(m, 1.5f, [(-1.72f, 0.86f), (-1.55f, 1.47f), (0.3f, 1.47f), (1.05f, 0.88f)], pillars: [-0.32f]);
                Face(m, 1.62f, 1.9f, -1.8f, lampY: 0.74f, tailY: 0.9f);
                break;
            case CarShape.Mpv:
                Wheels(m, 2.65f, 1.44f, 0.32f, 0.2f);
                Body(m, width: 1.68f, front: 2.15f, rear: -2.05f, sill: 0.32f, belt: 0.98f);
                Cabin(m, 1.56f, [(-2.0f, 0.98f), (-1.95f, 1.68f), (0.62f, 1.68f), (1.4f, 1.0f)], pillars: [0.05f, -1.0f]);
                Face(m, 1.68f, 2.15f, -2.05f, lampY: 0.86f, tailY: 1.05f);
                // Roof rails.
                foreach (float x in new[] { -0.62f, 0.62f }) Put(m, Trim, Black, new Vector3(x, 1.71f, -0.6f)).Box(new Vector3(0.04f, 0.05f, 2.1f));
                break;
            case CarShape.PickUp:
                PickUpMesh(m);
                break;
            default:
                AngkotMesh(m);
                break;
        }
        return m.ToMesh("Traffic " + shape);
    }

    /// <summary>Four wheels on their axles: tyre, rim and a dark arch above each.</summary>
    private static void Wheels(MeshBuilder m, float wheelbase, float track, float radius, float rim)
    {
        var axle = Rotations.Euler(0f, 0f, 90f);
        foreach (float z in new[] { -wheelbase / 2f, wheelbase / 2f })
            foreach (float side in new[] { -1f, 1f })
            {
                var c = new Vector3(side * track / 2f, radius, z);
                Put(m, Trim, Rubber, c, axle).Cylinder(radius, 0.2f, 12);
                Put(m, Metal, Color.White, c + new Vector3(side * 0.012f, 0f, 0f), axle).Cylinder(rim, 0.2f, 8);
            }
    }

    /// <summary>The painted lower body from bumper to bumper, up to the belt line, with black sills.</summary>
    private static void Body(MeshBuilder m, float width, float front, float rear, float sill, float belt)
    {
        float len = front - rear, mid = (front + rear) / 2f;
        Put(m, Paint, Color.White, new Vector3(0f, (sill + belt) / 2f, mid)).RoundedBox(new Vector3(width, belt - sill, len), 0.1f, 2);
        Put(m, Trim, Black, new Vector3(0f, sill + 0.02f, mid)).Box(new Vector3(width + 0.02f, 0.1f, len - 1.3f));
    }

    /// <summary>
    /// The glasshouse as a prism of its side profile (z, y) across the car, with a painted roof and pillars splitting
    /// the side windows at the given z.
    /// </summary>
    private static void Cabin(MeshBuilder m, float width, (float z, float y)[] profile, float[] pillars)
    {
        Prism(m, Glass, Color.White, profile, width / 2f);
        float top = profile[1].y, back = profile[1].z, fore = profile[2].z;
        Put(m, Paint, Color.White, new Vector3(0f, top + 0.02f, (back + fore) / 2f)).Box(new Vector3(width + 0.02f, 0.05f, fore - back + 0.06f));
        float bottom = profile[0].y;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (width / 2f + 0.005f);
            Limb(m, Paint, Color.White, new Vector3(x, profile[3].y, profile[3].z), new Vector3(x, top, fore), 0.07f);
            Limb(m, Paint, Color.White, new Vector3(x, bottom, profile[0].z), new Vector3(x, top, back), 0.09f);
            foreach (float z in pillars) Put(m, Paint, Color.White, new Vector3(x, (bottom + top) / 2f, z)).Box(new Vector3(0.03f, top - bottom, 0.1f));
            // Door mirror.
            Put(m, Paint, Color.White, new Vector3(side * (width / 2f + 0.1f), bottom + 0.1f, profile[3].z - 0.25f)).Box(new Vector3(0.16f, 0.1f, 0.08f));
        }
    }

    /// <summary>Bumpers, grille, lamps and number plates.</summary>
    private static void Face(MeshBuilder m, float width, float front, float rear, float lampY, float tailY)
    {
        Put(m, Trim, Black, new Vector3(0f, 0.42f, front - 0.02f)).Box(new Vector3(width + 0.02f, 0.22f, 0.16f));
        Put(m, Trim, Black, new Vector3(0f, 0.45f, rear + 0.02f)).Box(new Vector3(width + 0.02f, 0.22f, 0.16f));
        Put(m, Trim, Black, new Vector3(0f, lampY - 0.06f, front + 0.005f)).Box(new Vector3(width * 0.42f, 0.14f, 0.04f));
        foreach (float side in new[] { -1f, 1f })
        {
            Put(m, HeadLamp, Color.White, new Vector3(side * width * 0.34f, lampY, front - 0.01f)).Box(new Vector3(width * 0.22f, 0.12f, 0.06f));
            Put(m, TailLamp, Color.White, new Vector3(side * width * 0.4f, tailY, rear + 0.01f)).Box(new Vector3(width * 0.16f, 0.16f, 0.05f));
        }
        Put(m, Trim, Plate, new Vector3(0f, 0.45f, front + 0.07f)).Box(new Vector3(0.46f, 0.12f, 0.02f));
        Put(m, Trim, Plate, new Vector3(0f, 0.62f, rear - 0.05f)).Box(new Vector3(0.46f, 0.12f, 0.02f));
    }

    /// <summary>A cab-forward pick-up ("mobil bak") with sacks and crates in its open bed.</summary>
    private static void PickUpMesh(MeshBuilder m)
    {
        Wheels(m, 2.65f, 1.44f, 0.3f, 0.18f);
        // Cab at the front: painted lower half, glass above, nearly upright windscreen.
        Put(m, Paint, Color.White, new Vector3(0f, 0.8f, 1.35f)).RoundedBox(new Vector3(1.68f, 0.9f, 1.4f), 0.08f, 2);
        Cabin(m, 1.62f, [(0.68f, 1.25f), (0.7f, 1.86f), (1.72f, 1.86f), (2.02f, 1.27f)], pillars: [1.3f]);
        Face(m, 1.68f, 2.06f, -2.08f, lampY: 0.92f, tailY: 0.82f);
        // Chassis, bed floor, drop sides and tailgate.
        Put(m, Trim, Black, new Vector3(0f, 0.5f, -0.75f)).Box(new Vector3(1.2f, 0.18f, 2.7f));
        Put(m, Paint, Color.White, new Vector3(0f, 0.72f, -0.78f)).Box(new Vector3(1.68f, 0.08f, 2.62f));
        foreach (float side in new[] { -1f, 1f }) Put(m, Paint, Color.White, new Vector3(side * 0.82f, 0.95f, -0.78f)).Box(new Vector3(0.04f, 0.42f, 2.62f));
        Put(m, Paint, Color.White, new Vector3(0f, 0.95f, -2.07f)).Box(new Vector3(1.68f, 0.42f, 0.04f));
        Put(m, Trim, Grey, new Vector3(0f, 1.22f, 0.55f)).Box(new Vector3(1.64f, 0.9f, 0.05f)); // headboard behind the cab
        var sack = new Color(0.78f, 0.7f, 0.52f);
        var crate = new Color(0.55f, 0.38f, 0.2f);
        for (int i = 0; i < 3; i++) Put(m, Trim, sack, new Vector3(-0.4f + i * 0.4f, 0.92f, -0.3f), Rotations.Euler(0f, i * 17f, 0f), new Vector3(0.34f, 0.24f, 0.58f)).Sphere(1f, 8, 5);
        Put(m, Trim, crate, new Vector3(0.35f, 0.98f, -1.45f)).Box(new Vector3(0.7f, 0.46f, 0.6f));
        Put(m, Trim, crate, new Vector3(-0.4f, 0.98f, -1.5f), Rotations.Euler(0f, 8f, 0f)).Box(new Vector3(0.6f, 0.46f, 0.55f));
    }

    /// <summary>The angkot: a boxy minibus in its route colour with a white band, windows all round, an open side door on the kerb side and a route board on the roof.</summary>
    private static void AngkotMesh(MeshBuilder m)
    {
        Wheels(m, 2.25f, 1.38f, 0.28f, 0.17f);
        Body(m, width: 1.6f, front: 2.08f, rear: -1.87f, sill: 0.26f, belt: 1.02f);
        // Boxy windowed upper body with a sloped windscreen at the front.
        Cabin(m, 1.56f, [(-1.84f, 1.02f), (-1.84f, 1.84f), (1.35f, 1.84f), (1.95f, 1.06f)], pillars: [0.75f, -0.15f, -1.0f]);
        var band = new Color(0.93f, 0.93f, 0.9f);
        Put(m, Trim, band, new Vector3(0f, 0.86f, 0.1f)).Box(new Vector3(1.625f, 0.12f, 3.9f));
        Put(m, Trim, new Color(0.98f, 0.8f, 0.12f), new Vector3(0f, 0.72f, 0.1f)).Box(new Vector3(1.625f, 0.05f, 3.9f));
        // The side door stands open behind the front seat on the kerb side (left, traffic keeping left).
        Put(m, Trim, new Color(0.05f, 0.05f, 0.06f), new Vector3(-0.805f, 1.1f, -0.55f)).Box(new Vector3(0.02f, 1.35f, 0.8f));
        Put(m, Trim, new Color(0.3f, 0.22f, 0.16f), new Vector3(-0.55f, 0.75f, -0.55f)).Box(new Vector3(0.5f, 0.08f, 0.75f)); // bench seen through the door
        // Route board over the windscreen and a roof rack.
        Put(m, Trim, band, new Vector3(0f, 1.96f, 1.2f)).Box(new Vector3(1.1f, 0.2f, 0.06f));
        Put(m, Trim, new Color(0.1f, 0.1f, 0.1f), new Vector3(0f, 1.96f, 1.23f)).Box(new Vector3(0.7f, 0.08f, 0.01f));
        foreach (float x in new[] { -0.65f, 0.65f }) Put(m, Metal, Color.White, new Vector3(x, 1.9f, -0.4f)).Box(new Vector3(0.04f, 0.05f, 2.2f));
        Face(m, 1.6f, 2.08f, -1.87f, lampY: 0.82f, tailY: 0.95f);
    }

    // ------------------------------------------------------------------ scooter and rider

    private static readonly ConcurrentDictionary<int, Mesh> RiderMeshes = new();
    private static int _riders;

    // Jacket, helmet, scooter body: the commuter's kit in a few combinations.
    private static readonly (Color jacket, Color helmet, Color scooter)[] RiderLooks =
    [
        (new Color(0.12f, 0.3f, 0.12f), new Color(0.1f, 0.45f, 0.15f), new Color(0.08f, 0.08f, 0.09f)),    // ride-hailing green
        (new Color(0.2f, 0.2f, 0.24f), new Color(0.85f, 0.85f, 0.85f), new Color(0.8f, 0.08f, 0.1f)),
        (new Color(0.55f, 0.12f, 0.12f), new Color(0.08f, 0.08f, 0.09f), new Color(0.88f, 0.88f, 0.86f)),
        (new Color(0.18f, 0.28f, 0.5f), new Color(0.7f, 0.1f, 0.1f), new Color(0.15f, 0.3f, 0.65f)),
        (new Color(0.85f, 0.55f, 0.12f), new Color(0.1f, 0.1f, 0.12f), new Color(0.55f, 0.56f, 0.6f)),
    ];

    private static SceneObject Rider()
    {
        int look = (int)((uint)(Interlocked.Increment(ref _riders) - 1) % RiderLooks.Length);
        var mesh = RiderMeshes.GetOrAdd(look, static l => RiderMesh(l));
        var materials = (Material[])Shared.Clone();
        materials[Paint] = PaintOf("scooter gloss", Color.White);
        var root = new SceneObject(TemplateOf(Motorbike)) { Layer = Layer };
        root.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = materials });
        root.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 1.6f, 1.85f), Center = new Vector3(0f, 0.8f, 0f) });
        return root;
    }

    /// <summary>
    /// An automatic scooter with its rider seated upright, hands on the grips and feet on the floorboard (the riding
    /// pose of the player's rider, in everyday clothes and an open-face helmet).
    /// </summary>
    internal static Mesh RiderMesh(int look)
    {
        var (jacket, helmet, scooter) = RiderLooks[look];
        var m = new MeshBuilder();
        var axle = Rotations.Euler(0f, 0f, 90f);
        foreach (float z in new[] { -0.63f, 0.63f })
        {
            Put(m, Trim, Rubber, new Vector3(0f, 0.24f, z), axle).Cylinder(0.24f, 0.1f, 12);
            Put(m, Metal, Color.White, new Vector3(0f, 0.24f, z), axle).Cylinder(0.15f, 0.11f, 8);
        }
        // Scooter: leg shield and nose, floorboard, rear body under the seat, seat, fork and bars.
        Put(m, Paint, scooter, new Vector3(0f, 0.6f, 0.42f), Rotations.Euler(-14f, 0f, 0f)).Box(new Vector3(0.4f, 0.6f, 0.14f));
        Put(m, Paint, scooter, new Vector3(0f, 0.4f, 0.62f), Rotations.Euler(20f, 0f, 0f)).Box(new Vector3(0.22f, 0.16f, 0.3f));
        Put(m, Trim, Black, new Vector3(0f, 0.33f, 0.08f)).Box(new Vector3(0.3f, 0.06f, 0.5f));
        Put(m, Paint, scooter, new Vector3(0f, 0.56f, -0.38f)).RoundedBox(new Vector3(0.34f, 0.36f, 0.78f), 0.1f, 1);
        Put(m, Trim, Black, new Vector3(0f, 0.77f, -0.3f)).RoundedBox(new Vector3(0.28f, 0.08f, 0.62f), 0.03f, 1);
        Limb(m, Metal, Color.White, new Vector3(0f, 0.26f, 0.63f), new Vector3(0f, 0.98f, 0.47f), 0.05f);
        Put(m, Paint, scooter, new Vector3(0f, 1.0f, 0.5f)).Box(new Vector3(0.34f, 0.12f, 0.18f));
        Limb(m, Trim, Black, new Vector3(-0.33f, 1.03f, 0.47f), new Vector3(0.33f, 1.03f, 0.47f), 0.035f);
        Put(m, HeadLamp, Color.White, new Vector3(0f, 0.98f, 0.6f)).Box(new Vector3(0.16f, 0.07f, 0.03f));
        Put(m, TailLamp, Color.White, new Vector3(0f, 0.64f, -0.78f)).Box(new Vector3(0.16f, 0.06f, 0.03f));
        Put(m, Trim, Plate, new Vector3(0f, 0.45f, -0.8f)).Box(new Vector3(0.22f, 0.09f, 0.01f));

        // Rider: jeans, jacket, skin, shoes.
        var jeans = new Color(0.12f, 0.16f, 0.28f);
        var skin = new Color(0.62f, 0.44f, 0.3f);
        foreach (float side in new[] { -1f, 1f })
        {
            var hip = new Vector3(side * 0.11f, 0.86f, -0.28f);
            var knee = new Vector3(side * 0.17f, 0.84f, 0.14f);
            var ankle = new Vector3(side * 0.14f, 0.42f, 0.2f);
            Limb(m, Trim, jeans, hip, knee, 0.15f);
            Limb(m, Trim, jeans, knee, ankle, 0.12f);
            Put(m, Trim, Black, ankle + new Vector3(0f, -0.05f, 0.05f)).Box(new Vector3(0.1f, 0.08f, 0.22f));
            var shoulder = new Vector3(side * 0.19f, 1.36f, -0.2f);
            var elbow = new Vector3(side * 0.25f, 1.14f, 0.08f);
            var hand = new Vector3(side * 0.3f, 1.04f, 0.42f);
            Limb(m, Trim, jacket, shoulder, elbow, 0.1f);
            Limb(m, Trim, jacket, elbow, hand, 0.085f);
            Put(m, Trim, skin, hand).Box(new Vector3(0.07f, 0.08f, 0.09f));
        }
        Put(m, Trim, jacket, new Vector3(0f, 1.14f, -0.24f), Rotations.Euler(8f, 0f, 0f)).RoundedBox(new Vector3(0.38f, 0.52f, 0.24f), 0.08f, 1);
        Put(m, Trim, skin, new Vector3(0f, 1.47f, -0.19f)).Cylinder(0.05f, 0.1f, 8);
        Put(m, Trim, skin, new Vector3(0f, 1.58f, -0.17f), scale: new Vector3(0.095f, 0.11f, 0.1f)).Sphere(1f, 10, 7);
        // Open-face helmet with a clear visor over the face.
        Put(m, Paint, helmet, new Vector3(0f, 1.62f, -0.19f), scale: new Vector3(0.13f, 0.13f, 0.145f)).Sphere(1f, 12, 8);
        Put(m, Glass, Color.White, new Vector3(0f, 1.6f, -0.08f), Rotations.Euler(-10f, 0f, 0f)).Box(new Vector3(0.2f, 0.1f, 0.04f));
        return m.ToMesh("Traffic scooter rider");
    }

    // ------------------------------------------------------------------ shape helpers

    private static MeshBuilder Put(MeshBuilder m, int slot, Color vertexColor, Vector3 at, Quaternion? rotation = null, Vector3? scale = null) =>
        m.SubMesh(slot).WithColor(vertexColor).At(at, rotation, scale);

    /// <summary>A box from a to b with a square section of the given thickness.</summary>
    private static void Limb(MeshBuilder m, int slot, Color c, Vector3 a, Vector3 b, float thickness) =>
        Put(m, slot, c, (a + b) * 0.5f, Rotations.LookRotation(Vector3.Normalize(b - a), MathF.Abs(b.Y - a.Y) > 0.9f * Vector3.Distance(a, b) ? Vector3.UnitZ : Vector3.UnitY))
            .Box(new Vector3(thickness, thickness, Vector3.Distance(a, b) + thickness * 0.5f));

    /// <summary>A side profile (z, y) extruded across the vehicle from -halfWidth to +halfWidth.</summary>
    private static void Prism(MeshBuilder m, int slot, Color c, (float z, float y)[] profile, float halfWidth)
    {
        Put(m, slot, c, Vector3.Zero);
        var section = profile.Select(p => new Vector2(-p.z, p.y)).ToArray();
        m.Extrude(section, [new Vector3(-halfWidth, 0f, 0f), new Vector3(halfWidth, 0f, 0f)]);
    }
}
