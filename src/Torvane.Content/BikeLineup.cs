using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.Garage;

namespace Torvane.Content;

/// <summary>
/// Every catalogue bike side by side on a showroom floor, each wearing its own paint and finishes written to the colour
/// store and put back by the paint appliers (keys to pixels), with its name and price under it, the wallet at the top
/// and the game-data reset behind its question. A part the player painted keeps the player's paint, and the entries
/// the scene wrote are taken out of the store again once applied, so looking at the lineup changes no one's save.
/// For looking at one bike: TORVANE_LINEUP_VIEW="INDEX[:side|front|three|back][:rider|:ride]" (":ride" drives it
/// down the hall with its rider and follows it from the side).
/// </summary>
public static class BikeLineupScene
{
    public const string Name = "BikeLineup";
    public const float Spacing = 2.7f;
    /// <summary>The second row stands this far back on a platform this high, so it shows over the first.</summary>
    public const float RowDepth = 3.2f, RiserHeight = 0.5f;
    /// <summary>The bikes stand turned so their fronts face the camera's left: a three-quarter view of each.</summary>
    public const float Yaw = 232f;

    internal static void Register() => Scenes.Register(Name, Build);

    /// <summary>One bike's showroom paint: body, second colour, metal parts and rims, each a colour and a finish.</summary>
    public readonly record struct Scheme(
        Color Body, MotorPaintFinish BodyFinish, Color Second, MotorPaintFinish SecondFinish,
        Color Metal, MotorPaintFinish MetalFinish, Color Rims, MotorPaintFinish RimFinish);

    /// <summary>Paint by catalogue position: matte mint, metallic blue, matte black with orange, gloss yellow, pearl white, chrome.</summary>
    public static readonly Scheme[] Schemes =
    [
        new(new(0.42f, 0.78f, 0.64f), MotorPaintFinish.Matte, new(0.95f, 0.94f, 0.9f), MotorPaintFinish.Glossy,
            new(0.2f, 0.2f, 0.22f), MotorPaintFinish.Satin, new(0.9f, 0.9f, 0.92f), MotorPaintFinish.Glossy),
        new(new(0.08f, 0.22f, 0.78f), MotorPaintFinish.Metallic, new(0.9f, 0.9f, 0.92f), MotorPaintFinish.Chrome,
            new(0.1f, 0.1f, 0.11f), MotorPaintFinish.Satin, new(0.85f, 0.62f, 0.12f), MotorPaintFinish.Metallic),
        new(new(0.07f, 0.07f, 0.08f), MotorPaintFinish.Matte, new(0.95f, 0.42f, 0.04f), MotorPaintFinish.Glossy,
            new(0.95f, 0.42f, 0.04f), MotorPaintFinish.Glossy, new(0.08f, 0.08f, 0.09f), MotorPaintFinish.Matte),
        new(new(1f, 0.8f, 0.04f), MotorPaintFinish.Glossy, new(0.96f, 0.96f, 0.95f), MotorPaintFinish.Glossy,
            new(0.12f, 0.12f, 0.13f), MotorPaintFinish.Satin, new(0.1f, 0.1f, 0.11f), MotorPaintFinish.Satin),
        new(new(0.96f, 0.95f, 0.93f), MotorPaintFinish.Pearl, new(0.85f, 0.05f, 0.1f), MotorPaintFinish.Glossy,
            new(0.85f, 0.05f, 0.1f), MotorPaintFinish.Glossy, new(0.1f, 0.1f, 0.12f), MotorPaintFinish.Glossy),
        new(new(0.88f, 0.89f, 0.92f), MotorPaintFinish.Chrome, new(0.72f, 0.02f, 0.06f), MotorPaintFinish.Metallic,
            new(0.15f, 0.15f, 0.17f), MotorPaintFinish.Metallic, new(0.95f, 0.7f, 0.1f), MotorPaintFinish.Glossy),
    ];

    private static readonly HashSet<string> SecondParts = ["stripe", "body_lower", "center_cover", "fender_rear", "fender_front", "number_plate"];
    private static readonly HashSet<string> MetalParts = ["frame", "swing_arm", "fork", "shock_rear"];

    private static Material? _floor, _bay, _wall, _trim;

