/*
 * Checks that quality levels and single quality settings reach the running engine and stay within
 * their limits. Each test starts a HeadlessHost, because the static QualitySettings acts on the
 * engine that is running; tests that need known levels install the same three through UseThree
 * first.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class QualityTests
{
    /// <summary>
    /// High leaves RenderScale unset, and the scale test relies on its default being 1.
    /// </summary>
    private static readonly QualityLevel[] Three =
    [
        new("Low") { ShadowDistance = 20f, RenderScale = 0.5f },
        new("Medium") { ShadowDistance = 40f },
        new("High") { ShadowDistance = 70f },
    ];

    /// <summary>These levels on the running engine only (the registration is process-wide and belongs to the game).</summary>
    private static void UseThree(HeadlessHost host) => host.Runtime.GetSystem<RenderSystem>().Quality.Use(Three, 2);

    [Theory]
    [InlineData(0, 0, 20f)]
    [InlineData(1, 1, 40f)]
    [InlineData(2, 2, 70f)]
    [InlineData(7, 2, 70f)]
    [InlineData(-3, 0, 20f)]
    public void SettingALevelClampsItAndAppliesItsShadowDistance(int asked, int level, float shadowDistance)
    {
        using var host = new HeadlessHost();
        UseThree(host);
        // A value no level holds, so the figure read back must come from applying the level.
        QualitySettings.ShadowDistance = 5f;
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(shadowDistance, QualitySettings.ShadowDistance);
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.Names);
    }

    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(9f, 2f)]
    public void TheRenderResolutionFactorStaysInItsRange(float set, float expected)
    {
        using var host = new HeadlessHost();
        QualitySettings.ResolutionScalingFixedDpiFactor = set;
        // Values are held between 0.1 and 2, so 0.05 becomes 0.1 and 9 becomes 2; NaN falls back
        // to 1.
        Assert.Equal(expected, QualitySettings.ResolutionScalingFixedDpiFactor);
    }

    [Fact]
    public void TheThreeDImageScaleIsTheLevelsTimesTheAdaptiveFactor()
    {
        using var host = new HeadlessHost();
        UseThree(host);
        var q = host.Runtime.GetSystem<RenderSystem>().Quality;
        QualitySettings.SetQualityLevel(0);
        QualitySettings.ResolutionScalingFixedDpiFactor = 0.8f;
        // Low renders at 0.5, times the factor 0.8 gives 0.4. The factor survives the change to
        // High, where 1 times 0.8 remains.
        Assert.Equal(0.4f, q.EffectiveRenderScale, 5);
        QualitySettings.SetQualityLevel(2);
        Assert.Equal(0.8f, q.EffectiveRenderScale, 5);
    }

    [Fact]
    public void SettingsBelongToTheRunningEngine()
    {
        // The block disposes the first engine before the second starts, so nothing it changed may
        // show up later.
        using (var first = new HeadlessHost())
        {
            UseThree(first);
            QualitySettings.SetQualityLevel(0);
            QualitySettings.ShadowDistance = 5f;
            QualitySettings.TargetFrameRate = 30;
        }
        using var second = new HeadlessHost();
        // Compared with a fresh level, so the test holds if the default distance is changed.
        Assert.Equal(new QualityLevel("Default").ShadowDistance, QualitySettings.ShadowDistance);
        Assert.Equal(-1, QualitySettings.TargetFrameRate);
    }
}
