using Torvane.Content.Accessories;
using Torvane.Game.Appearance;

namespace Torvane.Content.Bikes;

/// <summary>
/// Every bike's lamps as its lighting controller drives them: the headlamp (low and high beam, with its spot light),
/// the tail lamp that brightens under braking, four turn signals on stalks beside the headlamp and the tail lamp, and
/// a daytime-running LED strip over the headlamp in two halves that can also signal their side with a sweep. The strip
/// is built into the bike and makes way for a fitted lamp accessory, which mounts in the same place.
/// </summary>
public static partial class BikeTemplates
{
    public const string DrlModuleId = "drl";
    public const string LampSignalFrontLeft = "SeinDepanKiri", LampSignalFrontRight = "SeinDepanKanan",
        LampSignalRearLeft = "SeinBelakangKiri", LampSignalRearRight = "SeinBelakangKanan", DrlName = "LampuDRL";

    private static Material? _signalLens;
    private static Material SignalLens => _signalLens ??= Named("Signal lens", Material.Lit(new Color(0.85f, 0.42f, 0.06f), 0f, 0.9f));

    private static void FitLamps(SceneObject root)
    {
        var (head, headSlot) = LampSlot(root, HeadLamp);
        var (tail, tailSlot) = LampSlot(root, TailLamp);
        var projector = root.Transform.FindDeep("Headlamp")!;
        var lighting = new MotorLightingController();

        lighting.standardChannels.Add(new MotorLightChannel
        {
            channelId = "headlight", displayName = "Lampu depan", kind = MotorLightKind.Headlight, zone = MotorLightZone.Front,
            emissiveRenderer = head, materialIndex = headSlot, emissionColor = new Color(1f, 0.97f, 0.9f), emissionMultiplier = 2.2f,
            realtimeLight = projector.SceneObject.GetComponent<Light>(),
            lowBeamLightIntensity = 3f, highBeamLightIntensity = 8f,
            changeSpotAngleWithBeam = true, lowBeamSpotAngle = 52f, highBeamSpotAngle = 40f,
        });
        lighting.standardChannels.Add(new MotorLightChannel
        {
            channelId = "tail_brake", displayName = "Lampu rem", kind = MotorLightKind.TailAndBrake, zone = MotorLightZone.Rear,
            emissiveRenderer = tail, materialIndex = tailSlot, emissionColor = new Color(1f, 0.04f, 0.03f), emissionMultiplier = 3f,
            // A dim tail so the brake reads as a clear step up at night.
            tailMultiplier = 0.12f,
        });

        // Turn signals: the front pair beside the headlamp on its carrier (so they turn with the bars where the lamp
        // does), the rear pair beside the tail lamp.
        var headBox = SlotBounds(head, headSlot);
        var tailBox = SlotBounds(tail, tailSlot);
        float frontReach = Math.Max(headBox.Size.X / 2f + 0.07f, 0.15f);
        var front = new Vector3(frontReach, headBox.Center.Y - 0.01f, headBox.Center.Z - 0.02f);
        var rear = new Vector3(Math.Max(tailBox.Size.X / 2f + 0.07f, 0.13f), tailBox.Center.Y - 0.03f, tailBox.Center.Z + 0.01f);
        foreach (var (name, carrier, at, zone, side) in new[]
                 {
                     (LampSignalFrontLeft, head.SceneObject, front * new Vector3(-1f, 1f, 1f), MotorLightZone.Front, MotorLightSide.Left),
                     (LampSignalFrontRight, head.SceneObject, front, MotorLightZone.Front, MotorLightSide.Right),
                     (LampSignalRearLeft, tail.SceneObject, rear * new Vector3(-1f, 1f, 1f), MotorLightZone.Rear, MotorLightSide.Left),
                     (LampSignalRearRight, tail.SceneObject, rear, MotorLightZone.Rear, MotorLightSide.Right),
                 })
        {
            var signal = TurnSignal(carrier, name, at, zone == MotorLightZone.Front ? 1f : -1f);
            (zone == MotorLightZone.Front ? lighting.stockFrontSignalMeshes : lighting.stockRearSignalMeshes).Add(signal.SceneObject);
            lighting.standardChannels.Add(new MotorLightChannel
            {
                channelId = "sein_" + (zone == MotorLightZone.Front ? "depan_" : "belakang_") + (side == MotorLightSide.Left ? "kiri" : "kanan"),
                displayName = "Sein " + (zone == MotorLightZone.Front ? "depan " : "belakang ") + (side == MotorLightSide.Left ? "kiri" : "kanan"),
                kind = MotorLightKind.TurnSignal, zone = zone, side = side, emissiveRenderer = signal, materialIndex = 1, emissionMultiplier = 3f,
            });
        }

        Drl(projector.Parent!.SceneObject, projector.LocalPosition);
        root.AddComponent(lighting);
    }

