using Torvane.Content.Traffic;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.FreeRoam;

namespace Torvane.Content.DragRace;

/// <summary>Where a drag strip lies: its start line (centre, on the ground), its heading, lengths and the strip's entrance.</summary>
public sealed record DragStripLayout
{
    public required Vector3 StartLine { get; init; }
    /// <summary>Heading of the strip from start to finish, degrees about up (0 runs along +z, 90 along +x).</summary>
    public float HeadingDegrees { get; init; }
    public float Length { get; init; } = 402f;
    public float RunOff { get; init; } = 208f;
    public float LaneWidth { get; init; } = 5f;
    /// <summary>Where riders come onto the strip: the trigger that offers the race stands here.</summary>
    public required Vector3 Entrance { get; init; }
    /// <summary>Lay the strip's own asphalt and its collider (a scene without paved ground under the strip).</summary>
    public bool LayGround { get; init; }

    public Quaternion Rotation => Rotations.Euler(0f, HeadingDegrees, 0f);
}

/// <summary>What <see cref="DragStrip.Build"/> made.</summary>
public sealed record DragStripParts(SceneObject Root, DragRaceTrack Track, DragRaceTrigger Trigger, DragRaceStartLight StartTree, SceneObject RaceProps,
    SceneObject MinimapMarker, Transform GrandstandView);

/// <summary>
/// A quarter-mile drag strip, laid on a scene's ground the way a level builder would: two lanes with their paint, the
/// start line and the staging beams, the start tree (stage lamp, three ambers, green, red, with their beeps) between the
/// lanes, distance boards, the finish gantry, the run-off with its sand and tyre wall, concrete barriers along the
/// lanes and a windscreen fence round the strip (both laid with the fence tool along their paths), grandstands beside
/// the start and the middle, the trigger at the entrance, the props that stand only during a race (flags, the beams,
/// a marshal, more spectators) and the minimap marker. The player races the left lane, nearest the stands; the rival
/// the right.
/// </summary>
public static class DragStrip
{
    public const string RootName = "DragStrip", RacePropsName = "RaceProps", MinimapMarkerName = "MinimapMarker", TriggerName = "DragStripEntrance";
    public const string MinimapIconLayer = "MinimapIcon";
    /// <summary>Lane centres, metres right of the strip's centre line.</summary>
    public const float PlayerLaneX = -2.5f, RivalLaneX = 2.5f;
    public const float BarrierX = 6.5f, FenceLeftX = -14f, FenceRightX = 13f;

    private static Material? _asphalt, _groove, _paint, _concrete, _steel, _painted, _fabric, _rubber, _sand, _housing, _glass;
    private static Material? _stageLit, _amberLit, _greenLit, _redLit, _beam;
    private static AudioClip? _amberBeep, _greenBeep, _falseBeep;

    private static void Materials()
    {
        _asphalt ??= RoadLook.Named("Strip asphalt", Material.Lit(new Color(0.2f, 0.2f, 0.21f), 0f, 0.3f));
        _groove ??= RoadLook.Named("Strip groove", Material.Lit(new Color(0.09f, 0.09f, 0.1f), 0f, 0.45f));
        _paint ??= RoadLook.Named("Strip paint", Material.Lit(Color.White, 0f, 0.35f));
        _concrete ??= RoadLook.Named("Barrier concrete", Material.Lit(new Color(0.72f, 0.71f, 0.68f), 0f, 0.2f));
        _steel ??= RoadLook.Named("Strip steel", Material.Lit(new Color(0.55f, 0.57f, 0.6f), 0.8f, 0.55f));
        _painted ??= RoadLook.Named("Strip painted", Material.Lit(Color.White, 0f, 0.4f));
        _fabric ??= RoadLook.Named("Fence screen", Material.Lit(new Color(0.08f, 0.3f, 0.2f), 0f, 0.15f));
        _rubber ??= RoadLook.Named("Tyre wall", Material.Lit(new Color(0.05f, 0.05f, 0.055f), 0f, 0.3f));
        _sand ??= RoadLook.Named("Run-off sand", Material.Lit(new Color(0.76f, 0.66f, 0.46f), 0f, 0.05f));
        _housing ??= RoadLook.Named("Tree housing", Material.Lit(new Color(0.05f, 0.05f, 0.06f), 0.3f, 0.6f));
        _glass ??= RoadLook.Named("Tree lens", Material.Lit(new Color(0.16f, 0.14f, 0.12f), 0.1f, 0.9f));
        _stageLit ??= RoadLook.Emissive("Stage lamp", new Color(1f, 0.97f, 0.85f), new Color(3.2f, 3.0f, 2.4f));
        _amberLit ??= RoadLook.Emissive("Amber lamp", new Color(1f, 0.62f, 0.08f), new Color(3.4f, 1.7f, 0.15f));
        _greenLit ??= RoadLook.Emissive("Green lamp", new Color(0.2f, 1f, 0.3f), new Color(0.4f, 3.4f, 0.6f));
        _redLit ??= RoadLook.Emissive("Red lamp", new Color(1f, 0.1f, 0.08f), new Color(3.4f, 0.25f, 0.2f));
        _beam ??= RoadLook.Emissive("Staging beam", new Color(1f, 0.1f, 0.1f), new Color(2.2f, 0.1f, 0.1f));
        _amberBeep ??= AudioSynth.Tone("Tree amber beep", 880f, 0.14f, 0.45f);
        _greenBeep ??= AudioSynth.Tone("Tree green beep", 1320f, 0.55f, 0.5f);
        _falseBeep ??= AudioSynth.Tone("Tree false start", 196f, 0.8f, 0.55f);
    }

