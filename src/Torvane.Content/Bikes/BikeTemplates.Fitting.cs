using System.Collections.Concurrent;
using Torvane.Content.Accessories;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Content.Bikes;

/// <summary>
/// Where a model's accessories go, measured on the built bike: the exhaust route and the body's reference points in
/// body space, the bar's centre and half width in steering space, the headlamp and its carrier.
/// </summary>
public sealed record BikeFit(
    BikeDesign Design,
    ExhaustRoute Exhaust,
    Vector3 BarCentre,
    float GripHalf,
    Vector3 EngineCentre,
    Vector3 EngineSize,
    Vector3 RackPoint,
    float RackLength,
    Vector3 Headlamp,
    bool HeadlampOnSteering,
    Vector3 ScreenPoint,
    float ScreenRise,
    bool ScreenOnSteering,
    Vector3 RightFootRest);

/// <summary>
/// What every bike model carries for customisation, added once its model is built: the stock parts an accessory
/// category replaces split out on their own objects, the parts a rider may take off (mirrors, number plate, passenger
/// pegs, fairing panels, the stock screen), one anchor per accessory category, the livery targets with texture
/// coordinates that wrap a picture over the bodywork like a decal sheet, and the installer, livery applier and stock-part
/// rules.
/// </summary>
public static partial class BikeTemplates
{
    public const string StockExhaustName = "StockExhaust", StockScreenName = "StockScreen", StockMirrorsName = "StockMirrors";

    private static readonly ConcurrentDictionary<string, BikeFit> Fits = new();

    /// <summary>The fitting of a model (its bike is built once to measure it when no bike of it was built yet).</summary>
    public static BikeFit FitOf(BikeDesign d)
    {
        if (Fits.TryGetValue(d.Name, out var fit)) return fit;
        Build(d);
        return Fits[d.Name];
    }

