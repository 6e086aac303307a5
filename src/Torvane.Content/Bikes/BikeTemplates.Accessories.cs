/*
 * Builds the parts a rider can bolt onto a bike, each shaped from the measurements of the model it
 * fits. RegisterAccessories walks the designs against the builder table and registers a factory
 * for each pair that fits; nothing is built until a factory runs. A factory goes through Shared,
 * which notes the template's name and restarts a mesh counter for the thread, and then calls the
 * builder. The builder creates new scene objects, while Renderer and Cached look up their meshes
 * by that name and counter. Meshes and materials therefore outlive any single mount, and a builder
 * must ask for its meshes in an unchanging order.
 */
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Content.Bikes;

/// <summary>
/// The bolt-on parts of every bike model, one template per model and part ("Acc_" + motor id + "_" + part id), built
/// in the space of the anchor they mount on and sized to the model they fit (its exhaust route, bar width, engine,
/// tail and wheels). Meshes are made once per template and shared by every mount.
/// </summary>
public static partial class BikeTemplates
{
    /// <summary>
    /// The result is both the name registered in Templates and the first half of the mesh cache
    /// key, so it has to differ for each pairing of model and part.
    /// </summary>
    public static string AccessoryTemplateName(string motorId, string partId) => "Acc_" + motorId + "_" + partId;

    /// <summary>Every part id that has a template, with the models it is made for.</summary>
    private static readonly (string partId, Func<BikeDesign, bool> fits, Func<BikeFit, SceneObject> build)[] AccessoryBuilders =
    [
        ("knalpot_slipon", _ => true, f => Exhaust(f, full: false)),
        ("knalpot_fullsystem", _ => true, f => Exhaust(f, full: true)),
        ("velg_racing_depan", _ => true, f => CustomWheel(f, BikeWheelAxle.Front, racing: true)),
        ("velg_jari_depan", _ => true, f => CustomWheel(f, BikeWheelAxle.Front, racing: false)),
        ("velg_racing_belakang", _ => true, f => CustomWheel(f, BikeWheelAxle.Rear, racing: true)),
        ("velg_jari_belakang", _ => true, f => CustomWheel(f, BikeWheelAxle.Rear, racing: false)),
        ("visor_racing", d => d.Style == BikeStyle.Sport, f => Windscreen(f, "visor_racing")),
        ("visor_touring", _ => true, f => Windscreen(f, "visor_touring")),
        ("visor_mini", d => d.Style != BikeStyle.Sport, f => Windscreen(f, "visor_mini")),
        ("spion_tomok", _ => true, f => MirrorPair(f, folding: false)),
        ("spion_lipat", _ => true, f => MirrorPair(f, folding: true)),
        ("jalu_stang", _ => true, BarEnds),
        ("handguard", _ => true, HandGuards),
        ("frame_slider", _ => true, FrameSliders),
        ("crash_bar", _ => true, CrashBar),
        ("breket_belakang", _ => true, f => Rack(f, box: 0f)),
        ("top_box_30", _ => true, f => Rack(f, box: 0.34f)),
        ("top_box_45", _ => true, f => Rack(f, box: 0.42f)),
        ("led_strip", _ => true, LedBrow),
        ("lampu_tembak", _ => true, SpotLamps),
    ];

    /// <summary>The accessory templates of every model; the catalogue names them, so they are registered before it.</summary>
    internal static void RegisterAccessories()
    {
        // Only registers factories. The loop variables are fresh on each pass, so each factory
        // keeps its own design, name and builder.
        foreach (var design in Designs)
            foreach (var (partId, fits, build) in AccessoryBuilders)
                if (fits(design))
                {
                    var name = AccessoryTemplateName(design.MotorId, partId);
                    // FitOf runs again on each build, but its measurements only reach a mesh the
                    // first time. A design changed after that would move the objects and leave the
                    // cached geometry as it was.
                    Templates.Register(name, () => Shared(name, () => build(FitOf(design))));
                }
    }

    // Each template's meshes, made on its first build and handed to every later one: mounting in the garage is then
    // only object creation, and browsing leaves no meshes behind. A template's meshes are asked for in the same order
    // on every build, so the order names them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string template, int index), Mesh> AccessoryMeshes = new();
    /// <summary>
    /// Each thread has its own pair, so builds running at once do not disturb each other's count.
    /// Null means no template is being built on this thread. An initialiser here would run for one
    /// thread only, so the code relies on the defaults of null and 0.
    /// </summary>
    [ThreadStatic] private static string? _meshTemplate;
    [ThreadStatic] private static int _meshIndex;