    public static DragStripParts Build(Scene scene, DragStripLayout layout)
    {
        Materials();
        var root = scene.Add(new SceneObject(RootName));
        root.Transform.SetPositionAndRotation(layout.StartLine, layout.Rotation);
        var b = new Builders();
        float end = layout.Length + layout.RunOff;

        if (layout.LayGround)
        {
            var ground = Child(root, "StripGround", GameLayers.Ground);
            ground.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(new Vector3(0f, 0.004f, (end - 60f) / 2f)).Plane(28f, end + 66f, 4, 40, new Vector2(4f, 80f)).ToMesh("Strip ground"), SharedMaterials = [_asphalt!], CastShadows = false });
            ground.AddComponent(new BoxCollider { Center = new Vector3(0f, -0.5f, (end - 60f) / 2f), Size = new Vector3(28f, 1f, end + 66f) });
        }
        Paint(b, layout, end);
        StagingBeams(b);
        DistanceBoards(b);
        FinishGantry(b, layout.Length);
        RunOff(b, end);
        var raceCrowd = new MeshBuilder();
        Grandstands(b, raceCrowd);
        b.Emit(root);

        var tree = StartTree(root);
        var fences = Child(root, "Fences", 0);
        LayFence(fences, "Barriers", BarrierTemplate, [new(-BarrierX, -20f), new(-BarrierX, end + 2f), new(BarrierX, end + 2f), new(BarrierX, -20f)]);
        LayFence(fences, "Fence", FenceTemplate, [new(FenceLeftX, -20f), new(FenceLeftX, end + 12f), new(FenceRightX, end + 12f), new(FenceRightX, -60f)]);
        StaticBatching.Combine(fences, cellSize: 48f);

        var props = RaceProps(root, end, raceCrowd);

        var trackObject = Child(root, "Track", 0);
        Transform Point(string name, float x, float z)
        {
            var p = Child(trackObject, name, 0);
            p.Transform.LocalPosition = new Vector3(x, 0.05f, z);
            return p.Transform;
        }
        var track = trackObject.AddComponent(new DragRaceTrack
        {
            playerStartPoint = Point("PlayerStart", PlayerLaneX, 0f),
            opponentStartPoint = Point("RivalStart", RivalLaneX, 0f),
            playerFinishPoint = Point("PlayerFinish", PlayerLaneX, layout.Length),
            opponentFinishPoint = Point("RivalFinish", RivalLaneX, layout.Length),
            raceElementsRoot = props,
            startingLight = tree,
            trackDisplayName = "Drag Race",
            // The rival rides any owned bike as a quick 250 would (8.5 m/s² to 150 km/h, about 12.8 s over the quarter mile):
            // the supermoto's race with it is decided by the launch, the naked and the sport bike beat it, the smaller bikes
            // chase it.
            opponentAcceleration = 8.5f,
            opponentTopSpeedKmh = 150f,
            opponentReactionDelay = 0.25f,
        });

        // The entrance: the trigger sits under the track (it finds its strip among its parents), outside the props.
        var trigger = Child(trackObject, TriggerName, 0);
        trigger.Transform.Position = layout.Entrance + Vectors.Up * 1.5f;
        trigger.Transform.Rotation = layout.Rotation;
        trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(16f, 3f, 30f) });
        var offer = trigger.AddComponent(new DragRaceTrigger { track = track });

        var marker = MinimapMarker(root);
        var view = Child(root, "GrandstandView", 0);
        // Standing at the front of the first stand, by its railing, looking back at the start line and the tree.
        view.Transform.LocalPosition = new Vector3(-18.4f, 5.4f, 40f);
        view.Transform.LocalRotation = Rotations.LookRotation(new Vector3(20f, -5.4f, -40f));
        return new DragStripParts(root, track, offer, tree, props, marker, view.Transform);
    }

    private static SceneObject Child(SceneObject parent, string name, int layer)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = layer };
        return o;
    }

    /// <summary>Mesh builders per material, drawn as one object each under the strip.</summary>
    private sealed class Builders
    {
        public readonly MeshBuilder Paint = new(), Groove = new(), Concrete = new(), Steel = new(), Painted = new(), Rubber = new(), Sand = new();
        public readonly List<(Vector3 centre, Vector3 size, int layer)> Colliders = new();

        public void Emit(SceneObject root)
        {
            Draw(root, "Paint", Paint, _paint!, shadows: false);
            Draw(root, "Grooves", Groove, _groove!, shadows: false);
            Draw(root, "Concrete", Concrete, _concrete!);
            Draw(root, "Steel", Steel, _steel!);
            Draw(root, "Painted", Painted, _painted!);
            Draw(root, "TyreWall", Rubber, _rubber!);
            Draw(root, "Sand", Sand, _sand!, shadows: false);
            var solid = Child(root, "Solid", GameLayers.Wall);
            foreach (var (centre, size, _) in Colliders) solid.AddComponent(new BoxCollider { Center = centre, Size = size });
        }

        private static void Draw(SceneObject root, string name, MeshBuilder b, Material m, bool shadows = true)
        {
            if (b.VertexCount == 0) return;
            var o = Child(root, name, 0);
            o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), SharedMaterials = [m], CastShadows = shadows });
        }
    }

    // ------------------------------------------------------------------ paint and the lanes

    private static readonly Color White = new(0.95f, 0.95f, 0.93f), Yellow = new(0.98f, 0.8f, 0.1f), Black = new(0.06f, 0.06f, 0.07f);

    private static void Paint(Builders b, DragStripLayout layout, float end)
    {
        float w = layout.LaneWidth;
        var p = b.Paint;
        float len = end + 20f, mid = (end - 20f) / 2f;
        p.WithColor(White);
        foreach (float x in new[] { -w, w }) p.At(new Vector3(x, 0.007f, mid)).Box(new Vector3(0.18f, 0.01f, len));
        p.WithColor(Yellow).At(new Vector3(0f, 0.007f, mid)).Box(new Vector3(0.14f, 0.01f, len));
        // Start line and, behind it, the pre-stage line; the burnout boxes before them.
        p.WithColor(White).At(new Vector3(0f, 0.008f, 0f)).Box(new Vector3(2f * w, 0.01f, 0.3f));
        p.At(new Vector3(0f, 0.008f, -0.9f)).Box(new Vector3(2f * w, 0.01f, 0.08f));
        foreach (float x in new[] { PlayerLaneX, RivalLaneX })
        {
            p.WithColor(White).At(new Vector3(x - 2.2f, 0.008f, -12f)).Box(new Vector3(0.1f, 0.01f, 14f));
            p.At(new Vector3(x + 2.2f, 0.008f, -12f)).Box(new Vector3(0.1f, 0.01f, 14f));
            p.At(new Vector3(x, 0.008f, -19f)).Box(new Vector3(4.4f, 0.01f, 0.1f));
            // The dark rubbered groove where every launch lays its tyre.
            b.Groove.At(new Vector3(x, 0.006f, 60f)).Box(new Vector3(0.9f, 0.008f, 140f));
            b.Groove.At(new Vector3(x, 0.006f, 200f)).Box(new Vector3(0.5f, 0.008f, 140f));
        }
        // The finish line: a checkered band across both lanes.
        const float square = 0.5f;
        int across = (int)(2f * w / square);
        for (int i = 0; i < across; i++)
            for (int j = 0; j < 2; j++)
                p.WithColor((i + j) % 2 == 0 ? White : Black).At(new Vector3(-w + (i + 0.5f) * square, 0.008f, layout.Length + (j - 0.5f) * square)).Box(new Vector3(square, 0.01f, square));
        // Distance ticks every 50 m.
        p.WithColor(White);
        for (float z = 50f; z < layout.Length; z += 50f)
            foreach (float x in new[] { -w + 0.5f, w - 0.5f })
                p.At(new Vector3(x, 0.008f, z)).Box(new Vector3(0.8f, 0.01f, 0.12f));
    }

    /// <summary>Photo-cell posts either side of each lane at the pre-stage and stage lines, each with a red eye.</summary>
    private static void StagingBeams(Builders b)
    {
        foreach (float x in new[] { -5.3f, -0.45f, 0.45f, 5.3f })
            foreach (float z in new[] { -0.9f, 0f })
            {
                b.Painted.WithColor(Yellow).At(new Vector3(x, 0.2f, z)).Box(new Vector3(0.16f, 0.4f, 0.16f));
                b.Painted.WithColor(Black).At(new Vector3(x, 0.28f, z)).Box(new Vector3(0.18f, 0.08f, 0.1f));
            }
    }

    // ------------------------------------------------------------------ boards, gantry, run-off, stands

    /// <summary>Boards at 100, 200 and 300 m beside both barriers, the distance in big segment digits.</summary>
    private static void DistanceBoards(Builders b)
    {
        foreach (int metres in new[] { 100, 200, 300 })
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * 9.5f;
                var face = new Vector3(x, 2.3f, metres);
                b.Steel.At(face + new Vector3(-1.1f, -1.2f, 0.08f)).Cylinder(0.06f, 2.4f, 10);
                b.Steel.At(face + new Vector3(1.1f, -1.2f, 0.08f)).Cylinder(0.06f, 2.4f, 10);
                b.Painted.WithColor(Yellow).At(face).Box(new Vector3(2.8f, 1.3f, 0.08f));
                b.Painted.WithColor(Black).At(face + new Vector3(0f, 0f, 0.01f)).Box(new Vector3(2.9f, 1.4f, 0.06f));
                Digits(b.Painted, metres.ToString(System.Globalization.CultureInfo.InvariantCulture), face + new Vector3(0f, 0f, -0.05f), 0.95f, Black);
                b.Colliders.Add((face + new Vector3(0f, -1.2f, 0.08f), new Vector3(2.4f, 2.4f, 0.2f), GameLayers.Wall));
            }
    }

    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    private static readonly string[] SegmentsOf = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    /// <summary>Digits of height <paramref name="h"/> centred at a point, facing -z (toward riders coming up the strip).</summary>
    private static void Digits(MeshBuilder m, string text, Vector3 centre, float h, Color color)
    {
        float w = h * 0.55f, t = h * 0.14f, gap = w * 0.45f;
        float total = text.Length * w + (text.Length - 1) * gap;
        m.WithColor(color);
        for (int i = 0; i < text.Length; i++)
        {
            // Seen from -z, +x is on the right, so the first digit sits at -x.
            float cx = -total / 2f + i * (w + gap) + w / 2f;
            foreach (char s in SegmentsOf[text[i] - '0'])
            {
                var (x, y, horizontal) = s switch
                {
                    'a' => (0f, h / 2f, true), 'd' => (0f, -h / 2f, true), 'g' => (0f, 0f, true),
                    'b' => (w / 2f, h / 4f, false), 'c' => (w / 2f, -h / 4f, false),
                    'e' => (-w / 2f, -h / 4f, false), _ => (-w / 2f, h / 4f, false),
                };
                var size = horizontal ? new Vector3(w, t, 0.03f) : new Vector3(t, h / 2f, 0.03f);
                m.At(centre + new Vector3(cx + x, y, 0f)).Box(size);
            }
        }
    }

    private static void FinishGantry(Builders b, float at)
    {
        const float half = 8.2f, height = 6.4f;
        foreach (float x in new[] { -half, half })
        {
            b.Steel.At(new Vector3(x, height / 2f, at)).Box(new Vector3(0.5f, height, 0.5f));
            b.Colliders.Add((new Vector3(x, height / 2f, at), new Vector3(0.5f, height, 0.5f), GameLayers.Wall));
        }
        b.Steel.At(new Vector3(0f, height, at)).Box(new Vector3(2f * half + 0.5f, 0.5f, 0.6f));
        // The banner under the beam: a checkered band with a black border, seen from both ends.
        b.Painted.WithColor(Black).At(new Vector3(0f, height - 1.05f, at)).Box(new Vector3(2f * half - 0.6f, 1.5f, 0.12f));
        const float sq = 0.6f;
        int n = (int)((2f * half - 1.2f) / sq);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < 2; j++)
            {
                if ((i + j) % 2 != 0) continue;
                b.Painted.WithColor(White).At(new Vector3(-n * sq / 2f + (i + 0.5f) * sq, height - 1.05f + (j - 0.5f) * sq, at)).Box(new Vector3(sq, sq, 0.16f));
            }
        // Timing displays on top, one per lane.
        foreach (float x in new[] { PlayerLaneX, RivalLaneX })
        {
            b.Painted.WithColor(Black).At(new Vector3(x, height + 0.85f, at)).Box(new Vector3(3.2f, 1.2f, 0.3f));
            Digits(b.Painted, "0", new Vector3(x, height + 0.85f, at - 0.17f), 0.8f, new Color(1f, 0.5f, 0.1f));
        }
    }

    private static void RunOff(Builders b, float end)
    {
        b.Sand.At(new Vector3(0f, 0.012f, end - 12f)).Box(new Vector3(2f * BarrierX - 0.8f, 0.02f, 24f));
        // A wall of stacked tyres across the end, in front of the barrier.
        for (float x = -BarrierX + 0.6f; x <= BarrierX - 0.5f; x += 0.7f)
            for (int k = 0; k < 3; k++)
                b.Rubber.At(new Vector3(x, 0.13f + k * 0.25f, end - 0.2f)).Tube(0.34f, 0.18f, 0.24f, 14);
        b.Colliders.Add((new Vector3(0f, 0.45f, end - 0.2f), new Vector3(2f * BarrierX, 0.9f, 0.8f), GameLayers.Wall));
    }

    /// <summary>
    /// Two covered grandstands beside the start and the middle, on the left behind the fence: six rows of benches on a
    /// stepped deck, a back wall, a roof on posts, and people on the benches; about as many again come for a race
    /// (<paramref name="raceCrowd"/>, shown with the race props).
    /// </summary>
    private static void Grandstands(Builders b, MeshBuilder raceCrowd)
    {
        var rng = new Random(3);
        foreach (var (from, to) in new[] { (-6f, 66f), (150f, 222f) })
        {
            const int rows = 6;
            const float tread = 1.5f, rise = 0.5f, x0 = -17f;
            float zc = (from + to) / 2f, len = to - from;
            for (int r = 0; r < rows; r++)
            {
                float x = x0 - r * tread - tread / 2f, top = (r + 1) * rise;
                b.Concrete.At(new Vector3(x, top / 2f, zc)).Box(new Vector3(tread, top, len));
                b.Painted.WithColor(r % 2 == 0 ? new Color(0.1f, 0.35f, 0.75f) : new Color(0.85f, 0.15f, 0.12f)).At(new Vector3(x + 0.25f, top + 0.22f, zc)).Box(new Vector3(0.45f, 0.06f, len - 0.4f));
                for (float z = from + 0.6f; z < to - 0.5f; z += 0.75f)
                {
                    double seat = rng.NextDouble();
                    if (seat < 0.3) continue;
                    Person(seat < 0.6 ? b.Painted : raceCrowd, new Vector3(x + 0.25f, top + 0.25f, z + (float)rng.NextDouble() * 0.2f), rng);
                }
            }
            float back = x0 - rows * tread;
            b.Concrete.At(new Vector3(back - 0.15f, (rows * rise + 2.6f) / 2f, zc)).Box(new Vector3(0.3f, rows * rise + 2.6f, len));
            b.Colliders.Add((new Vector3(x0 - rows * tread / 2f, rows * rise / 2f, zc), new Vector3(rows * tread, rows * rise, len), GameLayers.Wall));
            // A railing in front and the roof on a row of posts.
            b.Steel.At(new Vector3(x0 + 0.1f, 1f, zc)).Box(new Vector3(0.06f, 0.06f, len));
            for (float z = from; z <= to + 0.01f; z += 12f)
            {
                b.Steel.At(new Vector3(x0 + 0.1f, 0.5f, z)).Box(new Vector3(0.06f, 1f, 0.06f));
                b.Steel.At(new Vector3(x0 + 0.4f, (rows * rise + 3.4f) / 2f, z)).Cylinder(0.09f, rows * rise + 3.4f, 10);
            }
            b.Painted.WithColor(new Color(0.92f, 0.92f, 0.9f)).At(new Vector3(back / 2f + x0 / 2f + 0.3f, rows * rise + 3.5f, zc), Rotations.Euler(0f, 0f, -6f)).Box(new Vector3(rows * tread + 1.4f, 0.15f, len + 1f));
        }
    }

    private static readonly Color[] Shirts =
    [
        new(0.85f, 0.15f, 0.12f), new(0.1f, 0.35f, 0.8f), new(0.95f, 0.95f, 0.92f), new(0.1f, 0.1f, 0.12f), new(0.95f, 0.75f, 0.1f),
        new(0.2f, 0.6f, 0.3f), new(0.9f, 0.45f, 0.1f), new(0.55f, 0.2f, 0.6f),
    ];
    private static readonly Color[] Skins = [new(0.55f, 0.38f, 0.26f), new(0.68f, 0.5f, 0.36f), new(0.45f, 0.3f, 0.2f)];

    /// <summary>A seated spectator: a shirt, a head and dark trousers, about 1.2 m tall from the bench.</summary>
    private static void Person(MeshBuilder m, Vector3 seat, Random rng)
    {
        m.WithColor(new Color(0.12f, 0.13f, 0.18f)).At(seat + new Vector3(0.22f, 0.08f, 0f)).Box(new Vector3(0.45f, 0.16f, 0.34f));
        m.WithColor(Shirts[rng.Next(Shirts.Length)]).At(seat + new Vector3(-0.02f, 0.42f, 0f)).Box(new Vector3(0.26f, 0.56f, 0.4f));
        m.WithColor(Skins[rng.Next(Skins.Length)]).At(seat + new Vector3(-0.02f, 0.84f, 0f)).Sphere(0.12f, 8, 6);
    }

    // ------------------------------------------------------------------ the start tree

    private static DragRaceStartLight StartTree(SceneObject root)
    {
        var tree = Child(root, "StartTree", GameLayers.Wall);
        tree.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var body = new MeshBuilder();
        body.At(new Vector3(0f, 1.6f, 0f)).Cylinder(0.09f, 3.2f, 12);
        body.At(new Vector3(0f, 0.05f, 0f)).Cylinder(0.35f, 0.1f, 16);
        // The housing: a tall black panel with a visor over each lamp, facing the riders (toward -z).
        body.At(new Vector3(0f, 2.25f, -0.12f)).Box(new Vector3(0.9f, 2.5f, 0.14f));
        var rows = new[] { ("Stage", 3.25f), ("Amber1", 2.85f), ("Amber2", 2.45f), ("Amber3", 2.05f), ("Green", 1.6f), ("Red", 1.15f) };
        body.At(new Vector3(0f, 3.28f, -0.12f)).Box(new Vector3(0.9f, 0.3f, 0.14f));
        var lens = new MeshBuilder();
        foreach (var (_, y) in rows)
            foreach (float x in new[] { -0.22f, 0.22f })
            {
                body.At(new Vector3(x, y + 0.13f, -0.27f)).Box(new Vector3(0.3f, 0.03f, 0.16f));
                lens.At(new Vector3(x, y, -0.2f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.12f, 0.02f, 16);
            }
        tree.AddComponent(new MeshRenderer { Mesh = body.ToMesh("Start tree"), SharedMaterials = [_housing!] });
        var glass = Child(tree, "Lenses", 0);
        glass.AddComponent(new MeshRenderer { Mesh = lens.ToMesh("Start tree lenses"), SharedMaterials = [_glass!], CastShadows = false });
        tree.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 1.6f, 0f), Radius = 0.2f, Height = 3.2f });

        SceneObject Lamp(string name, float y, Material lit)
        {
            var lamp = Child(tree, name, 0);
            var m = new MeshBuilder();
            foreach (float x in new[] { -0.22f, 0.22f }) m.At(new Vector3(x, y, -0.215f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.115f, 0.02f, 16);
            lamp.AddComponent(new MeshRenderer { Mesh = m.ToMesh(name), SharedMaterials = [lit], CastShadows = false });
            lamp.SetActive(false);
            return lamp;
        }

        AudioSource Beep(string name, AudioClip clip)
        {
            var o = Child(tree, name, 0);
            return o.AddComponent(new AudioSource { Clip = clip, PlayOnAwake = false, Loop = false, Volume = 0.7f, SpatialBlend = 0f });
        }

        return tree.AddComponent(new DragRaceStartLight
        {
            stageLamp = Lamp("StageLamp", rows[0].Item2, _stageLit!),
            amber1 = Lamp("Amber1", rows[1].Item2, _amberLit!),
            amber2 = Lamp("Amber2", rows[2].Item2, _amberLit!),
            amber3 = Lamp("Amber3", rows[3].Item2, _amberLit!),
            greenLamp = Lamp("GreenLamp", rows[4].Item2, _greenLit!),
            redFalseStartLamp = Lamp("RedLamp", rows[5].Item2, _redLit!),
            amberBeep = Beep("AmberBeep", _amberBeep!),
            greenBeep = Beep("GreenBeep", _greenBeep!),
            falseStartBeep = Beep("FalseStartBeep", _falseBeep!),
        });
    }

    // ------------------------------------------------------------------ fences laid with the fence tool

    private static readonly Template BarrierTemplate = new("DragStripBarrier", BuildBarrier);
    private static readonly Template FenceTemplate = new("DragStripFence", BuildFence);

    /// <summary>A concrete safety barrier 2.5 m long with a red and white band along its top, solid to bikes.</summary>
    private static SceneObject BuildBarrier()
    {
        Materials();
        const float length = 2.5f;
        var o = new SceneObject("Barrier") { Layer = GameLayers.Wall };
        var body = new MeshBuilder();
        Vector2[] section = [new(-0.3f, 0f), new(0.3f, 0f), new(0.3f, 0.12f), new(0.13f, 0.3f), new(0.1f, 0.82f), new(-0.1f, 0.82f), new(-0.13f, 0.3f), new(-0.3f, 0.12f)];
        body.Extrude(section, [Vector3.Zero, new Vector3(0f, 0f, length - 0.02f)]);
        o.AddComponent(new MeshRenderer { Mesh = body.ToMesh("Barrier"), SharedMaterials = [_concrete!] });
        var band = new SceneObject("Band", o.Transform);
        var stripe = new MeshBuilder();
        stripe.WithColor(new Color(0.82f, 0.1f, 0.1f)).At(new Vector3(0f, 0.66f, 0.62f)).Box(new Vector3(0.23f, 0.2f, 1.24f));
        stripe.WithColor(White).At(new Vector3(0f, 0.66f, 1.87f)).Box(new Vector3(0.23f, 0.2f, 1.24f));
        band.AddComponent(new MeshRenderer { Mesh = stripe.ToMesh("Barrier band"), SharedMaterials = [_painted!] });
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.41f, length / 2f), Size = new Vector3(0.5f, 0.82f, length) });
        new SceneObject("SnapStart", o.Transform);
        new SceneObject("SnapEnd", o.Transform).Transform.LocalPosition = new Vector3(0f, 0f, length);
        return o;
    }

    /// <summary>A 3 m bay of fence: a steel post at its start, top and bottom rails, and a green windscreen between.</summary>
    private static SceneObject BuildFence()
    {
        Materials();
        const float length = 3f, height = 2.2f;
        var o = new SceneObject("Fence") { Layer = GameLayers.Wall };
        var steel = new MeshBuilder();
        steel.At(new Vector3(0f, height / 2f, 0f)).Cylinder(0.05f, height, 8);
        steel.At(new Vector3(0f, height - 0.03f, length / 2f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.03f, length, 6);
        steel.At(new Vector3(0f, 0.1f, length / 2f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.025f, length, 6);
        o.AddComponent(new MeshRenderer { Mesh = steel.ToMesh("Fence steel"), SharedMaterials = [_steel!] });
        var screen = new SceneObject("Screen", o.Transform);
        screen.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(new Vector3(0f, 1.12f, length / 2f)).Box(new Vector3(0.02f, 1.9f, length - 0.08f)).ToMesh("Fence screen"), SharedMaterials = [_fabric!] });
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, height / 2f, length / 2f), Size = new Vector3(0.1f, height, length) });
        new SceneObject("SnapStart", o.Transform);
        new SceneObject("SnapEnd", o.Transform).Transform.LocalPosition = new Vector3(0f, 0f, length);
        return o;
    }

    /// <summary>Lay one fence path with the fence tool: its points (strip x, z) in order, pieces stretched to close each leg.</summary>
    private static void LayFence(SceneObject parent, string name, Template piece, Vector2[] path)
    {
        var o = Child(parent, name, 0);
        var tool = o.AddComponent(new FencePathDeployer { fenceTemplate = piece, minLengthScale = 0.85f, maxLengthScale = 1.15f });
        foreach (var p in path) tool.AddPointAtWorld(parent.Transform.TransformPoint(new Vector3(p.X, 0f, p.Y)));
        tool.DeployFence();
    }

    // ------------------------------------------------------------------ race props and the marker

    /// <summary>
    /// What stands only while a race runs: the red staging beams across the lanes, pennants along the barriers, a
    /// flagman by the tree, cones lining the staging lanes and the spectators who come for the race.
    /// </summary>
    private static SceneObject RaceProps(SceneObject root, float end, MeshBuilder crowd)
    {
        var props = Child(root, RacePropsName, 0);
        var beams = new MeshBuilder();
        foreach (float x in new[] { PlayerLaneX, RivalLaneX })
            foreach (float z in new[] { -0.9f, 0f })
                beams.At(new Vector3(x, 0.28f, z)).Box(new Vector3(4.3f, 0.015f, 0.015f));
        var beam = Child(props, "StagingBeams", 0);
        beam.AddComponent(new MeshRenderer { Mesh = beams.ToMesh("Staging beams"), SharedMaterials = [_beam!], CastShadows = false });

        var painted = new MeshBuilder();
        var steel = new MeshBuilder();
        Color[] flags = [new(0.85f, 0.1f, 0.1f), White, new(0.98f, 0.8f, 0.1f), new(0.1f, 0.35f, 0.8f)];
        int k = 0;
        for (float z = 10f; z < end - 10f; z += 25f, k++)
            foreach (float side in new[] { -1f, 1f })
            {
                var foot = new Vector3(side * (BarrierX + 0.5f), 0f, z);
                steel.At(foot + new Vector3(0f, 1.6f, 0f)).Cylinder(0.03f, 3.2f, 6);
                painted.WithColor(flags[k % flags.Length]).At(foot + new Vector3(0f, 2.85f, 0.45f)).Box(new Vector3(0.02f, 0.6f, 0.9f));
            }
        // Cones along the staging lanes.
        for (float z = -18f; z <= -4f; z += 3.5f)
            foreach (float x in new[] { -5f, 0f, 5f })
            {
                painted.WithColor(new Color(1f, 0.45f, 0.05f)).At(new Vector3(x, 0.25f, z)).Cone(0.16f, 0.03f, 0.5f, 10);
                painted.WithColor(White).At(new Vector3(x, 0.28f, z)).Cylinder(0.1f, 0.06f, 10, caps: false);
            }
        // The flagman beside the tree.
        var at = new Vector3(-1.1f, 0f, 5f);
        painted.WithColor(new Color(0.12f, 0.13f, 0.18f)).At(at + new Vector3(0f, 0.45f, 0f)).Box(new Vector3(0.32f, 0.9f, 0.22f));
        painted.WithColor(new Color(1f, 0.55f, 0.05f)).At(at + new Vector3(0f, 1.2f, 0f)).Box(new Vector3(0.42f, 0.62f, 0.26f));
        painted.WithColor(Skins[0]).At(at + new Vector3(0f, 1.66f, 0f)).Sphere(0.13f, 10, 8);
        painted.WithColor(Black).At(at + new Vector3(0.35f, 1.75f, 0f), Rotations.Euler(0f, 0f, -35f)).Box(new Vector3(0.05f, 0.8f, 0.05f));
        var spectators = Child(props, "Spectators", 0);
        spectators.AddComponent(new MeshRenderer { Mesh = crowd.ToMesh("Race spectators"), SharedMaterials = [_painted!] });

        var flagsObject = Child(props, "Flags", 0);
        flagsObject.AddComponent(new MeshRenderer { Mesh = painted.ToMesh("Race props"), SharedMaterials = [_painted!] });
        var poles = Child(props, "FlagPoles", 0);
        poles.AddComponent(new MeshRenderer { Mesh = steel.ToMesh("Flag poles"), SharedMaterials = [_steel!] });
        return props;
    }

    /// <summary>
    /// The strip's mark for the minimap: on the "MinimapIcon" layer with a chequered icon when the game has that layer,
    /// otherwise a plain named point the minimap can find.
    /// </summary>
    private static SceneObject MinimapMarker(SceneObject root)
    {
        var marker = Child(root, MinimapMarkerName, 0);
        marker.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        int layer = Layers.NameToLayer(MinimapIconLayer);
        if (layer < 0) return marker;
        marker.Layer = layer;
        var icon = new MeshBuilder();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                icon.WithColor((i + j) % 2 == 0 ? White : Black).At(new Vector3((i - 1.5f) * 3f, 0f, (j - 1.5f) * 3f)).Box(new Vector3(3f, 0.1f, 3f));
        marker.AddComponent(new MeshRenderer { Mesh = icon.ToMesh("Drag strip icon"), SharedMaterials = [_painted!], CastShadows = false });
        return marker;
    }
}
