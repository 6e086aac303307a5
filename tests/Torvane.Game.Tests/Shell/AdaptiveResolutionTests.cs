using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class AdaptiveResolutionTests
{
    [Theory]
    // factor, average ms, average work ms, target fps, cap, expected
    [InlineData(1.0f, 20f, 20f, 60, 0, 0.95f)]    // slow: above 18.33 ms
    [InlineData(0.8f, 12f, 12f, 60, 0, 0.85f)]    // fast: below 13.33 ms
    [InlineData(0.8f, 15f, 15f, 60, 0, 0.8f)]     // in the band: unchanged
    [InlineData(0.72f, 30f, 30f, 60, 0, 0.7f)]    // not below the minimum
    [InlineData(0.98f, 10f, 10f, 60, 0, 1.0f)]    // not above the maximum
    [InlineData(0.5f, 30f, 30f, 60, 0, 0.7f)]     // left below the minimum by an override: back to it at a slow one
    [InlineData(0.5f, 10f, 10f, 60, 0, 0.55f)]    // ... and one step up at a fast one
    [InlineData(1.3f, 10f, 10f, 60, 0, 1.0f)]     // left above the maximum: back to it at a fast one
    [InlineData(1.3f, 30f, 30f, 60, 0, 1.25f)]    // ... and one step down at a slow one
    [InlineData(1.3f, 15f, 15f, 60, 0, 1.3f)]     // in the band any factor stays
    [InlineData(0.8f, 60f, 60f, 0, 0, 0.8f)]      // a target of 0 aims at 15 fps: 60 ms is in the band
    [InlineData(0.8f, 60f, 60f, 10, 0, 0.8f)]     // below 15 too
    [InlineData(0.8f, 33.3f, 5f, 60, 30, 0.85f)]  // capped at 30: aims at 33.3 ms, and the work time says it is fast
    [InlineData(0.8f, 33.3f, 33.3f, 60, 30, 0.8f)] // capped and really busy: stays
    [InlineData(0.8f, 16.7f, 4f, 60, 0, 0.85f)]   // vsync pads a fast frame to 16.7 ms: the work time decides
    public void An_evaluation_steps_the_factor_by_the_frame_times(float factor, float averageMs, float workMs, int targetFps, int cap, float expected)
    {
        float target = AdaptiveResolutionFixedDPI.TargetMs(targetFps, cap);
        Assert.Equal(expected, AdaptiveResolutionFixedDPI.Evaluate(factor, averageMs, workMs, target, 0.7f, 1.0f, 0.05f), 4);
    }

    [Fact]
    public void A_second_scaler_destroys_itself_so_the_factor_steps_once_per_evaluation()
    {
        using var f = new ShellFixture();
        var first = f.Add(new AdaptiveResolutionFixedDPI());
        first.WorkTime = () => 0.05f;
        Assert.Equal(60, QualitySettings.TargetFrameRate); // set when there was none
        f.Host.Load(s => s.Add(new SceneObject("Scaler 2")).AddComponent(new AdaptiveResolutionFixedDPI()), "First Scene Again");
        f.Step(1);
        Assert.Single(EngineObject.FindAll<AdaptiveResolutionFixedDPI>());

        // Slow frames (50 ms) for 2 s: four evaluations, four steps from 1.0 (not eight).
        f.Step(40, 0.05f);
        Assert.Equal(0.8f, QualitySettings.ResolutionScalingFixedDpiFactor, 3);
    }

    [Fact]
    public void At_a_30_fps_cap_with_little_work_the_factor_does_not_sink_to_the_minimum()
    {
        using var f = new ShellFixture();
        QualitySettings.TargetFrameRate = 30;
        var scaler = f.Add(new AdaptiveResolutionFixedDPI());
        scaler.WorkTime = () => 0.008f; // 8 ms of work, padded to 33 ms by the cap
        QualitySettings.ResolutionScalingFixedDpiFactor = 0.8f;
        f.Step(300, 1f / 30f);
        Assert.Equal(1.0f, QualitySettings.ResolutionScalingFixedDpiFactor, 3);
    }

    [Fact]
    public void An_override_forces_its_factor_until_popped_and_is_a_single_flag()
    {
        using var f = new ShellFixture();
        var scaler = f.Add(new AdaptiveResolutionFixedDPI());
        scaler.WorkTime = () => 0.05f;
        AdaptiveResolutionFixedDPI.PushOverride(0.05f);
        Assert.Equal(0.1f, QualitySettings.ResolutionScalingFixedDpiFactor, 4);
        QualitySettings.ResolutionScalingFixedDpiFactor = 0.6f; // something else changes it
        f.Step(1, 0.05f);
        Assert.Equal(0.1f, QualitySettings.ResolutionScalingFixedDpiFactor, 4);
        f.Step(40, 0.05f); // slow frames, but forced
        Assert.Equal(0.1f, QualitySettings.ResolutionScalingFixedDpiFactor, 4);

        AdaptiveResolutionFixedDPI.PushOverride(1f);
        AdaptiveResolutionFixedDPI.PushOverride(0.9f);
        AdaptiveResolutionFixedDPI.PopOverride();
        Assert.False(AdaptiveResolutionFixedDPI.IsOverridden);
        Assert.Equal(0.9f, QualitySettings.ResolutionScalingFixedDpiFactor, 4); // stays until the next evaluation
        f.Step(10, 0.05f); // one evaluation of slow frames: one step only
        Assert.Equal(0.85f, QualitySettings.ResolutionScalingFixedDpiFactor, 4);
    }
}
