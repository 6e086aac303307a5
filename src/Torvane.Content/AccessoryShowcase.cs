using Torvane.Content.Accessories;
using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Content;

/// <summary>
/// Every catalogue bike on a showroom floor, each wearing its own set of accessories mounted on its anchors through its
/// installer; the sport bike shows a livery picture saved through the livery store, the underbone has parts hidden
/// through the part-state store. What the scene writes to the store is taken out again once shown, so looking at it
/// changes no one's save. For one bike up close: TORVANE_SHOWCASE_VIEW="INDEX[:side|front|three|back]".
/// </summary>
public static class AccessoryShowcaseScene
{
    public const string Name = "AccessoryShowcase";

    internal static void Register() => Scenes.Register(Name, Build);

    /// <summary>What each bike wears, by catalogue position.</summary>
    public static readonly string[][] Sets =
    [
        ["visor_touring", "top_box_45", "spion_tomok", "led_strip", "velg_racing_depan", "velg_racing_belakang"],
        ["knalpot_fullsystem", "velg_jari_depan", "velg_jari_belakang", "jalu_stang", "breket_belakang"],
        ["knalpot_slipon", "visor_mini", "handguard", "frame_slider", "lampu_tembak", "spion_lipat"],
        ["crash_bar", "handguard", "visor_mini", "breket_belakang", "lampu_tembak"],
        ["knalpot_fullsystem", "velg_racing_depan", "velg_racing_belakang", "jalu_stang", "top_box_30", "spion_tomok"],
        ["visor_racing", "knalpot_slipon", "velg_racing_depan", "velg_racing_belakang", "frame_slider", "led_strip"],
    ];

    /// <summary>The bike that wears the livery picture and the one with parts taken off, by catalogue position.</summary>
    public const int LiveryBike = 5, HiddenPartsBike = 1;

    /// <summary>The parts taken off the <see cref="HiddenPartsBike"/>.</summary>
    public static readonly string[] HiddenParts = ["sayap_depan", "spion", "footstep_boncengan"];

    private static Material? _floor, _wall;

    public static void Build(Scene scene)
    {
        _floor ??= Material.Lit(new Color(0.42f, 0.43f, 0.45f), 0f, 0.35f);
        _wall ??= Material.Lit(new Color(0.84f, 0.84f, 0.82f), 0f, 0.2f);
        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(50f, 24f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.97f, 0.92f), Intensity = 1.25f, Shadows = LightShadows.Soft });
        var floor = scene.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
        floor.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Plane(80f, 80f, 4, 4).ToMesh("Floor"), SharedMaterials = [_floor] });
        floor.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f), Center = new Vector3(0f, -0.5f, 0f) });
        var wall = scene.Add(new SceneObject("Wall") { Layer = GameLayers.Ground });
        wall.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().At(new Vector3(0f, 3f, 6f)).Box(new Vector3(40f, 6f, 0.3f)).ToMesh("Wall"), SharedMaterials = [_wall] });

        var records = BikeCatalogue.Database.bikes.Select((r, i) => (record: r, index: i)).Where(x => x.record?.template != null).ToList();
        var view = ShowcaseView.Parse(Environment.GetEnvironmentVariable("TORVANE_SHOWCASE_VIEW"));
        if (view.Index >= 0 && view.Index < records.Count) records = [records[view.Index]];

        var canvas = UiKit.Canvas("ShowcaseUi");
        scene.Add(canvas);
        var director = scene.Add(new SceneObject("Showcase")).AddComponent(new AccessoryShowcase());
        int perRow = (records.Count + 1) / 2;
        for (int n = 0; n < records.Count; n++)
        {
            var (record, index) = records[n];
            int row = n / perRow, column = n % perRow;
            int inRow = row == 0 ? perRow : records.Count - perRow;
            // The back row stands between the front row's bikes, so each shows whole.
            var at = records.Count == 1 ? Vector3.Zero : new Vector3((column - (inRow - 1) / 2f) * 2.5f + row * 1.25f - 0.6f, 0.02f, row * 2.6f);
            var bike = scene.Add(record!.template!, at, Rotations.Euler(0f, BikeLineupScene.Yaw, 0f));
            BikeLineupScene.Park(bike, keepRider: false);
            director.bikes.Add(new AccessoryShowcase.Entry { bike = bike, record = record, index = index, set = Sets[index % Sets.Length] });
        }

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.AddComponent(new Camera { FieldOfView = 40f, NearClipPlane = 0.1f, FarClipPlane = 200f });
        camera.AddComponent(new AudioListener());
        if (records.Count == 1) BikeLineupScene.Frame(camera.Transform, director.bikes[0].bike.Transform, view.Angle);
        else
        {
            camera.Transform.Position = new Vector3(0f, 3.4f, -6.7f);
            camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, 0.5f, 1.3f) - camera.Transform.Position);
        }

        var title = UiKit.Label(canvas.Transform, "AKSESORI", 26, UiKit.Palette.Text, bold: true, name: "Title");
        title.RectTransform.At(new Vector2(0, 1), new Vector2(32, -24), new Vector2(160, 40), new Vector2(0, 1));
        var titleBack = UiKit.Panel(canvas.Transform, "TitleBack", UiKit.Palette.Card, 14);
        titleBack.RaycastTarget = false;
        titleBack.RectTransform.At(new Vector2(0, 1), new Vector2(20, -18), new Vector2(200, 52), new Vector2(0, 1));
        titleBack.Transform.SetAsFirstSibling();
        var hint = UiKit.Hint(canvas.Transform, "Hint", $"{BikeCatalogue.Database.bikes[LiveryBike]?.displayName}: livery  ·  {BikeCatalogue.Database.bikes[HiddenPartsBike]?.displayName}: part dilepas",
            new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(720f, 34f), 18);
        hint.RaycastTarget = false;
    }

    private readonly record struct ShowcaseView(int Index, string Angle)
    {
        public static ShowcaseView Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return new(-1, "");
            var bits = text.Split(':', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            return new(bits.Length > 0 && int.TryParse(bits[0], out int i) ? i : -1, bits.Length > 1 ? bits[1] : "three");
        }
    }
}

