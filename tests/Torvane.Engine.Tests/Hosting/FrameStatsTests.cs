/*
 * Checks the frame log: how many frames the summary skips, the figures it draws from the rest, the
 * text it writes, and that recording costs no memory. A FrameStats is given a stream, then Start,
 * the frames and Finish follow in that order. The stream is read back before the object is
 * disposed, so Finish must already have pushed its lines out.
 */
using System.Text;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests.Hosting;

public sealed class FrameStatsTests
{
    /// <summary>
    /// The rows fit a quarter of the run, capped at 60: 240 / 4 is just 60, and 1000 / 4 = 250 is
    /// cut down to it.
    /// </summary>
    [Theory]
    [InlineData(8, 2)]      // a short run loses a quarter
    [InlineData(200, 50)]
    [InlineData(240, 60)]
    [InlineData(1000, 60)]  // a long one a fixed second
    [InlineData(0, 0)]
    public void TheSummaryLeavesOutTheWarmUp(int frames, int warmup) => Assert.Equal(warmup, FrameStats.WarmupFrames(frames));

    [Fact]
    public void TheSummaryIsOverSteadyFramesWithNearestRankPercentilesAndScreenshotFramesLeftOut()
    {
        var file = new MemoryStream();
        using var stats = new FrameStats(file);
        stats.Start("test run");
        // 60 warm-up frames that would spoil every figure, then 200 frames of 1..100 ms (each twice) in a shuffled order.
        for (int i = 0; i < 60; i++) stats.Record(500f, 1_000_000);
        // 101 is prime, so multiplying by 37 modulo 101 gives 1 to 100 distinct sort keys: a
        // shuffle that is the same on each run.
        var order = Enumerable.Range(1, 100).Concat(Enumerable.Range(1, 100)).OrderBy(i => (i * 37) % 101).ToArray();
        foreach (int ms in order) stats.Record(ms, ms == 50 ? 400 : 0);
        stats.Record(900f, 4_000_000, screenshot: true);
        var s = stats.Finish();

        Assert.Equal(200, s.Frames);
        Assert.Equal(60, s.Warmup);
        // Nearest rank among 200 sorted values: the 100th is 50 and the 198th is 99, as each value
        // occurs twice.
        Assert.Equal(50f, s.P50Ms);
        Assert.Equal(99f, s.P99Ms);
        Assert.Equal(100f, s.MaxMs);
        Assert.Equal(200 * 1000.0 / 10100.0, s.MeanFps, 6);
        // Two frames of 50 ms carry 400 bytes each: 800 / 200 = 4.
        Assert.Equal(4.0, s.BytesPerFrame, 6);

        var lines = Encoding.UTF8.GetString(file.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("# test run", lines[0]);
        Assert.Equal(2 + 261 + 1, lines.Length);
        Assert.Equal($"61\t{order[0]}.000\t{(order[0] == 50 ? 400 : 0)}", lines[2 + 60]);
        Assert.Equal("261\t900.000\t4000000\tscreenshot", lines[^2]);
        Assert.StartsWith("# summary: 200 frames after 60 warm-up: mean 19.8 fps", lines[^1]);
        Assert.Contains("p50 50.00 ms, p99 99.00 ms, max 100.00 ms, 4.0 bytes per frame", lines[^1]);
    }

    [Fact]
    public void RecordingAFrameAllocatesNothing()
    {
        // The stream gets its megabyte up front, so growing its buffer cannot be counted as an
        // allocation by FrameEnded.
        using var stats = new FrameStats(new MemoryStream(1 << 20));
        stats.Start("alloc");
        // These calls take first-use costs out of the measured stretch.
        for (int i = 0; i < 100; i++) stats.FrameEnded();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) stats.FrameEnded();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
