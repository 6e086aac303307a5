using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The LED pattern maths on the CPU: the shared table lit through a strip of segments, and LED time.</summary>
public class LedPatternTests
{
    [Theory]
    [MemberData(nameof(LedPatternTable.All), MemberType = typeof(LedPatternTable))]
    public void A_segment_strip_lights_each_LED_as_the_table_says(LedCase row)
    {
        var channel = LampRig.For(row);
        var leds = LampRig.AddSegments(channel, row.Count);
        channel.ApplyAt(row.Time, 1f, false, false, false, -1f);
        LampRig.Near(row.Color * row.Intensity, LampRig.Emission(leds[row.Led]), 2e-5f, row.Why);
    }

    [Fact]
    public void Twinkle_by_position_takes_LED_floor_u_times_32()
    {
        // Callers that know only a position get the same draw as the LED with that index on a 32-LED strip.
        foreach (float t in new[] { 0.1f, 1.8f, 2.3f })
            for (int k = 0; k < 32; k++)
                Assert.Equal(MotorLightPatternMath.TwinkleIntensity(k, t, 1f), MotorLightPatternMath.Intensity(MotorLightingPattern.Twinkle, (k + 0.7f) / 32f, t, 1f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.37f)]
    [InlineData(5f)]
    public void LED_time_keeps_every_pattern_smooth_and_in_phase_after_days(float speed)
    {
        // Refreshes 30 ms apart from 100 hours in, across the moment LED time comes round. Each step moves the phase
        // of a pattern (a = speed x time) by exactly speed x 0.03, and the phase is the one full precision gives.
        double s = speed;
        double wrapsAt = Math.Ceiling(s * 100 * 3600.0 / MotorLightPatternMath.LedTimeCycle) * MotorLightPatternMath.LedTimeCycle / s;
        double start = wrapsAt - 1.0;
        float previous = float.NaN;
        for (int i = 0; i < 70; i++)
        {
            double real = start + i * 0.03;
            float time = MotorLightPatternMath.LedTime(real, speed);
            float a = speed * time;
            double exact = s * real;
            foreach (double period in new[] { 1.0, 2.0, 5.0, 0.4 })
            {
                double want = exact / period - Math.Floor(exact / period), got = a / period - Math.Floor(a / period);
                double diff = Math.Abs(want - got);
                Assert.True(Math.Min(diff, 1 - diff) < 2e-4, $"period {period} at step {i}: {got} vs {want}");
            }
            if (!float.IsNaN(previous))
            {
                double step = speed * time - speed * previous;
                step -= Math.Round(step / MotorLightPatternMath.LedTimeCycle) * MotorLightPatternMath.LedTimeCycle;
                Assert.True(Math.Abs(step - s * 0.03) < 2e-4, $"step {i} moved {step}");
            }
            previous = time;
        }
    }
}