    public static void Build(Scene scene)
    {
        _floor ??= Material.Lit(new Color(0.46f, 0.47f, 0.49f), 0f, 0.35f);
        _bay ??= Material.Lit(new Color(0.62f, 0.63f, 0.65f), 0f, 0.45f);
        _wall ??= Material.Lit(new Color(0.86f, 0.86f, 0.84f), 0f, 0.2f);
        _trim ??= Material.Lit(UiKit.Palette.Accent, 0f, 0.5f);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(48f, 28f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.97f, 0.92f), Intensity = 1.25f, Shadows = LightShadows.Soft });

        var floor = scene.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
        floor.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Plane(80f, 80f, 4, 4).ToMesh("Floor"), SharedMaterials = [_floor] });
        floor.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f), Center = new Vector3(0f, -0.5f, 0f) });
        var wall = new MeshBuilder().At(new Vector3(0f, 3f, 5f)).Box(new Vector3(40f, 6f, 0.3f));
        var trim = new MeshBuilder().At(new Vector3(0f, 0.15f, 4.84f)).Box(new Vector3(40f, 0.3f, 0.04f));
        Decor(scene, "Wall", wall, _wall);
        Decor(scene, "Trim", trim, _trim);

        var database = BikeCatalogue.Database;
        var records = database.bikes.Select((r, i) => (record: r, index: i)).Where(x => x.record?.template != null).ToList();
        var view = LineupView.Parse(Environment.GetEnvironmentVariable("TORVANE_LINEUP_VIEW"));
        // Looking at one bike: that bike alone.
        if (view.Index >= 0 && view.Index < records.Count) (records, view) = ([records[view.Index]], view with { Index = 0 });
        var canvas = UiKit.Canvas("LineupUi");
        scene.Add(canvas);
        var labels = new List<(Transform bike, RectTransform label)>();

        var bays = new MeshBuilder();
        int perRow = (records.Count + 1) / 2;
        if (view.Index < 0 && records.Count > 1) Riser(scene, perRow * Spacing + 1.6f);
        var bikes = new List<TorvaneBikeController>();
        // The paint goes through the live colour store, so it is put on once the scene is live, on the main thread.
        var paint = new List<BikeLineupPaint.Entry>();
        for (int n = 0; n < records.Count; n++)
        {
            var (record, index) = records[n];
            int row = n / perRow, column = n % perRow;
            int inRow = row == 0 ? perRow : records.Count - perRow;
            var at = new Vector3((column - (inRow - 1) / 2f) * Spacing, 0.02f + row * RiserHeight, row * RowDepth);
            if (records.Count == 1) at = new Vector3(0f, 0.02f, 0f);
            bays.At(new Vector3(at.X, at.Y - 0.016f, at.Z), Rotations.Euler(0f, Yaw, 0f)).Box(new Vector3(1.3f, 0.008f, 2.6f));
            var bike = scene.Add(record!.template!, at, Rotations.Euler(0f, Yaw, 0f));
            var controller = bike.GetComponent<TorvaneBikeController>()!;
            bikes.Add(controller);
            bool focused = view.Index == n;
            Park(bike, keepRider: focused && (view.Rider || view.Ride));

            paint.Add(new(bike, MotorColorSaveSystem.GetMotorId(record, index), Schemes[index % Schemes.Length]));

            // Names under the front row and over the back one.
            if (view.Index < 0) labels.Add((bike.Transform, NameTag(canvas.Transform, record, above: row > 0)));
        }
        Decor(scene, "Bays", bays, _bay);
        scene.Add(new SceneObject("Showroom paint")).AddComponent(new BikeLineupPaint { bikes = paint.ToArray() });

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.AddComponent(new Camera { FieldOfView = 42f, NearClipPlane = 0.1f, FarClipPlane = 200f });
        camera.AddComponent(new AudioListener());
        if (view.Index >= 0 && view.Index < bikes.Count)
        {
            var bike = bikes[view.Index];
            if (view.Ride)
            {
                scene.Add(new SceneObject("Autopilot")).AddComponent(new BikeTestAutopilot { bike = bike, script = [new(0f), new(0.5f, Accelerate: 0.45f)] });
                camera.AddComponent(new BikeTestFollowCamera { bike = bike, distance = 0.4f, side = -4f, height = 1.1f, lookHeight = 0.8f });
            }
            else Frame(camera.Transform, bike.Transform, view.Angle);
        }
        else
        {
            camera.Transform.Position = new Vector3(0f, 2.7f, -6.9f);
            camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, 0.75f, RowDepth * 0.45f) - camera.Transform.Position);
        }

        canvas.AddComponent(new LineupLabels { cameraToFollow = camera.GetComponent<Camera>(), items = labels.ToArray() });
        Hud(scene, canvas.Transform);
    }

    /// <summary>A showroom bike: standing on its wheels, no keys, no sound; its rider away unless asked for.</summary>
    internal static void Park(SceneObject bike, bool keepRider)
    {
        if (bike.GetComponent<BikeInputProvider>() is { } input) input.Enabled = false;
        foreach (var sound in bike.GetComponentsInChildren<AudioSource>(true)) sound.Mute = true;
        // The showroom paint is the scene's, not the save's: the livery applier leaves the colours it finds.
        if (bike.GetComponent<ApplyMotorCustomTextureOnSpawn>() is { } livery) livery.reapplyMotorColorAfterLivery = false;
        if (!keepRider) bike.Transform.FindDeep(BikePlayRig.RiderName)?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Store the scheme's colours and finishes for every part the player has not painted (without saving the store);
    /// returns the keys written.
    /// </summary>
    public static List<string> PaintIfUnsaved(SceneObject bike, string motorId, Scheme scheme)
    {
        var written = new List<string>();
        foreach (var part in bike.GetComponentsInChildren<MotorColorablePart>(true))
        {
            if (MotorColorSaveSystem.HasSavedColor(motorId, part)) continue;
            var id = part.partId;
            var (color, finish) = id is "rim_front" or "rim_rear" ? (scheme.Rims, scheme.RimFinish)
                : id == "exhaust" ? (new Color(0.78f, 0.78f, 0.8f), MotorPaintFinish.Chrome)
                : MetalParts.Contains(id) ? (scheme.Metal, scheme.MetalFinish)
                : SecondParts.Contains(id) ? (scheme.Second, scheme.SecondFinish)
                : (scheme.Body, scheme.BodyFinish);
            MotorColorSaveSystem.SaveColor(motorId, part, color);
            part.ApplyPaintFinish(finish);
            part.SavePaintFinish(motorId);
            written.Add(MotorColorSaveSystem.BuildColorKey(motorId, part));
            written.Add(part.GetPaintFinishSaveKey(motorId));
        }
        return written;
    }

    /// <summary>The platform the back row stands on, with an accent edge.</summary>
    private static void Riser(Scene scene, float width)
    {
        var size = new Vector3(width, RiserHeight, 3.2f);
        var centre = new Vector3(0f, RiserHeight / 2f, RowDepth + 0.2f);
        var riser = scene.Add(new SceneObject("Riser") { Layer = GameLayers.Ground });
        riser.Transform.Position = centre;
        riser.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Box(size).ToMesh("Riser"), SharedMaterials = [_floor!] });
        riser.AddComponent(new BoxCollider { Size = size });
        Decor(scene, "RiserEdge", new MeshBuilder().At(centre + new Vector3(0f, RiserHeight / 2f - 0.03f, -size.Z / 2f - 0.01f)).Box(new Vector3(width, 0.06f, 0.02f)), _trim!);
    }

    private static void Decor(Scene scene, string name, MeshBuilder mesh, Material material)
    {
        var o = scene.Add(new SceneObject(name) { Layer = GameLayers.Ground });
        o.AddComponent(new MeshRenderer { Mesh = mesh.ToMesh(name), SharedMaterials = [material] });
    }

    /// <summary>The camera on one bike from a side, the front, three quarters or behind.</summary>
    internal static void Frame(Transform camera, Transform bike, string angle)
    {
        var forward = bike.Forward;
        var right = bike.Right;
        Vector3 offset = angle switch
        {
            "front" => forward * 3.6f,
            "back" => -forward * 3.6f,
            "three" => (forward - right) * 2.5f,
            _ => -right * 3.8f,
        };
        var target = bike.Position + new Vector3(0f, 0.65f, 0f);
        camera.Position = target + offset + new Vector3(0f, 0.35f, 0f);
        camera.Rotation = Rotations.LookRotation(target - camera.Position);
    }

    /// <summary>The bike's name and price on a small card under it.</summary>
    private static RectTransform NameTag(Transform canvas, MotorbikeDefinition record, bool above)
    {
        var tag = UiKit.Panel(canvas, "Tag " + record.displayName, UiKit.Palette.Card, 12);
        tag.RaycastTarget = false;
        tag.RectTransform.SizeDelta = new Vector2(170, 54);
        tag.RectTransform.Pivot = new Vector2(0.5f, above ? 0f : 1f);
        var name = UiKit.Label(tag.Transform, record.displayName, 18, UiKit.Palette.Text, bold: true, align: TextAnchor.MiddleCenter, name: "Name");
        name.RectTransform.Fill(new Vector2(0, 0.5f), Vector2.One, 6, 0, 6, 2);
        string price = record.price <= 0 ? "Free" : MoneyText.Rupiah(record.price);
        var cost = UiKit.Label(tag.Transform, price, 16, record.price <= 0 ? UiKit.Palette.Good : UiKit.Palette.Accent, bold: true, align: TextAnchor.MiddleCenter, name: "Price");
        cost.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0.5f), 6, 2, 6, 0);
        return tag.RectTransform;
    }

    /// <summary>Title, the wallet, and the data reset with its question.</summary>
    private static void Hud(Scene scene, Transform canvas)
    {
        scene.Add(new SceneObject("Wallet")).AddComponent(new Wallet());

        var title = UiKit.Label(canvas, "DERETAN MOTOR", 26, UiKit.Palette.Text, bold: true, name: "Title");
        title.RectTransform.At(new Vector2(0, 1), new Vector2(32, -24), new Vector2(420, 40), new Vector2(0, 1));
        var titleBack = UiKit.Panel(canvas, "TitleBack", UiKit.Palette.Card, 14);
        titleBack.RaycastTarget = false;
        titleBack.RectTransform.At(new Vector2(0, 1), new Vector2(20, -18), new Vector2(290, 52), new Vector2(0, 1));
        titleBack.Transform.SetAsFirstSibling();

        var money = UiKit.MoneyPill(canvas, "MoneyPill", 0);
        money.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(250, 48), new Vector2(1, 1));
        money.SceneObject.AddComponent(new WalletAmountText { textTarget = money });

        var reset = UiKit.Button(canvas, "ResetData", "Hapus data", UiKit.ButtonStyle.Secondary, 18);
        reset.RectTransform.At(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(170, 48), new Vector2(1, 0));
        var dialog = ResetDataDialog.Build(canvas);
        canvas.SceneObject.AddComponent(new ResetGameDataButton { confirmDialog = dialog, resetButton = reset });
    }

    /// <summary>Which bike, from where, and with or without its rider.</summary>
    private readonly record struct LineupView(int Index, string Angle, bool Rider, bool Ride)
    {
        public static LineupView Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return new(-1, "", false, false);
            var bits = text.Split(':', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            int index = bits.Length > 0 && int.TryParse(bits[0], out int i) ? i : -1;
            return new(index, bits.FirstOrDefault(b => b is "side" or "front" or "three" or "back") ?? "side", bits.Contains("rider"), bits.Contains("ride"));
        }
    }
}

/// <summary>Keeps each bike's name card under the bike on screen.</summary>
public sealed class LineupLabels : Behaviour
{
    public Camera? cameraToFollow;
    public (Transform bike, RectTransform label)[] items = [];

    protected override void LateUpdate()
    {
        if (!cameraToFollow.IsAlive()) return;
        foreach (var (bike, label) in items)
        {
            if (!bike.IsAlive()) continue;
            // Just in front of the bike's bay toward the camera, or over its head when the card hangs above.
            bool above = label.Pivot.Y < 0.5f;
            var toward = Vector3.Normalize((cameraToFollow.Transform.Position - bike.Position) * new Vector3(1f, 0f, 1f));
            var v = cameraToFollow.WorldToViewportPoint(above ? bike.Position + new Vector3(0f, 1.45f, 0f) : bike.Position + toward * 1.4f);
            bool visible = v.Z > 0f && v.X > -0.1f && v.X < 1.1f;
            label.SceneObject.SetActive(visible);
            var at = new Vector2(v.X, v.Y);
            label.SetAnchors(at, at);
            label.AnchoredPosition = Vector2.Zero;
        }
    }
}
