using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

public class ExhaustSoundModelTests
{
    private const float Dt = 0.02f;

    private static readonly ExhaustRpmTuning Stock = new()
    {
        NormalRise = 0.75f, NormalFall = 0.7f, RevRise = 1.2f, RevFall = 0.9f, MovingThrottleBoost = 0.17f, RevLimiterPulse = 0.025f,
    };

    private static ExhaustFrameInput Rev => new() { Revving = true };
    private static ExhaustFrameInput Idle => new();
    private static ExhaustFrameInput Riding(float share, bool throttle = false, bool burnout = false) =>
        new() { SpeedShare = share, Accelerating = throttle, Burnout = burnout };

    /// <summary>Frames of the model from a starting speed; the engine speed after each frame.</summary>
    private static float[] Run(float start, params (ExhaustFrameInput input, int frames)[] phases)
    {
        var m = new MotorExhaustSoundModel { Rpm01 = start };
        var after = new List<float>();
        float time = 0f;
        foreach (var (input, frames) in phases)
            for (int i = 0; i < frames; i++)
            {
                m.Step(input, Stock, Dt, time);
                time += Dt;
                after.Add(m.Rpm01);
            }
        return after.ToArray();
    }

    public static TheoryData<string, float[], float[]> RpmTable()
    {
        var data = new TheoryData<string, float[], float[]>();
        // Revving at a standstill: +1.2 per second toward 1.
        data.Add("revving still", Run(0f, (Rev, 25)), [0.024f, 0.048f, 0.6f]);
        // Released at 0.8: the first frame falls at the rev fall rate, later ones at the normal fall rate.
        var release = Run(0.8f, (Rev, 1), (Idle, 3));
        data.Add("after the release", release, [0.824f, 0.824f - 0.018f, 0.824f - 0.018f - 0.014f, 0.824f - 0.018f - 0.028f]);
        // Half of top speed: heads for 0.5 without throttle, 0.67 with it, and settles there without overshoot.
        data.Add("half speed, closed", Run(0.2f, (Riding(0.5f), 100)), [0.215f, 0.23f, 0.5f]);
        data.Add("half speed, open", Run(0.2f, (Riding(0.5f, throttle: true), 100)), [0.215f, 0.23f, 0.67f]);
        data.Add("half speed, coming down", Run(0.9f, (Riding(0.5f), 100)), [0.886f, 0.872f, 0.5f]);
        data.Add("top speed", Run(0.9f, (Riding(1.3f), 20)), [0.915f, 0.93f, 1f]);
        return data;
    }

