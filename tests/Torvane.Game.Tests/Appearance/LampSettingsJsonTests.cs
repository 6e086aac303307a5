/*
 * Pins the JSON text that stores a lamp's settings, in both directions. One test fixes the exact
 * text of a default record, and one sends a fully filled record out and back. The others read
 * handwritten text: partial records, the literal null and malformed input. Each test builds its
 * own objects, so their order does not matter.
 */
using System.Text.Json;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The stored form of a lamp's settings.</summary>
public class LampSettingsJsonTests
{
    [Fact]
    public void Defaults_are_written_with_the_keys_in_order_colours_as_objects_and_enumerations_as_numbers()
    {
        // The whole text is compared, so renaming a key, moving one or changing a default fails
        // here.
        Assert.Equal(
            """{"primaryColor":{"r":1,"g":1,"b":1,"a":1},"secondaryColor":{"r":0.1,"g":0.4,"b":1,"a":1},"pattern":0,"colorMode":0,"animationSpeed":1,"brightness":1,"signalRole":0,"reverseUV":false,"hasReverseUVSetting":false}""",
            new MotorLightSettings().ToJson());
    }

    [Fact]
    public void Every_field_comes_back_exactly()
    {
        // Red at 1.5 would expose clamping to 1, and 1/3 would expose rounding to a few decimals.
        var s = new MotorLightSettings
        {
            primaryColor = new Color(0.123456f, 0.7f, 1.5f, 0.3f), secondaryColor = new Color(0f, 1f / 3f, 0.9f, 1f),
            pattern = MotorLightingPattern.Twinkle, colorMode = MotorLightColorMode.DualColor, animationSpeed = 2.35f, brightness = 0.07f,
            signalRole = MotorLightSignalRole.Disabled, reverseUV = true, hasReverseUVSetting = true,
        };
        var back = MotorLightSettings.FromJson(s.ToJson())!;
        Assert.Equal(s.ToJson(), back.ToJson());
        // Equal texts alone would miss a loss made in writing, since the rounded value would be
        // written the same way again; the numbers themselves are compared too.
        Assert.Equal((s.primaryColor, s.secondaryColor, s.animationSpeed, s.brightness), (back.primaryColor, back.secondaryColor, back.animationSpeed, back.brightness));
    }

    [Fact]
    public void Missing_keys_keep_the_defaults_and_unknown_keys_are_ignored()
    {
        // The colour has no "a", so alpha stays at the default 1, and "extra" shows that unknown
        // keys are skipped inside nested objects as well.
        var s = MotorLightSettings.FromJson("""{"pattern":3,"future":{"x":[1,2]},"primaryColor":{"r":0.5,"g":0.25,"b":0,"extra":7},"reverseUV":true}""")!;
        Assert.Equal(MotorLightingPattern.KnightRider, s.pattern);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), s.primaryColor);
        Assert.Equal(new MotorLightSettings().secondaryColor, s.secondaryColor);
        Assert.Equal((1f, 1f, true, false), (s.animationSpeed, s.brightness, s.reverseUV, s.hasReverseUVSetting));

        // A value stored before the direction was recorded leaves an LED strip's authored direction alone.
        var c = new MotorLightChannel { supportsLightingEffects = true, useUVAnimatedShader = true, reverseUV = false };
        // hasReverseUVSetting is still false, so the stored reverseUV of true must not reach the
        // channel, while the pattern must.
        c.ApplySettings(s);
        Assert.False(c.reverseUV);
        Assert.Equal(MotorLightingPattern.KnightRider, c.pattern);
    }

    [Fact]
    public void Null_reads_as_no_record()
    {
        Assert.Null(MotorLightSettings.FromJson("null"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"brightness\":")]
    [InlineData("{\"brightness\":\"bright\"}")]
    [InlineData("{\"brightness\":NaN}")]
    [InlineData("{\"primaryColor\":[1,1,1,1]}")]
    [InlineData("{\"primaryColor\":{\"r\":\"red\"}}")]
    [InlineData("{\"primaryColor\":{\"r\":1e39}}")]
    [InlineData("{\"pattern\":\"Chasing\"}")]
    [InlineData("[]")]
    public void Text_that_is_not_a_record_fails_with_the_parsers_message(string json)
    {
        // Assert.Throws takes exactly JsonException and rejects subclasses. The 1e39 case belongs
        // here because it exceeds the largest float, about 3.4e38.
        var e = Assert.Throws<JsonException>(() => MotorLightSettings.FromJson(json));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
