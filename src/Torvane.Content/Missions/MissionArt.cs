using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;

namespace Torvane.Content.Missions;

/// <summary>
/// The look of deliveries: the cargo a bike carries (a cardboard box, a food bag, a parcel in brown paper), each bike's
/// cargo anchor on its tail behind the rider, and the minimap icons (a box for a pickup, a pin for a drop-off, a flag
/// for the drag strip) drawn from distance functions so their edges stay soft. Textures and materials are made once
/// per thread, as each engine runs on one.
/// </summary>
public static class MissionArt
{
    public const string CargoBox = "Cargo_Box", CargoFoodBag = "Cargo_FoodBag", CargoParcel = "Cargo_Parcel";
    public const string CargoAnchorName = "CargoAnchor";

    /// <summary>Pickup orange, drop-off green, drag strip blue: the zone rings, beacons and minimap icons share them.</summary>
    public static readonly Color PickupColor = new(1f, 0.55f, 0.1f), DropOffColor = new(0.2f, 0.9f, 0.45f), DragStripColor = new(0.25f, 0.6f, 1f);

    internal static void Register()
    {
        Templates.Register(CargoBox, BuildBox);
        Templates.Register(CargoFoodBag, BuildFoodBag);
        Templates.Register(CargoParcel, BuildParcel);
    }

    // ------------------------------------------------------------------ cargo

    [ThreadStatic] private static Material? _cardboard, _tape, _bagGreen, _bagTrim, _paper, _string;

    private static Material Lit(ref Material? slot, string name, Color c, float smoothness)
    {
        if (slot != null) return slot;
        slot = Material.Lit(c, 0f, smoothness);
        slot.Name = name;
        return slot;
    }

    /// <summary>A cardboard box (42 x 30 x 34 cm) with packing tape over its top, its bottom at the anchor.</summary>
    private static SceneObject BuildBox() => Cargo(CargoBox, new MeshBuilder()
            .SubMesh(0).At(new Vector3(0f, 0.15f, 0f)).Box(new Vector3(0.42f, 0.3f, 0.34f))
            .SubMesh(1).At(new Vector3(0f, 0.302f, 0f)).Box(new Vector3(0.08f, 0.006f, 0.345f))
            .At(new Vector3(0f, 0.15f, 0.171f)).Box(new Vector3(0.08f, 0.3f, 0.006f))
            .At(new Vector3(0f, 0.15f, -0.171f)).Box(new Vector3(0.08f, 0.3f, 0.006f)),
        Lit(ref _cardboard, "Cardboard", new Color(0.72f, 0.53f, 0.32f), 0.15f), Lit(ref _tape, "Packing tape", new Color(0.86f, 0.78f, 0.6f), 0.7f));

    /// <summary>An insulated food bag (green, with a white band and a handle), its bottom at the anchor.</summary>
    private static SceneObject BuildFoodBag() => Cargo(CargoFoodBag, new MeshBuilder()
            .SubMesh(0).At(new Vector3(0f, 0.19f, 0f)).RoundedBox(new Vector3(0.4f, 0.38f, 0.36f), 0.05f)
            .SubMesh(1).At(new Vector3(0f, 0.22f, 0f)).Box(new Vector3(0.405f, 0.07f, 0.365f))
            .At(new Vector3(0f, 0.42f, 0f), Rotations.Euler(0f, 0f, 90f)).Torus(0.06f, 0.012f, 16, 6),
        Lit(ref _bagGreen, "Food bag", new Color(0.1f, 0.55f, 0.25f), 0.35f), Lit(ref _bagTrim, "Food bag band", new Color(0.93f, 0.93f, 0.9f), 0.4f));

    /// <summary>A parcel in brown paper tied with string both ways, its bottom at the anchor.</summary>
    private static SceneObject BuildParcel() => Cargo(CargoParcel, new MeshBuilder()
            .SubMesh(0).At(new Vector3(0f, 0.11f, 0f)).Box(new Vector3(0.44f, 0.22f, 0.3f))
            .SubMesh(1).At(new Vector3(0f, 0.11f, 0f)).Box(new Vector3(0.445f, 0.225f, 0.012f))
            .At(new Vector3(0f, 0.11f, 0f)).Box(new Vector3(0.012f, 0.225f, 0.305f)),
        Lit(ref _paper, "Brown paper", new Color(0.6f, 0.42f, 0.26f), 0.2f), Lit(ref _string, "Parcel string", new Color(0.9f, 0.88f, 0.82f), 0.3f));

