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
        field.ActivateInputField();
        field.Text = "#FF2000";
        field.DeactivateInputField();
        host.Step(3);
        strip.GetPropertyBlock(block, 0);
        Assert.Equal(picker.CurrentColor, block.GetColor("_LEDColorA"));
        Assert.Equal(1f, block.GetFloat("_LEDPattern"));

        // The bike's headlamp is lit through its channel on low beam, its projector on at the low-beam intensity.
        var projector = EngineObject.Find("Headlamp")!.GetComponent<Light>()!;
        Assert.True(projector.Enabled);
        Assert.Equal(0.8f * 4f, projector.Intensity, 4);
        Assert.Equal(40f, projector.SpotAngle);
        var lenses = EngineObject.FindAll<MeshRenderer>().SelectMany(r => Enumerable.Range(0, r.MaterialCount).Select(i => (r, i)))
            .Where(x => x.r.SharedMaterials[x.i]?.Name == "Headlamp").ToList();
        Assert.NotEmpty(lenses);
        foreach (var (r, slot) in lenses)
        {
            r.GetPropertyBlock(block, slot);
            Assert.Equal(new Color(1f, 0.97f, 0.9f) * 1.6f, block.GetColor("_EmissionColor"));
        }
        Assert.Empty(log.Errors);
    }
}
