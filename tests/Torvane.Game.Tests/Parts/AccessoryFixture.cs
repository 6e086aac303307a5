using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

/// <summary>
/// A small bike with an accessory installer: tag "sport_01", anchors for "exhaust" and "mirrors" (none for
/// "windscreen"), its own livery targets on its body, and a catalogue whose items mount small templates that carry a
/// switchable part, a paintable part and livery targets of their own.
/// </summary>
internal sealed class AccessoryFixture : IDisposable
{
    public const string MotorId = "sport_01";
    public readonly HeadlessHost Host = new();
    public readonly MotorAccessoryDatabase Database = new();
    public readonly MotorAccessoryCategory Exhaust = new() { categoryId = "exhaust", displayName = "Knalpot" };
    public readonly MotorAccessoryCategory Mirrors = new() { categoryId = "mirrors", displayName = "Spion" };
    public readonly MotorAccessoryCategory Windscreen = new() { categoryId = "windscreen", displayName = "Visor" };
    public readonly Material BodyPaint = Material.Lit(Color.Red);
    public readonly Material AccessoryPaint = Material.Lit(Color.White);
    public SceneObject Bike = null!;
    public MotorAccessoryInstaller Installer = null!;
    public MeshRenderer Body = null!;

    public AccessoryFixture(Action<SceneObject>? build = null, bool ownTargets = true)
    {
        Database.categories.AddRange([Exhaust, Mirrors, Windscreen]);
        Host.Load(scene =>
        {
            Bike = new SceneObject("Bike");
            Bike.AddComponent(new MotorIdTag { id = MotorId });
            new SceneObject("ExhaustAnchor", Bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "exhaust" });
            new SceneObject("MirrorAnchor", Bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "mirrors" });
            var body = new SceneObject("Body", Bike.Transform);
            Body = body.AddComponent(new MeshRenderer { SharedMaterials = [BodyPaint] });
            if (ownTargets) body.AddComponent(new MotorTextureTargetsByMaterial { targets = [new() { material = BodyPaint }] });
            build?.Invoke(Bike);
            Installer = Bike.AddComponent(new MotorAccessoryInstaller { database = Database });
            scene.Add(Bike);
        });
    }

    /// <summary>An accessory object: a painted piece with a switchable part and livery targets (its own paint and the bike's).</summary>
    public Template Part(string name) => new(name, () =>
    {
        var root = new SceneObject(name);
        var piece = new SceneObject("Piece", root.Transform);
        var r = piece.AddComponent(new MeshRenderer { SharedMaterials = [AccessoryPaint] });
        piece.AddComponent(new MotorColorablePart { partId = "body", displayName = "Body", targetRenderer = r });
        piece.AddComponent(new MotorPartActiveItem { partId = "tip" });
        root.AddComponent(new MotorTextureTargetsByMaterial { targets = [new() { material = AccessoryPaint }, new() { material = BodyPaint }] });
        return root;
    });

    public MotorAccessoryItem Item(MotorAccessoryCategory? category, string partId, bool template = true, bool isDefault = false, int price = 1000) =>
        Add(new MotorAccessoryItem
        {
            partId = partId,
            motorId = MotorId,
            category = category,
            displayName = partId,
            price = price,
            partTemplate = template ? Part(partId + "_mesh") : null,
            isDefaultPart = isDefault,
        });

    public MotorAccessoryItem Add(MotorAccessoryItem item)
    {
        Database.items.Add(item);
        return item;
    }

    public void Dispose() => Host.Dispose();
}