    /// <summary>A cargo object: one renderer, its body in slot 0 and its trim (tape, band, string) in slot 1.</summary>
    private static SceneObject Cargo(string name, MeshBuilder mesh, Material body, Material trim)
    {
        var root = new SceneObject(name);
        root.AddComponent(new MeshRenderer { Mesh = mesh.ToMesh(name), SharedMaterials = [body, trim] });
        return root;
    }

    /// <summary>
    /// Give a bike its cargo anchor: on the tail behind the rider, under the lean carrier so the cargo leans with the
    /// bike. Its id is "Default", the anchor every mission uses unless it names another.
    /// </summary>
    public static void FitCargoAnchor(SceneObject bike, BikeDesign design)
    {
        var lean = bike.Transform.FindDeep("LeanTransform") ?? bike.Transform;
        var anchor = new SceneObject(CargoAnchorName, lean) { Layer = bike.Layer };
        anchor.Transform.LocalPosition = CargoSeat(design);
        anchor.AddComponent(new MissionCargoAnchor { anchorId = MissionCargoAnchor.DefaultId });
    }

    /// <summary>Where the cargo sits on each kind of bike: on the pillion seat or rack, clear of the rider's back.</summary>
    private static Vector3 CargoSeat(BikeDesign d) => d.Style switch
    {
        BikeStyle.Scooter => new Vector3(0f, d.SeatHeight + 0.02f, d.SeatZ - 0.36f),
        BikeStyle.Underbone => new Vector3(0f, d.SeatHeight + 0.02f, d.SeatZ - 0.38f),
        BikeStyle.Trail => new Vector3(0f, d.SeatHeight + 0.03f, d.SeatZ - 0.42f),
        _ => new Vector3(0f, d.SeatHeight + 0.05f, d.SeatZ - 0.42f),
    };

    // ------------------------------------------------------------------ minimap icons

    public enum Icon { Pickup, DropOff, DragStrip }

    [ThreadStatic] private static Material? _pickupIcon, _dropOffIcon, _dragIcon;

    /// <summary>The minimap icon's material: unlit, drawn over the map (never hidden under roofs or trees).</summary>
    public static Material IconMaterial(Icon icon) => icon switch
    {
        Icon.Pickup => _pickupIcon ??= IconMaterialOf("Pickup", PickupColor, BoxSymbol),
        Icon.DropOff => _dropOffIcon ??= IconMaterialOf("DropOff", DropOffColor, PinSymbol),
        _ => _dragIcon ??= IconMaterialOf("DragStrip", DragStripColor, FlagSymbol),
    };

