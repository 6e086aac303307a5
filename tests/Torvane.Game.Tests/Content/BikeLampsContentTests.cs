/*
 * Checks bike lamps by their measured glow as well as by the controller's state. Stand puts one
 * design on a plain ground and returns its lighting controller, which two tests drive through
 * direct calls; the night ride instead loads a full scene and sends key presses. Level turns a
 * lamp channel into one number, so brake, tail and signal can be compared. The host is disposed at
 * the end of each test, and brightness noted early in a test serves as the yardstick for later
 * steps.
 */
using Torvane.Content;
using Torvane.Content.Accessories;
using Torvane.Content.Bikes;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using static Torvane.Game.Appearance.MotorLightingController;

namespace Torvane.Game.Tests.Content;

/// <summary>
/// Every shipped bike's stock lamps as its lighting controller drives them, the lamp accessory taking the running-light
/// strip's place, and the night ride where the lamps follow the rider's keys and brakes.
/// </summary>
public class BikeLampsContentTests
{
    /// <summary>
    /// Rows are designs, not catalogue records, so a design is tested once however many records use
    /// it.
    /// </summary>
    public static TheoryData<string> AllDesigns() => new(BikeTemplates.Designs.Select(d => d.Name));

    /// <summary>
    /// The returned controller belongs to the returned host, which the caller must dispose.
    /// </summary>
    private static (HeadlessHost host, MotorLightingController lighting) Stand(string template)
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        MotorLightingController lighting = null!;
        host.Load(scene =>
        {
            // A box 1 high centred at -0.5 has its top at y = 0, and the bike starts 0.05 above
            // it.
            scene.Add(new SceneObject("Ground")).AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
            lighting = scene.Add(Templates.Get(template)!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<MotorLightingController>()!;
        });
        host.Step(3);
        return (host, lighting);
    }

    /// <summary>
    /// Reads the emission colour from the renderer's property block, where the value for this one
    /// slot is set, and takes the strongest of red, green and blue. A red lamp at (0.8, 0.1, 0)
    /// gives 0.8, so lamps of different colours can be compared.
    /// </summary>
    private static float Level(MotorLightChannel c)
    {
        var block = new PropertyBlock();
        c.emissiveRenderer!.GetPropertyBlock(block, c.materialIndex);
        var e = block.GetColor("_EmissionColor");
        return MathF.Max(e.R, MathF.Max(e.G, e.B));
    }

    [Theory]
    [MemberData(nameof(AllDesigns))]
    public void Every_bike_has_its_headlamp_tail_four_signals_and_a_running_strip_laid_along_its_UVs(string template)
    {
        var (host, lighting) = Stand(template);
        using var _ = host;
        var stock = lighting.standardChannels;
        var head = stock.Single(c => c.kind == MotorLightKind.Headlight);
        Assert.NotNull(head.realtimeLight);
        Assert.Equal(LightType.Spot, head.realtimeLight!.Type);
        Assert.True(head.highBeamLightIntensity > head.lowBeamLightIntensity);
        Assert.Single(stock, c => c.kind == MotorLightKind.TailAndBrake);
        // Sorted by zone and then side, so the order of the channels on the bike does not matter,
        // while a missing or doubled signal does.
        var signals = stock.Where(c => c.kind == MotorLightKind.TurnSignal).Select(c => (c.zone, c.side)).OrderBy(x => x).ToList();
        Assert.Equal([(MotorLightZone.Front, MotorLightSide.Left), (MotorLightZone.Front, MotorLightSide.Right),
            (MotorLightZone.Rear, MotorLightSide.Left), (MotorLightZone.Rear, MotorLightSide.Right)], signals);
        Assert.All(stock, c => Assert.NotNull(c.emissiveRenderer));
        Assert.Equal(stock.Count, stock.Select(c => c.channelId).Distinct().Count());

        // The running strip is built into the bike, two halves whose U runs from the middle outward.
        var drl = Assert.Single(lighting.BuiltInModules);
        Assert.Equal(BikeTemplates.DrlModuleId, drl.moduleId);
        Assert.Equal(AccessoryCatalogue.Lamps, drl.replacedByAccessoryCategoryId);
        foreach (var half in drl.channels)
        {
            Assert.True(half.useUVAnimatedShader && half.CanCustomizeEffects && half.supportsTurnSignal);
            var mesh = ((MeshRenderer)half.emissiveRenderer!).Mesh!;
            var used = mesh.GetTriangles(half.materialIndex).Distinct().ToArray();
            // Considers only vertices that the strip's own triangles use, as the mesh may hold
            // others. The outer one lies furthest from the bike's middle plane, the inner one
            // nearest to it.
            var (outer, inner) = (used.MaxBy(i => MathF.Abs(mesh.Vertices[i].X)), used.MinBy(i => MathF.Abs(mesh.Vertices[i].X)));
            Assert.True(mesh.UV![outer].X > 0.9f && mesh.UV[inner].X < 0.1f, $"{half.channelId}: U {mesh.UV[inner].X}..{mesh.UV[outer].X}");
            // Left is negative X, so a half with its side set wrongly fails here even if its UVs
            // run the right way.
            Assert.Equal(half.side == MotorLightSide.Left ? -1f : 1f, MathF.Sign(mesh.Vertices[outer].X));
        }

        // Low beam at start, the brake brighter than the tail, the signals dark until asked.
        var tail = stock.Single(c => c.kind == MotorLightKind.TailAndBrake);
        float tailLevel = Level(tail);
        Assert.True(tailLevel > 0f && Level(head) > 0f);
        Assert.All(stock.Where(c => c.kind == MotorLightKind.TurnSignal), c => Assert.Equal(0f, Level(c)));
        lighting.SetBrakeOverride(true);
        // The tail level was read before the brake came on and must be more than tripled: from 0.2
        // the brake has to pass 0.6. No step runs in between, so the override takes effect within
        // the call.
        Assert.True(Level(tail) > 3f * tailLevel, $"brake {Level(tail)} against tail {tailLevel}");
        lighting.SetHighBeam(true);
        Assert.Equal(head.highBeamLightIntensity * head.highBeamMultiplier, head.realtimeLight.Intensity, 3);
    }

