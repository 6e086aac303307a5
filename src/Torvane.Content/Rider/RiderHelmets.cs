using Torvane.Game.Parts;
using static Torvane.Content.Rider.RiderRig;

namespace Torvane.Content.Rider;

/// <summary>
/// The helmets the garage sells, modelled around the head bone's origin (the top of the neck) like the rider's own: the
/// standard full-face (free, the default), a race replica with a mirrored visor, an open-face jet, a modular flip-up,
/// a retro cafe-racer shell with goggles, and an off-road helmet with its peak and beak. The open ones show the
/// rider's face under them.
/// </summary>
public static class RiderHelmets
{
    public const string FullFace = "helm_fullface", RaceReplica = "helm_race", OpenFace = "helm_jet", Modular = "helm_modular",
        Retro = "helm_retro", OffRoad = "helm_cross";

    private const int Matte = 0, Gloss = 1, Smoked = 2, Mirror = 3;

    private static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Skin = new(0.78f, 0.56f, 0.42f);
    private static readonly Color Lens = new(0.1f, 0.1f, 0.12f);

    private static readonly Lazy<(HelmetDatabase db, Template[] templates)> Built = new(Build);

    /// <summary>The shipped catalogue, in shop order.</summary>
    public static HelmetDatabase Database => Built.Value.db;

    /// <summary>The installer a rider (or its ragdoll) carries on its root: the catalogue's helmet replaces the model's own.</summary>
    public static RiderHelmetInstaller Installer() =>
        new() { helmetDatabase = Database, headObjectName = Head, builtInHelmetName = HelmetName };

    internal static void Register()
    {
        foreach (var t in Built.Value.templates)
            if (Templates.Get(t.Name) == null) Templates.Register(t);
    }

    private static (HelmetDatabase, Template[]) Build()
    {
        var templates = new List<Template>();
        var db = new HelmetDatabase();
        void Add(string id, string name, int price, Action<MeshBuilder> shapes, bool isDefault = false)
        {
            var template = new Template("Helmet " + name, () => Model(id, shapes));
            templates.Add(template);
            db.helmets!.Add(new HelmetOption { helmetId = id, displayName = name, helmetTemplate = template, price = price, isDefault = isDefault });
        }
        Add(FullFace, "Standar Full Face", 0, RiderModel.HelmetShapes, isDefault: true);   // the rider's own
        Add(RaceReplica, "Race Replica", 35000, RaceReplicaShapes);
        Add(OpenFace, "Jet Open Face", 15000, OpenFaceShapes);
        Add(Modular, "Modular Flip-Up", 45000, ModularShapes);
        Add(Retro, "Retro Cafe", 25000, RetroShapes);
        Add(OffRoad, "Cross Trail", 40000, OffRoadShapes);
        return (db, templates.ToArray());
    }

    // ------------------------------------------------------------------ the helmets

    private static void RaceReplicaShapes(MeshBuilder m)
    {
        var yellow = new Color(0.98f, 0.78f, 0.05f);
        var blue = new Color(0.05f, 0.22f, 0.72f);
        Shell(m, yellow);
        // Twin blue bands front to back and a black crown panel; a tall rear spoiler and side vents.
        foreach (var x in new[] { -0.05f, 0.05f })
            S(m, Gloss, blue, new Vector3(x, 0.1f, 0f), scale: new Vector3(0.018f, 0.1435f, 0.1595f)).Sphere(1f, 28, 18);
        S(m, Gloss, Black, new Vector3(0f, 0.205f, -0.125f), Rotations.Euler(-30f, 0f, 0f)).RoundedBox(new Vector3(0.15f, 0.035f, 0.08f), 0.012f);
        foreach (var x in new[] { -1f, 1f })
            S(m, Gloss, Black, new Vector3(x * 0.128f, 0.1f, 0.04f)).RoundedBox(new Vector3(0.02f, 0.035f, 0.05f), 0.008f);
        ChinBar(m, yellow);
        S(m, Gloss, blue, new Vector3(0f, 0.012f, 0.14f)).RoundedBox(new Vector3(0.05f, 0.03f, 0.03f), 0.01f);
        NeckRoll(m);
        // Iridium visor: mirrored gold-orange.
        S(m, Mirror, new Color(0.85f, 0.42f, 0.08f), new Vector3(0f, 0.095f, 0.074f), scale: new Vector3(0.122f, 0.056f, 0.09f)).Sphere(1f, 24, 12);
    }

    private static void OpenFaceShapes(MeshBuilder m)
    {
        var black = new Color(0.09f, 0.09f, 0.1f);
        Face(m, sunglasses: true);
        // A matte black jet shell: the dome and the back and sides down to the jaw, open at the front.
        Dome(m, Matte, black, 0.1f, new Vector3(0.138f, 0.142f, 0.158f));
        Skirt(m, Matte, black, 0.1f, new Vector3(0.138f, 0.142f, 0.158f), 0.075f, 250f);
        // A thin chrome trim round the opening and a short snap-on peak.
        S(m, Gloss, new Color(0.75f, 0.75f, 0.78f), new Vector3(0f, 0.175f, 0.13f), Rotations.Euler(-12f, 0f, 0f)).RoundedBox(new Vector3(0.2f, 0.012f, 0.07f), 0.005f);
        NeckRoll(m);
    }

