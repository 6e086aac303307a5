using System.Diagnostics;
using System.Globalization;

namespace Torvane.App;

/// <summary>
/// What <c>--frame-stats</c> prints when the run ends: how long after the process started the first frame was on
/// screen, and the frames' busy time (not counting vsync or the frame-rate cap) and whole time, past a short warm-up.
/// </summary>
internal sealed class FrameStats(Runtime runtime)
{
    /// <summary>Frames left out at the start (shader compiles, first uploads), unless the run is too short for it.</summary>
    private const int WarmUp = 30;

    private readonly List<double> _work = new(), _frame = new();
    private readonly Stopwatch _clock = new();
    private double _firstFrameSeconds = -1;

    public void AfterFrame(int frames)
    {
        if (frames == 1)
        {
            _firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            _clock.Start();
            return;
        }
        _work.Add(runtime.Time.FrameWorkTime * 1000.0);
        _frame.Add(_clock.Elapsed.TotalMilliseconds);
        _clock.Restart();
    }

    public void Print(TextWriter to, string scene)
    {
        var c = CultureInfo.InvariantCulture;
        to.WriteLine(string.Format(c, "frame-stats: scene {0}, quality {1}, {2} frames", scene, Torvane.Engine.Rendering.QualitySettings.Current.Name, _work.Count + 1));
        if (_firstFrameSeconds >= 0) to.WriteLine(string.Format(c, "  first frame presented {0:F2} s after the process started", _firstFrameSeconds));
        int skip = _work.Count > 2 * WarmUp ? WarmUp : 0;
        if (_work.Count - skip <= 0) return;
        var work = _work.Skip(skip).Order().ToArray();
        var frame = _frame.Skip(skip).Order().ToArray();
        to.WriteLine(string.Format(c, "  busy ms: median {0:F2}, p90 {1:F2}, max {2:F2} (first {3} frames left out)",
            At(work, 0.5), At(work, 0.9), work[^1], skip + 1));
        to.WriteLine(string.Format(c, "  frame ms: median {0:F2}, p90 {1:F2}", At(frame, 0.5), At(frame, 0.9)));
        to.WriteLine("  last frame: " + runtime.GetSystem<RenderSystem>().Stats);
    }

    private static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