    private static void FitForAccessories(SceneObject root, BikeDesign d, BikeLook look)
    {
        var refs = root.GetComponent<TorvaneBikeController>()!.bikeReferences!;
        var body = refs.BodyMesh!.SceneObject;
        var bodyRenderer = body.GetComponent<MeshRenderer>()!;
        var steering = refs.SteeringMeshes!.SceneObject;
        var stock = new MotorAccessoryStockParts();
        var fit = Measure(root, d, refs, bodyRenderer);
        Fits.TryAdd(d.Name, fit);

        // Stock parts an accessory replaces.
        var exhaust = Wrapped(body, StockExhaustName, SplitOut(bodyRenderer, 5, "Exhaust"));
        stock.entries.Add(new() { categoryId = MotorAccessoryCategory.ExhaustCategoryId, target = exhaust });
        stock.entries.Add(new() { categoryId = AccessoryCatalogue.FrontWheel, target = refs.FrontWheel!.SceneObject });
        stock.entries.Add(new() { categoryId = AccessoryCatalogue.RearWheel, target = refs.RearWheel!.SceneObject });
        SceneObject? mirrors = d.Style switch
        {
            BikeStyle.Sport => SplitOut(bodyRenderer, 6, "Mirrors", c => c.Y > 0.88f && MathF.Abs(c.X) > 0.15f),
            BikeStyle.Naked => SplitOut(steering.Transform.Find("Handlebars")!.SceneObject.GetComponent<MeshRenderer>()!, 0, "Mirrors",
                c => c.Y > fit.BarCentre.Y + 0.04f && MathF.Abs(c.X) > 0.2f),
            BikeStyle.Trail => null,
            _ => SplitOut(steering.Transform.Find("Handlebars")!.SceneObject.GetComponent<MeshRenderer>()!, 1, "Mirrors",
                c => c.Y > fit.BarCentre.Y + 0.025f),
        };
        if (mirrors != null)
        {
            Removable(mirrors, "spion", "Spion standar");
            stock.entries.Add(new() { categoryId = AccessoryCatalogue.Mirrors, target = Wrapped(mirrors.Transform.Parent!.SceneObject, StockMirrorsName, mirrors) });
        }
        if (d.Style == BikeStyle.Sport)
        {
            var screen = SplitOut(bodyRenderer, 9, "Screen")!;
            Removable(screen, "visor_standar", "Visor standar");
            stock.entries.Add(new() { categoryId = AccessoryCatalogue.Windscreen, target = Wrapped(body, StockScreenName, screen) });
        }

        // Parts a rider may take off.
        var panel = d.Style switch
        {
            BikeStyle.Sport => ("fairing", "Fairing", "Fairing"),
            BikeStyle.Naked => ("shroud", "Sayap tangki", "Shroud"),
            BikeStyle.Trail => ("shroud", "Shroud", "Shroud"),
            BikeStyle.Underbone => ("sayap_depan", "Sayap depan", "LegShield"),
            _ => ((string, string, string)?)null,
        };
        if (panel is var (panelId, panelName, objectName)) Removable(SplitOut(bodyRenderer, 0, objectName)!, panelId, panelName);
        Removable(body.Transform.Find(NumberPlateName)!.SceneObject, "plat_nomor", "Plat nomor");
        Removable(PassengerPegs(body, fit), "footstep_boncengan", "Footstep boncengan");

        // One anchor per category.
        Anchor(body, MotorAccessoryCategory.ExhaustCategoryId, fit.Exhaust.Port);
        // The screen anchor's +z runs up the screen toward the rider, its +y out of the screen's face.
        float rise = fit.ScreenRise * Scalars.Deg2Rad;
        Anchor(fit.ScreenOnSteering ? steering : body, AccessoryCatalogue.Windscreen, fit.ScreenPoint,
            Rotations.LookRotation(new Vector3(0f, MathF.Sin(rise), -MathF.Cos(rise)), new Vector3(0f, MathF.Cos(rise), MathF.Sin(rise))));
        Anchor(steering, AccessoryCatalogue.Mirrors, fit.BarCentre);
        Anchor(steering, AccessoryCatalogue.Handlebar, fit.BarCentre);
        refs.FrontWheelParent!.SceneObject.AddComponent(new MotorAccessoryAnchor { categoryId = AccessoryCatalogue.FrontWheel });
        refs.RearWheelParent!.SceneObject.AddComponent(new MotorAccessoryAnchor { categoryId = AccessoryCatalogue.RearWheel });
        Anchor(body, AccessoryCatalogue.CrashGuard, fit.EngineCentre);
        Anchor(body, AccessoryCatalogue.RearRack, fit.RackPoint);
        Anchor(fit.HeadlampOnSteering ? steering : body, AccessoryCatalogue.Lamps, fit.Headlamp);

        // Livery: the bodywork paint takes the picture.
        LiveryUv.BoxMap(root, look.Paint);
        root.AddComponent(new MotorTextureTargetsByMaterial { targets = [new MotorMaterialTarget { material = look.Paint }] });
        root.AddComponent(new ApplyMotorCustomTextureOnSpawn());
        root.AddComponent(new MotorAccessoryInstaller { database = AccessoryCatalogue.Database, motorIdTag = root.GetComponent<MotorIdTag>() });
        root.AddComponent(stock);
    }

    /// <summary>
    /// The crash dummy made from a bike's model wears what the ridden bike wore: the selected bike's part states and
    /// paint at once, and through its own installer and livery applier the saved accessories and livery.
    /// </summary>
    internal static void DressDummy(SceneObject dummy, SceneObject source)
    {
        var tag = dummy.AddComponent(new MotorIdTag { id = source.GetComponent<MotorIdTag>()?.id ?? "" });
        dummy.AddComponent(new MotorTextureTargetsByMaterial { targets = source.GetComponent<MotorTextureTargetsByMaterial>()!.targets });
        dummy.AddComponent(new ApplyMotorCustomTextureOnSpawn());
        dummy.AddComponent(new MotorAccessoryInstaller { database = AccessoryCatalogue.Database, motorIdTag = tag });
        dummy.AddComponent(new MotorAccessoryStockParts { entries = source.GetComponent<MotorAccessoryStockParts>()!.entries });
        dummy.AddComponent(new MotorPartActiveSelectedBikeApplier { database = BikeCatalogue.Database });
    }

