using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class QualityTests
{
    [Theory]
    [InlineData(0, 0, 20f)]
    [InlineData(1, 1, 40f)]
    [InlineData(2, 2, 70f)]
    [InlineData(7, 2, 70f)]
    [InlineData(-3, 0, 20f)]
    public void SettingALevelClampsItAndAppliesItsShadowDistance(int asked, int level, float shadowDistance)
    {
        using var host = new HeadlessHost();
        QualitySettings.ShadowDistance = 5f;
        QualitySettings.SetQualityLevel(asked);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(shadowDistance, QualitySettings.ShadowDistance);
        Assert.Equal(["Rendah", "Sedang", "Tinggi"], QualitySettings.Names);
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
        Assert.Equal(expected, QualitySettings.ResolutionScalingFixedDpiFactor);
    }

    [Fact]
    public void SettingsBelongToTheRunningEngine()
    {
        using (var first = new HeadlessHost())
        {
            QualitySettings.SetQualityLevel(0);
            QualitySettings.TargetFrameRate = 30;
        }
        using var second = new HeadlessHost();
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(-1, QualitySettings.TargetFrameRate);
    }
}
