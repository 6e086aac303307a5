using System.Buffers.Text;
using System.Diagnostics;
using System.Text;

namespace Torvane.Engine.Hosting;

/// <summary>
/// Frame statistics of a window run: one line per frame (its number, its wall time in milliseconds and the managed bytes
/// the main thread allocated during it) and, when the run ends, a summary of the steady frames (mean frames per second,
/// median and 99th-percentile frame time, bytes per frame). The first frames (loading, first uploads, JIT) are left out
/// of the summary as warm-up: a quarter of a short run, 60 frames of a longer one. A frame that wrote a screenshot is
/// listed with a note and left out of the summary too (encoding the PNG is not drawing).
/// Recording a frame allocates nothing and its own bookkeeping is not counted in the next frame's bytes.
/// </summary>
public sealed class FrameStats : IDisposable
{
    private readonly Stream _out;
    private readonly byte[] _line = new byte[80];
    private float[] _ms = new float[4096];
    private long[] _bytes = new long[4096];
    private int _count, _counted;
    private readonly Stopwatch _clock = new();
    private long _lastTicks, _lastAlloc;
    private bool _started;

    /// <summary>Create the file (throws as the file system does when it cannot be written).</summary>
    public FrameStats(string path) : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16)) { }

    public FrameStats(Stream output) => _out = output;

    /// <summary>The summary of the steady frames once <see cref="Finish"/> has run.</summary>
    public FrameSummary Summary { get; private set; }

    public int Count => _count;

    /// <summary>Write the header lines and mark the start of the first frame.</summary>
    public void Start(string description)
    {
        WriteText($"# {description}\n# frame\tms\tbytes\n");
        _clock.Restart();
        _lastTicks = 0;
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        _started = true;
    }

    /// <summary>Mark the end of a frame (and the start of the next); <paramref name="screenshot"/> when it wrote one.</summary>
    public void FrameEnded(bool screenshot = false)
    {
        if (!_started) Start("torvane frame statistics");
        long ticks = _clock.ElapsedTicks;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        Record((float)((ticks - _lastTicks) * 1000.0 / Stopwatch.Frequency), alloc - _lastAlloc, screenshot);
        _lastTicks = ticks;
        // Whatever recording cost is the recorder's, not the next frame's.
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Record one frame's figures (the timed path goes through <see cref="FrameEnded"/>).</summary>
    public void Record(float milliseconds, long bytes, bool screenshot = false)
    {
        if (_counted == _ms.Length)
        {
            Array.Resize(ref _ms, _ms.Length * 2);
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }
        _count++;
        if (!screenshot)
        {
            _ms[_counted] = milliseconds;
            _bytes[_counted] = bytes;
            _counted++;
        }

        var span = _line.AsSpan();
        int n = 0;
        Utf8Formatter.TryFormat(_count, span, out int w); n += w;
        span[n++] = (byte)'\t';
        Utf8Formatter.TryFormat(milliseconds, span[n..], out w, new System.Buffers.StandardFormat('F', 3)); n += w;
        span[n++] = (byte)'\t';
        Utf8Formatter.TryFormat(bytes, span[n..], out w); n += w;
        if (screenshot) { "\tscreenshot"u8.CopyTo(span[n..]); n += 11; }
        span[n++] = (byte)'\n';
        _out.Write(span[..n]);
    }

    /// <summary>Number of leading frames the summary leaves out.</summary>
    public static int WarmupFrames(int count) => Math.Min(60, count / 4);

    /// <summary>Work out the summary, write it as the file's last line and close the file.</summary>
    public FrameSummary Finish()
    {
        Summary = Summarise(_ms.AsSpan(0, _counted), _bytes.AsSpan(0, _counted));
        WriteText("# " + Summary + "\n");
        _out.Flush();
        return Summary;
    }

    public static FrameSummary Summarise(ReadOnlySpan<float> ms, ReadOnlySpan<long> bytes)
    {
        int skip = WarmupFrames(ms.Length);
        var steady = ms[skip..].ToArray();
        if (steady.Length == 0) return new FrameSummary(0, skip, 0, 0, 0, 0, 0);
        double total = 0, allocated = 0;
        foreach (var t in steady) total += t;
        foreach (var b in bytes[skip..]) allocated += b;
        Array.Sort(steady);
        return new FrameSummary(steady.Length, skip, steady.Length * 1000.0 / total, Percentile(steady, 0.5),
            Percentile(steady, 0.99), steady[^1], allocated / steady.Length);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    private static float Percentile(float[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private void WriteText(string s) => _out.Write(Encoding.UTF8.GetBytes(s));

    public void Dispose() => _out.Dispose();
}

/// <summary>Steady-frame figures of a run: frames counted, warm-up frames left out, mean fps, p50/p99/max frame ms, bytes per frame.</summary>
public readonly record struct FrameSummary(int Frames, int Warmup, double MeanFps, float P50Ms, float P99Ms, float MaxMs, double BytesPerFrame)
{
    public override string ToString() => Frames == 0
        ? $"summary: no steady frames ({Warmup} warm-up)"
        : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"summary: {Frames} frames after {Warmup} warm-up: mean {MeanFps:F1} fps ({1000 / MeanFps:F2} ms), p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms, {BytesPerFrame:F1} bytes per frame");
}