    /// <summary>
    /// Runs a builder with the mesh counter at 0 under the template's own name. The outer values
    /// are kept so builds can nest: if one template has taken indices 0 and 1 and then builds
    /// another, the inner one starts at 0 and the outer one carries on at 2.
    /// </summary>
    private static SceneObject Shared(string name, Func<SceneObject> build)
    {
        var (outerName, outerIndex) = (_meshTemplate, _meshIndex);
        (_meshTemplate, _meshIndex) = (name, 0);
        // The restore must also happen when a builder throws, or later meshes made on this thread
        // would be filed under the failed template's name.
        try
        {
            return build();
        }
        finally
        {
            (_meshTemplate, _meshIndex) = (outerName, outerIndex);
        }
    }

    /// <summary>The template's next mesh: made by <paramref name="make"/> on its first build only.</summary>
    private static Mesh Cached(Func<Mesh> make)
    {
        // Outside Shared there is no name to file the mesh under, so the caller gets a new one
        // each time.
        if (_meshTemplate == null) return make();
        // The index moves on whether or not the mesh was already there, which keeps later builds
        // in step with the first. A Cached call inside make would take an index on the first build
        // only and shift the meshes after it. Two threads may both run make for the same key, but
        // GetOrAdd hands both the one mesh that was stored, so make should have no side effects.
        return AccessoryMeshes.GetOrAdd((_meshTemplate, _meshIndex++), _ => make());
    }

    /// <summary>
    /// Both the geometry and its conversion sit inside the inner lambda, so a cached mesh costs
    /// neither.
    /// </summary>
    private static Mesh Cached(string name, Func<MeshBuilder> make) => Cached(() => make().ToMesh(name));

    /// <summary>
    /// Materials line up with the SubMesh numbers used in make: the first dresses submesh 0, the
    /// second submesh 1. The materials are set on each build but make is not rerun, so whatever it
    /// captures must be the same for each build of the template.
    /// </summary>
    private static MeshRenderer Renderer(SceneObject o, Func<MeshBuilder> make, params Material[] materials) =>
        o.AddComponent(new MeshRenderer { Mesh = Cached(o.Name, make), SharedMaterials = materials });

    // ------------------------------------------------------------------ materials

    private static Material? _titanium, _burnt, _carbon, _stainless, _anodised, _cncGold, _smoke, _clear, _boxShell, _boxLid, _guard, _led, _spot;
    /// <summary>
    /// Like the materials below, created on first use and then handed out as the same instance, so
    /// changing its properties directly shows on each part that wears it.
    /// </summary>
    private static Material Titanium => _titanium ??= Named("Titanium", Material.Lit(new Color(0.62f, 0.64f, 0.7f), 1f, 0.8f));
    private static Material BurntTitanium => _burnt ??= Named("Burnt titanium", Material.Lit(new Color(0.36f, 0.32f, 0.62f), 1f, 0.85f));
    private static Material Carbon => _carbon ??= Named("Carbon", Material.Lit(new Color(0.07f, 0.07f, 0.08f), 0.3f, 0.9f));
    private static Material Stainless => _stainless ??= Named("Stainless", Material.Lit(new Color(0.7f, 0.7f, 0.72f), 1f, 0.75f));
    private static Material Anodised => _anodised ??= Named("Anodised red", Material.Lit(new Color(0.78f, 0.06f, 0.08f), 0.8f, 0.7f));
    private static Material CncGold => _cncGold ??= Named("CNC gold", Material.Lit(new Color(0.9f, 0.66f, 0.16f), 0.9f, 0.8f));
    /// <summary>
    /// The last colour component is alpha: 0.7 here against 0.4 for the clear screen, so this one
    /// is the more opaque.
    /// </summary>
    private static Material SmokeScreen => _smoke ??= Named("Smoked screen", Material.Lit(new Color(0.08f, 0.09f, 0.11f, 0.7f), 0.2f, 0.95f));
    private static Material ClearScreen => _clear ??= Named("Clear screen", Material.Lit(new Color(0.55f, 0.62f, 0.68f, 0.4f), 0.2f, 0.95f));
    private static Material BoxShell => _boxShell ??= Named("Top box shell", Material.Lit(new Color(0.09f, 0.09f, 0.1f), 0.1f, 0.55f));
    /// <summary>The top box lid: paintable and a livery target, so a livery runs on over the box.</summary>
    private static Material BoxLid => _boxLid ??= Named("Top box lid", Material.Lit(new Color(0.92f, 0.92f, 0.92f), 0.3f, 0.8f));
    private static Material GuardPlastic => _guard ??= Named("Hand guard", Material.Lit(new Color(0.95f, 0.45f, 0.04f), 0f, 0.6f));
    private static Material LedBar => _led ??= LedStripMaterial();
    private static Material SpotLens => _spot ??= Emissive("Spot lamp", new Color(0.92f, 0.94f, 1f), new Color(0.2f, 0.2f, 0.2f));

