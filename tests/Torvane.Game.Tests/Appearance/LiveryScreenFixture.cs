/*
 * Builds a garage scene with three bikes and the livery screen, and drives the screen through its
 * buttons. Load has to come first: it hands the catalogue to GarageFixture, builds the screen
 * inside the scene callback and waits for a bike, and Screen is null until then. A test can then
 * change bike with Show, press the open button with Open, write an image with Picture and select
 * it with PickThroughBrowser.
 */
using Torvane.Content.Garage;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.Appearance;

/// <summary>
/// The garage with the real livery screen over it, headless. Bike 0's tag id is " bike_a " (spaces round it), bike 1
/// may not change its livery, bike 2 has no id. Each body slot is the livery material with a painted part on it. 
/// </summary>
internal sealed class LiveryScreenFixture : IDisposable
{
    public static readonly Material Paint = Material.Lit(new Color(0.7f, 0.1f, 0.1f));
    public static readonly Color Saved = new(0.2f, 0.8f, 0.3f);

    /// <summary>
    /// A permission component is added only to forbid changes; an allowed bike carries none.
    /// </summary>
    public static Template BikeTemplate(string name, string id, bool allowed) => new(name, () =>
    {
        var root = new SceneObject(name);
        root.AddComponent(new RigidBody { Mass = 20f });
        // With a height of 0.5 and its centre at 0.25, the box's underside lies at the root's y =
        // 0.
        root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 1f), Center = new Vector3(0f, 0.25f, 0f) });
        root.AddComponent(new MotorIdTag { id = id });
        if (!allowed) root.AddComponent(new MotorLiveryPermission { canChangeLivery = false });
        root.AddComponent(new MotorTextureTargetsByMaterial { targets = [new MotorMaterialTarget { material = Paint }] });
        var body = new SceneObject("Body", root.Transform).AddComponent(new MeshRenderer { SharedMaterials = [Paint] });
        body.SceneObject.AddComponent(new MotorColorablePart { partId = "body", displayName = "Body", targetRenderer = body });
        return root;
    });

    public readonly GarageFixture Garage = new();
    public readonly string Pictures;
    public GarageMotorTextureUI Screen = null!;
    public MotorLiveryFileBrowserUI Browser => Screen.imagePicker!;

    public LiveryScreenFixture()
    {
        Pictures = Path.Combine(Garage.Host.DataDirectory, "Pictures");
        Directory.CreateDirectory(Pictures);
    }

    public static MotorbikeDatabase Catalogue()
    {
        var db = new MotorbikeDatabase();
        (string id, bool allowed)[] bikes = [(" bike_a ", true), ("bike_locked", false), ("", true)];
        // The catalogue ids livery_0 to livery_2 differ from the ids on the bikes' tags, so a test
        // can tell which of the two is used.
        for (int i = 0; i < bikes.Length; i++)
            db.bikes.Add(new MotorbikeDefinition
            {
                motorId = "livery_" + i, displayName = "Livery " + i, template = BikeTemplate("Livery Bike " + i, bikes[i].id, bikes[i].allowed), defaultOwned = true,
            });
        return db;
    }

    public LiveryScreenFixture Load()
    {
        // The callback needs Home and Selector to exist already, and it sets Screen before the
        // wait for the bike below.
        Garage.Load(Catalogue(), more: scene =>
        {
            var canvas = scene.Add(new SceneObject("Livery UI"));
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas());
            var rail = new SceneObject("Rail", canvas.Transform).AddComponent(new RectTransform());
            Screen = LiveryScreen.Build(canvas.Transform, Garage.Home, rail.Transform, Garage.Selector, new List<RectTransform>());
        });
        Assert.True(Garage.Host.StepUntil(() => Garage.Selector.CurrentGarageBikeInstance != null));
        Garage.Step(3);
        return this;
    }

    public SceneObject Bike => Garage.Selector.CurrentGarageBikeInstance!;
    public MeshRenderer Body => Bike.GetComponentInChildren<MeshRenderer>()!;
    public Texture? OnBike => Body.GetEffectiveTexture(0, "_BaseMap");

    /// <summary>Show the bike at that catalogue index and open the screen on it.</summary>
    public void Show(int index)
    {
        // The old bike may stay current for some frames, so the wait is for a different instance
        // and not merely for a bike. Pressing the open button is left to Open.
        var before = Garage.Selector.CurrentGarageBikeInstance;
        Garage.Selector.SpawnGarageBike(index, isSelectionMode: false);
        Assert.True(Garage.Host.StepUntil(() => Garage.Selector.CurrentGarageBikeInstance is { } b && b != before));
        Garage.Step(2);
    }

    public void Open()
    {
        Screen.openButton!.OnClick.Invoke();
        Garage.Step();
        Assert.True(Screen.IsOpen);
    }

    /// <summary>A picture file of one colour, w x h, as PNG (or as a 24-bit BMP).</summary>
    public string Picture(string name, int w, int h, Color c, string? folder = null)
    {
        var path = Path.Combine(folder ?? Pictures, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Only the .bmp ending, in upper or lower case, selects BMP; other names get PNG bytes
        // whatever their extension.
        if (name.EndsWith(".bmp", StringComparison.OrdinalIgnoreCase)) File.WriteAllBytes(path, Bmp(w, h, c));
        else
        {
            var t = new Texture2D(w, h);
            t.Fill(c);
            File.WriteAllBytes(path, t.EncodeToPng());
            EngineObject.Destroy(t);
        }
        return path;
    }

    /// <summary>An uncompressed 24-bit BMP, rows bottom first and padded to four bytes.</summary>
    public static byte[] Bmp(int w, int h, Color c)
    {
        // Rounds up to a multiple of four: w = 3 needs 9 bytes and gives (9 + 3) & ~3 = 12, while
        // w = 4 needs 12 and stays at 12.
        int row = (w * 3 + 3) & ~3;
        // 54 is the 14-byte file header plus the 40-byte info header. Bytes not written below stay
        // 0, which covers the padding and marks the data as uncompressed.
        var b = new byte[54 + row * h];
        void I32(int at, int v) => BitConverter.GetBytes(v).CopyTo(b, at);
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        I32(2, b.Length);
        I32(10, 54);
        I32(14, 40);
        I32(18, w);
        I32(22, h);
        b[26] = 1;
        b[28] = 24;
        I32(34, row * h);
        Color32 p = c;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // With w = 2 and h = 2 a row is 8 bytes, so pixel (1, 1) starts at 54 + 8 + 3 =
                // 65. The format wants blue, green, red.
                int at = 54 + y * row + x * 3;
                (b[at], b[at + 1], b[at + 2]) = (p.B, p.G, p.R);
            }
        return b;
    }

    /// <summary>Pick this file through the browser, as the player would, and let it load.</summary>
    public void PickThroughBrowser(string path)
    {
        Screen.pickButton!.OnClick.Invoke();
        Assert.True(Browser.IsBusy);
        Browser.Browse(Path.GetDirectoryName(path)!);
        // Paths are compared as plain strings, so pass the path as Picture returned it. Single
        // throws unless the file is listed exactly once.
        var entry = Browser.Entries.Single(e => e.FullPath == path);
        entry.button!.OnClick.Invoke();
        // The browser is done as soon as the entry is clicked, but the screen may go on loading
        // over later frames, hence the wait on IsLoading.
        Assert.False(Browser.IsBusy);
        Assert.True(Garage.Host.StepUntil(() => !Screen.IsLoading, 30));
    }

    public void Dispose()
    {
        Garage.Dispose();
    }
}