    /// <summary>
    /// Follows the built-in strip through a preview and back, checking both the scene object and
    /// the list of active channels, since either could be left behind alone.
    /// </summary>
    [Fact]
    public void The_lamp_accessory_takes_the_running_strips_place_and_gives_it_back()
    {
        var (host, lighting) = Stand(BikeTemplates.Sport);
        using var _ = host;
        var installer = lighting.accessoryInstaller!;
        var lamps = AccessoryCatalogue.Database.categories.Single(c => c!.categoryId == AccessoryCatalogue.Lamps);
        var strip = AccessoryCatalogue.Database.GetItems(lighting.MotorId, lamps).Single(i => i.partId == "led_strip");
        var drl = lighting.BuiltInModules[0];
        Assert.Contains(lighting.GetActiveChannels(true), b => b.module == drl);

        installer.ApplyPreview(strip);
        // The swap is given a few steps to settle before the scene and the channel list are read.
        host.Step(4);
        Assert.False(drl.SceneObject.ActiveInHierarchy);
        var listed = lighting.GetActiveChannels(true);
        Assert.DoesNotContain(listed, b => b.module == drl);
        Assert.Contains(listed, b => b.categoryId == AccessoryCatalogue.Lamps && b.partId == "led_strip");

        installer.UnequipPreview(lamps);
        host.Step(2);
        Assert.True(drl.SceneObject.ActiveInHierarchy);
        Assert.Contains(lighting.GetActiveChannels(true), b => b.module == drl);
    }

    /// <summary>
    /// Sends keys through the host's input, so the path from key to lamp is covered as well as the
    /// controller.
    /// </summary>
    [Fact]
    public void In_the_night_ride_the_lamps_follow_the_riders_keys_and_the_brake()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.LoadScene(NightRideTestScene.Name);
        host.Step(5);
        var lighting = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<MotorLightingController>()!;
        var tail = lighting.standardChannels.Single(c => c.kind == MotorLightKind.TailAndBrake);
        var left = lighting.standardChannels.Single(c => c.kind == MotorLightKind.TurnSignal && c.zone == MotorLightZone.Front && c.side == MotorLightSide.Left);
        Assert.True(lighting.HeadlightOn);
        // Taken with the headlamp on and no brake; the comparisons further down rely on that same
        // state.
        float tailLevel = Level(tail);

        // A tap is followed by one step because the scene has to run a frame before the key can
        // have an effect.
        void Tap(KeyCode key) { host.Input.Tap(key); host.Step(); }
        Tap(KeyCode.H);
        Assert.True(lighting.HighBeamOn);
        Tap(KeyCode.Q);
        Assert.Equal(TurnState.Left, lighting.CurrentTurnState);
        Assert.True(Level(left) > 0f);
        // Hazard is asked for while the left signal is still on, so it has to take over from it
        // without the signal being cancelled first.
        Tap(KeyCode.X);
        Assert.Equal(TurnState.Hazard, lighting.CurrentTurnState);
        Tap(KeyCode.V);
        Assert.False(lighting.DecorativeLightsOn);
        Tap(KeyCode.L);
        Assert.False(lighting.HeadlightOn);
        // Switches the headlamp back on, so that the tail level below is compared under the
        // conditions in which it was first read.
        Tap(KeyCode.L);

        // The hand brake key brakes the bike, and the brake lamp lights with it until the key is let go.
        host.Input.KeyDown(KeyCode.Space);
        host.Step(3);
        Assert.True(Level(tail) > 3f * tailLevel);
        host.Input.KeyUp(KeyCode.Space);
        host.Step(3);
        // Back to the noted level within three decimals, which shows that letting go leaves no
        // brake light behind.
        Assert.Equal(tailLevel, Level(tail), 3);
        Tap(KeyCode.N);
        Assert.True(lighting.BrakeOverride);

        Assert.Empty(log.Errors);
    }
}