    private static BikeFit Measure(SceneObject root, BikeDesign d, TorvaneBikeController.BikeReferences refs, MeshRenderer body)
    {
        var steering = refs.SteeringMeshes!;
        var left = steering.FindDeep("LeftGrip")!.LocalPosition;
        var right = steering.FindDeep("RightGrip")!.LocalPosition;
        var barCentre = (left + right) / 2f;
        var engine = SlotBounds(body, 3);
        var seat = SlotBounds(body, 4);

        // The tail behind the seat: its top and its end.
        var mesh = body.Mesh!;
        float tailTop = seat.Max.Y, tailEnd = seat.Min.Z;
        foreach (var v in mesh.Vertices)
        {
            if (MathF.Abs(v.X) > 0.12f || v.Z > seat.Min.Z + 0.02f) continue;
            if (v.Y > 0.5f) tailEnd = MathF.Min(tailEnd, v.Z);
            if (v.Z > seat.Min.Z - 0.45f) tailTop = MathF.Max(tailTop, v.Y);
        }
        float rackLength = Math.Clamp(seat.Min.Z - tailEnd + 0.06f, 0.3f, 0.42f);
        var rack = new Vector3(0f, tailTop + 0.015f, seat.Min.Z - rackLength / 2f + 0.02f);

        var lamp = root.Transform.FindDeep("Headlamp")!;
        bool lampOnSteering = lamp.IsChildOf(steering);
        float k = d.Wheelbase / 1.4f;
        float forkRad = d.ForkAngle * Scalars.Deg2Rad;
        var forkAxis = new Vector3(0f, MathF.Cos(forkRad), -MathF.Sin(forkRad));
        // Where a screen's foot stands and how steeply it rises toward the rider (degrees above level): on the sport
        // bike's fairing nose and the scooter's apron, else on the steering above the lamp.
        (Vector3 screen, float rise, bool onSteering) = d.Style switch
        {
            BikeStyle.Sport => (new Vector3(0f, 0.95f, 0.76f * k), 38f, false),
            BikeStyle.Scooter => (new Vector3(0f, 0.93f, 0.36f), 62f, false),
            BikeStyle.Naked => (barCentre + new Vector3(0f, -0.08f, 0.17f), 70f, true),
            BikeStyle.Underbone => (barCentre + new Vector3(0f, 0.0f, 0.2f), 65f, true),
            _ => (barCentre - forkAxis * 0.2f + new Vector3(0f, 0.06f, 0.16f), 72f, true),
        };
        // The lamp is a child of the body or of the steering meshes: its local position is in its carrier's space.
        return new BikeFit(d, ExhaustRouteOf(d), barCentre, (right.X - left.X) / 2f, engine.Center, engine.Size, rack, rackLength,
            lamp.LocalPosition, lampOnSteering, screen, rise, onSteering, refs.BodyMesh!.FindDeep(RightFootRest)!.LocalPosition);
    }