    /// <summary>A unit quad facing -z (toward a camera looking along +z), for icons the marker turns to face the minimap camera.</summary>
    public static Mesh IconQuad()
    {
        return new Mesh("Minimap icon")
        {
            Vertices = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            UV = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
    }

    private static Material IconMaterialOf(string name, Color fill, Func<Vector2, float> symbol)
    {
        var m = new Material(Shader.Overlay) { Name = "Minimap icon " + name, Surface = SurfaceType.Transparent, DoubleSided = true };
        m.SetColor("_Color", Color.White);
        m.SetColor("_BaseColor", Color.White);
        m.SetTexture("_MainTex", IconTexture(name, fill, symbol));
        return m;
    }

    /// <summary>A round badge: a dark rim, the fill colour and a white symbol (distance functions over -1..1, negative inside).</summary>
    private static Texture2D IconTexture(string name, Color fill, Func<Vector2, float> symbol)
    {
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "Minimap icon " + name, WrapMode = TextureWrapMode.Clamp };
        var rim = new Color(0.06f, 0.07f, 0.1f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                float px = n * 0.5f;
                float disc = p.Length() - 0.96f;
                float inner = p.Length() - 0.8f;
                float a = Math.Clamp(0.5f - disc * px, 0f, 1f);
                var c = Color.Lerp(rim, fill, Math.Clamp(0.5f - inner * px, 0f, 1f));
                c = Color.Lerp(c, Color.White, Math.Clamp(0.5f - symbol(p) * px, 0f, 1f));
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A box seen at an angle: its front with a strip of tape, and its lid.</summary>
    private static float BoxSymbol(Vector2 p)
    {
        float front = SdfIcons.Box(p - new Vector2(0f, -0.12f), new Vector2(0.36f, 0.26f));
        float lid = SdfIcons.Box(p - new Vector2(0f, 0.24f), new Vector2(0.42f, 0.08f));
        float tape = SdfIcons.Box(p - new Vector2(0f, -0.02f), new Vector2(0.07f, 0.14f));
        return MathF.Min(MathF.Max(front, -tape), lid);
    }

    /// <summary>A map pin: a round head with a hole and its point below.</summary>
    private static float PinSymbol(Vector2 p)
    {
        var head = new Vector2(0f, 0.16f);
        float ring = MathF.Max(Vector2.Distance(p, head) - 0.34f, -(Vector2.Distance(p, head) - 0.13f));
        float point = SdfIcons.Triangle(p, new Vector2(-0.29f, 0.02f), new Vector2(0.29f, 0.02f), new Vector2(0f, -0.6f));
        return MathF.Min(ring, MathF.Max(point, -(Vector2.Distance(p, head) - 0.13f)));
    }

    /// <summary>A chequered flag on a pole.</summary>
    private static float FlagSymbol(Vector2 p)
    {
        float pole = SdfIcons.Box(p - new Vector2(-0.36f, -0.05f), new Vector2(0.04f, 0.52f));
        var f = p - new Vector2(0.04f, 0.22f);
        float cloth = SdfIcons.Box(f, new Vector2(0.38f, 0.24f));
        int cx = (int)MathF.Floor((f.X + 0.38f) / 0.19f), cy = (int)MathF.Floor((f.Y + 0.24f) / 0.16f);
        bool light = ((cx + cy) & 1) == 0;
        return MathF.Min(pole, light ? cloth : MathF.Max(cloth, 0.05f));
    }

    // ------------------------------------------------------------------ HUD icons

    [ThreadStatic] private static Sprite? _arrow, _centre, _zoomReset;

    /// <summary>The player's arrow on the map: a dart pointing up the screen.</summary>
    public static Sprite PlayerArrow => _arrow ??= SdfIcons.Draw("Minimap arrow", p =>
        MathF.Max(SdfIcons.Triangle(p, new Vector2(0f, 0.92f), new Vector2(-0.7f, -0.82f), new Vector2(0.7f, -0.82f)),
            -SdfIcons.Triangle(p, new Vector2(0f, -0.38f), new Vector2(-0.9f, -0.95f), new Vector2(0.9f, -0.95f))));

    /// <summary>Back to the bike: a crosshair.</summary>
    public static Sprite CentreIcon => _centre ??= SdfIcons.Draw("Minimap centre", p =>
    {
        float ring = MathF.Abs(p.Length() - 0.52f) - 0.09f;
        float dot = p.Length() - 0.16f;
        float ticks = MathF.Min(SdfIcons.Box(new Vector2(MathF.Abs(p.X) - 0.8f, p.Y), new Vector2(0.18f, 0.07f)),
            SdfIcons.Box(new Vector2(p.X, MathF.Abs(p.Y) - 0.8f), new Vector2(0.07f, 0.18f)));
        return MathF.Min(MathF.Min(ring, dot), ticks);
    });

    /// <summary>Zoom back to the start: a magnifying glass.</summary>
    public static Sprite ZoomResetIcon => _zoomReset ??= SdfIcons.Draw("Minimap zoom reset", p =>
    {
        var lens = new Vector2(-0.14f, 0.14f);
        float ring = MathF.Abs(Vector2.Distance(p, lens) - 0.46f) - 0.1f;
        float handle = SdfIcons.Segment(p, new Vector2(0.22f, -0.22f), new Vector2(0.72f, -0.72f)) - 0.13f;
        return MathF.Min(ring, handle);
    });
}
