/*
 * Loads the lamp scene and reads what the lighting code has written to the renderers' property
 * blocks and to the Light. The picker is checked first for its starting colour and then after a
 * typed one, with a few steps in between for the change to reach the strip. One block is reused
 * for strip and headlamp, so it must be refilled before each group of reads.
 */
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Content;

/// <summary>The lamp test scene: the bike's lamps lit through channels, and the picker recolouring its strip.</summary>
public class LampTestSceneTests
{
    [Fact]
    public void The_picker_starts_on_the_chasing_strips_colour_and_a_typed_colour_reaches_the_strip()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.LoadScene(LampTestScene.Name);
        host.Step(3);
        var picker = EngineObject.FindFirst<MotorLightingColorPickerUI>()!;
        var strip = EngineObject.Find(LampTestScene.PickedChannel)!.GetComponent<MeshRenderer>()!;
        var block = new PropertyBlock();
        strip.GetPropertyBlock(block, 0);
        Assert.Equal(block.GetColor("_LEDColorA"), picker.CurrentColor);

        var field = picker.hexRGBInput!;
        // The text is changed while the field is active and the edit is ended by deactivating it,
        // as a player would do.
        field.ActivateInputField();
        field.Text = "#FF2000";
        field.DeactivateInputField();
        host.Step(3);
        strip.GetPropertyBlock(block, 0);
        Assert.Equal(picker.CurrentColor, block.GetColor("_LEDColorA"));
        Assert.Equal(1f, block.GetFloat("_LEDPattern"));

        // The bike's own lighting has its headlamp on low beam, the projector on at the low-beam intensity and cone.
        var headlight = EngineObject.FindFirst<MotorLightingController>()!.standardChannels[0];
        var projector = EngineObject.Find("Headlamp")!.GetComponent<Light>()!;
        Assert.True(projector.Enabled);
        Assert.Equal(headlight.lowBeamMultiplier * headlight.lowBeamLightIntensity, projector.Intensity, 4);
        Assert.Equal(headlight.lowBeamSpotAngle, projector.SpotAngle);
        headlight.emissiveRenderer!.GetPropertyBlock(block, headlight.materialIndex);
        // Confirms that materialIndex points at the lamp's own material slot, so the emission read
        // from that slot's block is the headlamp's.
        Assert.Equal("Headlamp", headlight.emissiveRenderer.SharedMaterials[headlight.materialIndex]!.Name);
        Assert.Equal(headlight.emissionColor * (headlight.emissionMultiplier * headlight.lowBeamMultiplier), block.GetColor("_EmissionColor"));
        Assert.Empty(log.Errors);
    }
}