    /// <summary>The bounds, in the renderer's own space, of one slot's triangles.</summary>
    private static Bounds SlotBounds(MeshRenderer r, int slot)
    {
        var mesh = r.Mesh!;
        var tris = mesh.GetTriangles(slot);
        if (tris.Length == 0) return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int i in tris)
        {
            min = Vector3.Min(min, mesh.Vertices[i]);
            max = Vector3.Max(max, mesh.Vertices[i]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Moves the triangles of one slot (those whose centre passes the test, or all) into a new child object with its own
    /// mesh and that slot's material; a paintable part of that whole slot follows it. Null when nothing matched.
    /// </summary>
    private static SceneObject? SplitOut(MeshRenderer source, int slot, string name, Func<Vector3, bool>? where = null)
    {
        var mesh = source.Mesh!;
        var tris = mesh.GetTriangles(slot);
        var keep = new List<int>();
        var moved = new List<int>();
        var pos = mesh.Vertices;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var centre = (pos[tris[t]] + pos[tris[t + 1]] + pos[tris[t + 2]]) / 3f;
            (where == null || where(centre) ? moved : keep).AddRange([tris[t], tris[t + 1], tris[t + 2]]);
        }
        if (moved.Count == 0) return null;
        mesh.SetTriangles(keep.ToArray(), slot);

        var map = new Dictionary<int, int>();
        var b = new MeshBuilder();
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        var indices = new int[moved.Count];
        for (int i = 0; i < moved.Count; i++)
        {
            int old = moved[i];
            if (!map.TryGetValue(old, out int now))
            {
                b.VertexColor = colors != null ? colors[old] : Color.White;
                now = b.Vertex(pos[old], normals != null ? normals[old] : Vector3.UnitY, uv != null ? uv[old] : default);
                map[old] = now;
            }
            indices[i] = now;
        }
        var part = b.ToMesh(name);
        part.SetTriangles(indices, 0);
        var o = Child(source.SceneObject, name, Vector3.Zero);
        var r = o.AddComponent(new MeshRenderer { Mesh = part, SharedMaterials = [source.SharedMaterials[slot]], CastShadows = source.CastShadows });
        if (where == null)
            foreach (var paint in source.SceneObject.GetComponents<MotorColorablePart>())
                if (paint.targetRenderer == source && paint.materialIndex == slot) (paint.targetRenderer, paint.materialIndex) = (r, 0);
        return o;
    }

    /// <summary>An empty object around a stock part, so the stock-part rule and the rider's own switch never fight over one flag.</summary>
    private static SceneObject Wrapped(SceneObject parent, string name, SceneObject? part)
    {
        var wrapper = Child(parent, name, Vector3.Zero);
        part?.Transform.SetParent(wrapper.Transform, false);
        return wrapper;
    }

    private static void Removable(SceneObject o, string partId, string displayName) =>
        o.AddComponent(new MotorPartActiveItem { partId = partId, displayName = displayName });

    private static void Anchor(SceneObject parent, string categoryId, Vector3 at, Quaternion? rotation = null)
    {
        var o = Child(parent, "Anchor_" + categoryId, at);
        if (rotation is { } q) o.Transform.LocalRotation = q;
        o.AddComponent(new MotorAccessoryAnchor { categoryId = categoryId });
    }

    /// <summary>Folding passenger pegs behind and a little above the rider's.</summary>
    private static SceneObject PassengerPegs(SceneObject body, BikeFit fit)
    {
        var pegs = Child(body, "PassengerPegs", Vector3.Zero);
        var rider = fit.RightFootRest;
        var at = fit.Design.Style == BikeStyle.Scooter
            ? new Vector3(0.2f, 0.36f, -0.3f)
            : new Vector3(rider.X + 0.01f, rider.Y + 0.07f, rider.Z - 0.34f);
        var b = new MeshBuilder();
        foreach (float s in new[] { -1f, 1f })
        {
            var p = at * new Vector3(s, 1f, 1f);
            b.SubMesh(0);
            Beam(b, p - new Vector3(s * 0.05f, -0.05f, 0f), p, new Vector2(0.018f, 0.03f));
            b.SubMesh(1).At(p + new Vector3(s * 0.035f, 0f, 0f)).Box(new Vector3(0.07f, 0.022f, 0.03f));
        }
        Renderer(pegs, b, Steel, Black);
        return pegs;
    }
}
