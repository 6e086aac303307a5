/*
 * Checks what one call of ApplyAt does to a lamp's outputs: the property block of a renderer slot,
 * the blocks of a strip's LED segments, or a real Light. A test builds a channel, usually with
 * Led, attaches an output, calls ApplyAt and reads the block or light back. The arguments of
 * ApplyAt are the LED time, the level, the signal, high beam and brake flags, and the progress
 * through the signal's lit phase, with -1 for none. Expected emissions are the colour x 3 x the
 * channel's brightness x the level, except that braking leaves the brightness out.
 */
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>A channel lighting its lamp: the emission write, the brake and signal flags, and the real light.</summary>
public class LampApplyTests
{
    private static readonly Color A = LedPatternTable.A, B = LedPatternTable.B;
    /// <summary>
    /// Read from a fresh channel, so the signal tests follow the default amber if it changes; none
    /// of them sets indicatorColor itself.
    /// </summary>
    private static readonly Color Amber = new MotorLightChannel().indicatorColor;

    /// <summary>
    /// No renderer, segments, light or LED shader flag is set here, so a test adds the output it
    /// examines. The change runs last and can replace the initial values, as the Static and
    /// Sequential tests do with the pattern.
    /// </summary>
    private static MotorLightChannel Led(Action<MotorLightChannel>? change = null)
    {
        var c = new MotorLightChannel
        {
            kind = MotorLightKind.Decorative, supportsLightingEffects = true, emissionColor = A, secondaryColor = B,
            pattern = MotorLightingPattern.Chasing, colorMode = MotorLightColorMode.DualColor,
        };
        change?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Both lamp writes have to merge into the block slot 1 already has: a write that started from
    /// an empty block would drop the red base colour and the 0.9 smoothness.
    /// </summary>
    [Fact]
    public void The_LED_shader_gets_the_pattern_in_the_slots_block_and_paint_already_there_stays()
    {
        var r = LampRig.Renderer("Halo", slots: 2);
        var paint = new PropertyBlock();
        paint.SetColor("_BaseColor", Color.Red);
        paint.SetFloat("_Smoothness", 0.9f);
        r.SetPropertyBlock(paint, 1);
        // Speed 0.05 and segment count 0 lie below what the shader is given; the block must hold
        // 0.1 and 1 instead.
        var c = Led(c =>
        {
            c.emissiveRenderer = r; c.materialIndex = 1; c.useUVAnimatedShader = true; c.brightness = 0.5f;
            c.animationSpeed = 0.05f; c.reverseUV = true; c.shaderSegmentCount = 0;
        });

        // Multiplier 3 x brightness 0.5 x level 0.8 = 1.2, expected both in the emission and in
        // _LEDBrightness.
        c.ApplyAt(2.5f, 0.8f, false, false, false, -1f);
        var b = LampRig.Block(r, 1);
        Assert.Equal((Color.Red, 0.9f), (b.GetColor("_BaseColor"), b.GetFloat("_Smoothness")));
        LampRig.Near(A * 1.2f, b.GetColor("_EmissionColor"), 1e-6f, "emission = A x multiplier x level");
        Assert.Equal(1.2f, b.GetFloat("_LEDBrightness"), 5);
        Assert.Equal((A, B), (b.GetColor("_LEDColorA"), b.GetColor("_LEDColorB")));
        // In order: Chasing as 1, DualColor as 1, the raised speed, the LED time as passed in,
        // reversal as 1 and the raised count.
        Assert.Equal([1f, 1f, 0.1f, 2.5f, 1f, 1f],
            [b.GetFloat("_LEDPattern"), b.GetFloat("_LEDColorMode"), b.GetFloat("_LEDSpeed"), b.GetFloat("_LEDTime"), b.GetFloat("_LEDReverse"), b.GetFloat("_LEDCount")]);
        Assert.False(LampRig.Block(r, 0).HasValue("_EmissionColor"));

        // Braking shows a steady colour A at the brake level (the channel's own brightness is ignored), which the
        // LED shader draws as it is: no pattern, no colour mode, both colours the written one.
        c.ApplyAt(2.5f, 1.5f, false, false, true, -1f);
        b = LampRig.Block(r, 1);
        // 3 x 1.5 = 4.5; with the channel's brightness of 0.5 it would be 2.25.
        LampRig.Near(A * 4.5f, b.GetColor("_EmissionColor"), 1e-5f, "brake emission");
        Assert.Equal((0f, 0f, A, A), (b.GetFloat("_LEDPattern"), b.GetFloat("_LEDColorMode"), b.GetColor("_LEDColorA"), b.GetColor("_LEDColorB")));
        Assert.Equal(Color.Red, b.GetColor("_BaseColor"));
    }

    /// <summary>
    /// The order lamp, paint, lamp makes each side write once over a block that holds the other's
    /// values.
    /// </summary>
    [Fact]
    public void Paint_and_lamp_share_a_slots_block_whichever_writes_last()
    {
        using var host = new HeadlessHost();
        MeshRenderer r = null!;
        MotorColorablePart part = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Tail"));
            r = o.AddComponent(new MeshRenderer { SharedMaterials = [Material.Lit(Color.Black), Material.Lit(Color.Black)] });
            part = o.AddComponent(new MotorColorablePart { partId = "tail", targetRenderer = r, materialIndex = 1 });
        });
        var lamp = new MotorLightChannel { kind = MotorLightKind.TailLight, emissiveRenderer = r, materialIndex = 1, emissionColor = Color.Red };

