namespace Torvane.Content.Town;

/// <summary>
/// The town's level of detail: small things (window glass, lettering, fences, lamp arms, benches) are merged into
/// detail meshes per cell, and this switches each one on only while the camera is within its distance of the cell
/// (scaled by the quality level's detail bias), so the far town is drawn as its plain masses.
/// </summary>
public sealed class TownDetail : Behaviour
{
    /// <summary>Whose distance counts: the camera's; none leaves every detail mesh on.</summary>
    public Transform? View;

    private Renderer[] _renderers = new Renderer[64];
    private Bounds[] _bounds = new Bounds[64];
    private float[] _range = new float[64];
    private int _count;

    public int Count => _count;

    public void Add(Renderer renderer, float range)
    {
        if (_count == _renderers.Length)
        {
            Array.Resize(ref _renderers, _count * 2);
            Array.Resize(ref _bounds, _count * 2);
            Array.Resize(ref _range, _count * 2);
        }
        _renderers[_count] = renderer;
        _bounds[_count] = renderer.Bounds;
        _range[_count] = range;
        _count++;
    }

    /// <summary>The horizontal distance from a point to the nearest point of a box.</summary>
    public static float DistanceXZ(in Bounds b, Vector3 p)
    {
        float dx = MathF.Max(MathF.Abs(p.X - b.Center.X) - b.Extents.X, 0f);
        float dz = MathF.Max(MathF.Abs(p.Z - b.Center.Z) - b.Extents.Z, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    protected override void LateUpdate()
    {
        if (!View.IsAlive()) return;
        var eye = View.Position;
        float bias = QualitySettings.Current.LodBias;
        for (int i = 0; i < _count; i++)
        {
            var r = _renderers[i];
            if (!r.IsAlive()) continue;
            bool on = DistanceXZ(_bounds[i], eye) <= _range[i] * bias;
            if (r.Enabled != on) r.Enabled = on;
        }
    }
}
