namespace Torvane.Engine.Rendering;

/// <summary>
/// The scaled 3D pass's targets, one per size. The render scale moves in small steps (the adaptive resolution steps it
/// every half second), so it is quantised to <see cref="ScaleStep"/> and every size it has been at keeps its target:
/// stepping back and forth reuses them instead of making a new GL target each time. The least recently used sizes
/// beyond <see cref="Capacity"/> are released (window resizes make new sizes too).
/// </summary>
internal sealed class RenderTargetCache
{
    public const float ScaleStep = 0.05f;
    public const int Capacity = 8;

    private readonly List<(int w, int h, RenderTexture target, int used)> _targets = new();
    private int _clock;

    public int Count => _targets.Count;

    /// <summary>The render scale rounded to its step, so float drift of repeated steps gives one size.</summary>
    public static float Quantise(float scale) => MathF.Max(ScaleStep, MathF.Round(scale / ScaleStep) * ScaleStep);

    public static (int w, int h) SizeFor(int screenWidth, int screenHeight, float scale)
    {
        float q = Quantise(scale);
        return (Math.Max(1, (int)MathF.Round(screenWidth * q)), Math.Max(1, (int)MathF.Round(screenHeight * q)));
    }

    public RenderTexture Get(int width, int height)
    {
        _clock++;
        for (int i = 0; i < _targets.Count; i++)
        {
            var (w, h, target, _) = _targets[i];
            if (w != width || h != height) continue;
            _targets[i] = (w, h, target, _clock);
            return target;
        }
        var made = new RenderTexture(width, height) { Name = $"Main3D {width}x{height}", FilterMode = FilterMode.Bilinear };
        _targets.Add((width, height, made, _clock));
        if (_targets.Count > Capacity)
        {
            int oldest = 0;
            for (int i = 1; i < _targets.Count; i++) if (_targets[i].used < _targets[oldest].used) oldest = i;
            _targets[oldest].target.Release();
            _targets.RemoveAt(oldest);
        }
        return made;
    }

    public void ReleaseAll()
    {
        foreach (var t in _targets) t.target.Release();
        _targets.Clear();
    }
}