/// <summary>
/// Dresses the showcase bikes once they have started (their own start-up mounts what is saved): each set through the
/// bike's installer, the livery picture through the livery store and the hidden parts through the part-state store,
/// whose entries are then put back as they were.
/// </summary>
public sealed class AccessoryShowcase : Behaviour
{
    public sealed class Entry
    {
        public SceneObject bike = null!;
        public MotorbikeDefinition record = null!;
        public int index;
        public string[] set = [];
    }

    public readonly List<Entry> bikes = new();
    private readonly List<Action> _putBack = new();

    protected override void Start() => StartRoutine(Show());

    protected override void OnDestroy() => PutBack();

    private IEnumerator<object?> Show()
    {
        // After the bikes' own first frame, then past the installers' delayed passes, which read the store again.
        yield return null;
        foreach (var e in bikes) Dress(e);
        yield return null;
        yield return null;
        PutBack();
    }

    private void PutBack()
    {
        foreach (var undo in _putBack) undo();
        _putBack.Clear();
    }

    private void Dress(Entry e)
    {
        if (!e.bike.IsAlive()) return;
        var installer = e.bike.GetComponent<MotorAccessoryInstaller>()!;
        foreach (var partId in e.set)
        {
            var item = installer.database?.items.FirstOrDefault(i => i?.motorId == installer.MotorId && i.partId == partId);
            if (item != null) installer.ApplyPreview(item);
        }
        if (e.index == AccessoryShowcaseScene.LiveryBike) ShowLivery(e.bike, installer.MotorId);
        if (e.index == AccessoryShowcaseScene.HiddenPartsBike) HideParts(e.bike, MotorPartActiveSaveSystem.GetMotorId(e.record, e.index));
    }

    /// <summary>The generated picture saved as a file of the livery folder and pointed to by the store while it is shown.</summary>
    private void ShowLivery(SceneObject bike, string motorId)
    {
        var folder = MotorCustomTextureStore.EnsureFolder();
        var file = Path.Combine(folder, "showcase_" + motorId + ".png");
        // White paint under the picture, so it shows in its own colours (paint tints a livery); not saved.
        var targets = bike.GetComponent<MotorTextureTargetsByMaterial>()!.targets.Select(t => t?.material).ToHashSet();
        foreach (var part in bike.GetComponentsInChildren<MotorColorablePart>(true))
            if (part.targetRenderer != null && part.materialIndex < part.targetRenderer.SharedMaterials.Length
                && targets.Contains(part.targetRenderer.SharedMaterials[part.materialIndex])) part.ApplyColor(Color.White);
        var picture = LiveryPicture.Make();
        File.WriteAllBytes(file, picture.EncodeToPng());
        Destroy(picture);
        bool had = Prefs.HasKey(MotorCustomTextureStore.KeyPrefix + motorId);
        var before = MotorCustomTextureStore.GetSavedPath(motorId);
        MotorCustomTextureStore.SavePath(motorId, file);
        bike.GetComponent<ApplyMotorCustomTextureOnSpawn>()!.ApplySavedLivery();
        _putBack.Add(() =>
        {
            if (had) MotorCustomTextureStore.SavePath(motorId, before);
            else MotorCustomTextureStore.Clear(motorId);
        });
    }

    private void HideParts(SceneObject bike, string motorId)
    {
        var items = bike.GetComponentsInChildren<MotorPartActiveItem>(true).Where(p => AccessoryShowcaseScene.HiddenParts.Contains(p.PartId)).ToList();
        var before = items.Select(p => MotorPartActiveSaveSystem.MakeKey(motorId, p.PartId)).Select(k => (key: k, had: Prefs.HasKey(k), value: Prefs.GetInt(k, 0))).ToList();
        foreach (var p in items) MotorPartActiveSaveSystem.SetState(motorId, p, false);
        MotorPartActiveSaveSystem.ApplySavedStates(bike, motorId);
        _putBack.Add(() =>
        {
            foreach (var (key, had, value) in before)
            {
                if (had) Prefs.SetInt(key, value);
                else Prefs.DeleteKey(key);
            }
            Prefs.Save();
        });
    }
}
