using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>Small lamp fixtures: a channel set up for a pattern-table row, LED strips of segments, block reads.</summary>
internal static class LampRig
{
    /// <summary>A decorative LED channel showing the row's pattern in colours A and B at gain 1.</summary>
    public static MotorLightChannel For(LedCase row) => new()
    {
        kind = MotorLightKind.Decorative,
        supportsLightingEffects = true,
        pattern = row.Pattern,
        colorMode = row.Mode,
        animationSpeed = row.Speed,
        reverseUV = row.Reverse,
        emissionColor = LedPatternTable.A,
        secondaryColor = LedPatternTable.B,
        emissionMultiplier = 1f,
        shaderSegmentCount = row.Count,
    };

    /// <summary>A renderer with one Standard slot per material given (detached, as a template part).</summary>
    public static MeshRenderer Renderer(string name = "Lamp", int slots = 1)
    {
        var o = new SceneObject(name);
        var materials = new Material?[slots];
        for (int i = 0; i < slots; i++) materials[i] = Material.Lit(Color.Black);
        return o.AddComponent(new MeshRenderer { SharedMaterials = materials });
    }

    /// <summary>Gives the channel <paramref name="count"/> segments, one renderer each, at the LED centres.</summary>
    public static MeshRenderer[] AddSegments(MotorLightChannel channel, int count)
    {
        var leds = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            leds[i] = Renderer("LED " + i);
            channel.segments.Add(new MotorLightSegment { renderer = leds[i], position = (i + 0.5f) / count });
        }
        return leds;
    }

    public static PropertyBlock Block(Renderer r, int slot = 0)
    {
        var b = new PropertyBlock();
        r.GetPropertyBlock(b, slot);
        return b;
    }

    public static Color Emission(Renderer r, int slot = 0) => Block(r, slot).GetColor("_EmissionColor");

    public static void Near(Color expected, Color actual, float tolerance, string? what = null)
    {
        bool ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                  MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }
}
