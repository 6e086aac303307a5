using System.Diagnostics;
using Torvane.Engine.UI;

namespace Torvane.Engine.Rendering;

/// <summary>
/// The meshes and textures a built (not yet live) scene will draw, uploaded to the GPU a time budget at a time, so a
/// scene that comes to life does not upload everything in its first frame. Without a GL context there is nothing to do.
/// </summary>
internal sealed class GpuWarmup
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<Texture> _textures = new();
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private int _next;

    public int Total => _meshes.Count + _textures.Count;
    public bool Done => _next >= Total;
    public float Fraction => Total == 0 ? 1f : (float)_next / Total;

    public static GpuWarmup Collect(Scene scene)
    {
        var w = new GpuWarmup();
        if (!Gpu.Available) return w;
        foreach (var root in scene._roots) w.Walk(root);
        w._seen.Clear();
        return w;
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveSelf) return; // not drawn when it comes to life; uploaded when it first shows
        foreach (var c in o._components)
        {
            switch (c)
            {
                case MeshRenderer mr when mr.Enabled:
                    AddMesh(mr.Mesh);
                    AddMesh(mr.LodMesh); // drawn from afar and by shadow casters: first needed mid-ride otherwise
                    AddMaterials(mr.SharedMaterials);
                    break;
                case Renderer r when r.Enabled:
                    AddMaterials(r.SharedMaterials);
                    break;
                case Image img when img.Sprite?.Texture is { } t:
                    AddTexture(t);
                    break;
                case RawImage raw when raw.Texture is { } t:
                    AddTexture(t);
                    break;
            }
        }
        foreach (var child in o.Transform._children) Walk(child.SceneObject);
    }

    private void AddMaterials(Material?[] materials)
    {
        foreach (var m in materials)
        {
            if (m == null || m.IsDestroyed) continue;
            for (int i = 0; i < m._count; i++)
                if (m._entries[i].Texture is { } t) AddTexture(t);
        }
    }

    private void AddMesh(Mesh? m)
    {
        if (m.IsAlive() && _seen.Add(m)) _meshes.Add(m);
    }

    private void AddTexture(Texture t)
    {
        if (t.IsAlive() && _seen.Add(t)) _textures.Add(t);
    }

    /// <summary>Upload until the budget is spent (at least one item); true when everything is on the GPU.</summary>
    public bool Step(double budgetSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (_next < Total)
        {
            int i = _next++;
            if (i < _meshes.Count)
            {
                var m = _meshes[i];
                if (m.IsAlive()) m.GetChunks();
            }
            else
            {
                var t = _textures[i - _meshes.Count];
                if (t.IsAlive()) _ = t.GpuId;
            }
            if (Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds) break;
        }
        return Done;
    }
}