    [Theory]
    [MemberData(nameof(RpmTable))]
    public void Engine_speed_follows_its_target_at_the_set_rates(string scenario, float[] after, float[] expected)
    {
        // The first two frames and the last are checked for the steady phases; every frame for the release.
        float[] picked = expected.Length == after.Length ? after : [after[0], after[1], after[^1]];
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - picked[i]) < 1e-4f, $"{scenario}: frame {i} is {picked[i]}, not {expected[i]}");
    }

    [Theory]
    [InlineData(0f, false, false, false, 0f)]
    [InlineData(0.5f, false, false, false, 0.5f)]
    [InlineData(0.5f, true, false, false, 0.67f)]
    [InlineData(1f, true, false, false, 1f)]
    [InlineData(0f, true, true, false, 0.9f)]      // a burnout with throttle never aims under 0.9
    [InlineData(0.95f, true, true, false, 1f)]
    [InlineData(0f, false, true, false, 0f)]       // a burnout flag without throttle sets nothing
    [InlineData(0.2f, false, false, true, 1f)]     // revving aims at the top
    public void Target_comes_from_speed_throttle_burnout_and_revving(float share, bool throttle, bool burnout, bool revving, float expected)
    {
        var input = new ExhaustFrameInput { SpeedShare = share, Accelerating = throttle, Burnout = burnout, Revving = revving };
        Assert.Equal(expected, MotorExhaustSoundModel.Target(input, 0.17f), 5);
    }

    [Fact]
    public void Race_override_sets_the_speed_and_its_revving_drives_the_limiter_and_the_release()
    {
        var m = new MotorExhaustSoundModel { Rpm01 = 0.1f };
        var race = new ExhaustFrameInput { Override = true, OverrideRpm01 = 0.97f, Revving = true };
        var step = m.Step(race, Stock, Dt, 0.00125f);
        Assert.Equal(0.97f, m.Rpm01);                          // no rise rate: the race's value at once
        Assert.Equal(0.97f - 0.0125f, step.Output, 4);           // the limiter runs on the race's revving flag
        m.Step(race with { OverrideRpm01 = 3f }, Stock, Dt, 0f);
        Assert.Equal(1f, m.Rpm01);                             // clamped
        Assert.True(m.Step(race with { Revving = false }, Stock, Dt, 0f).Released);
    }

    [Theory]
    [InlineData(0.97f, true, 0f, 0.025f, 0f)]
    [InlineData(0.97f, true, 0.00125f, 0.025f, 0.0125f)]   // time × 10 halfway up the triangle
    [InlineData(0.97f, true, 0.0025f, 0.025f, 0.025f)]     // its top
    [InlineData(0.97f, true, 0.00375f, 0.025f, 0.0125f)]
    [InlineData(0.97f, true, 0.005f, 0.025f, 0f)]          // one full wave
    [InlineData(0.96f, true, 0.0025f, 0.025f, 0f)]         // only above 0.96
    [InlineData(0.99f, false, 0.0025f, 0.025f, 0f)]        // only while revving
    [InlineData(0.99f, true, 0.0025f, 0f, 0f)]             // a pulse of 0 gives no wobble (and no division by it)
    [InlineData(0.99f, true, 0.0025f, -0.1f, 0f)]
    public void Rev_limiter_wobbles_as_a_triangle_wave(float rpm, bool revving, float time, float pulse, float expected)
    {
        Assert.Equal(expected, MotorExhaustSoundModel.LimiterOffset(rpm, revving, time, pulse), 4);
    }

    [Fact]
    public void Held_at_the_top_the_output_swings_between_full_and_full_less_the_pulse()
    {
        var m = new MotorExhaustSoundModel { Rpm01 = 1f };
        float low = 1f, high = 0f;
        for (int i = 0; i < 400; i++)
        {
            float r = m.Step(Rev, Stock, Dt, i / 20000f).Output;
            low = MathF.Min(low, r);
            high = MathF.Max(high, r);
        }
        Assert.Equal(1f, high, 3);
        Assert.Equal(0.975f, low, 3);
    }

    [Fact]
    public void A_release_of_throttle_or_rev_is_reported_once()
    {
        var m = new MotorExhaustSoundModel();
        var open = new ExhaustFrameInput { Accelerating = true };
        bool[] released =
        [
            m.Step(open, Stock, Dt, 0).Released, m.Step(Idle, Stock, Dt, 0).Released, m.Step(Idle, Stock, Dt, 0).Released,
            m.Step(Rev, Stock, Dt, 0).Released, m.Step(Idle, Stock, Dt, 0).Released,
        ];
        Assert.Equal([false, true, false, false, true], released);
    }

    // Points of the stock profile: L 0.28, M 0.57, H 0.88.
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(0.14f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(0.28f, 0f, 1f, 0f, 0f)]       // at L the idle loop is silent, the low loop full
    [InlineData(0.425f, 0f, 0.5f, 0.5f, 0f)]  // halfway from L to M
    [InlineData(0.5f, 0f, 0.1467f, 0.8533f, 0f)]
    [InlineData(0.57f, 0f, 0f, 1f, 0f)]       // at M the mid loop is full
    [InlineData(0.88f, 0f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 0f, 1f)]
    public void Layer_weights_cross_fade_on_a_smooth_step(float r, float idle, float low, float mid, float high)
    {
        var w = MotorExhaustSoundModel.Weights(r, 0.28f, 0.57f, 0.88f);
        Assert.Equal(idle, w.Idle, 3);
        Assert.Equal(low, w.Low, 3);
        Assert.Equal(mid, w.Mid, 3);
        Assert.Equal(high, w.High, 3);
        Assert.Equal(1f, w.Idle + w.Low + w.Mid + w.High, 4);
        Assert.Equal((0.94f + 0.12f * r) * 1.5f, MotorExhaustSoundModel.LoopPitch(r, 1.5f), 5);
    }

    [Fact]
    public void Points_that_meet_give_no_division_by_zero()
    {
        var w = MotorExhaustSoundModel.Weights(0.6f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new LayerWeights(0f, 0f, 0f, 1f), w);
        Assert.Equal(new LayerWeights(1f, 0f, 0f, 0f), MotorExhaustSoundModel.Weights(0f, 0f, 0f, 0f));
    }
}
