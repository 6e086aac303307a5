/*
 * Compares two ways of writing the same set of lamps to their renderers, then measures a whole
 * scene. BikeLamps builds the lamps once inside a headless scene, and both ways work on those
 * objects and on one shared clock. Ours goes through each channel's ApplyAt; Naive goes through
 * NaiveApply and NaiveWrite, which make a new block per write. The two are measured alternately,
 * and Min keeps the faster run of each. A second host then steps LampTest by itself.
 */
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Bench;

/// <summary>
/// One bike's lamps refreshed together, as the lighting does every 30 ms: a headlight with its real light, tail and
/// brake, four turn signals mid-blink, two LED strips on the LED shader, a strip of 16 CPU-lit LEDs and a halo, twelve
/// channels in all, each in a block that already holds paint. Ours against a naive refresh that makes a property block
/// for every write, sets the properties by name and asks the renderer for its materials each time. Then the LampTest
/// scene run headless: bytes per frame in steady play.
/// </summary>
public static class LampBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("lamps", "one bike's 12 lamp channels (3 LED strips) refreshed: us and bytes per refresh, ours and naive; LampTest bytes per frame", Run);

    /// <summary>
    /// One lamp with the fixed inputs it gets at each refresh. Progress is -1 except on the signal
    /// strip that comes last, which has 0.4.
    /// </summary>
    private sealed record Lamp(MotorLightChannel Channel, float Level, bool Indicator, float Progress);

    public static int Run(string[] args)
    {
        const int refreshes = 20000;
        GameContent.RegisterAll();
        var lamps = new List<Lamp>();
        using (var host = new HeadlessHost())
        {
            // AddRange runs the iterator to its end inside the load callback, so the scene objects
            // are made while the scene is being built. Enumerating BikeLamps again would make a
            // second set.
            host.Load(scene => lamps.AddRange(BikeLamps(scene)));
            // Kept in double and advanced by both ways. Adding 0.03 in float near 5000 would be
            // rounded to steps of about 0.0005.
            double t = 5000.0;
            void Ours()
            {
                t += 0.03;
                // The time is passed through LedTime with the channel's own speed before it is
                // handed over; the naive way casts the raw time to float.
                foreach (var l in lamps) l.Channel.ApplyAt(MotorLightPatternMath.LedTime(t, l.Channel.animationSpeed), l.Level, l.Indicator, false, false, l.Progress);
            }
            void Naive()
            {
                t += 0.03;
                foreach (var l in lamps) NaiveApply(l.Channel, (float)t, l.Level, l.Indicator);
            }

            for (int i = 0; i < 3000; i++) { Ours(); Naive(); } // warm up the JIT
            var naive = Measure.Run(refreshes, Naive);
            var ours = Measure.Run(refreshes, Ours);
            // A second pair in the same order, so a disturbance during one run need not decide the
            // comparison.
            naive = Min(naive, Measure.Run(refreshes, Naive));
            ours = Min(ours, Measure.Run(refreshes, Ours));
            // A channel without segments counts as one write and a segmented one as many as it has
            // segments: 11 channels plus 16 LEDs make 27 writes.
            Console.WriteLine($"lamps: {lamps.Count} channels ({lamps.Sum(l => Math.Max(1, l.Channel.segments.Count))} writes) per refresh, {refreshes} refreshes, best of two");
            Console.WriteLine($"  ours:  {ours.MicrosecondsEach,7:F2} us per refresh, {ours.BytesEach,8:F1} bytes per refresh");
            Console.WriteLine($"  naive: {naive.MicrosecondsEach,7:F2} us per refresh, {naive.BytesEach,8:F1} bytes per refresh");
            // Above 1 means ours is faster: 30 us against 10 us prints 3.00x.
            Console.WriteLine($"  naive / ours: {naive.MicrosecondsEach / ours.MicrosecondsEach:F2}x time");
        }

        // The first host has been disposed by now, so the lamps above add nothing to these frames.
        using (var host = new HeadlessHost())
        {
            host.LoadScene(LampTestScene.Name);
            // The scene's start is stepped past first, as the figure is meant for steady play.
            host.Step(120);
            const int frames = 3000;
            var run = Measure.Run(frames, () => host.Step());
            Console.WriteLine($"  LampTest headless: {run.MicrosecondsEach,7:F1} us per frame, {run.BytesEach,6:F2} bytes per frame over {frames} frames");
        }
        return 0;
    }

    /// <summary>
    /// Returns a whole measurement, so the bytes reported belong to the same run as the time. On a
    /// tie the first one is kept.
    /// </summary>
    private static Measured Min(Measured a, Measured b) => a.TotalMilliseconds <= b.TotalMilliseconds ? a : b;

    /// <summary>A bike's worth of lamps on renderers whose blocks already hold paint.</summary>
    private static IEnumerable<Lamp> BikeLamps(Scene scene)
    {
        // Makes a renderer with one material per slot, and gives each slot a block with a colour
        // and a smoothness. A refresh therefore has to keep properties it did not set itself.
        MeshRenderer Part(string name, Shader shader, int slots = 1)
        {
            var o = scene.Add(new SceneObject(name));
            var materials = new Material?[slots];
            for (int i = 0; i < slots; i++) materials[i] = new Material(shader);
            var r = o.AddComponent(new MeshRenderer { SharedMaterials = materials });
            var paint = new PropertyBlock();
            paint.SetColor("_BaseColor", new Color(0.8f, 0.1f, 0.1f));
            paint.SetFloat("_Smoothness", 0.8f);
            for (int i = 0; i < slots; i++) r.SetPropertyBlock(paint, i);
            return r;
        }
        // Nine slots, so that indices 7 and 8 used below exist. The headlight and the tail light
        // share this renderer and differ by slot.
        var body = Part("Body", Shader.Standard, 9);
        var light = scene.Add(new SceneObject("Projector")).AddComponent(new Light { Type = LightType.Spot });
        yield return new Lamp(new MotorLightChannel { kind = MotorLightKind.Headlight, emissiveRenderer = body, materialIndex = 7, realtimeLight = light, changeSpotAngleWithBeam = true }, 0.8f, false, -1f);
        yield return new Lamp(new MotorLightChannel { kind = MotorLightKind.TailAndBrake, emissiveRenderer = body, materialIndex = 8 }, 0.22f, false, -1f);
        yield return new Lamp(new MotorLightChannel { kind = MotorLightKind.BrakeLight, emissiveRenderer = Part("Brake", Shader.Standard) }, 1f, false, -1f);
        foreach (var name in new[] { "Signal FL", "Signal FR", "Signal RL", "Signal RR" })
            yield return new Lamp(new MotorLightChannel { kind = MotorLightKind.TurnSignal, emissiveRenderer = Part(name, Shader.Standard) }, 1f, true, -1f);
        // Builds a strip whose pattern is left to the LED shader: one renderer and no segments, so
        // one block write per refresh.
        MotorLightChannel Led(MeshRenderer r, MotorLightingPattern p, MotorLightColorMode m) => new()
        {
            supportsLightingEffects = true, useUVAnimatedShader = true, emissiveRenderer = r, pattern = p, colorMode = m, shaderSegmentCount = 24,
        };
        yield return new Lamp(Led(Part("Strip L", Shader.LedStrip), MotorLightingPattern.Chasing, MotorLightColorMode.DualColor), 1f, false, -1f);
        yield return new Lamp(Led(Part("Strip R", Shader.LedStrip), MotorLightingPattern.Meteor, MotorLightColorMode.RGBCycle), 1f, false, -1f);
        yield return new Lamp(Led(Part("Halo", Shader.LedStrip), MotorLightingPattern.KnightRider, MotorLightColorMode.SingleColor), 1f, false, -1f);
        // This channel has segments and no emissive renderer, so the pattern is worked out per LED
        // on the CPU and costs 16 writes.
        var cpu = new MotorLightChannel { supportsLightingEffects = true, pattern = MotorLightingPattern.Twinkle, colorMode = MotorLightColorMode.DualColor };
        // Each LED sits at the middle of its sixteenth of the strip: the first at 0.03125, the
        // last at 0.96875.
        for (int i = 0; i < 16; i++) cpu.segments.Add(new MotorLightSegment { renderer = Part("LED " + i, Shader.Standard), position = (i + 0.5f) / 16f });
        yield return new Lamp(cpu, 1f, false, -1f);
        var follow = Led(Part("Signal strip", Shader.LedStrip), MotorLightingPattern.Sequential, MotorLightColorMode.SingleColor);
        // Set after Led has built the channel, as the other strips do without turn signals. This
        // lamp is also refreshed with the indicator on.
        follow.supportsTurnSignal = true;
        follow.turnSignalFollowsDecorativePattern = true;
        follow.side = MotorLightSide.Left;
        yield return new Lamp(follow, 1f, true, 0.4f);
    }

    /// <summary>The same emission, written the plain way: a fresh block per write, properties by name, time in float.</summary>
    private static void NaiveApply(MotorLightChannel c, float time, float level, bool indicator)
    {
        // Effects need a decorative channel that supports them and is not signalling. Otherwise
        // the lamp falls back to Static and SingleColor below.
        bool effects = c.kind == MotorLightKind.Decorative && !indicator && c.supportsLightingEffects;
        var a = indicator ? c.indicatorColor : c.emissionColor;
        var b = indicator ? c.indicatorColor : c.secondaryColor;
        // Brightness can dim but not boost: a level of 0.8 with brightness 1.5 stays 0.8, and with
        // 0.5 becomes 0.4.
        level *= Math.Clamp(c.brightness, 0f, 1f);
        var pattern = effects ? c.pattern : MotorLightingPattern.Static;
        var mode = effects ? c.colorMode : MotorLightColorMode.SingleColor;
        // Segments take precedence: a channel that has any does not write its emissive renderer
        // here.
        if (c.segments.Count > 0)
        {
            for (int i = 0; i < c.segments.Count; i++)
            {
                var s = c.segments[i];
                // Twinkle goes by the LED's index, the other patterns by its position along the
                // strip.
                float intensity = pattern == MotorLightingPattern.Twinkle
                    ? MotorLightPatternMath.TwinkleIntensity(i, time, c.animationSpeed)
                    : MotorLightPatternMath.Intensity(pattern, s.position, time, c.animationSpeed);
                var color = MotorLightPatternMath.GetColor(mode, a, b, s.position, time, c.animationSpeed);
                // Passed as not animated, because colour and intensity have been worked out here
                // and the shader must not apply a pattern on top.
                NaiveWrite(c, s.renderer!, s.materialIndex, color, level * intensity, false, time, pattern, mode, a, b);
            }
        }
        else if (c.emissiveRenderer != null)
        {
            // The level goes in without a pattern intensity; for an animated strip the shader gets
            // the pattern, the mode and the time.
            NaiveWrite(c, c.emissiveRenderer, c.materialIndex, a, level, effects && c.useUVAnimatedShader, time, pattern, mode, a, b);
        }
        if (c.realtimeLight != null)
        {
            // The real light follows the level after brightness, without the pattern. At 0.0001 or
            // below it is switched off, not left burning at almost nothing.
            c.realtimeLight.Enabled = level > 0.0001f;
            c.realtimeLight.Intensity = level * c.lowBeamLightIntensity;
        }
    }

    private static void NaiveWrite(MotorLightChannel c, Renderer r, int slot, Color color, float value, bool animated, float time,
        MotorLightingPattern pattern, MotorLightColorMode mode, Color a, Color b)
    {
        // A slot the renderer does not have is skipped without an error.
        if (slot >= r.SharedMaterials.Length) return;
        var block = new PropertyBlock();
        // Reads the slot's present block into the new one first, so the base colour and smoothness
        // stored there are written back with the lamp's values.
        r.GetPropertyBlock(block, slot);
        // The multiplier and the value scale colour and brightness alike: 2 times 0.5 leaves the
        // colour as it is and gives _LEDBrightness 1.
        block.SetColor("_EmissionColor", color * (c.emissionMultiplier * value));
        block.SetFloat("_LEDBrightness", c.emissionMultiplier * value);
        // Without animation both colours are the finished one and pattern and mode are 0, so the
        // two ends of the strip can't differ.
        block.SetColor("_LEDColorA", animated ? a : color);
        block.SetColor("_LEDColorB", animated ? b : color);
        block.SetFloat("_LEDPattern", animated ? (int)pattern : 0);
        block.SetFloat("_LEDColorMode", animated ? (int)mode : 0);
        // Speed is held at 0.1 or more here, and the count below at 1 or more, so a channel set to
        // zero never sends zero to the shader.
        block.SetFloat("_LEDSpeed", MathF.Max(c.animationSpeed, 0.1f));
        block.SetFloat("_LEDTime", time);
        block.SetFloat("_LEDReverse", c.reverseUV ? 1 : 0);
        block.SetFloat("_LEDCount", Math.Max(c.shaderSegmentCount, 1));
        r.SetPropertyBlock(block, slot);
    }
}
