using Torvane.Engine.UI;
using Torvane.Game.Parts;

namespace Torvane.Content.Garage;

/// <summary>
/// The accessory shop's pictures, drawn from the parts themselves: each item's meshes (its accessory template, or for a
/// stock item the bike's own part it stands for) are copied onto a small stage far below the garage, lit by two lamps
/// of the stage's own and drawn by a camera that sees only the stage into a small texture, three-quarter view, the
/// part filling the frame. Only meshes are copied, so nothing of a part's behaviour runs. Pictures are kept per part
/// (a stock part per bike), drawn the first time a bike's shop opens; without a graphics context nothing is drawn
/// and the cards show no picture.
/// </summary>
public sealed class AccessoryIconStudio : Behaviour
{
    public const int IconSize = 160;
    /// <summary>The stage's layer: no other camera draws it and nothing else is on it.</summary>
    public const int StageLayer = 29;
    public static readonly Vector3 StagePosition = new(0f, -400f, 0f);
    /// <summary>The card-raised colour behind every picture, so a picture sits on its card like a photo on a print.</summary>
    public static readonly Color Backdrop = Color.FromBytes(46, 50, 68);

    public MotorAccessoryDatabase? database;

    private readonly Dictionary<object, Sprite> _icons = new();
    private readonly List<MeshRenderer> _renderers = new();
    private SceneObject? _stage;
    private Camera? _camera;
    private RenderTexture? _target;

    /// <summary>How many pictures have been drawn (each part once).</summary>
    public int Drawn { get; private set; }

    /// <summary>Give every item of the installer's bike (and each category it has items in) its picture.</summary>
    public void EnsureIcons(MotorAccessoryInstaller? installer)
    {
        if (database == null || !installer.IsAlive()) return;
        var motorId = installer.MotorId;
        var stock = installer.SceneObject.GetComponentInChildren<MotorAccessoryStockParts>(includeInactive: true);
        foreach (var category in database.categories)
        {
            if (category == null) continue;
            Sprite? first = null, fallback = null;
            foreach (var item in database.items)
            {
                if (item == null || !ReferenceEquals(item.category, category) || item.motorId != motorId) continue;
                item.icon ??= Icon(item, stock);
                if (item.icon == null) continue;
                fallback ??= item.icon;
                if (item.isDefaultPart) first ??= item.icon;
            }
            // The category shows this bike's stock part, else its first item.
            if ((first ?? fallback) is { } icon) category.icon = icon;
        }
    }

    private Sprite? Icon(MotorAccessoryItem item, MotorAccessoryStockParts? stock)
    {
        object? key = item.partTemplate;
        SceneObject? live = null;
        if (key == null && stock != null)
            foreach (var e in stock.entries)
                if (e.categoryId == item.CategoryId && e.target.IsAlive())
                {
                    live = e.target;
                    key = (item.motorId, item.CategoryId);
                    break;
                }
        if (key == null) return null;
        if (_icons.TryGetValue(key, out var known)) return known;
        if (!PrepareStage()) return null;

        var source = live ?? item.partTemplate!.Build();
        var drawn = Draw(source);
        if (drawn == null) return null;
        _icons[key] = drawn;
        return drawn;
    }

    private bool PrepareStage()
    {
        if (_camera.IsAlive()) return true;
        _target ??= new RenderTexture(IconSize, IconSize) { Name = "Accessory Icon" };
        if (!OffscreenCapture.TryPrepare(_target, out _)) return false;
        _stage = new SceneObject("Accessory Icon Stage", Transform) { Layer = StageLayer };
        _stage.Transform.Position = StagePosition;
        var cam = new SceneObject("Icon Camera", _stage.Transform) { Layer = StageLayer };
        _camera = cam.AddComponent(new Camera
        {
            FieldOfView = 30f, NearClipPlane = 0.05f, FarClipPlane = 30f, CullingMask = 1 << StageLayer, TargetTexture = _target,
            ClearFlags = CameraClearFlags.SolidColor, BackgroundColor = Backdrop, RenderShadows = false, Depth = -100,
        });
        // Drawn only when asked: switched off, it is in no frame's list of cameras.
        _camera.Enabled = false;
        Lamp("Key Lamp", new Vector3(1.8f, 1.5f, -1.2f), Color.FromBytes(255, 244, 228), 12f);
        Lamp("Fill Lamp", new Vector3(1.2f, -0.6f, -1.6f), Color.FromBytes(255, 236, 214), 4f);
        Lamp("Rim Lamp", new Vector3(-1.6f, 1.2f, 1.4f), Color.FromBytes(190, 214, 255), 8f);
        return true;
    }