    /// <summary>The renderer and slot whose triangles carry a lamp material (each model has one of each that is not empty).</summary>
    private static (MeshRenderer renderer, int slot) LampSlot(SceneObject root, Material lamp)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            for (int slot = 0; slot < r.MaterialCount; slot++)
                if (r.SharedMaterials[slot] == lamp && r.Mesh!.GetTriangles(slot).Length > 0) return (r, slot);
        throw new InvalidOperationException($"{root.Name}: no renderer carries the {lamp.Name} material");
    }

    /// <summary>A turn signal: a lens on a short stalk reaching out sideways from the bike (slot 0 stalk, slot 1 lens).</summary>
    private static MeshRenderer TurnSignal(SceneObject carrier, string name, Vector3 at, float facing)
    {
        var o = Child(carrier, name, at);
        float outward = MathF.Sign(at.X);
        var b = new MeshBuilder();
        b.SubMesh(0);
        Beam(b, new Vector3(-outward * 0.06f, 0f, -facing * 0.004f), new Vector3(-outward * 0.01f, 0f, 0f), new Vector2(0.012f, 0.012f));
        b.SubMesh(1).At(Vector3.Zero, Rotations.Euler(0f, outward * facing * 12f, 0f)).RoundedBox(new Vector3(0.05f, 0.026f, 0.034f), 0.011f, 1);
        return o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), SharedMaterials = [Black, SignalLens] });
    }

    /// <summary>
    /// The daytime-running strip over the headlamp, on the lamp's carrier: a black housing with an LED ribbon in two
    /// halves (slots 1 and 2) whose U runs from the middle outward, so a sweep runs toward the side it signals.
    /// The whole module makes way while a lamp accessory is fitted.
    /// </summary>
    private static void Drl(SceneObject carrier, Vector3 lampAt)
    {
        const float half = 0.095f, gap = 0.006f, height = 0.011f, rise = 0.018f, wrap = 0.035f;
        var o = Child(carrier, DrlName, lampAt + new Vector3(0f, 0.06f, -0.005f));
        static Vector3 Along(float x) { float t = x / half; return new Vector3(x, rise * t * t, -wrap * t * t); }

        var b = new MeshBuilder();
        b.SubMesh(0);
        var path = new Vector3[9];
        for (int i = 0; i < path.Length; i++) path[i] = Along(-half - 0.006f + i * (2f * half + 0.012f) / (path.Length - 1)) + new Vector3(0f, 0f, -0.006f);
        b.Extrude([new(-0.006f, -0.0095f), new(0.006f, -0.0095f), new(0.006f, 0.0095f), new(-0.006f, 0.0095f)], path);
        foreach (float side in new[] { -1f, 1f })
        {
            b.SubMesh(side < 0 ? 1 : 2);
            b.Grid(12, 1, (u, v) =>
            {
                float x = side * (gap + u * (half - gap));
                var p = Along(x) + new Vector3(0f, (v - 0.5f) * height, 0.0005f);
                var slope = Along(x + side * 0.001f) - Along(x);
                var normal = Vector3.Normalize(Vector3.Cross(slope * side, Vector3.UnitY));
                return (p, normal);
            });
        }
        var r = o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(DrlName), SharedMaterials = [Black, LedBar, LedBar] });

        MotorLightChannel Half(MotorLightSide side) => new()
        {
            channelId = side == MotorLightSide.Left ? "drl_kiri" : "drl_kanan",
            displayName = side == MotorLightSide.Left ? "LED DRL kiri" : "LED DRL kanan",
            kind = MotorLightKind.Decorative, zone = MotorLightZone.Front, side = side, emissiveRenderer = r, materialIndex = side == MotorLightSide.Left ? 1 : 2,
            emissionColor = new Color(0.92f, 0.96f, 1f), secondaryColor = new Color(0.1f, 0.45f, 1f), emissionMultiplier = 2.2f,
            supportsLightingEffects = true, useUVAnimatedShader = true, shaderSegmentCount = 12,
            supportsTurnSignal = true, playerMayChooseSignalRole = true, turnSignalFollowsDecorativePattern = true,
            syncGroupId = "drl",
        };
        o.AddComponent(new MotorLightModule
        {
            moduleId = DrlModuleId,
            replacedByAccessoryCategoryId = AccessoryCatalogue.Lamps,
            channels = [Half(MotorLightSide.Left), Half(MotorLightSide.Right)],
        });
    }
}