    private static Material LedStripMaterial()
    {
        // LedBrow's light channel asks for a UV-animated shader, which is why this material is
        // made from the LedStrip shader instead of Material.Lit.
        var m = Named("LED strip", new Material(Shader.LedStrip));
        m.SetColor("_BaseColor", new Color(0.05f, 0.05f, 0.06f));
        return m;
    }

    private static SceneObject Root(string name) => new(name) { Layer = GameLayers.Bike };

    /// <summary>
    /// The slot is a position in the renderer's material list, so reordering the materials in a
    /// builder means changing its slot too. The silencer is slot 1 because the carbon can comes
    /// second.
    /// </summary>
    private static void Paint(SceneObject o, int slot, string partId, string displayName) => Paintable(o, slot, partId, displayName);

    // ------------------------------------------------------------------ exhausts

    /// <summary>
    /// A slip-on keeps the stock route in stainless with a long carbon can; the full system has a larger burnt-titanium
    /// header, a big oval can mounted higher and a carbon heat shield the rider may take off.
    /// </summary>
    private static SceneObject Exhaust(BikeFit f, bool full)
    {
        var route = f.Exhaust;
        // The exhaust port is the origin of the part, so each point taken from the route has the
        // port subtracted before it is used.
        var port = route.Port;
        var o = Root(full ? "KnalpotFullSystem" : "KnalpotSlipOn");
        var header = route.Header;
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            b.SubMesh(0);
            // A run of n points gives n - 1 pipes, each with the radius stored at its starting
            // point.
            for (int i = 0; i + 1 < header.Length; i++)
            {
                // A stock radius of 20 mm becomes 25 mm on the full system and 21 mm on the
                // slip-on.
                float r = route.HeaderRadius[i] * (full ? 1.25f : 1.05f);
                Beam(b, header[i] - port, header[i + 1] - port, new Vector2(r, r), round: true);
            }
            var inlet = route.MufflerFrom - port;
            // Bridges the header's end to the muffler's start only when they are more than 5 mm
            // apart; a shorter beam would add nothing visible, and one of zero length has no
            // direction.
            if (Vector3.Distance(header[^1] - port, inlet) > 0.005f) Beam(b, header[^1] - port, inlet, new Vector2(route.HeaderRadius[^1], route.HeaderRadius[^1]), round: true);
            // Adding height before normalising tips the can's tail upward. For a level axis of
            // length one, 0.22 gives about 12 degrees and 0.12 about 7.
            var axis = Vector3.Normalize(route.MufflerAxis + new Vector3(0f, full ? 0.22f : 0.12f, 0f));
            // A stock muffler 0.4 m long gives a 0.32 m can on the full system and 0.38 m on the
            // slip-on; the radius goes the other way, 1.2 times stock against 0.95.
            float length = Vector3.Distance(route.MufflerFrom, route.MufflerTo) * (full ? 0.8f : 0.95f);
            float radius = route.MufflerOutletRadius * (full ? 1.2f : 0.95f);
            var canFrom = inlet + axis * 0.05f;
            var canTo = canFrom + axis * length;
            // Link from the header into the can.
            Beam(b, inlet, canFrom, new Vector2(route.HeaderRadius[^1], route.HeaderRadius[^1]), round: true);
            // 1: the can, squashed into an oval on the full system; 2: its end caps and outlet.
            var rot = Rotations.LookRotation(canTo - canFrom) * Rotations.Euler(90f, 0f, 0f);
            // Cylinders are built along y, so the rotation first lays y onto z and then points z
            // down the can. The scale acts before that turn, so 0.78 on x narrows the can without
            // shortening it. The first end cap takes the same scale to match the oval.
            b.SubMesh(1).At((canFrom + canTo) / 2f, rot, full ? new Vector3(0.78f, 1f, 1f) : Vector3.One).Cylinder(radius, length, 20);
            b.SubMesh(2);
            b.At(canTo + axis * 0.02f, rot, full ? new Vector3(0.78f, 1f, 1f) : Vector3.One).Cone(radius * 0.98f, radius * 0.55f, 0.05f, 20);
            b.At(canTo + axis * 0.05f, rot).Tube(radius * 0.42f, radius * 0.32f, 0.05f, 14);
            b.At(canFrom - axis * 0.005f, rot).Cone(route.HeaderRadius[^1] * 1.2f, radius * 0.96f, 0.04f, 20);
            return b;
        }, full ? BurntTitanium : Stainless, Carbon, Titanium);
        Paint(o, 1, "silencer", "Silencer");
        o.AddComponent(new MotorExhaustSoundBinding { defaultProfile = ExhaustSounds.Library.Find(full ? "racing" : "slipon") });
        if (full)
        {
            // Heat shield over the last header bend.
            var shield = Child(o, "HeatShield", Vector3.Zero);
            // Reads the last two header points, so the route needs at least two.
            var from = header[^2] - port;
            var to = header[^1] - port;
            var mid = (from + to) / 2f + new Vector3(0.045f, 0.01f, 0f);
            // The second mesh request of the full system, stored under index 1 after the pipework
            // at 0. The shield covers 55 percent of the last header stretch, standing 4.5 cm out
            // toward +x.
            Renderer(shield, () => new MeshBuilder().At(mid, Rotations.LookRotation(to - from))
                .RoundedBox(new Vector3(0.012f, 0.07f, Vector3.Distance(from, to) * 0.55f), 0.005f, 2), Carbon);
            // The shield is its own child object so it can come off without touching the pipework.
            Removable(shield, "heat_shield", "Pelindung panas");
        }
        return o;
    }

    // ------------------------------------------------------------------ wheels

    /// <summary>
    /// A complete wheel (tyre, rim, hub, disc) that rides in place of the stock one: racing rims are larger and wider
    /// with gold split spokes, wire rims a little smaller on a slim tyre. Its bridge hands the size to the controller.
    /// </summary>
    private static SceneObject CustomWheel(BikeFit f, BikeWheelAxle axle, bool racing)
    {
        var d = f.Design;
        bool front = axle == BikeWheelAxle.Front;
        float stockRadius = front ? d.FrontWheelRadius : d.RearWheelRadius;
        float stockWidth = front ? d.FrontWheelWidth : d.RearWheelWidth;
        // A stock radius of 0.30 m becomes 0.315 m at the front and 0.32 m at the rear for racing
        // rims, and 0.29 m at either end for wire rims.
        float radius = racing ? stockRadius + (front ? 0.015f : 0.02f) : stockRadius - 0.01f;
        float width = racing ? stockWidth * 1.15f : stockWidth * 0.78f;
        var o = Root((racing ? "VelgRacing" : "VelgJari") + (front ? "Depan" : "Belakang"));
        // The with expression makes a changed copy, leaving the design itself alone, since other
        // templates build from the same one.
        var style = d with { Wheels = racing ? WheelStyle.SplitSpoke : WheelStyle.Wire, KnobblyTyres = false };
        var rim = racing ? CncGold : Stainless;
        o.AddComponent(new MeshRenderer
        {
            Mesh = Cached(() =>
            {
                // Wheel puts its renderer on a scene object, so a temporary one receives it and
                // only the mesh is kept. The materials set outside must follow the submesh order
                // Wheel uses: tyre, rim, then steel parts.
                var model = new SceneObject("Wheel");
                Wheel(model, radius, width, rim, sprocket: !front, style);
                return model.GetComponent<MeshRenderer>()!.Mesh!;
            }),
            SharedMaterials = [Rubber, rim, Steel],
        });
        Paint(o, 1, "rim", front ? "Velg depan" : "Velg belakang");
        // Takes the same radius and width as the mesh, so the size handed on agrees with what is
        // drawn. Only the front wheel carries the fork's angle.
        o.AddComponent(new BikeWheelGeometryBridge
        {
            wheelAxle = axle,
            wheelRadius = radius,
            wheelWidth = width,
            wheelAngle = front ? d.ForkAngle : 0f,
        });
        return o;
    }

    // ------------------------------------------------------------------ screens

    /// <summary>A screen rising from its anchor (the anchor's +z runs up the screen): racing double bubble, tall touring, short fly screen.</summary>
    private static SceneObject Windscreen(BikeFit f, string kind)
    {
        // A kind that is neither racing nor touring becomes the mini screen, both here and in the
        // size switch below.
        var o = Root(kind == "visor_racing" ? "VisorRacing" : kind == "visor_touring" ? "VisorTouring" : "VisorMini");
        bool sport = f.Design.Style == BikeStyle.Sport;
        (float width, float length, Material glass) = kind switch
        {
            "visor_racing" => (0.33f, 0.34f, SmokeScreen),
            "visor_touring" => (sport ? 0.4f : 0.38f, sport ? 0.46f : 0.42f, ClearScreen),
            _ => (0.26f, 0.2f, SmokeScreen),
        };
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            // Curved in three panels, bending back along the length for the bubble.
            b.SubMesh(0);
            int bands = 4;
            for (int i = 0; i < bands; i++)
            {
                // Four bands run up the screen; at 0.34 m long each covers 85 mm. The boxes are
                // made 4 mm longer than their band so neighbours overlap and no gap shows where
                // the angle changes.
                float z0 = length * i / bands, z1 = length * (i + 1) / bands;
                // Gives 6, 11, 16 and 21 for the racing screen and 3, 6, 9 and 12 for the others.
                // Only 0.3 of it is used as pitch, so the last bands tilt by 6.3 and 3.6 degrees.
                float bend = kind == "visor_racing" ? 6f + i * 5f : 3f + i * 3f;
                // The height offset grows with the square of the band. On the last band it is
                // 0.5625 * 0.03, which lowers ordinary screens by about 17 mm; the factor of -1.5
                // flips that for the racing screen, raising it about 25 mm into a bubble.
                var at = new Vector3(0f, -MathF.Pow(i / (float)bands, 2f) * 0.03f * (kind == "visor_racing" ? -1.5f : 1f), (z0 + z1) / 2f);
                // Each band is 6 percent of the full width narrower than the one before, ending at
                // 82 percent.
                float w = width * (1f - i * 0.06f);
                b.At(at, Rotations.Euler(-bend * 0.3f, 0f, 0f)).RoundedBox(new Vector3(w * 0.6f, 0.008f, z1 - z0 + 0.004f), 0.003f, 1);
                foreach (float s in new[] { -1f, 1f })
                    b.At(at + new Vector3(s * w * 0.36f, -0.018f, 0f), Rotations.Euler(0f, 0f, s * 24f)).RoundedBox(new Vector3(w * 0.2f, 0.008f, z1 - z0 + 0.004f), 0.003f, 1);
            }
            // 1: the two mounting brackets at the foot.
            b.SubMesh(1);
            foreach (float s in new[] { -1f, 1f }) b.At(new Vector3(s * width * 0.28f, -0.03f, 0.02f)).Box(new Vector3(0.02f, 0.05f, 0.04f));
            return b;
        }, glass, Black);
        return o;
    }

    // ------------------------------------------------------------------ bar parts

    /// <summary>Round CNC mirrors on short stalks, or tall folding ones; each side its own part the rider may remove.</summary>
    private static SceneObject MirrorPair(BikeFit f, bool folding)
    {
        var o = Root(folding ? "SpionLipat" : "SpionTomok");
        // The left side is built first and takes mesh index 0, the right takes 1. Each needs its
        // own mesh because s is baked into the geometry.
        foreach (float s in new[] { -1f, 1f })
        {
            var side = Child(o, s < 0 ? "SpionKiri" : "SpionKanan", Vector3.Zero);
            Renderer(side, () =>
            {
                var b = new MeshBuilder();
                // With GripHalf at 0.35 m, a round mirror's stalk starts 0.25 m out and ends at
                // 0.30 m, while a folding one starts at 0.22 m and ends at 0.32 m, 10 cm higher.
                var foot = new Vector3(s * (f.GripHalf - (folding ? 0.13f : 0.1f)), 0.005f, 0f);
                var head = foot + new Vector3(s * (folding ? 0.1f : 0.05f), folding ? 0.26f : 0.16f, -0.03f);
                b.SubMesh(0);
                Beam(b, foot, head, new Vector2(0.007f, 0.007f), round: true);
                b.At(foot, AxleX).Cylinder(0.017f, 0.03f, 10);
                if (folding)
                {
                    b.At(head + new Vector3(s * 0.04f, 0.03f, 0f), Rotations.Euler(0f, s * -10f, 0f)).RoundedBox(new Vector3(0.15f, 0.085f, 0.025f), 0.014f, 2);
                    // The housing is 25 mm deep, so its rear face lies 12.5 mm behind its centre.
                    // Glass 2 mm thick centred at 13.5 mm rests on that face; any closer and it
                    // would sink into the housing. The round mirror follows the same sum with 11
                    // mm and 12 mm.
                    b.SubMesh(1).At(head + new Vector3(s * 0.04f, 0.03f, -0.0135f), Rotations.Euler(0f, s * -10f, 0f)).Box(new Vector3(0.13f, 0.068f, 0.002f));
                }
                else
                {
                    b.At(head + new Vector3(0f, 0.035f, 0f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.048f, 0.022f, 18);
                    b.SubMesh(1).At(head + new Vector3(0f, 0.035f, -0.012f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.042f, 0.002f, 18);
                }
                return b;
            }, folding ? Black : CncGold, Chrome);
            Removable(side, s < 0 ? "kiri" : "kanan", s < 0 ? "Spion kiri" : "Spion kanan");
        }
        return o;
    }

    /// <summary>Anodised bar-end weights just outside the grips.</summary>
    private static SceneObject BarEnds(BikeFit f)
    {
        var o = Root("JaluStang");
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            foreach (float s in new[] { -1f, 1f })
            {
                // GripHalf is the distance to the middle of a grip. A weight 4.5 cm long centred
                // 8.5 cm beyond it runs from 6.25 to 10.75 cm past that middle, and the cap
                // overlaps its outer end slightly.
                var at = new Vector3(s * (f.GripHalf + 0.085f), 0f, 0f);
                b.SubMesh(0).At(at, Rotations.Euler(0f, 0f, 90f)).Cylinder(0.024f, 0.045f, 14);
                b.SubMesh(1).At(at + new Vector3(s * 0.025f, 0f, 0f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.016f, 0.008f, 14);
            }
            return b;
        }, Anodised, Stainless);
        Paint(o, 0, "jalu", "Jalu stang");
        return o;
    }

    /// <summary>Plastic hand guards ahead of both grips on an aluminium brace.</summary>
    private static SceneObject HandGuards(BikeFit f)
    {
        var o = Root("Handguard");
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            foreach (float s in new[] { -1f, 1f })
            {
                var grip = new Vector3(s * f.GripHalf, 0f, 0f);
                // Selected again on each pass because the previous side ended on submesh 1;
                // without this the second guard would be drawn in the brace's material.
                b.SubMesh(0);
                b.At(grip + new Vector3(0f, 0.015f, 0.085f), Rotations.Euler(-12f, s * -8f, 0f)).RoundedBox(new Vector3(0.15f, 0.09f, 0.012f), 0.02f, 2);
                // A small wing turned 60 degrees closes the outer end of the guard; multiplying by
                // s mirrors both its place and its turn.
                b.At(grip + new Vector3(s * 0.07f, 0.015f, 0.05f), Rotations.Euler(0f, s * -60f, 0f)).RoundedBox(new Vector3(0.06f, 0.08f, 0.012f), 0.015f, 2);
                b.SubMesh(1);
                Beam(b, grip + new Vector3(-s * 0.09f, 0f, 0.02f), grip + new Vector3(s * 0.09f, 0.01f, 0.075f), new Vector2(0.008f, 0.008f), round: true);
            }
            return b;
        }, GuardPlastic, Stainless);
        Paint(o, 0, "handguard", "Handguard");
        return o;
    }

    // ------------------------------------------------------------------ protection

    /// <summary>Delrin pucks either side of the engine on anodised bases.</summary>
    private static SceneObject FrameSliders(BikeFit f)
    {
        var o = Root("FrameSlider");
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            float x = f.EngineSize.X / 2f;
            foreach (float s in new[] { -1f, 1f })
            {
                var at = new Vector3(s * x, f.EngineSize.Y * 0.2f, 0f);
                // Measured outward from the engine's side, the base fills 0 to 4 cm, the puck 4 to
                // 10 cm, and a thin end disc covers the puck's face at about 10 cm. Changing one
                // length means moving the pieces outside it.
                b.SubMesh(0).At(at + new Vector3(s * 0.02f, 0f, 0f), AxleX).Cylinder(0.022f, 0.04f, 12);
                b.SubMesh(1).At(at + new Vector3(s * 0.07f, 0f, 0f), AxleX).Cylinder(0.032f, 0.06f, 16);
                b.At(at + new Vector3(s * 0.101f, 0f, 0f), AxleX).Cylinder(0.026f, 0.004f, 16);
            }
            return b;
        }, Anodised, Carbon);
        return o;
    }

    /// <summary>A tube loop round each side of the engine, joined across the front.</summary>
    private static SceneObject CrashBar(BikeFit f)
    {
        var o = Root("CrashBar");
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            // Half the engine's size, so the factors below are fractions of the way from its
            // centre to each face, and the loop scales with the engine. The added 9 and 10 cm are
            // fixed clearance beyond its sides.
            var e = f.EngineSize / 2f;
            var r = new Vector2(0.014f, 0.014f);
            foreach (float s in new[] { -1f, 1f })
            {
                var top = new Vector3(s * (e.X + 0.01f), e.Y * 0.8f, -e.Z * 0.2f);
                var outTop = new Vector3(s * (e.X + 0.09f), e.Y * 0.6f, e.Z * 0.55f);
                var outLow = new Vector3(s * (e.X + 0.1f), -e.Y * 0.35f, e.Z * 0.6f);
                var low = new Vector3(s * (e.X + 0.01f), -e.Y * 0.7f, e.Z * 0.1f);
                Beam(b, top, outTop, r, round: true);
                Beam(b, outTop, outLow, r, round: true);
                Beam(b, outLow, low, r, round: true);
            }
            // Both ends repeat the outTop formula for the left and right loops, so the two must be
            // changed together or the cross tube comes away from the corners.
            Beam(b, new Vector3(-(e.X + 0.09f), e.Y * 0.6f, e.Z * 0.55f), new Vector3(e.X + 0.09f, e.Y * 0.6f, e.Z * 0.55f), r, round: true);
            return b;
        }, Chrome);
        Paint(o, 0, "crash_bar", "Crash bar");
        return o;
    }

    // ------------------------------------------------------------------ rack and boxes

    /// <summary>A rack of tubes over the tail, with a top box on it when <paramref name="box"/> (its width) is not 0.</summary>
    private static SceneObject Rack(BikeFit f, float box)
    {
        // Callers pass a literal 0 for the bare rack, so the exact comparison holds. Widths of
        // 0.34 and 0.42 fall either side of 0.4 and pick the two box names.
        var o = Root(box == 0f ? "BreketBelakang" : box < 0.4f ? "TopBox30" : "TopBox45");
        float l = f.RackLength, w = 0.24f;
        Renderer(o, () =>
        {
            var b = new MeshBuilder();
            var r = new Vector2(0.011f, 0.011f);
            foreach (float s in new[] { -1f, 1f })
            {
                Beam(b, new Vector3(s * w / 2f, 0f, l / 2f), new Vector3(s * w / 2f, 0f, -l / 2f), r, round: true);
                Beam(b, new Vector3(s * w / 2f, 0f, l / 2f), new Vector3(s * (w / 2f + 0.02f), -0.16f, l / 2f + 0.06f), r, round: true);
            }
            for (int i = 0; i < 4; i++)
            {
                // Dividing by 3 puts the four bars at both ends and evenly between: a rack 0.3 m
                // long has them at 0.15, 0.05, -0.05 and -0.15.
                float z = l / 2f - i * l / 3f;
                Beam(b, new Vector3(-w / 2f, 0f, z), new Vector3(w / 2f, 0f, z), r, round: true);
            }
            return b;
        }, Black);
        // The bare rack ends here, with no paintable part and no livery target.
        if (box == 0f) return o;
        var boxObject = Child(o, "Box", Vector3.Zero);
        Material[] materials = [BoxShell, BoxLid, TailLamp];
        boxObject.AddComponent(new MeshRenderer
        {
            Mesh = Cached(() =>
            {
                var k = new MeshBuilder();
                float h = box * 0.72f, depth = box * 0.9f;
                // The shell is 0.84 h tall and its centre is raised by half of that plus 15 mm, so
                // its underside stays 15 mm above the rack's centreline whatever the box size. For
                // a width of 0.34, h is about 0.245 and the centre sits at about 0.118.
                var centre = new Vector3(0f, h * 0.42f + 0.015f, -0.02f);
                k.SubMesh(0).At(centre).RoundedBox(new Vector3(box, h * 0.84f, depth), 0.05f, 3);
                // The lid spans 0.38 h to 0.58 h above the centre while the shell ends at 0.42 h,
                // so they overlap and leave no slit.
                k.SubMesh(1).At(centre + new Vector3(0f, h * 0.48f, 0f)).RoundedBox(new Vector3(box * 1.02f, h * 0.2f, depth * 1.02f), 0.05f, 3);
                k.SubMesh(2).At(centre + new Vector3(0f, 0f, -depth / 2f - 0.004f)).RoundedBox(new Vector3(box * 0.7f, 0.035f, 0.01f), 0.008f, 2);
                var model = new SceneObject("Box");
                model.AddComponent(new MeshRenderer { Mesh = k.ToMesh("Box"), SharedMaterials = materials });
                // BoxMap works on a scene object, hence the temporary model. The mesh is read back
                // only afterwards, so the cached one carries the livery mapping and the work is
                // done once.
                LiveryUv.BoxMap(model, BoxLid);
                return model.GetComponent<MeshRenderer>()!.Mesh!;
            }),
            SharedMaterials = materials,
        });
        // Painted on the box object rather than the root, whose own renderer holds only the rack
        // tubes.
        Paint(boxObject, 1, "tutup_box", "Tutup box");
        // The target is named by material, so the box must wear this same BoxLid instance for a
        // livery to find it.
        o.AddComponent(new MotorTextureTargetsByMaterial { targets = [new MotorMaterialTarget { material = BoxLid }] });
        return o;
    }

    // ------------------------------------------------------------------ lamps

    /// <summary>An LED "brow" over the headlamp: a decorative strip the lighting controller runs.</summary>
    private static SceneObject LedBrow(BikeFit f)
    {
        var o = Root("LedStripAlis");
        var strip = Child(o, "Strip", new Vector3(0f, 0.06f, -0.005f));
        // The renderer is kept because the light channel below needs it as the surface to light.
        var r = Renderer(strip, () => new MeshBuilder().At(Vector3.Zero).RoundedBox(new Vector3(0.2f, 0.014f, 0.014f), 0.005f, 2), LedBar);
        o.AddComponent(new MotorLightModule
        {
            moduleId = "led_alis",
            channels = [new MotorLightChannel
            {
                channelId = "alis", displayName = "LED alis", kind = MotorLightKind.Decorative, emissiveRenderer = r,
                supportsLightingEffects = true, useUVAnimatedShader = true, shaderSegmentCount = 16, emissionMultiplier = 2.2f,
            }],
        });
        return o;
    }

    /// <summary>A pair of auxiliary spot lamps low on each side, on brackets.</summary>
    private static SceneObject SpotLamps(BikeFit f)
    {
        var o = Root("LampuTembak");
        // Sport bikes and scooters get their lamps 20 cm out and 4 cm back from the anchor; the
        // other styles have them 16 cm out and 3 cm forward.
        bool wide = f.Design.Style is BikeStyle.Sport or BikeStyle.Scooter;
        var channels = new List<MotorLightChannel>();
        foreach (float s in new[] { -1f, 1f })
        {
            var lamp = Child(o, s < 0 ? "TembakKiri" : "TembakKanan", new Vector3(s * (wide ? 0.2f : 0.16f), -0.1f, wide ? -0.04f : 0.03f));
            var r = Renderer(lamp, () =>
            {
                var b = new MeshBuilder();
                b.SubMesh(0).At(Vector3.Zero, Rotations.Euler(90f, 0f, 0f)).Cylinder(0.036f, 0.055f, 16);
                Beam(b, new Vector3(-s * 0.05f, 0.02f, -0.03f), new Vector3(0f, 0f, -0.02f), new Vector2(0.012f, 0.012f));
                // The housing's front face is at 27.5 mm and the lens reaches 31 mm, so it stands
                // proud of the housing instead of being hidden in it.
                b.SubMesh(1).At(new Vector3(0f, 0f, 0.029f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.03f, 0.004f, 16);
                return b;
            }, Black, SpotLens);
            // Material 1 is the lens, so the black housing at 0 stays out of the lighting. The
            // shared sync group ties the two lamps together although each has its own channel and
            // side.
            channels.Add(new MotorLightChannel
            {
                channelId = s < 0 ? "tembak_kiri" : "tembak_kanan", displayName = s < 0 ? "Tembak kiri" : "Tembak kanan",
                kind = MotorLightKind.Decorative, side = s < 0 ? MotorLightSide.Left : MotorLightSide.Right, emissiveRenderer = r, materialIndex = 1,
                syncGroupId = "tembak",
            });
        }
        o.AddComponent(new MotorLightModule { moduleId = "lampu_tembak", channels = channels });
        return o;
    }
}