    private void Lamp(string name, Vector3 at, Color color, float intensity)
    {
        var o = new SceneObject(name, _stage!.Transform) { Layer = StageLayer };
        o.Transform.LocalPosition = at;
        o.AddComponent(new Light { Type = LightType.Point, Color = color, Intensity = intensity, Range = 10f });
    }

    /// <summary>Copy the meshes under <paramref name="source"/> onto the stage (the source's root at the stage's centre), frame and draw them.</summary>
    private Sprite? Draw(SceneObject source)
    {
        var stage = _stage!.Transform;
        var holder = new SceneObject("Subject", stage) { Layer = StageLayer };
        try
        {
            source.GetComponentsInChildren(_renderers, includeInactive: true);
            var toRoot = source.Transform.WorldToLocalMatrix;
            bool any = false;
            var bounds = default(Bounds);
            foreach (var r in _renderers)
            {
                if (r.Mesh == null || !r.Enabled) continue;
                var local = r.Transform.LocalToWorldMatrix * toRoot;
                if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var position)) continue;
                var copy = new SceneObject(r.SceneObject.Name, holder.Transform) { Layer = StageLayer };
                copy.Transform.LocalPosition = position;
                copy.Transform.LocalRotation = rotation;
                copy.Transform.LocalScale = scale;
                var mr = copy.AddComponent(new MeshRenderer { Mesh = r.Mesh, SharedMaterials = r.SharedMaterials, CastShadows = false });
                if (!any) bounds = mr.Bounds;
                else bounds.Encapsulate(mr.Bounds);
                any = true;
            }
            _renderers.Clear();
            if (!any) return null;

            // From the bike's right side, a little ahead and above (parts run along the bike, wheels stand across it),
            // the part's bounding sphere just filling the frame.
            float radius = MathF.Max(0.05f, bounds.Extents.Length());
            float distance = radius / MathF.Sin(_camera!.FieldOfView * 0.5f * MathF.PI / 180f) * 0.82f;
            var view = Vector3.Normalize(new Vector3(1f, 0.4f, -0.55f));
            var eye = bounds.Center + view * distance;
            _camera.Transform.SetPositionAndRotation(eye, Rotations.LookRotation(bounds.Center - eye, Vectors.Up));
            _camera.NearClipPlane = MathF.Max(0.01f, distance - radius * 2f);
            _camera.FarClipPlane = distance + radius * 2f;
            _camera.Render();
            var texture = _target!.ToTexture2D();
            texture.Name = "Icon " + source.Name;
            Drawn++;
            return Sprite.Create(texture);
        }
        finally
        {
            holder.SetActive(false);
            Destroy(holder);
        }
    }

    /// <summary>
    /// The pictures go with the garage, and the catalogue (which outlives it) forgets them, so the next garage draws its
    /// own rather than finding pictures whose textures are gone.
    /// </summary>
    protected override void OnDestroy()
    {
        _target?.Release();
        var ours = new HashSet<Sprite>(_icons.Values);
        if (database != null)
        {
            foreach (var item in database.items)
                if (item?.icon != null && ours.Contains(item.icon)) item.icon = null;
            foreach (var category in database.categories)
                if (category?.icon != null && ours.Contains(category.icon)) category.icon = null;
        }
        foreach (var sprite in ours) Destroy(sprite.Texture);
        _icons.Clear();
    }
}