        // Level 0.22 gives 3 x 0.22 = 0.66, which the two paint calls must leave in place.
        lamp.ApplyAt(0f, 0.22f, false, false, false, -1f);
        part.ApplyColor(Color.Blue);
        part.ApplyPaintFinish(MotorPaintFinish.Chrome);
        var b = LampRig.Block(r, 1);
        Assert.Equal(Color.Blue, b.GetColor("_BaseColor"));
        LampRig.Near(Color.Red * 0.66f, b.GetColor("_EmissionColor"), 1e-6f, "the lamp survives the paint");

        lamp.ApplyAt(0f, 1f, false, false, false, -1f);
        b = LampRig.Block(r, 1);
        // Metallic 1 comes from the chrome finish, so the colour and the finish both have to
        // outlast the second lamp write.
        Assert.Equal((Color.Blue, 1f), (b.GetColor("_BaseColor"), b.GetFloat("_Metallic")));
        LampRig.Near(Color.Red * 3f, b.GetColor("_EmissionColor"), 1e-6f, "and the paint the lamp");
    }

    /// <summary>
    /// The renderer has slots 0 and 1, so 2 is the first index past the end and -1 the last before
    /// the start. ApplyAt must neither throw nor leave a block behind.
    /// </summary>
    [Theory]
    [InlineData(2, "a slot beyond the renderer's materials")]
    [InlineData(-1, "a negative slot")]
    public void A_write_to_a_slot_the_renderer_does_not_have_is_skipped(int slot, string why)
    {
        var r = LampRig.Renderer("Lamp", slots: 2);
        var c = Led(c => { c.emissiveRenderer = r; c.materialIndex = slot; });
        c.ApplyAt(0f, 1f, false, false, false, -1f);
        Assert.False(r.HasPropertyBlock(), why);
    }

    [Fact]
    public void Without_segments_or_the_LED_shader_a_decorative_pattern_shows_steady_colour_A()
    {
        var r = LampRig.Renderer();
        var c = Led(c => c.emissiveRenderer = r);
        // With neither segments nor the LED shader, nothing can show the Chasing pattern, so it is
        // written as 0 and the emission is plain A x 3.
        c.ApplyAt(0.53125f, 1f, false, false, false, -1f);
        var b = LampRig.Block(r);
        LampRig.Near(A * 3f, b.GetColor("_EmissionColor"), 1e-6f, "steady A");
        Assert.Equal(0f, b.GetFloat("_LEDPattern"));

        // A headlight on the LED shader is never animated either.
        var head = Led(c => { c.kind = MotorLightKind.Headlight; c.emissiveRenderer = r; c.useUVAnimatedShader = true; });
        // Effects and the LED shader flag are both on here, so it is the kind that holds the
        // pattern at 0.
        head.ApplyAt(0.53125f, 1f, false, false, false, -1f);
        Assert.Equal(0f, LampRig.Block(r).GetFloat("_LEDPattern"));
    }

    [Fact]
    public void Segments_without_a_renderer_and_empty_entries_are_skipped()
    {
        var c = Led(c => c.pattern = MotorLightingPattern.Static);
        var leds = LampRig.AddSegments(c, 3);
        // With the two inserts the list reads LED, null, entry without renderer, LED, LED, so the
        // writes have to go on past both gaps to reach the last two.
        c.segments.Insert(1, null!);
        c.segments.Insert(2, new MotorLightSegment { position = 0.5f });
        c.ApplyAt(0f, 1f, false, false, false, -1f);
        Assert.All(leds, r => Assert.True(r.HasPropertyBlock()));
    }

    [Fact]
    public void Braking_overrides_the_pattern_with_steady_colour_A_or_keeps_it_running_in_one_colour()
    {
        // Chasing at phase 0.53125 on 16 LEDs: LED 8 sits in the band, LED 0 is dark.
        var steady = Led(c => c.brightness = 0.3f);
        var leds = LampRig.AddSegments(steady, 16);
        // LED 0 would be dark under Chasing, so its full 3 x 1.5 = 4.5 shows that the pattern is
        // overridden and the 0.3 brightness left out.
        steady.ApplyAt(0.53125f, 1.5f, false, false, true, -1f);
        LampRig.Near(A * 4.5f, LampRig.Emission(leds[0]), 1e-5f, "steady A over the whole strip");

        // With the override off, Chasing keeps its shape, but the dual-colour mode gives way to A
        // and the brightness is still ignored. LED 8 is centred at (8 + 0.5) / 16 = 0.53125,
        // exactly at the phase.
        var running = Led(c => { c.brightness = 0.3f; c.brakeOverridesPattern = false; });
        leds = LampRig.AddSegments(running, 16);
        running.ApplyAt(0.53125f, 1.5f, false, false, true, -1f);
        LampRig.Near(A * 4.5f, LampRig.Emission(leds[8]), 1e-5f, "the band in colour A only");
        LampRig.Near(Color.Clear, LampRig.Emission(leds[0]), 1e-6f, "outside the band");
    }

    [Fact]
    public void A_signalling_strip_blinks_amber_unless_it_follows_its_pattern()
    {
        var plain = Led(c => c.supportsTurnSignal = true);
        var leds = LampRig.AddSegments(plain, 16);
        // Progress 0.5 changes nothing on a strip that does not follow its pattern: LED 0, outside
        // the chasing band at this time, still gets the full amber.
        plain.ApplyAt(0.53125f, 1f, true, false, false, 0.5f);
        LampRig.Near(Amber * 3f, LampRig.Emission(leds[0]), 1e-5f, "a plain amber blink on every LED");

        // Following the pattern: half way through the lit phase at speed 1 the time is (1 + 0.9 / 4.9) x 0.5, so a
        // sequential fill has passed LED 8 (u = 0.53125) but not LED 9 (u = 0.59375).
        var follow = Led(c => { c.supportsTurnSignal = true; c.turnSignalFollowsDecorativePattern = true; c.pattern = MotorLightingPattern.Sequential; });
        leds = LampRig.AddSegments(follow, 16);
        // The LED time of 40 is set aside, because a signal that follows the pattern takes its
        // time from the progress.
        follow.ApplyAt(40f, 1f, true, false, false, 0.5f);
        LampRig.Near(Amber * 3f, LampRig.Emission(leds[8]), 1e-5f, "filled");
        // An LED the fill has not reached keeps 0.06 / 3 = 2 % of the lit amber rather than going
        // black.
        LampRig.Near(Amber * 0.06f, LampRig.Emission(leds[9]), 1e-5f, "not yet");
    }

    /// <summary>
    /// The expected time is progress x (1 + (speed - 0.1) / 4.9) / speed, with progress at most 1
    /// and speed at least 0.1. Speed 5 gives 0.5 x 2 / 5 = 0.2; speed 0 counts as 0.1 and progress
    /// 2 as 1, which gives 1 x 1 / 0.1 = 10. KnightRider gets twice the time of Sequential for the
    /// same inputs.
    /// </summary>
    [Theory]
    [InlineData(MotorLightingPattern.Sequential, 1f, 0.5f, 0.59183675f)]
    [InlineData(MotorLightingPattern.KnightRider, 1f, 0.5f, 1.1836735f)]
    [InlineData(MotorLightingPattern.Sequential, 5f, 0.5f, 0.2f)]
    [InlineData(MotorLightingPattern.Sequential, 0f, 2f, 10f)]
    [InlineData(MotorLightingPattern.Meteor, 2f, 0f, 0f)]
    public void A_pattern_following_signal_runs_its_cycle_within_each_lit_phase(MotorLightingPattern pattern, float speed, float progress, float time)
    {
        var r = LampRig.Renderer();
        var c = Led(c =>
        {
            c.supportsTurnSignal = true; c.turnSignalFollowsDecorativePattern = true; c.useUVAnimatedShader = true;
            c.emissiveRenderer = r; c.pattern = pattern; c.animationSpeed = speed;
        });
        c.ApplyAt(123f, 1f, true, false, false, progress);
        var b = LampRig.Block(r);
        Assert.Equal(time, b.GetFloat("_LEDTime"), 5);
        // A signal shows one colour: the dual-colour mode is written as 0 and both LED colours as
        // amber, while the pattern stays the channel's own.
        Assert.Equal(((float)(int)pattern, 0f, Amber, Amber), (b.GetFloat("_LEDPattern"), b.GetFloat("_LEDColorMode"), b.GetColor("_LEDColorA"), b.GetColor("_LEDColorB")));

        c.ApplyAt(123f, 1f, true, false, false, -1f); // no progress: the LED time as given
        Assert.Equal(123f, LampRig.Block(r).GetFloat("_LEDTime"));
    }

    /// <summary>
    /// Level to ChangeCone are inputs, On to Cone the expected light. In the off rows Intensity and
    /// Cone stay at the light's starting values, 1 and 30.
    /// </summary>
    public sealed record LightCase(
        string Why, float Level, int Quality, bool OnlyMedium, bool High, bool Indicator, LightType Type, bool ChangeCone,
        bool On, float Intensity, bool Amber, float Cone)
    {
        public override string ToString() => Why;
    }

    /// <summary>
    /// Intensity is the light's own 1, times 1.5 on low beam or 2.5 on high, times the level: high
    /// beam at 0.5 gives 1.25. Level 0.0001 itself still counts as off. Quality 0 turns the light
    /// off unless OnlyMedium is false, and ChangeCone sets a spot to 40 on low beam and 65 on high.
    /// </summary>
    public static TheoryData<LightCase> Lights() => new(
    [
        new("low beam", 1f, 2, true, false, false, LightType.Spot, false, true, 1.5f, false, 30f),
        new("high beam", 1f, 2, true, true, false, LightType.Spot, false, true, 2.5f, false, 30f),
        new("half level", 0.5f, 2, true, true, false, LightType.Spot, false, true, 1.25f, false, 30f),
        new("off at level 0.0001", 0.0001f, 2, true, false, false, LightType.Spot, false, false, 1f, false, 30f),
        new("on just above it", 0.0002f, 2, true, false, false, LightType.Spot, false, true, 0.0003f, false, 30f),
        new("off at the lowest quality", 1f, 0, true, false, false, LightType.Spot, false, false, 1f, false, 30f),
        new("on at the lowest quality when allowed everywhere", 1f, 0, false, false, false, LightType.Spot, false, true, 1.5f, false, 30f),
        new("on from the minimum quality", 1f, 1, true, false, false, LightType.Spot, false, true, 1.5f, false, 30f),
        new("amber while signalling", 1f, 2, true, false, true, LightType.Point, false, true, 1.5f, true, 30f),
        new("a spot's cone follows the beam: low", 1f, 2, true, false, false, LightType.Spot, true, true, 1.5f, false, 40f),
        new("a spot's cone follows the beam: high", 1f, 2, true, true, false, LightType.Spot, true, true, 2.5f, false, 65f),
        new("a point light has no cone to change", 1f, 2, true, true, false, LightType.Point, true, true, 2.5f, false, 30f),
    ]);

    [Theory]
    [MemberData(nameof(Lights))]
    public void The_real_light_follows_level_beam_signal_and_quality(LightCase row)
    {
        using var host = new HeadlessHost();
        Light light = null!;
        // The rows are computed from intensity 1 and angle 30, so changing either here means
        // reworking the table.
        host.Load(scene => light = scene.Add(new SceneObject("Projector")).AddComponent(new Light { Type = row.Type, SpotAngle = 30f, Intensity = 1f }));
        // The quality is global and not an argument of ApplyAt, so it has to be set before the
        // call.
        QualitySettings.SetQualityLevel(row.Quality);
        var c = new MotorLightChannel
        {
            kind = MotorLightKind.Headlight, realtimeLight = light, realtimeOnlyForMediumOrHigher = row.OnlyMedium,
            changeSpotAngleWithBeam = row.ChangeCone, emissionColor = A,
        };
        c.ApplyAt(0f, row.Level, row.Indicator, row.High, false, -1f);
        Assert.Equal(row.On, light.Enabled);
        Assert.Equal(row.Intensity, light.Intensity, 5);
        if (row.On) Assert.Equal(row.Amber ? Amber : A, light.Color);
        Assert.Equal(row.Cone, light.SpotAngle);
    }
}