    private static void ModularShapes(MeshBuilder m)
    {
        var silver = new Color(0.55f, 0.57f, 0.6f);
        var dark = new Color(0.2f, 0.21f, 0.23f);
        Shell(m, silver);
        // The flip-up front: a chin bar with its hinge plates either side and a seam where it lifts.
        ChinBar(m, silver);
        S(m, Gloss, dark, new Vector3(0f, 0.02f, 0.16f)).RoundedBox(new Vector3(0.06f, 0.025f, 0.02f), 0.008f);
        foreach (var x in new[] { -1f, 1f })
        {
            S(m, Gloss, Black, new Vector3(x * 0.133f, 0.07f, 0.03f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.028f, 0.012f, 20);
            S(m, Gloss, silver, new Vector3(x * 0.139f, 0.07f, 0.03f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.012f, 0.006f, 12);
        }
        S(m, Gloss, Black, new Vector3(0f, 0.145f, 0.095f), Rotations.Euler(-25f, 0f, 0f)).RoundedBox(new Vector3(0.21f, 0.01f, 0.09f), 0.004f);
        NeckRoll(m);
        S(m, Smoked, Color.White, new Vector3(0f, 0.095f, 0.078f), scale: new Vector3(0.122f, 0.058f, 0.093f)).Sphere(1f, 24, 12);
    }

    private static void RetroShapes(MeshBuilder m)
    {
        var cream = new Color(0.92f, 0.86f, 0.7f);
        var green = new Color(0.08f, 0.36f, 0.22f);
        Face(m, sunglasses: false);
        // A round cafe-racer shell, a little higher than the jet, with two racing stripes and a leather rim.
        var scale = new Vector3(0.142f, 0.148f, 0.16f);
        Dome(m, Gloss, cream, 0.1f, scale);
        foreach (var x in new[] { -0.028f, 0.028f })
            S(m, Gloss, green, new Vector3(x, 0.1f, 0f), scale: new Vector3(0.014f, 0.1495f, 0.1615f)).Lathe(DomeProfile(), 28);
        Skirt(m, Gloss, cream, 0.1f, scale, 0.06f, 230f);
        S(m, Matte, new Color(0.36f, 0.2f, 0.1f), new Vector3(0f, 0.098f, 0f), scale: new Vector3(1.02f, 1f, 1.02f)).Torus(0.14f, 0.012f, 32, 8);
        // Round goggles pushed up on the front of the shell.
        foreach (var x in new[] { -0.042f, 0.042f })
        {
            S(m, Gloss, new Color(0.7f, 0.6f, 0.35f), new Vector3(x, 0.17f, 0.125f), Rotations.Euler(60f, 0f, 0f)).Cylinder(0.032f, 0.02f, 18);
            S(m, Mirror, new Color(0.35f, 0.55f, 0.6f), new Vector3(x, 0.177f, 0.134f), Rotations.Euler(60f, 0f, 0f)).Cylinder(0.026f, 0.008f, 18);
        }
    }

    private static void OffRoadShapes(MeshBuilder m)
    {
        var lime = new Color(0.55f, 0.9f, 0.05f);
        var white = new Color(0.93f, 0.93f, 0.92f);
        // Face under goggles in an open eye port.
        Face(m, sunglasses: false);
        Dome(m, Gloss, white, 0.1f, new Vector3(0.138f, 0.145f, 0.16f));
        Skirt(m, Gloss, white, 0.1f, new Vector3(0.138f, 0.145f, 0.16f), 0.09f, 240f);
        S(m, Gloss, lime, new Vector3(0f, 0.1f, 0f), scale: new Vector3(0.05f, 0.148f, 0.163f)).Lathe(DomeProfile(), 28);
        // The long beak under the eye port and the peak over it.
        S(m, Gloss, lime, new Vector3(0f, 0.02f, 0.135f), Rotations.Euler(35f, 0f, 0f), new Vector3(0.055f, 0.04f, 0.07f)).Sphere(1f, 18, 10);
        S(m, Gloss, white, new Vector3(0f, 0.04f, 0.12f), Rotations.Euler(20f, 0f, 0f)).RoundedBox(new Vector3(0.2f, 0.05f, 0.08f), 0.02f);
        S(m, Gloss, lime, new Vector3(0f, 0.2f, 0.125f), Rotations.Euler(-10f, 0f, 0f)).RoundedBox(new Vector3(0.22f, 0.014f, 0.15f), 0.007f);
        // Goggles: a black frame, a mirrored lens, a strap around the shell.
        S(m, Matte, Black, new Vector3(0f, 0.11f, 0.128f)).RoundedBox(new Vector3(0.17f, 0.06f, 0.04f), 0.02f);
        S(m, Mirror, new Color(0.2f, 0.5f, 1f), new Vector3(0f, 0.11f, 0.145f)).RoundedBox(new Vector3(0.15f, 0.045f, 0.012f), 0.01f);
        S(m, Matte, Black, new Vector3(0f, 0.11f, 0f), scale: new Vector3(1.01f, 1f, 1.06f)).Torus(0.145f, 0.01f, 32, 6);
        NeckRoll(m);
    }

    // ------------------------------------------------------------------ shared pieces

    /// <summary>The full-face shell (the standard helmet's proportions) in one colour.</summary>
    private static void Shell(MeshBuilder m, Color color) =>
        S(m, Gloss, color, new Vector3(0f, 0.1f, 0f), scale: new Vector3(0.138f, 0.142f, 0.158f)).Sphere(1f, 28, 18);

    private static void ChinBar(MeshBuilder m, Color color) =>
        S(m, Gloss, color, new Vector3(0f, 0.025f, 0.085f), Rotations.Euler(28f, 0f, 0f), new Vector3(0.12f, 0.052f, 0.078f)).Sphere(1f, 20, 12);

    private static void NeckRoll(MeshBuilder m) => S(m, Matte, Black, new Vector3(0f, -0.01f, 0f)).Cylinder(0.11f, 0.04f, 20);

    /// <summary>The upper half of a shell of this size: a quarter circle turned about the vertical.</summary>
    private static void Dome(MeshBuilder m, int slot, Color color, float centreY, Vector3 scale) =>
        S(m, slot, color, new Vector3(0f, centreY, 0f), scale: scale).Lathe(DomeProfile(), 28);

    /// <summary>The lower half of the shell round the back and sides only, <paramref name="sweep"/> degrees centred on the back.</summary>
    private static void Skirt(MeshBuilder m, int slot, Color color, float centreY, Vector3 scale, float depth, float sweep)
    {
        var profile = new List<Vector2>();
        float bottom = -depth / scale.Y;
        for (int i = 0; i <= 8; i++)
        {
            float y = bottom * i / 8f;
            profile.Add(new Vector2(MathF.Sqrt(MathF.Max(0f, 1f - y * y)), y));
        }
        profile.Reverse();
        S(m, slot, color, new Vector3(0f, centreY, 0f), scale: scale).Lathe(profile.ToArray(), 28, 180f - sweep / 2f, sweep);
    }

    private static Vector2[] DomeProfile()
    {
        var p = new Vector2[10];
        for (int i = 0; i < p.Length; i++)
        {
            float a = MathF.PI / 2f * i / (p.Length - 1);
            p[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return p;
    }

    /// <summary>The rider's face for the open helmets: skin, a nose, and dark glasses or bare eyes.</summary>
    private static void Face(MeshBuilder m, bool sunglasses)
    {
        S(m, Matte, Skin, new Vector3(0f, 0.085f, 0.02f), scale: new Vector3(0.105f, 0.125f, 0.12f)).Sphere(1f, 20, 14);
        S(m, Matte, Skin, new Vector3(0f, 0.085f, 0.135f), Rotations.Euler(-15f, 0f, 0f), new Vector3(0.018f, 0.03f, 0.02f)).Sphere(1f, 10, 8);
        if (sunglasses)
        {
            S(m, Mirror, Lens, new Vector3(0f, 0.115f, 0.118f)).RoundedBox(new Vector3(0.15f, 0.035f, 0.02f), 0.012f);
            return;
        }
        foreach (var x in new[] { -0.035f, 0.035f })
            S(m, Gloss, Lens, new Vector3(x, 0.115f, 0.122f), scale: new Vector3(0.012f, 0.01f, 0.006f)).Sphere(1f, 8, 6);
    }

    // ------------------------------------------------------------------ building

    private static Material[]? _materials;

    /// <summary>Matte, gloss, smoked visor and mirrored visor; shared by every helmet.</summary>
    private static Material[] Materials => _materials ??=
    [
        Material.Lit(Color.White, 0f, 0.35f),
        Material.Lit(Color.White, 0.05f, 0.85f),
        Material.Lit(new Color(0.05f, 0.06f, 0.08f), 0.5f, 0.95f),
        Material.Lit(new Color(0.45f, 0.45f, 0.45f), 0.8f, 0.95f),
    ];

    /// <summary>Each helmet's meshes (full and half detail), made on its first mount and shared by every later one.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Mesh full, Mesh lod)> Meshes = new();

    private static SceneObject Model(string id, Action<MeshBuilder> shapes)
    {
        var (full, lod) = Meshes.GetOrAdd(id, _ =>
        {
            var f = new MeshBuilder();
            shapes(f);
            var simple = new MeshBuilder { Detail = 0.5f };
            shapes(simple);
            return (f.ToMesh(id), simple.ToMesh(id + "Lod"));
        });
        var o = new SceneObject(HelmetName);
        o.AddComponent(new MeshRenderer { Mesh = full, LodMesh = lod, LodDistance = 7f, SharedMaterials = Materials });
        return o;
    }

    private static MeshBuilder S(MeshBuilder m, int slot, Color color, Vector3 at = default, Quaternion? rotation = null, Vector3? scale = null) =>
        m.SubMesh(slot).WithColor(color).At(at, rotation, scale);
}
